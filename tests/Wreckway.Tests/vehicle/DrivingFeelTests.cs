/*
 * Drives vehicles through simulated runs and judges the motion by ranges and limits, not exact
 * values. Each test builds a VehicleWorld, lets it settle for a second, sets the throttle or brake
 * flag on the vehicle, and uses RunUntil to reach a speed or a place. RunUntil returns null when
 * its time limit passes first, so the NotNull checks prove that the situation under test was
 * reached. Run then takes a callback that gathers extremes frame by frame, and the measured
 * figures go to the test output before the final assertions.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

/// <summary>How driving feels on the real physics: no surge after lifting off, a believable coast, acceleration by kind.</summary>
public class DrivingFeelTests
{
    readonly ITestOutputHelper output;

    public DrivingFeelTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(24f, false)]
    [InlineData(74f, true)]
    public void LiftOff_AtSpeed_NeverGainsMoreThanOneKmh(float kmh, bool brake)
    {
        using var w = new VehicleWorld();
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Kmh >= kmh, 20));
        float released = w.Kmh;
        w.Vehicle.IsSpeedUp = false;
        if (brake) w.Vehicle.IsStop = true;
        // Starts at the release speed and only rises, so a short surge still counts even when the
        // car is slower again by the end of the two seconds.
        float highest = released;
        w.Run(2, () => highest = MathF.Max(highest, w.Kmh));
        output.WriteLine($"released at {released:0.00} km/h, highest after {highest:0.00}, after 2 s {w.Kmh:0.00}");

        Assert.True(highest - released <= 1f, $"gained {highest - released:0.00} km/h after the throttle was released");
        Assert.True(w.Kmh < released, "did not slow down");
    }

    /// <summary>
    /// One row per vehicle, so a failure names the vehicle. The acceleration test has its own count
    /// of 8, to be kept in step with this list.
    /// </summary>
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Coasting_AtFiftyKmh_SlowsByRollingResistanceAndAirDrag(int index)
    {
        using var w = new VehicleWorld(index);
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        // Goes past the measured band first: the throttle is released at 56 and timing starts at
        // 52, so the moment of lifting off stays out of the figure.
        Assert.NotNull(w.RunUntil(() => w.Kmh >= 56f, 25));
        w.Vehicle.IsSpeedUp = false;
        Assert.NotNull(w.RunUntil(() => w.Kmh <= 52f, 20));
        double t0 = w.Seconds;
        float v0 = w.Speed;
        Assert.NotNull(w.RunUntil(() => w.Kmh <= 48f, 20));
        // Uses the speeds actually read, since a frame can overshoot 52 or 48. The band is 4 km/h,
        // about 1.11 m/s, so the allowed range means crossing it in roughly 1.9 to 3.7 seconds.
        float decel = (v0 - w.Speed) / (float)(w.Seconds - t0);
        output.WriteLine($"vehicle {index}: coasting through 50 km/h at {decel:0.000} m/s^2");

        Assert.InRange(decel, 0.3f, 0.6f);
    }

    [Fact]
    public void ZeroToNinety_EightVehicles_SportsCarQuickestTruckAndVanSlowest()
    {
        var times = new double[8];
        for (int i = 0; i < 8; i++)
        {
            using var w = new VehicleWorld(i);
            w.Settle(1);
            w.Vehicle.IsSpeedUp = true;
            // A vehicle that never reaches 90 gets infinity, which fails the range check below.
            times[i] = w.RunUntil(() => w.Kmh >= 90f, 40) ?? double.PositiveInfinity;
        }
        output.WriteLine(string.Join(", ", times.Select((t, i) => $"{VehicleDesigns.All[i].Key} {t:0.0} s")));

        Assert.All(times, t => Assert.InRange(t, 4.0, 25.0));
        // Holds vehicle indices, quickest first, so order[^2..] is the two slowest. Both sides of
        // that comparison are sorted, because truck and van may finish either way round.
        var order = Enumerable.Range(0, 8).OrderBy(i => times[i]).ToArray();
        Assert.Equal(BodyStyle.Sports, VehicleDesigns.All[order[0]].Style);
        Assert.Equal(new[] { BodyStyle.Truck, BodyStyle.Van }.OrderBy(s => s), order[^2..].Select(i => VehicleDesigns.All[i].Style).OrderBy(s => s));
        Assert.True(times[0] < times[6], "the hatchback must out-accelerate the box truck");
    }

    // One side of the car runs up the sandbox's ramp (1.1 m over 7 m, 5 m wide) and tips it over.
    [Theory]
    [InlineData(0, 0.3f, 60f)]
    [InlineData(2, 0.4f, 70f)]
    public void RampClip_OneSideUp_TipsButDoesNotSlideOnItsSide(int index, float rampEdgeX, float kmh)
    {
        using var w = new VehicleWorld(index, levelSpeed: kmh + 5);
        var ramp = new GameObject("Ramp") { Layer = GameLayers.Ground };
        // The ramp's side view: up from the ground to 1.1 m over 7 m, flat to 8.5 m, then straight
        // down.
        var profile = new[] { new Vector3(0, 0, 0), new Vector3(0, 1.1f, 7f), new Vector3(0, 1.1f, 8.5f), new Vector3(0, 0, 8.5f) };
        var verts = new List<Vector3>();
        // Yields corners 0 to 3 on the left side and 4 to 7 on the right. The triangle indices
        // below rely on this order.
        foreach (float x in new[] { -2.5f, 2.5f }) foreach (var p in profile) verts.Add(p + new Vector3(x, 0, 0));
        var col = ramp.AddComponent<MeshCollider>();
        col.Convex = true;
        col.SetMesh(verts.ToArray(), new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0 });
        // Half the width plus the offset puts the ramp's left edge at rampEdgeX: with 0.3 it spans
        // x from 0.3 to 5.3, so a car near x = 0 meets it with one side only.
        ramp.Transform.Position = new Vector3(2.5f + rampEdgeX, 0, 150f);
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Position.Z > 145f, 40));
        w.Vehicle.IsSpeedUp = false;
        double onSide = 0;
        float lowestUp = 1f;
        w.Run(8, () =>
        {
            // This is 1 upright, 0 on the side and -1 on the roof. Below 0.5 either way means
            // tilted between 60 and 120 degrees, so sliding on the roof is not counted.
            float up = w.Vehicle.Transform.Up.Y;
            lowestUp = MathF.Min(lowestUp, up);
            if (MathF.Abs(up) < 0.5f && w.Speed > 2f) onSide += w.Host.FrameSeconds;
        });
        output.WriteLine($"vehicle {index}: lowest up.y {lowestUp:0.00}, slid on its side for {onSide:0.00} s");

        Assert.True(lowestUp < 0.5f, "the ramp did not tip the car: the case is not tested");
        Assert.True(onSide < 2.0, $"slid on its side for {onSide:0.00} s");
    }

    [Fact]
    public void Wall_HitAtSpeed_ReboundsUprightInsteadOfStoppingDead()
    {
        using var w = new VehicleWorld();
        const float wallZ = 140f;
        var wall = new GameObject("Wall") { Layer = GameLayers.Ground };
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        wall.Transform.Position = new Vector3(0, 2f, wallZ);
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        float impact = 0f;
        // The callback keeps the latest speed until 6 m before the wall's centre, so impact is
        // read before contact can slow the car.
        Assert.NotNull(w.RunUntil(() => w.Position.Z > wallZ - 6f, 30, () => impact = w.Kmh));
        w.Vehicle.IsSpeedUp = false;
        float rebound = 0f, lowestUp = 1f, furthest = float.MinValue;
        w.Run(2, () =>
        {
            // Backward motion is negative here. Starting from 0, the value stays 0 when the car
            // only stops.
            rebound = MathF.Min(rebound, w.Body.Velocity.Z);
            lowestUp = MathF.Min(lowestUp, w.Vehicle.Transform.Up.Y);
            // Follows a point on the body 0.6 m above the vehicle's origin. The wall is 1 m thick,
            // so its far face, the limit checked below, is at 140.5.
            furthest = MathF.Max(furthest, w.Vehicle.Transform.TransformPoint(new Vector3(0, 0.6f, 0)).Z);
        });
        output.WriteLine($"hit at {impact:0} km/h, rebound {rebound:0.00} m/s, lowest up.y {lowestUp:0.00}");

        Assert.True(impact > 50f, $"reached the wall at only {impact:0} km/h");
        Assert.True(rebound < -1.5f, $"stopped dead: rebound {rebound:0.00} m/s");
        Assert.True(lowestUp > 0.8f);
        Assert.True(furthest < wallZ + 0.5f, "went through the wall");
    }

    // The cone 0.2 m, 0.5 m and 0.7 m off the car's centreline: each way it is flung clear.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(-0.5f)]
    [InlineData(0.7f)]
    public void Cone_HitByTheBumper_IsThrownClearInsteadOfRidingOnIt(float offset)
    {
        using var w = new VehicleWorld(levelSpeed: 45f);
        var cone = DriveSandbox.Cone(new Vector3(offset, 0, 60f));
        var coneBody = cone.GetComponent<Rigidbody>()!;
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        float ridden = 0f, hitAt = 0f;
        var last = w.Position;
        w.Run(12, () =>
        {
            // Measured along the world's axes, which fits because the car drives along z.
            var d = cone.Transform.Position - w.Position;
            bool ahead = d.Z > 0 && d.Z < 3.2f && MathF.Abs(d.X) < 1.2f;
            // Zero means not hit yet, so only the first frame with the cone within 2.4 m sets the
            // speed.
            if (ahead && hitAt == 0f && d.Z < 2.4f) hitAt = w.Kmh;
            // Riding: just ahead of the bumper and going the car's speed.
            if (ahead && MathF.Abs(coneBody.Velocity.Z - w.Body.Velocity.Z) < 2f && w.Speed > 2f) ridden += Vector3.Distance(last, w.Position);
            // Updated every frame, riding or not, so each addition covers one frame's travel and
            // not the gap since the last ride.
            last = w.Position;
        });
        output.WriteLine($"hit at {hitAt:0} km/h, ridden {ridden:0.0} m, cone ends at {cone.Transform.Position}");

        // Without this, a car that missed the cone would pass with nothing ridden.
        Assert.True(hitAt > 25f, "the car never reached the cone at speed");
        // Knocked up, it may tumble just ahead for a second or so (about 15 m); pushed along, it went 60 m.
        Assert.True(ridden < 20f, $"the cone rode on the bumper for {ridden:0.0} m");
    }
}
