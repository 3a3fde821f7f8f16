using System.Numerics;
using Wreckway.Engine;
using Wreckway.Engine.Tests;
using Xunit;

namespace GameTests.Level;

/// <summary>The HUD's speedometer and route arrow in a level run.</summary>
public sealed class DrivingReadoutTests : LevelFixture
{
    /// <summary>A route north for 100 m and then 25 m east, to a target zone at its end.</summary>
    void RouteWithTarget(Scene _)
    {
        var go = new GameObject("Route");
        var route = go.AddComponent<LevelRoute>();
        route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(0, 0, 0), 50, 4));
        route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(0, 0, 100), 50, 4));
        route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(25, 0, 100), 50, 4));
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(25, 1, 100);
        var box = target.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        target.AddComponent<LevelTargetTrigger>();
    }

    DrivingReadout Readout() => Hud!.drivingReadout!;

    void Place(Vehicle car, Vector3 at, float heading)
    {
        car.rb.IsKinematic = true; // stands where it is put
        car.Transform.SetPositionAndRotation(at + new Vector3(0, 0.5f, 0), Quat.Euler(0, heading, 0));
        Host.Frames(3);
    }

    public static TheoryData<Vector3, float, float, float, int> Places => new()
    {
        // where the car stands, its heading -> bearing of the arrow (degrees clockwise, +-8), metres shown
        { new Vector3(0, 0, 10), 0f, 0f, 0f, 115 },
        { new Vector3(0, 0, 95), 0f, 61f, 8f, 30 },    // the turn east comes into its look ahead
        { new Vector3(0, 0, 50), 180f, 180f, 8f, 75 }, // facing the wrong way: the arrow points back
        { new Vector3(5, 0, 50), 0f, -20f, 8f, 80 },   // beside the line: back toward it, and the way to it counts
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void RouteArrow_PointsTheWayOnAndCountsTheMetresLeft(Vector3 at, float heading, float bearing, float within, int metres)
    {
        Extra = RouteWithTarget;
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        var readout = Readout();
        Place(Controller.vehicle!, at, heading);

        Assert.True(readout.routeRect!.GameObject.ActiveSelf);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(bearing, readout.Bearing)) <= MathF.Max(within, 1f), $"bearing {readout.Bearing:0.0}");
        Assert.Equal(metres + " m", readout.distanceLabel!.Text);
        // The arrow picture turns with it (clockwise on screen for a way to the right).
        Host.RunSeconds(1);
        float drawn = -Quat.ToEuler(readout.arrow!.LocalRotation).Z;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(readout.Bearing, drawn)) < 2f, $"arrow drawn at {drawn:0.0} for {readout.Bearing:0.0}");
    }

    [Fact]
    public void Speedometer_ComesInAtTheRelease_AndShowsTheCarsSpeed_RouteArrowOnlyWithARouteAndTarget()
    {
        BootToMenu(); // the plain test level: no route, no target
        StartLevel();
        var hud = Hud!;
        var readout = Readout();
        Assert.False(readout.speedometer!.GameObject.ActiveInHierarchy); // not over the intro
        RunUntilPlaying();
        Host.RunSeconds(1);
        Assert.True(readout.speedometer.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, readout.speedometer.LocalScale.X, 3);
        Assert.Equal("0", readout.speedLabel!.Text);
        Assert.False(readout.routeRect!.GameObject.ActiveSelf);

        Controller.vehicle!.IsSpeedUp = true;
        Host.RunSeconds(4);
        int kmh = (int)MathF.Round(Controller.vehicle.Velocity.Length() * 3.6f);
        Assert.True(kmh > 20, $"only {kmh} km/h");
        Assert.Equal(kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), readout.speedLabel.Text);
    }

    [Fact]
    public void Readout_WhileDriving_ShowsEachNewSpeedAndDistance_AndTheLevelAllocatesNothingOnceWarm()
    {
        Extra = RouteWithTarget;
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        var readout = Readout();
        var car = Controller.vehicle!;
        car.IsSpeedUp = true;
        Host.RunSeconds(1); // warm: the labels' buffers, the glyphs of the digits
        var speeds = new int[200];
        var metres = new int[200];
        int frames = 0;
        // Whole frames of the level: the readout, the HUD's clock, the car, its effects, the recorder.
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 20 && frames < speeds.Length; i++)
            {
                Host.Frames(1);
                speeds[frames] = (int)MathF.Round(car.Velocity.Length() * 3.6f);
                metres[frames++] = (int)(MathF.Round(readout.MetresLeft / 5f) * 5f);
            }
        }, notOurs: () => PhysicsWorld.LibraryStepBytes);

        Assert.True(speeds.Take(frames).Distinct().Count() >= 10, "the speed hardly changed: " + string.Join(",", speeds.Take(frames)));
        Assert.True(metres.Take(frames).Distinct().Count() >= 2, "the metres left did not change: " + string.Join(",", metres.Take(frames)));
        Assert.Equal(0, allocated);
        Assert.Equal(speeds[frames - 1].ToString(System.Globalization.CultureInfo.InvariantCulture), readout.speedLabel!.Text);
        Assert.Equal(metres[frames - 1] + " m", readout.distanceLabel!.Text);
    }
}
