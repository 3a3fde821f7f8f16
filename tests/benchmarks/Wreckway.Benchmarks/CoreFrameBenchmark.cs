using System.Diagnostics;
using Wreckway.Engine;

/// <summary>
/// 1,000 objects, each with a per-frame and a per-step component, run for 1,000 frames of one
/// physics step each; compared with a plain loop calling the same 2,000 methods directly.
/// </summary>
internal static class CoreFrameBenchmark
{
    sealed class PerFrame : Component
    {
        /// <summary>
        /// Settles towards 1000 (1000 * 0.999 + 1 = 1000), so the value stays finite however many
        /// frames run.
        /// </summary>
        public float value;
        public void Work() => value = value * 0.999f + 1f;
        protected override void Update() => Work();
    }

    /// <summary>
    /// Shares one Work body between the engine callback and the direct loop, so the timings differ
    /// only in how it is reached.
    /// </summary>
    sealed class PerStep : Component
    {
        public float value;
        public void Work() => value = value * 0.998f + 2f;
        protected override void FixedUpdate() => Work();
    }

    public static int Run(string[] args)
    {
        const int objects = 1000, frames = 1000, rounds = 5;
        using var host = new HeadlessHost(0.02f);
        var frameComps = new PerFrame[objects];
        var stepComps = new PerStep[objects];
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            frameComps[i] = go.AddComponent<PerFrame>();
            stepComps[i] = go.AddComponent<PerStep>();
        }
        // Warm up for over a second of wall time so both run fully optimised code: the direct loop is
        // a method of its own, called here as it is measured, so it is compiled at its last tier before
        // it is timed (a loop inside this method would run in the first tier's code).
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5)
        {
            host.Frames(100);
            DirectFrames(stepComps, frameComps, 100);
        }

        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++) host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Stop();
            engineTimes.Add(sw.Elapsed.TotalMilliseconds / frames);

            sw.Restart();
            DirectFrames(stepComps, frameComps, frames);
            sw.Stop();
            plainTimes.Add(sw.Elapsed.TotalMilliseconds / frames);
        }
        double engine = Median(engineTimes), plain = Median(plainTimes);
        Console.WriteLine($"core-frame: {objects} objects x (per-frame + per-step), {frames} frames x {rounds} rounds");
        Console.WriteLine($"  engine frame   {engine * 1000:F1} us (median; rounds {string.Join(" ", engineTimes.Select(t => (t * 1000).ToString("F1")))})");
        Console.WriteLine($"  direct calls   {plain * 1000:F1} us (median; rounds {string.Join(" ", plainTimes.Select(t => (t * 1000).ToString("F1")))})");
        Console.WriteLine($"  ratio          {engine / plain:F2}x (goal <= 2x)");
        Console.WriteLine($"  allocated      {(double)allocated / (frames * rounds):F2} bytes per frame (goal 0)");
        return 0;
    }

    /// <summary>What the engine's frames do for these components, called directly: each step, then each frame.</summary>
    static void DirectFrames(PerStep[] stepComps, PerFrame[] frameComps, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < stepComps.Length; i++) stepComps[i].Work();
            for (int i = 0; i < frameComps.Length; i++) frameComps[i].Work();
        }
    }

    static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_CoreFrame() => Program.Add("core-frame", CoreFrameBenchmark.Run);
}
