using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Walks every level of the catalogue in one game, for developers: `--dev level-tour DIR [--level N]...`
/// (with `--level`, only the levels named, by catalogue index from 0; the option repeats). For each
/// level it goes in through the mission select as a player does, saves the middle of the intro flight's
/// longest camera shot (DIR/level-N-intro.png), lets the autopilot drive from the release and saves
/// the chase view with the HUD up once a share of the route is behind the car (DIR/level-N-drive.png;
/// in a level that scores hits, at the first hit soon after),
/// then goes back to the menu for the next level. One line per picture; exits 1 when a level could not
/// be shown. The game plays on a scratch profile (guide seen, no interstitials), so the player's own
/// progress and settings are left alone, and on the frame clock, so every tour shows the same moments.
/// </summary>
public sealed class LevelTour : Component
{
    /// <summary>Share of the route's waypoints passed before the drive picture is taken.</summary>
    public const float DriveShare = 0.45f;

    /// <summary>Seconds of driving after which the drive picture is taken wherever the car got to.</summary>
    public const float DriveLimit = 40f;

    /// <summary>Seconds the drive picture waits, past its share of the route, for a hit in a level that scores them.</summary>
    public const float HitWait = 6f;

    public string folder = ".";

    /// <summary>Catalogue indices to visit; empty visits every level.</summary>
    public int[] only = Array.Empty<int>();

    public bool Done { get; private set; }

    public int Failures { get; private set; }

    [NonCloned] bool begun;
    [NonCloned] readonly FrameWait wait = new("level-tour");

    static UIManager UI => UIManager.Instance;

    public static int Run(string[] args)
    {
        const string usage = "usage: --dev level-tour DIR [--level N]...";
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine(usage);
            return 2;
        }
        var only = new List<int>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0)
            {
                if (!only.Contains(n)) only.Add(n);
                i++;
                continue;
            }
            Console.Error.WriteLine($"level-tour: unknown option {args[i]}");
            Console.Error.WriteLine(usage);
            return 2;
        }
        var dir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(dir);
        var scratch = Path.Combine(Path.GetTempPath(), "wreckway-level-tour-" + Environment.ProcessId);
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        Directory.CreateDirectory(scratch);
        PersistentData.Override(scratch);
        LevelTour? tour = null;
        try
        {
            using var window = new WindowedHost(new WindowedHostOptions { Title = "Wreckway - level tour", FixedTimeStep = true, Resizable = false });
            window.Run(h =>
            {
                GameBoot.Start(h.Engine);
                var go = new GameObject("LevelTour");
                DontDestroyOnLoad(go);
                tour = go.AddComponent<LevelTour>();
                tour.folder = dir;
                tour.only = only.ToArray();
            });
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Console.Error.WriteLine("level-tour could not open its window: " + e.Message);
            return 1;
        }
        finally
        {
            PersistentData.Override(null);
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return tour is { Done: true, Failures: 0 } ? 0 : 1;
    }

    /// <summary>The picture of level <paramref name="level"/>'s <paramref name="moment"/> ("intro" or "drive") in <paramref name="dir"/>.</summary>
    public static string ShotPath(string dir, int level, string moment) =>
        Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"level-{level}-{moment}.png"));

    /// <summary>The waypoint the car must have reached for the drive picture: a fixed share of the route, at least the first.</summary>
    public static int DriveWaypoint(int waypoints) => Math.Clamp((int)MathF.Round(waypoints * DriveShare), 1, Math.Max(1, waypoints));

    /// <summary>Seconds into the intro timeline for its picture: the middle of its longest camera shot, else the middle of it all.</summary>
    public static double IntroMoment(TimelineAsset asset)
    {
        double best = -1, at = asset.Duration * 0.5;
        foreach (var track in asset.Tracks)
        {
            if (track is not CameraTrack cams) continue;
            foreach (var clip in cams.Clips)
                if (clip.Duration > best)
                {
                    best = clip.Duration;
                    at = clip.Start + clip.Duration * 0.5;
                }
        }
        return Math.Clamp(at, 0, asset.Duration);
    }

    protected override void Update()
    {
        wait.Poll();
        if (begun || DevScripts.ShownStartButton() is not { } start) return;
        begun = true;
        _ = Tour(start);
    }

    Task Until(Func<bool> condition, float seconds = 60) => wait.Until(condition, seconds);

    async Task Tour(Button start)
    {
        try
        {
            start.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null);
            await TaskUtil.WaitForSecond(0.5f);
            PutAwayOffers();
            // The driving guide has its own screens; here the levels start with their intros.
            DataUtil.Instance.data.userGuide = 1;
            if (ADManager._instance is { } ads) ads.ggtype = 0;
            await TaskUtil.WaitForSecond(0.5f);
            int count = GameManager.Instance!.levelProfile.levelProfileInfos.Count;
            foreach (int n in only)
                if (n >= count)
                {
                    Failures++;
                    Console.Out.WriteLine($"level {n}: no pictures: the catalogue has {count} levels");
                }
            for (int n = 0; n < count; n++)
            {
                if (only.Length > 0 && Array.IndexOf(only, n) < 0) continue;
                try
                {
                    await Visit(n);
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    Failures++;
                    Console.Out.WriteLine($"level {n}: no pictures: {e.Message}");
                }
                await BackToMenu();
            }
        }
        catch (Exception e)
        {
            Failures++;
            Log.Exception(e);
        }
        Done = true;
        Platform.Quit();
    }

    async Task Visit(int n)
    {
        var previous = GameManager.Instance!.currentLevelController;
        var info = GameManager.Instance!.levelProfile.levelProfileInfos[n];
        if (!LevelLibrary.IsAvailable(info))
            throw new InvalidOperationException("the level is unavailable: " + (LevelLibrary.Fault(info.level) ?? "no level document"));
        // Into the level as a player goes: 关卡模式, the level's card (unlocked on this scratch profile), the loading screen's start.
        var data = DataUtil.Instance.data;
        while (data.levelUnlock.Count <= n) data.levelUnlock.Add(false);
        data.levelUnlock[n] = true;
        UI.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
        await Until(() => UI.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 });
        await TaskUtil.WaitForSecond(0.3f);
        var missions = UI.TryGetPanel<MissionPanel>(UILayerType.Normal)!;
        missions.cards[n].GetComponent<Button>()!.onClick.Invoke();
        await Until(() => UI.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.GameObject.ActiveInHierarchy == true);
        var go = UI.TryGetPanel<LoadingPanel>(UILayerType.Top)!.startBtn!;
        go.onClick.Invoke();
        LevelController? level = null;
        await Until(() => (level = GameManager.Instance!.currentLevelController) is { IsDestroyed: false } c && c != previous
                          && c.CurrentStage >= LevelController.Stage.Intro);
        var controller = level!;
        var name = info.level;

        if (controller.trackStart is { Asset: { } intro } player && controller.CurrentStage == LevelController.Stage.Intro)
        {
            double at = IntroMoment(intro);
            await Until(() => player.Time >= at || controller.CurrentStage != LevelController.Stage.Intro);
            Shot(n, "intro", string.Create(CultureInfo.InvariantCulture, $"\"{name}\", {player.Time:0.0} s into the {intro.Duration:0.0} s intro"));
        }
        else
        {
            // No intro flight: the level opens on the car at the start.
            Shot(n, "intro", $"\"{name}\", no intro flight");
        }

        await Until(() => controller.CurrentStage >= LevelController.Stage.Playing, 60);
        if (controller.CurrentStage != LevelController.Stage.Playing) throw new InvalidOperationException("the level ended before the release");
        var pilot = LevelPlay.StartPilot(controller);
        int waypoints = pilot.route!.waypoints.Count;
        int want = DriveWaypoint(waypoints);
        double released = Time.RealTime;
        await Until(() => pilot.Next >= want || controller.CurrentStage != LevelController.Stage.Playing
                          || Time.RealTime - released > DriveLimit, DriveLimit + 5);
        // Where the level scores hits, the picture waits a little for the next one, and catches it flying.
        var score = SubMissionManager.Instance;
        int hits = score.GradeCount + score.CrashCount;
        if (score.GradeMode != GradeMode.TimeMode && controller.CurrentStage == LevelController.Stage.Playing)
        {
            double from = Time.RealTime;
            await Until(() => score.GradeCount + score.CrashCount != hits || controller.CurrentStage != LevelController.Stage.Playing
                              || Time.RealTime - from > HitWait, HitWait + 5);
            if (score.GradeCount + score.CrashCount != hits) await TaskUtil.WaitForSecond(0.3f);
        }
        var car = controller.vehicle;
        Shot(n, "drive", string.Create(CultureInfo.InvariantCulture,
            $"waypoint {pilot.Next} of {waypoints}, {Time.RealTime - released:0.0} s after the release, {(car is null ? 0 : car.currentVelocity * 3.6f):0} km/h{(controller.CurrentStage == LevelController.Stage.Playing ? "" : ", the run had ended")}"));
    }

    void Shot(int level, string moment, string what)
    {
        var path = ShotPath(folder, level, moment);
        WindowedHost.Capture(path);
        Console.Out.WriteLine($"level {level} {moment}: {path} ({what})");
        Console.Out.Flush();
    }

    /// <summary>Leaves the level as the HUD's home button does (no unlock, no save, no results) and waits for the menu.</summary>
    async Task BackToMenu()
    {
        // The picture is written at the end of the frame it was asked in.
        await TaskUtil.WaitForSecond(0.1f);
        if (GameManager.Instance!.currentLevelController is { IsDestroyed: false })
            EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
        await Until(() => Engine.Current.ActiveScene.Name == "Menu" && UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null
                          && GameManager.Instance!.currentLevelController is null, 30);
        await TaskUtil.WaitForSecond(0.5f);
        PutAwayOffers();
    }

    /// <summary>Closes what the menu offers on its own (the newcomer gift, the promotion) as a player would, before going on.</summary>
    static void PutAwayOffers()
    {
        UI.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
        UI.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
    }
}
