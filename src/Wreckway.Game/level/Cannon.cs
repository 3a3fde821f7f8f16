/*
 * Trigger entry leads once to Fire, which relies on the hierarchy turret, barrel, fireDir: it
 * turns the turret, then launches the ball along fireDir.
 */
using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>A cannon that turns towards the first vehicle to come into range and fires its ball at it.</summary>
public sealed class Cannon : Component
{
    public Rigidbody? bullet;
    public Transform? fireDir;
    public float fireIntensity = 20f;
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || LevelContacts.VehicleOf(other) is null) return;
        step = 1;
        Fire(other.ClosestPoint(Transform.Position));
    }

    public void Fire(Vector3 pos)
    {
        if (fireDir?.Parent is not { } barrel) return;
        var d = pos - barrel.Position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fireDir.Forward;
        var flat = new Vector3(d.X, 0, d.Z);
        // Only the heading is used, so the target's height is ignored; fireDir turns with its
        // grandparent, so this must precede the launch.
        if (barrel.Parent is { } turret && flat.LengthSquared() > 1e-12f) turret.Rotation = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (bullet is not null)
        {
            // A kinematic body ignores forces, so this comes first; VelocityChange disregards
            // mass.
            bullet.IsKinematic = false;
            bullet.AddForce(fireDir.Forward * fireIntensity, ForceMode.VelocityChange);
        }
        Log.Info("Shoote");
    }
}
