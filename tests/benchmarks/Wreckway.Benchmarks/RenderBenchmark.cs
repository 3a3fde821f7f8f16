/*
 * Times two ways of drawing one static scene in a single window, switching between them by flags.
 * Run opens the host; its start callback calls Build to fill the renderer list, then creates
 * Baseline, which copies per-mesh data from that list and so must come second. After each frame
 * the FrameDrawn handler books the time to the mode that drew it, then WorldRendererSwitch enables
 * either WorldRenderer or Baseline for the next frame. Baseline borrows WorldRenderer's materials,
 * shadow framebuffer and light matrix. When the last block is done the handler quits, host.Run
 * returns and the medians are printed.
 */
using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine;
using Rl = Raylib_cs;

/// <summary>
/// 300 lit, shadowed meshes of mixed primitives at 1280x720 in a real window (Mesa's software
/// renderer under Xvfb here). Blocks of frames drawn by the engine (scene objects, mesh
/// renderers, culling, sorting, the shadow pass) alternate with blocks drawn by plain raylib
/// DrawMesh calls with the same GPU meshes, the same shaders and the same shadow pass, in the
/// same window. Reports the median whole-frame time of each, their ratio, and the bytes the
/// engine allocates per frame in steady state. Nothing moves here, so the engine keeps its shadow
/// map from frame to frame while the plain frames draw theirs every time; --moving turns the
/// meshes a little every frame so both draw it.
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
        // 0 means the option is absent or has no value after it, and Build then keeps the current
        // shadow map size. A value that is not a number throws from int.Parse.
        shadowMapSize = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: needs a display (run under xvfb-run)");
            return 2;
        }
        using var host = new WindowedHost(new WindowedHostOptions { Title = "render benchmark", FixedTimeStep = true, Resizable = false, Antialiasing = msaa });
        var renderers = new List<MeshRenderer>();
        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        long allocated = 0;
        int allocatedFrames = 0;
        var watch = Stopwatch.StartNew();
        double last = 0;
        long lastAlloc = 0;
        int frame = 0;
        Baseline? baseline = null;

        host.Run(h =>
        {
            // Build has to run before the Baseline constructor, which sizes its arrays from the
            // filled list.
            Build(renderers, noShadows);
            baseline = new Baseline(renderers);
            h.Engine.AddRenderer(RenderStage.World, baseline.Draw, order: 1);
            h.FrameDrawn += _ =>
            {
                double now = watch.Elapsed.TotalMilliseconds;
                // Index 0 is the ground, so the 1 + skips it. One mesh turns per frame: after
                // frame 5, renderers[6] is set to 15 degrees.
                if (moving) renderers[1 + frame % Count].Transform.Rotation = Quat.Euler(0, frame * 3f, 0);
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                // Frame n was drawn in the mode chosen after frame n - 1.
                int block = (frame - Warmup) / Block;
                // The first frame of each block is dropped because it follows a mode switch.
                // Frames 40 and 80 are skipped, while 41 to 79 count for the engine and 81 to 119
                // for plain raylib.
                bool measured = frame > Warmup && frame < Warmup + 2 * Rounds * Block && (frame - Warmup) % Block != 0;
                bool engineMode = block % 2 == 0;
                if (measured)
                {
                    (engineMode ? engineTimes : plainTimes).Add(now - last);
                    // The counter covers this thread only, so allocations made on other threads
                    // are not in the figure.
                    if (engineMode) { allocated += alloc - lastAlloc; allocatedFrames++; }
                }
                frame++;
                int nextBlock = (frame - Warmup) / Block;
                // Warm-up alternates the modes frame by frame, so both paths have already run
                // before timing starts. Afterwards even blocks belong to the engine: once frame 79
                // is drawn, nextBlock is 1 and frame 80 is plain.
                bool nextEngine = frame < Warmup ? frame % 2 == 0 : nextBlock % 2 == 0;
                WorldRendererSwitch(nextEngine, baseline);
                if (frame >= Warmup + 2 * Rounds * Block) Platform.Quit();
                // Both marks are taken last, so the handler's own work and allocations stay out of
                // the next sample.
                last = watch.Elapsed.TotalMilliseconds;
                lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            };
        });

        double engine = Median(engineTimes), plain = Median(plainTimes);
        Console.WriteLine($"render: {Count} lit meshes of 6 primitives, 1280x720, shadows {(noShadows ? "off" : "on")}, multisampling {(msaa ? "4x" : "off")}, shadow map {RenderSettings.ShadowMapSize}, {Rounds} x {Block} frames each way");
        Console.WriteLine($"  engine frame   {engine:F2} ms (median of {engineTimes.Count}; drawn {WorldRendererStats()})");
        Console.WriteLine($"  plain raylib   {plain:F2} ms (median of {plainTimes.Count})");
        Console.WriteLine($"  ratio          {engine / plain:F3}x (goal <= 1.25x)");
        // Math.Max keeps the division valid when no engine frame was measured.
        Console.WriteLine($"  allocated      {(double)allocated / Math.Max(1, allocatedFrames):F1} bytes per engine frame (goal 0)");
        return 0;
    }

    static int shadowMapSize;

    static string WorldRendererStats() => $"{drawn} meshes, {culled} culled";
    static int drawn, culled;

    static void WorldRendererSwitch(bool engine, Baseline? baseline)
    {
        // The counts are read before the flag changes and only if the engine drew the last frame,
        // so plain frames leave the engine's figures in place for the report.
        if (WorldRenderer.Enabled) { drawn = WorldRenderer.DrawnMeshes; culled = WorldRenderer.CulledMeshes; }
        WorldRenderer.Enabled = engine;
        if (baseline is not null) baseline.Enabled = !engine;
    }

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

    /// <summary>The same meshes drawn with plain raylib calls, the renderer's shaders and its shadow pass.</summary>
    sealed class Baseline
    {
        readonly List<MeshRenderer> renderers;
        readonly Rl.Mesh[] meshes;
        readonly Matrix4x4[] models;
        readonly Rl.Color[] colours;
        readonly bool[] casts;
        public bool Enabled;

        public Baseline(List<MeshRenderer> renderers)
        {
            this.renderers = renderers;
            meshes = new Rl.Mesh[renderers.Count];
            models = new Matrix4x4[renderers.Count];
            colours = new Rl.Color[renderers.Count];
            casts = new bool[renderers.Count];
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // System.Numerics matrices are laid out for row vectors and raylib's for column
                // vectors, hence the transpose here and on the matrices in Draw. These copies are
                // made once, so drawing needs no transform lookups.
                models[i] = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
                var (cr, cg, cb, ca) = r.Material!.BaseColor.ToBytes();
                colours[i] = new Rl.Color(cr, cg, cb, ca);
                casts[i] = r.CastShadows;
            }
        }

        public void Draw()
        {
            if (!Enabled) return;
            var wr = WorldRenderer.Instance;
            if (wr is null) return;
            // The GPU handles are fetched on the first enabled call and then reused. A zero VaoId
            // marks them as not yet fetched.
            if (meshes[0].VaoId == 0)
                for (int i = 0; i < meshes.Length; i++) meshes[i] = GpuMesh.Sync(renderers[i].Mesh!)!.Handle;
            var cam = Camera.Main!;
            // Flushes whatever raylib has batched, so it is drawn with the matrices it was queued
            // under, before they are replaced below.
            Rl.Rlgl.DrawRenderBatchActive();
            var savedProj = Rl.Rlgl.GetMatrixProjection();
            var savedView = Rl.Rlgl.GetMatrixModelview();
            var depth = wr.DepthMaterial;
            var lit = wr.LitMaterial;
            bool shadows = Light.Sun is { CastShadows: true };
            if (shadows)
            {
                Rl.Rlgl.EnableFramebuffer(wr.ShadowFramebuffer);
                Rl.Rlgl.Viewport(0, 0, wr.ShadowSize, wr.ShadowSize);
                Rl.Rlgl.ClearScreenBuffers();
                // The light's combined view-projection goes into the modelview slot, so the
                // projection must be identity or it would be applied on top.
                Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
                Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(wr.LastLightViewProj));
                Rl.Rlgl.EnableDepthTest();
                Rl.Rlgl.SetCullFace(1);
                for (int i = 0; i < meshes.Length; i++)
                    if (casts[i]) Rl.Raylib.DrawMesh(meshes[i], depth, models[i]);
                Rl.Rlgl.DrawRenderBatchActive();
                Rl.Rlgl.DisableFramebuffer();
            }
            // The shadow pass left the viewport at the shadow map's size, so it is set back to the
            // window before the clear and the lit pass.
            Rl.Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
            Rl.Raylib.ClearBackground(new Rl.Color(207, 227, 238, 255));
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
            // The sky is drawn first without depth test or depth writes, so the meshes always
            // cover it. Culling is off because the camera sits inside the sky mesh.
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.DisableDepthMask();
            Rl.Rlgl.DisableBackfaceCulling();
            // Scale comes before translation, so the sky is sized around its own origin and then
            // moved to the camera.
            var skyModel = Matrix4x4.Transpose(Matrix4x4.CreateScale(cam.FarClipPlane * 0.5f) * Matrix4x4.CreateTranslation(cam.Transform.Position));
            Rl.Raylib.DrawMesh(GpuMesh.Sync(wr.SkyMesh)!.Handle, wr.SkyMaterial, skyModel);
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. The lit pass uses 0, and 1 is set
            // again afterwards so later drawing is unaffected.
            Rl.Rlgl.SetCullFace(0);
            for (int i = 0; i < meshes.Length; i++)
            {
                // The meshes share one lit material, so the colour must be set before each draw.
                wr.SetLitColor(colours[i]);
                Rl.Raylib.DrawMesh(meshes[i], lit, models[i]);
            }
            Rl.Rlgl.SetCullFace(1);
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.SetMatrixProjection(savedProj);
            Rl.Rlgl.SetMatrixModelView(savedView);
        }
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_Render() => Program.Add("render", RenderBenchmark.Run);
}
