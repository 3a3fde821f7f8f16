using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

/// <summary>
/// The menus with the keyboard alone: a screen opened from a button and closed again gives the focus
/// back to that button, also when the screen took the menu's place (the garage, mission select) and
/// when an advert or a message came over it on the way.
/// </summary>
public sealed class FocusReturnTests : ShellFixture
{
    VirtualInputSource keys = null!;

    static UiSystem Ui => UiSystem.Current;

    static string Where => $"{Ui.FocusScope?.GameObject.Name ?? "-"} / {(Ui.FocusVisible ? Ui.Focused?.GameObject.Name : null) ?? "-"}";

    void Tap(Key k, int frames = 3)
    {
        keys.Tap(k);
        Host.Frames(frames);
    }

    bool Shows(string screen, string control) =>
        Ui.FocusScope?.GameObject.Name == screen && Ui.FocusVisible && Ui.Focused?.GameObject.Name == control;

    void WaitFor(string screen, string control, double seconds = 10) =>
        Assert.True(Host.RunUntil(() => Shows(screen, control), seconds), $"waited for {screen} / {control}; the game shows {Where}");

    /// <summary>A fresh profile into the menu by keys: the loading screen's start button, then Esc on the newcomer gift.</summary>
    void MenuByKeys(bool interstitials = false)
    {
        if (interstitials) PlayerPrefs.SetInt(ADManager.InterstitialsKey, 1);
        keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        Tap(Key.Enter);
        WaitFor("NewGuestPanel", "Get");
        Tap(Key.Escape);
        WaitFor("MainPanel", "MissionMode");
    }

    /// <summary>Tab round the front screen to a control.</summary>
    void TabTo(string screen, string control)
    {
        for (int i = 0; i < 16 && !Shows(screen, control); i++) Tap(Key.Tab);
        Assert.True(Shows(screen, control), $"Tab did not reach {control}; the game shows {Where}");
    }

    [Theory]
    [InlineData("VehicleLib", "VehicleLibPanel", false)] // the garage takes the menu's place: a fresh menu comes back
    [InlineData("VehicleLib", "VehicleLibPanel", true)]  // ... with an interstitial over the garage on the way in
    [InlineData("MissionMode", "MissionPanel", false)]
    [InlineData("Task", "TaskPanel", false)]
    [InlineData("Daily", "TaskPanel", false)]
    [InlineData("Gift", "UserGiftPanel", false)]
    [InlineData("Settings", "SettingsPanel", false)]
    [InlineData("Plus", "RewardedVideoPanel", false)]  // the coin bar's "+": a video for coins, left unwatched
    public void AScreenOpenedFromTheMenu_ClosedWithEsc_GivesTheFocusBackToItsButton(string opener, string screen, bool interstitials)
    {
        MenuByKeys(interstitials);
        TabTo("MainPanel", opener);
        Tap(Key.Enter);
        if (interstitials)
        {
            WaitFor("InterstitialPanel", "Skip", 15);
            Tap(Key.Enter);
        }
        Assert.True(Host.RunUntil(() => Ui.FocusScope?.GameObject.Name == screen && Ui.FocusVisible, 5), $"{screen} did not come up with a focus; the game shows {Where}");
        Host.RunSeconds(0.5);
        // Esc backs out of whatever part of the screen the focus is in, then closes it.
        for (int i = 0; i < 3 && Ui.FocusScope?.GameObject.Name == screen; i++)
        {
            Tap(Key.Escape);
            Host.RunSeconds(0.5);
        }
        WaitFor("MainPanel", opener, 3);
    }

    [Fact]
    public void TheGarageAndItsMessages_EachCloseReturnsToTheControlThatOpenedIt_AMessageOpensOnItsOwnDefault()
    {
        MenuByKeys();
        DataUtil.Instance.data.Coins = 0;
        TabTo("MainPanel", "VehicleLib");
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Ui.FocusScope?.GameObject.Name == "VehicleLibPanel" && Ui.FocusVisible, 5), Where);
        var garage = UIManager.Instance.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!;

        // The next card is a car not owned: Enter shows it, and the buy button is there to press.
        Tap(Key.RightArrow);
        Tap(Key.Enter);
        Assert.True(garage.buyBtn!.GameObject.ActiveInHierarchy);
        TabTo("VehicleLibPanel", garage.buyBtn.GameObject.Name);

        // Not enough coins: the message opens on its confirm; Esc puts it away and the buy button has the focus again.
        Tap(Key.Enter);
        WaitFor("NotificationPanel", "Confirm", 3);
        Tap(Key.Escape);
        WaitFor("VehicleLibPanel", garage.buyBtn.GameObject.Name, 3);

        // Left by its other button, the next message still opens on its confirm, not where the last one was left.
        Tap(Key.Enter);
        WaitFor("NotificationPanel", "Confirm", 3);
        Tap(Key.Tab);
        Assert.NotEqual("Confirm", Ui.Focused?.GameObject.Name);
        Tap(Key.Enter);
        WaitFor("VehicleLibPanel", garage.buyBtn.GameObject.Name, 3);
        Tap(Key.Enter);
        WaitFor("NotificationPanel", "Confirm", 3);
        Tap(Key.Escape);
        WaitFor("VehicleLibPanel", garage.buyBtn.GameObject.Name, 3);

        // Back to the menu: on 车库, and into the garage and out again as often as the player likes.
        Tap(Key.Escape);
        WaitFor("MainPanel", "VehicleLib", 3);
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Ui.FocusScope?.GameObject.Name == "VehicleLibPanel" && Ui.FocusVisible, 5), Where);
        Tap(Key.Escape);
        WaitFor("MainPanel", "VehicleLib", 3);
    }
    [Theory]
    [InlineData(0)] // the player waits
    [InlineData(1)] // the player tabs away from ✕ (to the skip-videos box) while it runs
    [InlineData(2)] // ... and back onto ✕
    public void RewardedVideo_OpensOnClose_TheRewardButtonTakesTheFocusAsItAppears_EnterClaims(int tabsDuringTheVideo)
    {
        MenuByKeys();
        TabTo("MainPanel", "Plus");
        int coins = DataUtil.Instance.data.Coins;
        Tap(Key.Enter);
        // While it runs, closing (unpaid) is the only thing to press.
        WaitFor("RewardedVideoPanel", "Close", 3);
        for (int i = 0; i < tabsDuringTheVideo; i++) Tap(Key.Tab);
        WaitFor("RewardedVideoPanel", "Reward", ADManager._instance!.videoSeconds + 2);
        Tap(Key.Enter);
        Assert.Equal(coins + ADEvent.VideoCoins, DataUtil.Instance.data.Coins);
        WaitFor("MainPanel", "Plus", 3);
    }
    [Theory]
    [InlineData(false, "L")]    // nothing to claim: the daily tab, not ✕ (Enter would close the screen)
    [InlineData(true, "Claim")] // the first reward ready to claim
    public void Tasks_OpenOnTheFirstRewardToClaimOrTheTab_TheRewardPopUpClosesBackToTheMenusButton(bool claimable, string first)
    {
        MenuByKeys();
        if (claimable) TaskManager.Instance.BuyVehicleCount = 1;
        TabTo("MainPanel", "Task");
        Tap(Key.Enter);
        WaitFor("TaskPanel", first, 3);
        Host.RunSeconds(0.5);
        Tap(Key.Enter);
        if (claimable)
        {
            // The claim closes the tasks and offers the same again for a video: Esc declines, back on 任务.
            WaitFor("ADCoinPanel", "Close", 3);
            Tap(Key.Escape);
        }
        else
        {
            Assert.True(Shows("TaskPanel", first), Where);
            Tap(Key.Escape);
        }
        WaitFor("MainPanel", "Task", 3);
    }

    [Fact]
    public void Promotion_ComesUnaskedAndOpensOnClose_AnEnterMeantForTheMenuSpendsNothing()
    {
        MenuByKeys();
        int coins = DataUtil.Instance.data.Coins;
        UIManager.Instance.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        WaitFor("ProMotionPanel", "Close", 3);
        Tap(Key.Enter);
        WaitFor("MainPanel", "MissionMode", 3);
        Assert.Equal(coins, DataUtil.Instance.data.Coins);
    }
    [Theory]
    [InlineData("VehicleLib")] // the garage, which takes the menu's place
    [InlineData("Task")]       // the tasks, over the menu
    public void AMousePlayer_ClosesAScreenOpenedByAClick_TheFirstArrowShowsTheFocusOnTheClickedButtonWithoutMovingIt(string opener)
    {
        MenuByKeys();
        var menu = UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        Assert.True(Host.RunUntil(() => GameObject.Find(nameof(NewGuestPanel)) is null && GameObject.Find(nameof(LoadingPanel)) is null, 5), "the loading screen or the newcomer gift is still over the menu");
        Click(opener == "VehicleLib" ? menu.vehicleLibBtn! : menu.taskBtn!);
        Host.RunSeconds(1);
        Assert.False(Ui.FocusVisible, Where);
        Click(opener == "VehicleLib"
            ? UIManager.Instance.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!.backBtn!
            : UIManager.Instance.TryGetPanel<TaskPanel>(UILayerType.Normal)!.closeBtn!);
        Host.RunSeconds(1);
        Assert.Equal("MainPanel", Ui.FocusScope?.GameObject.Name);
        Assert.False(Ui.FocusVisible, Where);
        Tap(Key.DownArrow);
        Assert.True(Shows("MainPanel", opener), Where);
        Tap(Key.DownArrow);
        Assert.False(Shows("MainPanel", opener), "the next arrow moves on");
    }
}
