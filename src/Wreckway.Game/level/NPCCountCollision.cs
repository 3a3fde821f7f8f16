using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Counted once when the player's vehicle (a vehicle on the layer "Car") runs into it.</summary>
[LevelComponent]
public sealed class NPCCountCollision : Component
{
    bool step;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null || v.GameObject.Layer != LayerMask.NameToLayer(LevelContacts.CarLayer)) return;
        step = true;
        LevelContacts.Count();
    }
}
