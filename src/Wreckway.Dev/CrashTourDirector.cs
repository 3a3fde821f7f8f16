/*
 * Takes one or all of the vehicles through a fixed series of crashes and saves pictures along the
 * way. Update is a state machine: it counts the frame, acts on the current stage and moves on
 * through Next, which clears the counters. The spots and obstacles come from CrashYard, whose
 * Build has to run first. Place, Drive and Drop set the car's pose and speed directly, so no scene
 * depends on where the last one left it, except the final drops. The car's fields are filled by
 * SpawnCar and hold until the Rolling stage destroys it.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Runs the crash tour, vehicle by vehicle, scene by scene, on the fixed frame clock.</summary>
public sealed class CrashTourDirector : Component
{
    public string folder = "crash-tour";
    /// <summary>Only this vehicle (all when negative).</summary>
    public int only = -1;
    /// <summary>Speed onto the kicker (km/h) and the roll rate it leaves with (rad/s, to the right).</summary>
    public float rollSpeed = 66f, rollRate = 7f;

    enum Stage { Spawn, Intact, Front, FrontHit, SideSetup, SideRam, SideAfter, Rear, Roll, Finish, Rolling, Done }

    /// <summary>
    /// Changed only through Next, so that frames and events always count from the start of the
    /// current stage.
    /// </summary>
    Stage stage = Stage.Spawn;
    int vehicleIndex;
    int frames;
    GameObject? car;
    Vehicle? vehicle;
    CrashSystem? crash;
    GameObject? truck;
    Camera? cam;
    /// <summary>
    /// Camera distance factor from SpawnCar: 1 for the length of the first design, up to 1.6 for
    /// longer ones.
    /// </summary>
    float size = 1f;
    bool rolled;
    int drops;
    /// <summary>
    /// Crash events since the last Next; the Front stage reads it to notice the impact.
    /// </summary>
    int events;
    Action<int>? onCrash;

    protected override void Start()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam = main.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        // Kept in a field because OnDestroy has to remove the very delegate that was added.
        onCrash = _ => events++;
        EventManager.Instance.AddEvent(EventNames.UpdateCrashUI, onCrash);
    }

    protected override void OnDestroy()
    {
        if (onCrash is not null) EventManager.Instance.RemoveEventT(EventNames.UpdateCrashUI, onCrash);
    }

    protected override void Update()
    {
        // Counted before the switch, so a stage sees 1 on its first frame and tests like "frames
        // == 1" run once.
        frames++;
        switch (stage)
        {
            case Stage.Spawn:
                if (only >= 0) vehicleIndex = only;
                SpawnCar();
                Place(CrashYard.FrontAt, 0f);
                Next(Stage.Intact);
                break;
            case Stage.Intact:
                View(new Vector3(-3.3f, 1.7f, 3.6f), new Vector3(0, 0.6f, 0.4f));
                if (frames == 40) Shot("intact");
                if (frames > 42)
                {
                    Drive(50f);
                    Next(Stage.Front);
                }
                break;
            // Ends at the first crash event, or after 120 frames if none comes, so a missed block
            // can't stall the tour.
            case Stage.Front:
                if (events > 0 || frames > 120) { vehicle!.IsSpeedUp = false; Next(Stage.FrontHit); }
                break;
            case Stage.FrontHit:
                View(new Vector3(-3.7f, 2.8f, 1.0f), new Vector3(0, 0.55f, 1.3f));
                // Soon after the hit: the sparks are still in the air.
                if (frames == 6) Shot("front");
                if (frames > 40) Next(Stage.SideSetup);
                break;
            case Stage.SideSetup:
                if (frames == 1) Place(CrashYard.SideAt, 0f);
                View(new Vector3(-4.2f, 2.2f, -2.6f), new Vector3(0, 0.7f, 0.2f));
                if (frames == 20)
                {
                    // The car creeps forward across the truck's path, as at a junction.
                    Drive(9f);
                    SpawnTruck();
                    Next(Stage.SideRam);
                }
                break;
            case Stage.SideRam:
                ViewWorld(CrashYard.SideAt + new Vector3(-9f, 4f, -9f), CrashYard.SideAt + new Vector3(-3f, 1f, 0));
                if (frames == 45)
                {
                    vehicle!.IsSpeedUp = false;
                    Destroy(truck);
                    truck = null;
                    Next(Stage.SideAfter);
                }
                break;
            case Stage.SideAfter:
                View(new Vector3(-4.2f, 2.2f, -2.6f), new Vector3(0, 0.7f, 0.2f));
                if (frames == 30) Shot("side");
                if (frames > 32)
                {
                    // Place zeroes the velocity, so the reversing speed must be set after it. At
                    // 30 km/h (8.3 m/s) the 9 m to the rear block take at most about 1.1 s, or 33
                    // frames at 30 a second, well inside the 50 this stage lasts.
                    Place(CrashYard.RearAt, 0f);
                    vehicle!.rb.Velocity = new Vector3(0, 0, -30f / 3.6f);
                    Next(Stage.Rear);
                }
                break;
            case Stage.Rear:
                View(new Vector3(-4f, 2.2f, -3.5f), new Vector3(0, 0.6f, -1f));
                if (frames == 50)
                {
                    Place(CrashYard.RollAt, 0f);
                    Drive(rollSpeed);
                    rolled = false;
                    Next(Stage.Roll);
                }
                break;
            case Stage.Roll:
                ViewWorld(CrashYard.RollAt + new Vector3(-12f, 5f, 8f), car!.Transform.Position + new Vector3(0, 0.8f, 0));
                // The kicker's slope runs from z = -54 to -49, and the test passes at -70 + 14 + 5
                // = -51, while the car is still on its upper part. The rolled flag lets the spin
                // be added once instead of on every later frame.
                if (!rolled && car.Transform.Position.Z > CrashYard.RollAt.Z + 14f + CrashYard.KickerLength)
                {
                    // Off the kicker: a tumble to the right, as a car launched on one side goes.
                    rolled = true;
                    vehicle!.IsSpeedUp = false;
                    var rb = vehicle.rb;
                    rb.AngularVelocity += car.Transform.Forward * -rollRate;
                }
                if (frames > 150)
                {
                    drops = 0;
                    Next(Stage.Finish);
                }
                break;
            // Each pass drops the car on the first area not yet hit, waits 40 frames and enters
            // the same stage again, which brings frames back to 1. The drops count survives Next,
            // so there are at most nine passes even if an area never registers a hit.
            case Stage.Finish:
                // Whatever the tumble left whole, the car is dropped onto from two metres, until it is a wreck.
                if (frames == 1)
                {
                    var missing = Enum.GetValues<CrashPoint>().Where(a => crash!.CrashIndex[(int)a] == 0).ToArray();
                    if (!vehicle!.Enabled || missing.Length == 0 || drops >= 9)
                    {
                        Next(Stage.Rolling);
                        // Leaves the switch, not just the if: the Rolling stage starts on the next
                        // frame.
                        break;
                    }
                    Drop(missing[0]);
                    drops++;
                }
                ViewWorld(car!.Transform.Position + new Vector3(-7f * size, 3f, 6f * size), car.Transform.Position + new Vector3(0, 0.5f, 0));
                if (frames > 40) Next(Stage.Finish);
                break;
            case Stage.Rolling:
                {
                    var p = car!.Transform.Position;
                    ViewWorld(p + new Vector3(-4.8f * size, 2.0f * size, 4.0f * size), p + new Vector3(0, 0.5f, 0));
                    if (frames == 12)
                    {
                        var missing = Enum.GetValues<CrashPoint>().Where(a => crash!.CrashIndex[(int)a] == 0);
                        Log.Info($"crash tour: vehicle {vehicleIndex} areas hit {crash!.CrashIndex.Sum()} of 9, {(vehicle!.Enabled ? "still drivable, not hit: " + string.Join(" ", missing) : "wrecked")}");
                        Shot("wreck");
                    }
                    if (frames > 14)
                    {
                        Destroy(car);
                        car = null;
                        // Raised only after the picture and the log line, which both use the
                        // index. With a single vehicle chosen the tour ends here whatever the
                        // index is.
                        vehicleIndex++;
                        Next(vehicleIndex < VehicleDesigns.All.Length && only < 0 ? Stage.Spawn : Stage.Done);
                    }
                }
                break;
            case Stage.Done:
                if (frames > 3) Platform.Quit();
                break;
        }
    }

    void Next(Stage s)
    {
        stage = s;
        frames = 0;
        events = 0;
    }

    void SpawnCar()
    {
        var template = Engine.Current.Assets.Load<GameObject>(VehicleContent.TemplateAddress(vehicleIndex));
        car = Instantiate(template, CrashYard.FrontAt + new Vector3(0, 0.02f, 0), Quaternion.Identity);
        vehicle = car.GetComponent<Vehicle>()!;
        vehicle.maxSpeed = 60f;
        crash = car.GetComponent<CrashSystem>();
        if (car.GetComponent<VehicleController>() is { } controller) controller.Enabled = false;
        SubMissionManager.Instance.Reset();
        // A design twice as long as the first would give 2 and is held at 1.6; a shorter one stays
        // at 1, so the camera never moves closer than the offsets say.
        size = Math.Clamp(VehicleDesigns.All[vehicleIndex].Length / VehicleDesigns.All[0].Length, 1f, 1.6f);
    }

    /// <summary>Puts the car at rest on the ground at a spot, facing the given yaw.</summary>
    void Place(Vector3 at, float yaw)
    {
        // Also clears the speed and throttle left from the scene before, so call it ahead of Drive
        // or any velocity of your own.
        var rb = vehicle!.rb;
        car!.Transform.SetPositionAndRotation(at + new Vector3(0, 0.05f, 0), Quat.Euler(0, yaw, 0));
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        vehicle.IsSpeedUp = false;
    }

    /// <summary>Lifts the car two metres and lets it fall with the given area lowest.</summary>
    void Drop(CrashPoint area)
    {
        var d = VehicleDesigns.All[vehicleIndex];
        // The direction from mid-body to the area is turned to point straight down, so that area
        // lands first. Half the car's length is added to the height to leave room for a car
        // standing on end: one 4 m long has its origin placed at 2 + 2 = 4 m.
        var centre = new Vector3(0, (d.SillY + d.RoofY) / 2, 0);
        var toward = Vec.Normalized(crash!.crashShape!.crashTrans[(int)area].LocalPosition - centre);
        var p = car!.Transform.Position;
        var rb = vehicle!.rb;
        car.Transform.SetPositionAndRotation(new Vector3(p.X, 2f + d.Length / 2, p.Z), Quat.FromToRotation(toward, -Vector3.UnitY));
        rb.Velocity = new Vector3(0, -1f, 0);
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Gives the car its full speed at once, with no run-up, and caps it at the same value: 50 km/h
    /// becomes 13.9 m/s. The direction is the car's present forward, so it has to be placed first.
    /// </summary>
    void Drive(float kmh)
    {
        vehicle!.maxSpeed = kmh;
        vehicle.IsSpeedUp = true;
        vehicle.rb.Velocity = car!.Transform.Forward * (kmh / 3.6f);
    }

    /// <summary>The box truck, as a heavy vehicle of the traffic, driven into the car's left side.</summary>
    void SpawnTruck()
    {
        var template = Engine.Current.Assets.Load<GameObject>(VehicleContent.TemplateAddress(6));
        // The truck aims 2.2 m ahead of the car because the car creeps on meanwhile: 14 m at 12.5
        // m/s take about 1.1 s, in which the car covers some 2.8 m at 9 km/h. The offset is in
        // world axes and fits only a car facing yaw 0.
        var at = car!.Transform.Position + new Vector3(-14f, 0.05f, 2.2f);
        truck = Instantiate(template, at, Quat.Euler(0, 90f, 0));
        SetLayer(truck.Transform, GameLayers.NPC);
        foreach (var c in truck.GetComponents<Component>())
            if (c is VehicleController or CrashSystem or VehicleAudio) c.Enabled = false;
        var v = truck.GetComponent<Vehicle>()!;
        v.maxSpeed = 45f;
        v.IsSpeedUp = true;
        v.rb.Velocity = new Vector3(45f / 3.6f, 0, 0);
    }

    /// <summary>
    /// Layers are set object by object, so the whole hierarchy is walked.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>A view from a point beside the car (in its own axes, scaled to its size) at a point on it.</summary>
    void View(Vector3 eye, Vector3 at)
    {
        if (car is null || cam is null) return;
        var t = car.Transform;
        // Only the yaw is kept: with pitch and roll the camera would tilt and swing along with a
        // tumbling car.
        var flat = Quat.Euler(0, Quat.ToEuler(t.Rotation).Y, 0);
        var p = t.Position;
        ViewWorld(p + Vector3.Transform(eye * size, flat), p + Vector3.Transform(at * size, flat));
    }

    void ViewWorld(Vector3 eye, Vector3 at)
    {
        if (cam is null) return;
        // Raised before the direction is worked out, so the camera still looks at its target.
        eye.Y = MathF.Max(eye.Y, 0.6f);
        cam.Transform.SetPositionAndRotation(eye, Quat.LookRotation(Vec.Normalized(at - eye)));
    }

    void Shot(string name) => WindowedHost.Capture(Path.Combine(folder, $"vehicle-{vehicleIndex}-{name}.png"));
}
