using System.Diagnostics;
using System.Numerics;
using UEngine;
using Wreckway.Engine;

// Crash damage and engine audio at play: the eight game vehicles with their crash systems and
// engine sounds circling on open ground, four more vehicles circling as traffic, and 200 dentable
// props standing about, 20 simulated seconds at the game's 30 frames per second, single-threaded.
// The baseline is the same world with the crash systems, the engine audio and the props' deformers
// switched off, so the ratio is their cost on top of everything else. While nothing is hit, the
// bytes allocated per physics step are counted. Then the eight drive into each other at the middle
// of a ring: the worst single step of the pile-up is set against the median step.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_Crash() => Program.Add("crash", CrashBenchmark.Run);
}
#pragma warning restore CS0436

internal static class CrashBenchmark
{
    const float Frame = 1f / 30f;
    const int Frames = 600; // 20 s
    const int WarmFrames = 60;
    const int Props = 200;
    const int PileUpSteps = 150; // 3 s of single physics steps

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        bool pileUpOnly = args.Contains("pileup");
        Console.WriteLine($"8 crash vehicles + 4 traffic vehicles, {Props} dentable props, {Frames} frames of {Frame:0.0000} s, single-threaded");
        var onRounds = new Rounds(higherIsBetter: false);
        var offRounds = new Rounds(higherIsBetter: false);
        var ratioRounds = new Rounds(higherIsBetter: false);
        Steady? on = null, off = null;
        for (int round = 0; round < rounds && !pileUpOnly; round++)
        {
            var o = RunSteady(crash: false);
            var c = RunSteady(crash: true);
            Console.WriteLine($"round {round}: crash on {c.Ms:F0} ms, off {o.Ms:F0} ms, ratio {c.Ms / o.Ms:F3}");
            onRounds.Add(c.Ms);
            offRounds.Add(o.Ms);
            ratioRounds.Add(c.Ms / o.Ms);
            on = c;
            off = o;
        }
        double sim = Frames * Frame;
        if (!pileUpOnly)
        {
            Console.WriteLine($"crash on, ms a run:  {onRounds.Summary()}; median {onRounds.Median / sim:F1} ms per simulated second ({1000.0 * sim / onRounds.Median:F0}x real time), worst {1000.0 * sim / onRounds.Worst:F0}x");
            Console.WriteLine($"crash off, ms a run: {offRounds.Summary()}; median {offRounds.Median / sim:F1} ms per simulated second ({1000.0 * sim / offRounds.Median:F0}x real time), worst {1000.0 * sim / offRounds.Worst:F0}x");
            Console.WriteLine($"ratio on / off, each round in the same round: {ratioRounds.Summary("F3")} (goal <= 1.15)");
            Console.WriteLine($"allocated per physics step while nothing is hit ({on!.Steps} steps): crash on {on.Bytes / (double)on.Steps:F1} B, off {off!.Bytes / (double)off.Steps:F1} B (goal 0)");
            Console.WriteLine($"crash events during the steady run: {on.Events} (should be 0)");
        }

        var (median, worst, events, wrecks) = RunPileUp();
        Console.WriteLine($"pile-up of the eight: {events} crash events, {wrecks} wrecks; median step {median:F2} ms, worst step {worst:F2} ms ({worst / median:F1}x the median)");
        return 0;
    }

    sealed record Steady(double Ms, long Bytes, long Steps, int Events);

    static (HeadlessHost host, List<Vehicle> crashCars, List<Vehicle> traffic, int[] events) World(float frame)
    {
        var host = new HeadlessHost(frame);
        GameContent.Register(host.Engine);
        GameLayers.Define();
        new GameObject("Hub").AddComponent<PublicMono>();
        var world = PhysicsWorld.Of(host.Engine);
        world.Multithreaded = false;
        world.SolveMode = SolveMode.Deterministic;
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(1000f, 2f, 1000f);
        box.Center = new Vector3(0, -1f, 0);
        var events = new int[1];
        EventManager.Instance.AddEvent<int>(EventNames.UpdateCrashUI, _ => events[0]++);
        return (host, new List<Vehicle>(), new List<Vehicle>(), events);
    }

    static Vehicle Car(HeadlessHost host, int index, Vector3 at, float yaw)
    {
        var template = host.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(index));
        var car = EngineObject.Instantiate(template, at, Quat.Euler(0, yaw, 0));
        car.GetComponent<VehicleController>()!.Enabled = false;
        return car.GetComponent<Vehicle>()!;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    static Steady RunSteady(bool crash)
    {
        var (host, cars, traffic, events) = World(Frame);
        using var _ = host;
        // Twelve circles 60 m apart: nobody meets anybody.
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(-150 + (i % 4) * 60f, 0.05f, -60 + (i / 4) * 60f);
            var v = Car(host, i % 8, at, 0f);
            if (i >= 8)
            {
                // Traffic: no crash damage or engine sound of its own, on the traffic's layer.
                SetLayer(v.Transform, GameLayers.NPC);
                v.GetComponent<CrashSystem>()!.Enabled = false;
                v.GetComponent<VehicleAudio>()!.Enabled = false;
                traffic.Add(v);
            }
            else cars.Add(v);
            if (!crash)
            {
                foreach (var c in v.GetComponents<Component>()) if (c is CrashSystem or VehicleAudio) c.Enabled = false;
                foreach (var source in v.GetComponentsInChildren<AudioSource>()) source.Enabled = false;
            }
        }
        var props = new[] { DeformableProps.CrashBarrier, DeformableProps.LampPost, DeformableProps.Crate, DeformableProps.Container, DeformableProps.ParkedCar };
        for (int i = 0; i < Props; i++)
        {
            var template = host.Engine.Assets.Load<GameObject>(props[i % props.Length]);
            var prop = EngineObject.Instantiate(template, new Vector3(120 + (i % 20) * 9f, 0.02f, -90 + (i / 20) * 14f), Quaternion.Identity);
            if (!crash) prop.GetComponent<VehicleMeshDeformer>()!.Enabled = false;
        }
        host.Step();
        foreach (var v in cars.Concat(traffic))
        {
            v.maxSpeed = 40f;
            v.IsSpeedUp = true;
            v.angle = 0.3f;
        }
        for (int f = 0; f < WarmFrames; f++) host.Step();
        events[0] = 0;
        long steps0 = Time.FixedStepCount;
        var sw = Stopwatch.StartNew();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        sw.Stop();
        return new Steady(sw.Elapsed.TotalMilliseconds, bytes, Time.FixedStepCount - steps0, events[0]);
    }

    static (double median, double worst, int events, int wrecks) RunPileUp()
    {
        var (host, cars, _, events) = World(0.02f);
        using var __ = host;
        const float ring = 16f;
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            var at = new Vector3(MathF.Sin(a) * ring, 0.05f, MathF.Cos(a) * ring);
            var car = Car(host, i, at, 0f);
            car.Transform.Rotation = Quat.LookRotation(Vec.Normalized(-at with { Y = 0 }));
            // Every other one on the traffic's layer: crash systems feel the ground, traffic and glass, not other player cars.
            if (i % 2 == 1) SetLayer(car.Transform, GameLayers.NPC);
            cars.Add(car);
        }
        for (int i = 0; i < 30; i++) host.Step();
        foreach (var v in cars)
        {
            v.maxSpeed = 50f;
            v.IsSpeedUp = true;
            v.rb.Velocity = v.Transform.Forward * (45f / 3.6f);
        }
        var times = new double[PileUpSteps];
        var sw = new Stopwatch();
        for (int i = 0; i < PileUpSteps; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var sorted = times.Order().ToArray();
        int wrecks = cars.Count(v => !v.Enabled);
        return (sorted[sorted.Length / 2], sorted[^1], events[0], wrecks);
    }
}
