/*
 * Follows a player through the main menu: the newcomer gift, the three staged video gifts, the
 * timed promotion and the way to the garage, and then the change of day on a manual clock. A test
 * writes its profile or sets the clock first and calls ToMenu or Boot afterwards, because the
 * profile is loaded during that start. Panels are then driven through their buttons, with host
 * steps in between so that opening and closing can take effect. Results are read from the profile
 * in memory and often from the saved file too.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

public sealed class MainMenuTests : ProgressionFixture
{
    [Fact]
    public void FreshProfile_IsOfferedTheNewcomerGiftOnce()
    {
        // keepNewGuest leaves the newcomer panel open, so the test can see whether it was offered.
        ToMenu(keepNewGuest: true);
        var guest = Panel<NewGuestPanel>()!;
        guest.backBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Null(Panel<NewGuestPanel>());
        // Closing the panel does not count as taking the gift, so the profile still holds 0. That
        // the offer stays away below must therefore come from something remembered for this run.
        Assert.Equal(0, Data.newGuestGift);
        // back to the menu in the same run: not offered again
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        Host.Step();
        UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
        Host.RunSeconds(0.5);
        Assert.Null(Panel<NewGuestPanel>());
    }

    [Fact]
    public void TakenNewcomerGift_IsNotOfferedAgain()
    {
        File.WriteAllText(DataFile, "{\"newGuestGift\":1}");
        ToMenu(keepNewGuest: true);
        Assert.Null(Panel<NewGuestPanel>());
    }

    /// <summary>
    /// The stored step selects the reward: step 1, for example, pays 16666 coins and vehicle 3, and
    /// the step becomes 2. The newcomer gift is marked as taken so that its panel stays out of the
    /// way.
    /// </summary>
    [Theory]
    // step, coins, vehicle
    [InlineData(0, 8888, 5)]
    [InlineData(1, 16666, 3)]
    [InlineData(2, 23333, 7)]
    public void StagedGift_WatchedVideoPaysTheStage(int step, int coins, int vehicle)
    {
        File.WriteAllText(DataFile, $"{{\"userGiftStep\":{step},\"newGuestGift\":1}}");
        ToMenu();
        var main = Panel<MainPanel>()!;
        int before = Coins;
        main.giftBtn!.onClick.Invoke();
        Host.Step();
        var gift = Panel<UserGiftPanel>()!;
        Assert.Equal($"<sprite=0>金币{coins}", gift.coinTMP!.Text);
        gift.getBtn!.onClick.Invoke();
        Host.Step();
        WatchVideo();
        Host.RunSeconds(0.5);
        Assert.Equal(before + coins, Coins);
        Assert.True(Data.vehicles[vehicle]);
        Assert.Equal(step + 1, Data.userGiftStep);
        Assert.Equal(step + 1, Saved().GetProperty("userGiftStep").GetInt32());
        Assert.Null(Panel<UserGiftPanel>());
        // after the last stage the gift button is gone at once
        Assert.Equal(step < 2, main.giftBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only a video watched to the end pays. Closing it early must not advance the step, or the
    /// player would lose that stage.
    /// </summary>
    [Fact]
    public void StagedGift_ClosedVideoPaysNothingAndKeepsThePanel()
    {
        ToMenu();
        int before = Coins;
        Panel<MainPanel>()!.giftBtn!.onClick.Invoke();
        Host.Step();
        Panel<UserGiftPanel>()!.getBtn!.onClick.Invoke();
        Host.Step();
        SkipVideo();
        Assert.Equal(before, Coins);
        Assert.Equal(0, Data.userGiftStep);
        Assert.NotNull(Panel<UserGiftPanel>());
    }

    [Fact]
    public void AllStagesTaken_HidesTheGiftButtonOnArrival()
    {
        File.WriteAllText(DataFile, "{\"userGiftStep\":3,\"newGuestGift\":1}");
        ToMenu();
        Assert.False(Panel<MainPanel>()!.giftBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The menu looks at the clock when it opens, so the time is moved first and the menu reopened
    /// after. At 10:25 with addCount 1 the promotion opens and the count becomes 2; at 10:28
    /// neither the panel nor the count may change.
    /// </summary>
    [Fact]
    public void Promotion_OpensAtMinute25WithCount1_AndNotAgainAtMinute28()
    {
        var calendar = GameCalendar.UseManual(new DateTime(2026, 6, 1, 10, 0, 0));
        ToMenu();
        Assert.Null(Panel<ProMotionPanel>());
        EconamicUtil.addCount = 1;
        calendar.Advance(TimeSpan.FromMinutes(25));
        Reopen();
        Assert.NotNull(Panel<ProMotionPanel>());
        Assert.Equal(2, EconamicUtil.addCount);
        Panel<ProMotionPanel>()!.closeBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        calendar.Advance(TimeSpan.FromMinutes(3));
        Reopen();
        Assert.Null(Panel<ProMotionPanel>());
        Assert.Equal(2, EconamicUtil.addCount);
    }

    /// <summary>
    /// Takes the menu down and opens it again, which runs its arrival checks at the current
    /// calendar time. The step in between lets the hiding finish first.
    /// </summary>
    void Reopen()
    {
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        Host.Step();
        UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
        Host.RunSeconds(0.5);
    }

    [Fact]
    public void GarageButton_HidesTheMenuAndOpensTheLibrary()
    {
        ToMenu();
        Click(Panel<MainPanel>()!.vehicleLibBtn!);
        Host.Step();
        Assert.Null(Panel<MainPanel>());
        Assert.NotNull(Panel<VehicleLibPanel>());
    }
}

public sealed class CalendarTests : ProgressionFixture
{
    [Fact]
    public void RunningAcrossMidnightIntoANewYear_ResetsTheDailyTasks_AndMovesTheGameCentreDay()
    {
        // The manual clock must be set before the menu loads the profile, so that the profile's
        // stamps come from it.
        var calendar = GameCalendar.UseManual(new DateTime(2026, 12, 31, 23, 50, 0));
        ToMenu();
        Assert.Equal(new DateTime(2026, 12, 31, 23, 50, 0), Data.LatestOnlineTime);
        var tasks = TaskManager.Instance;
        tasks.BuyVehicleCount = 1;
        // Task 1 is set up as done and already claimed: one vehicle bought, claim flag 1.
        Data.dailyTaskComplete[1] = 1;
        DataUtil.Instance.SaveData();
        // the same evening: still claimed
        calendar.Advance(TimeSpan.FromMinutes(5));
        Panel<MainPanel>()!.OpenTasks(daily: true);
        // In the daily data x is the progress and y the claim flag. At 23:55 the pair is still (1,
        // 1).
        Assert.Equal(new Vector2Int(1, 1), tasks.GetDailyData()[1]);
        UIManager.Instance.PopPanel<TaskPanel>(UILayerType.Normal)?.Hide();
        // The wait gives an interstitial time to appear after the task panel closes. It is then
        // removed if it is there, so that it does not cover the next part.
        Host.RunSeconds(1.5);
        UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();

        calendar.Advance(TimeSpan.FromMinutes(10)); // 00:05 on New Year's Day
        Panel<MainPanel>()!.OpenTasks(daily: true);
        // The new day clears the claim flag but not the progress counted in this run, so the pair
        // becomes (1, 0) and the task can be claimed again.
        Assert.Equal(new Vector2Int(1, 0), tasks.GetDailyData()[1]);
        Assert.Equal(0, Saved().GetProperty("dailyTaskComplete")[1].GetInt32());
        var panel = Panel<TaskPanel>()!;
        Assert.True(panel.dailyContainer!.GetChild(1).GetChild(2).GameObject.ActiveSelf); // claimable again
        Assert.Equal(new DateTime(2027, 1, 1), Data.LatestOnlineDayTime.Date);

        // the game centre button counts the new day too
        PlayerPrefs.SetInt(ZelkScript.DayKey, 31);
        var go = new GameObject("zelk");
        var btn = new GameObject("btn1", go.Transform);
        go.AddComponent<ZelkScript>().btn1 = btn;
        Host.Step();
        Assert.True(btn.ActiveSelf);
        go.GetComponent<ZelkScript>()!.open();
        Host.Step();
        Assert.Equal(1, PlayerPrefs.GetInt(ZelkScript.DayKey));
    }

    [Fact]
    public void NewProfile_TakesItsStampsFromTheCalendar()
    {
        // The 700 milliseconds are there on purpose: the stamps are compared with whole seconds,
        // so the fraction has to be dropped.
        GameCalendar.UseManual(new DateTime(2030, 2, 3, 4, 5, 6, 700));
        Boot();
        Host.Step();
        var saved = Saved();
        Assert.Equal(new DateTime(2030, 2, 3, 4, 5, 6), Data.LatestOnlineTime);
        Assert.Equal(new DateTime(2030, 2, 3, 4, 5, 6), Data.PrevOnlineTime);
        Assert.Contains("2030", saved.GetProperty("LatestOnlineDayTime").GetString());
    }
}
