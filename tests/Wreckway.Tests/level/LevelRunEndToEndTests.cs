/*
 * Plays one level in a single long test, from a fresh profile through the menu, guide, intro,
 * countdown and drive to the results and back. Each Wait brings the game to its next state, and
 * the assertions after it read the open panels and the GameManager, LevelManager and
 * SubMissionManager singletons. The steps cannot be reordered, because a press needs the panel
 * that the step before it opened. The data object fetched near the start is held to the end, where
 * its values are compared with the file on disk.
 */
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The first level played from a fresh profile with the scripted pointer pressing the real buttons.</summary>
public sealed class LevelRunEndToEndTests : ShellFixture
{
    static T? Panel<T>(UILayerType layer = UILayerType.Normal) where T : BasePanel => UIManager.Instance.TryGetPanel<T>(layer);

    void Wait(Func<bool> condition, double seconds, string what)
    {
        // A timeout throws with the name of the awaited state, so a stuck run tells which step it
        // hung on.
        if (!Host.RunUntil(condition, seconds)) throw new TimeoutException(what);
    }

    /// <summary>
    /// The sliding position is read from the label's parent, which has to be a RectTransform or the
    /// cast throws.
    /// </summary>
    static float RowX(TextLabel label) => ((RectTransform)label.Transform.Parent!).AnchoredPosition.X;

    [Fact]
    public void FreshProfile_FirstLevel_FromTheMenuThroughGuideIntroCountdownAndDrive_ToCollectedCoinsAndBackToTheMenu()
    {
        Boot();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        EnterMenu();
        // Interstitials would cover the panels between the presses; they have their own tests.
        ADManager._instance!.ggtype = 0;
        var data = DataUtil.Instance.data;
        Assert.Equal(0, data.userGuide);
        Assert.False(data.levelUnlock[1]);
        var starts = 0;
        // Counted from before the level exists, so a start raised too early shows: the count must
        // still be 0 late in the countdown and 1 at the release.
        EventManager.Instance.AddEvent(EventNames.LevelStart, () => starts++);

        Host.RunSeconds(1);
        DismissNewcomerGift();
        Wait(() => GameObject.Find(nameof(LoadingPanel)) is null, 5, "the loading screen to fade out");
        Click(Panel<MainPanel>()!.missionModeBtn!);
        Wait(() => Panel<MissionPanel>() is { cards.Count: > 0 }, 5, "mission select");
        Host.RunSeconds(1);
        Click(Panel<MissionPanel>()!.cards[0].GetComponent<Button>()!);
        Wait(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10, "the level's loading screen");
        Click(Loading!.startBtn!);
        Wait(() => Panel<UserGuidePanel>(UILayerType.Top) is not null, 10, "the driving guide");
        var level = GameManager.Instance!.currentLevelController!;
        Assert.Equal("city-rush", GameManager.Instance.levelProfile.levelProfileInfos[LevelManager.Instance.CurrentLevelIndex].level);
        Assert.Equal(LevelController.Stage.Guide, level.CurrentStage);
        var guide = Panel<UserGuidePanel>(UILayerType.Top)!;
        Host.RunSeconds(0.5);
        // The pages are clicked in list order with 0.2 s between them, and userGuide must be 1
        // once the walk is over.
        foreach (var page in guide.pages)
        {
            Click(page);
            Host.RunSeconds(0.2);
        }
        Assert.Equal(1, data.userGuide);

        // The intro: the information card with the level's lines, the intro's own camera.
        Assert.Equal(LevelController.Stage.Intro, level.CurrentStage);
        var hud = Panel<LevelHUDPanel>()!;
        Assert.Equal(LevelManager.Instance.CurrentLevel.levelMsg, hud.levelMsgTMPs.Select(l => l.Text));
        Assert.True(hud.infoImage!.GameObject.ActiveSelf);
        Host.RunSeconds(1);
        Assert.NotSame(GameManager.Instance.cameras[0], GameManager.Instance.cameraBlender!.ActiveVirtualCamera);
        Wait(() => level.CurrentStage == LevelController.Stage.Prep, 40, "the countdown");
        Assert.Equal("3", hud.prepTimeDown!.Text);
        Assert.Same(GameManager.Instance.cameras[0], GameManager.Instance.cameraBlender.ActiveVirtualCamera);
        // The countdown reads 3 as Prep begins, so two seconds later it must read 1, with the
        // release at most two seconds away.
        Host.RunSeconds(2);
        Assert.Equal("1", hud.prepTimeDown.Text);
        Assert.Equal(0, starts);
        Wait(() => level.CurrentStage == LevelController.Stage.Playing, 2, "the release");
        Assert.Equal(1, starts);

        // The autopilot drives the route to the finish.
        Transform? savePoint = null;
        // Each save point overwrites the variable, so after the drive it holds the last one
        // reached, which must be the end gate's.
        EventManager.Instance.AddEvent<Transform>(EventNames.SavePoint, t => savePoint = t);
        LevelPlay.StartPilot(level);
        Wait(() => Panel<SubMissionPanel>() is not null, 90, "the results");
        // The end gate at the finish: its save point fired, played its sound, swelled and went.
        Assert.NotNull(savePoint);
        Assert.Equal("EndGate", savePoint!.Parent!.Name);
        Assert.False(savePoint.GameObject.ActiveSelf);
        Assert.DoesNotContain(Logged, l => l.Contains("missing clip") || l.Contains("no clip to play"));
        var results = Panel<SubMissionPanel>()!;
        var score = SubMissionManager.Instance;
        Assert.InRange(score.LevelTime, 1, level.levelSeconds - 1); // the finish, not the clock
        Assert.True(data.levelUnlock[1]);

        // The rows arrive 1.0, 1.2, 1.4 and 1.6 s after the data was set (the frame the panel opened).
        var rows = new[] { results.vehicleEnginecoin!, results.vehicleGateP!, results.levelFinishedP!, results.totalP! };
        double opened = Time.RealTime;
        for (int i = 0; i < rows.Length; i++)
        {
            double at = 1.0 + 0.2 * i;
            // Both waits aim at times counted from the opening, so frame rounding does not add up
            // from row to row. Row 0 is looked at 0.96 s in, still left of zero, and at 1.22 s, in
            // place.
            Host.RunSeconds(opened + at - 0.04 - Time.RealTime);
            Assert.True(RowX(rows[i]) < 0, $"row {i} has not come yet at {Time.RealTime - opened:F2} s");
            Host.RunSeconds(opened + at + 0.22 - Time.RealTime);
            Assert.Equal(SubMissionPanel.RowShownX, RowX(rows[i]), 1f);
        }
        Assert.Equal(SubMissionPanel.Points(score.TotalP), results.totalP!.Text);
        Assert.Equal(SubMissionPanel.Seconds(score.LevelTime), results.missionTime!.Text);
        Host.RunSeconds(1.2);
        int cups = SubMissionPanel.CupsFor(score.TotalP);
        Assert.True(cups >= 1, $"{score.TotalP} points");
        // An earned cup stands at scale 1 and the rest at 0: with two cups the three scales are 1,
        // 1, 0.
        for (int i = 0; i < 3; i++) Assert.Equal(i < cups ? 1f : 0f, results.cups[i].Transform.LocalScale.X, 2);

        // Read before the press, as the claim adds TotalCoin to it. The file is then read without
        // any wait, so the press itself must have saved.
        int before = data.Coins;
        Click(results.contineButton!);
        Assert.Equal(before + score.TotalCoin, data.Coins);
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(DataFile)).RootElement;
        Assert.Equal(before + score.TotalCoin, saved.GetProperty("Coins").GetInt32());
        Assert.True(saved.GetProperty("levelUnlock")[1].GetBoolean());
        Assert.Equal(1, saved.GetProperty("userGuide").GetInt32());

        Click(results.returnMainBtn!);
        Wait(() => Panel<MainPanel>() is not null && Engine.ActiveScene.Name == "Menu", 10, "the menu");
        Host.RunSeconds(1);
        Assert.Null(Panel<SubMissionPanel>());
        Assert.Null(Panel<LevelHUDPanel>());
        Assert.Null(Panel<VehicleControlPanel>(UILayerType.GamePlay));
        Assert.Equal(0, score.TotalP);
        Assert.Same(GameManager.Instance.cameras[2], GameManager.Instance.cameraBlender.ActiveVirtualCamera);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }
}
