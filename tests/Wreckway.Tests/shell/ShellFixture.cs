using UEngine;
using Wreckway.Engine;

namespace GameTests.Shell;

/// <summary>The real game booted headless at 30 frames a second (the game manager brings its own hub).</summary>
public class ShellFixture : GameFixture
{
    public ShellFixture() : base(1f / 30f, withHub: false) { }

    public void Boot() => Engine.Scenes.LoadScene(ShellScenes.LauncherIndex);

    public static LoadingPanel? Loading => UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top);

    /// <summary>Runs until the loading screen's start button shows, then presses it and runs until the menu is open.</summary>
    public void EnterMenu()
    {
        if (!Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10)) throw new TimeoutException("no start button");
        Loading!.startBtn!.onClick.Invoke();
        if (!Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10)) throw new TimeoutException("no main menu");
    }
}
