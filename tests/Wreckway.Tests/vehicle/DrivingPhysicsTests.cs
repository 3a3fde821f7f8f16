/*
 * Drives a vehicle through a simulated world and holds measured speeds, distances and wheel
 * torques to limits. Each test builds its own VehicleWorld, sets flags or wheel torques on the
 * vehicle, then advances time with Run or RunUntil, whose callback samples the state as the run
 * goes on. The samples collect in locals captured by the callback, and the assertions read them
 * once the run has ended. Measurements are written to the test output before they are asserted, so
 * a failing run still shows its numbers.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

/// <summary>
/// The default vehicle (index 0) on the real physics, deterministic solve, at the level speed of
/// 100 km/h, driven through its drivetrain flags the way the controller sets them.
/// </summary>
public class DrivingPhysicsTests
{
    readonly ITestOutputHelper output;

    public DrivingPhysicsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Takes the absolute value, so torque in reverse counts as well; a result of 0 means that no
    /// wheel is being driven.
    /// </summary>
    static float MaxMotorTorque(VehicleWorld w) => w.Wheels().Max(x => MathF.Abs(x.MotorTorque));

    [Fact]
    public void Throttle_FirstFifthOfASecond_NoMotorTorque()
    {
        using var w = new VehicleWorld();
        w.Settle();
        w.Vehicle.IsSpeedUp = true;
        var torqueAt = new List<(double t, float torque)>();
        // Settling has already advanced the clock, so sample times are taken relative to this
        // moment.
        double start = w.Seconds;
        w.Run(0.5, () => torqueAt.Add((w.Seconds - start, MaxMotorTorque(w))));

        // The margin of 1e-6 leaves out a sample at 0.2 s itself, which rounding could put on
        // either side: six frames of 1/30 s end exactly there.
        Assert.All(torqueAt.Where(x => x.t < 0.2 - 1e-6), x => Assert.Equal(0f, x.torque));
        Assert.All(torqueAt.Where(x => x.t > 0.2 + 1e-6), x => Assert.True(x.torque > 0f, $"no torque at {x.t:0.000} s"));
    }

    [Fact]
    public void Throttle_FromRest_ReachesNinetyInFiveToFifteenSecondsAndHoldsJustBelowTheLevelSpeed()
    {
        using var w = new VehicleWorld();
        w.Settle();
        w.Vehicle.IsSpeedUp = true;
        float top = 0f;
        // Null means the speed has not been reached yet; the null checks in the callback keep the
        // first crossing and ignore later ones.
        double? to90 = null, to95 = null;
        double start = w.Seconds;
        w.Run(30, () =>
        {
            top = MathF.Max(top, w.Kmh);
            if (to90 is null && w.Kmh >= 90f) to90 = w.Seconds - start;
            if (to95 is null && w.Kmh >= 95f) to95 = w.Seconds - start;
        });
        output.WriteLine($"0-90 km/h {to90:0.00} s, 95 km/h at {to95:0.00} s, top {top:0.0} km/h");

        Assert.NotNull(to90);
        Assert.InRange(to90!.Value, 5.0, 15.0);
        // The torque fades to nothing at the level speed, so the air and the tyres hold the car a little below it.
        Assert.InRange(top, 92f, 101f);
        // The run ends long after the climb, so a last speed within 1 km/h of the top shows that
        // the car neither surged nor faded.
        Assert.True(MathF.Abs(w.Kmh - top) < 1f, $"did not hold its speed: {w.Kmh:0.0} km/h after a top of {top:0.0}");
    }

    /// <summary>Drives up to 90 km/h on the throttle.</summary>
    static void DriveTo90(VehicleWorld w)
    {
        w.Settle();
        w.Vehicle.IsSpeedUp = true;
        // Fails the calling test if 90 km/h is not reached. The throttle is still on afterwards,
        // so a caller that wants to brake or coast must clear IsSpeedUp itself.
        Assert.NotNull(w.RunUntil(() => w.Kmh >= 90f, 20));
    }

    [Fact]
    public void Brake_FromNinety_StopsWithinTwentyFiveToSixtyMetresAsTheTorqueBuilds()
    {
        using var w = new VehicleWorld();
        DriveTo90(w);
        w.Vehicle.IsSpeedUp = false;
        w.Vehicle.IsStop = true;
        var from = w.Position;
        var brake = new List<float>();
        float motor = 0f;
        // The dot product gives the signed forward speed, so the run ends as soon as the car
        // stands or starts to roll back; a plain speed would rise again in reverse.
        var rolledBack = w.RunUntil(() => Vector3.Dot(w.Body.Velocity, w.Vehicle.Transform.Forward) <= 0f, 20, () =>
        {
            brake.Add(w.Vehicle.axleInfos[0].leftWheel!.BrakeTorque);
            // While it still rolls forward the engine gives nothing (reverse starts once it stands).
            if (Vector3.Dot(w.Body.Velocity, w.Vehicle.Transform.Forward) > 0f) motor = MathF.Max(motor, MaxMotorTorque(w));
        });
        float distance = Vector3.Distance(from, w.Position);
        output.WriteLine($"90-0 km/h in {rolledBack:0.00} s over {distance:0.0} m, brake torque reached {brake.Max():0}");

        Assert.NotNull(rolledBack);
        Assert.InRange(distance, 25f, 60f);
        Assert.Equal(0f, motor);
        // 1 % of the gap to 2000 N·m per physics step: up at most 20 N·m per step, never down, never above 2000.
        for (int i = 1; i < brake.Count - 1; i++)
        {
            // The loop leaves out the last sample, because by then the car may have stopped and
            // reverse releases the brakes, which would look like a fall in torque. Two steps from
            // zero add 20 + 19.8 = 39.8, just inside the limit of 40.01.
            float step = brake[i] - brake[i - 1];
            Assert.InRange(step, 0f, 20f * 2f + 0.01f); // two physics steps per 1/30 s frame at most
        }
        // The last sample but one is the final value certain to belong to braking; it must have
        // built up to a real braking torque without passing 2000.
        Assert.InRange(brake[^2], 500f, 2000f);
    }

    [Fact]
    public void Throttle_Released_CoastsWithNoBrakeOrMotorTorque()
    {
        using var w = new VehicleWorld();
        DriveTo90(w);
        w.Vehicle.IsSpeedUp = false;
        float speedBefore = w.Kmh;
        float brake = 0f, motor = 0f;
        // Both values are maxima over the wheels and the whole five seconds, so a single sample
        // with torque on one wheel is enough to fail.
        w.Run(5, () =>
        {
            brake = MathF.Max(brake, w.Wheels().Max(x => x.BrakeTorque));
            motor = MathF.Max(motor, MaxMotorTorque(w));
        });
        output.WriteLine($"coasting 5 s: {speedBefore:0.0} -> {w.Kmh:0.0} km/h");

        Assert.Equal(0f, brake);
        Assert.Equal(0f, motor);
        Assert.True(w.Kmh < speedBefore, "coasting keeps the speed");
        // Bounds the drag from above: a car released at 90 km/h must still do more than 70 after
        // five seconds.
        Assert.True(w.Kmh > speedBefore - 20f, $"coasting slowed like braking: {speedBefore:0.0} -> {w.Kmh:0.0} km/h");
    }

    [Fact]
    public void Brake_HeldAtRest_EngagesReverseAndBacksUp()
    {
        using var w = new VehicleWorld();
        w.Settle();
        // Only the brake is held. The gear and the throttle flag checked below are changed by the
        // vehicle itself once it stands.
        w.Vehicle.IsStop = true;
        w.Run(4);

        Assert.Equal(Gear.Backword, w.Vehicle.gear);
        Assert.True(w.Vehicle.isSpeedUp);
        // currentVelocity is signed, and backing up makes it negative.
        Assert.True(w.Vehicle.currentVelocity < -2f, $"reversing at {w.Vehicle.currentVelocity:0.00} m/s");
        Assert.All(w.Wheels(), x => Assert.Equal(0f, x.BrakeTorque));

        w.Vehicle.IsStop = false;
        // No frame runs in between, so letting go of the brake must clear the reverse throttle at
        // once.
        Assert.False(w.Vehicle.isSpeedUp);
    }

    [Fact]
    public void FullLock_AtTwentyKmh_TurnsOnThreeToTwelveMetresWithoutRollingOver()
    {
        // The low level speed keeps the car near 20 km/h with the throttle held, since the torque
        // fades out there.
        using var w = new VehicleWorld(levelSpeed: 20f);
        w.Settle();
        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Kmh >= 19f, 15));
        w.Vehicle.angle = 1f;
        // Two seconds let the car swing into a steady turn, so the entry does not distort the
        // averages.
        w.Run(2);
        float lowestUp = 1f;
        double yawRate = 0, speed = 0;
        int n = 0;
        var centreSum = Vector3.Zero;
        var path = new List<Vector3>();
        w.Run(6, () =>
        {
            lowestUp = MathF.Min(lowestUp, w.Vehicle.Transform.Up.Y);
            yawRate += MathF.Abs(w.Body.AngularVelocity.Y);
            speed += new Vector2(w.Body.Velocity.X, w.Body.Velocity.Z).Length();
            path.Add(w.Position);
            n++;
        });
        // Radius is speed divided by yaw rate. Both sums hold the same number of samples, so their
        // quotient equals that of the averages: 5.4 m/s at 0.9 rad/s gives 6 m.
        float radius = (float)(speed / yawRate);
        // The same radius from the path: the largest distance between two points on a circle is its diameter.
        float diameter = 0f;
        // Steps of three thin out both loops, which cuts the pairs to about a ninth. The widest
        // pair equals the diameter only if the path covers at least half a circle, hence the six
        // seconds of sampling.
        for (int i = 0; i < path.Count; i += 3)
            for (int j = i + 1; j < path.Count; j += 3)
                diameter = MathF.Max(diameter, new Vector2(path[i].X - path[j].X, path[i].Z - path[j].Z).Length());
        output.WriteLine($"turning radius {radius:0.00} m (path diameter {diameter:0.00} m), lowest up.y {lowestUp:0.000}");

        Assert.InRange(radius, 3f, 12f);
        Assert.InRange(diameter / 2f, 3f, 12f);
        // An up.y of 0.9 is a lean of about 26 degrees.
        Assert.True(lowestUp > 0.9f, $"leaned to up.y = {lowestUp:0.000}");
        Assert.True(w.Vehicle.IsGround);
    }

    [Fact]
    public void NoInput_OnFlatGround_RestsBelowTwoCentimetresPerSecond()
    {
        using var w = new VehicleWorld();
        w.Run(10);
        float worst = 0f;
        // Sampling a further second catches a car that twitches now and then, which a single
        // reading could miss.
        w.Run(1, () => worst = MathF.Max(worst, w.Speed));
        output.WriteLine($"speed after 10 s: {w.Speed:0.0000} m/s, worst in the next second {worst:0.0000}");

        Assert.True(w.Speed < 0.02f, $"speed {w.Speed:0.0000} m/s");
        Assert.True(worst < 0.02f, $"speed {worst:0.0000} m/s");
    }

    [Fact]
    public void WreckBrakes_OnTenDegreeSlope_SlideLessThanTenCentimetresInTenSeconds()
    {
        using var w = new VehicleWorld(slopeDegrees: 10f);
        // What a wreck looks like: every wheel braked with 20000 N·m and the drivetrain off.
        foreach (var a in w.Vehicle.axleInfos)
        {
            a.motor = a.steering = a.antiRollBar = false;
            a.leftWheel!.BrakeTorque = a.rightWheel!.BrakeTorque = 20000f;
        }
        w.Vehicle.Enabled = false;
        // The car first sinks onto its springs; the start position is taken after that, so the
        // drop does not count as sliding.
        w.Run(1.5);
        var from = w.Position;
        w.Run(10);
        float slid = Vector3.Distance(from, w.Position);
        output.WriteLine($"slid {slid:0.0000} m in 10 s on 10 degrees");

        // Rolling freely, the car would gain about 1.7 m/s² on 10 degrees and cover some 85 m in
        // ten seconds, so 0.1 m means the brakes really hold it.
        Assert.True(slid < 0.1f, $"slid {slid:0.000} m");
    }

    [Fact]
    public void IntoAWall_At120Kmh_NeverPassesThrough()
    {
        // With a level speed of 140 the engine still pulls at 120, where the default of 100 would
        // never get there.
        using var w = new VehicleWorld(levelSpeed: 140f);
        // At 120 km/h the car covers about 1.1 m in a 1/30 s frame, more than the wall is thick,
        // so a collision tested only by position could miss it.
        const float wallZ = 420f, thickness = 1f;
        var wall = new GameObject("Wall") { Layer = GameLayers.Ground };
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 4f, thickness);
        wall.Transform.Position = new Vector3(0, 2f, wallZ);
        w.Settle();
        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Kmh >= 120f, 60));
        output.WriteLine($"120 km/h at z = {w.Position.Z:0.0} m");
        Assert.True(w.Position.Z < wallZ - 20f, "reached the speed too close to the wall");

        float furthest = float.MinValue;
        // The throttle stays on, so the car keeps pushing after the impact. The furthest point is
        // kept because a car that went through and bounced back would end in front of the wall.
        w.Run(15, () => furthest = MathF.Max(furthest, w.Vehicle.Transform.TransformPoint(new Vector3(0, 0.6f, 0)).Z));
        output.WriteLine($"furthest {furthest:0.00} m, wall face at {wallZ - thickness / 2:0.00} m");

        Assert.True(furthest < wallZ + thickness / 2, $"passed the wall: {furthest:0.00} m");
        Assert.True(w.Position.Z < wallZ, "ended beyond the wall");
    }
}
