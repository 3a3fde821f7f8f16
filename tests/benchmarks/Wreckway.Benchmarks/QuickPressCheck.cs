/*
 * Injects fake mouse and key events through its own X connection and checks what raylib and the
 * engine's input make of them. Run opens that connection, then calls Taps, which drives a window
 * frame by frame and inspects the press and release edges, and Screenshots, which lets a
 * WindowedHost run and counts the saved files. Check collects failures in a shared list that
 * decides the exit code: 0 for none, 1 for some, 2 when no display could be opened.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Wreckway.Engine;

/// <summary>
/// Not a speed figure: real X events into a real window (run alone under xvfb-run, nothing else on the
/// display). A click and key taps whose press and release both land between two frames must still be
/// presses, and F12 tapped once in each of five frames must save five pictures. `quick-press`.
/// </summary>
internal static class QuickPressCheck
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// These are keysyms; the fake events need keycodes, which depend on the server's keyboard
    /// mapping and are looked up at run time.
    /// </summary>
    const nint XK_F12 = 0xFFC9, XK_w = 0x0077;
    static readonly List<string> failures = new();

    static void Check(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok    " : "FAILED") + " " + what);
        if (!ok) failures.Add(what);
    }

    /// <summary>
    /// Press and release go out with no delay between them. They may wait in the connection's
    /// buffer, so the caller must follow with XSync before the next frame.
    /// </summary>
    static void Tap(nint x, uint key)
    {
        XTestFakeKeyEvent(x, key, 1, 0);
        XTestFakeKeyEvent(x, key, 0, 0);
    }

    public static int Run(string[] args)
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        nint x = XOpenDisplay(0);
        if (x == 0) { Console.WriteLine("quick-press: no X display (run under xvfb-run)"); return 2; }
        try
        {
            Taps(x);
            Screenshots(x);
        }
        finally { XCloseDisplay(x); }
        Console.WriteLine(failures.Count == 0 ? "quick-press: all presses seen" : $"quick-press: {failures.Count} check(s) failed");
        return failures.Count == 0 ? 0 : 1;
    }

    static void Frame(HeadlessHost host)
    {
        Raylib.BeginDrawing();
        Raylib.EndDrawing(); // raylib reads the window's events here
        // Comes after the event poll, so that this frame covers the events just read, and before
        // Step, which runs the game on them.
        RaylibFrameInput.BeginFrame();
        host.Step();
    }

    static void Taps(nint x)
    {
        using var host = new HeadlessHost();
        var input = InputSystem.Current;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "quick presses");
        try
        {
            Platform.NotifyWindowOpened();
            for (int i = 0; i < 5; i++) Frame(host);
            var at = Raylib.GetWindowPosition();
            // The position is absolute on the screen, and -1 means the screen the pointer is on. A
            // click goes to the window under the pointer, so it must rest inside this one first.
            XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
            XSync(x, 0);
            for (int i = 0; i < 3; i++) Frame(host);

            uint f12 = XKeysymToKeycode(x, XK_F12), w = XKeysymToKeycode(x, XK_w);
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            Tap(x, f12);
            Tap(x, w);
            // Returns once the server has handled all the events above, so both halves of every
            // tap are waiting when the single Frame below polls.
            XSync(x, 0);
            Frame(host);
            // Proves the case is the intended one: if the button still read as down, the release
            // would have missed this frame and the checks below would not be testing a quick
            // press.
            Check(!Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), "raylib alone sees the button up again at the frame");
            Check(RaylibFrameInput.CountsMousePresses, "the button callback is in place");
            Check(RaylibFrameInput.ButtonPresses(0) == 1, "one click counted");
            Check(input.Mouse.WasPressedThisFrame(Wreckway.Engine.MouseButton.Left), "the click is a press edge of the mouse");
            Check(RaylibFrameInput.KeyPresses(KeyboardKey.F12) == 1, "one F12 press counted");
            Check(input.Keyboard.WasPressedThisFrame(Key.W), "the W tap is a press edge of the keyboard");
            // A tap squeezed into one frame is spread over two: the press edge shows in the first,
            // the release edge in this one, with no new events sent.
            Frame(host);
            Check(input.Keyboard.WasReleasedThisFrame(Key.W), "and a release edge on the next frame");
            Check(input.Mouse.WasReleasedThisFrame(Wreckway.Engine.MouseButton.Left), "the click's release edge on the next frame");
        }
        finally
        {
            RaylibFrameInput.WindowClosed();
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
    }

    static void Screenshots(nint x)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckway-shots-" + Environment.ProcessId);
        // Set before the host exists so that its pictures land in this per-process folder, where
        // the count below sees no others; the finally block undoes it.
        PersistentData.Override(dir);
        try
        {
            using var host = new WindowedHost(new WindowedHostOptions { Width = 320, Height = 240, MaxFrames = 14, FixedTimeStep = true });
            uint f12 = XKeysymToKeycode(x, XK_F12);
            host.FrameDrawn += h =>
            {
                if (h.FramesDrawn == 2)
                {
                    var at = Raylib.GetWindowPosition();
                    XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
                }
                // Frames 5 to 9 give five taps, and the limit of 14 frames leaves some over for
                // the last picture to be taken.
                if (h.FramesDrawn is >= 5 and <= 9) Tap(x, f12); // one tap between each of five frames
                XSync(x, 0);
            };
            host.Run();
            int shots = Directory.GetFiles(Path.Combine(dir, "screenshots"), "screenshot-*.png").Length;
            Check(shots == 5, $"five F12 taps saved {shots} picture(s)");
        }
        finally
        {
            PersistentData.Override(null);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_QuickPress() => Program.Add("quick-press", QuickPressCheck.Run);
}
