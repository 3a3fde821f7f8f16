/*
 * Checks the task screen's rows, claiming and daily reset, and the counters in TaskManager that
 * drive them. TaskTests starts each case in the menu; a test sets counters in TaskManager or flags
 * in Data, then opens the screen through OpenTasks and reads the rows with small helpers that find
 * parts by child position. State is set before opening, and a test that needs fresh rows after a
 * change opens the screen again. TaskCountersTests boots by itself, because it tears the game down
 * and starts a second one to see what survives.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

public sealed class TaskTests : ProgressionFixture
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every theory row and fact starts from its own
    /// fresh menu.
    /// </summary>
    public TaskTests() => ToMenu();

    /// <summary>
    /// Goes through the menu panel, so MainPanel must be up. The arrays are taken once at opening;
    /// after a claim closes the screen, call this again for current rows.
    /// </summary>
    static TaskPanel OpenTasks(out Transform[] dailyRows, out Transform[] archiveRows)
    {
        Panel<MainPanel>()!.OpenTasks(daily: true);
        var panel = Panel<TaskPanel>()!;
        dailyRows = Rows(panel.dailyContainer!);
        archiveRows = Rows(panel.archiveContainer!);
        return panel;
    }

    /// <summary>The interstitial the task screen brings a second later belongs to the menu: a menu left meanwhile brings none.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OpeningTasks_TheInterstitialASecondLater_ComesOnlyWhileTheMenuIsThere(bool leaveMenu, bool shown)
    {
        // The second case expects an interstitial, so the ad type is set here and not left to
        // whatever the fixture holds.
        ADManager._instance!.ggtype = 1;
        Panel<MainPanel>()!.OpenTasks(daily: true);
        Host.Step();
        // The menu goes one frame after the opening, well inside the one-second delay, so the
        // pending interstitial finds it gone.
        if (leaveMenu) UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();

        // Half a second past the delay, so a missing interstitial means it was dropped and not
        // merely late.
        Host.RunSeconds(1.5);

        Assert.Equal(shown, UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip) is not null);
    }

    /// <summary>
    /// Children in sibling order, so the index into the result is the task's index within its page.
    /// </summary>
    static Transform[] Rows(RectTransform c) => Enumerable.Range(0, c.ChildCount).Select(c.GetChild).ToArray();

    /// <summary>
    /// A row's child 0 is the slider, with the progress text as its third child; child 2 is the
    /// claim button and child 3 the state label. Reordering a row's children breaks these helpers.
    /// </summary>
    static string Progress(Transform row) => row.GetChild(0).GetChild(2).GameObject.GetComponent<TextLabel>()!.Text;
    static float SliderValue(Transform row) => row.GetChild(0).GameObject.GetComponent<Slider>()!.Value;
    static bool Claimable(Transform row) => row.GetChild(2).GameObject.ActiveSelf;
    /// <summary>
    /// Null stands for a hidden label, as on a row whose reward is ready to claim.
    /// </summary>
    static string? State(Transform row)
    {
        var s = row.GetChild(3).GameObject;
        return s.ActiveSelf ? s.GetComponent<TextLabel>()!.Text : null;
    }

    [Fact]
    public void TaskTable_HasThreeDailyAndSixAchievementTasksWithTargets()
    {
        var table = TaskManager.Instance.taskProfile;
        Assert.Equal(3, table.dailyTask.Count);
        Assert.Equal(6, table.archiveTask.Count);
        Assert.All(table.dailyTask.Concat(table.archiveTask), t =>
        {
            // The bar shows progress over target, so a target of zero would give no usable
            // fraction.
            Assert.True(t.count >= 1);
            Assert.True(t.coins > 0);
            Assert.False(string.IsNullOrWhiteSpace(t.detail));
        });
    }

    /// <summary>
    /// Progress is capped at the target: 7 videos of 3 read 3/3 with a full bar. The claim button
    /// needs both a met target and a clear flag, so 7 with flag 1 shows the claimed text instead.
    /// </summary>
    [Theory]
    // progress, claimed flag -> shown count, slider value, claim button, state text (daily task 2: 3 videos)
    [InlineData(0, 0, "0/3", 0f, false, TaskPanel.InProgress)]
    [InlineData(1, 0, "1/3", 0.333f, false, TaskPanel.InProgress)] // the bar fills with the progress
    [InlineData(2, 0, "2/3", 0.667f, false, TaskPanel.InProgress)]
    [InlineData(3, 0, "3/3", 1f, true, null)]
    [InlineData(7, 0, "3/3", 1f, true, null)]
    [InlineData(7, 1, "3/3", 1f, false, TaskPanel.Claimed)]
    [InlineData(1, 1, "1/3", 0.333f, false, TaskPanel.Claimed)] // claimed stays claimed whatever the progress
    public void Row_ShowsProgressClampedAndItsState(int progress, int flag, string shown, float slider, bool claimable, string? state)
    {
        // ShowADCount is the counter behind daily task 2, so setting it stands in for watching
        // that many videos.
        TaskManager.Instance.ShowADCount = progress;
        Data.dailyTaskComplete[2] = flag;
        OpenTasks(out var daily, out _);
        Assert.Equal(shown, Progress(daily[2]));
        Assert.Equal(slider, SliderValue(daily[2]), 3);
        Assert.Equal(claimable, Claimable(daily[2]));
        Assert.Equal(state, State(daily[2]));
    }

    [Fact]
    public void Achievements_CountOwnedVehiclesAndOpenLevels()
    {
        Data.vehicles[3] = Data.vehicles[4] = true;
        Data.levelUnlock[1] = true;
        OpenTasks(out _, out var archive);
        // Two vehicles added to the one already owned make 3, shown against 2, 4 and 8 with the
        // first capped at 2/2. One more open level makes 2, shown against 3, 5 and 9.
        Assert.Equal(new[] { "2/2", "3/4", "3/8", "2/3", "2/5", "2/9" }, archive.Select(Progress));
        Assert.Equal(new[] { 1f, 0.75f, 0.375f, 0.667f, 0.4f, 0.222f }, archive.Select(r => MathF.Round(SliderValue(r), 3)));
        Assert.True(Claimable(archive[0]));
        Assert.False(Claimable(archive[1]));
    }

    [Fact]
    public void Claim_PaysOnceSavesAndOpensTheCoinOfferWithTheSameAmount()
    {
        TaskManager.Instance.BuyVehicleCount = 1;
        // Read from the table, so the test follows a change of the reward.
        var reward = TaskManager.Instance.taskProfile.dailyTask[1].coins;
        int before = Coins;
        OpenTasks(out var daily, out _);
        daily[1].GetChild(2).GameObject.GetComponent<Button>()!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Equal(before + reward, Coins);
        Assert.Equal(1, Data.dailyTaskComplete[1]);
        // The flag must be in the saved data as well as in memory, or a restart would let the
        // reward be claimed again.
        Assert.Equal(1, Saved().GetProperty("dailyTaskComplete")[1].GetInt32());
        Assert.Null(Panel<TaskPanel>());
        Assert.Equal($"<sprite=0>×{reward}", Panel<ADCoinPanel>()!.infoTMP!.Text);
        // the next opening shows it claimed
        OpenTasks(out daily, out _);
        Assert.Equal(TaskPanel.Claimed, State(daily[1]));
    }

    [Fact]
    public void DailyReset_ClearsOnlyTheDailyFlags_AndAMetCounterIsClaimableAgain()
    {
        var tasks = TaskManager.Instance;
        tasks.FullGradeLevelCount = 1;
        Data.dailyTaskComplete[0] = 1;
        Data.archiveTaskComplete[0] = 1;
        // Raising the event by hand stands for the change of day. It clears the flags but leaves
        // the counter at 1, which is why the first task can be claimed again below.
        EventManager.Instance.TriggerEvent(EventNames.DailyUpdate);
        Assert.Equal(new[] { 0, 0, 0 }, Data.dailyTaskComplete);
        Assert.Equal(1, Data.archiveTaskComplete[0]);
        Assert.Equal(1, tasks.FullGradeLevelCount);
        OpenTasks(out var daily, out _);
        Assert.True(Claimable(daily[0]));
    }

    [Fact]
    public void WatchedVideosCount_ClosedOnesDoNot()
    {
        // One video is watched through and one closed early, so a count of 1 tells the two apart;
        // counting at the start of a video would give 2.
        var ads = ADManager._instance!;
        ads.showVideo(() => { }, null);
        WatchVideo();
        ads.showVideo(() => { }, null);
        SkipVideo();
        Assert.Equal(1, TaskManager.Instance.ShowADCount);
    }

    [Fact]
    public void DailyButton_OpensTheTaskScreenOnItsDailyPage()
    {
        var main = Panel<MainPanel>()!;
        main.dailyBtn!.onClick.Invoke();
        Host.Step();
        var panel = Panel<TaskPanel>()!;
        Assert.True(panel.DailyPageShown);
        panel.R!.onClick.Invoke();
        Assert.False(panel.DailyPageShown);
        // Compared by reference: the chosen tab carries sprites[0] and the other sprites[1].
        Assert.Same(panel.sprites[0], ((Image)panel.R.targetGraphic!).Sprite);
        Assert.Same(panel.sprites[1], ((Image)panel.L!.targetGraphic!).Sprite);
        panel.closeAreaBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Null(Panel<TaskPanel>());
    }
}

/// <summary>
/// Counters live for one run while claim flags come back from the save, shown by shutting the game
/// down and starting it again in the same process.
/// </summary>
public sealed class TaskCountersTests : ProgressionFixture
{
    [Fact]
    public void Restart_CountersStartAtZero_FlagsStayAsSaved()
    {
        Boot();
        Host.Step();
        TaskManager.Instance.BuyVehicleCount = 2;
        DataUtil.Instance.data.dailyTaskComplete[1] = 1;
        // The flag was written straight into the data, so it has to be saved by hand before the
        // shutdown.
        DataUtil.Instance.SaveData();
        Host.Dispose();
        // Must come between the two hosts: a surviving TaskManager would still hold the count of 2
        // and the restart would prove nothing.
        UEngine.SingletonRegistry.ResetAll();
        using var again = new Wreckway.Engine.HeadlessHost(1f / 30f);
        GameContent.Register(again.Engine);
        again.Engine.Scenes.LoadScene(ShellScenes.LauncherIndex);
        again.Step();
        Assert.Equal(0, TaskManager.Instance.BuyVehicleCount);
        // X is the progress and Y the claimed flag, so (0, 1) means the count is gone and the
        // claim is kept.
        Assert.Equal(new Vector2Int(0, 1), TaskManager.Instance.GetDailyData()[1]);
    }
}
