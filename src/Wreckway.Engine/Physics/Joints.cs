using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Wreckway.Engine;

/// <summary>Angle limits of a hinge, in degrees, with the bounce at the stops.</summary>
[Serializable]
public struct JointLimits
{
    public float Min;
    public float Max;
    /// <summary>0: the hinge stops dead at a limit; 1: it bounces back at full speed.</summary>
    public float Bounciness;
    /// <summary>Slowest approach (degrees per second) that still bounces.</summary>
    public float BounceMinVelocity;
    /// <summary>How close to a limit (degrees) the stop starts to act.</summary>
    public float ContactDistance;

    public JointLimits(float min, float max, float bounciness = 0f, float bounceMinVelocity = 0.2f, float contactDistance = 0f)
    {
        Min = min;
        Max = max;
        Bounciness = bounciness;
        BounceMinVelocity = bounceMinVelocity;
        ContactDistance = contactDistance;
    }
}

/// <summary>A spring toward <see cref="TargetPosition"/>: N·m per degree (hinge) or N/m (wheel suspension), and a damper.</summary>
[Serializable]
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Hinge: target angle in degrees. Wheel: rest point along the travel, 0 fully extended to 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>A hinge motor: drives toward <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> N·m.</summary>
[Serializable]
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;

    public JointMotor(float targetVelocity, float force)
    {
        TargetVelocity = targetVelocity;
        Force = force;
    }
}

/// <summary>
/// Base of the joints: ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the
/// world when it is null) at <see cref="Anchor"/> (local space of this object). The joint is built
/// at the next physics step from the poses of that moment.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connectedBody;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    bool enableCollision;
    float breakForce = float.PositiveInfinity;

    [NonCloned] internal PhysicsWorld? world;
    [NonCloned] internal bool built;
    [NonCloned] internal PhysicsBody? bodyA, bodyB;
    [NonCloned] bool broken;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Rebuild(); }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; Rebuild(); }
    }

    /// <summary>The main axis in this object's local space (the hinge axis; the twist axis of a swing joint).</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; Rebuild(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; Rebuild(); }
    }

    /// <summary>The joint breaks when it has to pull harder than this (newtons).</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = value;
    }

    /// <summary>True once the joint has broken; a broken joint stays broken.</summary>
    public bool IsBroken => broken;

    /// <summary>The rigid body on this object.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The axis in world space.</summary>
    public Vector3 WorldAxis => Vec.Normalized(Transform.TransformDirection(axis));

    protected void Rebuild()
    {
        if (!built || world is null) return;
        world.DestroyJoint(this);
    }

    internal abstract void Create(PhysicsWorld w, PhysicsBody a, PhysicsBody? b);

    internal abstract void Destroy();

    /// <summary>The force the joint's point constraint needed last step.</summary>
    internal abstract float LinearForce(float dt);

    internal virtual void PreStep(float dt) { }

    internal void Break()
    {
        broken = true;
        Log.Info($"joint on {Name} broke");
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine.Current).AddJoint(this);

    protected override void OnDisable() => world?.RemoveJoint(this);

    internal static JVector Safe(Vector3 v) => Vec.Normalized(v).LengthSquared() > 0.5f ? Vec.Normalized(v).ToJ() : JVector.UnitX;
}

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>. With
/// <see cref="UseLimits"/> the angle (degrees, positive as a rotation about the axis, 0 where the
/// joint was built) stays within <see cref="Limits"/>; the limits can change at any time.
/// </summary>
public sealed class HingeJoint : Joint
{
    bool useLimits;
    JointLimits limits;
    bool useSpring;
    JointSpring spring;
    bool useMotor;
    JointMotor motor;

    [NonCloned] JHinge? hinge;

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; PushLimits(); }
    }

    public JointLimits Limits
    {
        get => limits;
        set { limits = value; PushLimits(); }
    }

    public bool UseSpring
    {
        get => useSpring;
        set => useSpring = value;
    }

    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; PushMotor(); }
    }

    public JointMotor Motor
    {
        get => motor;
        set { motor = value; PushMotor(); }
    }

    /// <summary>The current hinge angle in degrees.</summary>
    public float Angle => hinge is null ? 0f : -hinge.HingeAngle.Angle.Degree;

    /// <summary>Angular speed about the axis, degrees per second (this body relative to the connected one).</summary>
    public float Velocity
    {
        get
        {
            if (hinge is null || bodyA is null) return 0f;
            var rel = bodyA.J.AngularVelocity.ToV() - (bodyB?.J.AngularVelocity.ToV() ?? Vector3.Zero);
            return Vector3.Dot(rel, WorldAxis) * (180f / MathF.PI);
        }
    }

    internal override void Create(PhysicsWorld w, PhysicsBody a, PhysicsBody? b)
    {
        var axisWorld = Safe(WorldAxis);
        hinge = new JHinge(w.J, a.J, b?.J ?? w.J.NullBody, WorldAnchor.ToJ(), axisWorld, AngularLimit.Full, JointDrive.Motor);
        PushLimits();
        PushMotor();
    }

    internal override void Destroy()
    {
        if (hinge is null) return;
        if (hinge.HingeAngle.IsValid) hinge.Remove();
        hinge = null;
    }

    internal override float LinearForce(float dt) => hinge is null || !hinge.BallSocket.IsValid ? 0f : hinge.BallSocket.Impulse.Length() / dt;

    void PushLimits()
    {
        if (hinge is null) return;
        if (!useLimits) { hinge.HingeAngle.Limit = AngularLimit.Full; return; }
        float lo = Math.Min(limits.Min, limits.Max), hi = Math.Max(limits.Min, limits.Max);
        // The library measures the angle the other way round.
        hinge.HingeAngle.Limit = AngularLimit.FromDegree(-hi, -lo);
        hinge.HingeAngle.LimitBias = 0.3f;
        hinge.HingeAngle.LimitSoftness = 0.0001f;
        bodyA?.J.SetActivationState(true);
    }

    void PushMotor()
    {
        if (hinge is null) return;
        // An idle motor is left out of the solve rather than solved at zero torque.
        hinge.Motor!.IsEnabled = useMotor;
        hinge.Motor.MaximumTorque = useMotor ? Math.Max(0, motor.Force) : 0f;
        hinge.Motor.TargetVelocity = useMotor ? -motor.TargetVelocity * (MathF.PI / 180f) : 0f;
        if (useMotor) bodyA?.J.SetActivationState(true);
    }

    internal override void PreStep(float dt)
    {
        if (hinge is null || bodyA is null) return;
        var a = WorldAxis;
        float angle = Angle;
        float vel = Velocity; // deg/s
        if (useSpring && (spring.Spring != 0 || spring.Damper != 0))
        {
            float torque = -spring.Spring * (angle - spring.TargetPosition) - spring.Damper * vel;
            ApplyAngular(a * (torque * dt), impulse: true);
        }
        if (useLimits && limits.Bounciness > 0)
        {
            float lo = Math.Min(limits.Min, limits.Max), hi = Math.Max(limits.Min, limits.Max);
            float next = angle + vel * dt;
            bool intoMax = vel > 0 && next >= hi - limits.ContactDistance;
            bool intoMin = vel < 0 && next <= lo + limits.ContactDistance;
            if ((intoMax || intoMin) && MathF.Abs(vel) >= limits.BounceMinVelocity)
            {
                // Reflect the approach: the stop sends the hinge back at a share of its speed.
                float change = -(1f + Math.Clamp(limits.Bounciness, 0, 1)) * vel * (MathF.PI / 180f);
                ApplyAngular(a * change, impulse: false);
            }
        }
    }

    void ApplyAngular(Vector3 v, bool impulse)
    {
        var j = bodyA!.J;
        if (!bodyA.IsDynamic) return;
        var dw = impulse ? JitterMath.MulInvInertia(j.Data.InverseInertiaWorld, v) : v;
        // Turn the body about the hinge line, not about its centre: the centre moves along with the turn.
        j.SetVelocities((j.Velocity.ToV() + Vector3.Cross(dw, j.Position.ToV() - WorldAnchor)).ToJ(), (j.AngularVelocity.ToV() + dw).ToJ());
        j.SetActivationState(true);
    }
}

/// <summary>
/// A ball joint that lets this body swing about <see cref="Joint.Anchor"/> within a cone of
/// <see cref="SwingLimit"/> degrees around <see cref="Joint.Axis"/>, and twist about the axis within
/// <see cref="TwistLimit"/> (a towing hitch, a ragdoll limb).
/// </summary>
public sealed class SwingJoint : Joint
{
    float swingLimit = 45f;
    Vector2 twistLimit = new(-180f, 180f);

    [NonCloned] BallSocket? socket;
    [NonCloned] ConeLimit? cone;
    [NonCloned] TwistAngle? twist;

    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            swingLimit = Math.Clamp(value, 0f, 180f);
            if (cone is not null) cone.Limit = AngularLimit.FromDegree(0, swingLimit);
        }
    }

    /// <summary>Lowest and highest twist in degrees (x, y); (-180, 180) leaves twist free.</summary>
    public Vector2 TwistLimit
    {
        get => twistLimit;
        set { twistLimit = value; Rebuild(); }
    }

    internal override void Create(PhysicsWorld w, PhysicsBody a, PhysicsBody? b)
    {
        var other = b?.J ?? w.J.NullBody;
        socket = w.J.CreateConstraint<BallSocket>(a.J, other);
        socket.Initialize(WorldAnchor.ToJ());
        var axisWorld = Safe(WorldAxis);
        if (swingLimit < 180f)
        {
            cone = w.J.CreateConstraint<ConeLimit>(a.J, other);
            cone.Initialize(axisWorld, AngularLimit.FromDegree(0, swingLimit));
        }
        if (twistLimit.X > -180f || twistLimit.Y < 180f)
        {
            twist = w.J.CreateConstraint<TwistAngle>(a.J, other);
            twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(twistLimit.X, twistLimit.Y));
        }
    }

    internal override void Destroy()
    {
        var w = world?.J;
        if (w is not null)
        {
            if (socket is { IsValid: true }) w.Remove(socket);
            if (cone is { IsValid: true }) w.Remove(cone);
            if (twist is { IsValid: true }) w.Remove(twist);
        }
        socket = null;
        cone = null;
        twist = null;
    }

    internal override float LinearForce(float dt) => socket is { IsValid: true } ? socket.Impulse.Length() / dt : 0f;
}

/// <summary>Welds this body to the connected body (or the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    [NonCloned] WeldJoint? weld;

    internal override void Create(PhysicsWorld w, PhysicsBody a, PhysicsBody? b)
    {
        weld = new WeldJoint(w.J, a.J, b?.J ?? w.J.NullBody, WorldAnchor.ToJ());
    }

    internal override void Destroy()
    {
        if (weld is null) return;
        if (weld.BallSocket.IsValid) weld.Remove();
        weld = null;
    }

    internal override float LinearForce(float dt) => weld is null || !weld.BallSocket.IsValid ? 0f : weld.BallSocket.Impulse.Length() / dt;
}

