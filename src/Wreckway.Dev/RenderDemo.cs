/*
 * Turns the command line into window options and, once the host is running, builds the whole scene
 * in a single call to Build. The steps feed one another: the ground step yields the road points
 * that the car's path follows, and the car and crate transforms become the targets of the cameras.
 * Height is the shared source of ground level, used for the terrain mesh as well as for the road,
 * trees, rocks, crate and chimney, so a change to it moves them together. After Build returns,
 * components attached to the objects carry the motion; the only code from here that still runs is
 * the set of callbacks on the timeline's signal track.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// A developer scene that shows the renderer, cameras and timelines together: a lit valley
/// with a road, a car riding a path with dust behind it, a crate whose side dents and springs
/// back through a blend shape, smoke, and a looping cut-scene that moves the view between
/// three virtual cameras. Reached with `--dev render-demo`; not part of the game's flow.
/// </summary>
internal static class RenderDemo
{
    /// <summary>Runs the demo in a window; with a screenshot path it runs a fixed number of frames, saves and quits.</summary>
    public static int Run(string[] args)
    {
        string? shot = Option(args, "--screenshot");
        // An explicit --frames wins; otherwise a screenshot run gets 120 frames and a plain run
        // gets 0. At the 30 frames a second set in Build, 120 frames are four seconds, which still
        // falls in the wide shot; a picture of the chase view needs more than 180 frames, because
        // the blend into it ends at second 6.
        int frames = int.TryParse(Option(args, "--frames"), out var f) ? f : shot is null ? 0 : 120;
        // The time step is fixed as soon as a picture or a frame count is asked for, so that a
        // given frame number shows the same moment on a fast or a slow machine.
        var options = new WindowedHostOptions
        {
            Title = "Wreckway - render demo",
            MaxFrames = frames,
            ScreenshotPath = shot,
            FixedTimeStep = shot is not null || frames > 0,
            Antialiasing = !args.Contains("--no-msaa"),
        };
        using var host = new WindowedHost(options);
        host.Run(_ => Build());
        return 0;
    }

    /// <summary>
    /// Gives the argument that follows the first occurrence of the switch, or null when the switch
    /// is absent or is the last argument. The null is what makes the frame count fall back to its
    /// default.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Paint is given to a material, while the other colours here go into mesh vertices drawn with
    /// a white material, so that one mesh can carry several shades.
    /// </summary>
    static readonly Color Grass = Color.Hex("#7FA650"), GrassDark = Color.Hex("#5E8A3E"), Sand = Color.Hex("#D9C38F");
    static readonly Color Asphalt = Color.Hex("#4A4E55"), Paint = Color.Hex("#E0463C"), Cabin = Color.Hex("#F2EEE6");

    /// <summary>Builds the scene into the active scene of the running engine.</summary>
    public static void Build()
    {
        Time.TargetFrameRate = 30;
        // The same look block a level document carries.
        LevelLook.Apply(new EnvironmentBlock
        {
            skyTop = "#3F7CC4",
            skyHorizon = "#D8E6EC",
            skyGround = "#B7C2B8",
            ambientSky = "#A7C2E0",
            ambientGround = "#9A8A6A",
            ambientIntensity = 0.6f,
            fogColor = "#D0E0E8",
            fogDensity = 0.011f,
            fogStart = 20f,
        });

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(42f, -40f, 0f);
        sun.AddComponent<Light>().Intensity = 1.25f;

        BuildGround(out var roadPoints);
        BuildProps();
        var car = BuildCar(roadPoints);
        var crate = BuildDentingCrate(new Vector3(-6f, 0f, 4f));
        // Has to run before BuildCameras, which looks up the Sparks object made in this step by
        // its name.
        BuildSmoke(new Vector3(9f, 0f, 12f));
        BuildCameras(car, crate);
    }

    /// <summary>
    /// Ground height at a world position, from the distance r to the centre. It is exactly 0 up to
    /// r = 24; from there a ripple of at most 0.25 fades in until r = 32, and from r = 28 the hills
    /// climb by 0.22 per unit, scaled by a wave between 0.4 and 1. At r = 38 the hills therefore
    /// add between 0.88 and 2.2. The crates, ramp and booth use fixed heights and rely on the flat
    /// middle.
    /// </summary>
    static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float hills = MathF.Max(0, r - 28f) * 0.22f;
        return hills * (0.7f + 0.3f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.09f)) + 0.25f * MathF.Sin(x * 0.3f + z * 0.2f) * Mathf.Clamp01((r - 24f) / 8f); // flat where the road runs
    }

    static void BuildGround(out List<Vector3> road)
    {
        int n = 44;
        float size = 180f;
        // 44 cells need 45 samples a side. They run from -90 to 90 on both axes, about 4.1 units
        // apart, so finer detail in Height does not show in the mesh.
        var heights = new float[n + 1, n + 1];
        for (int x = 0; x <= n; x++)
            for (int z = 0; z <= n; z++)
                heights[x, z] = Height(-size / 2 + size * x / n, -size / 2 + size * z / n);
        var mesh = Primitives.Heightfield(heights, new Vector2(size), (p, nrm) =>
        {
            // A slow wave mixes in up to 60 percent of the darker grass. Above a height of 5 the
            // result fades towards a grey green, reached in full at 11.
            float k = 0.5f + 0.5f * MathF.Sin(p.X * 0.37f + p.Z * 0.21f);
            var c = Color.Lerp(Grass, GrassDark, k * 0.6f);
            return p.Y > 5f ? Color.Lerp(c, Color.Hex("#9BA58A"), Mathf.Clamp01((p.Y - 5f) / 6f)) : c;
        });
        var ground = new GameObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White) { Specular = 0.02f, Name = "Ground" };
        r.CastShadows = false;

        // A loop of road round the middle of the valley.
        road = new List<Vector3>();
        // The inclusive bound makes 49 points, the last falling on the first, which closes the
        // strip into a ring. The loop stays within about 19 units of the centre, and half the
        // shoulder's width adds 3.7, so its edge at about 22.7 keeps inside the flat radius of 24.
        for (int i = 0; i <= 48; i++)
        {
            float a = MathF.Tau * i / 48;
            var p = new Vector3(MathF.Sin(a) * 19f, 0, MathF.Cos(a) * 13f + MathF.Sin(2 * a) * 3f);
            p.Y = Height(p.X, p.Z) + 0.06f;
            road.Add(p);
        }
        // The sand strip is wider than the asphalt by 0.9 on either side and is lifted less, 0.02
        // against 0.05, so the two surfaces do not share a plane and flicker where they overlap.
        var shoulder = new GameObject("Shoulder").AddComponent<MeshRenderer>();
        shoulder.Mesh = Primitives.RoadStrip(road, 7.4f, Sand, lift: 0.02f);
        shoulder.Material = new Material(Color.White) { Specular = 0.02f };
        shoulder.CastShadows = false;
        var asphalt = new GameObject("Road").AddComponent<MeshRenderer>();
        asphalt.Mesh = Primitives.RoadStrip(road, 5.6f, Asphalt, lift: 0.05f);
        asphalt.Material = new Material(Color.White) { Specular = 0.1f };
        asphalt.CastShadows = false;
    }

    /// <summary>
    /// Makes an object with one mesh and one material. The position is in world space without a
    /// parent and in the parent's space with one, so parts of a tree or a car are given relative to
    /// their root; the angles are local in both cases.
    /// </summary>
    static MeshRenderer Place(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler = default, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent is null) go.Transform.Position = pos; else go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }

    static void BuildProps()
    {
        var trunk = Primitives.Cylinder(0.18f, 1.6f, 7, Color.Hex("#7A5A3C"), flat: true);
        var crown = Primitives.Cone(1.3f, 3.2f, 7, Color.Hex("#3F7A45"));
        var crownLow = Primitives.Cone(1.6f, 2.6f, 7, Color.Hex("#4C8C4E"));
        var plain = new Material(Color.White) { Specular = 0.05f, Name = "Scenery" };
        // Trees and rocks must hang under this root before the combine call that follows them. The
        // crates, ramp and booth are placed without a parent and so stay out of the batch.
        var scenery = new GameObject("Scenery");
        var spots = new[]
        {
            new Vector3(-27, 0, 6), new Vector3(-25, 0, -9), new Vector3(-30, 0, -2), new Vector3(26, 0, -6), new Vector3(29, 0, 4),
            new Vector3(3, 0, 24), new Vector3(-9, 0, 23), new Vector3(14, 0, -21), new Vector3(-4, 0, -22), new Vector3(32, 0, 16),
            new Vector3(-33, 0, 18), new Vector3(20, 0, 26), new Vector3(0, 0, 3), new Vector3(5, 0, -4),
        };
        int i = 0;
        foreach (var s in spots)
        {
            var p = s with { Y = Height(s.X, s.Z) };
            // Varies the size between 0.8 and 1.15 from the index instead of a random number, so
            // each run grows the same trees. The scale sits on the tree's root and carries trunk
            // and crown with it.
            float k = 0.8f + 0.35f * MathF.Abs(MathF.Sin(i * 1.7f));
            var tree = new GameObject("Tree" + i, scenery.Transform);
            tree.Transform.Position = p;
            tree.Transform.LocalScale = new Vector3(k);
            tree.Transform.LocalEulerAngles = new Vector3(0, i * 47f, 0);
            Place("Trunk", trunk, plain, new Vector3(0, 0.8f, 0), parent: tree.Transform);
            Place("Crown", i % 2 == 0 ? crown : crownLow, plain, new Vector3(0, 2.9f, 0), parent: tree.Transform);
            i++;
        }
        var rock = Primitives.Sphere(1f, 7, 5, Color.Hex("#8F8C86"));
        for (int k = 0; k < 6; k++)
        {
            var p = new Vector3(-14 + k * 6.5f, 0, k % 2 == 0 ? 3.5f : -3.5f);
            p.Y = Height(p.X, p.Z) + 0.2f;
            var r = Place("Rock" + k, rock, plain, p, new Vector3(10 * k, 33 * k, 0), scenery.Transform);
            r.Transform.LocalScale = new Vector3(0.8f + 0.2f * k % 3, 0.55f, 0.9f);
        }
        // Trees and rocks never move: one draw for all of them.
        StaticBatching.Combine(scenery);
        var crateMat = new Material(Color.Hex("#C98F4E")) { Specular = 0.05f };
        var crateMesh = Primitives.RoundedBox(Vector3.One, 0.06f, 1);
        for (int k = 0; k < 5; k++)
        {
            // Integer division picks the layer and the remainder the column: crates 0 to 2 stand
            // on the ground, 3 and 4 on top and half a unit further along Z. Crate 4, for example,
            // lands at (5.6, 1.5, -1).
            var p = new Vector3(4.5f + (k % 3) * 1.1f, 0.5f + (k / 3) * 1.0f, -1.5f + (k / 3) * 0.5f);
            Place("Crate" + k, crateMesh, crateMat, p, new Vector3(0, k * 13, 0));
        }
        // A ramp and a glass booth.
        var ramp = Primitives.Extrude(new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 1.2f) }, 3f, Color.Hex("#E8B13A"));
        Place("Ramp", ramp, new Material(Color.White) { Specular = 0.2f }, new Vector3(-9f, 0f, -1f), new Vector3(0, 0, 0));
        Place("Booth", Primitives.Box(1.6f, 0.3f, 1.6f, Color.Hex("#D8D4CC")), plain, new Vector3(-3f, 0.15f, -5f));
        Place("BoothRoof", Primitives.Box(1.8f, 0.15f, 1.8f, Color.Hex("#3A6EA5")), plain, new Vector3(-3f, 2.5f, -5f));
        // The pane spans heights 0.3 to 2.4, from the top of the base to just under the roof,
        // whose underside is at 2.425.
        var glass = Place("BoothGlass", Primitives.Box(1.5f, 2.1f, 1.5f), Material.Glass(Color.Hex("#BFE3F2"), 0.3f), new Vector3(-3f, 1.35f, -5f));
        glass.CastShadows = false;
        Place("Lamp", Primitives.Sphere(0.18f, 8, 6), new Material(Color.Hex("#FFE7A8")) { Emission = Color.Hex("#FFD56A"), Unlit = true }, new Vector3(-3f, 2.1f, -5f));
    }

    static Transform BuildCar(List<Vector3> road)
    {
        var pathGo = new GameObject("RoadPath");
        var path = pathGo.AddComponent<WaypointPath>();
        // Leaves out the closing point, which repeats the first: 49 road points become 48
        // waypoints, and Looped joins the last to the first. Keeping it would add a segment of no
        // length.
        var pts = new Vector3[road.Count - 1];
        for (int i = 0; i < pts.Length; i++) pts[i] = road[i] + new Vector3(0, 0.0f, 0);
        path.Waypoints = pts;
        path.Looped = true;

        // The cart is on the root and the body parts are its children, so moving the root moves
        // the whole car. The front is +Z, where the lamps sit, and local height 0 is the road
        // surface.
        var car = new GameObject("Car");
        var cart = car.AddComponent<PathCart>();
        cart.Path = path;
        cart.Speed = 7f;
        var paint = new Material(Paint) { Specular = 0.6f };
        var dark = new Material(Color.Hex("#2B2D31")) { Specular = 0.1f };
        Place("Body", Primitives.RoundedBox(new Vector3(1.8f, 0.7f, 3.9f), 0.22f, 2), paint, new Vector3(0, 0.75f, 0), parent: car.Transform);
        Place("Cabin", Primitives.RoundedBox(new Vector3(1.5f, 0.6f, 2.0f), 0.2f, 2, Cabin), new Material(Color.White) { Specular = 0.4f }, new Vector3(0, 1.35f, -0.25f), parent: car.Transform);
        var glass = Place("Windscreen", Primitives.Box(1.42f, 0.42f, 1.9f), Material.Glass(Color.Hex("#223444"), 0.7f), new Vector3(0, 1.38f, -0.25f), parent: car.Transform);
        // Widens the glass from 1.42 to about 1.53, just past the cabin's 1.5; unscaled, its sides
        // would be buried inside the cabin.
        glass.Transform.LocalScale = new Vector3(1.08f, 1f, 1.04f);
        var wheel = Primitives.Cylinder(0.38f, 0.28f, 10, flat: true);
        // The quarter turn about Z lays the cylinder's axis across the car. The centre height
        // equals the radius of 0.38, so the wheels touch local height 0.
        foreach (var (x, z) in new[] { (-0.9f, 1.25f), (0.9f, 1.25f), (-0.9f, -1.25f), (0.9f, -1.25f) })
            Place("Wheel", wheel, dark, new Vector3(x, 0.38f, z), new Vector3(0, 0, 90), car.Transform);
        Place("LightL", Primitives.Box(0.35f, 0.14f, 0.05f), new Material(Color.Hex("#FFF4D0")) { Emission = Color.Hex("#FFF0C0"), Unlit = true }, new Vector3(-0.55f, 0.85f, 1.95f), parent: car.Transform);
        Place("LightR", Primitives.Box(0.35f, 0.14f, 0.05f), new Material(Color.Hex("#FFF4D0")) { Emission = Color.Hex("#FFF0C0"), Unlit = true }, new Vector3(0.55f, 0.85f, 1.95f), parent: car.Transform);

        // Dust thrown up behind the rear wheels.
        var dustGo = new GameObject("Dust", car.Transform);
        dustGo.Transform.LocalPosition = new Vector3(0, 0.55f, -2.1f);
        // The half turn points the emitter backwards and the negative pitch tilts it upwards. It
        // sits at -2.1, just behind the tail of the body at -1.95.
        dustGo.Transform.LocalEulerAngles = new Vector3(-15f, 180f, 0);
        var dust = dustGo.AddComponent<ParticleSystem>();
        dust.EmissionRate = 28f;
        dust.StartLifetime = new Vector2(1.2f, 2.2f);
        dust.StartSpeed = new Vector2(0.8f, 2.2f);
        dust.StartSize = new Vector2(0.4f, 0.7f);
        dust.SizeOverLifetime = new Vector2(0.6f, 2.2f);
        dust.StartColor = Color.Hex("#D9C7A0").WithAlpha(0.55f);
        dust.StartColor2 = Color.Hex("#C2AE85").WithAlpha(0.4f);
        // Each puff starts and ends fully transparent, so none pops in or out of view.
        dust.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.12f, Color.White), (1f, Color.White.WithAlpha(0f)));
        dust.GravityModifier = -0.09f;
        dust.Drag = 0.8f;
        dust.ShapeAngle = 30f;
        dust.ShapeRadius = 0.6f;
        // At 28 particles a second living 2.2 seconds at most, about 62 are alive at once, so the
        // cap leaves room; raising the rate or lifetime past it would cut the trail short.
        dust.MaxParticles = 120;
        return car.Transform;
    }

    static Transform BuildDentingCrate(Vector3 at)
    {
        // A big crate whose front face caves in and springs back: one blend shape.
        var mesh = Primitives.RoundedBox(new Vector3(2.2f, 2.2f, 2.2f), 0.12f, 2, Color.Hex("#3E86C6"), flatDivisions: 8);
        // One offset per vertex, in the mesh's own order. Entries that the loop skips stay zero,
        // so the rest of the crate holds its shape.
        var delta = new Vector3[mesh.VertexCount];
        for (int i = 0; i < delta.Length; i++)
        {
            var v = mesh.Vertices[i];
            if (v.Z < 0.9f) continue;
            // Both factors fall from 1 at the middle of the face to 0 at its edges, 1.1 away,
            // which keeps the rim closed. The centre moves in by 0.75, while a vertex halfway out
            // on both axes moves by 0.75 * 0.5 * 0.5, about 0.19.
            float fx = 1f - MathF.Min(1f, MathF.Abs(v.X) / 1.1f), fy = 1f - MathF.Min(1f, MathF.Abs(v.Y) / 1.1f);
            delta[i] = new Vector3(0, 0, -0.75f * fx * fy);
        }
        mesh.AddBlendShape("Dent", delta);
        var go = new GameObject("DentCrate");
        go.Transform.Position = at + new Vector3(0, 1.1f + Height(at.X, at.Z), 0);
        // Turns the denting +Z face to within about 20 degrees of the wide camera, so the dent is
        // visible in the opening shot.
        go.Transform.LocalEulerAngles = new Vector3(0, 235f, 0);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Material = new Material(Color.White) { Specular = 0.35f };
        go.AddComponent<DemoDentPulse>();
        return go.Transform;
    }

    static void BuildSmoke(Vector3 at)
    {
        var chimney = Place("Chimney", Primitives.Cylinder(0.5f, 3f, 8, Color.Hex("#A35D45"), flat: true), new Material(Color.White) { Specular = 0.05f }, at + new Vector3(0, 1.5f + Height(at.X, at.Z), 0));
        var smokeGo = new GameObject("Smoke", chimney.Transform);
        // The chimney is 3 high around its centre, so 1.6 is just above its rim; the pitch of -90
        // sends the smoke straight up.
        smokeGo.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        smokeGo.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 9f;
        smoke.StartLifetime = new Vector2(3f, 4.5f);
        smoke.StartSpeed = new Vector2(1.0f, 1.6f);
        smoke.StartSize = new Vector2(0.6f, 0.9f);
        smoke.SizeOverLifetime = new Vector2(0.7f, 3.2f);
        smoke.StartColor = Color.Hex("#F4F4F2").WithAlpha(0.7f);
        smoke.StartColor2 = Color.Hex("#C9CCCF").WithAlpha(0.6f);
        smoke.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0.2f)), (0.15f, Color.White), (1f, Color.White.WithAlpha(0f)));
        smoke.GravityModifier = -0.02f;
        smoke.ShapeAngle = 12f;
        smoke.MaxParticles = 60;
        // Sparks from an anvil-like block now and then.
        var sparksGo = new GameObject("Sparks");
        sparksGo.Transform.Position = new Vector3(6f, 1.2f, -1.5f);
        sparksGo.Transform.LocalEulerAngles = new Vector3(-70f, 0, 0);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        // With no steady emission, the sparks come solely from the burst of 40 at the start of a
        // cycle, and the timeline calls Play to set one off.
        sparks.EmissionRate = 0f;
        sparks.Duration = 1.5f;
        sparks.Bursts = new[] { new ParticleBurst(0f, 40) };
        sparks.StartLifetime = new Vector2(0.4f, 0.9f);
        sparks.StartSpeed = new Vector2(3f, 6f);
        sparks.StartSize = new Vector2(0.08f, 0.14f);
        sparks.SizeOverLifetime = new Vector2(1f, 0.2f);
        sparks.StartColor = Color.Hex("#FFD070");
        sparks.StartColor2 = Color.Hex("#FF8A30");
        sparks.GravityModifier = 1f;
        sparks.ShapeAngle = 35f;
        sparks.Blend = BlendMode.Additive;
        sparks.Unlit = true;
    }

    static void BuildCameras(Transform car, Transform crate)
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1.5f);

        var rig = new GameObject("Cameras");
        var wide = new GameObject("Wide", rig.Transform).AddComponent<VirtualCamera>();
        wide.Transform.Position = new Vector3(-24f, 9f, -22f);
        wide.LookAt = crate;
        wide.LookAtOffset = new Vector3(4f, -1f, 0f);
        wide.FieldOfView = 48f;
        wide.Priority = 10;

        var chase = new GameObject("Chase", rig.Transform).AddComponent<VirtualCamera>();
        chase.Follow = car;
        chase.LookAt = car;
        chase.FollowOffset = new Vector3(2.5f, 2.6f, -8f);
        chase.Damping = new Vector3(0.4f, 0.6f, 0.5f);
        chase.FieldOfView = 55f;
        chase.Priority = 5;

        var orbit = new GameObject("Orbit", rig.Transform).AddComponent<OrbitCamera>();
        orbit.Follow = crate;
        orbit.Radius = 9f;
        orbit.HorizontalAxis.Value = -150f;
        // A constant input takes the place of a player's, so the orbit view turns by itself.
        orbit.HorizontalAxis.InputValue = 0.05f;
        orbit.VerticalAxis.Value = 0.35f;
        orbit.FieldOfView = 50f;
        orbit.Priority = 5;

        // A looping cut-scene: signals first, the camera track second (bound to the brain).
        var asset = new TimelineAsset("Demo tour") { FixedDuration = 18 };
        var signals = asset.Add(new SignalTrack());
        signals.At(0.0, () => Log.Info("Demo tour: wide shot"));
        signals.At(5.0, () => Log.Info("Demo tour: chase shot"));
        signals.At(11.0, () => Log.Info("Demo tour: orbit shot"));
        var shots = asset.Add(new CameraTrack());
        // The arguments are camera, start and length. The shots cover 0 to 6, 5 to 12 and 11 to
        // 18, giving blends at 5 to 6 and 11 to 12, and the last ends with the fixed duration of
        // 18. Moving a start means moving its log signal too.
        shots.AddShot(wide, 0, 6.0);
        shots.AddShot(chase, 5.0, 7.0);   // overlaps the wide shot: a one-second blend
        shots.AddShot(orbit, 11.0, 7.0);
        // Found by name, so renaming the object or building the cameras first would leave a null
        // here and throw. The signal fires at second 12, when the blend into the orbit shot is
        // complete.
        var sparks = GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        signals.At(12.0, () => sparks.Play());
        var director = new GameObject("Director").AddComponent<TimelinePlayer>();
        director.Asset = asset;
        director.WrapMode = TimelineWrap.Loop;
        var outputs = asset.Outputs.ToList();
        // Outputs are taken in the order the tracks were added, so index 1 is the camera track; a
        // track added ahead of it would shift the index and bind the brain to the wrong one. The
        // binding is made before Play so that the first shot already has a brain to drive.
        director.SetGenericBinding(outputs[1].SourceObject, brain);
        director.Play();
    }
}
