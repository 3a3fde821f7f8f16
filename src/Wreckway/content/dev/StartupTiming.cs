using System.Diagnostics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Measures start-up for developers (`--dev startup-timing`): seconds from process start to the
/// loading screen's first drawn frame and to the menu scene being in (the start button is
/// pressed as soon as it shows), printed as one line, then quits.
/// </summary>
public sealed class StartupTiming : Component
{
    double loadingFrame = -1;
    bool pressed;

    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    protected override void LateUpdate()
    {
        var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
        // LateUpdate runs just before the frame is drawn: the first one with the panel is its first frame.
        if (loadingFrame < 0 && loading is not null) loadingFrame = SinceProcessStart();
        if (!pressed && loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy)
        {
            pressed = true;
            start.onClick.Invoke();
        }
        if (pressed && Engine.Current.ActiveScene.Name == "Menu")
        {
            Log.Info($"startup: loading screen first frame {loadingFrame:F3} s, menu scene in {SinceProcessStart():F3} s");
            Platform.Quit();
        }
    }
}
