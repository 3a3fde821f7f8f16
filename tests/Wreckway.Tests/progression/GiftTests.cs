/*
 * Tests the five-card gift box, the newcomer gift and the draw of the promotion vehicle against
 * the booted game. The constructor brings the game to its menu, then a test opens a panel or
 * raises an event, presses buttons through their click events and moves simulated time on with the
 * host. Results are read from the live profile, the saved file and the message box, so most checks
 * must wait until the panels, timed grants and messages have run. A card is a pair: x is a vehicle
 * index, or -1 for coins, and y is the coin amount.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

public sealed class GiftTests : ProgressionFixture
{
    public GiftTests() => ToMenu();

    /// <summary>Opens the gift box on a known hand.</summary>
    GiftPanel OpenBox(params Vector2Int[] hand)
    {
        // The hand goes to both sides: the manager, whose Gifts the grants are made from, and the
        // panel. Setting one alone could let the cards on screen differ from what is paid.
        GiftManager.Instance.Gifts = hand;
        var panel = UIManager.Instance.TryOpenPanel<GiftPanel>(UILayerType.Normal, 3);
        panel.SetData(hand);
        Host.RunSeconds(0.3);
        return panel;
    }

    /// <summary>
    /// Four coin cards and vehicle 3 at position 3. The coins add up to 1200 + 1600 + 2000 + 300 =
    /// 5100, the base for the sums expected below.
    /// </summary>
    static readonly Vector2Int[] Hand = { new(-1, 1200), new(-1, 1600), new(-1, 2000), new(3, 0), new(-1, 300) };

    [Fact]
    public void ResetGift_OverManyHands_DealsAtMostOneVehicleAndNever1000Coins()
    {
        // A fixed seed makes the 4000 hands the same on every run, so the share checked at the end
        // cannot fail by chance on one run and pass on the next.
        RandomUtil.Source = new Random(99);
        var gifts = GiftManager.Instance;
        int vehicleRow = 0, cards = 0, count = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos.Count;
        for (int hand = 0; hand < 4000; hand++)
        {
            gifts.ResetGift();
            int vehicles = 0;
            foreach (var (x, y) in gifts.Gifts)
            {
                cards++;
                if (x >= 0)
                {
                    vehicles++;
                    // The lower bound is 1 because vehicle 0 must not be dealt as a gift. A
                    // vehicle card carries no coins, hence y is 0.
                    Assert.InRange(x, 1, count - 1);
                    Assert.Equal(0, y);
                }
                Assert.NotEqual(1000, y);
                // A card of OwnedVehicleCoins counts as a draw of the vehicle row as well. Vehicle
                // cards alone could not come near half: with at most one in five cards their share
                // ends at 0.2.
                if (x >= 0 || y == GiftManager.OwnedVehicleCoins) vehicleRow++;
            }
            Assert.True(vehicles <= 1, "a hand holds two vehicle cards");
        }
        // 4000 hands of five give 20,000 cards, so a true share of one half strays by about 0.0035
        // and the margin of 0.02 is more than five times that.
        Assert.InRange(vehicleRow / (double)cards, 0.48, 0.52);
    }

    [Theory]
    [InlineData(false, 0)] // a vehicle not yet owned: owned now, no coins
    [InlineData(true, 300)] // already owned: paid as 300 coins
    public void FlippingAVehicleCard_OwnsItOrPays300(bool owned, int coinsGained)
    {
        // Ownership is set before the flip because it decides between the vehicle and the coins.
        Data.vehicles[3] = owned;
        var panel = OpenBox(Hand);
        int before = Coins;
        panel.giftBtns[3].onClick.Invoke();
        Host.RunSeconds(1.5);
        Assert.Equal(before + coinsGained, Coins);
        Assert.True(Data.vehicles[3]);
        Assert.Equal(3, panel.selectedGift);
        // One flip uses up the free pick, so the four unturned cards must be locked as well.
        Assert.All(panel.giftBtns, b => Assert.False(b.Interactable));
        Assert.True(Saved().GetProperty("vehicles")[3].GetBoolean());
        Assert.Equal(2, Box.mode);
        // Sprite 0 is the coin, so a vehicle's picture is its index plus one: vehicle 3 shows
        // sprite 4.
        Assert.Equal(owned ? new[] { "<sprite=0><size=50>×300</size>" } : new[] { "<sprite=4>" }, ListedRewards());
        // The 300 coins say why they are there.
        Assert.Equal(owned, Box.noteTMP!.GameObject.ActiveSelf);
        Assert.Equal(owned ? "已拥有这辆车,改为奖励 300 金币" : "", Box.noteTMP.Text);
    }

    [Fact]
    public void VideoRevealingAnOwnedVehicle_SaysWhyItPaidCoins()
    {
        Data.vehicles[3] = true;
        var panel = OpenBox(Hand);
        ADManager.InstantRewards = true;
        panel.adBtn!.onClick.Invoke();
        // Five cards at 0.4 seconds each take about 2 seconds; the rest leaves time for the
        // summary to open.
        Host.RunSeconds(4);
        // The owned vehicle joins the coin total instead of getting a line of its own: 5100 from
        // the coin cards + 300 = 5400.
        Assert.Equal(new[] { "<sprite=0><size=50>×5400</size>" }, ListedRewards());
        Assert.Equal("已拥有这辆车,改为奖励 300 金币", Box.noteTMP!.Text);
    }

    [Fact]
    public void VideoAfterCard2_GrantsTheOtherFour_0_4SecondsApart_AndSumsOnlyThem()
    {
        var panel = OpenBox(Hand);
        int start = Coins;
        panel.giftBtns[2].onClick.Invoke();
        Host.RunSeconds(1);
        // The first card's message is closed before the video starts, so the box read at the end
        // is the summary of the reveal.
        Box.CloseMSG();
        Host.RunSeconds(0.5);
        Assert.Equal(start + 2000, Coins);
        ADManager.InstantRewards = true;
        panel.adBtn!.onClick.Invoke();
        // Checked with no frame in between: the button must lock within the click itself, or a
        // second press could start another reveal.
        Assert.False(panel.adBtn.Interactable);
        var seen = new List<int>();
        for (int step = 0; step < 6; step++)
        {
            // The sample is taken before the wait, so the first entry is the 2000 of card 2 alone.
            // The skipped card still takes up its 0.4 seconds, which is why 4800 appears three
            // times: after card 1, at card 2 and at the vehicle.
            seen.Add(Coins - start);
            Host.RunSeconds(0.4);
        }
        // before the first wait, after card 0, card 1, the skipped card 2, vehicle card 3, card 4
        Assert.Equal(new[] { 2000, 3200, 4800, 4800, 4800, 5100 }, seen);
        Assert.True(Data.vehicles[3]);
        Host.RunSeconds(1.5);
        // 1200 + 1600 + 300 = 3100. The 2000 of card 2 were listed in their own message and must
        // not be counted again.
        Assert.Equal(new[] { "<sprite=0><size=50>×3100</size>", "<sprite=4>" }, ListedRewards());
        // confirming the summary closes the gift box
        Box.OnButtonClick();
        Host.RunSeconds(0.5);
        Assert.Null(Panel<GiftPanel>());
        Assert.Equal(Coins, Saved().GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void ClosingTheBoxDuringTheReveal_StillGrantsAndSavesTheRest_WithoutAClickAction()
    {
        var panel = OpenBox(Hand);
        int start = Coins;
        ADManager.InstantRewards = true;
        panel.adBtn!.onClick.Invoke();
        Host.RunSeconds(0.5); // card 0 is in
        panel.returnBtn!.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.Null(Panel<GiftPanel>());
        Host.RunSeconds(3);
        // The balance holds the full 5100 although the panel was gone after the first card or two,
        // so the remaining grants must not depend on the panel being open.
        Assert.Equal(start + 1200 + 1600 + 2000 + 300, Coins);
        Assert.True(Data.vehicles[3]);
        var saved = Saved();
        Assert.Equal(Coins, saved.GetProperty("Coins").GetInt32());
        Assert.True(saved.GetProperty("vehicles")[3].GetBoolean());
        Assert.Equal(new[] { "<sprite=0><size=50>×5100</size>", "<sprite=4>" }, ListedRewards());
        // In the ordinary course confirming the summary closes the gift box. Here the box is
        // already closed, so no action may be left on the message.
        Assert.Null(Box.clickAction);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    [Fact]
    public void ClosingBeforeAnyFlip_GrantsNothing_AndAClosedVideoLeavesTheVideoButton()
    {
        var panel = OpenBox(Hand);
        int start = Coins;
        // InstantRewards is not set here, so the click opens a video that can be closed early.
        panel.adBtn!.onClick.Invoke();
        SkipVideo();
        Assert.True(panel.adBtn.Interactable);
        Assert.All(panel.giftBtns, b => Assert.True(b.Interactable));
        panel.returnBtn!.onClick.Invoke();
        // Three seconds is longer than a whole reveal, so a grant started by mistake would have
        // reached the balance by now.
        Host.RunSeconds(3);
        Assert.Equal(start, Coins);
        Assert.Null(Panel<GiftPanel>());
    }

    [Fact]
    public void GiftBoxEvent_DealsAFreshHandOntoTheOpenPanel()
    {
        EventManager.Instance.TriggerEvent(EventNames.GiftBox);
        Host.RunSeconds(0.5);
        var panel = Panel<GiftPanel>()!;
        for (int i = 0; i < GiftManager.HandSize; i++)
        {
            var (x, y) = GiftManager.Instance.Gifts[i];
            // Child 1 of a card button is its front, which holds a coin face at 0 and a vehicle
            // face at 1. Exactly one may be active, chosen by the sign of x.
            var front = panel.giftBtns[i].Transform.GetChild(1);
            Assert.Equal(x < 0, front.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(x >= 0, front.GetChild(1).GameObject.ActiveSelf);
            if (x < 0) Assert.Equal($"<sprite=0>×{y}", front.GetChild(0).GetChild(0).GameObject.GetComponent<TextLabel>()!.Text);
        }
        // -1 means that no card has been picked, so a fresh hand starts with its free flip.
        Assert.Equal(-1, panel.selectedGift);
    }

    [Fact]
    public void NewcomerGift_PaysOnceOwnsVehicle5AndListsItInTheRewardNumbering()
    {
        Data.vehicles[5] = true; // owned already: still set, nothing in its place
        int coins = Coins;
        // The panel is opened by hand because ToMenu has put away the one a fresh profile is
        // offered.
        UIManager.Instance.TryOpenPanel<NewGuestPanel>(UILayerType.Normal, 3);
        Host.RunSeconds(0.5);
        // The offer lists its rewards in the order the message after it does (it showed the diamonds first).
        var offered = Enumerable.Range(0, 2)
            .Select(i => Panel<NewGuestPanel>()!.GetComponentsInChildren<TextLabel>().First(l => l.Transform.Parent!.GameObject.Name == "Item" + i).Text);
        Assert.Equal(new[] { "<sprite=0>×7999", $"<sprite={UiStyle.DiamondPicture}>×88" }, offered);
        Panel<NewGuestPanel>()!.getGiftBtn!.onClick.Invoke();
        Host.RunSeconds(1.5);
        Assert.Equal(coins + 7999, Coins);
        Assert.Equal(88, Data.Diamond);
        Assert.True(Data.vehicles[5]);
        Assert.Equal(1, Data.newGuestGift);
        Assert.Null(Panel<NewGuestPanel>());
        // Coins, diamonds, then the vehicle.
        Assert.Equal(new[] { "<sprite=0>×7999", $"<sprite={UiStyle.DiamondPicture}>×88", "<sprite=6>" }, ListedRewards());
        Assert.Equal(1, Saved().GetProperty("newGuestGift").GetInt32());
    }

    [Fact]
    public void PromotionVehicle_IsDrawnInsideTheCatalogueAndNeverZero()
    {
        RandomUtil.Source = new Random(5);
        int count = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos.Count;
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            GiftManager.Instance.GetProMotionVehicle();
            seen.Add(GiftManager.Instance.ProMotionVehicleIndex);
        }
        // Comparing the whole set checks both ends and the coverage: 0 and count must be missing
        // and each index between them must have come up. This relies on a profile that owns
        // nothing beyond vehicle 0, since owned vehicles are left out of the draw.
        Assert.Equal(Enumerable.Range(1, count - 1), seen.OrderBy(v => v));
    }
}
