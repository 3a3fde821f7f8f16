/*
 * Tests the driving controls on screen against a small vehicle world: when the buttons hide, where
 * the gear lever stands, and what a rebinding changes. The constructor installs virtual keys and a
 * virtual pointer and then pushes the panel, so tests act through those devices and let frames
 * pass before looking. Results are read both from the panel and from the car, since the two have
 * to agree.
 */
using System.Numerics;
using GameTests.Vehicles;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

/// <summary>The cockpit on the desktop: there for the mouse, out of the way of keys and pads, its lever on the car's gear.</summary>
public sealed class CockpitTests : IDisposable
{
    readonly VehicleWorld world = new();
    readonly VirtualInputSource keys;
    readonly VirtualPointer pointer = new();
    readonly VehicleControlPanel panel;

    public CockpitTests()
    {
        // Both virtual devices are in place before the panel is pushed, so it never starts on
        // other input.
        keys = InputSystem.Current.UseVirtualDevices();
        UiSystem.Current.Pointer = pointer;
        panel = UIManager.Instance.PushPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The engine button stands for the whole set of buttons; the gear lever is checked apart
    /// because it stays visible.
    /// </summary>
    bool ButtonsShown => panel.engineBtn!.GameObject.ActiveSelf;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Frame();
    }

    [Fact]
    public void Automatic_HidesOnAKeyAndShowsAgainWhenTheMouseMoves()
    {
        Assert.True(ButtonsShown);
        keys.Press(Key.W);
        Frames(2);
        Assert.False(ButtonsShown);
        Assert.True(panel.gearHandle!.GameObject.ActiveInHierarchy); // the lever still shows the gear
        // Two different positions a frame apart, so there is real movement between frames even if
        // the first only sets a starting point.
        pointer.Position = new Vector2(400, 300);
        Frames(1);
        pointer.Position = new Vector2(420, 310);
        Frames(1);
        Assert.True(ButtonsShown);
    }

    [Theory]
    [InlineData(CockpitMode.Always, true)]
    [InlineData(CockpitMode.Never, false)]
    public void AlwaysOrNever_IgnoresTheDevice(CockpitMode mode, bool shown)
    {
        // Set while the panel is already up, so the choice has to take effect without reopening
        // it.
        GameSettings.Set(GameSettings.Cockpit, (int)mode);
        keys.Press(Key.W);
        Frames(2);
        Assert.True(shown == ButtonsShown, string.Join("\n", world.Logged.TakeLast(5)));
        // The key above would hide the buttons and this mouse press would show them in automatic
        // mode; neither may change anything here.
        pointer.SetButton(0, true);
        Frames(2);
        Assert.Equal(shown, ButtonsShown);
    }

    /// <summary>
    /// The lever has three stops around zero: reverse one StopSpacing below, neutral at 0 and drive
    /// one StopSpacing above.
    /// </summary>
    [Theory]
    [InlineData(Key.Z, Gear.Backword, -VehicleControlPanelLayout.StopSpacing)]
    [InlineData(Key.X, Gear.Empty, 0f)]
    public void GearChangedByAKey_MovesTheLever(Key key, Gear gear, float knobY)
    {
        keys.Tap(key);
        Frames(3);
        Assert.Equal(gear, world.Vehicle.gear);
        Assert.Equal(knobY, ((RectTransform)panel.gearHandle!.Transform).AnchoredPosition.Y, 3);
        keys.Press(Key.W); // the throttle puts the car in drive again, and the lever with it
        Frames(3);
        Assert.Equal(VehicleControlPanelLayout.StopSpacing, ((RectTransform)panel.gearHandle!.Transform).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rebinding_MovesTheButtonsKeyAndItsHint()
    {
        // Rebound with the panel already built, so the button's control path and its printed hint
        // must both follow.
        DrivingBindings.Set(DriveControl.SteerLeft, BindingDevice.Keyboard, InputControl.ForKey(Key.J));
        var left = panel.lBtn!;
        Assert.Equal("<Keyboard>/j", left.GetComponent<OnScreenButton>()!.controlPath);
        Assert.Equal("J", left.Transform.Find(VehicleControlPanel.KeyHintName)!.Find("Text")!.GetComponent<TextLabel>()!.Text);
        // the button still steers, building up to full lock like the key it presses
        left.GetComponent<OnScreenButton>()!.OnPointerDown();
        Frames(2);
        var car = world.Vehicle;
        // The wheel's angle as a share of the car's maximum, where -1 is full lock to the left.
        float Lock() => car.axleInfos.First(a => a.steering).leftWheel!.SteerAngle / car.maxSteerAngle;
        // The steering input is at -1 at once, but the wheel turns gradually: after two frames it
        // is still between the ends, and ten more with the button held bring it to full lock.
        Assert.Equal(-1f, car.angle);
        Assert.InRange(Lock(), -0.99f, -0.01f);
        Frames(10);
        Assert.Equal(-1f, Lock(), 3);
    }
}
