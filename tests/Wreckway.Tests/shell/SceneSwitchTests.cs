/*
 * Checks switching scenes through LevelManager and the loading screen that stands between them.
 * Boot loads the launcher scene, and EnterMenu presses the start button to reach the menu, so it
 * must follow Boot. The tests then advance the host by frames or seconds and look at the panels,
 * the load's progress and the active scene.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class SceneSwitchTests : ShellFixture
{
    [Fact]
    public void Restart_ReloadsTheSceneByItself_AndKeepsTheLevelIndex()
    {
        Boot();
        EnterMenu();
        // Set by hand so that a restart which resets the index would be noticed.
        LevelManager.Instance.CurrentLevelIndex = 3;
        var floor = GameObject.Find("Turntable");
        bool done = false;
        LevelManager.Instance.SwitchScene(LevelManager.Instance.CurrentScene, null, () => done = true, true);
        Assert.True(Host.RunUntil(() => done, 5));
        Assert.Equal(3, LevelManager.Instance.CurrentLevelIndex);
        Assert.Equal(1, LevelManager.Instance.CurrentScene);
        // The old object must be gone and a new one of the same name present, which tells a real
        // reload from a scene left standing.
        Assert.True(floor!.IsDestroyed);
        Assert.NotNull(GameObject.Find("Turntable"));
    }

    [Fact]
    public void WithoutTheLoadingScreen_TheLoadStaysAtPointNine()
    {
        Boot();
        Host.Step();
        var loading = UIManager.Instance.PopPanel<LoadingPanel>(UILayerType.Top)!;
        // With the panel gone nothing is left to let the scene in, so even five seconds later the
        // launcher is active.
        EngineObject.DestroyImmediate(loading.GameObject);
        Host.RunSeconds(5);
        Assert.Equal(0.9f, SceneManager.Instance.asyncOperation!.Progress);
        Assert.Equal("Laucher", Engine.ActiveScene.Name);
    }

    [Fact]
    public void LoadingScreen_StaysJustOverASecond_ThenShowsTheButton_NoAdvertInTheStartUpScene()
    {
        Boot();
        Host.Step();
        var loading = Loading!;
        Assert.False(loading.startBtn!.GameObject.ActiveSelf);
        Host.RunSeconds(0.3);
        Assert.True(loading.Loaded); // the load reached 0.9 quickly
        Assert.Equal(1f, loading.handleSlider!.FillAmount);
        Assert.False(loading.startBtn.GameObject.ActiveSelf);
        // The checks fall at 0.3, 0.9 and 1.2 seconds, so the button must appear between the last
        // two although loading ended before the first.
        Host.RunSeconds(0.6);
        Assert.False(loading.startBtn.GameObject.ActiveSelf);
        Host.RunSeconds(0.3);
        Assert.True(loading.startBtn.GameObject.ActiveSelf);
        Host.RunSeconds(2);
        Assert.Null(UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LoadingScreen_OutsideStartUp_AsksForAnAdvertOneSecondAfterTheButton_UnlessPressed(bool pressFirst, bool advert)
    {
        Boot();
        EnterMenu();
        ADManager._instance!.ggtype = 1; // the stand-in interstitials turned on (they are off by default)
        LevelManager.Instance.SwitchScene(1, null, null, false);
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 5));
        if (pressFirst) Loading!.startBtn!.onClick.Invoke();
        // Looks 0.8 and 1.2 seconds after the button, on both sides of the one second.
        Host.RunSeconds(0.8);
        Assert.Null(UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip));
        Host.RunSeconds(0.4);
        Assert.Equal(advert, UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip) is not null);
    }

    [Fact]
    public void LoadingScreen_AtTimeScaleZero_NeitherPollsNorSwitches()
    {
        Boot();
        Host.Step();
        GameManager.Instance!.SetTimeScale(0);
        var loading = Loading!;
        // Three seconds of frames at time scale zero must leave the progress at 0; once the scale
        // is 1 again, the switch follows within 1.5 seconds.
        Host.RunSeconds(3);
        Assert.Equal(0f, loading.LoadProgress);
        Assert.False(loading.SwitchTriggered);
        GameManager.Instance.SetTimeScale(1);
        Host.RunSeconds(1.5);
        Assert.True(loading.SwitchTriggered);
    }
}
