/*
 * Plays levels from the menu to the results in the headless game and checks stages, clock,
 * unlocking, saving and score. A test first sets the fixture's fields, because BuildLevel copies
 * them into the LevelController when the scene is built; then it calls BootToMenu and StartLevel,
 * and usually RunUntilPlaying to get past the countdown. Host moves the time on, so limits and
 * readings are in simulated seconds. Score, save data and panels live in shared managers, where
 * they are read after the level has ended.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

public sealed class LevelControllerTests : LevelFixture
{
    [Fact]
    public void Run_IntroCountdownReleaseTargetResults_UnlocksAndSavesTheNextLevel()
    {
        TargetAt = 25f;
        BootToMenu();
        // Subscribed before the level starts, so a LevelStart raised too early, in the intro or
        // the countdown, would show up in the zero check below.
        var starts = Count(EventNames.LevelStart);
        var ends = Count(EventNames.LevelEnd);
        var level = StartLevel();
        Assert.Equal(0, LevelManager.Instance.CurrentLevelIndex);
        var car = level.vehicle!;
        Assert.True(car.rb.IsKinematic);
        Assert.False(car.Enabled);
        Assert.Equal(100f, car.maxSpeed);
        Assert.Equal(LevelController.Stage.Intro, level.CurrentStage);
        Assert.Same(car.Transform, GameManager.Instance!.cameras[0].Follow);
        var hud = Hud!;
        Assert.Equal(LevelManager.Instance.CurrentLevel.levelName, hud.levelName!.Text);
        Assert.False(hud.levelInfo!.GameObject.ActiveSelf);
        Host.Step();
        // the intro's camera track drives the main camera
        Assert.Equal("IntroCam", GameManager.Instance.cameraBlender!.ActiveVirtualCamera!.Name);

        Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Prep, 5));
        Assert.Equal("3", hud.prepTimeDown!.Text);
        Assert.True(hud.prepTimeDown.GameObject.ActiveSelf);
        Host.RunSeconds(1.0);
        Assert.Equal("2", hud.prepTimeDown.Text);
        Host.RunSeconds(1.0);
        Assert.Equal("1", hud.prepTimeDown.Text);
        Assert.Equal(0, starts());
        Assert.True(car.rb.IsKinematic);
        // The third second brings the count to 0 and releases the car with it; the 0 stays on
        // screen for one more second.
        Host.RunSeconds(1.0);
        Assert.Equal(1, starts());
        Assert.Equal("0", hud.prepTimeDown.Text);
        Assert.False(car.rb.IsKinematic);
        Assert.True(car.Enabled);
        Assert.NotNull(Panel<VehicleControlPanel>(UILayerType.GamePlay));
        Host.RunSeconds(1.05);
        Assert.False(hud.prepTimeDown.GameObject.ActiveSelf);
        Assert.Equal("29", hud.levelTimeDown!.Text);
        // the goal badge says what this level asks for
        var badge = hud.GetComponent<LevelGoalBadge>()!;
        Assert.Equal(("冲向终点", "GO!"), (badge.caption!.Text, badge.label!.Text));

        // drive to the target
        var devices = InputSystem.Current.UseVirtualDevices();
        // The key stays down from here on. About 1 s of the 30 is gone and the limit is 20 s, so
        // an end at 21 s or sooner must come from the zone, not from the clock.
        devices.Press(Key.W);
        Assert.True(Host.RunUntil(() => level.IsLevelEnd, 20), "the target ends the level");
        Assert.Equal(1, ends());
        Assert.Null(Hud);
        Assert.Null(Panel<VehicleControlPanel>(UILayerType.GamePlay));
        var score = SubMissionManager.Instance;
        // tempSeconds is what the clock has left, so used and left time add up to levelSeconds:
        // ending with 22 of 30 left gives a LevelTime of 8.
        Assert.Equal(level.levelSeconds - level.tempSeconds, score.LevelTime);
        Assert.Equal(level.tempSeconds, score.RemaiseTime);
        Assert.True(DataUtil.Instance.data.levelUnlock[1]);
        Assert.Contains("\"levelUnlock\":[true,true", File.ReadAllText(DataFile));
        Assert.Null(Panel<SubMissionPanel>());
        Host.RunSeconds(1.05); // levelEndWaitingTime
        Assert.NotNull(Panel<SubMissionPanel>());
    }

    [Theory]
    [InlineData(3, 3)]   // the clock runs out: LevelTime is the whole time, nothing left
    [InlineData(0, 0)]   // no time at all: the level ends as the clock starts
    public void ClockRunOut_EndsWithWaitingTimeOne_AndStillUnlocks(int seconds, int expectedTime)
    {
        Seconds = seconds;
        // Differs from 1 on purpose: the check below shows that running out of time overwrites the
        // waiting time, and the results then open after 1 s instead of 5.
        WaitingTime = 5;
        IntroSeconds = 0;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        double released = Time.RealTime;
        Assert.True(Host.RunUntil(() => level.IsLevelEnd, seconds + 2));
        // The lower bound gives way only to rounding, as the level may not end early; the upper
        // one leaves room for the frame in which the last tick falls.
        Assert.InRange(Time.RealTime - released, seconds - 1e-6, seconds + 0.05);
        Assert.Equal(1, level.levelEndWaitingTime);
        Assert.Equal(expectedTime, SubMissionManager.Instance.LevelTime);
        Assert.Equal(0, SubMissionManager.Instance.RemaiseTime);
        Assert.True(DataUtil.Instance.data.levelUnlock[1]);
        Host.RunSeconds(0.95);
        Assert.Null(Panel<SubMissionPanel>());
        Host.RunSeconds(0.1);
        Assert.NotNull(Panel<SubMissionPanel>());
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(0.07)]
    public void Clock_KeepsRealSecondsAtAnyFrameRate(double frame)
    {
        Seconds = 30;
        IntroSeconds = 0;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        Host.FrameSeconds = (float)frame;
        double released = Time.RealTime;
        Assert.True(Host.RunUntil(() => level.IsLevelEnd, 40));
        // A frame of 0.07 s does not divide a second: the first tick comes after 15 frames, at
        // 1.05 s. A clock that dropped the extra 0.05 s at each tick would need 31.5 s, far
        // outside the one frame allowed here.
        Assert.InRange(Time.RealTime - released, 30 - 1e-6, 30 + frame + 1e-6);
    }

    [Fact]
    public void PauseFlagForThreeTicks_HoldsTheCount_AndTheLevelLastsThreeSecondsLonger()
    {
        Seconds = 8;
        IntroSeconds = 0;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        double released = Time.RealTime;
        // Stopping halfway between two ticks keeps the readings clear of the tick itself. The
        // ticks at 1 and 2 s leave 6, those at 3, 4 and 5 s are held, and the remaining six fall
        // at 6 to 11 s, so 8 s of level take 11.
        Host.RunSeconds(2.5);
        Assert.Equal("6", Hud!.levelTimeDown!.Text);
        EventManager.Instance.TriggerEvent(EventNames.LevelPause, true);
        Assert.Contains("SetPause:True", Logged);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Host.RunSeconds(1);
            seen.Add(Hud.levelTimeDown.Text);
        }
        Assert.Equal(new[] { "6", "6", "6" }, seen);
        EventManager.Instance.TriggerEvent(EventNames.LevelPause, false);
        Assert.True(Host.RunUntil(() => level.IsLevelEnd, 10));
        Assert.InRange(Time.RealTime - released, 11 - 1e-6, 11.05);
    }

    [Fact]
    public void SecondEnd_NeitherRerunsTheFinishNorRaisesLevelEndAgain()
    {
        IntroSeconds = 0;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        var ends = Count(EventNames.LevelEnd);
        level.IsLevelEnd = true;
        // A value the finish would not work out by itself: if the second end ran the finish again,
        // LevelTime would be overwritten and the -7 lost.
        SubMissionManager.Instance.LevelTime = -7;
        level.IsLevelEnd = true;
        Assert.Equal(1, ends());
        Assert.Equal(-7, SubMissionManager.Instance.LevelTime);
        // the target before the first tick: all the time counts as used
        Assert.Equal(0, level.tempSeconds);
        level.IsLevelEnd = false;
        Assert.False(level.IsLevelEnd);
    }

    [Fact]
    public void HomeButton_NoUnlockNoSaveNoResults_TheMenuComesBackWithAResetScore()
    {
        IntroSeconds = 0;
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        var score = SubMissionManager.Instance;
        score.GradeCount = 4;
        score.vehicleBreakeArray.Add(2);
        Click(Hud!.pauseButton!);
        Assert.Equal(0f, Time.TimeScale);
        Host.RunSeconds(0.4);
        Click(Hud!.homeBtn!);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null, 10));
        // Longer than the 1 s wait before the results, so a panel still due from the level just
        // left would have opened by now.
        Host.RunSeconds(2);
        Assert.Null(Panel<SubMissionPanel>());
        Assert.False(DataUtil.Instance.data.levelUnlock[1]);
        Assert.Contains("\"levelUnlock\":[true,false", File.ReadAllText(DataFile));
        Assert.Equal(0, score.GradeCount);
        Assert.Empty(score.vehicleBreakeArray);
        Assert.Null(Hud);
        Assert.Equal("Menu", Engine.ActiveScene.Name);
        Assert.Null(CameraBrain.SoloCamera);
    }

    [Fact]
    public void LastLevel_UnlocksNothing_ResultsStillOpen()
    {
        IntroSeconds = 0;
        BootToMenu();
        int last = GameManager.Instance!.levelProfile.levelProfileInfos.Count - 1;
        // ToList takes a copy; comparing the live list with itself would pass whatever the level
        // had changed.
        var unlocked = DataUtil.Instance.data.levelUnlock.ToList();
        var level = StartLevel(last);
        RunUntilPlaying();
        level.IsLevelEnd = true;
        Host.RunSeconds(1.1);
        Assert.NotNull(Panel<SubMissionPanel>());
        Assert.Equal(unlocked, DataUtil.Instance.data.levelUnlock);
        // no next-level button on the last level
        Assert.False(Panel<SubMissionPanel>()!.nextLevelBtn!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(3.0, 2.0)]    // a short intro still shows the card for 2 s
    [InlineData(10.0, 8.0)]
    [InlineData(40.0, 30.0)]  // a long one for 30 s at most
    public void InformationCard_ShownForTheIntroLessTwoSeconds_Within2And30(double intro, double shown)
    {
        // The card's time is the intro less 2 s, held between 2 and 30: 3 s gives 1, raised to 2;
        // 10 s gives 8; 40 s gives 38, cut to 30. The two readings lie 0.05 s on either side of
        // that moment.
        IntroSeconds = intro;
        BootToMenu();
        StartLevel();
        var card = Hud!.infoImage!.GameObject;
        Host.RunSeconds(shown - 0.05);
        Assert.True(card.ActiveSelf);
        Host.RunSeconds(0.1);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void CrashMode_AreasWreckedDuringTheWaitStillCount_TheResultsShowThem()
    {
        Mode = GradeMode.CrashMode;
        IntroSeconds = 0;
        WaitingTime = 3;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        // what the crash system does for each wrecked area: into the list, and "UpdateCrashUI"
        void Wreck(int area)
        {
            // The list is filled before the event is raised, so a listener that reads the list
            // finds the new area in it.
            SubMissionManager.Instance.vehicleBreakeArray.Add(area);
            EventManager.Instance.TriggerEvent(EventNames.UpdateCrashUI, area);
        }
        Wreck(2);
        Host.RunSeconds(1);
        level.IsLevelEnd = true;
        Host.RunSeconds(1);
        Wreck(4);
        Wreck(5); // side areas, during the wait
        // Together with the second before the side areas this makes 3.1 s, just past the wait of 3
        // s, so the results have opened with those areas in the score.
        Host.RunSeconds(2.1);
        var results = Panel<SubMissionPanel>()!;
        Assert.NotNull(results);
        var score = SubMissionManager.Instance;
        // Area 2 brings 10 points, the two side areas 5 each and finishing the level 85. The panel
        // shows the side areas as one row of 10, and 105 in total.
        Assert.Equal(10 + 5 + 5 + 85, score.TotalP);
        Host.RunSeconds(2);
        Assert.Equal(new[] { "×10p", "×10p", "×85p", "×105p" },
            new[] { results.vehicleEnginecoin!, results.vehicleGateP!, results.levelFinishedP!, results.totalP! }.Select(l => l.Text));
        Assert.Equal("4500", results.totalCoin!.Text);
    }
}
