/*
 * Checks which virtual camera drives the main camera and how the view moves from one to the next.
 * The constructor builds a main camera whose brain cuts, so a switch shows in full on the next
 * frame; tests of blending set DefaultBlend only after a first step has made the starting camera
 * live. Each test then changes a priority, the solo camera or a followed target, steps the host
 * and reads the main camera's transform. A frame lasts 0.1 s, so a one-second blend takes ten.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made. xUnit builds a new instance for each test, so no test sees another's
    /// brain or cameras.
    /// </summary>
    readonly HeadlessHost host = new(frameSeconds: 0.1f);
    readonly CameraBrain brain;
    readonly Camera camera;

    public CameraBrainTests()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = main.AddComponent<Camera>();
        brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlend = CameraBlend.Cut;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The order of calls matters: the camera is enabled as it is added, so of two shots with equal
    /// priority the one made later goes live.
    /// </summary>
    VirtualCamera Shot(string name, int priority, Vector3 position, float fov = 60f, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(10, 20, 5, 1)]
    [InlineData(30, 20, 5, 0)]
    [InlineData(1, 2, 3, 2)]
    [InlineData(7, 7, 3, 1)]  // a tie goes to the camera enabled last
    public void Brain_Priorities_HighestIsLive(int p0, int p1, int p2, int expected)
    {
        var cams = new[] { Shot("A", p0, new(0, 0, 0)), Shot("B", p1, new(10, 0, 0)), Shot("C", p2, new(20, 0, 0)) };
        host.Step();
        Assert.Same(cams[expected], brain.ActiveVirtualCamera);
        // With a cut the main camera must stand exactly on the live shot after a single step.
        Assert.Equal(cams[expected].Transform.Position, camera.Transform.Position);
        Assert.True(cams[expected].IsLive);
    }

    [Fact]
    public void Brain_PriorityRaised_SwitchesAndDisabledCameraDropsOut()
    {
        var a = Shot("A", 10, new(0, 0, 0));
        var b = Shot("B", 5, new(10, 0, 0));
        host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        b.Priority = 20;
        host.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);
        // B keeps its priority of 20, but a camera on an inactive object is no candidate, so A
        // goes live again with 10.
        b.GameObject.SetActive(false);
        host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
    }

    [Fact]
    public void Brain_SoloCamera_OverridesPrioritiesUntilCleared()
    {
        var high = Shot("High", 50, new(0, 0, 0));
        var low = Shot("Low", 0, new(5, 0, 0));
        // SoloCamera is static and set on the class, not on one brain. It beats any priority, even
        // one raised while it is set.
        CameraBrain.SoloCamera = low;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
        high.Priority = 500;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
        CameraBrain.SoloCamera = null;
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Brain_SoloCameraDisabled_FallsBackToPriorities()
    {
        var high = Shot("High", 50, new(0, 0, 0));
        var solo = Shot("Solo", 0, new(5, 0, 0));
        CameraBrain.SoloCamera = solo;
        host.Step();
        // SoloCamera still points at this camera; being disabled is enough for the brain to pass
        // it over and choose by priority.
        solo.Enabled = false;
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// The fraction is elapsed time over blend time, then shaped by the style: 5 frames of a 2 s
    /// blend give 0.5 / 2 = 0.25. EaseInOut follows 3t² - 2t³, so 2 frames of a 1 s blend give 0.12
    /// - 0.016 = 0.104.
    /// </summary>
    [Theory]
    // style, blend seconds, frames after the switch, expected fraction of the way
    [InlineData(CameraBlendStyle.Cut, 0f, 1, 1f)]
    [InlineData(CameraBlendStyle.Linear, 0f, 1, 1f)]   // a linear blend of 0 s is a cut
    [InlineData(CameraBlendStyle.Linear, 1f, 1, 0.1f)]
    [InlineData(CameraBlendStyle.Linear, 1f, 5, 0.5f)]
    [InlineData(CameraBlendStyle.Linear, 1f, 10, 1f)]
    [InlineData(CameraBlendStyle.Linear, 2f, 5, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 1f, 5, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 1f, 2, 0.104f)]
    public void Brain_DefaultBlend_InterpolatesPositionRotationAndFov(CameraBlendStyle style, float seconds, int frames, float expected)
    {
        var from = Shot("From", 10, new(0, 0, 0), fov: 40f, yaw: 0f);
        var to = Shot("To", 5, new(10, 0, 0), fov: 80f, yaw: 90f);
        host.Step();
        brain.DefaultBlend = new CameraBlend(style, seconds);
        // The switch starts here, after the blend is set. The frame that notices it already moves
        // the blend on by 0.1 s, which is why one frame gives 0.1 and not 0.
        to.Priority = 20;
        host.Frames(frames);
        Assert.Same(to, brain.ActiveVirtualCamera);
        // One fraction drives position, field of view and rotation alike: at 0.25 they read x =
        // 2.5, 50 and 22.5 degrees.
        Assert.Equal(expected * 10f, camera.Transform.Position.X, 3);
        Assert.Equal(40f + 40f * expected, camera.FieldOfView, 3);
        Assert.Equal(expected * 90f, Quat.Angle(Quaternion.Identity, camera.Transform.Rotation), 1);
        // Blending ends on the frame that reaches the target, not one later; a cut never reports
        // it.
        Assert.Equal(expected < 1f, brain.IsBlending);
    }

    [Fact]
    public void Brain_BlendInterrupted_ContinuesFromTheMidBlendView()
    {
        var a = Shot("A", 10, new(0, 0, 0));
        var b = Shot("B", 5, new(10, 0, 0));
        var c = Shot("C", 1, new(0, 0, 10));
        host.Step();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        b.Priority = 20;
        host.Frames(5); // half way to B: x = 5
        var mid = camera.Transform.Position;
        c.Priority = 30;
        host.Step();
        // One tenth of the way from the mid view to C, not a jump back to A or on to B.
        var expected = Vector3.Lerp(mid, new Vector3(0, 0, 10), 0.1f);
        // From x = 5 one tenth of the way to C is (4.5, 0, 1).
        Assert.Equal(expected.X, camera.Transform.Position.X, 3);
        Assert.Equal(expected.Z, camera.Transform.Position.Z, 3);
        // One frame of the new blend has run, so nine more complete its full second: an
        // interrupted blend does not shorten the next. The comparison after it is exact, so the
        // finished view must be C's own.
        host.Frames(9);
        Assert.Equal(new Vector3(0, 0, 10), camera.Transform.Position);
    }

    [Fact]
    public void Brain_TimeScaleZero_StillBlendsOnRealTime()
    {
        var a = Shot("A", 10, new(0, 0, 0));
        var b = Shot("B", 5, new(10, 0, 0));
        host.Step();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        // Scaled time now stands still, so a blend that ran on it would stay at x = 0.
        Time.TimeScale = 0f;
        b.Priority = 20;
        host.Frames(10);
        Assert.Equal(10f, camera.Transform.Position.X, 3);
    }

    [Fact]
    public void VirtualCamera_FollowWithDamping_CatchesUpAndAims()
    {
        var target = new GameObject("Car");
        var cam = Shot("Chase", 10, Vector3.Zero);
        cam.Follow = target.Transform;
        cam.LookAt = target.Transform;
        // In world space the offset is added as it stands, so the goal is simply the target's
        // position plus (0, 2, -6).
        cam.FollowSpace = FollowSpace.World;
        cam.FollowOffset = new Vector3(0, 2, -6);
        cam.LookAtOffset = Vector3.Zero;
        cam.Damping = new Vector3(1f);
        // Without aim damping the camera faces the target in the same frame, so the direction
        // check at the end doesn't depend on how long it has run.
        cam.AimDamping = 0f;
        host.Step();
        Assert.Equal(new Vector3(0, 2, -6), camera.Transform.Position); // the first frame snaps
        // The goal's z moves from -6 to 10 - 6 = 4. One frame must cover part of that distance,
        // and 1.3 s in all must bring the camera to 4 within rounding to one decimal.
        target.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        float z = camera.Transform.Position.Z;
        Assert.InRange(z, -5.9f, 3.9f); // moving, but damped
        host.Frames(12);
        Assert.Equal(4f, camera.Transform.Position.Z, 1);
        var toTarget = Vector3.Normalize(target.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void VirtualCamera_TargetHeadingOffset_StaysBehindATurnedTarget()
    {
        var target = new GameObject("Car");
        target.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +X
        var cam = Shot("Chase", 10, Vector3.Zero);
        cam.Follow = target.Transform;
        // FollowSpace is left at its default, under which the offset turns with the target's
        // heading: a yaw of 90 degrees carries (0, 2, -6) to (-6, 2, 0).
        cam.FollowOffset = new Vector3(0, 2, -6);
        host.Step();
        var p = camera.Transform.Position;
        Assert.Equal(-6f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }
}
