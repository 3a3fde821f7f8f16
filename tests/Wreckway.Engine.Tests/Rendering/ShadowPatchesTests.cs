using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests;

public class ShadowPatchesTests
{
    /// <summary>
    /// Whatever is added, the patches copied back cover every rectangle a caster was drawn in (or the
    /// map keeps a stale shadow), stay few, and never overlap (no texel is copied twice).
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    [InlineData(40, 3)]
    [InlineData(300, 4)]
    public void Add_AnyRectangles_CoveredByAFewPatchesThatDoNotOverlap(int count, int seed)
    {
        var random = new Random(seed);
        var patches = new ShadowPatches();
        var added = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < count; i++)
        {
            var r = (random.Next(0, 2000), random.Next(0, 2000), random.Next(1, 120), random.Next(1, 120));
            added.Add(r);
            patches.Add(r);
        }
        Assert.InRange(patches.Count, 1, ShadowPatches.Most);
        foreach (var r in added)
            Assert.True(Enumerable.Range(0, patches.Count).Any(i => Inside(r, patches[i])), $"{r} is in no patch");
        for (int i = 0; i < patches.Count; i++)
            for (int j = i + 1; j < patches.Count; j++)
                Assert.False(Overlap(patches[i], patches[j]), $"{patches[i]} and {patches[j]} overlap");
    }

    [Fact]
    public void Add_EmptyRectangle_IsNoPatch()
    {
        var patches = new ShadowPatches();
        patches.Add((10, 10, 0, 5));
        Assert.Equal(0, patches.Count);
    }

    static bool Inside((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X >= b.X && a.Y >= b.Y && a.X + a.W <= b.X + b.W && a.Y + a.H <= b.Y + b.H;

    static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
