using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Plays one level from the menu as a player would, for developers:
/// `--dev play-level N [--vehicle V] [--headless] [--shots DIR] [--size WxH] [--lang en] [--fail S]`. It presses the loading
/// screen's start button, 关卡模式, the level's card (unlocking the level first where the profile has
/// not) and the guide's pages, lets the autopilot drive the level's route, and at the results prints
/// one line `level N mode=... seconds=... points=... coins=... cups=...` and exits 0 (1 when the run
/// did not reach the results). N and V are catalogue indices (from 0, as for level-view). With `--shots` (windowed) it
/// saves the menu, mission select, the guide's pages (on a new profile), the intro card, the countdown,
/// the HUD while driving, the pause menu and the results, in a window of `--size` (1280x720 when not
/// given); `--lang en` starts in Chinese and picks English in the settings on the menu, as a player
/// would (the menu already shown keeps its Chinese labels; it is saved again as menu-en.png); with
/// `--fail S` it drives S seconds, fails the run and saves the failure panel instead of the results.
/// </summary>
public sealed class LevelPlay : Component
{
    public int level;
    public int vehicle = -1;
    public string? shots;
    public float failAfter = -1;
    /// <summary>Picks English in the settings once the menu is up.</summary>
    public bool chooseEnglish;
    /// <summary>Seconds of game running before the run counts as stuck.</summary>
    public float limit = 600;

    /// <summary>The result line once printed; null before.</summary>
    public string? Result { get; private set; }

    public bool Done { get; private set; }

    public bool Succeeded => Result is not null;

    [NonCloned] bool begun;

    static UIManager UI => UIManager.Instance;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Console.Error.WriteLine("usage: --dev play-level N [--vehicle V] [--headless] [--shots DIR] [--size WxH] [--lang zh|en] [--fail S]");
            return 2;
        }
        int v = -1;
        string? shots = null;
        float fail = -1;
        bool headless = false;
        int width = 0, height = 0;
        bool english = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--vehicle" when i + 1 < args.Length: v = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--shots" when i + 1 < args.Length: shots = args[++i]; break;
                case "--fail" when i + 1 < args.Length: fail = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--headless": headless = true; break;
                case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]
                    && int.TryParse(ws, CultureInfo.InvariantCulture, out width) && int.TryParse(hs, CultureInfo.InvariantCulture, out height):
                    i++;
                    break;
                case "--lang" when i + 1 < args.Length && args[i + 1] is "zh" or "en":
                    PlayerPrefs.SetInt(GameSettings.Language.Key, (int)LanguageType.ZH);
                    english = args[++i] == "en";
                    break;
                default:
                    Console.Error.WriteLine($"play-level: unknown option {args[i]}");
                    return 2;
            }
        }
        LevelPlay? script = null;
        void Attach()
        {
            var go = new GameObject("LevelPlay");
            DontDestroyOnLoad(go);
            script = go.AddComponent<LevelPlay>();
            script.level = n;
            script.vehicle = v;
            script.shots = headless ? null : shots;
            script.failAfter = fail;
            script.chooseEnglish = english;
        }
        if (headless)
        {
            using var host = new HeadlessHost(1f / 30f);
            GameBoot.Start(host.Engine, prewarmAudio: false);
            Attach();
            while (!script!.Done && Time.RealTime < script.limit) host.Step();
            return script.Succeeded || (fail >= 0 && script.Done) ? 0 : 1;
        }
        var options = new WindowedHostOptions { Title = "Wreckway", FixedTimeStep = shots is not null };
        if (width > 0 && height > 0)
        {
            // The game opens its window at the stored size: store the one asked for, as the settings would.
            PlayerPrefs.SetInt(GameSettings.WindowWidth.Key, width);
            PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, height);
            options.Width = width;
            options.Height = height;
            options.Resizable = false;
        }
        using var window = new WindowedHost(options);
        try
        {
            window.Run(h =>
            {
                GameBoot.Start(h.Engine);
                Attach();
            });
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Log.Info("Wreckway could not open its window: " + e.Message);
            return 1;
        }
        return script?.Succeeded == true || (fail >= 0 && script?.Done == true) ? 0 : 1;
    }

    [NonCloned] readonly FrameWait wait = new("play-level");

    protected override void Update()
    {
        wait.Poll();
        if (begun || DevScripts.ShownStartButton() is not { } start) return;
        begun = true;
        _ = Play(start);
    }

    Task Until(Func<bool> condition, float seconds = 60) => wait.Until(condition, seconds);

    async Task Play(Button start)
    {
        try
        {
            start.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null);
            var data = DataUtil.Instance.data;
            int index = level;
            var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
            if (index < 0 || index >= infos.Count) throw new ArgumentOutOfRangeException(nameof(level), $"there are {infos.Count} levels");
            if (index >= data.levelUnlock.Count || !data.levelUnlock[index])
            {
                while (data.levelUnlock.Count <= index) data.levelUnlock.Add(false);
                data.levelUnlock[index] = true;
                DataUtil.Instance.SaveData();
            }
            // The vehicle asked for drives this run only: the profile's own choice is put back once the level has it.
            int ownVehicle = VehicleManager.Instance.CurrentVehicleIndex;
            if (vehicle >= 0) VehicleManager.Instance.CurrentVehicleIndex = vehicle;
            // Screenshots show the game's own panels, not the interstitials that would cover them.
            if (shots is not null && ADManager._instance is { } ads) ads.ggtype = 0;
            await TaskUtil.WaitForSecond(0.5f);
            // A fresh profile is greeted by the newcomer gift: put it away as a player would, with its back button.
            if (UI.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is { } gift)
            {
                gift.backBtn?.onClick.Invoke();
                await TaskUtil.WaitForSecond(0.5f);
            }
            if (shots is not null)
            {
                await TaskUtil.WaitForSecond(2f);
                await Shot("menu.png");
            }
            if (chooseEnglish)
            {
                var settings = SettingsPanel.Open();
                await TaskUtil.WaitForSecond(0.5f);
                var language = settings.GameObject.GetComponentsInChildren<OptionStepper>().First(o => o.settingKey == GameSettings.Language.Key);
                language.next!.onClick.Invoke();
                await TaskUtil.WaitForSecond(0.3f);
                if (shots is not null) await Shot("settings-en.png");
                settings.Close();
                await TaskUtil.WaitForSecond(0.6f);
                if (shots is not null) await Shot("menu-en.png");
            }
            UI.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 });
            await TaskUtil.WaitForSecond(shots is null ? 0.5f : 1.5f);
            if (shots is not null) await Shot("missions.png");
            if (chooseEnglish)
            {
                // Back to the menu, which opens anew in English, and into mission select again.
                UI.TryGetPanel<MissionPanel>(UILayerType.Normal)!.backBtn!.onClick.Invoke();
                await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null);
                await TaskUtil.WaitForSecond(1.5f);
                if (shots is not null) await Shot("menu-reopened.png");
                UI.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
                await Until(() => UI.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 });
                await TaskUtil.WaitForSecond(0.5f);
            }
            var missions = UI.TryGetPanel<MissionPanel>(UILayerType.Normal)!;
            missions.cards[index].GetComponent<Button>()!.onClick.Invoke();
            await Until(() => UI.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.GameObject.ActiveInHierarchy == true);
            UI.TryGetPanel<LoadingPanel>(UILayerType.Top)!.startBtn!.onClick.Invoke();
            await Until(() => GameManager.Instance!.currentLevelController is { IsDestroyed: false });
            var controller = GameManager.Instance!.currentLevelController!;
            VehicleManager.Instance.CurrentVehicleIndex = ownVehicle;
            while (UI.TryGetPanel<UserGuidePanel>(UILayerType.Top) is { } guide && guide.CurrentIndex < guide.pages.Length)
            {
                await TaskUtil.WaitForSecond(shots is null ? 0.4f : 1f);
                if (shots is not null) await Shot($"guide-{guide.CurrentIndex + 1}.png");
                guide.pages[guide.CurrentIndex].onClick.Invoke();
            }
            if (shots is not null)
            {
                await Until(() => UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal) is not null);
                await TaskUtil.WaitForSecond(2.2f);
                await Shot("intro-card.png");
            }
            await Until(() => controller.CurrentStage >= LevelController.Stage.Prep, 120);
            if (shots is not null)
            {
                await TaskUtil.WaitForSecond(0.45f);
                await Shot("countdown.png");
            }
            await Until(() => controller.CurrentStage >= LevelController.Stage.Playing, 20);
            StartPilot(controller);
            if (failAfter >= 0)
            {
                await TaskUtil.WaitForSecond(failAfter);
                controller.Fail();
                await TaskUtil.WaitForSecond(1f);
                if (shots is not null) await Shot("failure.png");
                Done = true;
                Platform.Quit();
                return;
            }
            if (shots is not null)
            {
                await TaskUtil.WaitForSecond(4f);
                await Shot("driving.png");
                controller.TogglePauseMenu();
                await TaskUtil.WaitForSecond(0.6f);
                await Shot("pause.png");
                UI.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
                controller.TogglePauseMenu();
                // The moment the run ends: at a finish line its save point swells before it goes.
                await Until(() => controller.IsLevelEnd || controller.IsDestroyed, limit);
                await TaskUtil.WaitForSecond(0.08f);
                await Shot("finish.png");
                // What the end left behind (in a crash level: the car against its crash object, the prop dented).
                await TaskUtil.WaitForSecond(1.2f);
                await Shot("after-finish.png");
            }
            await Until(() => UI.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, limit);
            var score = SubMissionManager.Instance;
            Result = string.Format(CultureInfo.InvariantCulture, "level {0} mode={1} seconds={2} points={3} coins={4} cups={5}",
                level, score.GradeMode, score.LevelTime, score.TotalP, score.TotalCoin, SubMissionPanel.CupsFor(score.TotalP));
            Console.Out.WriteLine(Result);
            Console.Out.Flush();
            if (shots is not null)
            {
                await TaskUtil.WaitForSecond(3f);
                await Shot("results.png");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Done = true;
        Platform.Quit();
    }

    /// <summary>Puts the autopilot on the level's route (it lives and goes with the level).</summary>
    public static LevelAutopilot StartPilot(LevelController controller)
    {
        var route = controller.Transform.Root.GetComponentInChildren<LevelRoute>()
            ?? throw new InvalidOperationException("the level has no route for the autopilot");
        var pilot = controller.GameObject.AddComponent<LevelAutopilot>();
        pilot.vehicle = controller.vehicle;
        pilot.route = route;
        pilot.devices = InputSystem.Current.UseVirtualDevices();
        return pilot;
    }

    async Task Shot(string name)
    {
        WindowedHost.Capture(Path.Combine(shots!, name));
        await TaskUtil.WaitForSecond(0.2f);
    }
}
