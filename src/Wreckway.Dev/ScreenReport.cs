using UEngine;
using Wreckway.Engine;

/// <summary>
/// `--report-screens`: the game played as usual, and a line on standard output each time what the player
/// faces changes: the front screen (the panel that takes the keys), the control with the focus and where a
/// level run stands, as "screen: MainPanel focus: MissionMode level: -". Tests that drive the real window with
/// real key events read it to know where the keys took the game.
/// </summary>
public sealed class ScreenReport : Component
{
    [NonCloned] string lastScreen = "", lastFocus = "", lastStage = "";

    public static void AddTo()
    {
        var go = new GameObject("ScreenReport");
        DontDestroyOnLoad(go);
        go.AddComponent<ScreenReport>();
    }

    protected override void LateUpdate()
    {
        var ui = UiSystem.Current;
        var level = GameManager.Instance?.currentLevelController;
        string screen = MenuNavigation.Allowed() ? ui.FocusScope?.GameObject.Name ?? "-" : "-";
        string focus = ui.FocusVisible ? ui.Focused?.GameObject.Name ?? "-" : "-";
        string stage = level is not null && Alive(level) ? level.CurrentStage.ToString() : "-";
        if (level is not null && Alive(level) && level.CurrentStage == LevelController.Stage.Playing && UIManager.Instance.TryGetPanel<PausePanel>(UILayerType.Normal) is not null)
            stage = "Paused";
        if (screen == lastScreen && focus == lastFocus && stage == lastStage) return;
        lastScreen = screen;
        lastFocus = focus;
        lastStage = stage;
        Console.WriteLine($"screen: {screen} focus: {focus} level: {stage}");
    }
}
