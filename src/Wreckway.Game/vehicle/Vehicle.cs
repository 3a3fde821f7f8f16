using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The drivetrain of a vehicle, player's or NPC's: turns the throttle flag, the brake flag, the gear
/// and the steering input into motor torque, brake torque and steer angles on the axles' wheels.
/// Holding the brake while standing or rolling back engages reverse, so one control brakes and reverses.
/// Steering and engine run every frame; brakes, anti-roll bars and the ground check every physics step.
/// </summary>
public sealed class Vehicle : Component
{
    public VehicleData? data;
    [NonCloned] Rigidbody? body;
    public List<AxleInfo> axleInfos = new();
    public Gear gear = Gear.Forward;
    public float maxTorque = 800f;
    /// <summary>Speed limit in km/h; the level writes its own speed here.</summary>
    public float maxSpeed = 30f;
    public bool IsGround { get; private set; }
    /// <summary>Blend factor per frame toward the drive torque (0 to 1).</summary>
    public float accelerationDamping = 0.1f;
    /// <summary>Blend factor per frame toward the opposing torque above the target speed (0 to 1).</summary>
    public float deAccelerationDamping = 0.1f;
    /// <summary>Full-lock steer angle in degrees (5 to 40).</summary>
    public float maxSteerAngle = 30f;
    float deaccelarationVolume;
    [NonCloned] public ParticleSystem? smokeSystem;
    /// <summary>Steering input: -1 to 1 from the player's controller, radians from the NPC driver.</summary>
    public float angle;
    /// <summary>Share of the gap to the wanted steer angle closed per frame while turning further, and while coming back toward straight.</summary>
    public float steerBlend = SteerBlend, returnBlend = SteerBlend;
    public bool isSpeedUp;
    public bool isStop;
    float engineTime;

    public const string SmokeChild = "烟雾";
    const float EngineDelay = 0.2f;
    const float BrakeLimit = 2000f;
    const float BrakeBlend = 0.01f;
    public const float SteerBlend = 0.2f;

    /// <summary>The vehicle's body.</summary>
    public Rigidbody rb => body ?? throw new InvalidOperationException($"{Name} has no rigid body");

    public Vector3 Velocity => rb.Velocity;

    /// <summary>Signed speed in m/s: positive while the body moves along its forward axis.</summary>
    public float currentVelocity
    {
        get
        {
            var v = Velocity;
            return v.Length() * (Vector3.Dot(v, Transform.Forward) > 0f ? 1f : -1f);
        }
    }

    /// <summary>Throttle. Setting it engages the forward gear every time; clearing it only clears it.</summary>
    public bool IsSpeedUp
    {
        get => isSpeedUp;
        set
        {
            if (value) gear = Gear.Forward;
            isSpeedUp = value;
        }
    }

    /// <summary>Brake. Setting it stops the exhaust smoke; clearing it clears the throttle too.</summary>
    public bool IsStop
    {
        get => isStop;
        set
        {
            if (value)
            {
                if (!isStop && smokeSystem is not null) smokeSystem.Stop();
                isStop = true;
            }
            else
            {
                isStop = false;
                isSpeedUp = false;
            }
        }
    }

    /// <summary>Seconds the engine has been driven since the throttle was last released.</summary>
    public float EngineTime => engineTime;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body is not null && data is not null) body.CenterOfMass = data.centOfMass;
        for (int i = 0; i < axleInfos.Count; i++) axleInfos[i].Init();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name != SmokeChild) continue;
            smokeSystem = child.GameObject.GetComponent<ParticleSystem>();
            break;
        }
        gear = Gear.Forward;
    }

    protected override void Update()
    {
        Turn(angle);
        SetEngine();
        ApplyWheelsVisual();
    }

    protected override void FixedUpdate()
    {
        StopEngine(isStop);
        AntiRollBar();
        IsGround = GroundSensor();
    }

    /// <summary>
    /// Set by the player's controller while the steering keys steer: a key says only which way, so
    /// the wheels then turn at the keys' own pace (<see cref="KeySteering"/>: built up over a fraction
    /// of a second, less lock at speed) instead of closing a share of the gap each frame. The steering
    /// input itself stays what the keys say.
    /// </summary>
    [NonCloned] public bool keySteering;
    [NonCloned] public float keySensitivity = 1f, keyReturnSpeed = 1f;

    /// <summary>Closes a fifth of the gap between each steering wheel's angle and the wanted angle (the player's steering feel can change the share).</summary>
    public void Turn(float angle)
    {
        if (keySteering)
        {
            TurnByKeys(angle);
            return;
        }
        float wanted = maxSteerAngle * angle;
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (!axle.steering) continue;
            if (axle.leftWheel is { } l) l.SteerAngle = Mathf.Lerp(l.SteerAngle, wanted, BlendToward(l.SteerAngle, wanted));
            if (axle.rightWheel is { } r) r.SteerAngle = Mathf.Lerp(r.SteerAngle, wanted, BlendToward(r.SteerAngle, wanted));
        }
    }

    void TurnByKeys(float keys)
    {
        float kmh = body is { } b ? b.Velocity.Length() * 3.6f : 0f;
        float dt = Time.DeltaTime;
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (!axle.steering) continue;
            if (axle.leftWheel is { } l) l.SteerAngle = KeyAngle(l.SteerAngle, keys, kmh, dt);
            if (axle.rightWheel is { } r) r.SteerAngle = KeyAngle(r.SteerAngle, keys, kmh, dt);
        }
    }

    float KeyAngle(float current, float keys, float kmh, float dt)
    {
        if (!(maxSteerAngle > 0f)) return 0f;
        return KeySteering.Step(current / maxSteerAngle, keys, kmh, dt, keySensitivity, keyReturnSpeed) * maxSteerAngle;
    }

    float BlendToward(float current, float wanted)
    {
        bool further = MathF.Abs(wanted) > MathF.Abs(current) && (current == 0f || MathF.Sign(current) == MathF.Sign(wanted));
        return Mathf.Clamp01(further ? steerBlend : returnBlend);
    }

    /// <summary>Motor torque for this frame: delay, drive toward the target speed, fade beyond it, or coast.</summary>
    public void SetEngine()
    {
        if (isStop)
        {
            if (Vector3.Dot(Velocity, Transform.Forward) > 0f)
            {
                AllMotorTorque(0f);
                return;
            }
            isSpeedUp = true;
            gear = Gear.Backword;
        }
        else if (!isSpeedUp)
        {
            AllMotorTorque(0f);
            engineTime = 0f;
            return;
        }

        engineTime += Time.DeltaTime;
        if (engineTime < EngineDelay) return;

        int g = (int)gear;
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            float v = currentVelocity;
            float target = maxSpeed * g / 3.6f;
            float k = target * v <= 0f ? 1f : Mathf.Clamp(1f - v / target, 0f, 1f);
            float torque = k * maxTorque * g;
            bool drive;
            if (gear == Gear.Forward) drive = v < target;
            else if (gear == Gear.Backword) drive = v > target;
            else continue;

            if (drive)
            {
                if (axle.motor) BlendMotor(axle, torque, accelerationDamping);
                deaccelarationVolume = 0f;
            }
            else if (axle.motor)
            {
                BlendMotor(axle, -torque, deAccelerationDamping);
            }
        }
    }

    static void BlendMotor(AxleInfo axle, float torque, float t)
    {
        if (axle.leftWheel is { } l) l.MotorTorque = Mathf.Lerp(l.MotorTorque, torque, t);
        if (axle.rightWheel is { } r) r.MotorTorque = Mathf.Lerp(r.MotorTorque, torque, t);
    }

    void AllMotorTorque(float torque)
    {
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (axle.leftWheel is { } l) l.MotorTorque = torque;
            if (axle.rightWheel is { } r) r.MotorTorque = torque;
        }
    }

    /// <summary>Brakes for this physics step: build toward 2000 N·m while braking forward, else release at once.</summary>
    public void StopEngine(bool IsStop)
    {
        bool braking = IsStop && Vector3.Dot(Velocity, Transform.Forward) > 0f;
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (axle.leftWheel is { } l) l.BrakeTorque = braking ? Mathf.Lerp(l.BrakeTorque, BrakeLimit, BrakeBlend) : deaccelarationVolume;
            if (axle.rightWheel is { } r) r.BrakeTorque = braking ? Mathf.Lerp(r.BrakeTorque, BrakeLimit, BrakeBlend) : deaccelarationVolume;
        }
    }

    public void ApplyWheelsVisual()
    {
        for (int i = 0; i < axleInfos.Count; i++) axleInfos[i].ApplyWheelsVisual();
    }

    public void AntiRollBar()
    {
        for (int i = 0; i < axleInfos.Count; i++) axleInfos[i].AntiRollBar();
    }

    /// <summary>True at the first wheel (axle by axle, left then right) that touches the ground.</summary>
    public bool GroundSensor()
    {
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (axle.leftWheel is { IsGrounded: true }) return true;
            if (axle.rightWheel is { IsGrounded: true }) return true;
        }
        return false;
    }
}
