using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Rendering;

/// <summary>
/// The shadow pass leaves out casters whose shadow cannot land on anything in view. The camera
/// stands at the origin looking down +Z (at 10 m ahead it sees about 10 m either side); the ground
/// in view is at height 0.
/// </summary>
public sealed class ShadowCasterCullTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static MeshRenderer Box(Vector3 centre, Vector3 size)
    {
        var r = new GameObject("Caster").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size.X, size.Y, size.Z);
        r.Material = new Material(Color.White);
        r.Transform.Position = centre;
        return r;
    }

    static Frustum View()
    {
        Platform.ScreenWidth = 1280;
        Platform.ScreenHeight = 720;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        return Frustum.FromMatrix(cam.WorldToClipMatrix);
    }

    [Theory]
    // In view: kept whatever the sun does.
    [InlineData(0f, 0.5f, 10f, 1f, -1f, 0f, true)]
    // Just inside the right edge of the view.
    [InlineData(10.2f, 0.5f, 10f, 1f, -1f, 0f, true)]
    // Outside on the right, short: its shadow (1 m long) stays outside.
    [InlineData(13f, 0.5f, 10f, 1f, -1f, 0f, false)]
    // Outside on the right, an 8 m pole with the sun behind it: its shadow runs 8 m into view.
    [InlineData(13f, 4f, 10f, 8f, -1f, 0f, true)]
    // The same pole with the sun on the other side: the shadow runs away from the view.
    [InlineData(13f, 4f, 10f, 8f, 1f, 0f, false)]
    // Behind the camera, the sun from ahead: the shadow falls further behind.
    [InlineData(0f, 0.5f, -10f, 1f, 0f, -0.5f, false)]
    // Behind the camera, a tall tower with a low sun behind it: its shadow reaches ahead.
    [InlineData(0f, 10f, -4f, 20f, 0f, 1f, true)]
    public void KeepsACasterOnlyWhenItsShadowCanReachTheView(float x, float y, float z, float height, float sunX, float sunZ, bool kept)
    {
        var view = View();
        var caster = Box(new Vector3(x, y, z), new Vector3(1f, height, 1f));
        var sun = Vector3.Normalize(new Vector3(sunX, -1f, sunZ));
        var list = new[] { caster };
        int n = WorldRenderer.KeepCastersSeen(list, 1, view, sun, lowestReceiver: 0f);
        Assert.Equal(kept ? 1 : 0, n);
    }

    [Fact]
    public void KeepsTheOrderOfThoseKeptAndNoneWhenNothingInViewTakesShadows()
    {
        var view = View();
        var a = Box(new Vector3(0, 0.5f, 10), Vector3.One);
        var gone = Box(new Vector3(0, 0.5f, -10), Vector3.One);
        var b = Box(new Vector3(2, 0.5f, 12), Vector3.One);
        var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var list = new[] { a, gone, b };
        Assert.Equal(2, WorldRenderer.KeepCastersSeen(list, 3, view, sun, 0f));
        Assert.Same(a, list[0]);
        Assert.Same(b, list[1]);
        Assert.Null(list[2]);

        var again = new[] { a, b };
        Assert.Equal(0, WorldRenderer.KeepCastersSeen(again, 2, view, sun, float.PositiveInfinity));
    }
}
