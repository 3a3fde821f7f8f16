using UEngine;
using Wreckway.Engine;

/// <summary>
/// Walks a fresh game through the screens a player meets, from the loading screen to the results,
/// and hands each one over by name once it has settled: the loading screen, the newcomer gift, the
/// menu, every settings section, the garage (owned, unowned and locked vehicles), the gift box,
/// both task pages, the coin offer, the promotion, the staged gift, a rewarded video, the message
/// box in its modes, the advertising panels, the welcome screen, mission select, the guide's pages,
/// the intro card of every level, the HUD while driving, the pause menus, every level's opening
/// dialogue, the results and the failure panel. The layout check and the language
/// tour both ride on it. Interstitials that would cover a screen are put away, and rewarded
/// videos pay at once (one is shown on purpose).
/// </summary>
public sealed class ScreenWalk : Component
{
    /// <summary>Called at each screen; the walk goes on when the task completes.</summary>
    [NonCloned] public Func<string, Task>? visit;
    /// <summary>The level played (catalogue index).</summary>
    public int level;
    /// <summary>True to drive the level to its end for the results, as a player would; false opens them with a made-up run.</summary>
    public bool driveToResults;

    public bool Done { get; private set; }
    public Exception? Failure { get; private set; }

    [NonCloned] bool begun;
    [NonCloned] readonly FrameWait wait = new("screen-walk");

    static UIManager UI => UIManager.Instance;

    /// <summary>Starts a walk on a game that has just booted.</summary>
    public static ScreenWalk Attach(Func<string, Task> visit, int level = 0, bool driveToResults = false)
    {
        var go = new GameObject("ScreenWalk");
        DontDestroyOnLoad(go);
        var w = go.AddComponent<ScreenWalk>();
        w.visit = visit;
        w.level = level;
        w.driveToResults = driveToResults;
        return w;
    }

    protected override void Update()
    {
        wait.Poll();
        if (begun || DevScripts.ShownStartButton() is not { } start) return;
        begun = true;
        _ = Walk(start);
    }

    Task Until(Func<bool> condition, float seconds = 60) => wait.Until(condition, seconds);
    static Task Wait(float s) => TaskUtil.WaitForSecond(s);
    static void NoAds() => UI.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();

    async Task Visit(string name)
    {
        NoAds();
        await visit!(name);
    }

    async Task Walk(Button start)
    {
        try
        {
            await Visit("loading");
            start.onClick.Invoke();
            await Until(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null);
            await Wait(2.5f);
            var box = UI.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;
            if (UI.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is { } guest)
            {
                await Visit("newcomer");
                guest.getGiftBtn!.onClick.Invoke();
                await Wait(1.6f);
                await Visit("newcomer-claimed");
                box.CloseMSG();
                await Wait(0.6f);
            }
            ADManager.InstantRewards = true;
            await Visit("menu");
            await Settings();
            await Garage(box);
            await Progression(box);
            await Video();
            await Messages(box);
            await Ads();
            await Level();
        }
        catch (Exception e)
        {
            Failure = e;
            Log.Exception(e);
        }
        Done = true;
    }

    async Task Settings()
    {
        var settings = SettingsPanel.Open();
        await Wait(0.6f);
        string[] names = { "settings", "settings-display", "settings-driving", "settings-controls" };
        for (int i = 0; i < settings.sections.Length && i < names.Length; i++)
        {
            settings.ShowSection(i);
            await Wait(0.4f);
            await Visit(names[i]);
        }
        settings.ShowSection(0);
        settings.Close();
        await Wait(0.6f);
    }

    async Task Garage(NotificationPanel box)
    {
        var main = UI.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        main.vehicleLibBtn!.onClick.Invoke();
        await Wait(1.5f);
        await Visit("garage");
        var vehicles = VehicleManager.Instance;
        var owned = DataUtil.Instance.data.vehicles;
        int unowned = -1, locked = -1;
        for (int i = 0; i < owned.Count; i++)
        {
            if (owned[i]) continue;
            if (unowned < 0) unowned = i;
            locked = i;
        }
        if (unowned >= 0)
        {
            vehicles.CurrentSelectedVehicleIndex = unowned;
            await Wait(1.2f);
            await Visit("garage-unowned");
        }
        if (locked >= 0 && locked != unowned)
        {
            vehicles.CurrentSelectedVehicleIndex = locked;
            await Wait(1.2f);
            await Visit("garage-last");
        }
        if (unowned >= 0)
        {
            vehicles.CurrentSelectedVehicleIndex = unowned;
            await Wait(0.8f);
            UI.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!.buyBtn!.onClick.Invoke();
            await Wait(0.8f);
            await Visit("garage-buy");
            box.CloseMSG();
            await Wait(0.5f);
        }
        UI.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!.backBtn!.onClick.Invoke();
        await Wait(1.5f);
    }

    async Task Progression(NotificationPanel box)
    {
        EventManager.Instance.TriggerEvent(EventNames.GiftBox);
        await Wait(0.8f);
        await Visit("giftbox");
        var gifts = UI.TryGetPanel<GiftPanel>(UILayerType.Normal)!;
        gifts.giftBtns[2].onClick.Invoke();
        await Wait(1.6f);
        await Visit("giftbox-flipped");
        box.CloseMSG();
        await Wait(0.5f);
        gifts.adBtn!.onClick.Invoke();
        await Wait(4.3f);
        await Visit("giftbox-all");
        box.OnButtonClick();
        await Wait(0.8f);

        var main = UI.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        main.taskBtn!.onClick.Invoke();
        await Wait(0.8f);
        await Visit("tasks");
        var tasks = UI.TryGetPanel<TaskPanel>(UILayerType.Normal)!;
        tasks.R!.onClick.Invoke();
        await Wait(0.8f);
        await Visit("tasks-achievements");
        var claim = tasks.archiveContainer!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Name == "Claim");
        claim?.onClick.Invoke();
        await Wait(0.8f);
        if (UI.TryGetPanel<ADCoinPanel>(UILayerType.Normal) is { } offer)
        {
            await Visit("coin-offer");
            offer.closeBtn?.onClick.Invoke();
            await Wait(0.5f);
        }
        if (UI.TryGetPanel<TaskPanel>(UILayerType.Normal) is { } t) t.closeBtn?.onClick.Invoke();
        await Wait(0.6f);

        UI.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        await Wait(0.8f);
        await Visit("promotion");
        UI.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
        await Wait(0.5f);

        main = UI.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        main.giftBtn!.onClick.Invoke();
        await Wait(0.8f);
        await Visit("staged-gift");
        if (UI.TryGetPanel<UserGiftPanel>(UILayerType.Normal) is { } staged) staged.closeBtn?.onClick.Invoke();
        await Wait(0.6f);
    }

    async Task Video()
    {
        ADManager.InstantRewards = false;
        ADManager._instance!.showVideo(() => { }, null);
        await Wait(1.2f);
        await Visit("video");
        UI.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip)?.Close();
        await Wait(0.6f);
        ADManager.InstantRewards = true;
    }

    async Task Messages(NotificationPanel box)
    {
        string[] texts =
        {
            string.Format("购买成功|恭喜你获得<sprite={0}>", UiStyle.VehiclePicture(2)),
            "购买失败|是否看广告获得金币",
            "|<sprite=0><size=50>×800</size>,<sprite=4>,<sprite=0><size=50>×1500</size>,",
        };
        for (int mode = 0; mode < texts.Length; mode++)
        {
            box.SetMode(mode);
            EventManager.Instance.TriggerEvent(EventNames.UIMSG, texts[mode]);
            await Wait(mode == 2 ? 1.8f : 0.8f);
            await Visit($"message-{mode}");
            box.CloseMSG();
            await Wait(0.5f);
        }
    }

    async Task Ads()
    {
        var ads = ADManager._instance!;
        // The stand-in interstitial is off unless the player turns it on: shown here as it would be then.
        int mode = ads.ggtype;
        ads.ggtype = 1;
        ads.showInsert();
        ads.ggtype = mode;
        await Wait(0.8f);
        await visit!("interstitial");
        UI.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
        ads.showBanner();
        await Wait(0.8f);
        await Visit("banner");
        UI.PopPanel<BannerPanel>(UILayerType.Top)?.Hide();
        ads.androidToast("金币已存入钱包");
        await Wait(0.5f);
        await Visit("toast");
        // The welcome screen the start-up can show before the loading screen.
        UI.TryOpenPanel<WelcomePanel>(UILayerType.Top, 0);
        await Wait(0.8f);
        await Visit("welcome");
        UI.PopPanel<WelcomePanel>(UILayerType.Top)?.Hide();
        await Wait(0.5f);
    }

    /// <summary>The opening dialogues of the level documents ("title|line").</summary>
    static List<string> Dialogues()
    {
        var list = new List<string>();
        foreach (var file in Directory.GetFiles(ContentPaths.Resolve("levels"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var e in Find(doc.RootElement, "openingDialogue"))
                if (e.ValueKind == System.Text.Json.JsonValueKind.String && e.GetString() is { Length: > 0 } d) list.Add(d);
        }
        return list;
    }

    static IEnumerable<System.Text.Json.JsonElement> Find(System.Text.Json.JsonElement e, string name)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == name) yield return p.Value;
                foreach (var x in Find(p.Value, name)) yield return x;
            }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                foreach (var y in Find(x, name)) yield return y;
    }

    async Task Level()
    {
        var data = DataUtil.Instance.data;
        while (data.levelUnlock.Count <= level) data.levelUnlock.Add(false);
        data.levelUnlock[level] = true;
        DataUtil.Instance.SaveData();
        UI.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
        await Until(() => UI.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 });
        await Wait(1.5f);
        await Visit("missions");
        var missions = UI.TryGetPanel<MissionPanel>(UILayerType.Normal)!;
        missions.cards[level].GetComponent<Button>()!.onClick.Invoke();
        await Until(() => UI.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.GameObject.ActiveInHierarchy == true);
        UI.TryGetPanel<LoadingPanel>(UILayerType.Top)!.startBtn!.onClick.Invoke();
        await Until(() => GameManager.Instance!.currentLevelController is { IsDestroyed: false });
        var controller = GameManager.Instance!.currentLevelController!;
        int page = 0;
        while (UI.TryGetPanel<UserGuidePanel>(UILayerType.Top) is { } guide && guide.CurrentIndex < guide.pages.Length)
        {
            await Wait(1f);
            await Visit($"guide-{++page}");
            guide.pages[guide.CurrentIndex].onClick.Invoke();
        }
        await Until(() => UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal) is not null);
        await Wait(2.2f);
        await Visit("intro");
        // The intro card of every level, on this level's HUD.
        var hud = UI.TryGetPanel<LevelHUDPanel>(UILayerType.Normal)!;
        var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
        for (int i = 0; i < infos.Count; i++)
        {
            if (i == level) continue;
            hud.SetLevelMSG(infos[i].levelMsg);
            await Wait(0.05f);
            await Visit($"intro-{i}");
        }
        hud.SetLevelMSG(infos[level].levelMsg);
        await Until(() => controller.CurrentStage >= LevelController.Stage.Prep, 120);
        await Until(() => controller.CurrentStage >= LevelController.Stage.Playing, 20);
        LevelPlay.StartPilot(controller);
        await Wait(4f);
        await Visit("hud");
        controller.TogglePauseMenu();
        await Wait(0.6f);
        await Visit("pause");
        controller.TogglePauseMenu();
        await Wait(0.6f);
        // The pause panel of its own, and the dialogue cut-in with every level's opening line.
        UI.TryOpenPanel<PausePanel>(UILayerType.Normal, 3);
        await Wait(0.8f);
        await Visit("pause-panel");
        UI.PopPanel<PausePanel>(UILayerType.Normal)?.Hide();
        await Wait(0.5f);
        int d = 0;
        foreach (var dialogue in Dialogues())
        {
            UI.TryOpenPanel<DialoguePanel>(UILayerType.Top, 0).OpenDialogue(dialogue);
            await Wait(3f);
            await Visit($"dialogue-{d++}");
            UI.PopPanel<DialoguePanel>(UILayerType.Top)?.Hide();
            await Wait(0.3f);
        }
        if (driveToResults)
            await Until(() => UI.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, 600);
        else
        {
            // A made-up run: the results of a good run, opened as the level opens them.
            var score = SubMissionManager.Instance;
            score.TotalP = 88;
            controller.LevelFinishedPrep();
            UI.TryOpenPanel<SubMissionPanel>(UILayerType.Normal, 0).SetData(new[] { 23, 10, 18, 60 });
        }
        await Wait(3.5f);
        await Visit("results");
        // After collecting: next level, home and the replay.
        UI.TryGetPanel<SubMissionPanel>(UILayerType.Normal)?.SetButtonArray(1);
        await Wait(0.3f);
        await Visit("results-collected");
        // The replay's bar as a replay shows it, its message up too.
        var bar = UI.TryOpenPanel<ReplayPanel>(UILayerType.ToolTip, 0);
        await Wait(0.3f);
        if (bar.time is { } time) time.Text = "00:12.3 / 01:05.0";
        if (bar.speed is { } speed) speed.Text = ReplayTexts.Format(ReplayTexts.PausedAt, "0.25x");
        if (bar.camera is { } camera) camera.Text = ReplayTexts.Format(ReplayTexts.Trackside);
        if (bar.message is { } message)
        {
            message.Text = ReplayTexts.Format(ReplayTexts.Desync, 12345);
            message.Transform.Parent!.GameObject.SetActive(true);
        }
        await Wait(0.3f);
        await Visit("replay");
        UI.PopPanel<ReplayPanel>(UILayerType.ToolTip)?.Hide();
        await Wait(0.3f);
        if (!driveToResults)
        {
            UI.PopPanel<SubMissionPanel>(UILayerType.Normal)?.Hide();
            UI.TryOpenPanel<MissionFailurePanel>(UILayerType.Normal, 0);
            await Wait(1.5f);
            await Visit("failure");
        }
    }
}
