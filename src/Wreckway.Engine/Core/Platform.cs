namespace Wreckway.Engine;

/// <summary>
/// Whether a native window (and with it raylib) is available. Only the windowed host opens
/// one; modules that need raylib (renderer, text, audio device, input devices) wait for
/// <see cref="WindowOpened"/> and must never call raylib while <see cref="HasWindow"/> is false.
/// </summary>
public static class Platform
{
    public static bool HasWindow { get; private set; }

    /// <summary>Raised on the main thread right after the window (and its GL context) is up.</summary>
    public static event Action? WindowOpened;

    /// <summary>Raised on the main thread just before the window closes.</summary>
    public static event Action? WindowClosing;

    /// <summary>
    /// True from the opening of a window whose host announces its first frame
    /// (<see cref="NotifyFirstFrameShown"/>) until that frame is on screen. Work the first frame does
    /// not need (opening the sound device) waits for it, so the window shows something the sooner.
    /// </summary>
    public static bool FirstFramePending { get; private set; }

    /// <summary>Raised on the main thread once the window's first frame is on screen.</summary>
    public static event Action? FirstFrameShown;

    /// <summary>Set by the windowed host only; <paramref name="announcesFirstFrame"/>: it will call <see cref="NotifyFirstFrameShown"/>.</summary>
    public static void NotifyWindowOpened(bool announcesFirstFrame = false)
    {
        HasWindow = true;
        FirstFramePending = announcesFirstFrame;
        WindowOpened?.Invoke();
    }

    /// <summary>The windowed host's first frame has been presented.</summary>
    public static void NotifyFirstFrameShown()
    {
        if (!FirstFramePending) return;
        FirstFramePending = false;
        FirstFrameShown?.Invoke();
    }

    public static void NotifyWindowClosing()
    {
        WindowClosing?.Invoke();
        HasWindow = false;
        FirstFramePending = false;
    }

    /// <summary>Asks the host to end the program at the end of this frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested { get; internal set; }

    /// <summary>The size of the drawing surface in pixels (the host keeps it current; 1920x1080 headless).</summary>
    public static int ScreenWidth { get; set; } = 1920;
    public static int ScreenHeight { get; set; } = 1080;
}

/// <summary>A piece of text on screen that services can write to (balance labels and the like).</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
