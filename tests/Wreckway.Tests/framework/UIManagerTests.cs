/*
 * Tests how UIManager opens, finds, pops and sizes panels, and how TweenUtil animates a pressed
 * image. Panel types are registered with the engine first, then opened by type on a layer with an
 * order inside it. Popping takes a panel off its layer's list, while hiding leads to its
 * destruction on a following frame, so tests step the host between the two states. The screen size
 * is global and is put back after each test.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests;

/// <summary>A panel that counts how often it was shown.</summary>
public sealed class CountingPanel : BasePanel
{
    public int shows;
    public override void Show() { base.Show(); shows++; }
}

public sealed class OtherPanel : BasePanel { }

public class UIManagerTests : GameFixture
{
    public UIManagerTests()
    {
        // Both types must be registered before any test opens them; Fill supplies their content.
        foreach (var register in new Action[] { () => UiBuild.RegisterPanel<CountingPanel>(Engine, Fill), () => UiBuild.RegisterPanel<OtherPanel>(Engine, Fill) })
            register();
        UiSystem.Current.Pointer = new VirtualPointer();
    }

    /// <summary>
    /// The image covers the whole panel, giving raycasts something to hit at any point inside it.
    /// </summary>
    static void Fill(BasePanel p, RectTransform root) => UiBuild.Image(UiBuild.Stretch(root, "Back"), UiStyle.Paper);

    public override void Dispose()
    {
        // Some tests change the screen size, and the tests that follow rely on 1920 × 1080, for
        // example when they raycast at its centre.
        Platform.ScreenWidth = 1920;
        Platform.ScreenHeight = 1080;
        base.Dispose();
    }

    [Fact]
    public void TryOpenPanel_Twice_GivesOnePanelShownOnce()
    {
        var a = UIManager.Instance.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        // Asks for order 3 on purpose: the panel that is already open is returned as it is,
        // without being shown again or moved.
        var b = UIManager.Instance.TryOpenPanel<CountingPanel>(UILayerType.Normal, 3);
        Assert.Same(a, b);
        Assert.Equal(1, a.shows);
        Assert.Equal(0, a.GetComponent<Canvas>()!.SortingOrder); // the second call changes nothing
        Assert.Same(UIManager.Instance.root.Transform, a.Transform.Parent);
    }

    [Fact]
    public void PopPanel_OfATypeNotOpen_GivesNone()
    {
        UIManager.Instance.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        Assert.Null(UIManager.Instance.PopPanel<OtherPanel>(UILayerType.Normal));
        Assert.Null(UIManager.Instance.PopPanel<CountingPanel>(UILayerType.Top)); // open, but on another layer
    }

    [Fact]
    public void PopThenHide_OrHiddenAndDestroyed_NextOpenMakesANewPanel()
    {
        var ui = UIManager.Instance;
        var first = ui.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        // Once popped, the panel is off the list, so the next open builds a new one while the old
        // one is destroyed by the step below.
        ui.PopPanel<CountingPanel>(UILayerType.Normal)!.Hide();
        Host.Step();
        var second = ui.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);

        second.Hide(); // hidden without popping: listed until destroyed, then absent
        Assert.Same(second, ui.TryGetPanel<CountingPanel>(UILayerType.Normal));
        Host.Step();
        Assert.Null(ui.TryGetPanel<CountingPanel>(UILayerType.Normal));
        var third = ui.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        Assert.False(third.IsDestroyed);
        Assert.Equal(1, third.shows);
    }

    /// <summary>
    /// The cases show that the layer outweighs the order: ToolTip at 0 beats Top at 50, and Normal
    /// at 0 beats GamePlay at 9. The order decides only within one layer, as with 3 against 0.
    /// </summary>
    [Theory]
    [InlineData(UILayerType.ToolTip, 0, UILayerType.Top, 50)]
    [InlineData(UILayerType.Normal, 3, UILayerType.Normal, 0)]
    [InlineData(UILayerType.Normal, 0, UILayerType.GamePlay, 9)]
    public void Panels_LayerThenOrder_DecideWhichIsInFront(UILayerType frontLayer, int frontOrder, UILayerType backLayer, int backOrder)
    {
        var ui = UIManager.Instance;
        // The front one is opened first, so opening order cannot be what puts it in front.
        var front = ui.PushPanel<CountingPanel>(frontLayer, frontOrder);
        var back = ui.PushPanel<OtherPanel>(backLayer, backOrder);
        Host.Step();
        var order = UiSystem.Current.CanvasesInDrawOrder.ToList();
        // Canvases drawn later lie on top, so the front panel needs the higher index. The raycast
        // then checks that input agrees with the drawing.
        Assert.True(order.IndexOf(front.GetComponent<Canvas>()!) > order.IndexOf(back.GetComponent<Canvas>()!));
        Assert.True(UiSystem.Current.Raycast(new Vector2(960, 540))!.Transform.IsChildOf(front.Transform));
    }

    [Fact]
    public void Panel_On2400x1080Display_IsStretchedAcross()
    {
        Platform.ScreenWidth = 2400;
        Platform.ScreenHeight = 1080;
        var p = UIManager.Instance.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        var rt = (RectTransform)p.Transform;
        // Width and height are scaled separately: 2400 / 1920 = 1.25 and 1080 / 1080 = 1. The
        // panel is placed by its middle, at half of each screen dimension.
        Assert.Equal(new Vector3(1.25f, 1f, 1f), rt.LocalScale);
        Assert.Equal(new Vector2(1200, 540), rt.AnchoredPosition);
        Host.Step();
        Assert.Equal(new UiRect(0, 0, 2400, 1080), rt.WorldRect); // covers the whole screen
    }

    [Fact]
    public void ResetResolutin_AfterDisplayChange_ResizesOpenPanelsAndLogsThem()
    {
        var p = UIManager.Instance.TryOpenPanel<CountingPanel>(UILayerType.Normal, 0);
        Platform.ScreenWidth = 1280;
        Platform.ScreenHeight = 720;
        UIManager.Instance.ResetResolutin();
        // Both axes shrink by 1280 / 1920 = 720 / 1080 = 2/3. The panel was already open, so the
        // new size comes from ResetResolutin and not from opening.
        Assert.Equal(new Vector3(2f / 3f, 2f / 3f, 1f), p.Transform.LocalScale);
        Assert.Contains("CountingPanel", Logged);
    }

    [Fact]
    public void UIRoot_SurvivesSceneLoads_WithItsCamera()
    {
        var ui = UIManager.Instance;
        Assert.Equal("UICamera", ui.UICamera!.Name);
        Assert.Equal(new Vector2(1920, 1080), ui.Scaler.ReferenceResolution);
        // The root sits in the persistent scene, so loading another scene does not take the panels
        // or the camera away.
        Assert.True(ui.root.GameObject.Scene.IsPersistent);
    }
}

/// <summary>
/// Presses and releases a virtual pointer over an image and checks its scale after each tween,
/// including a release that interrupts the press.
/// </summary>
public class TweenUtilTests : GameFixture
{
    [Fact]
    public void ImageTween_PressAndRelease_ShrinksThenRestores_FinishingTheRunningTweenFirst()
    {
        // The pointer rests on the centre of the 200 × 200 picture, so button changes alone are
        // enough to press it.
        var pointer = new VirtualPointer { Position = new Vector2(960, 540) };
        UiSystem.Current.Pointer = pointer;
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var rt = UiBuild.Rect(canvas.Transform, "Pic", Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(200, 200));
        var img = UiBuild.Image(rt, UiColor.White);
        TweenUtil.ImageTween(img, new Vector2(0.9f, 0.9f), 0.1f);
        Host.Step();

        pointer.SetButton(0, true);
        Host.Step();
        Host.RunSeconds(0.1);
        // The target scale is two-dimensional, which leaves z at 0 after the press; the release
        // brings all three axes back to 1.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0f), rt.LocalScale);

        pointer.SetButton(0, false);
        Host.Step();
        Host.RunSeconds(0.1);
        Assert.Equal(Vector3.One, rt.LocalScale);

        // Released halfway through the press: the press jumps to its end, then the release runs from there.
        pointer.SetButton(0, true);
        Host.Step();
        // Runs only part of the 0.1 s press, so the release arrives while that tween is still
        // going.
        Host.Frames(3);
        pointer.SetButton(0, false);
        Host.Step();
        Host.Step();
        float first = rt.LocalScale.X;
        Assert.InRange(first, 0.9f, 0.97f); // one frame of the release from 0.9
        Host.RunSeconds(0.1);
        // Full size is reached again, so being cut short did not leave the picture shrunk.
        Assert.Equal(Vector3.One, rt.LocalScale);
    }
}
