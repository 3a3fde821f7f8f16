using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Runs a crash hit effect: the crash system places it a metre above the contact, facing along the
/// contact's normal; this brings the sparks, flash and dust down onto the contact, tilts the spark
/// spray up off the surface, and throws the debris bits, which tumble and come to rest on the ground.
/// </summary>
public sealed class HitEffect : Component
{
    [NonCloned] Transform[]? bits;
    [NonCloned] Vector3[]? velocity;
    [NonCloned] Vector3[]? spin;
    [NonCloned] float floor;

    /// <summary>How far above the contact the crash system places the effect.</summary>
    public const float Lift = 1f;

    protected override void Start()
    {
        var t = Transform;
        var contact = t.Position - new Vector3(0, Lift, 0);
        var normal = t.Forward;
        floor = Physics.Raycast(contact + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var ground, 4f, LayerMask.GetMask(GameLayers.GroundName))
            ? ground.Point.Y : contact.Y - 1.5f;
        var rand = new Random(unchecked((int)(contact.X * 1000f) ^ (int)(contact.Z * 733f)));
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.Position = contact;
            if (child.Name == "Sparks") child.Rotation = Quat.LookRotation(Vec.Normalized(normal + new Vector3(0, 0.7f, 0)));
        }
        var debris = t.Find("Debris");
        if (debris is null) return;
        bits = debris.Children.ToArray();
        velocity = new Vector3[bits.Length];
        spin = new Vector3[bits.Length];
        for (int i = 0; i < bits.Length; i++)
        {
            float F() => (float)rand.NextDouble() * 2f - 1f;
            bits[i].Position = contact + new Vector3(F(), F(), F()) * 0.15f;
            velocity[i] = normal * (1.5f + 2f * (float)rand.NextDouble()) + new Vector3(F() * 2f, 2f + 2.5f * (float)rand.NextDouble(), F() * 2f);
            spin[i] = new Vector3(F(), F(), F()) * 720f;
        }
    }

    protected override void Update()
    {
        if (bits is null || velocity is null || spin is null) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < bits.Length; i++)
        {
            var b = bits[i];
            var p = b.Position;
            if (p.Y <= floor + 0.02f && velocity[i] == Vector3.Zero) continue;
            velocity[i] += new Vector3(0, -9.81f * dt, 0);
            p += velocity[i] * dt;
            if (p.Y <= floor + 0.02f)
            {
                p.Y = floor + 0.02f;
                velocity[i] = Vector3.Zero;
            }
            b.Position = p;
            if (velocity[i] != Vector3.Zero) b.Rotation = Quat.Euler(spin[i] * dt) * b.Rotation;
        }
    }
}
