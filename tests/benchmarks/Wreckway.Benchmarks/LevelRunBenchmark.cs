using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

// One whole level run, headless at the game's 30 frames a second: from the start-up through the menu,
// mission select and the level's card, the intro, the countdown and the autopilot's drive to the results.
// Reports the wall time against the simulated time of the run (the level's own duration), the same for the
// process's CPU time (steadier on a shared machine), and the bytes allocated per frame while driving,
// measured over the driving frames from two seconds after the release.
// Run: dotnet run -c Release --project tests/benchmarks/Wreckway.Benchmarks -- level-run [N] [rounds] [--alloc-types] (N from 0, as in the catalogue)
// --alloc-types lists what the game's thread allocated while driving, sampled by type.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_LevelRun() => Program.Add("level-run", LevelRunBenchmark.Run);
}
#pragma warning restore CS0436

internal static class LevelRunBenchmark
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 0;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        var data = Path.Combine(Path.GetTempPath(), "wreckway-level-run-" + Environment.ProcessId);
        Log.EchoToConsole = false;
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        var ratios = new Rounds(higherIsBetter: true);
        var cpuRatios = new Rounds(higherIsBetter: true);
        for (int round = 0; round < rounds; round++)
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.CreateDirectory(data);
            PersistentData.Override(data);
            SingletonRegistry.ResetAll();
            var result = RunOnce(level, types);
            if (result is null)
            {
                Console.WriteLine($"round {round}: the run did not reach the results");
                return 1;
            }
            var (wall, cpu, simulated, driving, frames, line) = result.Value;
            double ratio = simulated / wall;
            Console.WriteLine($"round {round}: {line}");
            Console.WriteLine($"  wall {wall:F2} s for {simulated:F1} s of game ({ratio:F0}x real time; goal >= 50x, cold round included), of it {driving:F1} s driving; CPU {cpu:F2} s ({simulated / cpu:F0}x)");
            if (frames.Count > 0)
            {
                var sorted = frames.Order().ToList();
                int quiet = frames.Count(b => b == 0);
                Console.WriteLine($"  allocated while driving, {frames.Count} frames: mean {frames.Average():F1} B, median {sorted[sorted.Count / 2]} B, " +
                    $"frames with none {quiet} ({100.0 * quiet / frames.Count:F0}%), largest {sorted[^1]} B (goal 0 in steady driving)");
            }
            ratios.Add(ratio);
            cpuRatios.Add(simulated / cpu);
        }
        Console.WriteLine($"level-run {level}: times real time {ratios.Summary(unit: "x")}; on CPU time {cpuRatios.Summary(unit: "x")}");
        if (types is not null) Console.WriteLine("  the game's thread while driving, sampled by type:\n" + types.Report());
        Console.WriteLine($"level-run {level}: median={ratios.Median:F0}x worst={ratios.Worst:F0}x cold={ratios.First:F0}x");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    static (double wall, double cpu, double simulated, double driving, List<long> frames, string line)? RunOnce(int level, AllocationTypes? types)
    {
        if (types is not null && OperatingSystem.IsLinux()) types.Thread = (ulong)GetTid();
        var cpuStart = CpuTime();
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(1f / 30f);
        GameBoot.Start(host.Engine, prewarmAudio: false);
        var go = new GameObject("LevelPlay");
        EngineObject.DontDestroyOnLoad(go);
        var script = go.AddComponent<LevelPlay>();
        script.level = level;
        double released = -1;
        long allocStart = 0;
        var frames = new List<long>(4096);
        while (!script.Done && Time.RealTime < script.limit)
        {
            var controller = GameManager.Instance?.currentLevelController;
            bool driving = controller is { IsDestroyed: false, CurrentStage: LevelController.Stage.Playing };
            if (driving && released < 0) released = Time.RealTime;
            bool measuring = driving && Time.RealTime - released > 2;
            if (types is not null) types.Counting = measuring;
            if (measuring) allocStart = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (measuring) frames.Add(GC.GetAllocatedBytesForCurrentThread() - allocStart);
        }
        watch.Stop();
        var cpu = (CpuTime() - cpuStart).TotalSeconds;
        if (!script.Succeeded) return null;
        double simulated = Time.RealTime;
        double drivingSeconds = released >= 0 ? SubMissionManager.Instance.LevelTime : 0;
        return (watch.Elapsed.TotalSeconds, cpu, simulated, drivingSeconds, frames, script.Result!);
    }

    static TimeSpan CpuTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }
}
