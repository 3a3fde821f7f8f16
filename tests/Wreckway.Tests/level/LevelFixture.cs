using System.Numerics;
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;

namespace GameTests.Level;

/// <summary>
/// The real game booted headless with a small test level in the catalogue: flat ground, a spawn
/// point, an optional intro timeline whose second output is a camera track, and a target zone ahead.
/// Levels 0 to 2 of the catalogue all play this scene.
/// </summary>
public class LevelFixture : ShellFixture
{
    public const int SceneIndex = 40;

    public GradeMode Mode = GradeMode.TimeMode;
    public int Seconds = 30;
    public int WaitingTime = 1;
    public double IntroSeconds = 3;
    /// <summary>Metres from the spawn point to the target zone; 0 leaves it out.</summary>
    public float TargetAt = 0f;
    public Action<Scene>? Extra;

    public LevelFixture()
    {
        Engine.Scenes.Register(SceneIndex, "TestLevel", BuildLevel);
    }

    public LevelController Controller => GameManager.Instance!.currentLevelController!;

    public static LevelHUDPanel? Hud => UIManager.Instance.TryGetPanel<LevelHUDPanel>(UILayerType.Normal);

    public static T? Panel<T>(UILayerType layer = UILayerType.Normal) where T : BasePanel => UIManager.Instance.TryGetPanel<T>(layer);

    void BuildLevel(Scene scene)
    {
        GameLayers.Define();
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 100);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 300);
        var spawn = new GameObject("Spawn");
        spawn.Transform.Position = new Vector3(0, 0.1f, 0);
        var go = new GameObject("Level");
        var level = go.AddComponent<LevelController>();
        level.mode = Mode;
        level.levelSeconds = Seconds;
        level.levelEndWaitingTime = WaitingTime;
        level.spawnPoints = new[] { spawn.Transform };
        if (IntroSeconds > 0)
        {
            var shot = new GameObject("IntroCam").AddComponent<VirtualCamera>();
            shot.Priority = 0;
            shot.Transform.Position = new Vector3(20, 15, -20);
            var timeline = new TimelineAsset("Intro");
            timeline.Add(new ActivationTrack()).AddSpan(0, IntroSeconds);
            timeline.Add(new CameraTrack()).AddShot(shot, 0, IntroSeconds);
            var player = go.AddComponent<TimelinePlayer>();
            player.Asset = timeline;
            level.trackStart = player;
        }
        if (TargetAt > 0)
        {
            var target = new GameObject("Target");
            target.Transform.Position = new Vector3(0, 1, TargetAt);
            var box = target.AddComponent<BoxCollider>();
            box.Size = new Vector3(40, 4, 4);
            box.IsTrigger = true;
            target.AddComponent<LevelTargetTrigger>();
        }
        Extra?.Invoke(scene);
    }

    /// <summary>Boots to the menu with every level of the catalogue playing the test scene.</summary>
    public void BootToMenu(bool guideSeen = true)
    {
        Boot();
        EnterMenu();
        DismissNewcomerGift();
        foreach (var info in GameManager.Instance!.levelProfile.levelProfileInfos)
        {
            info.sceneIndex = SceneIndex;
            info.level = ""; // built in code here, not from a level document
        }
        if (guideSeen)
        {
            DataUtil.Instance.data.userGuide = 1;
            DataUtil.Instance.SaveData();
        }
        ADManager._instance!.ggtype = 0; // no interstitials over the panels under test
    }

    /// <summary>Starts a level and runs until its controller has been initialised.</summary>
    public LevelController StartLevel(int index = 0)
    {
        GameManager.Instance!.currentLevelController = null;
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide(); // as mission select leaves it
        LevelRunner.StartLevel(index);
        if (!Host.RunUntil(() => GameManager.Instance!.currentLevelController is not null, 10)) throw new TimeoutException("the level did not start");
        return Controller;
    }

    /// <summary>Runs until the vehicle has been released and the clock runs.</summary>
    public void RunUntilPlaying()
    {
        if (!Host.RunUntil(() => Controller.CurrentStage >= LevelController.Stage.Playing, 60)) throw new TimeoutException("never released");
    }

    /// <summary>Counts the raises of a plain event from now on.</summary>
    public Func<int> Count(string name)
    {
        int n = 0;
        EventManager.Instance.AddEvent(name, () => n++);
        return () => n;
    }
}
