using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

[Collection("ui direction")]
public class BidiTests
{
    /// <summary>The display order of a one-line text, as a string read left to right.</summary>
    static string Visual(string logical, int paragraphLevel)
    {
        var classes = logical.Select(c => Bidi.ClassOf(c)).ToArray();
        var levels = new byte[logical.Length];
        Bidi.ResolveLevels(classes, paragraphLevel, levels);
        var order = new int[logical.Length];
        Bidi.Reorder(levels, logical.Select(c => c == ' ').ToArray(), paragraphLevel, order);
        return new string(order.Select(i => logical[i]).ToArray());
    }

    // أ ب ج as a, b, c of the right-to-left cases.
    [Theory]
    [InlineData("abc def", 0, "abc def")]
    [InlineData("أبج", 1, "جبأ")]
    [InlineData("أب 12", 1, "12 بأ")]                        // numbers read left to right inside right-to-left text
    [InlineData("أ Wreckway ب", 1, "ب Wreckway أ")]          // a Latin name keeps its order
    [InlineData("12,500 أ", 1, "أ 12,500")]                   // the thousands comma stays in its number
    [InlineData("12% أب", 1, "بأ 12%")]                       // the sign goes with its number
    [InlineData("أب 25%", 1, "%25 بأ")]                       // after Arabic letters digits are Arabic numbers: the sign leads
    [InlineData("Level أب 3", 0, "Level 3 بأ")]               // an Arabic word and its number in left-to-right text
    [InlineData("Level 3 أب", 0, "Level 3 بأ")]
    [InlineData("أ ب ", 1, " ب أ")]                            // a trailing space stays at the logical end, the left
    public void Reorder_MixedRuns_ReadInTheirOwnDirection(string logical, int level, string expected)
        => Assert.Equal(expected, Visual(logical, level));
}

[Collection("ui direction")]
public class RightToLeftLayoutTests : IDisposable
{
    static readonly FontFile Arabic = FontFile.Load("fonts/NotoSansArabic-Regular.ttf");
    static readonly FontStack Stack = new(Arabic, FontFile.Load("fonts/DejaVuSans.ttf"));

    public void Dispose() => UiDirection.RightToLeft = false;

    static TextLabel Label(UiFixture f, string text, float width = 800)
    {
        var rt = UiFixture.Rect("Label", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(width, 100));
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.Fonts = Stack;
        l.FontSize = 40;
        l.Text = text;
        return l;
    }

    [Fact]
    public void ArabicWord_IsJoined_AndReadsFromTheRight()
    {
        using var f = new UiFixture();
        var l = Label(f, "سلام");
        var laid = l.LaidItems.ToList();
        Assert.Equal(3, laid.Count); // lam and alef make one ligature
        // The first letter (seen) stands at the right and in its joined initial form, narrower than alone.
        var seen = laid.Single(i => i.value == 'س');
        var meem = laid.Single(i => i.value == 'م');
        Assert.True(seen.x > meem.x, "the first letter of the word is its rightmost");
        float isolated = Arabic.Advance('س') * 40f / Arabic.UnitsPerEm;
        float seenWidth = l.InkRect.XMax - seen.x;
        Assert.True(seenWidth < isolated - 1f, $"initial seen {seenWidth} is narrower than the isolated {isolated}");
        Assert.True(l.IsRightToLeft);
        Assert.False(l.BrokeInsideWord);
    }

    [Fact]
    public void MixedLine_InRightToLeftUi_IsRightAlignedInAMirroredBox_WithTheNumberInOrder()
    {
        UiDirection.RightToLeft = true;
        using var f = new UiFixture();
        var l = Label(f, "المستوى 12");
        Assert.Equal(-400f, l.InkRect.X, 1); // a box that is not mirrored keeps its alignment
        l.RectTransform.MirrorInRightToLeft = true;
        var laid = l.LaidItems.ToList();
        var one = laid.Single(i => i.value == '1');
        var two = laid.Single(i => i.value == '2');
        var alef = laid.First(i => i.value == 'ا');
        Assert.True(one.x < two.x, "the number reads left to right");
        Assert.True(alef.x > two.x, "the word, read first, stands right of the number");
        Assert.Equal(400f, l.InkRect.XMax, 1); // a left-aligned label starts at the right edge
    }

    [Theory]
    [InlineData("12,500")]
    [InlineData("Wreckway")]
    public void TextWithoutArabicLetters_InRightToLeftUi_KeepsItsAlignmentAndOrder(string text)
    {
        UiDirection.RightToLeft = true;
        using var f = new UiFixture();
        var l = Label(f, text);
        Assert.Equal(-400f, l.InkRect.X, 1);
        var xs = l.LaidItems.Select(i => i.x).ToList();
        Assert.Equal(xs.Order(), xs); // read left to right
    }

    [Fact]
    public void Arrow_InRightToLeftUi_FacesTheOtherWay()
    {
        using var f = new UiFixture();
        var l = Label(f, "‹");
        Assert.Equal('‹', l.LaidItems.Single().value);
        UiDirection.RightToLeft = true;
        Assert.Equal('›', l.LaidItems.Single().value);
    }

    [Fact]
    public void LongArabicText_WrapsBetweenWords_NeverInsideOne()
    {
        using var f = new UiFixture();
        var l = Label(f, "اضغط على الزر للمتابعة إلى المرحلة التالية", 260);
        Assert.True(l.LineCount >= 2);
        Assert.False(l.BrokeInsideWord);
        Assert.True(l.TextSize.X <= 260.01f);
    }

    [Fact]
    public void ChangingArabicText_InRightToLeftUi_LaysOutWithoutAllocating()
    {
        UiDirection.RightToLeft = true;
        using var f = new UiFixture();
        var l = Label(f, "");
        l.RectTransform.MirrorInRightToLeft = true;
        // Texts made once, shown in turn (a clock, say): shaping, ordering and placing reuse their buffers.
        var texts = Enumerable.Range(0, 10).Select(i => $"الوقت {i} ث · Wreckway (×{i})").ToArray();
        for (int i = 0; i < 40; i++)
        {
            l.Text = texts[i % texts.Length];
            _ = l.TextSize;
            f.Host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            l.Text = texts[i % texts.Length];
            _ = l.TextSize;
            f.Host.Step();
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void GlyphNumberFont_MapsEveryGlyphToItsCodeAndKeepsTheMetrics()
    {
        var remapped = FontFile.FromBytes("remapped", Arabic.GlyphIdSfntBytes());
        Assert.Equal(Arabic.GlyphCount, remapped.GlyphCount);
        foreach (var g in new[] { 1, Arabic.GlyphOf('س'), Arabic.GlyphCount - 1 })
        {
            Assert.True(remapped.HasGlyph(FontFile.GlyphCodeBase + g));
            Assert.Equal(Arabic.GlyphAdvance(g), remapped.Advance(FontFile.GlyphCodeBase + g));
        }
        Assert.Equal(Arabic.Ascender, remapped.Ascender);
    }

    [Fact]
    public void MirroredElement_SitsOnTheOtherSide_AndComesBackWhenTheDirectionDoes()
    {
        using var f = new UiFixture();
        var back = UiFixture.Rect("Back", f.Root.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -60), new Vector2(120, 80), new Vector2(0, 1));
        back.MirrorInRightToLeft = true;
        var plain = UiFixture.Rect("Plain", f.Root.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -60), new Vector2(120, 80), new Vector2(0, 1));
        f.Host.Step();
        Assert.Equal(100f, back.WorldRect.X, 1);
        UiDirection.RightToLeft = true;
        f.Host.Step();
        Assert.Equal(1920f - 100f, back.WorldRect.XMax, 1);
        Assert.Equal(100f, plain.WorldRect.X, 1);
        Assert.Equal(new Vector2(100, -60), back.AnchoredPosition); // what was authored reads back unchanged
        UiDirection.RightToLeft = false;
        f.Host.Step();
        Assert.Equal(100f, back.WorldRect.X, 1);
    }
}

[CollectionDefinition("ui direction", DisableParallelization = true)]
public class UiDirectionCollection { }
