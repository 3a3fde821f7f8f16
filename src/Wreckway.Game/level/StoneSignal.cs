using UEngine;
using Wreckway.Engine;

/// <summary>A volume that sets off the level's falling stones ("TriggerStone" with its count) when the player's vehicle first reaches it.</summary>
[LevelComponent]
public sealed class StoneSignal : Component
{
    [LevelField, JsonRange(0, 100)] public int count = 3;
    [NonCloned] bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || LevelContacts.VehicleOf(other) is null) return;
        fired = true;
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, count);
    }
}
