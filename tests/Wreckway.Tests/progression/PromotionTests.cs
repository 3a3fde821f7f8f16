/*
 * Tests the promotion panel, its video top-up and the coin offers that pay for a watched video.
 * Opening the panel draws a vehicle through GiftManager; buying takes the offer price from the
 * balance, and a player who is short is led through the message box to a video. Tests with a video
 * start the offer, step one frame so that the video opens, then watch or skip it. InstantRewards
 * is left alone here, so payment hangs on how the video ends.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

public sealed class PromotionTests : ProgressionFixture
{
    public PromotionTests() => ToMenu();

    /// <summary>
    /// The menu price is 70 percent, rounded down to whole coins: 3 × 0.7 = 2.1 gives 2, and 15000
    /// gives 10500. In a level the price is unchanged.
    /// </summary>
    [Theory]
    [InlineData(10000, false, 7000)]
    [InlineData(10000, true, 10000)]
    [InlineData(3, false, 2)]
    [InlineData(15000, false, 10500)]
    public void OfferPrice_Is70PercentInTheMenu_FullBetweenLevels(int price, bool inLevel, int offer)
        => Assert.Equal(offer, ProMotionPanel.OfferPrice(price, inLevel));

    /// <summary>
    /// Opening draws a new vehicle, so read ProMotionVehicleIndex after this call. With nothing
    /// left to offer no panel stays open, and the result should not be used.
    /// </summary>
    ProMotionPanel OpenPromotion()
    {
        var p = UIManager.Instance.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        Host.RunSeconds(0.4);
        return p;
    }

    [Fact]
    public void Promotion_ShowsTheDrawnVehicleAndBothPrices_AndBuysIt()
    {
        var p = OpenPromotion();
        int v = GiftManager.Instance.ProMotionVehicleIndex;
        var info = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos[v];
        // Vehicle 0 is left out, as a fresh player already owns it.
        Assert.InRange(v, 1, 7);
        Assert.Equal(info.vehicleName, p.infoTMP!.Text);
        Assert.Equal(info.cost.ToString(), p.oldPriceTMP!.Text);
        Assert.Equal(ProMotionPanel.OfferPrice(info.cost, false).ToString(), p.newPriceTMP!.Text);
        // The balance is set to exactly the offer price, so a purchase at the old price would be
        // refused and one at the right price ends at 0.
        Data.Coins = p.cost;
        p.adBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Equal(0, Coins);
        Assert.True(Data.vehicles[v]);
        // Buying also selects the vehicle as the current one.
        Assert.Equal(v, Data.currentVehicle);
        Assert.Null(Panel<ProMotionPanel>());
        Assert.Equal(0, Saved().GetProperty("Coins").GetInt32());
    }

    [Theory]
    [InlineData(false, true)]  // the menu's offer: the old price struck through beside the new one
    [InlineData(true, false)]  // between levels the price is the price: shown once
    public void OldPrice_ShowsOnlyWhenTheOfferIsCheaper(bool inLevel, bool oldShown)
    {
        var p = UIManager.Instance.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        // Set before any frame has run, so the panel has its final state when the prices are
        // checked.
        p.IsInLevel = inLevel;
        Host.RunSeconds(0.4);
        Assert.Equal(oldShown, p.oldPriceGroup!.ActiveInHierarchy);
        Assert.Equal(oldShown, p.oldPriceTMP!.GameObject.ActiveInHierarchy);
        Assert.True(p.newPriceTMP!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Offer_NeverDrawsAVehicleAlreadyOwned_AndWithEveryOneOwnedThereIsNone()
    {
        RandomUtil.Source = new Random(7);
        // Leaves vehicle 4 as the one candidate, so each of the 20 draws must return it whatever
        // the random source gives.
        for (int v = 1; v < Data.vehicles.Count; v++) Data.vehicles[v] = v != 4;
        for (int i = 0; i < 20; i++)
        {
            GiftManager.Instance.GetProMotionVehicle();
            Assert.Equal(4, GiftManager.Instance.ProMotionVehicleIndex);
        }
        Data.vehicles[4] = true;
        int before = Coins;
        OpenPromotion();
        // The draw had left 4 here; opening the panel draws again and resets it to 0, the value
        // for no offer. The panel then does not stay open.
        Assert.Equal(0, GiftManager.Instance.ProMotionVehicleIndex);
        Assert.Null(Panel<ProMotionPanel>());
        Assert.Equal(before, Coins);
    }

    [Fact]
    public void TopUp_ForAVehicleOwnedMeanwhile_ChargesNothing()
    {
        // After the video the balance is 2500 + 3000 = 5500, enough for the price of 4000. That
        // nothing is taken therefore comes from the vehicle being owned, not from a lack of coins.
        // It still becomes the current vehicle.
        Data.Coins = 2500;
        Data.vehicles[6] = true;
        ProMotionPanel.TopUp(6, 4000, inLevel: false);
        Host.Step();
        WatchVideo();
        Assert.Equal(2500 + ProMotionPanel.TopUpCoins, Coins);
        Assert.Equal(2500 + ProMotionPanel.TopUpCoins, Saved().GetProperty("Coins").GetInt32());
        Assert.Equal(6, Data.currentVehicle);
    }

    /// <summary>
    /// At a price of 4000, 2500 + 3000 - 4000 leaves 1500 and the vehicle is bought. 500 + 3000 =
    /// 3500 falls short, so the coins are kept and nothing is bought. A video closed early changes
    /// nothing.
    /// </summary>
    [Theory]
    // coins before, watched to the end -> coins after, bought
    [InlineData(2500, true, 1500, true)]
    [InlineData(500, true, 3500, false)]
    [InlineData(2500, false, 2500, false)]
    public void TopUp_AddsThreeThousandOnlyForAWatchedVideo_SavesAndBuysWhenEnough(int coins, bool watched, int after, bool bought)
    {
        const int price = 4000, vehicle = 6;
        Data.Coins = coins;
        ProMotionPanel.TopUp(vehicle, price, inLevel: false);
        Host.Step();
        if (watched) WatchVideo();
        else SkipVideo();
        Assert.Equal(after, Coins);
        Assert.Equal(bought, Data.vehicles[vehicle]);
        // Without a purchase the current vehicle stays at 0, the one the player starts with.
        Assert.Equal(bought ? vehicle : 0, Data.currentVehicle);
        if (watched) Assert.Equal(after, Saved().GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void BuyWithoutEnoughCoins_OffersTheTopUpOnTheMessage()
    {
        var p = OpenPromotion();
        // Emptied after the panel has opened, so the shortage is met at the moment of buying.
        Data.Coins = 0;
        p.adBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Null(Panel<ProMotionPanel>());
        // Mode 1 is the question form of the message box; its text sits at the same index in
        // infoTMP.
        Assert.Equal(1, Box.mode);
        Assert.Equal("是否看广告获得金币", Box.infoTMP[1].Text);
        // Confirming the question starts the top-up.
        Box.OnButtonClick();
        Host.Step();
        Assert.NotNull(Video); // the top-up asks for a video instead of paying outright
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void CoinOffer_PaysTheRewardAgainOnlyForAWatchedVideo()
    {
        var panel = UIManager.Instance.TryOpenPanel<ADCoinPanel>(UILayerType.Normal, 3);
        panel.SetData(200);
        Host.RunSeconds(0.4);
        int before = Coins;
        panel.adBtn!.onClick.Invoke();
        Host.Step();
        Assert.Equal(before, Coins);
        SkipVideo();
        Assert.Equal(before, Coins);
        // Closing the video early must keep the offer open, so that the same button can be tried
        // again below.
        Assert.NotNull(Panel<ADCoinPanel>());
        panel.adBtn.onClick.Invoke();
        Host.Step();
        WatchVideo();
        Assert.Equal(before + 200, Coins);
        Assert.Equal(before + 200, Saved().GetProperty("Coins").GetInt32());
        Host.RunSeconds(0.5);
        Assert.Null(Panel<ADCoinPanel>());
    }

    [Fact]
    public void GetCoin_WithTheBridge_Pays15000ForAWatchedVideo_AndWithoutItNothing()
    {
        int before = Coins;
        EventManager.Instance.TriggerEvent(EventNames.GetCoin);
        Host.Step();
        WatchVideo();
        Assert.Equal(before + 15000, Coins);
        // Destroying the component also clears the static instance. The second event then finds no
        // video bridge and must neither pay nor open a video.
        EngineObject.DestroyImmediate(ADManager._instance!);
        Assert.Null(ADManager._instance);
        EventManager.Instance.TriggerEvent(EventNames.GetCoin);
        Host.RunSeconds(0.5);
        Assert.Equal(before + 15000, Coins);
        Assert.Null(Video);
    }

    [Fact]
    public void BalanceBarPlus_ReachesTheCoinOffer()
    {
        var bar = Panel<MainPanel>()!.GetComponentInChildren<MenuToolBar>()!;
        // A real pointer click, so it also proves that nothing covers the plus button in the menu.
        Click(bar.plusCoinBtn!);
        Assert.NotNull(Video);
    }
}
