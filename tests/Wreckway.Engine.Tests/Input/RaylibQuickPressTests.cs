using System.Runtime.InteropServices;
using Raylib_cs;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

/// <summary>
/// Real window, real X events: a click and key taps whose press and release both arrive between two
/// frames are still seen as presses (raylib alone keeps only the end state of the frame).
/// </summary>
public class RaylibQuickPressTests
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    const nint XK_F12 = 0xFFC9, XK_w = 0x0077;

    static void Frame(HeadlessHost host)
    {
        Raylib.BeginDrawing();
        Raylib.EndDrawing(); // raylib reads the window's events here
        RaylibFrameInput.BeginFrame();
        host.Step();
    }

    [DisplayFact]
    public void TapsShorterThanAFrame_AreSeenAsOnePressEach()
    {
        nint x = XOpenDisplay(0);
        if (x == 0) return; // a display variable without a reachable X server: nothing to drive
        using var host = new HeadlessHost();
        var input = InputSystem.Current;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "quick presses");
        try
        {
            Platform.NotifyWindowOpened();
            var at = Raylib.GetWindowPosition();
            for (int i = 0; i < 5; i++) Frame(host);
            XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
            XSync(x, 0);
            for (int i = 0; i < 3; i++) Frame(host);

            uint f12 = XKeysymToKeycode(x, XK_F12), w = XKeysymToKeycode(x, XK_w);
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            foreach (var key in new[] { f12, w })
            {
                XTestFakeKeyEvent(x, key, 1, 0);
                XTestFakeKeyEvent(x, key, 0, 0);
            }
            XSync(x, 0);
            Frame(host);

            Assert.False(Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), "the button is already up again at the frame");
            Assert.Equal(1, RaylibFrameInput.KeyPresses(KeyboardKey.F12));
            Assert.True(input.Keyboard.WasPressedThisFrame(Key.W));
            if (RaylibFrameInput.CountsMousePresses)
            {
                Assert.Equal(1, RaylibFrameInput.ButtonPresses(0));
                Assert.True(input.Mouse.WasPressedThisFrame(Wreckway.Engine.MouseButton.Left));
            }
            // the next frame: W's release shows, and another F12 tap is one more press
            XTestFakeKeyEvent(x, f12, 1, 0);
            XTestFakeKeyEvent(x, f12, 0, 0);
            XSync(x, 0);
            Frame(host);
            Assert.True(input.Keyboard.WasReleasedThisFrame(Key.W));
            if (RaylibFrameInput.CountsMousePresses) Assert.True(input.Mouse.WasReleasedThisFrame(Wreckway.Engine.MouseButton.Left));
            Assert.Equal(1, RaylibFrameInput.KeyPresses(KeyboardKey.F12));
            Frame(host);
            Assert.Equal(0, RaylibFrameInput.KeyPresses(KeyboardKey.F12));
            Assert.True(OperatingSystem.IsLinux() == RaylibFrameInput.CountsMousePresses, "on Linux the button callback is reached");
        }
        finally
        {
            RaylibFrameInput.WindowClosed();
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
            XCloseDisplay(x);
        }
    }

    [DisplayFact]
    public void ScreenshotKey_EachTapShorterThanAFrame_SavesOnePicture()
    {
        nint x = XOpenDisplay(0);
        if (x == 0) return;
        var dir = Path.Combine(Path.GetTempPath(), "wreckway-shots-" + Guid.NewGuid().ToString("N"));
        PersistentData.Override(dir);
        try
        {
            using var host = new WindowedHost(new WindowedHostOptions { Width = 320, Height = 240, MaxFrames = 14, FixedTimeStep = true });
            host.FrameDrawn += h =>
            {
                if (h.FramesDrawn == 2)
                {
                    var at = Raylib.GetWindowPosition();
                    XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
                }
                // one tap between each of these frames, each over before the next frame reads input
                if (h.FramesDrawn is >= 5 and <= 9)
                {
                    uint f12 = XKeysymToKeycode(x, XK_F12);
                    XTestFakeKeyEvent(x, f12, 1, 0);
                    XTestFakeKeyEvent(x, f12, 0, 0);
                }
                XSync(x, 0);
            };
            host.Run();
            var shots = Directory.GetFiles(Path.Combine(dir, "screenshots"), "screenshot-*.png");
            Assert.Equal(5, shots.Length);
        }
        finally
        {
            PersistentData.Override(null);
            XCloseDisplay(x);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
