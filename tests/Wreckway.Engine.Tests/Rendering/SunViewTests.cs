using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests;

/// <summary>The sun's far and near views the shadow maps are drawn with (no window needed: plain matrices).</summary>
public sealed class SunViewTests : IDisposable
{
    const int Size = 2048;

    Vector3 anchor, anchorSun;
    float anchorHalf;
    int anchorSize;
    bool anchored;

    public void Dispose() => RenderSettings.Reset();

    SunViews View(Vector3 camPos, Vector3 camForward, Vector3 sunDir) =>
        WorldRenderer.SunView(camPos, camForward, Vector3.Normalize(sunDir), Size, ref anchor, ref anchorSun, ref anchorHalf, ref anchorSize, ref anchored);

    static Vector3 Clip(in Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        { new Vector3(0.4f, -1f, 0.3f), new Vector3(0, 3, -6), Vector3.UnitZ },
        { new Vector3(-0.8f, -0.5f, 0.2f), new Vector3(120, 4, 35), Vector3.Normalize(new Vector3(1, -0.3f, 1)) },
        { new Vector3(0.05f, -1f, -0.02f), new Vector3(-40, 12, -300), -Vector3.UnitX }, // the sun nearly overhead
    };

    /// <summary>
    /// The lit program finds a point's place in the far map from its place in the near one by a scale
    /// and a shift, and compares depths of either map the same way: both must hold for any point, or
    /// the far half of the map casts its shadows in the wrong place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void NearAndFar_AnyPoint_HasOneDepthAndItsFarPlaceIsItsNearPlaceScaledAndShifted(Vector3 sunDir, Vector3 camPos, Vector3 forward)
    {
        var v = View(camPos, forward, sunDir);
        Assert.True(v.HasNear);
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var p = camPos + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.5f - 0.2f, random.NextSingle() - 0.5f) * 80f;
            var near = Clip(v.Near, p);
            var far = Clip(v.Far, p);
            Assert.Equal(far.Z, near.Z, 2e-4f);
            Assert.Equal(far.X, near.X * v.FarFromNear.X + v.FarFromNear.Z, 2e-4f);
            Assert.Equal(far.Y, near.Y * v.FarFromNear.Y + v.FarFromNear.W, 2e-4f);
        }
        // The near view is the finer one, by its radius against the far box.
        Assert.True(v.NearTexel < v.FarTexel * 0.5f, $"near texel {v.NearTexel} m, far {v.FarTexel} m");
        Assert.Equal(2f * RenderSettings.NearShadowRadius / WorldRenderer.NearSizeFor(Size), v.NearTexel, 1e-6f);
    }

    /// <summary>
    /// The near view sees the camera's surroundings: the point just ahead of the camera is well inside it,
    /// with the filter's margin and the blend band to spare.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void NearView_HoldsTheGroundJustAheadOfTheCamera(Vector3 sunDir, Vector3 camPos, Vector3 forward)
    {
        var v = View(camPos, forward, sunDir);
        foreach (float ahead in new[] { 2f, 6f, 10f })
        {
            var p = Clip(v.Near, camPos + forward * ahead) * 0.5f + new Vector3(0.5f);
            float inside = MathF.Min(MathF.Min(p.X, p.Y), MathF.Min(1 - p.X, 1 - p.Y));
            Assert.True(inside > WorldRenderer.NearBlend + 0.02f, $"{ahead} m ahead sits {inside:0.000} from the near view's edge");
            Assert.InRange(p.Z, 0f, 1f);
        }
    }

    /// <summary>
    /// As the camera drives and turns, any still point keeps its place within a near texel: the view
    /// only ever moves by whole texels and never changes its size, so shadow edges do not crawl.
    /// </summary>
    [Fact]
    public void NearView_CameraDrivingAndTurning_MovesByWholeTexelsOnly()
    {
        var sun = new Vector3(0.5f, -0.8f, 0.35f);
        var point = new Vector3(3.3f, 0.2f, 9.7f);
        Vector2? first = null;
        Matrix4x4? last = null;
        int moved = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            float t = frame / 30f;
            var camPos = new Vector3(MathF.Sin(t) * 4f, 2.5f, t * 9f);
            var forward = Vector3.Normalize(new Vector3(MathF.Sin(t * 0.7f), -0.25f, MathF.Cos(t * 0.7f)));
            var v = View(camPos, forward, sun);
            var c = Clip(v.Near, point);
            int texels = WorldRenderer.NearSizeFor(Size);
            var within = new Vector2(Frac((c.X * 0.5f + 0.5f) * texels), Frac((c.Y * 0.5f + 0.5f) * texels));
            first ??= within;
            var d = Vector2.Abs(within - first.Value);
            d = Vector2.Min(d, Vector2.One - d); // 0.99 and 0.01 are neighbours
            Assert.True(d.X < 0.02f && d.Y < 0.02f, $"frame {frame}: the point sits at {within} within its texel, at first {first}");
            if (last is { } l && l != v.Near) moved++;
            last = v.Near;
        }
        Assert.True(moved > 10, $"the near view should follow the camera, moved {moved} times");
    }

    static float Frac(float x) => x - MathF.Floor(x);

    [Theory]
    [InlineData(0f)]
    [InlineData(500f)] // wider than the far box itself
    public void NearRadius_OffOrWiderThanTheFarBox_LeavesOnlyTheFarView(float radius)
    {
        RenderSettings.NearShadowRadius = radius;
        var v = View(new Vector3(0, 3, -6), Vector3.UnitZ, new Vector3(0.4f, -1f, 0.3f));
        Assert.False(v.HasNear);
        var (_, cascade, _, _) = WorldRenderer.ShadowUniforms(v, Size, shadows: true, taps: 12);
        Assert.True(cascade.X > 1f, "without a near view no point may fall inside its margin");
    }
}
