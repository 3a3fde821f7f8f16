using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at crash damage for developers (`--dev crash-tour DIR`): in a test yard each of
/// the eight vehicles is shown intact, driven into a concrete block at 50 km/h, rammed in the left
/// side by the box truck, backed into a block and rolled off a kicker ramp; after each a
/// three-quarter view close enough to judge the dents is saved into DIR as vehicle-N-intact.png,
/// vehicle-N-front.png, vehicle-N-side.png and vehicle-N-wreck.png.
/// </summary>
public static class CrashTour
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : "crash-tour";
        int i = Array.IndexOf(args, "--vehicle");
        int only = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? Math.Clamp(v, 0, VehicleDesigns.All.Length - 1) : -1;
        var options = new WindowedHostOptions { Title = "Wreckway - crash tour", FixedTimeStep = true };
        using var host = new WindowedHost(options);
        GameContent.Register(host.Engine);
        host.Run(_ =>
        {
            Time.TargetFrameRate = 30;
            CrashYard.Build();
            PhysicsWorld.Current.SolveMode = SolveMode.Deterministic; // the same tour every run
            var go = new GameObject("CrashTour");
            var director = go.AddComponent<CrashTourDirector>();
            director.folder = dir;
            director.only = only;
        });
        return 0;
    }
}

/// <summary>The test yard: a concrete pad in a field, two concrete blocks and a kicker ramp.</summary>
public static class CrashYard
{
    public static readonly Vector3 FrontAt = new(0, 0, 0), SideAt = new(40f, 0, 0), RearAt = new(-40f, 0, 0), RollAt = new(0, 0, -70f);
    public const float BlockDistance = 18f;
    /// <summary>Height and length of the kicker ramp's slope (m).</summary>
    public static float KickerHeight = 1.2f, KickerLength = 5f;

    static readonly Color Grass = Color.Hex("#78A04E"), Pad = Color.Hex("#9A9890"), PadDark = Color.Hex("#85837C"),
        Concrete = Color.Hex("#C4C0B6"), Stripe = Color.Hex("#E8B923"), Dark = Color.Hex("#2E2F33");
    static readonly Material Matte = new(Color.White) { Name = "Yard", Specular = 0.05f };

    public static void Build()
    {
        PhysicsLayers.EnsureDefined();
        RenderSettings.SkyTopColor = Color.Hex("#4A7FC1");
        RenderSettings.SkyHorizonColor = Color.Hex("#D9E6EC");
        RenderSettings.SkyGroundColor = Color.Hex("#B4BCAE");
        RenderSettings.AmbientSkyColor = Color.Hex("#A9C2DE");
        RenderSettings.AmbientGroundColor = Color.Hex("#8F8670");
        RenderSettings.AmbientIntensity = 0.62f;
        RenderSettings.FogColor = Color.Hex("#D3E0E7");
        RenderSettings.FogDensity = 0.008f;
        RenderSettings.FogStart = 35f;
        RenderSettings.ShadowDistance = 40f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -40f, 0f);
        sun.AddComponent<Light>().Intensity = 1.2f;

        var ground = new GameObject("Ground") { Layer = PhysicsLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(600f, 2f, 600f);
        box.Center = new Vector3(0, -1f, 0);
        Draw("Field", Primitives.Plane(600f, 600f, Grass), new Vector3(0, -0.01f, 0), shadows: false);
        // Concrete slabs with their joints.
        var slabs = new MeshBuilder();
        for (int x = -8; x < 8; x++)
            for (int z = -12; z < 4; z++)
                slabs.Append(Primitives.Plane(7.9f, 7.9f, (x + z) % 2 == 0 ? Pad : PadDark), Matrix4x4.CreateTranslation(x * 8f + 4f, 0, z * 8f + 4f));
        Draw("Pad", slabs.ToMesh("Pad"), new Vector3(0, 0.005f, 0), shadows: false);

        Block("FrontBlock", FrontAt + new Vector3(0, 0, BlockDistance));
        Block("RearBlock", RearAt - new Vector3(0, 0, BlockDistance * 0.5f));
        Kicker(RollAt + new Vector3(-0.75f, 0, 16f));
    }

    static MeshRenderer Draw(string name, Mesh mesh, Vector3 at, bool shadows = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Matte;
        r.CastShadows = shadows;
        return r;
    }

    /// <summary>A 3.4 m wide, 1.3 m high concrete block with a painted band, its face toward -z at <paramref name="face"/>.</summary>
    static void Block(string name, Vector3 face)
    {
        const float width = 3.4f, height = 1.3f, depth = 1.4f;
        var centre = face + new Vector3(0, height / 2, depth / 2);
        var mb = new MeshBuilder();
        mb.Append(Primitives.RoundedBox(new Vector3(width, height, depth), 0.06f, 1, Concrete), Matrix4x4.Identity);
        for (int i = 0; i < 4; i++)
            mb.Append(Primitives.Box(new Vector3(0.42f, 0.3f, 0.02f), i % 2 == 0 ? Stripe : Dark), Matrix4x4.CreateTranslation(-0.63f + i * 0.42f, 0.2f, -depth / 2 - 0.01f));
        var r = Draw(name, mb.ToMesh(name), centre);
        r.GameObject.Layer = PhysicsLayers.Ground;
        r.GameObject.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        // The back of the block is turned the other way for the rear block.
        if (face.Z < 0) r.Transform.Rotation = Quat.Euler(0, 180f, 0);
    }

    /// <summary>A narrow wedge under one side of a car, then a short flat top.</summary>
    static void Kicker(Vector3 at)
    {
        float h = KickerHeight, l = KickerLength;
        var profile = new[] { new Vector2(0, 0), new Vector2(l, h), new Vector2(l + 0.6f, h), new Vector2(l + 0.6f, 0) };
        var mb = new MeshBuilder();
        var side = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1);
        mb.Append(Primitives.Extrude(profile, 1.3f, Stripe), side);
        var mesh = mb.ToMesh("Kicker");
        var r = Draw("Kicker", mesh, at);
        r.GameObject.Layer = PhysicsLayers.Ground;
        var c = r.GameObject.AddComponent<MeshCollider>();
        c.Convex = true;
        c.SetMesh(mesh.Vertices, mesh.Triangles);
    }
}

/// <summary>Runs the crash tour, vehicle by vehicle, scene by scene, on the fixed frame clock.</summary>
public sealed class CrashTourDirector : Component
{
    public string folder = "crash-tour";
    /// <summary>Only this vehicle (all when negative).</summary>
    public int only = -1;
    /// <summary>Speed onto the kicker (km/h) and the roll rate it leaves with (rad/s, to the right).</summary>
    public float rollSpeed = 66f, rollRate = 7f;

    enum Stage { Spawn, Intact, Front, FrontHit, SideSetup, SideRam, SideAfter, Rear, Roll, Finish, Rolling, Done }

    Stage stage = Stage.Spawn;
    int vehicleIndex;
    int frames;
    GameObject? car;
    Vehicle? vehicle;
    CrashSystem? crash;
    GameObject? truck;
    Camera? cam;
    float size = 1f;
    bool rolled;
    int drops;
    int events;
    Action<int>? onCrash;

    protected override void Start()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam = main.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        onCrash = _ => events++;
        EventManager.Instance.AddEvent(EventNames.UpdateCrashUI, onCrash);
    }

    protected override void OnDestroy()
    {
        if (onCrash is not null) EventManager.Instance.RemoveEventT(EventNames.UpdateCrashUI, onCrash);
    }

    protected override void Update()
    {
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
            case Stage.Finish:
                // Whatever the tumble left whole, the car is dropped onto from two metres, until it is a wreck.
                if (frames == 1)
                {
                    var missing = Enum.GetValues<CrashPoint>().Where(a => crash!.CrashIndex[(int)a] == 0).ToArray();
                    if (!vehicle!.Enabled || missing.Length == 0 || drops >= 9)
                    {
                        Next(Stage.Rolling);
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
        size = Math.Clamp(VehicleDesigns.All[vehicleIndex].Length / VehicleDesigns.All[0].Length, 1f, 1.6f);
    }

    /// <summary>Puts the car at rest on the ground at a spot, facing the given yaw.</summary>
    void Place(Vector3 at, float yaw)
    {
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
        var centre = new Vector3(0, (d.SillY + d.RoofY) / 2, 0);
        var toward = Vec.Normalized(crash!.crashShape!.crashTrans[(int)area].LocalPosition - centre);
        var p = car!.Transform.Position;
        var rb = vehicle!.rb;
        car.Transform.SetPositionAndRotation(new Vector3(p.X, 2f + d.Length / 2, p.Z), Quat.FromToRotation(toward, -Vector3.UnitY));
        rb.Velocity = new Vector3(0, -1f, 0);
        rb.AngularVelocity = Vector3.Zero;
    }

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
        var at = car!.Transform.Position + new Vector3(-14f, 0.05f, 2.2f);
        truck = Instantiate(template, at, Quat.Euler(0, 90f, 0));
        SetLayer(truck.Transform, PhysicsLayers.NPC);
        foreach (var c in truck.GetComponents<Component>())
            if (c is VehicleController or CrashSystem or VehicleAudio) c.Enabled = false;
        var v = truck.GetComponent<Vehicle>()!;
        v.maxSpeed = 45f;
        v.IsSpeedUp = true;
        v.rb.Velocity = new Vector3(45f / 3.6f, 0, 0);
    }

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
        var flat = Quat.Euler(0, Quat.ToEuler(t.Rotation).Y, 0);
        var p = t.Position;
        ViewWorld(p + Vector3.Transform(eye * size, flat), p + Vector3.Transform(at * size, flat));
    }

    void ViewWorld(Vector3 eye, Vector3 at)
    {
        if (cam is null) return;
        eye.Y = MathF.Max(eye.Y, 0.6f);
        cam.Transform.SetPositionAndRotation(eye, Quat.LookRotation(Vec.Normalized(at - eye)));
    }

    void Shot(string name) => WindowedHost.Capture(Path.Combine(folder, $"vehicle-{vehicleIndex}-{name}.png"));
}
