/*
 * Covers two things: how a ScrollRect moves its content under drag, flick and wheel, and what
 * geometry images add to the draw list. The scroll tests share one list layout, drive the pointer
 * and let frames run so that spring and inertia can play out. The drawing tests mostly set up one
 * image, call BuildDrawList and measure its vertices, which come in groups of four per quad. The
 * last test checks that steady frames and draw list builds allocate no managed memory.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class ScrollRectTests
{
    static readonly Vector2 Mid = new(960, 540);

    /// <summary>A 400x300 view with a 400x1000 vertical list whose top sits at the view's top.</summary>
    static (ScrollRect scroll, RectTransform content) List(UiFixture f)
    {
        var view = f.Box("View", Mid, new Vector2(400, 300));
        view.GameObject.AddComponent<RectMask>();
        // Anchored along the view's top edge with the pivot at its own top, so the anchored y is
        // the distance scrolled: 0 at the start and 1000 - 300 = 700 at the end. The zero width
        // means as wide as the view.
        var content = UiFixture.Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(0.5f, 1f));
        var s = view.GameObject.AddComponent<ScrollRect>();
        s.content = content;
        s.horizontal = false;
        return (s, content);
    }

    [Fact]
    public void ScrollRect_PulledPastTheEdge_MovesLessThanThePointerAndSpringsBack()
    {
        using var f = new UiFixture();
        var (s, content) = List(f);
        f.MoveTo(Mid);
        f.Down();
        // Many small moves act like a real drag. The list is already at its top, so the whole way
        // is past the edge and must come out as more than 20 but less than the full 200.
        for (int i = 1; i <= 10; i++) f.MoveTo(Mid - new Vector2(0, 20 * i)); // pull the top down by 200
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -20f); // rubber band: a part of the pointer's way
        f.Up();
        f.Host.RunSeconds(1.0);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollRect_FlickedInside_CoastsWithInertiaThenStops()
    {
        using var f = new UiFixture();
        var (s, content) = List(f);
        f.MoveTo(Mid);
        f.Down();
        // Upward moves of 180 in all stay well inside the range of 700, so no edge takes part in
        // the coasting.
        for (int i = 1; i <= 6; i++) f.MoveTo(Mid + new Vector2(0, 30 * i));
        float atRelease = content.AnchoredPosition.Y;
        f.Up();
        f.Host.Frames(10);
        float coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > atRelease + 5, $"expected coasting past {atRelease}, got {coasted}");
        f.Host.RunSeconds(5);
        // The comparison with zero is exact, so the slowdown must really end and not just shrink
        // towards zero.
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 700f); // stays within its edges
    }

    [Fact]
    public void ScrollRect_Wheel_ScrollsTheListAndReportsTheChange()
    {
        using var f = new UiFixture();
        var (s, content) = List(f);
        var values = new List<Vector2>();
        // Keeps each reported position, so the last entry can be compared with where the list
        // ended up.
        s.onValueChanged.AddListener(values.Add);
        f.MoveTo(Mid);
        f.Pointer.Scroll(-2); // towards the user: the list moves on down the page
        f.Host.Step();
        Assert.Equal(2 * s.scrollSensitivity, content.AnchoredPosition.Y, 3);
        Assert.NotEmpty(values);
        // 1 stands for the top of the list, so a smaller value means that it has moved down.
        Assert.True(values[^1].Y < 1f);
    }
}

public class ImageDrawTests
{
    static readonly Vector2 Mid = new(960, 540);

    /// <summary>
    /// Adds up the area of everything in the list, so the image under test must be the only thing
    /// drawn. Overlapping quads would count twice.
    /// </summary>
    static float Area(UiDrawList list)
    {
        float a = 0;
        var v = list.Vertices;
        for (int q = 0; q < v.Length; q += 4)
        {
            // Shoelace over the quad (triangles repeat their last corner).
            float s = 0;
            for (int k = 0; k < 4; k++)
            {
                var p = v[q + k];
                var n = v[q + (k + 1) % 4];
                // A repeated corner adds x * y - x * y = 0, so a triangle stored as a quad still
                // gives its own area.
                s += p.X * n.Y - n.X * p.Y;
            }
            // Taking the absolute value per quad makes the result independent of the order in
            // which corners run.
            a += MathF.Abs(s) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.375f)]
    [InlineData(FillMethod.Radial360, 0, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, 0.875f)]
    public void FilledImage_FillAmount_CoversThatShareOfTheRect(FillMethod method, int origin, float amount)
    {
        using var f = new UiFixture();
        // A square, so an eighth of a turn cuts off a triangle with two sides of 100: 5000, which
        // is 0.125 of 40000.
        var img = f.Box("Bar", Mid, new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var list = UiSystem.Current.BuildDrawList();
        // A square at 45 degree steps: the angle share of a radial fill is also its area share.
        Assert.Equal(200 * 200 * amount, Area(list), 0);
    }

    [Fact]
    public void FilledImage_HorizontalFromLeft_KeepsLeftEdgeAndCutsTextureToo()
    {
        using var f = new UiFixture();
        var tex = UiTexture.FromPixels("t", 4, 4, new byte[64]);
        var img = f.Box("Bar", Mid, new Vector2(200, 50));
        img.Sprite = new Sprite(tex);
        img.Type = ImageType.Filled;
        // The box spans 860 to 1060, so half of it ends at 960. The texture coordinate must stop
        // at 0.5 as well, or the whole picture would be squeezed into the filled half.
        img.FillAmount = 0.5f;
        var v = UiSystem.Current.BuildDrawList().Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(860f, v.ToArray().Min(p => p.X), 3);
        Assert.Equal(960f, v.ToArray().Max(p => p.X), 3);
        Assert.Equal(0.5f, v.ToArray().Max(p => p.U), 3);
    }

    [Fact]
    public void SlicedImage_Stretched_KeepsBorderSizeInNineQuads()
    {
        using var f = new UiFixture();
        var tex = UiTexture.FromPixels("round", 64, 64, new byte[64 * 64 * 4]);
        var img = f.Box("Panel", Mid, new Vector2(600, 300));
        img.Sprite = new Sprite(tex, border: new Vector4(20, 20, 20, 20));
        img.Type = ImageType.Sliced;
        var v = UiSystem.Current.BuildDrawList().Vertices.ToArray();
        // Three columns by three rows make nine quads of four vertices each.
        Assert.Equal(36, v.Length);
        // The first quad is the lower-left corner: 20x20 on screen, the texture's lower-left 20x20 pixels.
        var corner = v[..4];
        Assert.Equal(20f, corner.Max(p => p.X) - corner.Min(p => p.X), 3);
        Assert.Equal(20f, corner.Max(p => p.Y) - corner.Min(p => p.Y), 3);
        // V runs down the texture, so its lowest 20 rows begin at row 64 - 20 = 44.
        Assert.Equal(44f / 64f, corner.Min(p => p.V), 3);
    }

    [Fact]
    public void DrawList_MaskAndGroupOpacity_ClipAndFade()
    {
        using var f = new UiFixture();
        var view = f.Box("View", Mid, new Vector2(200, 100));
        view.GameObject.AddComponent<RectMask>();
        view.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFixture.Rect("Item", view.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50))
            .GameObject.AddComponent<Image>().Color = new UiColor(1, 0, 0, 1);
        var list = UiSystem.Current.BuildDrawList();
        var cmds = list.Commands.ToArray();
        // The view is 200x100 around (960, 540), so its lower-left corner is (860, 490). The list
        // must also end with NoClip, or the clip would still hold for whatever is drawn next.
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.Clip && c.Clip == new UiRect(860, 490, 200, 100));
        Assert.Equal(UiCommandKind.NoClip, cmds[^1].Kind);
        // The item is drawn after its parent, so the last vertex is its own. Alpha is in the top
        // byte, where 0.5 * 255 = 127.5 rounds to 128, and red is in the lowest.
        uint itemColour = list.Vertices[^1].Rgba;
        Assert.Equal(128u, itemColour >> 24); // half opacity from the group
        Assert.Equal(255u, itemColour & 0xFF);
    }

    [Fact]
    public void DrawList_SteadyFrame_AllocatesNothing()
    {
        using var f = new UiFixture();
        // Fifty radial fills, and below them a label with rich text, make the measured frames go
        // through shape building and text layout, not just plain quads.
        for (int i = 0; i < 50; i++)
        {
            var img = f.Box("I" + i, new Vector2(20 * i + 100, 300), new Vector2(16, 16));
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillAmount = 0.4f;
        }
        var label = UiFixture.Rect("L", f.Root.Transform, Vector2.Zero, Vector2.Zero, Mid, new Vector2(400, 100)).GameObject.AddComponent<TextLabel>();
        label.Text = "金币 <sprite=0>×1,234";
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            UiSystem.Current.BuildDrawList(); // warm up: first calls may allocate in the runtime
        }
        // The counter covers this thread only. Frames and draw list builds are measured apart, so
        // a failure shows which of them allocated, and both results are stored before the
        // assertion, whose own allocations then do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) f.Host.Step();
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) UiSystem.Current.BuildDrawList();
        long draws = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (frames, draws));
    }
}
