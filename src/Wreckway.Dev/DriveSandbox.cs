using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A developer test track for the vehicles: asphalt with lane marks, a ramp, a slope up to a
/// plateau, a concrete wall, a slalom and a field of loose cones; off to the left desert, water and
/// snow patches and a roll ramp, off to the right the crash props (when registered) and a taxi and a
/// bus on a loop road; walls round the field. Any of the eight vehicles drives behind a damped chase
/// camera with the on-screen cockpit. F cycles the chase, a front-quarter view, a trackside view, the
/// driver's window and the traffic; R repairs the vehicle (a new one from the template at the start),
/// T hitches or drops the trailer on the vehicles with a tow ball; a vehicle that leaves the field
/// is put back. Reached with `--dev drive-sandbox [--vehicle N]`; with `--script` (the lap) or
/// `--showcase` (the grounds and the traffic) a scripted drive runs on virtual devices and
/// `--shots DIR` saves screenshots along the way.
/// </summary>
public static partial class DriveSandbox
{
    public sealed class Scene
    {
        public required Vehicle Vehicle;
        public required VirtualCamera[] Cameras;
        public required VehicleControlPanel Panel;
        public required int VehicleIndex;
        public int CameraIndex;
        public List<Vehicle> Traffic = new();
        public GameObject? Trailer;
        /// <summary>How many times the vehicle was rebuilt (repaired or put back on the field).</summary>
        public int Repairs;

        /// <summary>The trackside spotter: placed ahead of the car each time it is chosen.</summary>
        public VirtualCamera Trackside => Cameras[TracksideCamera];

        /// <summary>Makes the next camera the live one.</summary>
        public void NextCamera()
        {
            CameraIndex = (CameraIndex + 1) % Cameras.Length;
            if (CameraIndex == TracksideCamera)
            {
                // The trackside spotter stands ahead of the car and off to its left, and watches it go by.
                var t = Vehicle.Transform;
                var flat = Vec.Normalized(new Vector3(t.Forward.X, 0, t.Forward.Z));
                var left = new Vector3(-flat.Z, 0, flat.X);
                Cameras[CameraIndex].Transform.Position = t.Position + flat * 16f + left * 9f + new Vector3(0, 2.2f, 0);
                Cameras[CameraIndex].SnapToTarget();
            }
            for (int i = 0; i < Cameras.Length; i++) Cameras[i].Priority = i == CameraIndex ? 20 : 5;
        }
    }

    static readonly Color Grass = Color.Hex("#7DA453"), GrassDark = Color.Hex("#5F8A40"), Asphalt = Color.Hex("#474B52"),
        Kerb = Color.Hex("#D8413A"), Line = Color.Hex("#F2F0E8"), Concrete = Color.Hex("#B9B6AE"), ConeOrange = Color.Hex("#F26B21"),
        Bark = Color.Hex("#6B4A33"), Leaves = Color.Hex("#3E7A3A"), LeavesLight = Color.Hex("#5E9A46");

    /// <summary>The cameras F cycles through, by index: chase, front quarter, trackside, the driver's window, the traffic.</summary>
    public const int ChaseCamera = 0, QuarterCamera = 1, TracksideCamera = 2, DriverCamera = 3, TrafficCamera = 4;

    public const float TrackWidth = 30f, TrackStart = -30f, TrackEnd = 260f;
    public static readonly Vector3 RampAt = new(9f, 0f, 95f), SlopeAt = new(-9f, 0f, 70f), WallAt = new(0f, 0f, 340f);

    /// <summary>Builds the track and the vehicle into the active scene.</summary>
    public static Scene Build(int vehicleIndex)
    {
        Time.TargetFrameRate = 30;
        GameLayers.Define();
        Lighting();
        Ground();
        Track();
        Ramp();
        Slope();
        Wall();
        Cones();
        Trees();
        GroundPatches();
        RollRamp();
        PropRow();
        Edges();

        var vehicle = SpawnVehicle(vehicleIndex);
        var cameras = Cameras(vehicle, VehicleDesigns.All[vehicleIndex].Length / VehicleDesigns.All[0].Length);
        var panel = UIManager.Instance.PushPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
        DriveSandboxReadout.AddTo(panel, vehicle);
        var scene = new Scene { Vehicle = vehicle, Cameras = cameras, Panel = panel, VehicleIndex = vehicleIndex };
        scene.Traffic = Traffic();
        var watch = cameras[TrafficCamera];
        watch.Follow = watch.LookAt = scene.Traffic[0].Transform;
        Engine.Current.Assets.Load<PlayerInput>(PlayerInput.Address).SwitchCamera += scene.NextCamera;
        DriveSandboxKeeper.AddTo(scene);
        return scene;
    }

    /// <summary>The drivable vehicle, new from its template, at the start line.</summary>
    static Vehicle SpawnVehicle(int vehicleIndex)
    {
        var template = Engine.Current.Assets.Load<GameObject>(VehicleContent.TemplateAddress(vehicleIndex));
        var car = EngineObject.Instantiate(template, new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        var vehicle = car.GetComponent<Vehicle>()!;
        vehicle.maxSpeed = 100f;
        return vehicle;
    }

    /// <summary>
    /// Puts a new vehicle from the template at the start in place of the old one (dents, lost doors and
    /// all go with it), with the trailer hitched again if one was, and the cameras and readout on it.
    /// </summary>
    public static void Repair(Scene scene)
    {
        bool towing = scene.Trailer is not null;
        // The old controller empties the shared input lists as it goes: let it go first, then subscribe anew.
        EngineObject.DestroyImmediate(scene.Vehicle.GameObject);
        scene.Trailer = null;
        var vehicle = SpawnVehicle(scene.VehicleIndex);
        scene.Vehicle = vehicle;
        scene.Repairs++;
        var t = vehicle.Transform;
        for (int i = 0; i < scene.Cameras.Length; i++)
        {
            if (i == TrafficCamera) continue;
            var cam = scene.Cameras[i];
            if (cam.Follow is not null) cam.Follow = t;
            if (cam.LookAt is not null) cam.LookAt = t;
            cam.SnapToTarget();
        }
        foreach (var readout in scene.Panel.GameObject.GetComponentsInChildren<DriveSandboxReadout>()) readout.vehicle = vehicle;
        Engine.Current.Assets.Load<PlayerInput>(PlayerInput.Address).SwitchCamera += scene.NextCamera;
        if (!towing) return;
        scene.Cameras[ChaseCamera].FollowOffset /= TowingPullBack; // hitched again below
        ToggleTrailer(scene);
    }

    const float TowingPullBack = 1.7f;

    /// <summary>Hitches a trailer to a vehicle with a tow ball, or drops the one it pulls.</summary>
    public static bool ToggleTrailer(Scene scene)
    {
        var chase = scene.Cameras[ChaseCamera];
        if (scene.Trailer is { } old)
        {
            EngineObject.Destroy(old);
            scene.Trailer = null;
            chase.FollowOffset /= TowingPullBack;
            return true;
        }
        if (scene.Vehicle.Transform.Find(VehicleTemplateBuilder.HitchNode) is null) return false;
        scene.Trailer = TrailerBuilder.HitchTo(scene.Vehicle.GameObject);
        // Stand back far enough to see the trailer behind the car.
        chase.FollowOffset *= TowingPullBack;
        return true;
    }

    static void Lighting()
    {
        // The same look block a level document carries.
        LevelLook.Apply(new EnvironmentBlock
        {
            skyTop = "#3C78C2",
            skyHorizon = "#D6E5EE",
            skyGround = "#B4BFB2",
            ambientSky = "#A5C0DF",
            ambientGround = "#8E8468",
            ambientIntensity = 0.6f,
            fogColor = "#CFDFE8",
            fogDensity = 0.006f,
            fogStart = 40f,
            shadowDistance = 70f,
        });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.25f;
    }

    static MeshRenderer Draw(string name, Mesh mesh, Vector3 at, Quaternion? rotation = null, Material? material = null, bool shadows = true)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? Matte;
        r.CastShadows = shadows;
        return r;
    }

    static readonly Material Matte = new(Color.White) { Name = "Track", Specular = 0.05f };

    static void Ground()
    {
        // The whole field is one flat collider on the ground layer; the asphalt is painted on it.
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(800f, 2f, 800f);
        box.Center = new Vector3(0, -1f, 150f);
        const int n = 40;
        const float size = 800f;
        var heights = new float[n + 1, n + 1];
        var mesh = Primitives.Heightfield(heights, new Vector2(size), (p, _) =>
            Color.Lerp(Grass, GrassDark, 0.5f + 0.5f * MathF.Sin(p.X * 0.05f + MathF.Cos(p.Z * 0.04f) * 2f)));
        var r = Draw("Field", mesh, new Vector3(0, 0, 150f), shadows: false);
        r.Material = new Material(Color.White) { Name = "Field", Specular = 0.02f };
    }

    static void Track()
    {
        float length = TrackEnd - TrackStart, mid = (TrackStart + TrackEnd) / 2;
        Draw("Asphalt", Primitives.Plane(TrackWidth, length, Asphalt), new Vector3(0, 0.01f, mid), shadows: false);
        // The skid pad at the far end.
        Draw("Pad", Primitives.Plane(110f, 70f, Asphalt), new Vector3(0, 0.012f, TrackEnd + 30f), shadows: false);
        var marks = new MeshBuilder();
        for (float z = TrackStart + 4f; z < TrackEnd - 2f; z += 9f)
            marks.Append(Primitives.Plane(0.25f, 4f, Line), Matrix4x4.CreateTranslation(0, 0, z));
        foreach (float x in new[] { -TrackWidth / 2 + 0.6f, TrackWidth / 2 - 0.6f })
            marks.Append(Primitives.Plane(0.22f, length - 2f, Line), Matrix4x4.CreateTranslation(x, 0, mid));
        // Kerbs: red and white blocks along both edges.
        int k = 0;
        for (float z = TrackStart; z < TrackEnd; z += 2f, k++)
            foreach (float x in new[] { -TrackWidth / 2 - 0.5f, TrackWidth / 2 + 0.5f })
                marks.Append(Primitives.Box(new Vector3(1f, 0.06f, 2f), k % 2 == 0 ? Kerb : Line), Matrix4x4.CreateTranslation(x, 0.02f, z + 1f));
        Draw("Marks", marks.ToMesh("Marks"), new Vector3(0, 0.02f, 0), shadows: false);
    }

    /// <summary>A solid convex block from a side profile (z, y) extruded across x, visible and solid.</summary>
    static void Block(string name, Vector2[] profile, float width, Vector3 at, Color color)
    {
        var mb = new MeshBuilder();
        // Profile x is the track's z; extrude across the track's x.
        var side = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1);
        mb.Append(Primitives.Extrude(profile, width, color), side);
        var mesh = mb.ToMesh(name);
        var r = Draw(name, mesh, at);
        r.GameObject.Layer = GameLayers.Ground;
        var col = r.GameObject.AddComponent<MeshCollider>();
        col.Convex = true;
        col.SetMesh(mesh.Vertices, mesh.Triangles);
    }

    static void Ramp()
    {
        var profile = new[] { new Vector2(0, 0), new Vector2(7f, 1.1f), new Vector2(8.5f, 1.1f), new Vector2(8.5f, 0) };
        Block("Ramp", profile, 5f, RampAt, Color.Hex("#C9A227"));
        // Warning chevrons on the ramp's face.
        var stripes = new MeshBuilder();
        for (int i = 0; i < 4; i++)
            stripes.Append(Primitives.Box(new Vector3(0.5f, 0.02f, 0.8f), Color.Hex("#2B2B2B")),
                Matrix4x4.CreateRotationX(-MathF.Atan2(1.1f, 7f)) * Matrix4x4.CreateTranslation(-1.8f + i * 1.2f, 0.5f + 0.01f, 3.1f));
        Draw("RampStripes", stripes.ToMesh("RampStripes"), RampAt);
    }

    static void Slope()
    {
        // Up at about 8 degrees to a 2.8 m plateau, and down again gently.
        var profile = new[] { new Vector2(0, 0), new Vector2(20f, 2.8f), new Vector2(34f, 2.8f), new Vector2(58f, 0) };
        Block("Slope", profile, 9f, SlopeAt, Concrete);
    }

    static void Wall()
    {
        var wall = new GameObject("Wall") { Layer = GameLayers.Ground };
        wall.Transform.Position = WallAt + new Vector3(0, 1.5f, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 3f, 1.2f);
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(60f, 3f, 1.2f), Concrete), Matrix4x4.Identity);
        for (int i = 0; i < 20; i++)
            mb.Append(Primitives.Box(new Vector3(1.5f, 0.5f, 0.02f), i % 2 == 0 ? Kerb : Line), Matrix4x4.CreateTranslation(-28.5f + i * 3f, 0.6f, -0.61f));
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Wall");
        r.Material = Matte;
    }

    static Mesh? coneMesh;

    static Mesh ConeMesh()
    {
        if (coneMesh is not null) return coneMesh;
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(0.42f, 0.04f, 0.42f), Color.Hex("#222325")), Matrix4x4.CreateTranslation(0, 0.02f, 0));
        mb.Append(Primitives.Cone(0.17f, 0.66f, 12, ConeOrange), Matrix4x4.CreateTranslation(0, 0.37f, 0));
        mb.Append(Primitives.Cylinder(0.115f, 0.09f, 12, Line), Matrix4x4.CreateTranslation(0, 0.4f, 0));
        return coneMesh = mb.ToMesh("Cone");
    }

    /// <summary>Soft plastic: a cone that is hit flies off the bumper instead of riding on it.</summary>
    public static readonly PhysicMaterial ConePlastic = new("ConePlastic", 0.5f, 0.4f);

    /// <summary>A loose 3 kg traffic cone.</summary>
    public static GameObject Cone(Vector3 at)
    {
        var go = new GameObject("Cone") { Layer = GameLayers.Prop };
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ConeMesh();
        r.Material = Matte;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.7f, 0.4f);
        box.Center = new Vector3(0, 0.35f, 0);
        box.Material = ConePlastic;
        go.AddComponent<Rigidbody>().Mass = 3f;
        return go;
    }

    public static readonly List<Vector3> ConePlaces = new();

    static void Cones()
    {
        ConePlaces.Clear();
        // A slalom down the middle, then a grid on the skid pad.
        for (int i = 0; i < 8; i++) ConePlaces.Add(new Vector3(i % 2 == 0 ? -2.5f : 2.5f, 0, 140f + i * 12f));
        for (int x = -2; x <= 2; x++)
            for (int z = 0; z < 3; z++)
                ConePlaces.Add(new Vector3(x * 3f, 0, TrackEnd + 25f + z * 3f));
        foreach (var p in ConePlaces) Cone(p);
    }

    static void Trees()
    {
        var rand = new Random(7);
        var mb = new MeshBuilder();
        for (int i = 0; i < 70; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            var at = new Vector3(side * (TrackWidth / 2 + 10f + (float)rand.NextDouble() * 60f), 0, -40f + (float)rand.NextDouble() * 420f);
            if (MathF.Abs(at.X) < 70 && at.Z > TrackEnd - 10 && at.Z < TrackEnd + 70) continue; // keep the pad clear
            float h = 3f + (float)rand.NextDouble() * 3f;
            mb.Append(Primitives.Cylinder(0.18f, h * 0.4f, 6, Bark), Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.2f, 0)));
            mb.Append(Primitives.Cone(h * 0.3f, h * 0.75f, 8, i % 3 == 0 ? LeavesLight : Leaves), Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.4f + h * 0.37f, 0)));
        }
        Draw("Trees", mb.ToMesh("Trees"), Vector3.Zero);
    }

    static VirtualCamera[] Cameras(Vehicle vehicle, float size)
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().FieldOfView = 55f;
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 0.8f);
        main.AddComponent<CrashCameraShake>().target = vehicle.rb;
        var data = vehicle.data;
        var offset = data is null || data._3rdCMPositionOffset == Vector3.Zero ? new Vector3(0, 2.4f, -6.5f) : data._3rdCMPositionOffset;
        var t = vehicle.Transform;

        var chase = new GameObject("Chase").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = t;
        chase.FollowOffset = offset;
        chase.Damping = new Vector3(0.25f, 0.4f, 0.35f);
        chase.AimDamping = 0.12f;
        chase.LookAtOffset = new Vector3(0, 1.0f, 2f);
        chase.Priority = 20;

        var quarter = new GameObject("FrontQuarter").AddComponent<VirtualCamera>();
        quarter.Follow = quarter.LookAt = t;
        quarter.FollowSpace = FollowSpace.Target;
        quarter.FollowOffset = new Vector3(-2.4f, 3.4f, 5.2f) * MathF.Max(1f, size);
        quarter.Damping = new Vector3(0.1f, 0.1f, 0.1f);
        quarter.AimDamping = 0.05f;
        quarter.LookAtOffset = new Vector3(0, 0.3f, 0.9f) * MathF.Max(1f, size);
        quarter.FieldOfView = 50f;
        quarter.Priority = 5;

        var trackside = new GameObject("Trackside").AddComponent<VirtualCamera>();
        trackside.Transform.Position = new Vector3(-12f, 2.5f, 30f);
        trackside.LookAt = t;
        trackside.LookAtOffset = new Vector3(0, 0.8f, 0);
        trackside.AimDamping = 0.08f;
        trackside.FieldOfView = 40f;
        trackside.Priority = 5;
        // Beside the driver's door, looking in at the hands on the wheel.
        var seat = VehicleModelBuilder.DriverSeat(VehicleDesigns.All[Array.FindIndex(VehicleDesigns.All, d => d.ModelName == data?.vehicleName) is >= 0 and var k ? k : 0]);
        var window = new GameObject("DriverWindow").AddComponent<VirtualCamera>();
        window.Follow = window.LookAt = t;
        window.FollowSpace = FollowSpace.Target;
        window.FollowOffset = seat + new Vector3(-1.25f, 0.75f, 0.95f);
        window.LookAtOffset = seat + new Vector3(0.05f, 0.5f, 0.35f);
        window.Damping = new Vector3(0.02f, 0.02f, 0.02f);
        window.AimDamping = 0.02f;
        window.FieldOfView = 50f;
        window.Priority = 5;

        // Trailing the traffic round its loop (aimed once the traffic is on the road).
        var traffic = new GameObject("TrafficWatch").AddComponent<VirtualCamera>();
        traffic.FollowOffset = new Vector3(-9f, 7f, -16f);
        traffic.Damping = new Vector3(0.4f, 0.5f, 0.4f);
        traffic.AimDamping = 0.15f;
        traffic.LookAtOffset = new Vector3(0, 1.2f, 3f);
        traffic.FieldOfView = 50f;
        traffic.Priority = 5;
        return new[] { chase, quarter, trackside, window, traffic };
    }
}
