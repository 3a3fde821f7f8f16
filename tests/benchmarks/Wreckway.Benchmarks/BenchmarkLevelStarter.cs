using UEngine;
using Wreckway.Engine;

/// <summary>
/// Takes a freshly booted game into a level as a player would: the loading screen's start button, the
/// menu (the newcomer gift put away, the driving guide marked seen), the level runner with its loading
/// screen, the intro and the countdown; from the release the autopilot drives the level's route.
/// Checked once a frame without allocating, so the frames measured are the game's alone.
/// </summary>
sealed class BenchmarkLevelStarter : Component
{
    public int level;
    public Action<string>? failed;
    /// <summary>Called once, as the autopilot takes the car.</summary>
    public Action? driving;
    /// <summary>Seconds of game time allowed from the boot to the release.</summary>
    public float limit = 180;

    enum Step { Boot, Menu, Missions, Loading, Level, Driving, Failed }

    [NonCloned] Step step;
    [NonCloned] double menuAt = -1;

    static BenchmarkLevelStarter? current;

    /// <summary>True once the autopilot has the car.</summary>
    public static bool Driving() => current is { step: Step.Driving };

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected override void Update()
    {
        if (step is Step.Driving or Step.Failed) return;
        if (Time.RealTime > limit)
        {
            Fail($"level {level} was not driving after {limit:0} s ({step})");
            return;
        }
        var ui = UIManager.Exists ? UIManager.Instance : null;
        switch (step)
        {
            case Step.Boot when DevScripts.ShownStartButton() is { } start:
                start.onClick.Invoke();
                step = Step.Menu;
                break;
            case Step.Menu when ui?.TryGetPanel<MainPanel>(UILayerType.Normal) is { } menu:
                if (menuAt < 0) menuAt = Time.RealTime;
                if (Time.RealTime - menuAt < 1) break; // the menu's own opening, as a player sees it
                ui.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
                ui.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
                DataUtil.Instance.data.userGuide = 1;
                if (ADManager._instance is { } ads) ads.ggtype = 0;
                var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
                if (level < 0 || level >= infos.Count || !LevelLibrary.IsAvailable(infos[level]))
                {
                    Fail($"there is no playable level {level} (the catalogue has {infos.Count}, numbered from 0)");
                    return;
                }
                var unlock = DataUtil.Instance.data.levelUnlock;
                while (unlock.Count <= level) unlock.Add(false);
                unlock[level] = true;
                menu.missionModeBtn!.onClick.Invoke();
                step = Step.Missions;
                break;
            case Step.Missions when ui?.TryGetPanel<MissionPanel>(UILayerType.Normal) is { cards.Count: > 0 } missions:
                missions.cards[level].GetComponent<Button>()!.onClick.Invoke();
                step = Step.Loading;
                break;
            case Step.Loading when ui?.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn is { } go && go.GameObject.ActiveInHierarchy:
                go.onClick.Invoke();
                step = Step.Level;
                break;
            case Step.Level when GameManager.Instance?.currentLevelController is { IsDestroyed: false, CurrentStage: LevelController.Stage.Playing } c:
                LevelPlay.StartPilot(c);
                step = Step.Driving;
                driving?.Invoke();
                break;
        }
    }

    void Fail(string why)
    {
        step = Step.Failed;
        failed?.Invoke(why);
    }
}
