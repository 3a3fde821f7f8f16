using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>An object that jumps up and away from the first vehicle that hits it (the fixed name, spelt as it is).</summary>
public sealed class AdditonalForceForSelf : Component
{
    public Rigidbody? rb;
    public int step;
    public float intensity = 10f;

    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0 || rb is null) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        step = 1;
        var d = Transform.Position - v.Transform.Position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        rb.AddForce(new Vector3(d.X * intensity, MathF.Abs(d.Y) * intensity, d.Z * intensity), ForceMode.Impulse);
    }
}
