using System.Numerics;
using Wreckway.Engine.Tests.Physics;
using Xunit;

namespace Wreckway.Engine.Tests;

/// <summary>The chase camera's extras: keeping out of scenery, widening at speed, spring lag and a lagging heading.</summary>
public sealed class ChaseCameraTests : IDisposable
{
    const float Frame = 1f / 30f;
    const int Scenery = 1 << TestLayers.Ground;
    readonly HeadlessHost host = new(frameSeconds: Frame);
    readonly Camera camera;
    readonly GameObject car;
    readonly VirtualCamera chase;

    public ChaseCameraTests()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>().DefaultBlend = CameraBlend.Cut;
        car = new GameObject("Car");
        chase = new GameObject("Chase").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = car.Transform;
        chase.FollowOffset = new Vector3(0, 2.6f, -7.5f);
        chase.LookAtOffset = new Vector3(0, 0.75f, 0);
        chase.FieldOfView = 55f;
    }

    public void Dispose() => host.Dispose();

    static void Solid(string name, Vector3 centre, Vector3 size, int layer = TestLayers.Ground)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// A street that runs north under a shelter roof and through a trigger volume to a T-junction,
    /// where it turns east in front of a building that stands where a rigid chase camera would be.
    /// </summary>
    static void Street()
    {
        Solid("Ground", new Vector3(0, -0.5f, 60), new Vector3(200, 1, 200));
        Solid("ShelterRoof", new Vector3(0, 2.6f, 30), new Vector3(6, 0.2f, 4));
        Solid("JunctionBlock", new Vector3(-11, 10, 96), new Vector3(20, 20, 20));
        var zone = new GameObject("Zone") { Layer = TestLayers.Ground };
        zone.Transform.Position = new Vector3(0, 2, 45);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(12, 6, 4);
        box.IsTrigger = true;
    }

    /// <summary>The car's place t seconds into its drive: north at 12 m/s to z = 84, a right turn of 6 m radius, then east along z = 90.</summary>
    static (Vector3 at, float heading) Drive(float t)
    {
        const float arc = 6f * MathF.PI / 2f;
        float d = t * 12f;
        if (d <= 84f) return (new Vector3(0, 0, d), 0f);
        if (d < 84f + arc)
        {
            float a = (d - 84f) / 6f;
            return (new Vector3(6f - 6f * MathF.Cos(a), 0, 84f + 6f * MathF.Sin(a)), a * Mathf.Rad2Deg);
        }
        return (new Vector3(6f + (d - 84f - arc), 0, 90f), 90f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the same drive without the sweep: the street does put the camera in the roof and the building
    public void ChaseCamera_DrivenThroughAStreet_NeverSitsInsideScenery(bool keepOut)
    {
        Street();
        if (keepOut) chase.ObstacleLayers = Scenery;
        chase.HeadingDamping = 0.8f;
        chase.SpringFrequency = 3.5f;
        int inside = 0, frames = 0, heldByTheZone = 0;
        for (float t = 0; t < 10f; t += Frame)
        {
            var (at, heading) = Drive(t);
            car.Transform.SetPositionAndRotation(at, Quat.Euler(0, heading, 0));
            host.Step();
            frames++;
            var eye = camera.Transform.Position;
            // What the camera sees from: its position, with room for the near plane's corners.
            if (Wreckway.Engine.Physics.CheckSphere(eye, 0.3f, Scenery, QueryTriggerInteraction.Ignore)) inside++;
            if (chase.IsPulledIn && eye.Z > 40f && eye.Z < 50f) heldByTheZone++;
        }
        Assert.True(frames > 290);
        Assert.Equal(0, heldByTheZone); // a trigger volume is no obstacle
        if (keepOut) Assert.Equal(0, inside);
        else Assert.True(inside > 10, $"the street should catch a camera that does not keep out ({inside} frames inside)");
    }

    [Fact]
    public void ChaseCamera_HeldInByARoof_ComesInAtOnce_AndEasesBackOutOnceClear()
    {
        Solid("Roof", new Vector3(0, 2.7f, -6), new Vector3(6, 0.2f, 4));
        chase.ObstacleLayers = Scenery;
        chase.ObstacleRecoverTime = 0.6f;
        var pivot = new Vector3(0, 0.75f, 0);
        host.Step();
        float held = Vector3.Distance(camera.Transform.Position, pivot);
        Assert.True(chase.IsPulledIn);
        Assert.InRange(held, 1f, 6f);
        Assert.False(Wreckway.Engine.Physics.CheckSphere(camera.Transform.Position, 0.3f, Scenery));

        GameObject.Find("Roof")!.SetActive(false);
        host.Step();
        float next = Vector3.Distance(camera.Transform.Position, pivot);
        float full = new Vector3(0, 2.6f - 0.75f, -7.5f).Length();
        Assert.InRange(next, held + 0.01f, full - 0.5f); // on its way out, not jumping
        host.RunSeconds(0.7);
        Assert.Equal(full, Vector3.Distance(camera.Transform.Position, pivot), 2);
        Assert.False(chase.IsPulledIn);
    }

    [Theory]
    [InlineData(1.5f)]  // a rail between the car and the point it looks at
    [InlineData(-20f)]  // nothing near: the sweep still starts at the point looked at
    public void ChaseCamera_NoseAgainstARail_StaysBehindTheCar(float railZ)
    {
        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Solid("Rail", new Vector3(0, 0.8f, railZ), new Vector3(6, 0.8f, 0.2f));
        chase.ObstacleLayers = Scenery;
        chase.LookAtOffset = new Vector3(0, 1f, 2f);
        host.RunSeconds(0.5);
        var eye = camera.Transform.Position;
        Assert.True(eye.Z < -5f, $"the camera stands at {eye}, not behind the car");
        Assert.False(Wreckway.Engine.Physics.CheckSphere(eye, 0.3f, Scenery, QueryTriggerInteraction.Ignore));
        Assert.False(chase.IsPulledIn); // nothing stands between the car and where the camera wants to be
    }

    [Theory]
    // m/s, degrees wider once settled (12 at most, from 8 m/s to 30 m/s, smoothstepped)
    [InlineData(0f, 0f)]
    [InlineData(8f, 0f)]
    [InlineData(19f, 6f)]
    [InlineData(30f, 12f)]
    [InlineData(45f, 12f)]
    public void SpeedFieldOfView_GrowsWithSpeed_AndSettles(float speed, float wider)
    {
        chase.SpeedFieldOfView = 12f;
        chase.SpeedRange = new Vector2(8, 30);
        chase.SpeedFieldOfViewDamping = 0.8f;
        float last = 55f, z = 0, at3s = 0;
        for (int i = 1; i <= 120; i++) // 4 s at a steady speed
        {
            z += speed * Frame;
            car.Transform.Position = new Vector3(0, 0, z);
            host.Step();
            Assert.True(camera.FieldOfView >= last - 1e-3f, "the view only widens while the speed holds");
            last = camera.FieldOfView;
            if (i == 90) at3s = last;
        }
        Assert.Equal(55f + wider, at3s, 1);
        Assert.Equal(at3s, camera.FieldOfView, 1); // settled, not creeping on

        // Stopped, it narrows back to the set field of view.
        host.RunSeconds(2);
        Assert.Equal(55f, camera.FieldOfView, 1);
    }

    [Fact]
    public void SpeedFieldOfView_HoldsWhileTheGameIsFrozen()
    {
        chase.SpeedFieldOfView = 12f;
        float z = 0;
        for (int i = 0; i < 90; i++)
        {
            z += 30f * Frame;
            car.Transform.Position = new Vector3(0, 0, z);
            host.Step();
        }
        float wide = camera.FieldOfView;
        Time.TimeScale = 0f; // the pause menu: the car stands still in game time, not in real time
        host.RunSeconds(2);
        Assert.Equal(wide, camera.FieldOfView, 2);
    }

    [Fact]
    public void Spring_AtASteadySpeed_SitsOnItsPoint_AndACrashStopSwingsItNoFurtherThanMaxLag()
    {
        chase.SpringFrequency = 3.5f;
        chase.MaxLag = 2f;
        float z = 0;
        for (int i = 0; i < 150; i++)
        {
            z += 25f * Frame;
            car.Transform.Position = new Vector3(0, 0, z);
            host.Step();
        }
        var want = car.Transform.Position + chase.FollowOffset;
        Assert.True(Vector3.Distance(want, camera.Transform.Position) < 0.05f, "no lag left at a steady speed");

        // The car stops dead: the camera runs on toward it, by up to the lag, and settles back.
        float most = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            most = MathF.Max(most, Vector3.Distance(want, camera.Transform.Position));
        }
        Assert.InRange(most, 1.0f, 2.001f);
        Assert.True(Vector3.Distance(want, camera.Transform.Position) < 0.05f);
    }

    [Fact]
    public void HeadingDamping_OnATurn_SwingsRoundAfterTheCar()
    {
        chase.HeadingDamping = 0.8f;
        host.Step();
        car.Transform.Rotation = Quat.Euler(0, 90, 0);
        host.Step();
        // One frame on, the camera is still mostly behind the old heading (toward -Z) ...
        var p = camera.Transform.Position;
        Assert.True(p.Z < -6f && p.X > -2.5f, $"swung too fast: {p}");
        // ... and within the damping time behind the new one (toward -X).
        host.RunSeconds(1);
        p = camera.Transform.Position;
        Assert.Equal(-7.5f, p.X, 1);
        Assert.Equal(0f, p.Z, 1);
    }

    [Fact]
    public void ChaseCamera_WithEverythingOn_AllocatesNothingPerFrame()
    {
        Street();
        chase.ObstacleLayers = Scenery;
        chase.HeadingDamping = 0.8f;
        chase.SpringFrequency = 3.5f;
        chase.SpeedFieldOfView = 10f;
        void DriveThrough()
        {
            for (float t = 0; t < 10f; t += Frame)
            {
                var (at, heading) = Drive(t);
                car.Transform.SetPositionAndRotation(at, Quat.Euler(0, heading, 0));
                host.Step();
            }
        }
        DriveThrough(); // once to warm up: the queries' lists have grown to what the street needs
        long before = GC.GetAllocatedBytesForCurrentThread();
        DriveThrough();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
