/*
 * Prints driving figures for vehicle 0 and asserts nothing, so the test fails only when something
 * throws. One world goes through settling, a second of throttle, the climb to 90 km/h, a stop,
 * twenty more seconds of throttle and a second stop. Two environment variables can strip child
 * bodies from the vehicle before it settles, to compare runs with and without them.
 */
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace GameTests.Vehicles;

public class ProbeTests
{
    readonly ITestOutputHelper output;
    public ProbeTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0)]
    public void Probe(int index)
    {
        using var w = new VehicleWorld(index);
        // NODOORS=1 switches the stripping on and WHICH selects the bodies: "pane" takes the
        // kinematic ones, "door" the others. With WHICH unset the comparison is against an empty
        // string, so nothing is removed.
        if (Environment.GetEnvironmentVariable("NODOORS") == "1")
            foreach (var rb in w.Vehicle.GetComponentsInChildren<Wreckway.Engine.Rigidbody>())
                if (rb != w.Body && (Environment.GetEnvironmentVariable("WHICH") ?? "") == (rb.IsKinematic ? "pane" : "door")) { Wreckway.Engine.EngineObject.DestroyImmediate(rb.GetComponent<Wreckway.Engine.HingeJoint>()); Wreckway.Engine.EngineObject.DestroyImmediate(rb.GetComponent<Wreckway.Engine.BoxCollider>()); Wreckway.Engine.EngineObject.DestroyImmediate(rb); }
        w.Settle();
        output.WriteLine($"settled pos {w.Position} speed {w.Speed:0.000}");
        w.Vehicle.IsSpeedUp = true;
        w.Run(1);
        var fl = w.Vehicle.axleInfos[0].leftWheel!;
        output.WriteLine($"after 1s: torque {fl.MotorTorque} engineTime {w.Vehicle.EngineTime} gear {w.Vehicle.gear} ground {w.Vehicle.IsGround} grounded {fl.IsGrounded} spin {fl.AngularVelocity} kinematic {w.Body.IsKinematic} mass {w.Body.Mass} sleeping {w.Body.IsSleeping()} v {w.Body.Velocity} enabled {w.Vehicle.IsActiveAndEnabled}");
        fl.GetGroundHit(out var hit);
        output.WriteLine($"ff {fl.ForwardFriction.ExtremumSlip} {fl.ForwardFriction.ExtremumValue} {fl.ForwardFriction.Stiffness} spring {fl.SuspensionSpring.Spring} load {hit.Force} slip {hit.ForwardSlip} col {hit.Collider?.Name} radius {fl.Radius} sprung {fl.SprungMass}");
        // The throttle has already been on for a second when this wait begins. A null result
        // prints as a blank, meaning 90 km/h was not reached in the 40 seconds allowed.
        double? t90 = w.RunUntil(() => w.Kmh >= 90, 40);
        output.WriteLine($"0-90: {t90} s at {w.Position.Z:0.0} m x {w.Position.X:0.00} yaw {w.Vehicle.Transform.EulerAngles.Y:0.00}");
        {
            var s0 = w.Position; w.Vehicle.IsStop = true;
            double? st = w.RunUntil(() => w.Vehicle.currentVelocity <= 0.05f, 30);
            output.WriteLine($"brake from 90: {st} s, {Vector3.Distance(s0, w.Position):0.0} m x {w.Position.X:0.00} yaw {w.Vehicle.Transform.EulerAngles.Y:0.00}");
            w.Vehicle.IsStop = false; w.Vehicle.IsSpeedUp = true;
        }
        // Covers only the twenty seconds after the first stop, not the speed reached before it.
        float max = 0;
        w.Run(20, () => max = MathF.Max(max, w.Kmh));
        output.WriteLine($"max {max:0.0} km/h now {w.Kmh:0.0}, pos {w.Position}");
        // Clears the throttle flag before braking; the first braking run leaves that flag as it
        // was.
        w.Vehicle.IsSpeedUp = false;
        w.Vehicle.IsStop = true;
        var start = w.Position;
        double? stop = w.RunUntil(() => w.Vehicle.currentVelocity <= 0.05f, 30);
        output.WriteLine($"brake from {max:0.0}: {stop} s, {Vector3.Distance(start, w.Position):0.0} m; brake {w.Vehicle.axleInfos[0].leftWheel!.BrakeTorque:0}");
    }
}
