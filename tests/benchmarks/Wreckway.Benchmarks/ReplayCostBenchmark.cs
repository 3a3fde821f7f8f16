/*
 * Measures the cost of recording by playing one level over and over in headless hosts and
 * comparing wall-clock time per physics step. Run gives each variant an empty data folder and
 * reset singletons, then calls RunOnce, which boots a host, lets a LevelPlay script drive and
 * returns three figures, or null on failure. Data folder, singletons, clock and recorder tick
 * counter are static, so runs go one after another and the reset must precede each boot. Run
 * gathers the figures by variant and prints the comparison, or stops with exit code 1 at the first
 * failed run.
 */
using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

// What recording a run costs: the same level run headless at 30 frames a second with the autopilot,
// alternately with the recorder on and off (the deterministic solver in both: replays need it, and it
// is measured on its own against the regular solver too). Reports the time per physics step while
// driving for each, their ratio, the time spent inside the recorder itself per step, and the replay's
// bytes per minute of driving.
// Run: dotnet run -c Release --project tests/benchmarks/Wreckway.Benchmarks -- replay-cost [N] [rounds]
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_ReplayCost() => Program.Add("replay-cost", ReplayCostBenchmark.Run);
}
#pragma warning restore CS0436

internal static class ReplayCostBenchmark
{
    /// <summary>
    /// RegularSolver leaves the recorder off too, so comparing it with NotRecording isolates the
    /// solver.
    /// </summary>
    enum Variant { Recording, NotRecording, RegularSolver }

    /// <summary>
    /// Arguments are level (default 0) and rounds (default 5); text that does not parse falls back
    /// to the default. At least two rounds are needed for figures, as round 0 is only printed.
    /// </summary>
    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 0;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        var data = Path.Combine(Path.GetTempPath(), "wreckway-replay-cost-" + Environment.ProcessId);
        Log.EchoToConsole = false;
        var perStep = new Dictionary<Variant, List<double>> { [Variant.Recording] = new(), [Variant.NotRecording] = new(), [Variant.RegularSolver] = new() };
        double recorderPerStep = 0, bytesPerMinute = 0;
        for (int round = 0; round < rounds; round++)
        {
            // The first two variants swap places on odd rounds, so neither gains from a fixed
            // position; RegularSolver stays last.
            foreach (var v in round % 2 == 0 ? new[] { Variant.NotRecording, Variant.Recording, Variant.RegularSolver } : new[] { Variant.Recording, Variant.NotRecording, Variant.RegularSolver })
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                PersistentData.Override(data);
                SingletonRegistry.ResetAll();
                var result = RunOnce(level, v);
                if (result is null)
                {
                    Console.WriteLine($"round {round} {v}: the run did not reach its results");
                    return 1;
                }
                var (microsPerStep, recorder, bpm) = result.Value;
                if (round > 0) perStep[v].Add(microsPerStep); // the first round warms the code up
                if (v == Variant.Recording && round > 0)
                {
                    // The costliest round is kept here, unlike the step times, which are summed up
                    // by median and minimum.
                    recorderPerStep = Math.Max(recorderPerStep, recorder);
                    bytesPerMinute = Math.Max(bytesPerMinute, bpm);
                }
                Console.WriteLine($"round {round} {v}: {microsPerStep:F1} µs a physics step while driving" + (v == Variant.Recording ? $", {recorder:F2} µs of it in the recorder, {bpm:F0} bytes a minute" : ""));
            }
        }
        // Takes the upper middle of an even count: the default 5 rounds leave 4 values, and index
        // 2 picks the third smallest.
        double Median(List<double> xs) { var s = xs.Order().ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
        double on = Median(perStep[Variant.Recording]), off = Median(perStep[Variant.NotRecording]), regular = Median(perStep[Variant.RegularSolver]);
        // On a shared machine the fastest round of each is the one least disturbed by others.
        double onMin = perStep[Variant.Recording].DefaultIfEmpty(0).Min(), offMin = perStep[Variant.NotRecording].DefaultIfEmpty(0).Min();
        Console.WriteLine($"replay-cost level {level}: fastest rounds: recording {onMin:F1} µs/step, not recording {offMin:F1} µs/step: ratio {onMin / offMin:F3}x; medians: {on:F1} and {off:F1} µs/step: ratio {on / off:F3}x (goal <= 1.02x); " +
            $"the recorder itself {recorderPerStep:F2} µs/step ({recorderPerStep / off:P2} of a step); {bytesPerMinute:F0} bytes a minute (goal <= 32768); " +
            $"deterministic solver against the regular one: {off / regular:F3}x");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Null means that the script did not succeed or that no physics step fell in the measured
    /// span.
    /// </summary>
    static (double microsPerStep, double recorderMicrosPerStep, double bytesPerMinute)? RunOnce(int level, Variant variant)
    {
        using var host = new HeadlessHost(1f / 30f);
        GameBoot.Start(host.Engine, prewarmAudio: false);
        Replays.Instance.Recording = variant == Variant.Recording;
        Replays.Instance.Keeping = false;
        ReplayData? recorded = null;
        Replays.Instance.Recorded += d => recorded = d;
        var go = new GameObject("LevelPlay");
        EngineObject.DontDestroyOnLoad(go);
        var script = go.AddComponent<LevelPlay>();
        script.level = level;
        double released = -1;
        long ticks = 0, steps = 0, recorderStart = 0;
        while (!script.Done && Time.RealTime < script.limit)
        {
            var controller = GameManager.Instance?.currentLevelController;
            bool driving = controller is { IsDestroyed: false, CurrentStage: LevelController.Stage.Playing, IsLevelEnd: false };
            // Runs once, on the first driving frame, since -1 marks a car not yet released. The
            // solver switch therefore falls inside the two seconds left out below.
            if (driving && released < 0)
            {
                released = Time.RealTime;
                if (variant == Variant.RegularSolver) PhysicsWorld.Current.SolveMode = SolveMode.Regular;
            }
            bool measuring = driving && Time.RealTime - released > 2;
            // Re-read until a step has been counted, so recorder time spent before the measured
            // span is subtracted.
            if (measuring && steps == 0) recorderStart = ReplayRecorder.SpentTicks;
            long before = Stopwatch.GetTimestamp();
            // A frame need not hold exactly one physics step, so the whole frame's time is shared
            // among the steps it ran: 100 µs over 2 steps gives 50 µs each.
            long stepsBefore = Time.FixedStepCount;
            host.Step();
            if (measuring)
            {
                ticks += Stopwatch.GetTimestamp() - before;
                steps += Time.FixedStepCount - stepsBefore;
            }
        }
        if (!script.Succeeded || steps == 0) return null;
        // Stopwatch ticks to microseconds, then per step: 600,000 ticks at 10 MHz are 60,000 µs,
        // or 60 µs over 1,000 steps.
        double micros = ticks * 1e6 / Stopwatch.Frequency / steps;
        double recorder = (ReplayRecorder.SpentTicks - recorderStart) * 1e6 / Stopwatch.Frequency / steps;
        // Size scaled to a minute: 30,000 bytes for 90 s give 20,000. It is 0 if no replay was
        // handed over.
        double bpm = recorded is { } d ? d.ToBytes().Length / (d.Seconds / 60.0) : 0;
        return (micros, recorder, bpm);
    }
}
