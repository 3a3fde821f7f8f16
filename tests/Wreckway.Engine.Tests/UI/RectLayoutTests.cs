/*
 * Checks how anchors, pivot, size and scale become rectangles on screen, with y growing upwards
 * from the lower-left corner. The RectTransform tests build a parent and a child through
 * UiFixture.Rect, change a value and read the result with no Host.Step between, so positions must
 * be current as soon as they are read. The last two tests cover the canvas scale: first the
 * formula alone, then its effect on the root canvas after the screen changes size.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent 1000x500 centred on screen at (960, 540): its lower-left corner is at (460, 290).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 470f, 310f, 100f, 50f)]            // lower-left corner, pivot at its corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1350f, 730f, 100f, 50f)]         // upper-right, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 480f, 300f, 960f, 480f)]        // stretched with 20/10 margins
    [InlineData(0f, 0.5f, 0f, 0.5f, 2f / 3f, 0.5f, 250f, 0f, 300f, 80f, 510f, 500f, 300f, 80f)] // pivot off centre
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 60f, 460f, 290f, 1000f, 60f)]             // bottom strip
    public void Rect_AnchorsAndPivot_PlaceWorldRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(1000, 500));
        // The anchors give a reference box inside the parent; the size is added to that box's
        // size, and the position moves the pivot. For the case with the pivot off centre, the
        // anchor is at (460, 540), the pivot at 460 + 250 = 710, and the left edge at 710 - 2/3 *
        // 300 = 510; the lower edge is 540 - 40 = 500.
        var child = UiFixture.Rect("Child", parent, new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        var r = child.WorldRect;
        Assert.Equal(ex, r.X, 3);
        Assert.Equal(ey, r.Y, 3);
        Assert.Equal(ew, r.Width, 3);
        Assert.Equal(eh, r.Height, 3);
    }

    [Fact]
    public void Rect_ParentResized_StretchedChildFollowsAndCornerChildMoves()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 200));
        var fill = UiFixture.Rect("Fill", parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        var corner = UiFixture.Rect("Corner", parent, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        // The parent keeps its centre at (500, 500), so it now spans 300 to 700 and 450 to 550.
        // Fill keeps 10 free on each side, which gives (310, 460) and 380x80, and Corner follows
        // the upper-right corner to (700, 550).
        parent.SizeDelta = new Vector2(400, 100);
        Assert.Equal(new UiRect(310, 460, 380, 80), fill.WorldRect);
        Assert.Equal(new Vector2(700, 550), new Vector2(corner.Position.X, corner.Position.Y));
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition); // the layout value is kept
    }

    [Fact]
    public void Rect_ReparentedKeepingLocalValues_KeepsAnchoredLayout()
    {
        using var f = new UiFixture();
        var a = UiFixture.Rect("A", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200));
        var b = UiFixture.Rect("B", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(1200, 700), new Vector2(600, 400));
        var item = UiFixture.Rect("Item", a, new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -50), new Vector2(40, 40));
        // With false the layout values are kept and the world position changes. B's upper-left
        // corner is (900, 900), so the item's centre goes to (950, 850) and its lower-left corner
        // to (930, 830).
        item.SetParent(b, false);
        Assert.Equal(new Vector2(50, -50), item.AnchoredPosition);
        Assert.Equal(new UiRect(900 + 30, 900 - 70, 40, 40), item.WorldRect);
    }

    [Fact]
    public void Rect_LocalPositionSetDirectly_ReadBackAsAnchoredPosition()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 200));
        var child = UiFixture.Rect("Child", parent, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));
        child.LocalPosition = new Vector3(-50, -60, 0); // the parent's lower-left corner is at (-100, -100) from its pivot
        // The anchored position is measured from the anchor, not from the parent's pivot: -50 +
        // 100 = 50 and -60 + 100 = 40.
        Assert.Equal(new Vector2(50, 40), child.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointToLocalPoint_ScaledAndRotatedRect_InvertsTheTransform()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("R", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(800, 400), new Vector2(100, 100));
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        // The point lies 40 above the pivot at (800, 400). Undoing the quarter turn makes that 40
        // along local x, and undoing the scale of 2 leaves 20.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(800, 440), null, out var local));
        Assert.Equal(20f, local.X, 3); // local +x points up the screen after a quarter turn
        Assert.Equal(0f, local.Y, 3);
        // A scale of zero squeezes the whole rectangle into one point and cannot be inverted, so
        // the call must report failure instead of returning a position.
        rt.LocalScale = Vector3.Zero;
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(800, 440), null, out _));
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0.5f, 1.41421354f)] // geometric mean of 2 and 1
    public void CanvasScaler_ScreenSize_ScaleFollowsWidthHeightBlend(int w, int h, float match, float expected)
    {
        using var f = new UiFixture();
        var s = f.Root.GetComponent<CanvasScaler>()!;
        s.MatchWidthOrHeight = match;
        // The width ratio to 1920 and the height ratio to 1080 are blended as powers: match 0
        // takes the width alone, 1 the height alone. For 3840x1080 at 0.5 this is the square root
        // of 2 * 1, about 1.414, where a plain average would give 1.5.
        Assert.Equal(expected, s.ScaleFor(w, h), 4);
    }

    [Fact]
    public void RootCanvas_ScreenResized_CoversScreenInReferenceUnits()
    {
        using var f = new UiFixture();
        Platform.ScreenWidth = 1280;
        Platform.ScreenHeight = 720;
        f.Host.Step();
        var rt = f.Root.RectTransform;
        // Both screen ratios are 2/3, so the canvas stays 1920x1080 in its own units while its
        // world rectangle is the 1280x720 screen.
        Assert.Equal(new Vector2(1920, 1080), rt.Rect.Size);
        Assert.Equal(new UiRect(0, 0, 1280, 720), rt.WorldRect);
    }
}
