using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

// Many level runs in one game, headless: each cycle starts a level from the menu, retries it from the
// pause menu, ends it, goes on to the next level through the results (and the promotion), ends that and
// goes back to the menu - three runs a cycle, through every level of the catalogue in turn. After the
// warm-up it compares the event handlers registered on the bus, the per-frame handlers, the pending
// real-time waits, the live panels and the managed memory (after a full collection) with the end: a leak
// across runs shows as a count that keeps growing.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_Soak() => Program.Add("soak", SoakBenchmark.Run);
}
#pragma warning restore CS0436

internal static class SoakBenchmark
{
    readonly record struct Sample(int runs, int handlers, int perFrame, int waits, int panels, long bytes);

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        var folder = Path.Combine(Path.GetTempPath(), "wreckway-soak-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        PersistentData.Override(folder);
        Log.EchoToConsole = false;
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(1f / 30f);
        GameBoot.Start(host.Engine, prewarmAudio: false);
        var ui = UIManager.Instance;
        if (!Until(host, () => ui.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.GameObject.ActiveInHierarchy == true, 20)) return Fail("no loading screen");
        ui.TryGetPanel<LoadingPanel>(UILayerType.Top)!.startBtn!.onClick.Invoke();
        if (!Until(host, () => ui.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 20)) return Fail("no menu");
        host.RunSeconds(1.5);
        ui.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
        DataUtil.Instance.data.userGuide = 1; // the guide has its own tests; here it would only repeat
        ADManager._instance!.ggtype = 0;
        host.RunSeconds(1);

        int levels = GameManager.Instance!.levelProfile.levelProfileInfos.Count;
        var samples = new List<Sample>();
        int done = 0, cycle = 0;
        while (done < runs)
        {
            int first = cycle % (levels - 1); // every level in turn; the next level must exist
            // From the menu into the level, then a retry from the pause menu.
            if (!LevelRunner.StartLevel(first)) return Fail($"level {first} does not start");
            var level = UntilPlaying(host);
            if (level is null) return Fail($"level {first} never released the car");
            EventManager.Instance.TriggerEvent(EventNames.RetryGame);
            var retried = UntilPlaying(host, level);
            if (retried is null) return Fail($"the retry of level {first} never released the car");
            done += 2;
            // The end, the results, the next level through the promotion.
            var results = End(host, retried);
            if (results is null) return Fail($"level {first} showed no results");
            results.contineButton!.onClick.Invoke();
            host.Step();
            results.nextLevelBtn!.onClick.Invoke();
            host.RunSeconds(0.5);
            ui.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
            var next = UntilPlaying(host, retried);
            if (next is null) return Fail($"level {first + 1} never released the car");
            done++;
            results = End(host, next);
            if (results is null) return Fail($"level {first + 1} showed no results");
            results.contineButton!.onClick.Invoke();
            host.Step();
            results.returnMainBtn!.onClick.Invoke();
            if (!Until(host, () => ui.TryGetPanel<MainPanel>(UILayerType.Normal) is not null && host.Engine.ActiveScene.Name == "Menu", 20))
                return Fail("no way back to the menu");
            host.RunSeconds(1);
            cycle++;
            if (cycle % 10 == 0 || done >= runs) samples.Add(Measure(done, host.Engine));
        }
        watch.Stop();

        var warm = samples.Count > 1 ? samples[1] : samples[0];
        var end = samples[^1];
        foreach (var s in samples.Where((_, i) => i % 5 == 0 || i == samples.Count - 1))
            Console.WriteLine($"  after {s.runs,4} runs: bus handlers {s.handlers}, per-frame {s.perFrame}, real-time waits {s.waits}, panels {s.panels}, managed {s.bytes / 1024.0 / 1024.0:F1} MB");
        bool flat = end.handlers <= warm.handlers && end.perFrame <= warm.perFrame && end.waits <= warm.waits + 2 && end.panels <= warm.panels
                    && end.bytes < warm.bytes * 1.25 + 4 * 1024 * 1024;
        Console.WriteLine($"soak: runs={end.runs} wall={watch.Elapsed.TotalSeconds:F0}s handlers={warm.handlers}->{end.handlers} " +
                          $"perframe={warm.perFrame}->{end.perFrame} waits={warm.waits}->{end.waits} panels={warm.panels}->{end.panels} " +
                          $"managed={warm.bytes / 1048576.0:F1}->{end.bytes / 1048576.0:F1}MB {(flat ? "flat" : "GROWING")}");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return flat ? 0 : 1;
    }

    static int Fail(string why)
    {
        Console.WriteLine("soak: stopped: " + why);
        return 1;
    }

    static bool Until(HeadlessHost host, Func<bool> condition, double seconds)
    {
        double until = Time.RealTime + seconds;
        while (!condition())
        {
            if (Time.RealTime > until) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>Runs until a level controller other than <paramref name="previous"/> has released its car.</summary>
    static LevelController? UntilPlaying(HeadlessHost host, LevelController? previous = null)
    {
        LevelController? found = null;
        bool ok = Until(host, () =>
        {
            var c = GameManager.Instance?.currentLevelController;
            if (c is null || c == previous || c.IsDestroyed) return false;
            found = c;
            return c.CurrentStage == LevelController.Stage.Playing;
        }, 90);
        return ok ? found : null;
    }

    /// <summary>Drives a little, then ends the level as a target would, and waits for the results.</summary>
    static SubMissionPanel? End(HeadlessHost host, LevelController level)
    {
        host.RunSeconds(0.5);
        level.IsLevelEnd = true;
        SubMissionPanel? panel = null;
        bool ok = Until(host, () => (panel = UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal)) is not null, 20);
        if (!ok) return null;
        host.RunSeconds(2.5); // the rows come in and the buttons can be pressed
        return panel;
    }

    static Sample Measure(int runs, Engine engine)
    {
        var bus = EventManager.Instance;
        int handlers = bus.eventDic.Values.Sum(d => d?.GetInvocationList().Length ?? 0)
                       + bus.eventDicT.Values.Sum(e => e is null ? 0 : HandlerCount(e));
        int perFrame = PublicMono.Instance?.updateList.Count(a => a is not null) ?? 0;
        int panels = UIManager.Instance.panelDict.Values.Sum(m => m.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Sample(runs, handlers, perFrame, engine.PendingRealtimeWaits, panels, GC.GetTotalMemory(true));
    }

    static int HandlerCount(IEvent e)
    {
        var field = e.GetType().GetField("action");
        return field?.GetValue(e) is Delegate d ? d.GetInvocationList().Length : 0;
    }
}
