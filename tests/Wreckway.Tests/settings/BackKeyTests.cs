using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

/// <summary>Esc and the pad's B go back out of every screen and pop-up of the menu, as its close or back button would.</summary>
public sealed class BackKeyTests : ShellFixture
{
    VirtualInputSource Keys = null!;

    static UIManager UI => UIManager.Instance;
    static MainPanel Menu => UI.TryGetPanel<MainPanel>(UILayerType.Normal)!;

    /// <summary>Each screen: how a player opens it, and how to tell it is up.</summary>
    public static readonly TheoryData<string, string> Screens = new()
    {
        { "garage", "key" }, { "garage", "pad" },
        { "tasks", "key" }, { "daily", "key" }, { "gift", "key" }, { "newcomer", "key" },
        { "promotion", "pad" }, { "coinOffer", "key" }, { "giftBox", "key" },
        { "missions", "key" }, { "missions", "pad" }, { "settings", "key" }, { "settings", "pad" },
    };

    static (Action open, Func<bool> isUp) Screen(string name) => name switch
    {
        "garage" => (() => Menu.vehicleLibBtn!.Press(), () => Up<VehicleLibPanel>()),
        "tasks" => (() => Menu.taskBtn!.Press(), () => Up<TaskPanel>()),
        "daily" => (() => Menu.dailyBtn!.Press(), () => Up<TaskPanel>()),
        "gift" => (() => Menu.giftBtn!.Press(), () => Up<UserGiftPanel>()),
        "newcomer" => (() => UI.TryOpenPanel<NewGuestPanel>(UILayerType.Normal, 3), () => Up<NewGuestPanel>()),
        "promotion" => (() => UI.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3), () => Up<ProMotionPanel>()),
        "coinOffer" => (() => UI.TryOpenPanel<ADCoinPanel>(UILayerType.Normal, 3).SetData(200), () => Up<ADCoinPanel>()),
        "giftBox" => (() => GiftManager.Instance.OnGiftBox(), () => Up<GiftPanel>()),
        "missions" => (() => Menu.missionModeBtn!.Press(), () => Up<MissionPanel>()),
        "settings" => (() => Menu.settingsBtn!.Press(), () => Up<SettingsPanel>(UILayerType.Top)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Up while it is listed or its object is still on screen (closing animations included).</summary>
    static bool Up<T>(UILayerType layer = UILayerType.Normal) where T : BasePanel
        => UI.TryGetPanel<T>(layer) is not null || GameObject.Find(typeof(T).Name) is not null;

    void Back(string device)
    {
        if (device == "pad")
        {
            Keys.Press(GamepadButton.East);
            Host.Frames(2);
            Keys.Release(GamepadButton.East);
        }
        else Keys.Tap(Key.Escape);
        Host.Frames(2);
    }

    void ToTheMenu()
    {
        Keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        Keys.Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => UI.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10));
        Host.RunSeconds(1.5);
        DismissNewcomerGift();
        Host.RunSeconds(0.5);
        ADManager._instance!.ggtype = 0; // no interstitial between the presses
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void BackKey_ClosesTheScreen_AndLeavesTheMenu(string screen, string device)
    {
        ToTheMenu();
        var (open, isUp) = Screen(screen);
        open();
        Host.RunSeconds(1);
        Assert.True(isUp(), screen + " did not open");

        Back(device);
        Assert.True(Host.RunUntil(() => !isUp(), 3), $"{device} left {screen} open");
        Assert.NotNull(UI.TryGetPanel<MainPanel>(UILayerType.Normal));
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    /// <summary>The message box in each mode: Esc closes it as its cancel button does, without running the confirm's action.</summary>
    [Theory]
    [InlineData(0, "购买成功|恭喜你获得<sprite=1>")]
    [InlineData(1, "购买失败|是否看广告获得金币")]
    [InlineData(2, "|<sprite=0><size=50>×100</size>,<sprite=2>,")]
    public void BackKey_ClosesTheMessageBox_WithoutItsAction(int mode, string text)
    {
        ToTheMenu();
        var box = UI.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;
        int actions = 0;
        box.SetMode(mode);
        box.UIMSGAction(() => actions++);
        EventManager.Instance.TriggerEvent(EventNames.UIMSG, text);
        Host.RunSeconds(1.5);
        Assert.Equal(box.originScale, box.panel!.LocalScale);

        Back("key");
        Host.RunSeconds(0.5);
        Assert.Equal(0f, box.panel.LocalScale.X, 3);
        Assert.Equal(0, box.mode);
        Assert.Equal(0, actions);
        Assert.Contains(Logged, l => l.Contains("Close MSG"));
        // The menu under it is the front panel again: the next Esc does not reach the closed box.
        Assert.NotNull(UI.TryGetPanel<MainPanel>(UILayerType.Normal));
    }
}
