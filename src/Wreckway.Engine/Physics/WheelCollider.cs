using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Wreckway.Engine;

/// <summary>
/// The grip of a tyre as a function of slip: from (0, 0) rising to (<see cref="ExtremumSlip"/>,
/// <see cref="ExtremumValue"/>) where it levels off, then to (<see cref="AsymptoteSlip"/>,
/// <see cref="AsymptoteValue"/>) and flat after. Values are friction coefficients (force per unit
/// of wheel load); <see cref="Stiffness"/> multiplies them (0 turns the grip off; change it per surface).
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The friction coefficient at a slip (the sign of the slip is ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float xe = MathF.Max(ExtremumSlip, 1e-4f);
        float value;
        if (s <= xe)
        {
            float t = s / xe;
            value = ExtremumValue * (2f * t - t * t); // eases into the peak with zero slope
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - xe) / (AsymptoteSlip - xe);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (t * t * (3f - 2f * t));
        }
        else value = AsymptoteValue;
        return value * Stiffness;
    }

    /// <summary>Slope of the curve at zero slip.</summary>
    internal readonly float InitialSlope => 2f * ExtremumValue * Stiffness / MathF.Max(ExtremumSlip, 1e-4f);

    internal readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;
}

/// <summary>Where a wheel touches the ground, and how it grips there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>Rolling direction of the tyre along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>Sideways direction of the tyre along the ground (to its right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>Wheel load in newtons (the suspension force).</summary>
    public float Force;
    /// <summary>Slip ratio: (ground speed − rim speed) / ground speed; negative when driving, positive when braking.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians; positive when the contact slides to the tyre's right.</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A physics wheel on a rigid body (on its object or a parent). It casts a ray from its centre
/// down its object's up axis over <see cref="SuspensionDistance"/> + <see cref="Radius"/>; a hit
/// compresses the suspension spring, which carries the body, and the tyre grips the ground with
/// the forward and sideways friction curves scaled by the load. <see cref="MotorTorque"/> and
/// <see cref="BrakeTorque"/> act on the wheel's spin; <see cref="SteerAngle"/> (degrees, positive
/// to the right) turns it about the up axis. The wheel's centre is <see cref="Collider.Center"/> in
/// its object's space, at full compression; the wheel hangs at most SuspensionDistance below it.
/// </summary>
public sealed class WheelCollider : Collider
{
    float radius = 0.5f;
    float wheelMass = 20f;
    float wheelDampingRate = 0.25f;
    float suspensionDistance = 0.3f;
    float forceAppPointDistance;
    JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    float motorTorque, brakeTorque, steerAngle;
    float rollingResistance;
    int layerMask = PhysicsLayers.DefaultRaycastLayers;
    float sprungMassOverride = -1f;

    // Run-time state.
    [NonCloned] internal float angularVelocity;   // rad/s, positive rolling forward
    [NonCloned] internal float rotationAngle;     // degrees
    [NonCloned] internal float travel;            // how far the wheel hangs below its centre, 0..suspensionDistance
    [NonCloned] internal bool grounded;
    [NonCloned] internal WheelHit hit;
    [NonCloned] internal float sprungMass;
    [NonCloned] internal PhysicsBody? groundBody;
    // Per-step solver scratch.
    [NonCloned] internal Vector3 sOrigin, sUp, sForward, sSide, sPoint, sArm, sGroundVel;
    [NonCloned] internal float sLoad, sCLong, sCLat, sHold, sLongImpulse, sLatImpulse, sBrakeImpulse, sRollSpeed;

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0.01f, value);
    }

    /// <summary>Mass of the wheel (kg): its inertia, ½·m·r², sets how fast torque spins it.</summary>
    public float Mass
    {
        get => wheelMass;
        set => wheelMass = MathF.Max(0.01f, value);
    }

    /// <summary>Torque (N·m per rad/s) that slows a free-spinning wheel.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = MathF.Max(0, value);
    }

    /// <summary>How far (m) the wheel may drop below its centre.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set { suspensionDistance = MathF.Max(0.001f, value); }
    }

    /// <summary>Height (m) above the contact patch, along the suspension, where the wheel's forces act on the body.</summary>
    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set => forceAppPointDistance = value;
    }

    /// <summary>Spring (N/m), damper (N·s/m) and rest point along the travel (0 fully extended, 1 fully compressed).</summary>
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = value;
    }

    /// <summary>Grip along the rolling direction, on the slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = value;
    }

    /// <summary>Grip across the rolling direction, on the slip angle (radians).</summary>
    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = value;
    }

    /// <summary>
    /// Rolling resistance coefficient (force per unit of wheel load, typically 0.01 to 0.03): a
    /// torque of coefficient × load × radius slows the wheel's spin, so a car left to roll slows down.
    /// </summary>
    public float RollingResistance
    {
        get => rollingResistance;
        set => rollingResistance = float.IsFinite(value) ? MathF.Max(0, value) : 0f;
    }

    /// <summary>Drive torque on the wheel (N·m); negative drives backward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            motorTorque = float.IsFinite(value) ? value : 0f;
            if (motorTorque != 0) body?.J.SetActivationState(true);
        }
    }

    /// <summary>Brake torque (N·m, not negative): slows the wheel's spin toward 0 and holds it there.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = float.IsFinite(value) ? MathF.Max(0, value) : 0f;
    }

    /// <summary>Steer angle in degrees about the wheel's up axis; positive turns to the right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The layers the wheel stands on.</summary>
    public int LayerMask
    {
        get => layerMask;
        set => layerMask = value;
    }

    /// <summary>
    /// The share of the body's mass this wheel carries. Worked out from the wheels' positions
    /// around the centre of mass; setting it fixes it (a negative value goes back to automatic).
    /// </summary>
    public float SprungMass
    {
        get
        {
            world?.Flush();
            world?.EnsureSprungMasses(body);
            return sprungMass;
        }
        set
        {
            sprungMassOverride = value;
            if (body is not null) body.WheelsDirty = true;
        }
    }

    internal float SprungMassOverride => sprungMassOverride;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => angularVelocity * (60f / (2f * MathF.PI));

    /// <summary>Wheel spin in radians per second (positive rolling forward).</summary>
    public float AngularVelocity => angularVelocity;

    /// <summary>True while the wheel touches the ground.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The suspension position: 0 fully extended, 1 fully compressed.</summary>
    public float SuspensionCompression => 1f - travel / suspensionDistance;

    /// <summary>The ground contact of the last step; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>
    /// Forgets the wheel's motion, as for a vehicle just set down somewhere new: the spin stops, the
    /// suspension hangs free and the last ground contact is dropped.
    /// </summary>
    public void ResetMotion()
    {
        angularVelocity = 0f;
        travel = suspensionDistance;
        grounded = false;
        hit = default;
        groundBody = null;
    }

    /// <summary>The wheel's centre and rotation in world space: it follows the suspension, steers and spins.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.TransformPoint(Center) - up * travel;
        rotation = Quaternion.Normalize(rot
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationAngle * (MathF.PI / 180f)));
    }

    internal float Inertia => 0.5f * wheelMass * radius * radius;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        return null; // a wheel touches the ground by its ray, not by a shape
    }

    protected override void OnEnable()
    {
        travel = suspensionDistance;
        base.OnEnable();
    }
}
