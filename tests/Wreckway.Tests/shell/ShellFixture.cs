using UEngine;
using Wreckway.Engine;

namespace GameTests.Shell;

/// <summary>The real game booted headless at 30 frames a second (the game manager brings its own hub).</summary>
public class ShellFixture : GameFixture
{
    public ShellFixture() : base(1f / 30f, withHub: false) => UiSystem.Current.Pointer = Pointer;

    /// <summary>The mouse, scripted.</summary>
    public VirtualPointer Pointer { get; } = new();

    /// <summary>Moves the pointer onto the middle of a widget and clicks the left button, over two frames.</summary>
    public void Click(Component widget)
    {
        var r = ((RectTransform)widget.Transform).WorldRect;
        Pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Host.Step();
        Pointer.SetButton(0, true);
        Host.Step();
        Pointer.SetButton(0, false);
        Host.Step();
    }

    public void Boot() => Engine.Scenes.LoadScene(ShellScenes.LauncherIndex);

    public static LoadingPanel? Loading => UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top);

    /// <summary>Runs until the loading screen's start button shows, then presses it and runs until the menu is open.</summary>
    public void EnterMenu()
    {
        if (!Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10)) throw new TimeoutException("no start button");
        Click(Loading!.startBtn!);
        if (!Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10)) throw new TimeoutException("no main menu");
    }

    /// <summary>
    /// A fresh profile is greeted by the newcomer gift on the menu: puts it away as its back button does
    /// (the loading screen is still fading over it for a second, so a click would land there).
    /// </summary>
    public void DismissNewcomerGift()
    {
        if (!Host.RunUntil(() => UIManager.Instance.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is not null, 2)) return;
        UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide();
        // It leaves with its closing animation: gone only when its object is.
        if (!Host.RunUntil(() => GameObject.Find(nameof(NewGuestPanel)) is null, 5)) throw new TimeoutException("the newcomer gift stays");
    }
}
