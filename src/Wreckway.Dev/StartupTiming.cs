using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Measures start-up for developers (`--dev startup-timing`): seconds from process start to the
/// loading screen's first frame on screen (its buffers swapped) and to the menu scene being in
/// (the start button is pressed as soon as it shows), printed as one line with where the first
/// frame's time went and when the button was pressed, then quits (saying when it asked to, so the
/// time the exit takes can be told from outside).
/// </summary>
public sealed class StartupTiming : Component
{
    double windowOpen = -1, contentIn = -1, firstUpdate = -1, loadingShown = -1, loadingPresented = -1, pressedAt = -1;
    bool pressed;

    static readonly DateTime processStart = Process.GetCurrentProcess().StartTime;

    static double Since(DateTime t) => (t - processStart).TotalSeconds;
    static double SinceProcessStart() => Since(DateTime.Now);

    protected override void Awake()
    {
        // Added right after the game's content is registered, inside the host's setup.
        contentIn = SinceProcessStart();
        if (WindowedHost.Running is not { } host) return;
        windowOpen = Since(host.WindowOpenedAt);
        host.FramePresented += OnPresented;
    }

    void OnPresented(WindowedHost host)
    {
        if (loadingShown < 0 || loadingPresented >= 0) return;
        loadingPresented = SinceProcessStart();
        host.FramePresented -= OnPresented;
    }

    protected override void LateUpdate()
    {
        if (firstUpdate < 0) firstUpdate = SinceProcessStart();
        var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
        // LateUpdate runs just before the frame is drawn: the first one with the panel is its first frame.
        if (loadingShown < 0 && loading is not null) loadingShown = SinceProcessStart();
        if (!pressed && loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy)
        {
            pressed = true;
            pressedAt = SinceProcessStart();
            start.onClick.Invoke();
        }
        if (pressed && Engine.Current.ActiveScene.Name == "Menu")
        {
            // Without a window to present in, the frame counts as shown once it is drawn.
            double shown = loadingPresented >= 0 ? loadingPresented : loadingShown;
            double menuIn = SinceProcessStart();
            Log.Info($"startup: loading screen first frame {shown:F3} s, menu scene in {menuIn:F3} s"
                + $" (window open {windowOpen:F3} s, content in {contentIn:F3} s, first update done {firstUpdate:F3} s, loading screen drawn {loadingShown:F3} s)");
            Log.Info($"startup: start button pressed at {pressedAt:F3} s, menu {menuIn - pressedAt:F3} s after it; quit asked at {SinceProcessStart():F3} s");
            Platform.Quit();
        }
    }
}
