/*
 * Drives the garage screen: its cards, the model on show, buying, and the stat bars. The
 * constructor opens the garage from the menu and clears an interstitial, so each test begins with
 * vehicle 0 selected and driven. Two indices matter throughout: the selected one in
 * VehicleManager, which is what is shown, and Data.currentVehicle, the one driven. They part when
 * an unowned vehicle is selected and meet again on buying it or going back to the menu.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

public sealed class VehicleLibTests : ProgressionFixture
{
    public VehicleLibTests()
    {
        ToMenu();
        Panel<MainPanel>()!.vehicleLibBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        // An interstitial may have come up with the garage; the null check lets the set-up pass
        // when there is none.
        UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
        Host.Step();
    }

    /// <summary>
    /// Looked up on each use, so it is null once the garage has been left, as at the end of the
    /// unowned-vehicle test.
    /// </summary>
    static VehicleLibPanel Lib => Panel<VehicleLibPanel>()!;
    static VehicleManager Vehicles => VehicleManager.Instance;
    static VehicleProfileInfo Info(int i) => Vehicles.vehicleProfile.vehicleProfileInfos[i];

    [Fact]
    public void Library_BuildsACardPerVehicle_WithItsPicture_AndShowsTheDrivenOne()
    {
        var infos = Vehicles.vehicleProfile.vehicleProfileInfos;
        Assert.Equal(infos.Count, Lib.content!.ChildCount);
        for (int i = 0; i < infos.Count; i++)
            Assert.Same(infos[i].vehicleIcon!.Value, Lib.content.GetChild(i).GetChild(0).GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(Info(0).vehicleName, Lib.vehicleNameTMP!.Text);
        // The vehicle on show at opening is already owned, so there is nothing to buy.
        Assert.False(Lib.buyBtn!.GameObject.ActiveSelf);
        Assert.Null(Panel<MainPanel>());
        var gm = GameManager.Instance!;
        // The garage is viewed through its own camera, cameras[1], which has to be the top one
        // while the screen is up.
        Assert.Same(gm.cameras[1], CameraManager.Instance.currentTopCamera);
    }

    [Fact]
    public void SelectingAnUnownedVehicle_ShowsItsModelStatsAndPrice_ButKeepsTheDrivenVehicle()
    {
        Lib.content!.GetChild(4).GameObject.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        var info = Info(4);
        // Selection moves to 4 while the driven index stays 0: looking at a vehicle must not hand
        // it to the player.
        Assert.Equal(4, Vehicles.CurrentSelectedVehicleIndex);
        Assert.Equal(0, Data.currentVehicle);
        Assert.Equal(info.vehicleName, Lib.vehicleNameTMP!.Text);
        Assert.Equal(info.cost.ToString(), Lib.vehicleGoodsTMP!.Text);
        Assert.True(Lib.buyBtn!.GameObject.ActiveSelf);
        // Bars hold the stat as a share of 5, so a stat of 4 fills 0.8.
        Assert.Equal(info.maxSpeed / 5f, Lib.vehicleMaxSpeedTMP!.FillAmount, 4);
        Assert.Equal(info.torque / 5f, Lib.vehicleTorqueTMP!.FillAmount, 4);
        Assert.Contains("Showroom_4", Vehicles.currentVehicleModel!.Name);
        // back in the menu the driven vehicle stands there again
        Lib.backBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.NotNull(Panel<MainPanel>());
        Assert.Null(Panel<VehicleLibPanel>());
        Assert.Equal(0, Vehicles.CurrentSelectedVehicleIndex);
        Assert.Contains("Showroom_0", Vehicles.currentVehicleModel!.Name);
    }

    [Fact]
    public void ClickingTheShownCardAgain_KeepsItsModel()
    {
        // The model is held from before the click, so a rebuilt copy of the same vehicle would
        // fail the reference check.
        var model = Vehicles.currentVehicleModel;
        Lib.content!.GetChild(0).GameObject.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        Assert.Same(model, Vehicles.currentVehicleModel);
        Assert.False(model!.IsDestroyed);
    }

    [Fact]
    public void BuyingWithExactlyTheCost_LeavesZero_DrivesIt_AndCountsForTheTask()
    {
        // Selected directly on the manager instead of through the card; the buy button acts on
        // this index.
        Vehicles.CurrentSelectedVehicleIndex = 4;
        // The boundary case: coins equal to the cost must be enough, and the balance ends at zero,
        // not below.
        Data.Coins = Info(4).cost;
        Lib.buyBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Equal(0, Coins);
        Assert.True(Data.vehicles[4]);
        Assert.Equal(4, Data.currentVehicle);
        var saved = Saved();
        Assert.Equal(0, saved.GetProperty("Coins").GetInt32());
        Assert.True(saved.GetProperty("vehicles")[4].GetBoolean());
        // Mode 0 is the plain message after a purchase; the failed purchase below uses mode 1,
        // whose confirm leads to a video.
        Assert.Equal(0, Box.mode);
        Assert.Equal("恭喜你获得<sprite=5>", Box.infoTMP[0].Text);
        Assert.False(Lib.buyBtn.GameObject.ActiveSelf);
        Assert.Equal(1, TaskManager.Instance.BuyVehicleCount);
    }

    [Fact]
    public void BuyingWithoutEnoughCoins_OffersCoinsForAVideo()
    {
        Vehicles.CurrentSelectedVehicleIndex = 4;
        // One coin short, the nearest amount that must be refused.
        Data.Coins = Info(4).cost - 1;
        Lib.buyBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Equal(1, Box.mode);
        Assert.Equal("购买失败", Box.titleTMP[1].Text);
        Assert.False(Data.vehicles[4]);
        Assert.Equal(0, Data.currentVehicle);
        // Clears an interstitial that may lie over the box before the offer is confirmed.
        UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
        Host.Step();
        // confirming asks for the coin video, which pays 15000 once watched
        Box.OnButtonClick();
        Host.Step();
        WatchVideo();
        // The failed purchase took nothing, so the balance is the untouched cost minus one plus
        // the video's reward.
        Assert.Equal(Info(4).cost - 1 + ADEvent.VideoCoins, Coins);
        Assert.Equal(Coins, Saved().GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void SelectingAnOwnedVehicle_MakesItTheDrivenOne()
    {
        // Ownership comes first: the same click on an unowned card changes the selection but not
        // the driven vehicle.
        Data.vehicles[2] = true;
        Lib.content!.GetChild(2).GameObject.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        Assert.Equal(2, Data.currentVehicle);
        Assert.Equal(2, Saved().GetProperty("currentVehicle").GetInt32());
        // the in-use mark moves with it at once (it stayed on the old card until the garage was opened again)
        Assert.True(InUse(2));
        Assert.False(InUse(0));
    }

    /// <summary>
    /// Each card has a child named Driven that is switched on for the vehicle in use; renaming it
    /// makes this lookup fail.
    /// </summary>
    static bool InUse(int card) => Lib.content!.GetChild(card).Find("Driven")!.GameObject.ActiveSelf;

    /// <summary>
    /// 5 of 5 fills the bar, 9 of 5 would be 1.8 and is held at 1, and 0 leaves it empty.
    /// </summary>
    [Theory]
    [InlineData(5, 1f)]
    [InlineData(9, 1f)]
    [InlineData(0, 0f)]
    public void StatBars_AreTheStatOverFive_Full_AtMost(int stat, float fill)
    {
        Lib.SetData("x", stat, stat, stat, stat, 1, false);
        Assert.Equal(fill, Lib.vehicleDefendTMP!.FillAmount, 4);
    }
}
