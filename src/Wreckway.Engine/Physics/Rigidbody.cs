using System.Numerics;
using Jitter2.Dynamics;

namespace Wreckway.Engine;

/// <summary>
/// Puts its object under the physics simulation. The colliders on the object and on its children
/// (down to the next rigid body) make its shape. After every physics step the body writes its pose
/// into the transform; moving the transform moves (teleports) the body.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool useGravity = true, isKinematic;
    bool automaticCenterOfMass = true;
    Vector3 centerOfMass;
    RigidbodyConstraints constraints;
    CollisionDetectionMode collisionDetection;
    RigidbodyInterpolation interpolation;

    [NonCloned] internal PhysicsBody? body;
    [NonCloned] internal PhysicsWorld? world;
    // Pending pushes, applied at the start of the next step.
    [NonCloned] internal Vector3 pendingLinear, pendingAngularImpulse, pendingAngularVelocity;
    [NonCloned] internal bool hasPending;
    [NonCloned] internal bool moveTargetSet;
    [NonCloned] internal Vector3 movePosition;
    [NonCloned] internal Quaternion moveRotation;
    [NonCloned] internal bool moveRotationSet;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            mass = value;
            body?.MarkDirty();
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by drag × step each step.</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0, value); body?.ApplySettings(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0, value); body?.ApplySettings(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; body?.ApplySettings(); }
    }

    /// <summary>A kinematic body is moved only by its transform and <see cref="MovePosition"/>; it pushes others but nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            body?.ApplySettings();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; body?.ApplySettings(); }
    }

    /// <summary>Continuous detection sweeps fast bodies so they do not pass through thin walls.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetection;
        set { collisionDetection = value; body?.ApplySettings(); }
    }

    /// <summary>Smooths the transform between physics steps (for bodies the camera watches).</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set { interpolation = value; world?.InterpolationChanged(this); }
    }

    /// <summary>Centre of mass in the object's local space (rotation only, world units). Setting it stops the automatic value.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            world?.Flush();
            return body?.ComLocal ?? centerOfMass;
        }
        set
        {
            centerOfMass = value;
            automaticCenterOfMass = false;
            body?.MarkDirty();
        }
    }

    internal bool AutomaticCenterOfMass => automaticCenterOfMass;
    internal Vector3 AuthoredCenterOfMass => centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            world?.Flush();
            return body is null ? Transform.Position : body.J.Position.ToV();
        }
    }

    public Vector3 Velocity
    {
        get => body is null ? Vector3.Zero : body.J.Velocity.ToV();
        set
        {
            if (body is null || body.J.MotionType == MotionType.Static) return;
            body.J.Velocity = value.ToJ();
            if (value != Vector3.Zero) body.J.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? Vector3.Zero : body.J.AngularVelocity.ToV();
        set
        {
            if (body is null || body.J.MotionType == MotionType.Static) return;
            body.J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) body.J.SetActivationState(true);
        }
    }

    /// <summary>The body's position (its object's position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Pushes the body. Force and Acceleration act over the next physics step (Δv = F/m·dt or a·dt);
    /// Impulse and VelocityChange change the velocity at the start of the next step (Δv = J/m or Δv).
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        pendingLinear += mode switch
        {
            ForceMode.Force => force * (StepLength / mass),
            ForceMode.Acceleration => force * StepLength,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        MarkPending();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Turns the body: Force is a torque in N·m over the next step, Impulse an angular impulse;
    /// Acceleration and VelocityChange ignore the inertia (rad/s² and rad/s).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * StepLength; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngularVelocity += torque * StepLength; break;
            default: pendingAngularVelocity += torque; break;
        }
        MarkPending();
    }

    /// <summary>A push at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/>, plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        if (mode == ForceMode.Acceleration || mode == ForceMode.VelocityChange)
        {
            // Mass-free modes: the push is as if by a force of m·a; turn it through the inertia as well.
            AddTorque(torque * mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        }
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes the body away from it with
    /// <paramref name="explosionForce"/>, fading linearly to 0 at <paramref name="explosionRadius"/>
    /// (no fading with radius 0). The blast centre is lowered by <paramref name="upwardsModifier"/>
    /// to throw things upward. The push acts at the point of the colliders nearest to the blast.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body is null) return;
        world?.Flush();
        var com = WorldCenterOfMass;
        var closest = body.ClosestPoint(explosionPosition);
        float dist = Vector3.Distance(closest, explosionPosition);
        if (explosionRadius > 0 && dist > explosionRadius) return;
        float scale = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var origin = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = com - origin;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), closest, mode);
    }

    /// <summary>Moves the body to a position over the next step (kinematic bodies sweep there and push what is in the way).</summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        moveTargetSet = true;
        world?.NoteMove(this);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - body.J.Position.ToV());
    }

    /// <summary>Drops the pushes given since the last step (forces, torques, impulses not yet applied).</summary>
    public void ClearPendingPushes()
    {
        pendingLinear = pendingAngularImpulse = pendingAngularVelocity = Vector3.Zero;
    }

    public void Sleep() => body?.J.SetActivationState(false);

    public void WakeUp() => body?.J.SetActivationState(true);

    public bool IsSleeping() => body is null || !body.J.IsActive;

    // While the game is frozen (time scale 0) no time passes, so a force pushes not at all; the step
    // length set for the freeze is not a step that will ever run.
    static float StepLength => Engine.CurrentOrNull is { } e ? (e.timeScale > 0f ? e.fixedDeltaTime : 0f) : 0.02f;

    bool Usable(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            Log.Info($"rigid body {Name} ignored a push that is not a finite vector: {v}");
            return false;
        }
        return body is not null && !isKinematic;
    }

    void MarkPending()
    {
        if (hasPending) return;
        hasPending = true;
        world?.NotePending(this);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine.Current).AddRigidbody(this);

    protected override void OnDisable() => world?.RemoveRigidbody(this);
}
