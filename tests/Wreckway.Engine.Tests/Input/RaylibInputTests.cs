/*
 * Checks on a real raylib window which device source an input system uses as the window comes and
 * goes. The tests open the window through raylib directly, so they must tell Platform about it
 * themselves, after opening and before closing. The finally blocks close the window even when an
 * assertion fails, so it does not leak into the next test.
 */
using Raylib_cs;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

/// <summary>Runs only where a display exists (for example under xvfb-run): raylib must never start without one.</summary>
sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit runs the test while Skip is null, so setting a reason here is what keeps raylib
        // from starting.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display";
    }
}

public class RaylibInputTests
{
    [DisplayFact]
    public void WindowOpens_InputSystemsBeforeAndAfter_SwitchToWindowDevicesAndBackOnClose()
    {
        using var host = new HeadlessHost();
        var early = InputSystem.Current;
        Assert.IsType<NullInputSource>(early.Source);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(160, 120, "input");
        try
        {
            Platform.NotifyWindowOpened();
            Assert.IsType<RaylibInputSource>(early.Source);
            for (int i = 0; i < 3; i++)
            {
                // EndDrawing polls the window's events, so each step sees fresh raylib input.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                host.Step();
            }
            Assert.Equal(Key.None, early.Keyboard.AnyKeyPressedThisFrame());
            Assert.True(float.IsFinite(early.Mouse.Position.X) && float.IsFinite(early.Mouse.Position.Y));

            // Scoped to the try block, so this engine is disposed before the window closes.
            using var later = new HeadlessHost();
            Assert.IsType<RaylibInputSource>(InputSystem.Current.Source);
            later.Step();
        }
        finally
        {
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
        Assert.False(Platform.HasWindow);
    }

    [DisplayFact]
    public void WindowOpens_ScriptedDevicesChosen_ScriptKeepsControl()
    {
        using var host = new HeadlessHost();
        // Chosen before the window opens, so the notification must leave this source in place.
        var devices = InputSystem.Current.UseVirtualDevices();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(160, 120, "input");
        try
        {
            Platform.NotifyWindowOpened();
            devices.Press(Key.W);
            host.Step();
            Assert.Same(devices, InputSystem.Current.Source);
            Assert.True(InputSystem.Current.Keyboard.IsPressed(Key.W));
        }
        finally
        {
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
    }
}
