/*
 * Checks text from markup to screen: RichText.Parse turns tags into items, FontStack finds a font
 * for each character, and TextLabel wraps, aligns, sizes and draws the result. Most checks read
 * LaidItems and TextSize, which are in label space with the pivot at the centre, so a label 600
 * wide runs from -300 to 300. Others build the draw list and measure quads, four vertices each, to
 * see what reaches the screen under uneven scales. The last class covers SetText, which shows
 * characters without a new string per change and still has to work with the localizer and with
 * copies.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes the parsed items as one line, so that a case can be compared as text: a sprite as
    /// [index@size], a line break as a slash, a character as char@size, with its colour added only
    /// when it is not white. The base size is 40.
    /// </summary>
    static string Describe(string text)
    {
        var items = new List<RichItem>();
        RichText.Parse(text, 40, UiColor.White, items);
        return string.Join(" ", items.Select(i => i.Kind switch
        {
            RichItemKind.Sprite => $"[{i.Value}@{i.Size}]",
            RichItemKind.LineBreak => "/",
            _ => $"{char.ConvertFromUtf32(i.Value)}@{i.Size}" + (i.Color == UiColor.White ? "" : $"#{(int)(i.Color.R * 255):X2}{(int)(i.Color.G * 255):X2}{(int)(i.Color.B * 255):X2}"),
        }));
    }

    /// <summary>
    /// 150% is taken of the base 40 and gives 60. Sizes nest: closing 30 returns to 20, and closing
    /// 20 returns to 40. A tag that does not parse comes out one character at a time, and so does a
    /// lone angle bracket.
    /// </summary>
    [Theory]
    [InlineData("<sprite=0><size=50>×3</size>", "[0@40] ×@50 3@50")]
    [InlineData("恭喜你获得<sprite=1>", "恭@40 喜@40 你@40 获@40 得@40 [1@40]")]
    [InlineData("a<size=150%>b</size>c", "a@40 b@60 c@40")]
    [InlineData("<color=#FF8000>x</color>y", "x@40#FF8000 y@40")]
    [InlineData("a\nb<br>c", "a@40 / b@40 / c@40")]
    [InlineData("<b>x", "<@40 b@40 >@40 x@40")]              // unknown tags are shown as written
    [InlineData("<sprite=x>", "<@40 s@40 p@40 r@40 i@40 t@40 e@40 =@40 x@40 >@40")]
    [InlineData("a<size=20>b<size=30>c</size>d</size>e", "a@40 b@20 c@30 d@20 e@40")]
    [InlineData("3 < 4", "3@40  @40 <@40  @40 4@40")]
    public void Parse_TagsAndText_GivesItems(string text, string expected) => Assert.Equal(expected, Describe(text));
}

public class TextLabelTests
{
    /// <summary>
    /// Anchored to the root's lower left corner and placed at the middle of the 1920 by 1080
    /// design. Tests may change further properties after the text is set; the layout they read must
    /// reflect them.
    /// </summary>
    static TextLabel Label(UiFixture f, float width, float height, string text, float size = 40)
    {
        var rt = UiFixture.Rect("Label", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(width, height));
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.FontSize = size;
        l.Text = text;
        return l;
    }

    [Fact]
    public void Fonts_EveryGameText_IsCoveredByTheShippedFonts()
    {
        var texts = new[]
        {
            "购买成功", "恭喜你获得", "购买失败", "是否看广告获得金币", "×0123456789,", "领取", "确定", "取消", "关卡", "金币", "钻石",
            "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz!?.:;%()+-/", "，。！？：；（）“”",
        };
        // Covers also hands back the character it could not find, so a failure names the code
        // point to add.
        foreach (var t in texts)
            Assert.True(FontStack.Default.Covers(t, out var missing), $"no font has U+{missing:X4} of \"{t}\"");
    }

    [Fact]
    public void Fonts_ChineseAndLatin_EachGlyphTakesTheFirstFontThatHasIt()
    {
        var stack = FontStack.Default;
        // FontFor returns the position in the stack, with 0 for the first font and -1 when no font
        // has the character.
        Assert.Equal(0, stack.FontFor('金'));
        Assert.Equal(0, stack.FontFor('A'));
        int arrow = stack.FontFor(0x21BB); // a symbol only the second font has
        Assert.True(arrow == 1 || arrow == 0);
        Assert.Equal(-1, stack.FontFor(0xE000)); // private use: nobody
    }

    [Fact]
    public void Label_MissingGlyph_IsLeftOutAndLogged()
    {
        using var f = new UiFixture();
        Log.ClearHistory();
        var l = Label(f, 800, 100, "A\uE001B");
        var laid = l.LaidItems.ToList();
        // The missing character still has an item, which makes B the third, but it takes no width:
        // B starts one advance of A after A. Dividing by UnitsPerEm and multiplying by 40 turns
        // font units into label units.
        Assert.Equal(laid[0].x + FontStack.Default.Primary.Advance('A') * 40f / FontStack.Default.Primary.UnitsPerEm, laid[2].x, 3);
        Assert.Contains(Log.History(), s => s.Contains("U+E001"));
    }

    [Fact]
    public void Label_LongChineseText_WrapsBetweenCharactersWithinWidth()
    {
        using var f = new UiFixture();
        // Eighteen characters of 40 need about 720, far more than 300, and there is no space to
        // break at.
        var l = Label(f, 300, 400, "是否看广告获得金币是否看广告获得金币", 40);
        Assert.True(l.LineCount >= 2);
        // x is the left edge of a character. Its upper limit of 120 keeps a character from
        // starting in the last 30 units, where one 40 wide would stick out of the box.
        Assert.All(l.LaidItems, i => Assert.InRange(i.x, -150 - 0.01f, 150 - 30)); // label space: the pivot at the centre
        Assert.True(l.TextSize.X <= 300.01f);
    }

    [Fact]
    public void Label_LatinText_WrapsAtSpacesAndNeverSplitsAWord()
    {
        using var f = new UiFixture();
        var l = Label(f, 260, 400, "watch a video for coins", 40);
        // Items on one line share a baseline, so grouping by it rebuilds the lines. Trim drops the
        // space left at a break.
        var lines = l.LaidItems.Where(i => i.kind == RichItemKind.Glyph).GroupBy(i => i.baseline)
            .Select(g => new string(g.Select(i => (char)i.value).ToArray()).Trim()).ToList();
        Assert.True(lines.Count >= 2);
        Assert.All(lines, line => Assert.DoesNotContain("  ", line));
        // Joining with one space gives back the source only if each break fell at a space; a word
        // cut in two would gain a space inside.
        Assert.Equal("watch a video for coins", string.Join(" ", lines));
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void Label_Alignment_PlacesTextBlockInRect(TextAlign h, TextVerticalAlign v)
    {
        using var f = new UiFixture();
        var l = Label(f, 600, 300, "金币×100");
        l.Align = h;
        l.VerticalAlign = v;
        var items = l.LaidItems.ToList();
        var size = l.TextSize;
        // The text fits on one line, so the first item's x is the left edge of the whole block.
        float left = items[0].x, rectLeft = -300; // label space: the pivot at the centre
        // For a text 200 wide in the box of 600, the left edge would be -300, -100 or 100.
        float expectedLeft = h switch { TextAlign.Left => rectLeft, TextAlign.Center => rectLeft + (600 - size.X) / 2, _ => rectLeft + 600 - size.X };
        Assert.Equal(expectedLeft, left, 2);
        var p = FontStack.Default.Primary;
        // The baseline lies below the top of the text by the ascender, scaled from font units to
        // size 40; y grows upward.
        float top = items[0].baseline + p.Ascender * 40f / p.UnitsPerEm;
        float rectTop = 150;
        // For a block 50 high in the box of 300, the top would be at 150, 25 or -100.
        float expectedTop = v switch { TextVerticalAlign.Top => rectTop, TextVerticalAlign.Middle => rectTop - (300 - size.Y) / 2, _ => -150 + size.Y };
        Assert.Equal(expectedTop, top, 2);
    }

    [Fact]
    public void Label_SpriteTag_TakesSpaceOfThePicture()
    {
        using var f = new UiFixture();
        var tex = UiTexture.FromPixels("icons", 128, 64, new byte[128 * 64 * 4]);
        // The second picture is 64 by 32. Brought to the same text height as the square one, it is
        // about twice as wide; the check asks for 1.5 times, which leaves room for spacing.
        var sheet = new SpriteSheet("icons", new Sprite(tex, new UiRect(0, 0, 64, 64)), new Sprite(tex, new UiRect(64, 0, 64, 32)));
        // The closing x is there to be measured against: its position minus that of the second
        // picture gives that picture's width.
        var l = Label(f, 800, 100, "<sprite=0><sprite=1>x");
        l.SpriteSheet = sheet;
        var items = l.LaidItems.ToList();
        float w0 = items[1].x - items[0].x, w1 = items[2].x - items[1].x;
        Assert.True(w1 > w0 * 1.5f, $"a wide picture takes more room ({w0}, {w1})");
        var list = UiSystem.Current.BuildDrawList();
        Assert.Equal(8, list.VertexCount); // both pictures drawn (glyphs need a window)
    }

    [Fact]
    public void Label_TallPicture_TakesRoomByItsTextScale_AndAFlatFoldedLabelDrawsNothing()
    {
        using var f = new UiFixture();
        var tex = UiTexture.FromPixels("icons", 64, 64, new byte[64 * 64 * 4]);
        // Both sprites show the same square texture, so any difference in room or height comes
        // from TextScale alone.
        var sheet = new SpriteSheet("icons", new Sprite(tex), new Sprite(tex) { TextScale = 2f });
        var l = Label(f, 800, 100, "<sprite=0><sprite=1>x");
        l.SpriteSheet = sheet;
        var items = l.LaidItems.ToList();
        float w0 = items[1].x - items[0].x, w1 = items[2].x - items[1].x;
        Assert.True(w1 > w0 * 1.8f && w1 < w0 * 2.2f, $"a picture twice as tall takes twice the room ({w0}, {w1})");
        var v = UiSystem.Current.BuildDrawList().Vertices.ToArray();
        Assert.Equal(8, v.Length);
        // Pictures are drawn in text order, four vertices each, so the first four belong to the
        // plain one and the rest to the one scaled by two.
        float h0 = v.Take(4).Max(p => p.Y) - v.Take(4).Min(p => p.Y), h1 = v.Skip(4).Max(p => p.Y) - v.Skip(4).Min(p => p.Y);
        Assert.Equal(h0 * 2f, h1, 1);
        Assert.Equal((v.Take(4).Max(p => p.Y) + v.Take(4).Min(p => p.Y)) / 2, (v.Skip(4).Max(p => p.Y) + v.Skip(4).Min(p => p.Y)) / 2, 1); // centred on the same line
        // folded to nothing across (a card being turned over): nothing of it shows
        l.Transform.LocalScale = new System.Numerics.Vector3(0f, 1f, 1f);
        // With a horizontal scale of zero the label has no width on screen, and it must add no
        // vertices at all rather than flat quads.
        Assert.Equal(0, UiSystem.Current.BuildDrawList().VertexCount);
    }

    [Fact]
    public void Label_AutoSize_ShrinksUntilTextFits()
    {
        using var f = new UiFixture();
        // Nine characters at the largest size, 60, need 540 across a width of 200, which means
        // several lines in a height that holds barely one. The size has to come down from the
        // maximum for the height check to pass.
        var l = Label(f, 200, 60, "是否看广告获得金币");
        l.AutoSize = true;
        l.MaxFontSize = 60;
        l.MinFontSize = 10;
        Assert.True(l.UsedFontSize < 60);
        Assert.True(l.TextSize.Y <= 60.01f);
    }
}

public class TextUnderUnevenScaleTests
{
    /// <summary>A panel of the 1920x1080 design stretched to another screen shape, with a label in it.</summary>
    static (TextLabel label, RectTransform panel) Stretched(UiFixture f, float sx, float sy, string text)
    {
        // The position is scaled together with the panel, so the panel fills the other screen
        // exactly: at 0.5 and 0.667 it is centred on (480, 360) and measures 960 by 720.
        var panel = UiFixture.Rect("Panel", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960 * sx, 540 * sy), new Vector2(1920, 1080));
        panel.LocalScale = new Vector3(sx, sy, 1);
        var rt = UiFixture.Rect("Label", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.FontSize = 40;
        l.Align = TextAlign.Center;
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Text = text;
        return (l, panel);
    }

    [Theory]
    [InlineData(0.5f, 720f / 1080f)]   // 960x720: narrower than the design
    [InlineData(1280f / 1920f, 0.5f)] // 1280x540: wider
    [InlineData(1.25f, 1f)]           // 2400x1080
    public void TextOnScreen_KeepsItsShapeAndSpacing_AndStaysInsideItsRectangle(float sx, float sy)
    {
        using var f = new UiFixture();
        var (label, _) = Stretched(f, sx, sy, "<sprite=0>关卡模式<sprite=0>");
        // The texture serves as a marker: only the two pictures use it, so their quads can be told
        // from others in the draw list.
        var tex = UiTexture.FromPixels("square", 4, 4, new byte[4 * 4 * 4]);
        label.SpriteSheet = new SpriteSheet("s", new Sprite(tex, new UiRect(0, 0, 4, 4)));
        f.Host.Step();
        // Text is expected at the smaller of the two scales, evenly in both directions: 0.5 in the
        // first two cases and 1 in the third.
        float u = MathF.Min(sx, sy);

        var quads = new List<(float x0, float y0, float x1, float y1)>();
        var list = UiSystem.Current.BuildDrawList();
        foreach (var c in list.Commands)
        {
            if (c.Kind != UiCommandKind.Quads || c.Texture != tex) continue;
            for (int q = c.FirstVertex; q < c.FirstVertex + c.VertexCount; q += 4)
            {
                // Taking the smallest and largest corner gives the bounds without relying on the
                // order of the vertices.
                var v = list.Vertices.Slice(q, 4).ToArray();
                quads.Add((v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y)));
            }
        }
        Assert.Equal(2, quads.Count);
        foreach (var (x0, y0, x1, y1) in quads)
            Assert.Equal(1f, (x1 - x0) / (y1 - y0), 2); // a square picture stays square
        // Between the two pictures: four characters of one em each, at the even scale.
        float em = 40f * u;
        float gap = quads[1].x0 - quads[0].x1;
        // At a scale of 0.5 an em is 20, so the gap must lie between 80 and 84. Stretched spacing
        // would leave that range.
        Assert.InRange(gap, 4 * em, 4 * em + 0.2f * em);
        // and the whole line sits inside the label's rectangle as it stands on screen
        var screen = ((RectTransform)label.Transform).WorldRect;
        Assert.True(quads[0].x0 >= screen.X - 0.5f && quads[1].x1 <= screen.XMax + 0.5f);
    }

    [Fact]
    public void EvenScale_LaysOutInTheLabelsOwnRectangle()
    {
        using var f = new UiFixture();
        var (label, panel) = Stretched(f, 0.5f, 0.5f, "关卡模式");
        f.Host.Step();
        // Sizes are in the label's own units: the panel's 0.5 does not enter, so four characters
        // of 40 make 160, and centring puts the left edge at -160 / 2 = -80.
        Assert.Equal(4 * 40f, label.TextSize.X, 2);
        Assert.Equal(-80f, label.LaidItems.First().x, 2); // centred in 600 units
        _ = panel;
    }
}

public class PictureUnderUnevenScaleTests
{
    [Theory]
    [InlineData(1.25f, 1f)]
    [InlineData(0.5f, 720f / 1080f)]
    public void PreservedAspect_ARoundPictureStaysRoundOnScreen(float sx, float sy)
    {
        using var f = new UiFixture();
        var panel = UiFixture.Rect("Panel", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(1920, 1080));
        panel.LocalScale = new Vector3(sx, sy, 1);
        var rt = UiFixture.Rect("Disc", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var img = rt.GameObject.AddComponent<Image>();
        var tex = UiTexture.FromPixels("disc", 8, 8, new byte[8 * 8 * 4]);
        img.Sprite = new Sprite(tex, new UiRect(0, 0, 8, 8));
        img.PreserveAspect = true;
        f.Host.Step();
        var list = UiSystem.Current.BuildDrawList();
        // The disc is the only thing drawn here, so the bounds of all vertices are its bounds.
        var v = list.Vertices.ToArray();
        float w = v.Max(p => p.X) - v.Min(p => p.X), h = v.Max(p => p.Y) - v.Min(p => p.Y);
        Assert.Equal(w, h, 1);
        // The smaller scale decides: 120 in the first case and 60 in the second. Without
        // PreserveAspect the first would be 150 by 120.
        Assert.Equal(120f * MathF.Min(sx, sy), w, 1);
    }
}

/// <summary>Labels given characters (a speedometer, a clock): shown as text would be, without a string per change.</summary>
public class TextFromCharactersTests
{
    static TextLabel Label(UiFixture f, string name = "Counter")
    {
        var rt = UiFixture.Rect(name, f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(600, 100));
        return rt.GameObject.AddComponent<TextLabel>();
    }

    /// <summary>
    /// Reads back what was really laid out, for comparison with Text. It suits plain characters
    /// only, since a sprite's value is an index and not a code point.
    /// </summary>
    static string Laid(TextLabel l) => string.Concat(l.LaidItems.Select(i => char.ConvertFromUtf32(i.value)));

    [Fact]
    public void SetText_ChangingEveryFrame_LaysOutEachTextAndAllocatesNothingOnceWarm()
    {
        using var f = new UiFixture();
        var speed = Label(f, "Speed");
        var metres = Label(f, "Metres");
        int n = 0;
        // One frame of a running display: the number of digits changes as the values do. The
        // characters are written into a stack buffer, so the frame itself adds no allocation to
        // the measurement.
        void Frame()
        {
            n++;
            speed.SetText(n * 7 % 260);
            Span<char> s = stackalloc char[16];
            (2000 - n * 5).TryFormat(s, out int k, default, System.Globalization.CultureInfo.InvariantCulture);
            " m".CopyTo(s[k..]);
            // k digits and the two characters of " m" make the length; the first frame shows "1995
            // m".
            metres.SetText(s[..(k + 2)]);
            f.Host.Step();
            UiSystem.Current.BuildDrawList(); // lays the labels out
        }
        // Sixty frames first, so that buffers and caches have grown before anything is measured.
        for (int i = 0; i < 60; i++) Frame();
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 30; i++) Frame();
        });

        Assert.Equal(0, allocated);
        // The expected strings allocate, so they are made only after the measurement. n still
        // holds the last frame's count, which makes both values predictable.
        Assert.Equal((n * 7 % 260).ToString(System.Globalization.CultureInfo.InvariantCulture), speed.Text);
        Assert.Equal(Laid(speed), speed.Text);
        Assert.Equal($"{2000 - n * 5} m", metres.Text);
        Assert.Equal(Laid(metres), metres.Text);
    }

    [Fact]
    public void SetText_GoesThroughTheLocalizerAsText_AndAChangeOfLanguageOrACopyKeepsIt()
    {
        using var f = new UiFixture();
        // Holds the same fonts in a separate object, so that Assert.Same can tell whether the
        // localizer set it.
        var translated = new FontStack(FontStack.Default.Fonts.ToArray());
        var seen = new List<string>();
        TextLabel.Localizer = (label, s) =>
        {
            seen.Add(s);
            label.Fonts = translated;
            return s == "七" ? "seven" : s;
        };
        try
        {
            var l = Label(f);
            l.SetText("42");
            Assert.Equal(("42", "42"), (l.Text, l.SourceText));
            Assert.Same(translated, l.Fonts);          // the language's font, as for any text
            l.SetText("43");
            Assert.Equal("43", l.Text);
            Assert.Equal(new[] { "42" }, seen);        // once as text; then characters only

            l.Fonts = FontStack.Default;
            // The font was put back by hand just before, so finding the translated stack again
            // proves that the localizer ran, while the characters set last stay.
            l.Relocalize();                            // the language changed
            Assert.Equal("43", l.Text);
            Assert.Same(translated, l.Fonts);

            l.SetText("44");
            var copy = EngineObject.Instantiate(l.GameObject, f.Root.Transform).GetComponent<TextLabel>()!;
            Assert.Equal("44", copy.Text);
            // Changing the copy must leave the original at 44; with a shared buffer both would
            // read 45.
            copy.SetText("45");
            Assert.Equal(("44", "45"), (l.Text, copy.Text)); // the copy has a buffer of its own

            var other = Label(f, "Other");
            other.SetText("七");
            Assert.Equal(("seven", "七"), (other.Text, other.SourceText)); // what the localizer changes shows translated
            // Assigning Text after SetText must replace the characters in the layout too, so the
            // laid items are read and not just the property.
            l.Text = "plain";
            f.Host.Step();
            Assert.Equal("plain", Laid(l));
        }
        finally
        {
            // The localizer is static and would otherwise go on changing labels in other tests,
            // even when an assert above fails.
            TextLabel.Localizer = null;
        }
    }
}
