using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// The bounce a continuous body's predicted contacts leave out. Jitter2 closes a swept body's gap to
/// what it is about to hit and takes its approach speed away before the shapes touch, so the pair's
/// restitution never acts: a car into a wall stops dead, a cone hit by a bumper stays on it. After
/// each step, a pair with a continuous body that approached faster than <see cref="BounceMinSpeed"/>
/// before the step and has lost that approach in it gets the separation the restitution asks for.
/// </summary>
public sealed partial class PhysicsWorld
{
    const float BounceMinSpeed = 1.5f;

    void BounceContinuousHits()
    {
        var span = J.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.Restitution <= 0f) continue;
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
            if (used == 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var b1 = c1.body;
            var b2 = c2.body;
            if (b1 is null || b2 is null || b1 == b2) continue;
            if (!b1.J.EnableCcd && !b2.J.EnableCcd) continue;
            bool d1 = b1.IsDynamic, d2 = b2.IsDynamic;
            if (!d1 && !d2) continue;

            // The pair's contact: the average of its points, along the first point's normal (pushes body 2).
            var pos1 = b1.J.Position.ToV();
            var pos2 = b2.J.Position.ToV();
            var point = Vector3.Zero;
            var n = Vector3.Zero;
            int count = 0;
            for (int k = 0; k < 4; k++)
            {
                if ((used & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                point += (pos1 + c.RelativePosition1.ToV() + pos2 + c.RelativePosition2.ToV()) * 0.5f;
                if (count == 0) n = c.Normal.ToV();
                count++;
            }
            if (count == 0 || n.LengthSquared() < 1e-8f) continue;
            point /= count;
            n = Vector3.Normalize(n);

            float before = Vector3.Dot(PointVelocity(b2, point, true) - PointVelocity(b1, point, true), n);
            if (before > -BounceMinSpeed) continue;
            float now = Vector3.Dot(PointVelocity(b2, point, false) - PointVelocity(b1, point, false), n);
            // Only a hit in this step: most of the approach is gone, and the bounce is not there yet.
            float wanted = -cd.Restitution * before;
            if (now < before * 0.5f || now >= wanted) continue;

            var r1 = point - pos1;
            var r2 = point - pos2;
            float k1 = d1 ? 1f / b1.J.Mass + Vector3.Dot(Vector3.Cross(JitterMath.MulInvInertia(b1.J.Data.InverseInertiaWorld, Vector3.Cross(r1, n)), r1), n) : 0f;
            float k2 = d2 ? 1f / b2.J.Mass + Vector3.Dot(Vector3.Cross(JitterMath.MulInvInertia(b2.J.Data.InverseInertiaWorld, Vector3.Cross(r2, n)), r2), n) : 0f;
            if (k1 + k2 <= 0f) continue;
            var impulse = n * ((wanted - now) / (k1 + k2));
            if (d1) Push(b1, -impulse, r1);
            if (d2) Push(b2, impulse, r2);
        }
    }

    static void Push(PhysicsBody b, Vector3 impulse, Vector3 arm)
    {
        var j = b.J;
        var v = j.Velocity.ToV() + impulse / j.Mass;
        var w = j.AngularVelocity.ToV() + JitterMath.MulInvInertia(j.Data.InverseInertiaWorld, Vector3.Cross(arm, impulse));
        j.SetVelocities(v.ToJ(), w.ToJ());
        j.SetActivationState(true);
    }
}
