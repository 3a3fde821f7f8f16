/*
 * Checks vehicles steered by waypoints, the separation of player and traffic input, and trailers
 * on their own or behind a towing vehicle. The traffic tests put waypoints into NPCVirsualInput,
 * advance the world by frames and read the steering angle and throttle flag it leaves on the
 * Vehicle. The trailer tests look at the axles VehicleDragObject builds from its wheel objects,
 * and at how well its joint holds during a weave. Several traffic checks count single frames,
 * because the throttle acts on the heading error stored by the step before.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

/// <summary>Traffic on its route, the roles of the templates, and the trailer behind the vehicles that pull one.</summary>
public class TrafficAndTowingTests
{
    readonly ITestOutputHelper output;

    public TrafficAndTowingTests(ITestOutputHelper output) => this.output = output;

    static Transform Waypoint(Vector3 at)
    {
        var t = new GameObject("Waypoint").Transform;
        t.Position = at;
        return t;
    }

    static VehicleWorld Taxi() => new(templateAddress: TrafficDesigns.TemplateAddress(TrafficDesigns.TaxiKey));

    [Fact]
    public void Traffic_WaypointFortyDegreesLeft_SteersByItsRadiansAndLiftsTheThrottleUntilWithinThirty()
    {
        using var w = Taxi();
        var npc = w.Vehicle.GetComponent<NPCVirsualInput>()!;
        float a = 40f * MathF.PI / 180f;
        // Places the waypoint 20 m away, 40 degrees to the left of the +Z axis: x = -12.9, z =
        // 15.3.
        npc.points = new[] { Waypoint(new Vector3(-MathF.Sin(a) * 20f, 0, MathF.Cos(a) * 20f)) };
        npc.maxSpeed = 50f;
        w.Frame(); // one physics step

        // Left is negative, and 40 degrees are 0.698 radians.
        Assert.Equal(-0.698f, w.Vehicle.angle, 3);
        Assert.True(w.Vehicle.isSpeedUp, "the first step still reads the previous, zero, heading error");
        // The second step reads the 40 degrees stored by the first; that is above 30, so the
        // throttle is lifted.
        w.Frame();
        Assert.False(w.Vehicle.isSpeedUp);
        w.Run(0.5);
        Assert.False(w.Vehicle.isSpeedUp);

        // Turned to 15 degrees off the waypoint: the throttle comes back.
        var rot = Quat.Euler(0, -25f, 0);
        // The waypoint lies at -40 degrees and the car now faces -25, which leaves -15. Two frames
        // are needed again: one to store the new error and one to act on it.
        w.Vehicle.Transform.SetPositionAndRotation(w.Position, rot);
        w.Frame();
        w.Frame();
        Assert.InRange(npc.HeadingError, -16f, -14f);
        Assert.True(w.Vehicle.isSpeedUp);
    }

    [Fact]
    public void Traffic_EmptyRoute_NeverStarts()
    {
        using var w = Taxi();
        w.Vehicle.GetComponent<NPCVirsualInput>()!.points = Array.Empty<Transform>();
        bool throttle = false;
        // The |= keeps a throttle seen in any frame, even if it is off again at the end.
        w.Run(3, () => throttle |= w.Vehicle.isSpeedUp);

        Assert.False(throttle);
        Assert.True(w.Speed < 0.05f, $"moved at {w.Speed:0.000} m/s");
        Assert.All(w.Wheels(), x => Assert.Equal(0f, x.MotorTorque));
    }

    [Fact]
    public void Traffic_ReachesAWaypoint_MovesOnWithoutSteeringInThatStep()
    {
        using var w = Taxi();
        var npc = w.Vehicle.GetComponent<NPCVirsualInput>()!;
        // The first waypoint is about 0.58 m from the car, near enough to count as reached; the
        // second lies far off to the right.
        npc.points = new[] { Waypoint(w.Position + new Vector3(0.5f, 0, 0.3f)), Waypoint(new Vector3(30, 0, 0)) };
        // A marker value: if it is still there after the frame, the step that moved on to the next
        // waypoint wrote no steering.
        w.Vehicle.angle = 0.25f;
        w.Frame();

        Assert.Equal(1, npc.step);
        Assert.Equal(0.25f, w.Vehicle.angle);
        w.Frame();
        // A waypoint straight to the right is about 90 degrees off, or 1.57 radians, so the angle
        // must be well above 1.
        Assert.True(w.Vehicle.angle > 1f, "the next waypoint, off to the right, steers right");
    }

    [Fact]
    public void LevelEnd_TrafficOnItsRoute_IsDisabledAndHeldByItsBrakes()
    {
        using var w = Taxi();
        var npc = w.Vehicle.GetComponent<NPCVirsualInput>()!;
        npc.points = new[] { Waypoint(new Vector3(0, 0, 200f)) };
        npc.maxSpeed = 8f;
        w.Run(5);
        // Makes sure that the car is moving, otherwise the standstill at the end would prove
        // nothing.
        Assert.True(w.Speed > 4f, $"only {w.Speed:0.0} m/s on the route");
        // The handlers run inside this call, so the state is checked without a frame in between.
        UEngine.EventManager.Instance.TriggerEvent(UEngine.EventNames.LevelEnd);

        Assert.False(w.Vehicle.Enabled);
        Assert.All(w.Wheels(), x => Assert.Equal((0f, 2000f), (x.MotorTorque, x.BrakeTorque)));
        // The vehicle is disabled now, so the brake torque already on its wheels has to do the
        // stopping.
        w.Run(6);
        Assert.True(w.Speed < 0.05f, $"still rolling at {w.Speed:0.00} m/s");
    }

    [Fact]
    public void PlayerAndTraffic_OneScene_OnlyThePlayerHearsTheKeysAndLosingTrafficKeepsThem()
    {
        using var w = new VehicleWorld();
        var devices = InputSystem.Current.UseVirtualDevices();
        var traffic = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>(TrafficDesigns.TemplateAddress(TrafficDesigns.BusKey)),
            new Vector3(8f, 0.02f, 0f), Quaternion.Identity).GetComponent<Vehicle>()!;
        Assert.Null(traffic.GetComponent<VehicleController>());
        Assert.Equal(GameLayers.NPC, traffic.GameObject.Layer);
        // Without a route the traffic has no reason to use its throttle, so a throttle flag on it
        // could only come from the key.
        traffic.GetComponent<NPCVirsualInput>()!.points = Array.Empty<Transform>();
        w.Settle(1);

        devices.Press(Key.W);
        w.Run(1);
        Assert.True(w.Vehicle.isSpeedUp);
        Assert.False(traffic.isSpeedUp);
        devices.Release(Key.W);
        // Lets the release be read before W is pressed again, so that the second press counts as a
        // new one.
        w.Frame();

        EngineObject.Destroy(traffic.GameObject);
        w.Frame();
        devices.Press(Key.W);
        w.Run(0.5);
        Assert.True(w.Vehicle.isSpeedUp, "the player's input went with the traffic vehicle");
    }

    /// <summary>
    /// Wheels are taken in pairs: 5 children give 2 axles with one left over, and a single child
    /// gives no axle. An odd count is logged once.
    /// </summary>
    [Theory]
    [InlineData(4, 2, false)]
    [InlineData(5, 2, true)]
    [InlineData(1, 0, true)]
    public void Trailer_WheelsChildren_PairedIntoAxlesWithAntiRollAndAnOddOneLogged(int children, int axles, bool logged)
    {
        using var game = new GameFixture();
        var trailer = new GameObject("Trailer");
        trailer.AddComponent<Rigidbody>();
        var wheels = new GameObject("Wheels", trailer.Transform).Transform;
        for (int i = 0; i < children; i++)
        {
            var wheel = new GameObject($"W{i}", wheels);
            // Even numbers sit on the left and odd ones on the right, each 1 m behind the one
            // before, so W0 and W1 form the first pair.
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.4f, -i);
            wheel.AddComponent<WheelCollider>();
        }
        // Added after the wheels, so that they are in place when the axles are built; the result
        // is read only after a step.
        var drag = trailer.AddComponent<VehicleDragObject>();
        game.Host.Step();

        Assert.Equal(axles, drag.axleInfos.Count);
        for (int k = 0; k < axles; k++)
        {
            var axle = drag.axleInfos[k];
            Assert.Equal((true, false, false), (axle.antiRollBar, axle.motor, axle.steering));
            Assert.Equal($"W{2 * k}", axle.leftWheel!.Name);
            Assert.Equal($"W{2 * k + 1}", axle.rightWheel!.Name);
        }
        // Counts the messages, so a warning repeated for the same odd wheel would fail too.
        Assert.Equal(logged ? 1 : 0, game.Logged.Count(l => l.Contains("\"Wheels\" has")));
    }

    public static TheoryData<int> TowingVehicles => new() { 2, 6, 7 };

    [Theory]
    [MemberData(nameof(TowingVehicles))]
    public void Trailer_PulledAtSixtyThroughASlalom_StaysHitchedAndUpright(int index)
    {
        using var w = new VehicleWorld(index, levelSpeed: 72f); // the engine's torque fades toward the level speed: aim above 60
        var trailer = TrailerBuilder.HitchTo(w.Vehicle.GameObject);
        var drag = trailer.GetComponent<VehicleDragObject>()!;
        var hitch = w.Vehicle.Transform.Find(VehicleTemplateBuilder.HitchNode)!;
        w.Settle();
        // The joint must hold this very vehicle's body before the drive, or the gap measured below
        // would mean nothing.
        Assert.Same(w.Body, drag.joint!.ConnectedBody);

        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Kmh >= 60f, 25));
        // Each minimum starts at or above the highest possible value and the maximum at zero, so
        // the first frame already replaces or confirms them.
        float worstGap = 0f, lowestUp = 1f, lowestCarUp = 1f, slowest = float.MaxValue;
        double t0 = w.Seconds;
        // Weave left and right every 1.5 s, as through cones 20 m apart.
        w.Run(9, () =>
        {
            double t = w.Seconds - t0;
            // The sine changes sign every 1.5 s: at 0.75 s the angle is 0.15, at 2.25 s it is
            // -0.15. Sign makes these hard flicks of the wheel, not a smooth wave.
            w.Vehicle.angle = 0.15f * MathF.Sign(MathF.Sin((float)(t * Math.PI / 1.5)));
            var coupling = trailer.Transform.TransformPoint(TrailerBuilder.Coupling);
            // Compares the trailer's coupling with the vehicle's hitch in world space, so the
            // distance is how far the joint has been pulled apart.
            worstGap = MathF.Max(worstGap, Vector3.Distance(coupling, hitch.Position));
            lowestUp = MathF.Min(lowestUp, trailer.Transform.Up.Y);
            lowestCarUp = MathF.Min(lowestCarUp, w.Vehicle.Transform.Up.Y);
            slowest = MathF.Min(slowest, w.Kmh);
        });
        output.WriteLine($"vehicle {index}: hitch gap {worstGap:0.000} m, trailer up.y {lowestUp:0.000}, car up.y {lowestCarUp:0.000}, slowest {slowest:0.0} km/h");

        Assert.True(worstGap < 0.1f, $"coupling {worstGap:0.000} m off the ball");
        // An up.y of 0.85 is a lean of about 32 degrees.
        Assert.True(lowestUp > 0.85f, $"trailer leaned to up.y = {lowestUp:0.000}");
        Assert.True(lowestCarUp > 0.85f, $"vehicle leaned to up.y = {lowestCarUp:0.000}");
        Assert.True(slowest > 50f, $"the slalom slowed it to {slowest:0.0} km/h");
        Assert.All(drag.axleInfos.SelectMany(a => new[] { a.leftWheel!, a.rightWheel! }), x => Assert.True(x.IsGrounded));
    }
}
