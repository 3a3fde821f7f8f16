using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A pin: counted once when it tips past about 53 degrees or leaves its zone; the first vehicle
/// that hits it shatters it into pieces (the invisible pin keeps its body and may still be counted);
/// the pieces clear away by themselves (<see cref="PinDebris"/>). The fixed name, spelt as it is.
/// </summary>
[LevelComponent]
public sealed class Bowllion : Component
{
    [LevelField] public GameObject? crashTemplate;
    bool isDown;
    [NonCloned] Rigidbody? rb;
    int forceStep;

    public const float UprightLimit = 0.6f;
    public const float ShatterForce = 100f, ShatterRadius = 100f;

    public bool IsDown
    {
        get => isDown;
        set
        {
            if (value && !isDown) LevelContacts.Count();
            isDown = value;
        }
    }

    /// <summary>The shattered copy, once made.</summary>
    public GameObject? Pieces { get; private set; }

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!isDown && Transform.Up.Y < UprightLimit) IsDown = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(LevelContacts.TargetBoxTag)) IsDown = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (forceStep != 0 || LevelContacts.VehicleOf(collision.Collider) is null) return;
        forceStep = 1;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        if (crashTemplate is null) return;
        var pieces = Instantiate(crashTemplate, Transform.Position, Transform.Rotation);
        Pieces = pieces;
        var centre = pieces.Transform.Position;
        var t = pieces.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<Rigidbody>()?.AddExplosionForce(ShatterForce, centre, ShatterRadius);
        // The pieces settle, sleep and clear away after a while; the invisible pin stays to be counted.
        if (pieces.GetComponent<PinDebris>() is null) pieces.AddComponent<PinDebris>();
    }
}
