using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Drives the player's vehicle from the shared <see cref="PlayerInput"/>: movement sets throttle,
/// gear and steering, the brake sets the brake flag, the gear keys pick a gear, and "SOS" and
/// "Pause" go out on the event bus. Keys, stick and the cockpit's buttons set the steering input
/// alike; while the keys (or the buttons, which press them) steer, the vehicle turns its wheels at
/// the keys' pace (<see cref="KeySteering"/>: built up and let go over a fraction of a second, less
/// lock the faster the car goes), while a stick turns them as the vehicle always does.
/// </summary>
public sealed class VehicleController : Component
{
    public Vehicle? vehicle;
    public AssetRef<PlayerInput> playerInput = new(PlayerInput.Address);

    [NonCloned] PlayerInput? input;
    [NonCloned] float keySteer;
    [NonCloned] bool steerByKeys;
    [NonCloned] float keySensitivity = 1f, keyReturnSpeed = 1f;

    /// <summary>Which way the steering keys say (-1, 0, 1), and whether the keys steer now (a replay puts both back).</summary>
    public float KeySteer { get => keySteer; set => keySteer = value; }
    public bool SteerByKeys { get => steerByKeys; set => steerByKeys = value; }

    /// <summary>The steering feel the keys build up with (the player's settings as this car took them).</summary>
    public float KeySensitivity { get => keySensitivity; set => keySensitivity = value; }
    public float KeyReturnSpeed { get => keyReturnSpeed; set => keyReturnSpeed = value; }

    /// <summary>The controller of the vehicle the player drives now (the cockpit reads its gear).</summary>
    public static VehicleController? Current { get; private set; }

    protected override void Awake()
    {
        vehicle ??= GetComponent<Vehicle>();
        Current = this;
        input = playerInput.Value;
        input.Move += OnMove;
        input.Stop += OnStop;
        input.SwitchGear += OnSwitchGear;
        input.SOS += OnSOS;
        input.Pause += OnPause;
        SteeringFeel.Changed += ApplySteeringFeel;
        ApplySteeringFeel();
    }

    /// <summary>The player's steering settings scale how fast the wheels turn and come back.</summary>
    void ApplySteeringFeel()
    {
        keySensitivity = SteeringFeel.Sensitivity;
        keyReturnSpeed = SteeringFeel.ReturnSpeed;
        if (vehicle is null) return;
        vehicle.steerBlend = Vehicle.SteerBlend * SteeringFeel.Sensitivity;
        vehicle.returnBlend = Vehicle.SteerBlend * SteeringFeel.ReturnSpeed;
    }

    protected override void OnDestroy()
    {
        SteeringFeel.Changed -= ApplySteeringFeel;
        if (ReferenceEquals(Current, this)) Current = null;
        // The level's subscriptions end with the level: none pile up over repeated levels.
        input?.Dispose();
        input = null;
    }

    void OnMove(Vector2 v)
    {
        var car = vehicle!;
        car.IsSpeedUp = v.Y > 0f;
        if (v.Y > 0f) car.gear = Gear.Forward;
        car.angle = v.X;
        keySteer = v.X;
        steerByKeys = input?.data.Move.ActiveControl?.Device == KeySteering.KeyboardDevice;
        HandOverKeySteering(car);
    }

    protected override void Update()
    {
        if (vehicle is null) return;
        HandOverKeySteering(vehicle);
    }

    void HandOverKeySteering(Vehicle car)
    {
        car.keySteering = steerByKeys;
        car.keySensitivity = keySensitivity;
        car.keyReturnSpeed = keyReturnSpeed;
    }

    void OnStop(bool b) => vehicle!.IsStop = b;

    void OnSwitchGear(Gear g) => vehicle!.gear = g;

    void OnSOS()
    {
        Replays.Instance.Note(ReplayEvents.Sos);
        EventManager.Instance.TriggerEvent(EventNames.SOS);
    }

    void OnPause() => EventManager.Instance.TriggerEvent(EventNames.Pause);
}
