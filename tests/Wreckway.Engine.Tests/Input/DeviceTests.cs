/*
 * Checks how input reaches the game when no window is open. Most tests switch the input system to
 * virtual devices, queue changes on them, step the headless host, and then read keyboard, mouse
 * and gamepad state. A queued change shows only after a host step, so the order is queue, step,
 * read. The dead-zone theory is plain arithmetic on a vector and runs no frames.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own host, created
    /// before the body reads InputSystem.Current.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Source_NoWindow_IsNoDevicesAndEverythingRests()
    {
        var input = InputSystem.Current;
        host.Step();

        Assert.False(Platform.HasWindow);
        Assert.IsType<NullInputSource>(input.Source);
        Assert.False(input.Gamepad.Connected);
        Assert.Equal(Vector2.Zero, input.Mouse.Position);
    }

    [Fact]
    public void Keyboard_TapQueuedTogether_SeenPressedThenReleasedOnTwoFrames()
    {
        var input = InputSystem.Current;
        var devices = input.UseVirtualDevices();
        // Press and release are queued before any frame runs, yet must show on separate frames, or
        // code that polls once per frame would miss the tap.
        devices.Tap(Key.Space);
        var seen = new List<(bool down, bool pressed, bool released)>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            var k = input.Keyboard;
            seen.Add((k.IsPressed(Key.Space), k.WasPressedThisFrame(Key.Space), k.WasReleasedThisFrame(Key.Space)));
        }

        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void VirtualDevices_ChangesForGivenFrames_ApplyOnThoseFrames()
    {
        var input = InputSystem.Current;
        var devices = input.UseVirtualDevices();
        // Frames are given relative to the current count. The first step is start + 1, so index 2
        // is start + 3: W is held at indexes 2 and 3, and the stick moves at index 3.
        int start = Time.FrameCount;
        devices.Press(Key.W, atFrame: start + 3);
        devices.Release(Key.W, atFrame: start + 5);
        devices.SetStick(GamepadStick.Right, new Vector2(0, -1), atFrame: start + 4);

        var held = new List<bool>();
        var stick = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            held.Add(input.Keyboard.IsPressed(Key.W));
            stick.Add(input.Gamepad.RightStick.Y);
        }

        Assert.Equal(new[] { false, false, true, true, false, false }, held);
        Assert.Equal(new[] { 0f, 0f, 0f, -1f, -1f, -1f }, stick);
        Assert.Equal(0, devices.PendingChanges);
    }

    [Fact]
    public void Mouse_Moved_DeltaLastsOneFrameAndPositionAccumulates()
    {
        var input = InputSystem.Current;
        var devices = input.UseVirtualDevices();
        // The starting position gets its own frame, so the next delta holds only the moves: 3 + 2
        // and 1 + 1 give (5, 2).
        devices.SetMousePosition(new Vector2(100, 50));
        host.Step();
        devices.MoveMouse(new Vector2(3, 1));
        devices.MoveMouse(new Vector2(2, 1)); // same frame: they add up
        host.Step();
        // Read before the next step, which sets the delta back to zero.
        var afterMove = (input.Mouse.Position, input.Mouse.Delta);
        host.Step();

        Assert.Equal((new Vector2(105, 52), new Vector2(5, 2)), afterMove);
        Assert.Equal(new Vector2(105, 52), input.Mouse.Position);
        Assert.Equal(Vector2.Zero, input.Mouse.Delta);
    }

    [Fact]
    public void Gamepad_ControlTouched_ConnectsAndReportsButtonsAndTriggers()
    {
        var input = InputSystem.Current;
        var devices = input.UseVirtualDevices();
        // A step with nothing touched shows that virtual devices alone do not connect a pad.
        host.Step();
        Assert.False(input.Gamepad.Connected);

        devices.Press(GamepadButton.South);
        devices.SetTrigger(GamepadTrigger.Left, 0.3f);
        host.Step();

        Assert.True(input.Gamepad.Connected);
        Assert.True(input.Gamepad.WasPressedThisFrame(GamepadButton.South));
        Assert.Equal(0.3f, input.Gamepad.LeftTrigger);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]     // inside the dead zone
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.575f, 0f, -0.5f)] // (0.575 - 0.15) / 0.85 = 0.5
    [InlineData(2f, 0f, 1f, 0f)]        // over-range is capped
    public void DeadZone_StickReading_ZeroInsideRescaledOutside(float x, float y, float ex, float ey)
    {
        var v = RaylibInputSource.ApplyDeadZone(new Vector2(x, y), 0.15f);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }
    [Theory]
    [InlineData(new[] { Key.W }, true)]
    [InlineData(new[] { Key.Enter }, true)]
    [InlineData(new[] { Key.F12 }, false)]                 // the screenshot key
    [InlineData(new[] { Key.F11 }, false)]                 // full screen
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, false)]  // full screen too
    public void DeviceKeyPressed_TheWindowsOwnKeysDoNotCount(Key[] keys, bool counts)
    {
        var input = InputSystem.Current;
        var devices = input.UseVirtualDevices();
        host.Step();
        // The whole chord goes down before one step, so Alt and Enter arrive on the same frame;
        // Enter alone would count.
        foreach (var k in keys) devices.Press(k);
        host.Step();
        Assert.Equal(counts, input.DeviceKeyOrPadPressedThisFrame());
    }
}
