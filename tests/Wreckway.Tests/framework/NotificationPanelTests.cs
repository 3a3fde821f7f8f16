/*
 * Tests the pop-up NotificationPanel and the menu's coin bar. A message takes two steps: SetMode
 * picks the layout, then the UIMSG event carries text in the form title|body, which the panel
 * splits and animates in. Buttons, labels and sub-panels are indexed by mode, so confirmBtn[1]
 * belongs to mode 1. Opening and closing are timed animations, so tests run the host between
 * sending, pressing and checking.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests;

public class NotificationPanelTests : GameFixture
{
    readonly NotificationPanel box;
    readonly List<double> sounds = new();

    public NotificationPanelTests()
    {
        UiSystem.Current.Pointer = new VirtualPointer();
        box = UIManager.Instance.TryOpenPanel<NotificationPanel>(UILayerType.ToolTip, 0);
        // The hook is static and stores the real time of each sound, so a test can check both how
        // many played and when.
        NotificationPanel.PlayPopUpSound = () => sounds.Add(Time.RealTime);
        Host.Step(); // its first frame: handler and buttons wired
    }

    public override void Dispose()
    {
        // A static hook outlives the test object; left set, it would keep adding to this test's
        // list from later tests.
        NotificationPanel.PlayPopUpSound = null;
        base.Dispose();
    }

    void Send(int mode, string text)
    {
        // The mode has to be set before the event, because the text is laid out for the current
        // mode as soon as the event is raised.
        box.SetMode(mode);
        EventManager.Instance.TriggerEvent(EventNames.UIMSG, text);
    }

    [Fact]
    public void Show_PanelPushed_BoxStartsAtScaleZero()
    {
        Assert.Equal(Vector3.Zero, box.panel!.LocalScale);
        // The size to animate up to is remembered separately, since the box itself rests at scale
        // zero.
        Assert.Equal(Vector3.One, box.originScale);
        Assert.Equal(0, box.mode);
        Assert.True(box.panels[0].ActiveSelf);
        Assert.False(box.panels[2].ActiveSelf);
    }

    [Fact]
    public void Show_OnASmallerDisplay_BoxIsScaledOnlyByThePanel()
    {
        // The screen size is global, so it is saved here and put back in the finally block even
        // when an assertion fails.
        int w = Platform.ScreenWidth, h = Platform.ScreenHeight;
        try
        {
            Platform.ScreenWidth = 1280;
            Platform.ScreenHeight = 720;
            UIManager.Instance.ResetResolutin();
            box.Show();
            Send(0, "t|b");
            Host.RunSeconds(0.3);
            var panelScale = box.Transform.LocalScale;
            // The panel's root takes the whole display factor, 1280 / 1920 = 0.6667. The inner box
            // must still reach exactly 1, or the factor would be applied twice.
            Assert.Equal(1280f / 1920f, panelScale.X, 4);
            Assert.Equal(Vector3.One, box.panel!.LocalScale); // not shrunk a second time
        }
        finally
        {
            Platform.ScreenWidth = w;
            Platform.ScreenHeight = h;
        }
    }

    [Fact]
    public void Mode0_PurchaseText_ShowsTitleAndBodyThenConfirmClosesToMode0()
    {
        Send(0, string.Format("购买成功|恭喜你获得<sprite={0}>", 1));
        Host.RunSeconds(0.25);
        Assert.Equal(Vector3.One, box.panel!.LocalScale);
        Assert.Equal("购买成功", box.titleTMP[0].Text);
        Assert.Equal("恭喜你获得<sprite=1>", box.infoTMP[0].Text);
        // The label keeps the tag in its Text but lays it out as a sprite item with value 1, and
        // the sheet must have a sprite at that index.
        Assert.Contains(box.infoTMP[0].LaidItems, i => i.kind == RichItemKind.Sprite && i.value == 1);
        Assert.NotNull(box.infoTMP[0].SpriteSheet![1]);

        box.confirmBtn[0].Press();
        // The close message is logged during the press itself; only the shrinking and the clearing
        // of the texts need the time that follows.
        Assert.Contains("Close MSG", Logged);
        Host.RunSeconds(0.3);
        Assert.Equal(Vector3.Zero, box.panel.LocalScale);
        Assert.Equal("", box.titleTMP[0].Text);
        Assert.Equal("", box.infoTMP[0].Text);
        Assert.Equal(0, box.mode);
    }

    [Fact]
    public void Mode1_ActionRunsOnceAfterClosingStarts_AndNotOnALaterConfirm()
    {
        var seen = new List<string>();
        box.SetMode(1);
        // The action looks for the close message in the log, so what it records tells whether
        // closing had begun when it ran.
        box.UIMSGAction(() => seen.Add(Logged.Contains("Close MSG") ? "after close" : "before close"));
        EventManager.Instance.TriggerEvent(EventNames.UIMSG, "购买失败|是否看广告获得金币");
        Host.RunSeconds(0.25);
        box.confirmBtn[1].Press();
        Host.RunSeconds(0.3);
        // A second message in mode 0 is confirmed as well, to show that the action was used up by
        // the first confirm. A leftover would add a second entry.
        Send(0, "购买成功|恭喜你获得<sprite=2>");
        Host.RunSeconds(0.25);
        box.confirmBtn[0].Press();
        Assert.Equal(new[] { "after close" }, seen);
    }

    [Fact]
    public void Cancel_WithPendingAction_DropsIt()
    {
        int runs = 0;
        box.SetMode(1);
        box.UIMSGAction(() => runs++);
        EventManager.Instance.TriggerEvent(EventNames.UIMSG, "购买失败|是否看广告获得金币");
        Host.RunSeconds(0.25);
        // Cancelling must forget the action as well as close the box; otherwise the confirm of the
        // next message would run it.
        box.cancelBtn[1].Press();
        Host.RunSeconds(0.3);
        Send(0, "购买成功|恭喜你获得<sprite=1>");
        Host.RunSeconds(0.25);
        box.confirmBtn[0].Press();
        Assert.Equal(0, runs);
        Assert.Null(box.clickAction);
    }

    [Fact]
    public void Mode2_ThreeItems_PlacedAcrossTheContainerAndPoppingInTurn()
    {
        Assert.Equal(1000f, box.giftContainer!.Rect.Width);
        double t0 = Time.RealTime;
        // In mode 2 the title is empty and the body is a comma-separated list with one gift per
        // part.
        Send(2, "|<sprite=0><size=50>×100</size>,<sprite=1>,<sprite=3>");
        var items = Enumerable.Range(0, box.giftContainer.ChildCount).Select(i => (RectTransform)box.giftContainer.GetChild(i)).ToList();
        // Three items of 300 make a row of 900, leaving 50 on each side of 1000. With the pivot at
        // two thirds, the first sits at 50 + 200 = 250 and the others follow 300 apart.
        Assert.Equal(new[] { 250f, 550f, 850f }, items.Select(r => r.AnchoredPosition.X));
        Assert.All(items, r => Assert.Equal(300f, r.Rect.Width));
        Assert.All(items, r => Assert.Equal(Vector3.Zero, r.LocalScale));
        Assert.Equal("<sprite=1>", items[1].GetComponent<TextLabel>()!.Text);

        var popped = new double[3];
        Host.RunUntil(() =>
        {
            for (int i = 0; i < 3; i++)
                if (popped[i] == 0 && items[i].LocalScale.X > 0) popped[i] = Time.RealTime - t0;
            return popped.All(p => p > 0);
        }, 2.0);
        double frame = Host.FrameSeconds;
        // The first item is due after 0.4 s and each later one 0.25 s after the one before.
        var expected = new[] { 0.4, 0.65, 0.9 };
        for (int i = 0; i < 3; i++)
        {
            // Waits resume on the frame after they are due, and a tween first moves on the frame after it starts.
            Assert.InRange(popped[i], expected[i], expected[i] + 3 * frame + 1e-6);
            // The sound plays when the wait ends, without a tween's extra frame, so its allowance
            // is one frame shorter than the item's.
            Assert.InRange(sounds[i] - t0, expected[i], expected[i] + 2 * frame + 1e-6);
        }
        Host.RunSeconds(0.3);
        Assert.All(items, r => Assert.Equal(Vector3.One, r.LocalScale));
        // The row is centred in the container (items pivot at two thirds of their width).
        Assert.Equal(50f, items[0].AnchoredPosition.X + items[0].Rect.X, 2);
    }

    [Fact]
    public void Mode2_EmptyItemInTheMiddle_LeavesItsSlotFreeAndStillPlaysThreeSounds()
    {
        Send(2, "|<sprite=0>×5,,<sprite=2>");
        var c = box.giftContainer!;
        Assert.Equal(2, c.ChildCount);
        // Slots are counted from the split list, empty parts included, so the third gift stays at
        // 850 instead of closing up to 550. The empty slot creates no child but still plays its
        // sound.
        Assert.Equal(new[] { 250f, 850f }, new[] { ((RectTransform)c.GetChild(0)).AnchoredPosition.X, ((RectTransform)c.GetChild(1)).AnchoredPosition.X });
        Host.RunSeconds(1.2);
        Assert.Equal(3, sounds.Count);
    }

    [Fact]
    public void Mode2_ClosedThenMode0_ContainerIsEmpty()
    {
        Send(2, "|<sprite=0>×5,<sprite=1>");
        Host.RunSeconds(1.0);
        box.confirmBtn[2].Press();
        Host.RunSeconds(0.3);
        // Closing has to remove the gift children and return to mode 0, or old gifts would still
        // be there behind the next message.
        Assert.Equal(0, box.giftContainer!.ChildCount);
        Assert.Equal(0, box.mode);
        Send(0, "购买成功|恭喜你获得<sprite=1>");
        Host.RunSeconds(0.25);
        Assert.Equal(0, box.giftContainer.ChildCount);
    }

    [Fact]
    public void Message_WithoutSeparator_IsLoggedAndLeavesTheBoxAnimatedIn()
    {
        Send(0, "no separator");
        Host.RunSeconds(0.25);
        Assert.Contains(Logged, l => l.Contains("IndexOutOfRange"));
        // The title is written before the missing second part is read, so it holds the whole text.
        // The exception ends up in the log instead of reaching the sender, and the box still grows
        // to full size.
        Assert.Equal("no separator", box.titleTMP[0].Text);
        Assert.Equal(Vector3.One, box.panel!.LocalScale);
    }

    [Fact]
    public void Box_Shown_DimmerBlocksThePointerOnlyWhileVisible()
    {
        var under = UiSystem.Current.Raycast(new Vector2(100, 100));
        Assert.Null(under); // scaled to nothing: nothing to hit
        Send(0, "购买成功|恭喜你获得<sprite=1>");
        Host.RunSeconds(0.25);
        // The point is near a corner of the screen, so the hit shows that the visible box blocks
        // clicks well away from its middle.
        Assert.True(UiSystem.Current.Raycast(new Vector2(100, 100))!.Transform.IsChildOf(box.Transform));
    }
}

/// <summary>
/// Checks that the coin bar follows the stored coin count and that its plus button only raises the
/// GetCoin event, leaving the response to whoever listens.
/// </summary>
public class MenuToolBarTests : GameFixture
{
    [Fact]
    public void MenuToolBar_ShowsCoinsAndAsksForMoreOnPlus()
    {
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = UiBuild.CoinBar(canvas.Transform, new Vector2(1, 1), new Vector2(-220, -60));
        int asks = 0;
        EventManager.Instance.AddEvent(EventNames.GetCoin, () => asks++);
        DataUtil.Instance.data.Coins = 12345;
        // The bar needs its first frame before it shows the count. After that, a change to the
        // coins reaches the label at once, which is why 999 is checked without another step.
        Host.Step();
        Assert.Equal("12,345", bar.coinsTMP!.Text);
        DataUtil.Instance.data.Coins = 999;
        Assert.Equal("999", bar.coinsTMP.Text);
        bar.plusCoinBtn!.Press();
        Assert.Equal(1, asks);
    }
}
