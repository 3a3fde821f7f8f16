using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

/// <summary>A new player's way through the menu screens with the scripted mouse, and what the profile holds afterwards.</summary>
public sealed class ProgressionEndToEndTests : ProgressionFixture
{
    /// <summary>Where the session met an interstitial.</summary>
    readonly List<string> metAds = new();

    void SkipInterstitial(string where)
    {
        if (UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip) is not { } ad) return;
        metAds.Add(where);
        Host.RunSeconds(ad.skipAfter + 0.1);
        Click(ad.skipBtn!);
        Host.Step();
    }

    /// <summary>
    /// Waits out the video and then clicks its reward button with the scripted mouse, where the
    /// fixture's WatchVideo calls Claim directly. A video must already be open.
    /// </summary>
    void Watch()
    {
        Host.RunSeconds(ADManager._instance!.videoSeconds + 0.2);
        Click(Video!.rewardBtn!);
    }

    /// <summary>
    /// The mode picks which confirm button of the message box is clicked. The waits on both sides
    /// give the box time to open and to close.
    /// </summary>
    void Confirm(int mode)
    {
        Host.RunSeconds(1.5);
        Click(Box.confirmBtn[mode]);
        Host.RunSeconds(0.5);
    }

    [Theory]
    [InlineData(false)] // the desktop's default: no ad host, no interstitials anywhere in the session
    [InlineData(true)]  // the stand-in turned on in the settings
    public void FreshPlayer_NewcomerGift_Garage_GiftBox_Task_CoinOffer_AllSavedAndNothingElse(bool interstitialsOn)
    {
        if (interstitialsOn) GameSettings.Set(GameSettings.Interstitials, 1);
        Boot();
        EnterMenu();
        Assert.True(Host.RunUntil(() => Panel<NewGuestPanel>() is not null, 2));
        Host.RunSeconds(1.2); // the loading screen fades away first, and asks for an interstitial
        SkipInterstitial("menu");
        Host.RunSeconds(0.5);
        int coins = 9990, diamonds = 0;
        var owned = new SortedSet<int> { 0 };

        Click(Panel<NewGuestPanel>()!.getGiftBtn!);
        coins += 7999; diamonds += 88; owned.Add(5);
        Confirm(2);

        Assert.Null(Panel<NewGuestPanel>());
        Click(Panel<MainPanel>()!.vehicleLibBtn!);
        SkipInterstitial("garage");
        var lib = Panel<VehicleLibPanel>()!;
        Click(lib.content!.GetChild(4).GameObject.GetComponent<Button>()!);
        int price = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos[4].cost;
        Assert.Equal(price.ToString(), lib.vehicleGoodsTMP!.Text);
        Click(lib.buyBtn!);
        coins -= price; owned.Add(4);
        Assert.Equal(coins, Coins);
        Confirm(0);
        Click(lib.backBtn!);
        Host.RunSeconds(0.5);
        Assert.Equal(4, Data.currentVehicle);

        // Level 0 in the car just bought, the autopilot at the wheel, to the results.
        Click(Panel<MainPanel>()!.missionModeBtn!);
        Assert.True(Host.RunUntil(() => Panel<MissionPanel>() is { cards.Count: > 0 }, 5));
        Host.RunSeconds(1);
        Click(Panel<MissionPanel>()!.cards[0].GetComponent<Button>()!);
        Assert.True(Host.RunUntil(() => GameTests.Shell.ShellFixture.Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        Click(GameTests.Shell.ShellFixture.Loading!.startBtn!);
        Host.RunSeconds(1.2);
        SkipInterstitial("level loading");
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<UserGuidePanel>(UILayerType.Top) is not null, 10));
        var level = GameManager.Instance!.currentLevelController!;
        // The car on the road is the one just bought: a copy of vehicle 4's template, sharing its record.
        var bought4 = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos[4].vehicleTemplate!.Value!.GetComponent<Vehicle>()!;
        Assert.Same(bought4.data, level.vehicle!.data);
        Host.RunSeconds(0.5);
        foreach (var page in UIManager.Instance.TryGetPanel<UserGuidePanel>(UILayerType.Top)!.pages) { Click(page); Host.RunSeconds(0.2); }
        Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Playing, 60));
        // A pause and back on the road.
        level.TogglePauseMenu();
        Host.RunSeconds(1);
        SkipInterstitial("pause");
        level.TogglePauseMenu();
        Host.Step();
        LevelPlay.StartPilot(level);
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 90));
        var results = Panel<SubMissionPanel>()!;
        Host.RunSeconds(3);
        SkipInterstitial("results");
        Click(results.contineButton!);
        coins += SubMissionManager.Instance.TotalCoin;
        Assert.Equal(coins, Coins);

        // the results panel's gift button
        Click(results.getGiftBtn!);
        Host.RunSeconds(1.2); // the results ask for an interstitial a second after the gift button
        SkipInterstitial("gift box");
        var hand = GiftManager.Instance.Gifts.ToArray();
        var box = Panel<GiftPanel>()!;
        Click(box.giftBtns[1]);
        Confirm(2);
        Assert.Equal(1, box.selectedGift);
        Click(box.adBtn!);
        Watch();
        // card 1 first, then the others in order
        foreach (int i in new[] { 1, 0, 2, 3, 4 })
        {
            var (x, y) = hand[i];
            if (x < 0) coins += y;
            else if (!owned.Add(x)) coins += GiftManager.OwnedVehicleCoins;
        }
        Host.RunSeconds(3.5);
        Confirm(2); // the summary's confirm closes the gift box
        Assert.Null(Panel<GiftPanel>());
        Assert.Equal(coins, Coins);
        Click(results.returnMainBtn!);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null && Engine.ActiveScene.Name == "Menu", 10));
        Host.RunSeconds(1.2);
        SkipInterstitial("menu again");

        Click(Panel<MainPanel>()!.taskBtn!);
        Host.RunSeconds(0.3);
        var tasks = Panel<TaskPanel>()!;
        var bought = tasks.dailyContainer!.GetChild(1);
        Click(bought.GetChild(2).GameObject.GetComponent<Button>()!);
        int reward = TaskManager.Instance.taskProfile.dailyTask[1].coins;
        coins += reward;
        Host.RunSeconds(0.4); // the offer has grown to its full size
        var offer = Panel<ADCoinPanel>()!;
        Click(offer.adBtn!);
        Watch();
        coins += reward;
        Host.RunSeconds(0.5);
        Assert.Null(Panel<ADCoinPanel>());
        Assert.Equal(2, TaskManager.Instance.ShowADCount);

        var saved = Saved();
        Assert.Equal(coins, saved.GetProperty("Coins").GetInt32());
        Assert.Equal(diamonds, saved.GetProperty("Diamond").GetInt32());
        var vehicles = saved.GetProperty("vehicles").EnumerateArray().Select(v => v.GetBoolean()).ToArray();
        Assert.Equal(owned, Enumerable.Range(0, vehicles.Length).Where(i => vehicles[i]));
        Assert.Equal(new[] { 0, 1, 0 }, saved.GetProperty("dailyTaskComplete").EnumerateArray().Select(v => v.GetInt32()));
        Assert.All(saved.GetProperty("archiveTaskComplete").EnumerateArray(), v => Assert.Equal(0, v.GetInt32()));
        Assert.Equal(1, saved.GetProperty("newGuestGift").GetInt32());
        Assert.Equal(0, saved.GetProperty("userGiftStep").GetInt32());
        Assert.Equal(4, saved.GetProperty("currentVehicle").GetInt32());
        Assert.True(saved.GetProperty("levelUnlock")[1].GetBoolean());
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
        // With the setting on the garage, the pause, the results and the gift box ask for one (the loading
        // screens only when their button waits); off, the whole session meets none.
        int shown = ADManager._instance!.interstitialsShown;
        Assert.Equal(interstitialsOn ? "garage, pause, results, gift box" : "", string.Join(", ", metAds));
        Assert.Equal(interstitialsOn ? metAds.Count : 0, shown);
    }
}
