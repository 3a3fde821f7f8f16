/*
 * Runs one level and checks what is laid over it: the first-run guide with its arrows, the
 * countdown number, the HUD's slide and the pause. Every test goes through BootToMenu and then
 * StartLevel, and sets IntroSeconds or the guide flag no later than the boot. Input comes from
 * clicks, the pointer or virtual keys, and Host then runs time forward because panels and numbers
 * come and go over time.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

public sealed class GuideAndHudTests : LevelFixture
{
    /// <summary>
    /// The guide holds the level ahead of its intro: there is no HUD until the last page is
    /// clicked. The flag must then be stored, so that a retry goes straight to the intro.
    /// </summary>
    [Fact]
    public void NewProfile_GuideBeforeTheIntro_PageByPage_ThenTheIntroStartsAndTheGuideIsNotShownAgain()
    {
        BootToMenu(guideSeen: false);
        Assert.Equal(0, DataUtil.Instance.data.userGuide);
        var level = StartLevel();
        Assert.Equal(LevelController.Stage.Guide, level.CurrentStage);
        Host.RunSeconds(0.5);
        var guide = Panel<UserGuidePanel>(UILayerType.Top)!;
        Assert.True(guide.pages.Length >= 3);
        Assert.NotNull(Panel<VehicleControlPanel>(UILayerType.GamePlay)); // the controls the guide points at
        Assert.Null(Hud);
        for (int i = 0; i < guide.pages.Length; i++)
        {
            Assert.Equal(i, guide.CurrentIndex);
            // Exactly one page may be active at a time, the one at CurrentIndex.
            Assert.All(guide.pages, p => Assert.Equal(p == guide.pages[i], p.GameObject.ActiveSelf));
            Click(guide.pages[i]);
            // A player's next tap; a second tap within a double click of the first is not taken by the page it uncovered.
            if (i + 1 < guide.pages.Length) Host.RunSeconds(0.2);
        }
        Assert.Equal(LevelController.Stage.Intro, level.CurrentStage);
        Assert.NotNull(Hud);
        Host.RunSeconds(0.5);
        Assert.Null(Panel<UserGuidePanel>(UILayerType.Top));
        Assert.Null(Panel<VehicleControlPanel>(UILayerType.GamePlay));
        Assert.Equal(1, DataUtil.Instance.data.userGuide);
        // Looks in the save file as well as in memory, because only the file carries the flag over
        // to the next start.
        Assert.Contains("\"userGuide\":1", File.ReadAllText(DataFile));

        LevelHUDPanel.RetryLevel();
        // The retry builds a new controller, so the wait is for one that is neither null nor the
        // old one; otherwise the stage check could read the finished guide's level.
        Assert.True(Host.RunUntil(() => Controller != level && Controller is not null, 10));
        Assert.Equal(LevelController.Stage.Intro, Controller.CurrentStage);
    }

    [Fact]
    public void GuideArrows_ShowOnlyWhileTheCockpitControlTheyPointAtIsOnScreen()
    {
        var keys = InputSystem.Current.UseVirtualDevices();
        BootToMenu(guideSeen: false);
        StartLevel();
        Host.RunSeconds(0.5);
        var guide = Panel<UserGuidePanel>(UILayerType.Top)!;
        var cockpit = Panel<VehicleControlPanel>(UILayerType.GamePlay)!;
        // Looks the page up again on each call, so the same check follows the guide as its pages
        // turn.
        Image Arrow() => guide.pages[guide.CurrentIndex].Transform.Find("Arrow")!.GameObject.GetComponent<Image>()!;
        // The mouse in use: the cockpit's pedals are up and the first page's arrow points at them.
        Pointer.Position = new System.Numerics.Vector2(400, 400);
        Host.Frames(2);
        // A second, different position gives the game a pointer movement to notice, not just a
        // resting place.
        Pointer.Position = new System.Numerics.Vector2(420, 410);
        Host.Frames(2);
        Assert.True(cockpit.engineBtn!.GameObject.ActiveInHierarchy);
        Assert.True(Arrow().Enabled);
        // A key turns the page: the cockpit hides its buttons for a keyboard player, and the arrow goes with them.
        keys.Tap(Key.Enter);
        Host.Frames(3);
        Assert.Equal(1, guide.CurrentIndex);
        Assert.False(cockpit.lBtn!.GameObject.ActiveInHierarchy);
        Assert.False(Arrow().Enabled);
        // The lever always shows the gear: its page keeps its arrow.
        keys.Tap(Key.Enter);
        Host.Frames(3);
        Assert.Equal(2, guide.CurrentIndex);
        Assert.True(Arrow().Enabled);
    }

    /// <summary>
    /// The zero's hiding is timed from when the zero came up and is not put off by a new text. The
    /// 3 is set 0.5 s in, and at 1.1 s the number is gone although the 3 has stood for only 0.6 s.
    /// </summary>
    [Fact]
    public void PrepNumberZero_GoesASecondLater_EvenOverANewThree()
    {
        IntroSeconds = 0;
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        var hud = Hud!;
        var number = hud.prepTimeDown!.GameObject;
        Assert.True(number.ActiveSelf);
        Host.RunSeconds(0.5);
        hud.SetPrepTimeText(3);
        Assert.True(number.ActiveSelf);
        Host.RunSeconds(0.6);
        Assert.False(number.ActiveSelf);
        Assert.Equal("3", hud.prepTimeDown.Text);
    }

    /// <summary>
    /// Time 0 applies to the pause button and the badges, which are checked before any frame has
    /// run. The clock keeps its own slide: still between its hidden and shown heights after 0.5 s,
    /// and in place by 1.1 s.
    /// </summary>
    [Fact]
    public void ShowHud_ZeroTimeMovesPauseAndBadgesAtOnce_TheClockStillSlides()
    {
        IntroSeconds = 0;
        BootToMenu();
        StartLevel();
        var hud = Hud!;
        hud.ShowHUD(true, 0);
        Assert.Equal(LevelHUDPanel.PauseShownX, ((RectTransform)hud.pauseButton!.Transform).AnchoredPosition.X);
        Assert.Equal(LevelHUDPanel.BadgesShownX, hud.levelNotificationContainer!.AnchoredPosition.X, 2);
        Host.RunSeconds(0.5);
        float y = hud.levelTimeRect!.AnchoredPosition.Y;
        Assert.InRange(y, LevelHUDPanel.ClockShownY + 1, LevelHUDPanel.ClockHiddenY - 1);
        Host.RunSeconds(0.6);
        Assert.Equal(LevelHUDPanel.ClockShownY, hud.levelTimeRect.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void PauseThenContinue_TheClockResumesFromTheSameNumber_OneInterstitialPerPause()
    {
        IntroSeconds = 0;
        BootToMenu();
        ADManager._instance!.ggtype = 1;
        var level = StartLevel();
        RunUntilPlaying();
        // Stops partway through a second of the clock, so that the next number is due within about
        // one second of resuming.
        Host.RunSeconds(2.2);
        var hud = Hud!;
        Click(hud.pauseButton!);
        string held = hud.levelTimeDown!.Text;
        Assert.True(level.IsLevelPause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 4); // the physics step length is left alone
        // The time scale is 0 here and the ad must still come up, so its delay cannot hang on
        // scaled time.
        Host.RunSeconds(0.6);
        var ad = Panel<InterstitialPanel>(UILayerType.ToolTip);
        Assert.NotNull(ad);
        UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)!.Hide();
        // Long enough for a second ad to appear or the clock to slip, if the pause let either
        // happen.
        Host.RunSeconds(3);
        Assert.Null(Panel<InterstitialPanel>(UILayerType.ToolTip));
        Assert.Equal(held, hud.levelTimeDown.Text);
        Click(hud.contineBtn!);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(level.IsLevelPause);
        Assert.True(Host.RunUntil(() => hud.levelTimeDown.Text != held, 1.1));
        // The 3.6 s spent paused must not count: a clock held at 57 goes on to 56, not 53. The
        // label has to be a bare whole number for the parse to work.
        Assert.Equal((int.Parse(held) - 1).ToString(), hud.levelTimeDown.Text);
        Host.RunSeconds(0.5);
        Assert.Equal(0f, hud.pauseHUD!.LocalScale.Y, 2);
    }
}
