using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>A push zone: every body that comes in is thrown away from it (and along <see cref="worldDir"/>), spinning.</summary>
[LevelComponent]
public sealed class AdditionalTriggerForce : Component
{
    [LevelField] public Vector3 worldDir;
    [LevelField] public float velocity = 5f;
    /// <summary>Looked at before each push and never set: the zone pushes on every entry.</summary>
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        var body = other.GameObject.GetComponentInParent<Rigidbody>();
        if (body is null) return;
        var away = other.Transform.Position - other.ClosestPointOnBounds(Transform.Position);
        var d = (away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero) + worldDir;
        body.AddForce(d * velocity, ForceMode.VelocityChange);
        body.AddTorque(d * velocity, ForceMode.VelocityChange);
    }
}
