using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The authored tuning record of one vehicle. At run time only <see cref="centOfMass"/> is read by the
/// drivetrain, <see cref="vehicleName"/> by the driver figure and the sounds by the engine audio; the
/// rest stays as part of the record's layout and is what the vehicle templates are built from.
/// </summary>
public sealed class VehicleData
{
    /// <summary>Address of a vehicle's record: "VehicleData/" + the record's file name.</summary>
    public static string AddressOf(string key) => "VehicleData/" + key;

    public AssetRef<GameObject>? vehicleModel;
    /// <summary>Name of the model's child under which "Steering" and "FeetIK" hang.</summary>
    public string? vehicleName;
    public int mass = 1000;
    public Vector3 centOfMass;
    public float maxTorque;
    public float maxSpeed;
    public float accelerationDamping;
    public float deAccelerationDamping;
    public float maxSteerAngle;
    /// <summary>Tyre rolling resistance coefficient (force per unit of wheel load).</summary>
    public float rollingResistance = 0.015f;
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float dragArea = 0.7f;
    /// <summary>Engine loops by address, lowest speed band first.</summary>
    public AssetRef<AudioClip>[]? engineClips;
    public AssetRef<AudioClip>? interactionClip;
    public AssetRef<AudioMixerGroup>? engineAudioMixerGroup;
    public AssetRef<AudioMixerGroup>? interactionAudioMixerGroup;
    /// <summary>Acceleration over normalised speed, as (speed 0..1, value) keys in order.</summary>
    public Vector2[]? accelerationCurve;
    public AssetRef<object>? noiseSettings;
    public Vector3 _3rdCMPositionOffset;
    public Vector3 _3rdCMRotationOffset;
    public Vector3 _1stCMPositionOffset;
    public Vector3 _1stCMRotationOffset;
    public Vector3 characterOffset = new(0f, 0.213f, 0.472f);
    public WheelData wheelData;
    /// <summary>Crash damage and body tuning: sweeps, doors, panes, anti-roll bars.</summary>
    public VehicleCrashData crash = new();
}

/// <summary>Wheel tuning, copied by value.</summary>
public struct WheelData
{
    public float mass;
    public float radius;
    public float wheelDampingRate;
    public float suspensionDistance;
    public float forceAppPointDistance;
    public Vector3 center;
    public SuspensionSpring suspensionSpring;
    public FrictionCurve forwardFriction;
    public FrictionCurve sideWaysFriction;
}

/// <summary>A suspension spring: force per metre, damping, and the rest point along the travel (0 to 1).</summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

/// <summary>The two-segment tyre friction curve and its multiplier.</summary>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}

/// <summary>The ground-effect table: effect templates by ground kind (0 desert dust, 1 water splash, 2 snow spray).</summary>
public sealed class VehicleFXData
{
    public const string Address = "VehicleFXData";

    public AssetRef<GameObject>[]? groundFxs;
}

/// <summary>The gear of a vehicle.</summary>
public enum Gear
{
    Backword = -1,
    Empty = 0,
    Forward = 1,
}
