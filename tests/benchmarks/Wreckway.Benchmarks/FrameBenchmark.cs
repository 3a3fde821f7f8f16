using System.Diagnostics;
using System.Globalization;
using UEngine;
using Wreckway.Engine;
using Rl = Raylib_cs;

/// <summary>
/// The real scenes as a player sees them: the game runs in a 1280x720 window on the frame clock
/// of its 30 fps (so every run shows the same pictures) but never waits, for a fixed number of
/// frames once the scene is up and warm. Reports the median and 95th percentile of whole frames
/// (update, drawing and the buffer swap), CPU time per frame over every thread of the process
/// (the software renderer's threads included; steadier than wall time on a shared machine), the
/// share of frames over 33 ms, bytes allocated per frame over every thread, and resident memory.
/// Options: --frames N, --real-clock (the wall clock instead of the frame clock), --warmup N, --shadows off|low|high, --scale 0.5..1, --msaa, --shot FILE,
/// --size WxH (the window; the virtual display must be at least as large), --passes, --floor (see <see cref="FloorReplay"/>), --floor-shot FILE (the floor's last frame), --alloc-types (what the game's thread allocates, sampled by type), --alloc-by (bytes by component, system and drawer).
/// The last line gives median and p95 frame times, what our code and what the physics library allocated a frame on the
/// game's thread (alloc-ours=, alloc-physics=), our bytes apart for frames of plain driving and frames with a hit
/// (alloc-ours-driving= and alloc-ours-hits=, bytes a frame of that kind, each with how many of those frames allocated
/// anything: a frame has a hit when a contact began or a trigger zone was entered or left in one of its physics steps,
/// or a crash system found a hard contact) and, with --floor, the floor's median and the ratio to it.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tests/benchmarks/Wreckway.Benchmarks -- frame-menu
/// </summary>
internal static class FrameBenchmark
{
    /// <summary>A scene to measure: built inside the open window, measured once <c>Ready</c> says so.</summary>
    internal sealed record SceneUnderTest(Action<WindowedHost> Build, Func<bool> Ready);

    /// <summary>`frame-menu`: the menu as a new player first sees it, the newcomer gift over it; --no-gift puts the gift away first (as its back button does).</summary>
    public static int Menu(string[] args) => Run("frame-menu", args, () => new SceneUnderTest(
        h =>
        {
            GameBoot.Start(h.Engine);
            PressStartWhenShown(h);
        },
        () =>
        {
            if (Engine.Current.ActiveScene.Name != "Menu" || !UIManager.Exists
                || UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is null) return false;
            if (args.Contains("--no-gift")) UIManager.Instance.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
            return true;
        }));

    public static int Sandbox(string[] args) => Run("frame-sandbox", args, () => new SceneUnderTest(
        h =>
        {
            GameContent.Register(h.Engine);
            var scene = DriveSandbox.Build(0);
            DriveSandbox.AddPilot(scene);
        },
        () => true));

    /// <summary>
    /// `frame-level N`: boots the game on a scratch profile, goes into level N of the catalogue (from 0)
    /// as a player does (关卡模式, the level's card, the loading screen, the intro, the countdown) and, from
    /// the release, lets the autopilot drive the level's route; measures once the car has been driving.
    /// </summary>
    public static int Level(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], out int level))
        {
            Console.WriteLine("frame-level: give the level number (frame-level N)");
            return 2;
        }
        string name = "frame-level " + level;
        string? fault = null;
        var data = Path.Combine(Path.GetTempPath(), "wreckway-frame-level-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        PersistentData.Override(data);
        try
        {
            return Run(name, args[1..], () => new SceneUnderTest(
                h =>
                {
                    GameBoot.Start(h.Engine);
                    var go = new GameObject("LevelStarter");
                    EngineObject.DontDestroyOnLoad(go);
                    var starter = go.AddComponent<BenchmarkLevelStarter>();
                    starter.level = level;
                    // The game applies the stored settings as it starts: the options given here win over them.
                    starter.driving = () =>
                    {
                        if (Option(args, "--shadows") is { } sq) RenderQuality.Shadows = Enum.Parse<ShadowQuality>(sq, ignoreCase: true);
                        if (Option(args, "--scale") is { } sc) RenderQuality.RenderScale = float.Parse(sc, CultureInfo.InvariantCulture);
                    };
                    starter.failed = why =>
                    {
                        fault = $"{name}: {why}";
                        Platform.Quit();
                    };
                },
                () => fault is null && BenchmarkLevelStarter.Driving()),
                () => fault);
        }
        finally
        {
            PersistentData.Override(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void PressStartWhenShown(WindowedHost host)
    {
        bool pressed = false;
        host.FrameDrawn += _ =>
        {
            if (pressed || !UIManager.Exists) return;
            var loading = UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top);
            if (loading?.startBtn is not { } start || !start.GameObject.ActiveInHierarchy) return;
            pressed = true;
            start.onClick.Invoke();
        };
    }

    static int Run(string name, string[] args, Func<SceneUnderTest> make, Func<string?>? failure = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"{name}: needs a display (run under xvfb-run)");
            return 2;
        }
        int frames = IntOption(args, "--frames", 300), warmup = IntOption(args, "--warmup", 90);
        // The game applies the player's saved settings as it boots: the options are applied again once the scene is up.
        void ApplyQuality()
        {
            if (Option(args, "--shadows") is { } sq) RenderQuality.Shadows = Enum.Parse<ShadowQuality>(sq, ignoreCase: true);
            if (Option(args, "--scale") is { } sc) RenderQuality.RenderScale = float.Parse(sc, CultureInfo.InvariantCulture);
        }
        ApplyQuality();
        bool msaa = args.Contains("--msaa"), realClock = args.Contains("--real-clock");
        RenderQuality.Antialiasing = msaa;
        string? shot = Option(args, "--shot");
        var passes = args.Contains("--passes") ? new PassClock() : null;
        var floor = args.Contains("--floor") ? new FloorReplay() : null;
        int width = 1280, height = 720;
        if (Option(args, "--size") is { } size)
        {
            var parts = size.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 64 || height < 64)
            {
                Console.WriteLine($"{name}: --size takes WIDTHxHEIGHT, as 1920x1080");
                return 2;
            }
        }
        const int FloorBlock = 30;
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        // By caller, apart for frames of plain driving and frames with a hit: a frame's callers wait in
        // `callers` until the frame is known to be one or the other. What the watch itself takes is left out.
        bool allocBy = args.Contains("--alloc-by");
        var drivingBy = new Dictionary<string, long>();
        var hitsBy = new Dictionary<string, long>();
        var callers = new List<(object who, long bytes)>(1024);
        long watchOwn = 0;
        bool countingCallers = false;
        if (allocBy)
            Engine.AllocationWatch = (who, bytes) =>
            {
                if (!countingCallers || bytes <= 0) return;
                long before = GC.GetAllocatedBytesForCurrentThread();
                callers.Add((who, bytes));
                watchOwn += GC.GetAllocatedBytesForCurrentThread() - before;
            };
        // A frame with a hit: a contact began or a trigger zone was entered or left in one of its
        // physics steps, or a crash system found a hard contact.
        static long Hits() => PhysicsWorld.ContactChanges + CrashSystem.HitsFound;
        if (types is not null && OperatingSystem.IsLinux()) types.Thread = (ulong)GetTid();

        var times = new List<double>(frames);
        long triangles = 0, shadowTriangles = 0, meshes = 0;
        using var host = new WindowedHost(new WindowedHostOptions
        {
            Title = "Wreckway - " + name, FixedTimeStep = !realClock, Resizable = false, Antialiasing = msaa, Width = width, Height = height,
        });
        var scene = make();
        var watch = Stopwatch.StartNew();
        int readyFrames = -1, measured = 0, waited = 0;
        double last = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        long allocStart = 0, allocEnd = 0, mainStart = 0, mainEnd = 0;
        bool timedOut = false;
        long keptStart = 0, keptEnd = 0, stillStart = 0, stillEnd = 0;
        long mainLast = 0, physicsLast = 0, physicsBytes = 0;
        long watchLast = 0, floorLast = 0, contactsLast = 0;
        var oursByFrame = new List<long>(frames);
        var hitFrame = new List<bool>(frames);
        int drawnWidth = 0, drawnHeight = 0;
        bool skipNext = false;
        host.Run(h =>
        {
            scene.Build(h);
            h.FrameDrawn += _ =>
            {
                double now = watch.Elapsed.TotalMilliseconds;
                if (realClock) Time.TargetFrameRate = 0;
                if (readyFrames < 0)
                {
                    if (scene.Ready())
                    {
                        readyFrames = 0;
                        ApplyQuality();
                    }
                    else if (++waited > 3000) { timedOut = true; Platform.Quit(); }
                }
                else if (readyFrames < warmup)
                {
                    if (++readyFrames == warmup)
                    {
                        cpuStart = CpuTime();
                        allocStart = GC.GetTotalAllocatedBytes(true);
                        mainStart = GC.GetAllocatedBytesForCurrentThread();
                        keptStart = WorldRenderer.ShadowMapsKept;
                        stillStart = WorldRenderer.StillShadowDraws;
                        passes?.Start();
                        if (floor is not null) WorldRenderer.Recorder = floor;
                        if (types is not null) types.Counting = true;
                        countingCallers = true;
                        mainLast = GC.GetAllocatedBytesForCurrentThread();
                        physicsLast = PhysicsWorld.LibraryStepBytes;
                        contactsLast = Hits();
                    }
                }
                else if (measured == frames) Platform.Quit(); // the screenshot was taken in this extra frame
                else if (skipNext)
                {
                    // The frame after a floor block: the host closed an empty frame in it.
                    skipNext = false;
                    if (floor is not null) WorldRenderer.Recorder = floor;
                }
                else
                {
                    times.Add(now - last);
                    long mainNow = GC.GetAllocatedBytesForCurrentThread();
                    long physicsFrame = PhysicsWorld.LibraryStepBytes - physicsLast;
                    long notOurs = physicsFrame + (watchOwn - watchLast) + ((floor?.GrowthBytes ?? 0) - floorLast);
                    physicsBytes += physicsFrame;
                    oursByFrame.Add(mainNow - mainLast - notOurs);
                    bool hit = Hits() != contactsLast;
                    hitFrame.Add(hit);
                    if (allocBy)
                    {
                        var into = hit ? hitsBy : drivingBy;
                        long named = 0;
                        foreach (var (who, bytes) in callers)
                        {
                            into[CallerName(who)] = into.GetValueOrDefault(CallerName(who)) + bytes;
                            if (who != PhysicsWorld.LibraryStep) named += bytes;
                        }
                        // The rest of the frame: the host's drawing and presenting, input, sound.
                        long rest = oursByFrame[^1] - named;
                        if (rest != 0) into[Elsewhere] = into.GetValueOrDefault(Elsewhere) + rest;
                    }
                    drawnWidth = Rl.Raylib.GetRenderWidth();
                    drawnHeight = Rl.Raylib.GetRenderHeight();
                    triangles += WorldRenderer.DrawnTriangles;
                    shadowTriangles += WorldRenderer.ShadowTriangles;
                    meshes += WorldRenderer.DrawnMeshes;
                    if (++measured == frames)
                    {
                        // Counts first: reading the CPU time allocates.
                        allocEnd = GC.GetTotalAllocatedBytes(true);
                        mainEnd = GC.GetAllocatedBytesForCurrentThread();
                        cpuEnd = CpuTime();
                        keptEnd = WorldRenderer.ShadowMapsKept;
                        stillEnd = WorldRenderer.StillShadowDraws;
                        passes?.Stop();
                        if (types is not null) types.Counting = false;
                        countingCallers = false;
                        WorldRenderer.Recorder = null;
                        if (floor is not null)
                        {
                            if (Option(args, "--floor-shot") is { } floorShot) floor.ShotPath = Path.GetFullPath(floorShot);
                            floor.ReplayRecorded();
                        }
                        if (shot is not null) WindowedHost.Capture(shot);
                        else Platform.Quit();
                    }
                    else if (floor is not null && floor.FramesRecorded >= FloorBlock)
                    {
                        WorldRenderer.Recorder = null;
                        floor.ReplayRecorded();
                        skipNext = true;
                    }
                }
                callers.Clear();
                watchLast = watchOwn;
                floorLast = floor?.GrowthBytes ?? 0;
                contactsLast = Hits();
                last = watch.Elapsed.TotalMilliseconds;
                mainLast = GC.GetAllocatedBytesForCurrentThread();
                physicsLast = PhysicsWorld.LibraryStepBytes;
            };
        });
        if (failure?.Invoke() is { } why) { Console.WriteLine(why); return 1; }
        if (timedOut || times.Count == 0)
        {
            Console.WriteLine($"{name}: the scene never became ready");
            return 1;
        }
        using var self = Process.GetCurrentProcess();
        double rss = self.WorkingSet64 / (1024.0 * 1024.0);
        times.Sort();
        double median = times[times.Count / 2];
        double p95 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.95) - 1)];
        double over = 100.0 * times.Count(t => t > 33.0) / times.Count;
        double cpu = (cpuEnd - cpuStart).TotalMilliseconds / times.Count;
        double alloc = (double)(allocEnd - allocStart) / times.Count;
        Console.WriteLine($"{name}: {drawnWidth}x{drawnHeight}, shadows {RenderQuality.Shadows}, scale {RenderQuality.RenderScale:0.##}, multisampling {(msaa ? "4x" : "off")}, {times.Count} frames after {warmup} warm-up, {Environment.ProcessorCount} cores");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated {allocEnd - allocStart} bytes in {times.Count} frames, {mainEnd - mainStart} of them on the game's thread, {physicsBytes} of those inside the physics library's steps; {GC.CollectionCount(0)} collections in all; shadow map kept from the frame before in {keptEnd - keptStart} frames, still scenery's map drawn in {stillEnd - stillStart}"));
        Console.WriteLine($"  a frame: {meshes / times.Count} meshes and {triangles / times.Count} triangles in view, {shadowTriangles / times.Count} triangles drawn into the shadow maps");
        if (passes is not null) Console.WriteLine(passes.Report());
        if (types is not null) Console.WriteLine("  the game's thread, sampled by type:\n" + types.Report());
        int hitFrames = hitFrame.Count(h => h), drivingFrames = hitFrame.Count - hitFrames;
        if (allocBy)
        {
            Engine.AllocationWatch = null;
            foreach (var (label, by, count) in new[] { ("plain driving", drivingBy, drivingFrames), ("with a hit", hitsBy, hitFrames) })
            {
                Console.WriteLine($"  allocated a frame by component callback, system or drawer, in the {count} frames {label} (bytes over those frames):");
                foreach (var (key, bytes) in by.OrderByDescending(kv => kv.Value).Take(20))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {bytes / (double)Math.Max(1, count),9:F1} B  {key}"));
            }
        }
        double physicsPerFrame = (double)physicsBytes / times.Count;
        double oursPerFrame = oursByFrame.Sum() / (double)times.Count;
        long drivingBytes = 0, hitBytes = 0;
        int drivingAllocating = 0, hitAllocating = 0;
        for (int i = 0; i < oursByFrame.Count; i++)
        {
            if (hitFrame[i]) { hitBytes += oursByFrame[i]; if (oursByFrame[i] > 0) hitAllocating++; }
            else { drivingBytes += oursByFrame[i]; if (oursByFrame[i] > 0) drivingAllocating++; }
        }
        string floorPart = "";
        if (floor is not null && floor.Times.Count > 0)
        {
            var ft = floor.Times.ToArray();
            Array.Sort(ft);
            double floorMedian = ft[ft.Length / 2], floorP95 = ft[Math.Min(ft.Length - 1, (int)Math.Ceiling(ft.Length * 0.95) - 1)];
            floorPart = string.Create(CultureInfo.InvariantCulture, $" floor={floorMedian:F2} floor-p95={floorP95:F2} ratio={median / floorMedian:F2}");
            Console.WriteLine($"  floor: the same {ft.Length} frames drawn again through raw raylib calls, in blocks of {FloorBlock} between the game's");
        }
        oursByFrame.Sort();
        int framesAllocating = oursByFrame.Count(b => b > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  our code allocated in {framesAllocating} of {oursByFrame.Count} frames, median {oursByFrame[oursByFrame.Count / 2]} B, largest {oursByFrame[^1]} B; {drivingAllocating} of the {drivingFrames} frames of plain driving ({drivingBytes} B), {hitAllocating} of the {hitFrames} with a hit ({hitBytes} B)"));
        double drivingPerFrame = drivingBytes / (double)Math.Max(1, drivingFrames), hitsPerFrame = hitBytes / (double)Math.Max(1, hitFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {drawnWidth}x{drawnHeight} median={median:F2} p95={p95:F2} cpu={cpu:F2} over33={over:F1} alloc={alloc:F0} alloc-ours={oursPerFrame:F0} alloc-physics={physicsPerFrame:F0} alloc-ours-frames={framesAllocating}/{oursByFrame.Count} alloc-ours-driving={drivingPerFrame:F1} alloc-ours-driving-frames={drivingAllocating}/{drivingFrames} alloc-ours-hits={hitsPerFrame:F1} alloc-ours-hit-frames={hitAllocating}/{hitFrames} rss={rss:F0}{floorPart}"));
        return 0;
    }

    static readonly Dictionary<object, string> callerNames = new(ReferenceEqualityComparer.Instance);

    const string Elsewhere = "(outside the engine's callbacks: the host, input, sound)";

    static string CallerName(object who)
    {
        if (callerNames.TryGetValue(who, out var name)) return name;
        name = who switch
        {
            Component c => c.GetType().Name + " on " + c.GameObject.Name,
            string s => "(" + s + ")",
            System.Reflection.MethodInfo m => (m.DeclaringType?.FullName ?? "?") + "." + m.Name,
            _ => who.GetType().FullName ?? "?",
        };
        callerNames[who] = name;
        return name;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    static TimeSpan CpuTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), out var v) && v > 0 ? v : fallback;
}

internal static partial class BenchmarkCatalog
{
    static void Register_FrameMenu() => Program.Add("frame-menu", FrameBenchmark.Menu);
    static void Register_FrameSandbox() => Program.Add("frame-sandbox", FrameBenchmark.Sandbox);
    static void Register_FrameLevel() => Program.Add("frame-level", FrameBenchmark.Level);
}
