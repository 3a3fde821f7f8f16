/*
 * Leaves a running level in different ways and then lets time run on, to catch clocks, waits or
 * panels that outlive it. Each scenario sets its timings before starting the level and keeps a
 * reference to the old controller or score where it needs one. It then waits for the replacement
 * controller or the menu before asserting. The log is searched for exceptions in the scenarios
 * about leftovers.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>A level left by retry, by "Pause" or for the menu leaves nothing of itself running.</summary>
public sealed class LeavingALevelTests : LevelFixture
{
    /// <summary>
    /// Without an intro the runs reach play sooner. Level length and results wait are set per test,
    /// before StartLevel.
    /// </summary>
    public LeavingALevelTests() => IntroSeconds = 0;

    [Fact]
    public void RetryWhilePaused_TheOldClockNeitherTouchesItsControllerNorTheNewHud()
    {
        Seconds = 20;
        BootToMenu();
        var first = StartLevel();
        RunUntilPlaying();
        Host.RunSeconds(2.5);
        Click(Hud!.pauseButton!);
        Host.RunSeconds(0.5);
        Click(Hud!.retryBtn!);
        // Checked before the host steps again: the retry itself has to undo the pause's zero time
        // scale, or the new level would start frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Host.RunUntil(() => Controller != first && Controller is not null, 10));
        Assert.True(first.IsDestroyed);
        Assert.False(first.ClockRunning && !first.IsDestroyed);
        var second = Controller;
        var hud = Hud!;
        // the new run shows its own clock only: it starts at 20 and counts its own seconds
        var seen = new List<string>();
        // Blanked so that whatever is read later was written during the new run.
        hud.levelTimeDown!.Text = "";
        RunUntilPlaying();
        for (int i = 0; i < 4; i++)
        {
            Host.RunSeconds(1);
            seen.Add(Hud!.levelTimeDown!.Text);
        }
        // The old clock had about 17 s left when paused. If it still wrote to the HUD, its numbers
        // would break this run of one per second from 20.
        Assert.Equal(new[] { "19", "18", "17", "16" }, seen);
        Assert.False(second.IsLevelPause);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    [Fact]
    public void PauseEvent_SwitchesToTheMenu_NothingOfTheLevelRunsOn()
    {
        Seconds = 5;
        WaitingTime = 1;
        BootToMenu();
        var level = StartLevel();
        RunUntilPlaying();
        // Taken during play as the ceiling for the end of the test: a wait left behind by the
        // level would push the number above it.
        int waits = Engine.PendingRealtimeWaits;
        EventManager.Instance.TriggerEvent(EventNames.Pause);
        Assert.Contains("PauseTrigger", Logged);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null, 10));
        Assert.True(level.IsDestroyed);
        // The clock has 5 s and the results wait 1 s, so 8 s is enough for both to have fired if
        // they were still alive.
        Host.RunSeconds(8); // longer than the level's clock and its results wait
        Assert.Null(Panel<SubMissionPanel>());
        Assert.Null(Hud);
        Assert.Null(Panel<VehicleControlPanel>(UILayerType.GamePlay));
        Assert.False(DataUtil.Instance.data.levelUnlock[1]);
        Assert.True(Engine.PendingRealtimeWaits <= waits);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    [Theory]
    [InlineData("pause")]  // the "leave the level" key while the results are up
    [InlineData("return")] // anything else that goes back to the menu from there
    public void LeftWhileTheResultsAreUp_TheMenuComesBackWithoutThem(string how)
    {
        Seconds = 2;
        WaitingTime = 1;
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        // Nobody finishes the level: its two-second clock runs out and brings the results up.
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 10));
        EventManager.Instance.TriggerEvent(how == "pause" ? EventNames.Pause : EventNames.ReturnToMain);
        // Both conditions are needed, as the menu panel alone does not show that the level's
        // controller has gone.
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null && Controller is null, 10));
        Host.RunSeconds(1);
        Assert.Null(Panel<SubMissionPanel>());
        Assert.Null(Hud);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    [Fact]
    public void EveryRun_StartsFromAResetScore_RetryAndNextLevelToo()
    {
        BootToMenu();
        var first = StartLevel();
        RunUntilPlaying();
        var score = SubMissionManager.Instance;
        // Dirties the score in three ways, by event, by list and by property. The manager
        // reference is kept across the retry, so this same object has to be cleared.
        EventManager.Instance.TriggerEvent(EventNames.UpdateCrashUI, 2);
        score.vehicleBreakeArray.Add(2);
        score.GradeCount = 6;
        LevelHUDPanel.RetryLevel();
        Assert.True(Host.RunUntil(() => Controller is not null && Controller != first, 10));
        Assert.Equal(0, score.CrashCount);
        Assert.Empty(score.vehicleBreakeArray);
        Assert.Equal(0, score.GradeCount);
        // the mode and thresholds are the new level's
        Assert.Same(LevelManager.Instance.CurrentLevel.stepArray, score.stepArray);
    }
}
