using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// `--dev replay-check [N] [--runs K]`: plays level N (every level without N) K times from the menu,
/// headless, with the autopilot at the wheel and seeded random bursts of steering (the pad's stick),
/// throttle, brake, an SOS now and then and a pause, at an uneven frame rate; records each run,
/// reads the replay back from its bytes and plays it in a fresh game at 1x, at 4x, and at 4x with a
/// seek back to the start and on to the end. A run is identical when all three replays end without
/// a desync, with the same figures and the vehicle within 1 mm and 1 degree. Prints a line per level
/// and the last line `replay-check: runs=R identical=I desync=D max-pose-mm=M bytes-per-minute=B`.
/// </summary>
public static class ReplayCheck
{
    sealed class Tally
    {
        public int runs, identical, desync, retries, unfinished;
        public double maxPoseMm, maxBytesPerMinute, seconds, seekBackSeconds;
        public readonly List<string> faults = new();
    }

    public static int Run(string[] args)
    {
        int? only = null;
        int runs = 1, first = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int k) && k > 0) runs = k;
            else if (args[i] == "--first" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f >= 0) first = f;
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out int n)) only = n;
            else
            {
                Console.Error.WriteLine("usage: --dev replay-check [N] [--runs K] [--first R]");
                return 2;
            }
        }
        Log.EchoToConsole = false;
        var scratch = Path.Combine(Path.GetTempPath(), $"wreckway-replay-check-{Environment.ProcessId}");
        int levelCount = LevelCount(scratch);
        var levels = only is { } one ? new[] { one } : Enumerable.Range(0, levelCount).ToArray();
        var all = new Tally();
        foreach (int level in levels)
        {
            var t = new Tally();
            var watch = Stopwatch.StartNew();
            for (int r = first; r < first + runs; r++) CheckRun(level, r, scratch, t);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "level {0}: runs={1} identical={2} desync={3} unfinished={4} retries={5} max-pose-mm={6:0.###} bytes-per-minute={7:0} seek-back-60s={8:0.00}s wall={9:0}s{10}",
                level, t.runs, t.identical, t.desync, t.unfinished, t.retries, t.maxPoseMm, t.maxBytesPerMinute,
                t.seconds > 0 ? t.seekBackSeconds * 60 / t.seconds : 0, watch.Elapsed.TotalSeconds,
                t.faults.Count > 0 ? " first-fault: " + t.faults[0] : ""));
            all.runs += t.runs;
            all.identical += t.identical;
            all.desync += t.desync;
            all.maxPoseMm = Math.Max(all.maxPoseMm, t.maxPoseMm);
            all.maxBytesPerMinute = Math.Max(all.maxBytesPerMinute, t.maxBytesPerMinute);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "replay-check: runs={0} identical={1} desync={2} max-pose-mm={3:0.###} bytes-per-minute={4:0}",
            all.runs, all.identical, all.desync, all.maxPoseMm, all.maxBytesPerMinute));
        try { Directory.Delete(scratch, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return all.identical == all.runs ? 0 : 1;
    }

    static int LevelCount(string scratch)
    {
        using var host = Fresh(scratch);
        return GameManager.Instance!.levelProfile.levelProfileInfos.Count;
    }

    /// <summary>A new game on a new profile, up to its menu.</summary>
    static HeadlessHost Fresh(string scratch)
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        Directory.CreateDirectory(scratch);
        PersistentData.Override(scratch);
        SingletonRegistry.ResetAll();
        var host = new HeadlessHost(1f / 60f);
        GameBoot.Start(host.Engine, prewarmAudio: false);
        if (!host.RunUntil(() => DevScripts.ShownStartButton() is not null, 60)) throw new TimeoutException("the loading screen never offered its start button");
        DevScripts.ShownStartButton()!.onClick.Invoke();
        if (!host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 30)) throw new TimeoutException("the menu never came");
        if (ADManager._instance is { } ads) ads.ggtype = 0;
        // A fresh profile is greeted by the newcomer gift: put it away as a player would.
        host.RunSeconds(0.5);
        UIManager.Instance.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
        host.RunSeconds(0.5);
        return host;
    }

    static void CheckRun(int level, int run, string scratch, Tally t)
    {
        t.runs++;
        ReplayData? data = null;
        for (int attempt = 0; attempt < 8 && data is null; attempt++)
        {
            if (attempt > 0) t.retries++;
            data = Record(level, level * 1_000_003 + run * 7_919 + attempt * 104_729, scratch);
        }
        if (data is null)
        {
            t.unfinished++;
            t.faults.Add($"run {run} never reached its results");
            return;
        }
        var bytes = data.ToBytes();
        var copy = ReplayData.FromBytes(bytes);
        t.maxBytesPerMinute = Math.Max(t.maxBytesPerMinute, bytes.Length / Math.Max(1e-6, data.Seconds / 60.0));
        bool identical = true, desync = false;
        foreach (var way in new[] { Way.OneX, Way.FourX, Way.SeekBack })
        {
            var (p, seekSeconds) = Play(copy, way, scratch);
            if (way == Way.SeekBack)
            {
                t.seekBackSeconds = Math.Max(t.seekBackSeconds * (t.seconds > 0 ? 1 : 0), seekSeconds);
                t.seconds = Math.Max(t.seconds, data.Seconds);
            }
            if (p.DesyncStep >= 0) desync = true;
            if (!p.Identical)
            {
                identical = false;
                t.faults.Add($"run {run} {way}: {(p.ReachedEnd ? "ended" : "not-ended")} step {p.DesyncStep}/{data.steps} frame {p.Position}/{data.frameCount} checks {data.checks.Count} {p.EndDifference} pose {p.EndPoseMillimetres:0.###} mm {p.EndPoseDegrees:0.###} deg");
            }
            if (p.ReachedEnd) t.maxPoseMm = Math.Max(t.maxPoseMm, p.EndPoseMillimetres);
        }
        if (identical) t.identical++;
        if (desync) t.desync++;
    }

    enum Way { OneX, FourX, SeekBack }

    /// <summary>One run from the menu with the autopilot and the bursts; its replay, or null when it did not reach its results.</summary>
    static ReplayData? Record(int level, int seed, string scratch)
    {
        using var host = Fresh(scratch);
        var rng = new Random(seed);
        var data = DataUtil.Instance.data;
        while (data.levelUnlock.Count <= level) data.levelUnlock.Add(false);
        data.levelUnlock[level] = true;
        ReplayData? recorded = null;
        Replays.Instance.Recorded += d => recorded = d;
        if (!LevelRunner.StartLevel(level)) throw new InvalidOperationException($"level {level} cannot be started");
        // An uneven frame rate, as a busy machine gives.
        void Frame() => host.Step(1.0 / (25 + rng.Next(0, 120)));
        LevelController? controller = null;
        double spent = 0;
        bool Until(Func<bool> c, double limit)
        {
            double from = spent;
            while (!c())
            {
                if (spent - from > limit) return false;
                double before = host.Clock.Now;
                Frame();
                spent += host.Clock.Now - before;
            }
            return true;
        }
        if (!Until(() => GameManager.Instance!.currentLevelController is { IsDestroyed: false }, 60)) return null;
        controller = GameManager.Instance!.currentLevelController!;
        while (UIManager.Instance.TryGetPanel<UserGuidePanel>(UILayerType.Top) is { } guide && guide.CurrentIndex < guide.pages.Length)
        {
            double wait = 0.2 + rng.NextDouble();
            Until(() => false, wait);
            guide.pages[guide.CurrentIndex].onClick.Invoke();
        }
        if (!Until(() => controller.CurrentStage >= LevelController.Stage.Playing, 120)) return null;
        var pilot = LevelPlay.StartPilot(controller);
        var noise = controller.GameObject.AddComponent<ReplayCheckNoise>();
        noise.devices = pilot.devices;
        noise.random = new Random(seed ^ 0x5bd1e995);
        noise.controller = controller;
        Until(() => recorded is not null || controller.IsDestroyed || controller.Failed, 400);
        return recorded;
    }

    /// <summary>Plays a replay in a fresh game one way; the playback as it ended and the seconds the seek back took.</summary>
    static (ReplayPlayback playback, double seekSeconds) Play(ReplayData data, Way way, string scratch)
    {
        using var host = Fresh(scratch);
        var playback = new ReplayPlayback(data);
        var driver = new ReplayDriver(playback);
        if (way != Way.OneX) driver.SpeedIndex = Array.IndexOf(ReplayDriver.Speeds, 4f);
        playback.Load();
        double seekSeconds = 0;
        bool seeked = false;
        double limit = data.Seconds + 120;
        double spent = 0;
        while (spent < limit * (way == Way.OneX ? 1 : 1) && playback.Current is ReplayPlayback.State.Loading or ReplayPlayback.State.Running)
        {
            if (way == Way.SeekBack && !seeked && playback.Current == ReplayPlayback.State.Running && playback.Position >= playback.Track.Count / 2)
            {
                seeked = true;
                // Back to the start, then a seek back from the end to a second before it: what a player
                // waits for when seeking back the most.
                playback.Seek(0);
                host.RunUntil(() => playback.Current == ReplayPlayback.State.Running && playback.PendingSeek < 0, 30);
                var watch = Stopwatch.StartNew();
                int nearEnd = playback.Track.FrameAt(data.totalTicks - Engine.FrameTicksPerSecond);
                playback.Seek(nearEnd);
                seekSeconds = watch.Elapsed.TotalSeconds;
                // And on to the end in one go.
                playback.Seek(playback.Track.Count);
                break;
            }
            host.Step();
            spent += host.FrameSeconds;
        }
        if (way == Way.SeekBack && playback.Current == ReplayPlayback.State.Running) host.RunUntil(() => playback.Current != ReplayPlayback.State.Running, 60);
        driver.Uninstall();
        playback.Close();
        return (playback, seekSeconds);
    }
}
