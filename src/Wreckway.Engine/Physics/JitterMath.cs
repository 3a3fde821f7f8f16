using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToV(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>World inverse inertia times a vector: I⁻¹_world · v.</summary>
    public static Vector3 MulInvInertia(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// Sets both velocities of a body. For an awake dynamic body free on every axis they are written
    /// straight into its state: the library's setters would refit a continuous-detection body's
    /// bounds in the broad phase at every call, which its step does anyway; waking works as in the
    /// setters. Other bodies (asleep,
    /// kinematic, with frozen axes) go through the setters, which wake them and clear frozen axes.
    /// </summary>
    public static void SetVelocities(this RigidBody j, in JVector velocity, in JVector angularVelocity)
    {
        ref var d = ref j.Data;
        if (d.IsActive && d.MotionType == MotionType.Dynamic && d.AllowedMotion == MotionAxes.All)
        {
            d.Velocity = velocity;
            d.AngularVelocity = angularVelocity;
            // As the setters do: a moving body is kept awake.
            if (velocity.LengthSquared() > 1e-16f || angularVelocity.LengthSquared() > 1e-16f) j.SetActivationState(true);
            return;
        }
        j.Velocity = velocity;
        j.AngularVelocity = angularVelocity;
    }
}
