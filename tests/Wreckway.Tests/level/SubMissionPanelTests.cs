/*
 * Checks the results screen at the end of a level: its timed reveal, its cups, the payment of
 * coins and the ways out of it. Some tests use Open to show the panel directly with chosen points,
 * others play level 0 to its end so that the level itself brings the panel up. Coins come from the
 * run's total points at 45 each, and the tests compare them with the balance in DataUtil or the
 * save file taken just before a click. Collecting swaps the first set of buttons for the second,
 * so home, retry and next level can be clicked only after it. Waits matter, because rows, bar and
 * buttons arrive over the first seconds.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

public sealed class SubMissionPanelTests : LevelFixture
{
    /// <summary>
    /// TotalP is set before the panel opens and is independent of the grade, so a test can pick
    /// points without making the rows add up. The grade needs exactly four figures, seconds first
    /// and then the points of the three rows; with any other number the default of 12, 10, 5 and 60
    /// is used.
    /// </summary>
    SubMissionPanel Open(int totalPoints, params int[] grade)
    {
        BootToMenu();
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        SubMissionManager.Instance.TotalP = totalPoints;
        var p = UIManager.Instance.TryOpenPanel<SubMissionPanel>(UILayerType.Normal, 0);
        p.SetData(grade.Length == 4 ? grade : new[] { 12, 10, 5, 60 });
        return p;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Collect_DoubleClicked_PaysOnce_AndTheButtonItUncovered_IsNotPressed(int framesBetween)
    {
        var results = Open(80);
        Host.RunSeconds(3.5);
        int coins = DataUtil.Instance.data.Coins;
        bool returned = false;
        // Returning to the menu is what a stray second click would cause, so listening for its
        // event catches the wrong button being pressed.
        EventManager.Instance.AddEvent(EventNames.ReturnToMain, () => returned = true);
        var r = ((RectTransform)results.contineButton!.Transform).WorldRect;
        // Real pointer taps at the button's centre let the raycast decide what each one hits, so
        // the second lands on whatever then lies at that spot.
        Pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Host.Step();
        Assert.True(UiSystem.Current.Raycast(Pointer.Position)?.Transform.IsChildOf(results.contineButton.Transform) == true, "the collect button is under the pointer");
        Pointer.Tap();
        // With 0 frames between them both taps come before the next step; with 1 or 3 the panel
        // has had time to swap its buttons under the pointer.
        for (int i = 0; i < framesBetween; i++) Host.Step();
        Pointer.Tap();
        Host.RunSeconds(0.5);
        Assert.Equal(coins + SubMissionManager.Instance.TotalCoin, DataUtil.Instance.data.Coins);
        Assert.False(returned, "the second click pressed the button the first uncovered");
        Assert.NotNull(UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal));
    }

    /// <summary>
    /// A label's parent is the row that slides. A row still waiting sits at a negative X, and one
    /// that has arrived stands at RowShownX.
    /// </summary>
    static float RowX(TextLabel label) => ((RectTransform)label.Transform.Parent!).AnchoredPosition.X;

    [Fact]
    public void SetData_CountsTheTime_RowsArriveAt1_0_1_2_1_4_1_6_WithTheirPoints()
    {
        var p = Open(75, 7, 10, 5, 60);
        Host.Step();
        var rows = new[] { p.vehicleEnginecoin!, p.vehicleGateP!, p.levelFinishedP!, p.totalP! };
        Host.RunSeconds(0.95);
        Assert.All(rows, r => Assert.True(RowX(r) < 0));
        Host.RunSeconds(0.1); // 1.05 s: the time label has counted up, the first row is on its way
        Assert.Equal("07<size=60>s</size>", p.missionTime!.Text);
        // Each row is seen waiting just after the one before it has landed: row 0 at 1.05 s, row 1
        // at 1.25 s, up to row 3 at 1.65 s. It must then have arrived 0.2 s later, so a change to
        // the start times or the slide length has to fit these windows.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(RowX(rows[i]) < 0, $"row {i} waits");
            Host.RunSeconds(i == 0 ? 0.2 : 0.2);
            Assert.Equal(SubMissionPanel.RowShownX, RowX(rows[i]), 1f);
        }
        Assert.Equal(new[] { "×10p", "×5p", "×60p", "×75p" }, rows.Select(r => r.Text));
        // 75 points × 45 = 3375 coins, and the tripled figure is 3 × 3375 = 10125.
        Assert.Equal("3375", p.totalCoin!.Text);
        Assert.Equal("10125", p.thribleTotalCoin!.Text);
    }

    /// <summary>
    /// The padding is a minimum and not a limit: 7 becomes 07 and 0 becomes 00, while 123 keeps its
    /// three digits.
    /// </summary>
    [Theory]
    [InlineData(7, "07<size=60>s</size>")]
    [InlineData(123, "123<size=60>s</size>")]
    [InlineData(0, "00<size=60>s</size>")]
    public void TimeLabel_TwoDigitsAtLeast_AndASmallS(int seconds, string text) => Assert.Equal(text, SubMissionPanel.Seconds(seconds));

    /// <summary>
    /// The rows sit on both sides of the limits 50, 70 and 100, which belong to the higher cup. The
    /// bar moves in steps of a cup and not with the points, so 69 still fills 0.33 and 70 jumps to
    /// 0.66.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 0f)]
    [InlineData(50, 1, 0.33f)]
    [InlineData(69, 1, 0.33f)]
    [InlineData(70, 2, 0.66f)]
    [InlineData(99, 2, 0.66f)]
    [InlineData(100, 3, 1f)]
    public void Cups_ByPoints_LightUpOneAfterAnotherWithinASecond(int points, int cups, float fill)
    {
        var p = Open(points);
        Host.RunSeconds(2.6); // the bar fills from 1 s to 2 s; the last cup pops at 2 s
        Assert.Equal(fill, p.cupSlider!.FillAmount, 2);
        // A cup that was won has grown to full scale, and one that was not stays at scale 0.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < cups ? 1f : 0f, p.cups[i].Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Collect_PaysTheCoinsOnceAndSaves_VideoPaysTwiceMore()
    {
        var p = Open(60);
        Host.RunSeconds(2);
        // 60 points make 2700 coins. The video adds twice that, 5400, at once, and collecting adds
        // the last 2700, so the run gives 8100 in all.
        int before = DataUtil.Instance.data.Coins;
        // With this set the click on the video button pays straight away, so the balance can be
        // checked without playing a video.
        ADManager.InstantRewards = true;
        Click(p.adCoinBtn!);
        Assert.Equal(before + 2 * 2700, DataUtil.Instance.data.Coins);
        Assert.False(p.adCoinBtn!.Interactable);
        Assert.Null(p.adCoinBtn.GetComponent<TweenAnimation>());
        // The screen says what collecting still adds after the video.
        Assert.Equal("领取 +2700", p.collectTMP!.Text);
        Assert.True(p.videoNoteTMP!.GameObject.ActiveInHierarchy);
        Assert.Equal("视频奖励 +5400 已到账,领取再得 +2700,共 8100", p.videoNoteTMP.Text);
        Click(p.contineButton!);
        Assert.Equal(before + 3 * 2700, DataUtil.Instance.data.Coins);
        // The file is read as well as the balance in memory, since coins that are not saved would
        // be gone at the next start.
        Assert.Contains($"\"Coins\":{before + 3 * 2700}", File.ReadAllText(DataFile));
        Assert.False(p.panelArray[0].ActiveSelf);
        Assert.True(p.panelArray[1].ActiveSelf);
        Assert.False(p.buttonArrays[0].ActiveSelf);
        Assert.True(p.buttonArrays[1].ActiveSelf);
    }

    /// <summary>
    /// Reads the balance from the save file, so coins that were added in memory but never written
    /// count as missing.
    /// </summary>
    static int SavedCoins(string file) => System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Coins").GetInt32();

    [Theory]
    [InlineData("gift box")] // opened before collecting and closed: the results switch to the buttons after collecting
    [InlineData("leave")]    // the results closed without collecting (the leave key does this)
    public void CoinsOfTheRun_AreNeverLost_WhenTheResultsMoveOnBeforeCollect(string how)
    {
        var p = Open(60);
        Host.RunSeconds(2);
        int before = SavedCoins(DataFile);
        if (how == "gift box")
        {
            Click(p.getGiftBtn!);
            Host.RunSeconds(0.5);
            Click(Panel<GiftPanel>()!.returnBtn!);
            Host.RunSeconds(0.5);
            Assert.Null(Panel<GiftPanel>());
            Assert.False(p.buttonArrays[0].ActiveSelf, "the collect button is gone");
        }
        else
        {
            // Popping takes the panel off its layer and Hide closes it, with no button pressed.
            // The coins must be paid on this path too.
            UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal)?.Hide();
            Host.Step();
        }
        Assert.True(p.Collected);
        Assert.Equal(before + 2700, SavedCoins(DataFile));
        // Collecting again (or closing afterwards) pays nothing more.
        if (!p.IsDestroyed) p.SetButtonArray(1);
        // The panel may already be destroyed after leaving, so both calls are guarded. In the gift
        // box case they try to collect a second time, and the saved balance must not move.
        if (!p.IsDestroyed) p.Hide();
        Host.Step();
        Assert.Equal(before + 2700, SavedCoins(DataFile));
    }

    [Theory]
    [InlineData(true, "时间到")]
    [InlineData(false, "关卡完成")]
    public void Title_SaysTimesUpWhenTheClockRanOut_TheRunStillPaysAndUnlocks(bool clockRunsOut, string title)
    {
        IntroSeconds = 0;
        // The level lasts 3 s, so when nothing ends it the clock does, well within the 10 s
        // allowed below. In the other case the end is set by hand before the time is up.
        Seconds = 3;
        BootToMenu();
        var level = StartLevel(0);
        RunUntilPlaying();
        if (!clockRunsOut) level.IsLevelEnd = true;
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 10));
        var results = Panel<SubMissionPanel>()!;
        Assert.Equal(clockRunsOut, level.TimeUp);
        Assert.Equal(title, results.titleTMP!.Text);
        Assert.True(DataUtil.Instance.data.levelUnlock[1]);
        // The best result of the level: the time counts only when the target was reached.
        var info = GameManager.Instance!.levelProfile.levelProfileInfos[0];
        Assert.Equal(SubMissionPanel.CupsFor(SubMissionManager.Instance.TotalP), LevelBests.Cups(0, info));
        // A run that ran out of time keeps its cups but records no best time, so the expected
        // value is null.
        Assert.Equal(clockRunsOut ? null : SubMissionManager.Instance.LevelTime, LevelBests.Seconds(0, info));
        Host.RunSeconds(2);
        int before = DataUtil.Instance.data.Coins;
        Click(results.contineButton!);
        Assert.Equal(before + SubMissionManager.Instance.TotalCoin, DataUtil.Instance.data.Coins);
    }

    [Fact]
    public void Retry_StandsBesideHomeAndNextLevel_AndPlaysTheLevelAgain()
    {
        IntroSeconds = 0;
        BootToMenu();
        var level = StartLevel(0);
        RunUntilPlaying();
        level.IsLevelEnd = true;
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 10));
        var results = Panel<SubMissionPanel>()!;
        Host.RunSeconds(2);
        Click(results.contineButton!);
        Assert.True(results.retryBtn!.GameObject.ActiveInHierarchy);
        Assert.True(results.nextLevelBtn!.GameObject.ActiveInHierarchy);
        Assert.True(results.returnMainBtn!.GameObject.ActiveInHierarchy);
        Click(results.retryBtn);
        // A different controller shows that the level was loaded anew; the index still being 0
        // shows that it is the same level and not the next.
        Assert.True(Host.RunUntil(() => Controller is not null && Controller != level, 10));
        Assert.Equal(0, LevelManager.Instance.CurrentLevelIndex);
        Assert.True(Host.RunUntil(() => Controller.CurrentStage >= LevelController.Stage.Playing, 20));
        Assert.Null(Panel<SubMissionPanel>());
    }

    /// <summary>
    /// Replay, home, retry and next level came from different hands: the replay button sat 20 px from the
    /// screen's edge and 20 px from home while the others stood 60 px apart. The row is one row.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1280, 540)]
    public void SecondButtonRow_IsEvenlySpaced_OnScreen_AndClearOfTheGiftBox(int w, int h)
    {
        // The screen size is static, so it is kept here and put back in finally, even when an
        // assertion fails, or later tests would lay out on the wrong screen.
        int w0 = Platform.ScreenWidth, h0 = Platform.ScreenHeight;
        try
        {
            Platform.ScreenWidth = w;
            Platform.ScreenHeight = h;
            var p = Open(75);
            UIManager.Instance.ResetResolutin();
            Host.RunSeconds(2);
            Click(p.contineButton!);
            Host.RunSeconds(0.5);
            var row = new[] { p.replayBtn!, p.returnMainBtn!, p.retryBtn!, p.nextLevelBtn! }
                .Select(b => ((RectTransform)b.Transform).WorldRect).ToArray();
            // Limits are given for a screen 1920 wide and shrink with its width: at 960 the 40 px
            // margin becomes 20 and the 30 px gap 15.
            float scale = w / 1920f;
            Assert.True(row[0].X >= 40 * scale, $"the first button starts {row[0].X} px from the screen's edge");
            // Pairs each button with its right neighbour, so four buttons give three gaps,
            // measured from edge to edge.
            var gaps = row.Zip(row.Skip(1), (a, b) => b.X - a.XMax).ToArray();
            // The upper bound is the largest gap itself, so this tests the minimum only; the next
            // line holds the gaps to within 2 px of each other.
            Assert.All(gaps, g => Assert.InRange(g, 30 * scale, gaps.Max()));
            Assert.True(gaps.Max() - gaps.Min() < 2, "gaps " + string.Join(", ", gaps));
            Assert.All(row, r => Assert.Equal(row[0].Width, r.Width, 1f));
            var gift = ((RectTransform)p.getGiftBtn!.Transform).WorldRect;
            Assert.True(gift.X - row[^1].XMax >= 30 * scale, $"next level ends {gift.X - row[^1].XMax} px before the gift box");
        }
        finally
        {
            Platform.ScreenWidth = w0;
            Platform.ScreenHeight = h0;
        }
    }

    [Fact]
    public void ClosedVideo_PaysNothing_AndKeepsTheButton()
    {
        var p = Open(60);
        Host.RunSeconds(2);
        int before = DataUtil.Instance.data.Coins;
        Click(p.adCoinBtn!);
        // InstantRewards is not set here, so the click opens the video panel on the tooltip layer.
        // Closing it early must pay nothing and leave the button ready for another try.
        var video = Panel<RewardedVideoPanel>(UILayerType.ToolTip)!;
        Click(video.closeBtn!);
        Host.RunSeconds(1);
        Assert.Equal(before, DataUtil.Instance.data.Coins);
        Assert.True(p.adCoinBtn!.Interactable);
    }

    [Fact]
    public void AfterGift_ReachesThePanelWhileItExists_AndNothingOnceItIsGone()
    {
        var p = Open(60);
        Host.RunSeconds(2);
        var gifts = Count(EventNames.GiftBox);
        Click(p.getGiftBtn!);
        Assert.Equal(1, gifts());
        // The event is raised by hand while the gift panel is still open, so the changes checked
        // next come from the results panel's own handler.
        EventManager.Instance.TriggerEvent(EventNames.AfterGift);
        Assert.False(p.finger!.ActiveSelf);
        Assert.False(p.hightLight!.ActiveSelf);
        Assert.False(p.getGiftBtn!.Interactable);
        Host.RunSeconds(0.5);
        Click(Panel<GiftPanel>()!.returnBtn!);
        Host.RunSeconds(0.5);
        Click(p.contineButton!);
        Click(p.returnMainBtn!);
        Host.RunSeconds(1);
        Assert.True(p.IsDestroyed);
        // Either form of unsubscribing passes: the key may be gone from the dictionary or remain
        // with no handler.
        Assert.False(EventManager.Instance.eventDic.TryGetValue(EventNames.AfterGift, out var left) && left is not null);
        // No assertion follows because the call is the check: with no listener left it must not
        // throw.
        EventManager.Instance.TriggerEvent(EventNames.AfterGift);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the next level cannot be played: back to the menu instead
    public void NextLevel_GoesThroughThePromotion_WhoseCloseStartsTheNextLevel(bool nextPlayable)
    {
        IntroSeconds = 0;
        BootToMenu();
        // A scene index that cannot be loaded makes level 1 unplayable. It is set before level 0
        // starts, so it is in place when the next level is chosen.
        if (!nextPlayable) GameManager.Instance!.levelProfile.levelProfileInfos[1].sceneIndex = 999;
        var level = StartLevel(0);
        RunUntilPlaying();
        level.IsLevelEnd = true;
        Host.RunSeconds(1.1);
        var results = Panel<SubMissionPanel>()!;
        Host.RunSeconds(2);
        Click(results.contineButton!);
        Click(results.nextLevelBtn!);
        Host.RunSeconds(0.5);
        var offer = Panel<ProMotionPanel>()!;
        Assert.True(offer.IsInLevel);
        // Closing the offer is the step that moves on: to a new controller with level index 1, or
        // to the menu when that level cannot be played. The results panel must be gone either way.
        Click(offer.closeBtn!);
        if (nextPlayable)
        {
            Assert.True(Host.RunUntil(() => Controller is not null && Controller != level, 10));
            Assert.Equal(1, LevelManager.Instance.CurrentLevelIndex);
        }
        else
        {
            Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null, 10));
            Assert.Equal("Menu", Engine.ActiveScene.Name);
        }
        Assert.Null(Panel<SubMissionPanel>());
    }
}
