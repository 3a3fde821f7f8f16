/*
 * Checks how a running level is held, left, lost and finished: pausing by key, gamepad and button,
 * the quit key, settings over a pause, falls and dead zones, and the target zone. A test boots to
 * the menu, starts a level, runs to the stage it needs, then presses virtual keys or moves bodies
 * and lets the host run. Time.TimeScale is the shared state to watch: it must be 0 during a pause
 * and 1 again after each way out, while the host's own seconds go on. Fixture settings such as
 * TargetAt, WaitingTime and the pit are made before the level starts.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

public sealed class PauseAndFailureTests : LevelFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every one of them runs with no intro
    /// time.
    /// </summary>
    public PauseAndFailureTests() => IntroSeconds = 0;

    /// <summary>
    /// Asked for again on each use. The gamepad test connects and presses in separate reads, so
    /// repeated calls have to reach the same devices.
    /// </summary>
    VirtualInputSource Devices => InputSystem.Current.UseVirtualDevices();

    void Tap(Key key)
    {
        // One frame runs with the key down and one with it up, so actions on the press and actions
        // on the release have both had their frame when this returns.
        var d = Devices;
        d.Press(key);
        Host.Step();
        d.Release(key);
        Host.Step();
    }

    [Fact]
    public void Escape_OpensThePauseMenuWithThePauseButtonsBehaviour_AndEscapeAgainContinues()
    {
        BootToMenu();
        ADManager._instance!.ggtype = 1;
        var level = StartLevel();
        Assert.Null(Panel<PausePanel>());
        RunUntilPlaying();
        Host.RunSeconds(1.5);
        Tap(Key.Escape);
        Assert.NotNull(Panel<PausePanel>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(level.IsLevelPause);
        // The text at the moment of pausing. It must be unchanged after 2.5 s of host time, which
        // shows that the level clock stands still.
        string clock = Hud!.levelTimeDown!.Text;
        Host.RunSeconds(0.5);
        // one interstitial, 0.45 s of real time into the pause, over the pause menu
        Assert.NotNull(Panel<InterstitialPanel>(UILayerType.ToolTip));
        // Taken away because it lies over the pause menu, which the next Escape is meant for.
        UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
        Host.RunSeconds(2);
        Assert.Equal(clock, Hud!.levelTimeDown!.Text);
        Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(level.IsLevelPause);
        // The time scale is back at once, but the panel gets a moment to close before it is looked
        // for.
        Host.RunSeconds(0.3);
        Assert.Null(Panel<PausePanel>());
    }

    [Fact]
    public void EscapeDuringTheCountdown_PausesIt_ItGoesOnWhereItWasAfterContinue()
    {
        BootToMenu();
        var level = StartLevel();
        // Pausing in the middle of the count tells a hold from a restart: a restart would show 3
        // again.
        Assert.True(Host.RunUntil(() => Hud?.prepTimeDown?.Text == "2", 10));
        Tap(Key.Escape);
        Assert.NotNull(Panel<PausePanel>());
        Assert.Equal(0f, Time.TimeScale);
        // Longer than the whole count from 3, so a countdown that ignored the pause would have run
        // out by now.
        Host.RunSeconds(4);
        // Held on its number, the vehicle still waiting at the start.
        Assert.Equal("2", Hud!.prepTimeDown!.Text);
        Assert.Equal(LevelController.Stage.Prep, level.CurrentStage);
        Assert.True(level.vehicle!.rb.IsKinematic);
        Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
        // Just over one count, so the 2 held during the pause must have become 1.
        Host.RunSeconds(1.1);
        Assert.Equal("1", Hud!.prepTimeDown!.Text);
        Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Playing, 2));
        Assert.Equal("0", Hud!.prepTimeDown!.Text);
        Assert.False(level.vehicle!.rb.IsKinematic);
    }

    [Theory]
    [InlineData(true, false)]  // from the pause menu, while driving
    [InlineData(true, true)]   // from the pause menu opened during the countdown
    [InlineData(false, false)] // while driving
    public void QuitKey_ReachesTheMenuWithinThreeSeconds_EvenFromThePause(bool paused, bool duringCountdown)
    {
        BootToMenu();
        var level = StartLevel();
        if (duringCountdown) Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Prep, 10));
        else RunUntilPlaying();
        if (paused)
        {
            Tap(Key.Escape);
            Assert.Equal(0f, Time.TimeScale);
        }
        Tap(Key.Q); // the leave key acts on its release
        double from = Time.RealTime;
        // The wait allows 10 s although the limit is 3, so a slow return fails with its measured
        // time and only a missing menu fails here.
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null && Panel<LoadingPanel>(UILayerType.Top) is null, 10), "the menu never came");
        Assert.True(Time.RealTime - from < 3.0, $"the menu took {Time.RealTime - from:0.0} s");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Menu", Engine.ActiveScene.Name);
        Host.RunSeconds(0.5);
        Assert.Null(Panel<PausePanel>());
    }

    [Fact]
    public void PauseMenuSettings_OpenOverThePause_EscClosesThemAndTheGameStaysPaused()
    {
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        Tap(Key.Escape);
        Host.RunSeconds(0.3);
        Click(Panel<PausePanel>()!.settingsBtn!);
        Host.RunSeconds(0.3);
        Assert.NotNull(Panel<SettingsPanel>(UILayerType.Top));
        // Esc walks out of the settings (first to its tabs, then closed) and leaves the level paused.
        for (int i = 0; i < 4 && Panel<SettingsPanel>(UILayerType.Top) is not null; i++) { Tap(Key.Escape); Host.RunSeconds(0.4); }
        // The pressing stops once the settings are gone, since one more Escape would reach the
        // pause menu and resume the game. If four presses did not close them, the test fails here.
        Assert.Null(Panel<SettingsPanel>(UILayerType.Top));
        Assert.NotNull(Panel<PausePanel>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(level.IsLevelPause);
        Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PauseMenuButtons_ContinueRetryAndMainMenu()
    {
        BootToMenu();
        var first = StartLevel();
        RunUntilPlaying();
        // The gamepad is connected before its button is pressed, and Start must then pause as
        // Escape does.
        Devices.GamepadConnected = true;
        Devices.Press(GamepadButton.Start);
        Host.Step();
        Devices.Release(GamepadButton.Start);
        Host.RunSeconds(0.3);
        var pause = Panel<PausePanel>()!;
        Assert.Equal(0f, Time.TimeScale);
        Click(pause.continueBtn!);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(first.IsLevelPause);
        Host.RunSeconds(0.3);
        Assert.Null(Panel<PausePanel>());

        Tap(Key.Escape);
        Host.RunSeconds(0.3);
        Click(Panel<PausePanel>()!.retryButton!);
        // A retry brings a new controller, so comparing with the first tells the new run from the
        // old one; the null check covers the time when there is none.
        Assert.True(Host.RunUntil(() => Controller != first && Controller is not null, 10));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(Panel<PausePanel>());
        var second = Controller;
        RunUntilPlaying();
        Assert.False(second.IsLevelPause);

        Tap(Key.Escape);
        Host.RunSeconds(0.3);
        Click(Panel<PausePanel>()!.mainMenuBtn!);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null, 10));
        Assert.Equal(1f, Time.TimeScale);
        // Three seconds in the menu would reveal a pause or results panel that opens late from the
        // level just left.
        Host.RunSeconds(3);
        Assert.Null(Panel<PausePanel>());
        Assert.Null(Panel<SubMissionPanel>());
        Assert.False(DataUtil.Instance.data.levelUnlock[1]);
    }

    [Theory]
    [InlineData(false)] // the vehicle falls off the level
    [InlineData(true)]  // a dead zone reports it
    public void LostRun_OpensTheFailurePanel_RetryStartsAgain_NothingUnlocked(bool deadField)
    {
        WaitingTime = 0;
        BootToMenu();
        var first = StartLevel();
        RunUntilPlaying();
        // Two causes with one expected outcome: the dead zone's event raised by hand, or the
        // vehicle put 40 m down with no event raised by the test.
        if (deadField) EventManager.Instance.TriggerEvent(EventNames.DeadField);
        else first.vehicle!.rb.Position = new Vector3(0, -40, 0);
        Host.RunSeconds(0.3);
        var failure = Panel<MissionFailurePanel>()!;
        Assert.NotNull(failure);
        Assert.True(first.Failed);
        Assert.Null(Hud);
        // One more second shows that the results do not follow the failure panel.
        Host.RunSeconds(1);
        Assert.Null(Panel<SubMissionPanel>());
        Assert.False(DataUtil.Instance.data.levelUnlock[1]);
        Click(failure.retryBtn!);
        Assert.True(Host.RunUntil(() => Controller != first && Controller is not null, 10));
        Host.RunSeconds(0.3);
        Assert.Null(Panel<MissionFailurePanel>());
        Assert.False(Controller.Failed);
    }

    /// <summary>A pit beside the test ground: a dead zone 10 m down, 20 m across, at x = 40.</summary>
    void WithPit() => Extra = _ =>
    {
        var pit = new GameObject("OffTheMap") { Layer = GameLayers.Trigger };
        pit.Transform.Position = new Vector3(40, -10, 20);
        // Centred on the object, the box spans x 30 to 50, y -12 to -8 and z 0 to 40. It is a
        // trigger, so bodies fall into it and are not held up.
        var box = pit.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 4, 40);
        box.IsTrigger = true;
        pit.AddComponent<DeadField>();
    };

    [Theory]
    [InlineData("prop", false)]   // a knocked-over prop rolls off the map
    [InlineData("pane", false)]   // a window knocked out of the car
    [InlineData("car", true)]
    public void DeadField_OnlyThePlayersVehicleFailsTheRun_AnythingElseIsRemoved(string what, bool fails)
    {
        // The pit has to be set before the level starts, because it is only built through Extra.
        WithPit();
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        var above = new Vector3(40, 2, 20);
        GameObject faller;
        if (what == "car")
        {
            faller = level.vehicle!.GameObject;
            level.vehicle.rb.Position = above;
        }
        else if (what == "pane")
        {
            var pane = level.vehicle!.GetComponentInChildren<CrashSystem>()!.windowGlasses![0];
            faller = pane.GameObject;
            // The pane is made dynamic, as a knocked-out one would be; a kinematic body would not
            // fall.
            pane.IsKinematic = false;
            pane.Position = above;
        }
        else
        {
            faller = new GameObject("Snowman") { Layer = GameLayers.Prop };
            faller.Transform.Position = above;
            faller.AddComponent<SphereCollider>().Radius = 0.8f;
            faller.AddComponent<Rigidbody>().Mass = 30;
        }
        // From y = 2 to the top of the pit at -8 is a fall of 10 m, about 1.4 s under ordinary
        // gravity, so 2.5 s leaves time for the outcome.
        Host.RunSeconds(2.5);
        Assert.Equal(fails, level.Failed);
        Assert.Equal(fails, Panel<MissionFailurePanel>() is not null);
        // The car's case is done here. What follows holds for the other bodies: they are destroyed
        // and the run goes on with its clock.
        if (fails) return;
        Assert.True(faller.IsDestroyed, "what fell in is removed");
        Assert.Equal(LevelController.Stage.Playing, level.CurrentStage);
        Assert.False(level.IsLevelEnd);
        Assert.True(level.ClockRunning);
    }

    [Theory]
    [InlineData(false)] // a snowman knocked into the target zone
    [InlineData(true)]  // the player's car
    public void TargetZone_OnlyThePlayersVehicleEndsTheRun(bool car)
    {
        TargetAt = 25f;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        // The z of 25 matches TargetAt, so the car is put straight into the target zone without a
        // drive.
        if (car) level.vehicle!.rb.Position = new Vector3(0, 1, 25);
        else
        {
            var snowman = new GameObject("Snowman") { Layer = GameLayers.Prop };
            snowman.Transform.Position = new Vector3(4, 1, 25);
            snowman.AddComponent<SphereCollider>().Radius = 0.8f;
            snowman.AddComponent<Rigidbody>().Mass = 30;
        }
        Host.RunSeconds(0.5);
        Assert.Equal(car, level.IsLevelEnd);
        Assert.Equal(car ? LevelController.Stage.Ended : LevelController.Stage.Playing, level.CurrentStage);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")] // the way back of a panel, as everywhere
    public void FailurePanelReturn_GoesToTheMenu(string how)
    {
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        // The run is failed directly, as only the way out of the panel is tested here.
        level.Fail();
        Host.RunSeconds(0.3);
        if (how == "click") Click(Panel<MissionFailurePanel>()!.returnToMainBtn!);
        else Tap(Key.Escape);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null, 10));
        Host.RunSeconds(0.5);
        Assert.Null(Panel<MissionFailurePanel>());
        Assert.Equal("Menu", Engine.ActiveScene.Name);
    }
}
