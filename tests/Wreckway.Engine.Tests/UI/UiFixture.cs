/*
 * Gives the UI tests a running headless engine, a root canvas, and helpers to place widgets and
 * play pointer input. The constructor sets the static screen size, builds the canvas, hooks in the
 * scripted pointer and runs one frame, so a test starts from a UI that has already been stepped.
 * Pointer helpers change the pointer and then step the host, so widgets have reacted by the time
 * the call returns. The fixture must be disposed, because the screen size outlives it.
 */
using System.Numerics;
using Wreckway.Engine;

namespace Wreckway.Engine.Tests.UI;

/// <summary>A headless engine with a 1920x1080 screen, a root canvas and a scripted pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the static
    /// UiSystem.Current is used there.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly VirtualPointer Pointer = new();
    public readonly Canvas Root;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        var go = GameObject.Create<RectTransform>("Canvas");
        Root = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        UiSystem.Current.Pointer = Pointer;
        Host.Step();
    }

    /// <summary>
    /// With equal anchors, pos is measured from that anchor to the pivot and size is the real size.
    /// With anchors from zero to one, a zero size fills the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).Transform;
        rt.Place(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    /// <summary>A solid image centred at a screen point.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var rt = Rect(name, parent ?? Root.Transform, Vector2.Zero, Vector2.Zero, center, size);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>A canvas of its own on a sorting layer, covering the screen, with a full-screen image.</summary>
    public Image Panel(string name, string layer, int order)
    {
        var rt = Rect(name, Root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var c = rt.GameObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingLayerName = layer;
        c.SortingOrder = order;
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Each change gets a frame of its own, so a press and its release are never folded into one
    /// step.
    /// </summary>
    public void MoveTo(Vector2 p) { Pointer.Position = p; Host.Step(); }
    public void Down() { Pointer.SetButton(0, true); Host.Step(); }
    public void Up() { Pointer.SetButton(0, false); Host.Step(); }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Down();
        Up();
    }

    public void Dispose()
    {
        // The screen size is static, so it returns to the default for the next test.
        Host.Dispose();
        Platform.ScreenWidth = 1920;
        Platform.ScreenHeight = 1080;
    }
}
