using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine;
using Rl = Raylib_cs;

/// <summary>
/// 300 lit, shadowed meshes of mixed primitives at 1280x720 in a real window (Mesa's software
/// renderer under Xvfb here). Blocks of frames drawn by the engine (scene objects, mesh
/// renderers, culling, sorting, the shadow pass) alternate with the same frames drawn again
/// through raw raylib calls (<see cref="FloorReplay"/>: the engine's own draws, with the same GPU
/// meshes, programs and shadow work, so both do the same work), in the same window. Reports the
/// median whole-frame time of each, their ratio, and the bytes the engine allocates per frame in
/// steady state. Nothing moves here, so both keep the shadow map from frame to frame; --moving
/// turns the meshes a little every frame so both draw it again.
/// Options: --no-shadows, --msaa, --shadow-map N, --moving.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tests/benchmarks/Wreckway.Benchmarks -- render
/// </summary>
internal static class RenderBenchmark
{
    /// <summary>
    /// Frames 0 to 39 warm up, then 2 * 6 blocks of 40 follow, so the run ends after 520 frames.
    /// Each block gives 39 samples, which makes 234 per mode.
    /// </summary>
    const int Count = 300, Block = 40, Rounds = 6, Warmup = 40;

    public static int Run(string[] args)
    {
        bool noShadows = args.Contains("--no-shadows"), msaa = args.Contains("--msaa"), moving = args.Contains("--moving");
        int at = Array.IndexOf(args, "--shadow-map");
        shadowMapSize = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: needs a display (run under xvfb-run)");
            return 2;
        }
        using var host = new WindowedHost(new WindowedHostOptions { Title = "render benchmark", FixedTimeStep = true, Resizable = false, Antialiasing = msaa });
        var renderers = new List<MeshRenderer>();
        var engineTimes = new List<double>();
        var floor = new FloorReplay();
        long allocated = 0;
        int allocatedFrames = 0;
        var watch = Stopwatch.StartNew();
        double last = 0;
        long lastAlloc = 0;
        int frame = 0;
        bool skipNext = false;

        host.Run(h =>
        {
            Build(renderers, noShadows);
            h.FrameDrawn += _ =>
            {
                double now = watch.Elapsed.TotalMilliseconds;
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                if (moving) renderers[1 + frame % Count].Transform.Rotation = Quat.Euler(0, frame * 3f, 0);
                frame++;
                if (frame == Warmup) WorldRenderer.Recorder = floor;
                else if (frame > Warmup)
                {
                    if (skipNext) skipNext = false; // the host closed an empty frame after the replay
                    else
                    {
                        engineTimes.Add(now - last);
                        allocated += alloc - lastAlloc;
                        allocatedFrames++;
                    }
                    if (floor.FramesRecorded == Block)
                    {
                        // The same frames again through raw raylib calls: the same draws, programs and shadow work.
                        WorldRenderer.Recorder = null;
                        drawn = WorldRenderer.DrawnMeshes; culled = WorldRenderer.CulledMeshes;
                        floor.ReplayRecorded();
                        skipNext = true;
                        if (floor.Times.Count >= Rounds * Block) Platform.Quit();
                        else WorldRenderer.Recorder = floor;
                    }
                }
                last = watch.Elapsed.TotalMilliseconds;
                lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            };
        });
        WorldRenderer.Recorder = null;

        double engine = Median(engineTimes), plain = Median(floor.Times);
        Console.WriteLine($"render: {Count} lit meshes of 6 primitives, 1280x720, shadows {(noShadows ? "off" : "on")}, multisampling {(msaa ? "4x" : "off")}, shadow map {RenderSettings.ShadowMapSize}, {Rounds} blocks of {Block} frames each way{(moving ? ", meshes turning" : "")}");
        Console.WriteLine($"  engine frame   {engine:F2} ms (median of {engineTimes.Count}; drawn {WorldRendererStats()})");
        Console.WriteLine($"  plain raylib   {plain:F2} ms (median of {floor.Times.Count}: the engine's own draws of each block replayed through raw raylib calls)");
        Console.WriteLine($"  ratio          {engine / plain:F3}x (goal <= 1.25x)");
        Console.WriteLine($"  allocated      {(double)(allocated - floor.GrowthBytes) / Math.Max(1, allocatedFrames):F1} bytes per engine frame (goal 0)");
        return 0;
    }

    static int shadowMapSize;

    static string WorldRendererStats() => $"{drawn} meshes, {culled} culled";
    static int drawn, culled;

    static void Build(List<MeshRenderer> renderers, bool noShadows)
    {
        Time.TargetFrameRate = 0;
        RenderSettings.ShadowDistance = 90f;
        if (shadowMapSize > 0) RenderSettings.ShadowMapSize = shadowMapSize;
        var meshes = new[]
        {
            Primitives.Box(1.2f, 1.2f, 1.2f), Primitives.RoundedBox(new Vector3(1.4f, 1f, 1.8f), 0.2f, 2),
            Primitives.Cylinder(0.6f, 1.6f, 12), Primitives.Sphere(0.8f, 12, 8), Primitives.Capsule(0.5f, 1.8f, 10, 6),
            Primitives.Cone(0.8f, 1.6f, 10),
        };
        var colours = new[] { "#E0463C", "#3E86C6", "#E8B13A", "#5E9E4A", "#9A6AC0", "#D98A4E" };
        var materials = colours.Select(c => new Material(Color.Hex(c)) { Specular = 0.3f }).ToArray();
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Primitives.Plane(80, 70, Color.Hex("#8FB06A"));
        ground.Material = new Material(Color.White) { Specular = 0f };
        ground.CastShadows = false;
        // The ground goes in first. The --moving index relies on it being at position 0.
        renderers.Add(ground);
        for (int i = 0; i < Count; i++)
        {
            // A grid of 20 columns by 15 rows centred on the origin: i = 0 lands at x = -24.7, z =
            // -18.2 and i = 299 at x = 24.7, z = 18.2.
            int x = i % 20, z = i / 20;
            var go = new GameObject("M" + i);
            go.Transform.Position = new Vector3((x - 9.5f) * 2.6f, 0.9f, (z - 7f) * 2.6f);
            go.Transform.Rotation = Quat.Euler(0, i * 37f, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            // Adding i / 6 shifts the colours by one after each group of six, so a shape is not
            // tied to one colour: mesh 0 is a box with material 0, mesh 6 a box with material 1.
            r.Material = materials[(i / 6 + i) % materials.Length];
            renderers.Add(r);
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().CastShadows = !noShadows;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 34, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        cam.AddComponent<Camera>().FieldOfView = 55f;
    }

    static double Median(List<double> xs)
    {
        // Sorts the caller's list in place. With an even count it takes the upper of the two
        // middle values, so 234 samples give index 117, and an empty list gives NaN.
        if (xs.Count == 0) return double.NaN;
        xs.Sort();
        return xs[xs.Count / 2];
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_Render() => Program.Add("render", RenderBenchmark.Run);
}
