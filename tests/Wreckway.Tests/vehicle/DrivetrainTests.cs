/*
 * Checks what the vehicle writes to its wheel colliders from one frame to the next when a flag,
 * the gear or the steering input changes. A test creates a VehicleWorld, lets the car settle on
 * its wheels, sets fields on the Vehicle and advances frames, then reads steering angle or torque
 * back from the wheels. In these tests axle 0 steers and drives and axle 1 does neither, so the
 * front left wheel stands for the driven side and the rear for the untouched one.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>The drivetrain's per-frame rules on the default vehicle: steering blend, engine delay, gears and the smoke.</summary>
public class DrivetrainTests
{
    static WheelCollider FrontLeft(VehicleWorld w) => w.Vehicle.axleInfos[0].leftWheel!;

    [Fact]
    public void Turn_FullLock_ClosesAFifthOfTheGapEachFrameOnSteeringAxlesOnly()
    {
        using var w = new VehicleWorld();
        w.Settle(0.5);
        float max = w.Vehicle.maxSteerAngle;
        // An angle of 1 asks for the whole of maxSteerAngle; the wheels approach it gradually.
        w.Vehicle.angle = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) w.Frame(() => seen.Add(FrontLeft(w).SteerAngle));

        // With a fifth of the remaining gap closed per frame, the share of full lock goes 0.2,
        // then 0.2 + 0.2 * 0.8 = 0.36, then 0.36 + 0.2 * 0.64 = 0.488.
        Assert.Equal(new[] { 0.2f * max, 0.36f * max, 0.488f * max }, seen.Select(x => MathF.Round(x, 3)));
        Assert.Equal(seen[^1], w.Vehicle.axleInfos[0].rightWheel!.SteerAngle);
        Assert.Equal(0f, w.Vehicle.axleInfos[1].leftWheel!.SteerAngle);
    }

    [Fact]
    public void Throttle_ReleasedOneFrameAndPressedAgain_DelaysAgain()
    {
        using var w = new VehicleWorld();
        w.Settle(0.5);
        w.Vehicle.IsSpeedUp = true;
        w.Run(0.5);
        Assert.True(FrontLeft(w).MotorTorque > 0f);

        w.Vehicle.IsSpeedUp = false;
        w.Frame();
        // One frame without throttle is enough to clear both the torque and the engine time, which
        // is why the delay starts over below.
        Assert.Equal(0f, FrontLeft(w).MotorTorque);
        Assert.Equal(0f, w.Vehicle.EngineTime);

        w.Vehicle.IsSpeedUp = true;
        var torque = new List<float>();
        w.Run(0.3, () => torque.Add(FrontLeft(w).MotorTorque));
        Assert.All(torque.Take(5), t => Assert.Equal(0f, t)); // 5 frames of 1/30 s stay under 0.2 s
        Assert.True(torque[^1] > 0f);
    }

    [Fact]
    public void EmptyGear_WithThrottleHeld_FreezesTheMotorTorque()
    {
        using var w = new VehicleWorld();
        w.Settle(0.5);
        w.Vehicle.IsSpeedUp = true;
        w.Run(1);
        float before = FrontLeft(w).MotorTorque;
        w.Vehicle.gear = Gear.Empty;
        w.Run(0.5);

        // Without this check the next one could pass on a car that had no torque to freeze.
        Assert.True(before > 0f);
        Assert.Equal(before, FrontLeft(w).MotorTorque);
        Assert.Equal(0f, w.Vehicle.axleInfos[1].leftWheel!.MotorTorque); // the rear axle is not driven
    }

    [Fact]
    public void ReverseGear_WhileRollingForwardOnThrottle_BlendsInFullReverseTorque()
    {
        using var w = new VehicleWorld();
        w.Settle(0.5);
        w.Vehicle.IsSpeedUp = true;
        w.Run(3);
        Assert.True(w.Vehicle.currentVelocity > 3f);
        float before = FrontLeft(w).MotorTorque;
        w.Vehicle.gear = Gear.Backword;
        w.Frame();

        // One frame moves the torque from its old value towards -maxTorque by the share
        // accelerationDamping. For example, from 100 towards -400 with a share of 0.1 gives 100 -
        // 500 * 0.1 = 50, so the torque can still be positive just after the gear change.
        float expected = before + (-w.Vehicle.maxTorque - before) * w.Vehicle.accelerationDamping;
        Assert.Equal(expected, FrontLeft(w).MotorTorque, 1);
        w.Run(4);
        Assert.True(w.Vehicle.currentVelocity < 0f, "the engine braked the car but never reversed it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Brake_Set_StopsTheExhaustSmokeWhenThereIsOne(bool withSmoke)
    {
        using var w = new VehicleWorld();
        // Single throws unless exactly one child has this name, so a renamed or doubled smoke
        // child fails here.
        var smoke = w.Vehicle.Transform.Children.Single(c => c.Name == Vehicle.SmokeChild);
        if (!withSmoke)
        {
            // The field is cleared before the child is destroyed so the vehicle keeps no reference
            // to a dead system. In this case the test passes if braking works with smokeSystem
            // null.
            w.Vehicle.smokeSystem = null;
            EngineObject.DestroyImmediate(smoke.GameObject);
        }
        w.Settle(0.5);
        if (withSmoke) Assert.True(w.Vehicle.smokeSystem!.IsEmitting);
        w.Vehicle.IsStop = true;
        w.Frame();

        Assert.True(w.Vehicle.isStop);
        if (withSmoke) Assert.False(w.Vehicle.smokeSystem!.IsEmitting);
    }

    [Fact]
    public void NoMotorAxle_WithThrottle_NeverGetsMotorTorqueButStillSteersAndBrakes()
    {
        using var w = new VehicleWorld();
        foreach (var a in w.Vehicle.axleInfos) a.motor = false;
        w.Settle(0.5);
        w.Vehicle.IsSpeedUp = true;
        w.Vehicle.angle = -1f;
        w.Run(1);

        Assert.All(w.Wheels(), x => Assert.Equal(0f, x.MotorTorque));
        // After 30 frames only 0.8^30, about 0.1 %, of the steering gap is left, so the angle is
        // practically at full left lock.
        Assert.True(FrontLeft(w).SteerAngle < -20f);
        Assert.True(w.Speed < 0.05f);
    }
}
