using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine;

// The eight game vehicles driven by their drivetrains (throttle and a steady steering input) among
// 200 loose props on a 5,000-triangle track, 20 simulated seconds at the game's 30 frames per second,
// single-threaded. The game layer (every game component on the cars: drivetrain, anti-roll bars, visual
// wheels, ground effects on the desert track, the driver's constraints, the crash systems) is timed directly: marker components registered before and after
// the cars read the clock as each update walk reaches them, so the figure is the time spent in the cars'
// own Update, FixedUpdate and LateUpdate, free of the physics' round-to-round noise. The baseline run is
// the same world with those components switched off and the same torques written straight onto the
// wheels (panes and doors ride along in both); its whole-run ratio is given for reference.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_Vehicle() => Program.Add("vehicle", VehicleBenchmark.Run);
}
#pragma warning restore CS0436

internal static class VehicleBenchmark
{
    const float Frame = 1f / 30f;
    const int Frames = 600; // 20 s
    /// <summary>
    /// Must not exceed Frames: the allocation mark is taken at frame Frames - SteadyFrames, here
    /// 600 - 300 = 300.
    /// </summary>
    const int SteadyFrames = 300;
    const int Props = 200;
    const int Grid = 50;
    const float Size = 260f;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Console.WriteLine($"8 vehicles, {Props} props, {Grid * Grid * 2} track triangles, {Frames} frames of {Frame:0.0000} s, single-threaded");
        var gameRounds = new Rounds(higherIsBetter: false);
        var plainRounds = new Rounds(higherIsBetter: false);
        var ratioRounds = new Rounds(higherIsBetter: false);
        long gameAlloc = 0, plainAlloc = 0;
        var layer = new List<double>();
        var share = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var (pt, pa, _) = RunOnce(gameLayer: false);
            var (gt, ga, lt) = RunOnce(gameLayer: true);
            Console.WriteLine($"round {round}: game {gt:F0} ms (of it the game layer {lt:F1} ms, {100 * lt / gt:F1} %), plain {pt:F0} ms, ratio {gt / pt:F2}");
            gameRounds.Add(gt);
            plainRounds.Add(pt);
            ratioRounds.Add(gt / pt);
            layer.Add(lt);
            share.Add(lt / gt);
            gameAlloc = ga;
            plainAlloc = pa;
        }
        layer.Sort();
        share.Sort();
        double simSeconds = Frames * Frame;
        Console.WriteLine($"game vehicles, ms a run: {gameRounds.Summary()}; median {gameRounds.Median / simSeconds:F1} ms per simulated second ({1000.0 * simSeconds / gameRounds.Median:F0}x real time), worst {1000.0 * simSeconds / gameRounds.Worst:F0}x");
        Console.WriteLine($"plain wheels, ms a run:  {plainRounds.Summary()}; median {plainRounds.Median / simSeconds:F1} ms per simulated second ({1000.0 * simSeconds / plainRounds.Median:F0}x real time), worst {1000.0 * simSeconds / plainRounds.Worst:F0}x");
        Console.WriteLine($"ratio game / plain, each round in the same round: {ratioRounds.Summary("F2")} (whole runs, for reference)");
        Console.WriteLine($"game layer, timed directly (median of rounds): {1000 * layer[layer.Count / 2] / Frames:F1} us per frame for 8 cars, {100 * share[share.Count / 2]:F1} % of the frame");
        Console.WriteLine($"allocated per frame, steady state (last {SteadyFrames} frames): game {gameAlloc / (double)SteadyFrames:F1} B, plain {plainAlloc / (double)SteadyFrames:F1} B");
        return 0;
    }

    /// <summary>Reads the clock when an update walk reaches it: one is registered before the cars, one after.</summary>
    sealed class Marker : Component
    {
        public Marker? start;
        public long mark, ticks;
        public bool counting;

        void Hit()
        {
            long now = Stopwatch.GetTimestamp();
            if (start is null) mark = now;
            else if (start.counting) start.ticks += now - start.mark;
        }

        protected override void Update() => Hit();
        protected override void FixedUpdate() => Hit();
        protected override void LateUpdate() => Hit();
    }

    static (double ms, long alloc, double layerMs) RunOnce(bool gameLayer)
    {
        using var host = new HeadlessHost(Frame);
        var before = new GameObject("Before cars").AddComponent<Marker>();
        GameContent.Register(host.Engine);
        GameLayers.Define();
        var world = PhysicsWorld.Of(host.Engine);
        world.Multithreaded = false;
        // Desert ground: the game layer puts dust behind every wheel.
        var track = new GameObject("Track") { Layer = GameLayers.Ground, Tag = "Desert" };
        var (verts, tris) = Track();
        track.AddComponent<MeshCollider>().SetMesh(verts, tris);

        var vehicles = new List<Vehicle>();
        for (int i = 0; i < 8; i++)
        {
            var template = host.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(i));
            var car = EngineObject.Instantiate(template, new Vector3(-84 + 24 * i, 1.2f, -60), Quaternion.Identity);
            var v = car.GetComponent<Vehicle>()!;
            v.maxSpeed = 40f;
            if (!gameLayer)
            {
                v.Enabled = false;
                car.GetComponent<VehicleController>()!.Enabled = false;
                car.GetComponent<VehicleFX>()!.Enabled = false;
                car.GetComponent<VehicleDriver>()!.Enabled = false;
            }
            vehicles.Add(v);
        }
        new GameObject("After cars").AddComponent<Marker>().start = before;
        var rand = new Random(3);
        for (int i = 0; i < Props; i++)
        {
            var go = new GameObject("Prop") { Layer = GameLayers.Prop };
            go.Transform.Position = new Vector3(-60 + (i % 20) * 6f, 1f + (i % 3) * 0.7f, -20 + (i / 20) * 6f);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.3f; break;
                default: { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 0.9f; break; }
            }
            go.AddComponent<Rigidbody>().Mass = 8f + (float)rand.NextDouble() * 10f;
        }
        host.Step();
        foreach (var v in vehicles)
        {
            if (gameLayer)
            {
                v.IsSpeedUp = true;
                v.angle = 0.15f;
            }
        }
        before.counting = true;
        var sw = Stopwatch.StartNew();
        long alloc0 = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f == Frames - SteadyFrames) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            if (!gameLayer)
                foreach (var v in vehicles) PlainDrive(v);
            host.Step();
        }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - alloc0, before.ticks * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>The same torques as the drivetrain gives at cruise, written straight onto the wheels.</summary>
    static void PlainDrive(Vehicle v)
    {
        // Forward speed, converted from metres per second to km/h to compare with maxSpeed.
        float speed = Vector3.Dot(v.rb.Velocity, v.Transform.Forward) * 3.6f;
        // Torque fades linearly with speed: at 20 of 40 km/h k is 0.5, from 40 upwards it is 0,
        // and rolling backwards it stays at 1.
        float k = Math.Clamp(1f - speed / v.maxSpeed, 0f, 1f);
        foreach (var a in v.axleInfos)
        {
            if (a.motor) a.leftWheel!.MotorTorque = a.rightWheel!.MotorTorque = k * v.maxTorque;
            a.leftWheel!.SteerAngle = a.rightWheel!.SteerAngle = a.steering ? 0.15f * v.maxSteerAngle : 0f;
        }
    }

    static (Vector3[] verts, int[] tris) Track()
    {
        // A grid of 50 cells a side needs 51 vertices a side, stored row by row along z, with
        // gentle bumps of at most 0.2.
        var verts = new Vector3[(Grid + 1) * (Grid + 1)];
        for (int z = 0; z <= Grid; z++)
            for (int x = 0; x <= Grid; x++)
            {
                float px = -Size / 2 + Size * x / Grid, pz = -Size / 2 + Size * z / Grid;
                verts[z * (Grid + 1) + x] = new Vector3(px, 0.2f * MathF.Sin(px * 0.06f) * MathF.Cos(pz * 0.05f), pz);
            }
        var tris = new int[Grid * Grid * 6];
        int n = 0;
        for (int z = 0; z < Grid; z++)
            for (int x = 0; x < Grid; x++)
            {
                // For the first cell a, b, c, d are 0, 1, 51, 52, giving triangles 0-51-1 and
                // 1-51-52. Both wind the same way, so keep the index order: swapping two corners
                // would turn that triangle's face over.
                int a = z * (Grid + 1) + x, b = a + 1, c = a + Grid + 1, d = c + 1;
                tris[n++] = a; tris[n++] = c; tris[n++] = b;
                tris[n++] = b; tris[n++] = c; tris[n++] = d;
            }
        return (verts, tris);
    }
}
