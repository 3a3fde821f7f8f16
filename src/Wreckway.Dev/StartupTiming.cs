using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Measures start-up for developers (`--dev startup-timing`): seconds from process start to the
/// loading screen's first frame on screen (its buffers swapped) and to the menu scene being in
/// (the start button is pressed as soon as it shows), printed as one line with where the first
/// frame's time went and when the button was pressed, then quits (saying when it asked to, so the
/// time the exit takes can be told from outside). With <see cref="shots"/> it saves the first few
/// frames as they are presented (frame-1.png ...), which slows them: look, do not time.
/// </summary>
public sealed class StartupTiming : Component
{
    // Clock readings (local time, as the process start is given); turned into seconds since the start
    // only at the end: asking the system when the process started takes milliseconds of its own,
    // which the first frame should not wait for.
    DateTime windowOpen, contentIn, firstUpdate, loadingShown, loadingPresented, pressedAt;
    bool pressed;

    /// <summary>Where to save the first frames (none: no pictures).</summary>
    public string? shots;

    /// <summary>How many of the first frames <see cref="shots"/> keeps.</summary>
    public const int FramesShot = 4;

    static double Since(DateTime processStart, DateTime t) => t == default ? -1 : (t - processStart).TotalSeconds;

    protected override void Awake()
    {
        // Added right after the game's content is registered, inside the host's setup.
        contentIn = DateTime.Now;
        if (WindowedHost.Running is not { } host) return;
        windowOpen = host.WindowOpenedAt;
        host.FramePresented += OnPresented;
    }

    protected override void Start()
    {
        // Start runs in the first frame, before it is drawn.
        if (shots is null || WindowedHost.Running is not { } host) return;
        // Each picture is read back at the end of its frame's drawing, just before that frame is presented.
        WindowedHost.Capture(Path.Combine(shots, "frame-1.png"));
        host.FramePresented += h =>
        {
            if (h.FramesDrawn < FramesShot) WindowedHost.Capture(Path.Combine(shots, $"frame-{h.FramesDrawn + 1}.png"));
        };
    }

    void OnPresented(WindowedHost host)
    {
        if (loadingShown == default || loadingPresented != default) return;
        loadingPresented = DateTime.Now;
        host.FramePresented -= OnPresented;
    }

    protected override void LateUpdate()
    {
        if (firstUpdate == default) firstUpdate = DateTime.Now;
        var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
        // LateUpdate runs just before the frame is drawn: the first one with the panel is its first frame.
        if (loadingShown == default && loading is not null) loadingShown = DateTime.Now;
        if (!pressed && loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy)
        {
            pressed = true;
            pressedAt = DateTime.Now;
            start.onClick.Invoke();
        }
        if (pressed && Engine.Current.ActiveScene.Name == "Menu")
        {
            var menuAt = DateTime.Now;
            var processStart = Process.GetCurrentProcess().StartTime;
            // Without a window to present in, the frame counts as shown once it is drawn.
            double shown = Since(processStart, loadingPresented != default ? loadingPresented : loadingShown);
            double menuIn = Since(processStart, menuAt), pressedS = Since(processStart, pressedAt);
            Log.Info($"startup: loading screen first frame {shown:F3} s, menu scene in {menuIn:F3} s"
                + $" (window open {Since(processStart, windowOpen):F3} s, content in {Since(processStart, contentIn):F3} s, first update done {Since(processStart, firstUpdate):F3} s, loading screen drawn {Since(processStart, loadingShown):F3} s)");
            Log.Info($"startup: start button pressed at {pressedS:F3} s, menu {menuIn - pressedS:F3} s after it; quit asked at {Since(processStart, DateTime.Now):F3} s");
            Platform.Quit();
        }
    }
}
