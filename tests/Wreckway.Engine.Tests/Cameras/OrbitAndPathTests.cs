/*
 * Checks the cameras and carts that are placed by a number rather than moved freely: OrbitCamera
 * turns two axis values into a point on a sphere, and PathCart turns a position along a
 * WaypointPath into a place on its curve. The tests set those values or a rate of change, run a
 * host with 0.1 s frames and compare the outcome with simple geometry. The final test concerns
 * Camera alone and checks that its screen rays and its projection agree.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class OrbitAndPathTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The values keep the sums simple: the orbit centre is the target itself, and elevation runs
    /// from 0 to 60 degrees, so a vertical axis of 0.5 means 30.
    /// </summary>
    OrbitCamera Orbit(Transform target)
    {
        var go = new GameObject("Orbit");
        var o = go.AddComponent<OrbitCamera>();
        o.Follow = target;
        o.Radius = 10f;
        o.TargetHeight = 0f;
        o.MinElevation = 0f;
        o.MaxElevation = 60f;
        return o;
    }

    /// <summary>
    /// The speed is the axis's default, 300 degrees a second at full input, so 0.1 turns 30 degrees
    /// in a second. The heading wraps instead of stopping: 170 + 30 = 200 reads back as -160.
    /// </summary>
    [Theory]
    // start heading, heading input, seconds, expected heading (wrapped to -180..180)
    [InlineData(0f, 0.1f, 1f, 30f)]
    [InlineData(-150f, 0.02f, 1f, -144f)]
    [InlineData(170f, 0.1f, 1f, -160f)]
    [InlineData(0f, -0.5f, 1f, -150f)]
    public void Orbit_HorizontalInput_TurnsAtInputTimesSpeed(float start, float input, float seconds, float expected)
    {
        var target = new GameObject("Target");
        var o = Orbit(target.Transform);
        o.HorizontalAxis.Value = start;
        o.HorizontalAxis.InputValue = input;
        host.RunSeconds(seconds);
        Assert.Equal(expected, o.HorizontalAxis.Value, 2);
    }

    [Fact]
    public void Orbit_VerticalInputPastTheLimit_StopsAtTheLimit()
    {
        var o = Orbit(new GameObject("Target").Transform);
        o.VerticalAxis.Value = 0f;
        // Unlike the heading, this axis is held to 0..1. It starts on its lower limit and is
        // pushed further down, so any movement at all would show.
        o.VerticalAxis.InputValue = -0.04f;
        host.RunSeconds(2);
        Assert.Equal(0f, o.VerticalAxis.Value);
        o.VerticalAxis.InputValue = 1f;
        host.RunSeconds(2);
        Assert.Equal(1f, o.VerticalAxis.Value);
    }

    /// <summary>
    /// The height is 10 · sin 30° = 5 and the distance behind the target 10 · cos 30° = 8.660.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -10f)]     // heading 0, low: straight behind (-Z)
    [InlineData(90f, 0f, -10f, 0f, 0f)]    // heading 90: turned towards the right, the camera sits at -X
    [InlineData(0f, 0.5f, 0f, 5f, -8.660f)] // half way up: 30 degrees of elevation
    public void Orbit_AxisValues_PlaceTheCameraOnTheSphereAndAimAtTheTarget(float heading, float vertical, float x, float y, float z)
    {
        var target = new GameObject("Target");
        // Away from the origin, so that an orbit round the world's centre would fail.
        target.Transform.Position = new Vector3(3, 0, 4);
        var o = Orbit(target.Transform);
        o.HorizontalAxis.Value = heading;
        o.VerticalAxis.Value = vertical;
        host.Step();
        // Read from the camera's own State, which is worked out without a brain or a main camera
        // in the scene.
        var p = o.State.Position - target.Transform.Position;
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Equal(z, p.Z, 2);
        var fwd = Vector3.Transform(Vector3.UnitZ, o.State.Rotation);
        Assert.True(Vector3.Dot(fwd, Vector3.Normalize(-p)) > 0.999f);
    }

    [Fact]
    public void Orbit_AsSoloCamera_DrivesTheMainCameraRound()
    {
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var o = Orbit(new GameObject("Target").Transform);
        o.HorizontalAxis.InputValue = 0.3f; // 90 degrees a second
        CameraBrain.SoloCamera = o;
        host.Step();
        // Taken after the first step, when the solo camera has already placed the main one; before
        // that the distance and angle would mean nothing.
        var before = main.Transform.Position;
        host.RunSeconds(1);
        var after = main.Transform.Position;
        // The target stands at the origin, so the length of the position is the orbit radius.
        Assert.Equal(10f, before.Length(), 2);
        Assert.Equal(10f, after.Length(), 2);
        // Height is dropped from both vectors so that elevation does not distort the angle between
        // the headings.
        Assert.Equal(90f, Vec.Angle(before with { Y = 0 }, after with { Y = 0 }), 0); // heading turned a quarter round
        Assert.Same(o, brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// Four points 10 apart on the Z axis make three segments and a length of 30, so on the open
    /// path a distance along it equals z.
    /// </summary>
    static WaypointPath StraightPath(bool looped = false)
    {
        var go = new GameObject("Path");
        var p = go.AddComponent<WaypointPath>();
        p.Waypoints = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30) };
        p.Looped = looped;
        return p;
    }

    /// <summary>
    /// The same path measures 30 by distance, 3 by segments and 1 when normalised. The length is
    /// read without running a frame.
    /// </summary>
    [Theory]
    [InlineData(PathUnits.Distance, 30f)]
    [InlineData(PathUnits.PathUnits, 3f)]
    [InlineData(PathUnits.Normalized, 1f)]
    public void Path_Length_IsInTheCartsUnits(PathUnits units, float expected)
    {
        var path = StraightPath();
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        cart.PositionUnits = units;
        Assert.Equal(expected, cart.PathLength, 2);
    }

    [Fact]
    public void Path_CurvedThroughWaypoints_PassesThroughEachAndMeasuresItsLength()
    {
        var go = new GameObject("Path");
        var p = go.AddComponent<WaypointPath>();
        // A square of side 10 as a loop: the smooth curve rounds the corners, bulging a little past them.
        p.Waypoints = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        p.Looped = true;
        // Whole path units fall on the waypoints, and the comparison is exact, so the curve must
        // pass through them without rounding error.
        for (int i = 0; i < 4; i++) Assert.Equal(p.Waypoints[i], p.EvaluatePosition(i));
        float length = p.PathLength;
        // The straight sides add up to 40; the upper bound limits how far the curve may bulge.
        Assert.InRange(length, 40f, 44f);
        // Half the length must convert to 2 of the 4 path units, and 2 · length / 4 is half the
        // length again.
        Assert.Equal(length / 2, p.ToPathUnits(length / 2, PathUnits.Distance) * length / 4, 1); // symmetric: half the length is half the loop
        // The length has already been read once, so a value kept from then without regard to the
        // transform would fail here.
        go.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(2 * length, p.PathLength, 2); // measured in world space
    }

    [Fact]
    public void Cart_Speed_MovesAlongThePathAndFacesAlongIt()
    {
        var path = StraightPath();
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        // PositionUnits is left at its default, distance, so speed is in world units a second: 5 ·
        // 2 = 10, then 10 - 2.5 · 2 = 5. A negative speed backs the cart up.
        cart.Speed = 5f;
        host.RunSeconds(2);
        Assert.Equal(10f, cart.Position, 3);
        Assert.Equal(10f, cart.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(cart.Transform.Forward, Vector3.UnitZ) > 0.999f);
        cart.Speed = -2.5f;
        host.RunSeconds(2);
        Assert.Equal(5f, cart.Position, 3);
    }

    /// <summary>
    /// On the open path 28 + 5 = 33 is held at 30, and 1 - 5 = -4 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 28f, 5f, 30f)]  // an open path stops the cart at its end
    [InlineData(true, 28f, 5f, 3f)]    // a loop wraps (its length closes back to the start: 40)
    [InlineData(false, 1f, -5f, 0f)]
    public void Cart_PastTheEnd_StopsOrWraps(bool looped, float start, float speed, float expected)
    {
        var path = StraightPath(looped);
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        cart.Position = start;
        cart.Speed = speed;
        if (looped) Assert.True(path.PathLength > 30f);
        host.RunSeconds(1);
        float wrapped = looped ? (start + speed) % path.PathLength : expected;
        Assert.Equal(wrapped, cart.Position, 2);
    }

    [Fact]
    public void Cart_PathUnits_HalfWayBetweenWaypointsIsTheMidpoint()
    {
        var path = StraightPath();
        var cart = new GameObject("Cart").AddComponent<PathCart>();
        cart.Path = path;
        // Without this, 1.5 would be a distance and the cart would stand at z = 1.5. In path units
        // it is half way from the waypoint at z = 10 to the one at 20.
        cart.PositionUnits = PathUnits.PathUnits;
        cart.Position = 1.5f;
        host.Step();
        Assert.Equal(15f, cart.Transform.Position.Z, 2);
    }

    [Fact]
    public void Camera_ScreenPointToRay_CentreLooksForwardAndProjectsBack()
    {
        var go = new GameObject("Cam");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Quat.Euler(10, 30, 0);
        var cam = go.AddComponent<Camera>();
        // The rays depend on the screen size, so it is set before the first one is asked for;
        // (640, 360) is then the centre.
        Platform.ScreenWidth = 1280;
        Platform.ScreenHeight = 720;
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Dot(dir, go.Transform.Forward) > 0.9999f);
        // Screen y grows downwards, so y = 0 must give a ray that points up in the camera's own
        // space.
        var corner = cam.ScreenPointToRay(new Vector2(1280, 0)); // top right
        var local = go.Transform.InverseTransformDirection(corner.direction);
        Assert.True(local.X > 0 && local.Y > 0);
        var world = origin + dir * 20f;
        // Every point along a ray projects to the pixel it came from, so the 15 is arbitrary.
        var screen = cam.WorldToScreenPoint(corner.origin + corner.direction * 15f);
        Assert.Equal(1280f, screen.X, 1);
        Assert.Equal(0f, screen.Y, 1);
        Assert.True(cam.WorldToScreenPoint(world).Z > 19f);
        // Z of the projected point is its depth: positive in front of the camera, negative for
        // this point one unit behind it.
        Assert.True(cam.WorldToScreenPoint(go.Transform.Position - go.Transform.Forward).Z < 0);
    }
}
