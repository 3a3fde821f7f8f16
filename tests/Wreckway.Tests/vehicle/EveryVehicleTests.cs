/*
 * Takes each vehicle index through one continuous run in its own VehicleWorld: settle, accelerate,
 * brake to a halt, then turn under a lower maxSpeed. The phases share that world, so each begins
 * in the state the one before it left. The figures are gathered first and written to the test
 * output ahead of the assertions, so they can be read even for a vehicle that fails.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

/// <summary>Every one of the eight vehicles rests, reaches the level speed, brakes and turns on the real physics.</summary>
public class EveryVehicleTests
{
    readonly ITestOutputHelper output;

    public EveryVehicleTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Vehicle_DrivenThroughARun_RestsAcceleratesBrakesAndTurnsUpright(int index)
    {
        using var w = new VehicleWorld(index);
        w.Run(4);
        float rest = w.Speed;

        w.Vehicle.IsSpeedUp = true;
        float top = 0f;
        // Stays null unless 90 km/h is reached, and the null check keeps the first time rather
        // than a later one.
        double? to90 = null;
        double start = w.Seconds;
        w.Run(25, () =>
        {
            top = MathF.Max(top, w.Kmh);
            if (to90 is null && w.Kmh >= 90f) to90 = w.Seconds - start;
        });
        float drift = MathF.Abs(w.Position.X);

        w.Vehicle.IsStop = true;
        var from = w.Position;
        // The dot product takes only the speed along the vehicle's nose, so sideways sliding does
        // not postpone the halt.
        var stopped = w.RunUntil(() => Vector3.Dot(w.Body.Velocity, w.Vehicle.Transform.Forward) <= 0f, 20);
        float braking = Vector3.Distance(from, w.Position);
        w.Vehicle.IsStop = false;
        w.Run(1);

        w.Vehicle.maxSpeed = 30f;
        w.Vehicle.IsSpeedUp = true;
        w.Vehicle.angle = 1f;
        // Up.Y is the cosine of the lean, so the 0.8 limit below allows about 37 degrees.
        float lowestUp = 1f;
        w.Run(8, () => lowestUp = MathF.Min(lowestUp, w.Vehicle.Transform.Up.Y));
        output.WriteLine($"vehicle {index}: rest {rest:0.0000} m/s, 0-90 {to90:0.0} s, top {top:0.0} km/h, drift {drift:0.0} m, " +
                         $"braking from {top:0} km/h {braking:0.0} m, lowest up {lowestUp:0.000}");

        Assert.True(rest < 0.02f, $"creeps at {rest:0.0000} m/s");
        Assert.NotNull(to90);
        Assert.InRange(top, 90f, 105f);
        Assert.NotNull(stopped);
        Assert.InRange(braking, 20f, 160f); // the brakes give every vehicle the same torque: the heavy ones stop later
        Assert.True(lowestUp > 0.8f, $"leaned to up.y = {lowestUp:0.000}");
    }
}
