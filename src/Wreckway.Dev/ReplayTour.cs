/*
 * Drives the whole game through one level and its replay, taking screenshots, and tells by the
 * exit code whether the replay matched. Run stores the preferences, then opens the window, whose
 * start callback boots the game and adds this component. Update waits for the start button and
 * launches Play once; from there Play is a linear script of button clicks and waits for the panel
 * or state the next click needs. During the replay it hands over to ReplayTourSteps and resumes
 * when that completes the shared task. Play ends by asking the platform to quit, after which Run
 * reads the outcome.
 */
using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// `--dev replay-tour N DIR [--size WxH] [--lang en]`: plays level N from the menu with the autopilot,
/// collects the coins, presses 回放 / Replay on the results and saves screenshots of the replay: the bar
/// paused, the chase, orbit, free and trackside cameras, and the crash camera at the hardest hit
/// (DIR/replay-*.png). Windowed, on a fixed frame clock so the pictures come out the same.
/// </summary>
public sealed class ReplayTour : Component
{
    public int level;
    public string shots = "";
    [NonCloned] bool begun;
    [NonCloned] readonly FrameWait wait = new("replay-tour");
    public bool Done { get; private set; }
    /// <summary>
    /// Taken from the playback's Identical, so it stays false when anything throws before that
    /// point; Run turns it into exit code 0 or 1.
    /// </summary>
    public bool Succeeded { get; private set; }

    static UIManager UI => UIManager.Instance;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Console.Error.WriteLine("usage: --dev replay-tour N DIR [--size WxH] [--lang en]");
            return 2;
        }
        string dir = args[1];
        int width = 1280, height = 720;
        bool english = false;
        for (int i = 2; i < args.Length; i++)
        {
            // The value must split on 'x' into exactly two parts: 1600x900 gives width 1600 and
            // height 900, while 1600 alone is ignored and the defaults stay. The extra i++ steps
            // over the value.
            if (args[i] == "--size" && i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]) { width = int.Parse(ws, CultureInfo.InvariantCulture); height = int.Parse(hs, CultureInfo.InvariantCulture); i++; }
            else if (args[i] == "--lang" && i + 1 < args.Length) english = args[++i] == "en";
        }
        // Written before the window runs, so the values are in place when GameBoot.Start is
        // called.
        PlayerPrefs.SetInt(GameSettings.Language.Key, english ? (int)LanguageType.EN : (int)LanguageType.ZH);
        PlayerPrefs.SetInt(GameSettings.WindowWidth.Key, width);
        PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, height);
        ReplayTour? tour = null;
        using var window = new WindowedHost(new WindowedHostOptions { Title = "Wreckway", FixedTimeStep = true, Width = width, Height = height, Resizable = false });
        try
        {
            window.Run(h =>
            {
                GameBoot.Start(h.Engine);
                var go = new GameObject("ReplayTour");
                DontDestroyOnLoad(go);
                tour = go.AddComponent<ReplayTour>();
                tour.level = n;
                tour.shots = dir;
            });
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Log.Info("Wreckway could not open its window: " + e.Message);
            return 1;
        }
        return tour?.Succeeded == true ? 0 : 1;
    }

    protected override void Update()
    {
        // Polled ahead of the early return, because the waits Play makes through Until still need
        // it after begun is set.
        wait.Poll();
        if (begun || DevScripts.ShownStartButton() is not { } start) return;
        begun = true;
        // Nothing awaits this task, so Play has to catch and log its own exceptions.
        _ = Play(start);
    }

    Task Until(Func<bool> condition, float seconds = 60) => wait.Until(condition, seconds);

    async Task Play(Button start)
    {
        try
        {
            start.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null);
            if (ADManager._instance is { } ads) ads.ggtype = 0;
            var data = DataUtil.Instance.data;
            data.userGuide = 1;
            while (data.levelUnlock.Count <= level) data.levelUnlock.Add(false);
            // The loop above grows the list until the index exists: with 2 entries and level 3 it
            // adds two, then this unlocks index 3.
            data.levelUnlock[level] = true;
            await TaskUtil.WaitForSecond(0.5f);
            UI.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
            await TaskUtil.WaitForSecond(0.5f);
            UI.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 });
            await TaskUtil.WaitForSecond(0.5f);
            UI.TryGetPanel<MissionPanel>(UILayerType.Normal)!.cards[level].GetComponent<Button>()!.onClick.Invoke();
            // A missing panel or button makes this null == true, which is false, so the wait
            // simply goes on.
            await Until(() => UI.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.GameObject.ActiveInHierarchy == true);
            UI.TryGetPanel<LoadingPanel>(UILayerType.Top)!.startBtn!.onClick.Invoke();
            await Until(() => GameManager.Instance!.currentLevelController is { CurrentStage: LevelController.Stage.Playing }, 120);
            LevelPlay.StartPilot(GameManager.Instance!.currentLevelController!);
            await Until(() => UI.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, 300);
            var results = UI.TryGetPanel<SubMissionPanel>(UILayerType.Normal)!;
            await TaskUtil.WaitForSecond(2.5f);
            results.contineButton!.onClick.Invoke();
            await TaskUtil.WaitForSecond(1f);
            await Shot("replay-results.png");
            results.replayBtn!.onClick.Invoke();
            await Until(() => ReplayView.Current?.Playback?.Current == ReplayPlayback.State.Running, 60);
            var view = ReplayView.Current!;
            // While a replay plays, the game's own frames (and its waits) run only when the replay's do:
            // the steps below go by drawn frames, from the replay's own per-frame hook.
            var done = new TaskCompletionSource();
            var steps = new ReplayTourSteps(view, this, done);
            view.Driver!.AfterFrames += steps.Step;
            await done.Task;
            view.Driver.AfterFrames -= steps.Step;
            // Read before Leave, while the playback is at hand. A failure in the menu steps below
            // is logged but no longer changes the exit code.
            Succeeded = view.Playback!.Identical;
            Console.WriteLine($"replay-tour: level {level} hits={view.Playback.Data.hits.Count} identical={view.Playback.Identical} end-mm={view.Playback.EndPoseMillimetres}");
            view.Leave();
            await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 30);
            await TaskUtil.WaitForSecond(1f);
            await Shot("replay-left-to-menu.png");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Reached after success and failure alike, so a wait that throws still ends the run
        // instead of leaving the window open.
        Done = true;
        Platform.Quit();
    }

    public void Capture(string name) => WindowedHost.Capture(Path.Combine(shots, name));

    async Task Shot(string name)
    {
        WindowedHost.Capture(Path.Combine(shots, name));
        await TaskUtil.WaitForSecond(0.2f);
    }
}
