using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at the start-up for developers: saves a screenshot of the loading screen
/// once its start button shows, presses it, saves one of the main menu over the showroom a
/// little later, and quits. `--dev shell-tour <folder>`.
/// </summary>
public sealed class ShellTour : Component
{
    public string folder = ".";
    int step;
    double at;

    protected override void Update()
    {
        switch (step)
        {
            case 0:
                var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
                if (loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy)
                {
                    WindowedHost.Capture(Path.Combine(folder, "loading.png"));
                    at = Time.RealTime + 0.3;
                    step = 1;
                }
                break;
            case 1:
                if (Time.RealTime < at) break;
                UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn?.onClick.Invoke();
                step = 2;
                break;
            case 2:
                if (UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is null) break;
                at = Time.RealTime + 3.0;
                step = 3;
                break;
            case 3:
                if (Time.RealTime < at) break;
                WindowedHost.Capture(Path.Combine(folder, "menu.png"));
                at = Time.RealTime + 0.3;
                step = 4;
                break;
            case 4:
                if (Time.RealTime >= at) Platform.Quit();
                break;
        }
    }
}
