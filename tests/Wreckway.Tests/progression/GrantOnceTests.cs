/*
 * Checks that payments stop at the largest int and that one offer cannot be collected twice. Pay
 * turns a payer's name into the calls or clicks that set it off, and the theory over Payers then
 * compares the live balance, the saved file and a profile loaded afresh. The double-click tests
 * instead send real pointer taps at a widget's centre, so that a panel closing between two taps
 * exposes whatever lies beneath it. Wallet's sums and spends are also tested directly.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

/// <summary>
/// Every payer through the wallet at the top of the balance, and grants under double clicks: each
/// offer pays once, and the second click of a double click does not press what the first uncovered.
/// </summary>
public sealed class GrantOnceTests : ProgressionFixture
{
    /// <summary>
    /// Leaves room for 10 coins, so a payer giving more than that would wrap to a negative number
    /// in plain int addition.
    /// </summary>
    const int NearlyFull = int.MaxValue - 10;
    const int PromotionPrice = 5000;

    /// <summary>
    /// The newcomer panel stays open because the double-click test needs it on screen.
    /// </summary>
    public GrantOnceTests() => ToMenu(keepNewGuest: true);

    /// <summary>
    /// Each name must match a case in Pay. A name without one would pay nothing, leave the balance
    /// at NearlyFull and fail the test.
    /// </summary>
    public static TheoryData<string> Payers => new()
    {
        "newcomer gift", "gift card coins", "gift card owned vehicle", "full reveal", "coin video", "task claim",
        "task coin video", "staged newcomer gift", "results collect", "results video", "promotion top-up",
    };

    void Pay(string payer)
    {
        // Lets the video payers pay at once, with no video to sit through.
        ADManager.InstantRewards = true;
        var gifts = GiftManager.Instance;
        switch (payer)
        {
            case "newcomer gift": gifts.OnNewGuestGift(); break;
            case "gift card coins": gifts.Gifts[0] = new Vector2Int(-1, 2000); gifts.OnGetGift(0); break;
            // Vehicle 1 is marked as owned first so that its card pays coins; otherwise the
            // balance would not move.
            case "gift card owned vehicle": Data.vehicles[1] = true; gifts.Gifts[0] = new Vector2Int(1, 0); gifts.OnGetGift(0); break;
            case "full reveal":
                gifts.OnGiftBox();
                Host.RunSeconds(0.5);
                Panel<GiftPanel>()!.adBtn!.onClick.Invoke();
                Host.RunSeconds(4);
                break;
            case "coin video": EventManager.Instance.TriggerEvent(EventNames.GetCoin); break;
            case "task claim":
                // One bought vehicle completes the daily task in row 1, whose claim button is the
                // row's child 2.
                TaskManager.Instance.BuyVehicleCount = 1;
                Panel<MainPanel>()!.OpenTasks(daily: true);
                Panel<TaskPanel>()!.dailyContainer!.GetChild(1).GetChild(2).GameObject.GetComponent<Button>()!.onClick.Invoke();
                break;
            case "task coin video":
                UIManager.Instance.TryOpenPanel<ADCoinPanel>(UILayerType.Normal, 3).SetData(1000);
                Host.Step();
                Panel<ADCoinPanel>()!.adBtn!.onClick.Invoke();
                break;
            case "staged newcomer gift":
                var staged = UIManager.Instance.TryOpenPanel<UserGiftPanel>(UILayerType.Normal, 3);
                Host.Step();
                staged.SetData(5000, 2);
                staged.getBtn!.onClick.Invoke();
                break;
            case "results collect" or "results video":
                SubMissionManager.Instance.TotalP = 80;
                var results = UIManager.Instance.TryOpenPanel<SubMissionPanel>(UILayerType.Normal, 3);
                results.SetData(new[] { 12, 10, 5, 60 });
                // The results screen gets three seconds to play out before either of its buttons
                // is pressed.
                Host.RunSeconds(3);
                (payer == "results collect" ? results.contineButton! : results.adCoinBtn!).onClick.Invoke();
                break;
            // The video's coins fill the balance to int.MaxValue, and vehicle 3 is then bought for
            // 5000, leaving int.MaxValue - 5000. The spend must come after the capped sum.
            case "promotion top-up": ProMotionPanel.TopUp(3, PromotionPrice, inLevel: false); break;
        }
        Host.Step();
    }

    [Theory]
    [MemberData(nameof(Payers))]
    public void Payer_AtTheTopOfTheBalance_StopsThere_AndTheNextStartKeepsIt(string payer)
    {
        Data.Coins = NearlyFull;
        Data.Diamond = NearlyFull;
        // Saved before paying, so the file starts from the nearly full balance and a payer that
        // fails to save shows up as a difference below.
        DataUtil.Instance.SaveData();
        Pay(payer);
        // The top-up fills the balance, then the offered vehicle is bought from it.
        int expected = payer == "promotion top-up" ? int.MaxValue - PromotionPrice : int.MaxValue;
        Assert.Equal(expected, Data.Coins);
        Assert.Equal(expected, Saved().GetProperty("Coins").GetInt32());
        // The newcomer gift pays diamonds too, and they must stop at the same limit.
        if (payer == "newcomer gift") Assert.Equal(int.MaxValue, Data.Diamond);

        // The kept balance comes back whole: nothing negative to mend to zero.
        SingletonRegistry.ResetAll();
        // With the singletons dropped, this access builds a new DataUtil that reads the profile
        // from disk. A wrapped balance would be negative there, be set to zero and leave the log
        // line checked next.
        Assert.Equal(expected, DataUtil.Instance.data.Coins);
        Assert.DoesNotContain(Logged, l => l.Contains("cannot be below zero"));
    }

    [Fact]
    public void Wallet_SumsSaturate_SpendsNeverGoBelowZero()
    {
        // Plain int addition would wrap here: int.MaxValue - 1 + 7999 is negative.
        Assert.Equal(int.MaxValue, Wallet.Sum(int.MaxValue - 1, 7999));
        // A negative amount stops at zero: 5 - 10 gives 0, not -5.
        Assert.Equal(0, Wallet.Sum(5, -10));
        Assert.Equal(15, Wallet.Sum(5, 10));
        Data.Coins = 100;
        // One coin short is refused and leaves the balance as it was; there is no partial spend.
        // Spending the exact balance below is allowed and ends at 0.
        Assert.False(Wallet.TrySpendCoins(Data, 101));
        Assert.Equal(100, Data.Coins);
        Assert.True(Wallet.TrySpendCoins(Data, 100));
        Assert.Equal(0, Data.Coins);
    }

    /// <summary>
    /// Half the width and height are added to the rectangle's corner. A corner at (100, 40) with
    /// size 200 by 60 gives (200, 70).
    /// </summary>
    static System.Numerics.Vector2 Centre(Component widget)
    {
        var r = ((RectTransform)widget.Transform).WorldRect;
        return new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>
    /// Taps twice at a fixed position, with the given number of frames between. At 0 both taps are
    /// issued before the next frame; at 1 or 2 the first click has had time to act, so the second
    /// can land on what was beneath. The closing frames let the last tap take effect.
    /// </summary>
    void DoubleClick(Component widget, int framesBetween)
    {
        Pointer.Position = Centre(widget);
        Host.Step();
        Pointer.Tap();
        for (int i = 0; i < framesBetween; i++) Host.Step();
        Pointer.Tap();
        Host.Step();
        Host.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NewcomerGift_DoubleClicked_PaysOnce_AndNothingUnderneathIsPressed(int framesBetween)
    {
        // The loading screen and a possible interstitial would cover the gift button and take the
        // taps, so both must be gone first.
        Host.RunSeconds(1.5);
        SkipInterstitial();
        var panel = Panel<NewGuestPanel>()!;
        // Read after the wait and just before the taps, so that the difference comes from the
        // double click alone.
        int coins = Data.Coins, diamonds = Data.Diamond;
        DoubleClick(panel.getGiftBtn!, framesBetween);
        Host.RunSeconds(1);
        Assert.Equal(coins + GiftManager.NewGuestCoins, Data.Coins);
        Assert.Equal(diamonds + GiftManager.NewGuestDiamonds, Data.Diamond);
        Assert.Equal(coins + GiftManager.NewGuestCoins, Saved().GetProperty("Coins").GetInt32());
        Assert.Null(Panel<NewGuestPanel>());
        // Only the menu and the message box with the gift: no garage, gift box or missions opened by the second click.
        Assert.Null(Panel<VehicleLibPanel>());
        Assert.Null(Panel<MissionPanel>());
        Assert.Null(Panel<TaskPanel>());
        Assert.NotNull(Panel<MainPanel>());
    }

    [Fact]
    public void NewcomerGift_RaisedTwice_PaysOnce()
    {
        int coins = Data.Coins;
        // Raised twice without a frame or a button in between, so locking the button is not
        // enough: the grant itself must remember that it was paid.
        EventManager.Instance.TriggerEvent(EventNames.NewGuestGift);
        EventManager.Instance.TriggerEvent(EventNames.NewGuestGift);
        Assert.Equal(coins + GiftManager.NewGuestCoins, Data.Coins);
    }

    /// <summary>
    /// Does nothing when no interstitial is open. Otherwise it waits slightly past skipAfter before
    /// pressing the skip button.
    /// </summary>
    void SkipInterstitial()
    {
        var ad = UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip);
        if (ad is null) return;
        Host.RunSeconds(ad.skipAfter + 0.1);
        ad.skipBtn?.onClick.Invoke();
        Host.Step();
    }
}
