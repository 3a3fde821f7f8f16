using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at mission select (`--dev mission-tour folder`): from the menu it opens 关卡模式,
/// saves the carousel, drags it one card on and saves it again, then starts the first level and saves
/// the level once it is in, and quits.
/// </summary>
public sealed class MissionTour : Component
{
    public string folder = ".";
    bool started;

    protected override void Update()
    {
        if (started || DevScripts.ShownStartButton() is not { } start) return;
        started = true;
        _ = Tour(start);
    }

    async Task Tour(Button start)
    {
        try
        {
            start.onClick.Invoke();
            while (UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not { } main) await TaskUtil.WaitForSecond(0.1f);
            await TaskUtil.WaitForSecond(1f);
            UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!.onClick.Invoke();
            await TaskUtil.WaitForSecond(1.5f);
            await Shot("missions.png");
            var panel = UIManager.Instance.TryGetPanel<MissionPanel>(UILayerType.Normal)!;
            var content = panel.mapContent!;
            for (int i = 0; i < 10; i++)
            {
                content.AnchoredPosition -= new Vector2(51, 0);
                panel.infinityLayout!.OnScroll(Vector2.Zero);
                await TaskUtil.WaitForSecond(0.03f);
            }
            await TaskUtil.WaitForSecond(1.2f);
            await Shot("missions-scrolled.png");
            panel.OnCard(0);
            LoadingPanel? loading = null;
            while ((loading = UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top)) is null || loading.startBtn?.GameObject.ActiveInHierarchy != true)
                await TaskUtil.WaitForSecond(0.1f);
            loading.startBtn!.onClick.Invoke();
            while (LevelManager.Instance.CurrentScene == ShellScenes.MenuIndex) await TaskUtil.WaitForSecond(0.1f);
            await TaskUtil.WaitForSecond(1f);
            await Shot("level-started.png");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Platform.Quit();
    }

    /// <summary>Saves the next frame drawn, then lets a few frames pass before the tour goes on.</summary>
    async Task Shot(string name)
    {
        WindowedHost.Capture(Path.Combine(folder, name));
        await TaskUtil.WaitForSecond(0.2f);
    }
}
