/*
 * Checks that a painted texture calls its painter only when Pixels is first read, and keeps the
 * result, even a failed one. Layout and drawing must work from the declared size alone.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class PaintedTextureTests
{
    [Fact]
    public void PaintedTexture_LaidOutAndDrawnHeadless_IsNeverPaintedUntilItsPixelsAreRead()
    {
        using var f = new UiFixture();
        int painted = 0;
        // The counter reveals each call; 8 by 4 pixels need 128 bytes.
        var tex = UiTexture.Painted("lazy", 8, 4, () => { painted++; return Enumerable.Repeat((byte)7, 8 * 4 * 4).ToArray(); });
        var img = f.Box("Picture", new Vector2(960, 540), new Vector2(80, 40));
        img.Sprite = new Sprite(tex, border: new Vector4(2, 2, 2, 2));
        img.Type = ImageType.Sliced;
        f.Host.Step();
        // A sliced picture has nine patches of four vertices: 36.
        Assert.Equal(36, UiSystem.Current.BuildDrawList().Vertices.Length);
        Assert.Equal(0, painted);
        Assert.False(tex.IsPainted);

        Assert.All(tex.Pixels!, b => Assert.Equal(7, b));
        Assert.Same(tex.Pixels, tex.Pixels);
        Assert.Equal(1, painted);
        Assert.True(tex.IsPainted);
    }

    public static TheoryData<string, Func<byte[]>, string> FaultyPainters => new()
    {
        { "throws", () => throw new InvalidOperationException("no ink"), "texture bad could not be painted (InvalidOperationException: no ink); drawn as a solid rectangle" },
        { "short", () => new byte[10], "texture bad: 10 bytes do not make 4x4 RGBA pixels; drawn as a solid rectangle" },
    };

    [Theory]
    [MemberData(nameof(FaultyPainters))]
    public void PaintedTexture_PainterFails_LogsOnceAndHasNoPixels(string kind, Func<byte[]> painter, string line)
    {
        _ = kind;
        // Log history is shared, so lines from earlier tests must go before counting.
        Log.ClearHistory();
        var tex = UiTexture.Painted("bad", 4, 4, painter);
        Assert.Null(tex.Pixels);
        // The second read must neither paint nor log again, hence the single matching line below.
        Assert.Null(tex.Pixels);
        Assert.Single(Log.History(), l => l == line);
    }
}
