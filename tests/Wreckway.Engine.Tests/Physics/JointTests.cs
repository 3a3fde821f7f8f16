using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 1 m wide, 30 kg door hinged to the world along its left edge (axis +Y), gravity off.</summary>
    static (Rigidbody door, HingeJoint hinge) Door(PhysicsScene s, JointLimits? limits)
    {
        var rb = s.Box(new Vector3(0.5f, 1, 0), new Vector3(1f, 2f, 0.1f), 30f, "Door");
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        var hinge = rb.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        if (limits is { } l)
        {
            hinge.Limits = l;
            hinge.UseLimits = true;
        }
        s.Steps(1);
        return (rb, hinge);
    }

    static void Push(PhysicsScene s, Rigidbody door, float torque, float seconds)
    {
        for (int i = 0; i < (int)(seconds / PhysicsScene.Dt); i++)
        {
            door.AddTorque(new Vector3(0, torque, 0));
            s.Steps(1);
        }
    }

    [Theory]
    [InlineData(0f, 60f, 40f, 57f, 63f)]      // pushed open against the upper stop
    [InlineData(-45f, 0f, -40f, -48f, -42f)]  // pushed the other way against the lower stop
    [InlineData(0f, 0f, 40f, -3f, 3f)]        // limits at 0: held shut
    public void Hinge_PushedAgainstItsLimit_StaysWithin(float min, float max, float torque, float lo, float hi)
    {
        using var s = new PhysicsScene();
        var (door, hinge) = Door(s, new JointLimits(min, max));
        Push(s, door, torque, 2f);
        Assert.InRange(hinge.Angle, lo, hi);
        // The measured angle is the door's own turn about the axis.
        var yaw = Quat.ToEuler(door.Transform.Rotation).Y;
        Assert.Equal(hinge.Angle, Mathf.DeltaAngle(0, yaw), 0);
        // The hinge edge stays put.
        Assert.True(Vector3.Distance(hinge.WorldAnchor, new Vector3(0, 1, 0)) < 0.02f, $"anchor drifted to {hinge.WorldAnchor}");
    }

    [Fact]
    public void HingeMotor_SwitchedOnThenOff_DrivesAtItsSpeedThenLetsGo()
    {
        using var s = new PhysicsScene();
        var (door, hinge) = Door(s, null);
        hinge.Motor = new JointMotor { TargetVelocity = 90f, Force = 500f };
        hinge.UseMotor = true;
        s.Seconds(0.5f);
        Assert.InRange(hinge.Velocity, 85f, 95f);
        // Off: the motor no longer holds the speed, so a push against the turn slows the door.
        hinge.UseMotor = false;
        Push(s, door, -20f, 0.5f);
        Assert.True(hinge.Velocity < 60f, $"velocity {hinge.Velocity}");
    }

    [Fact]
    public void Hinge_NoLimits_SwingsFreely()
    {
        using var s = new PhysicsScene();
        var (door, hinge) = Door(s, null);
        Push(s, door, 40f, 2f);
        Assert.True(MathF.Abs(hinge.Angle) > 90f || door.AngularVelocity.Y > 2f, $"angle {hinge.Angle}");
    }

    [Fact]
    public void Hinge_LimitsChangedAtRunTime_ReleaseAndCatchTheDoor()
    {
        using var s = new PhysicsScene();
        var (door, hinge) = Door(s, new JointLimits(0, 0));
        Push(s, door, 40f, 1f);
        Assert.InRange(hinge.Angle, -3f, 3f);
        hinge.Limits = new JointLimits(0, 70);   // released, as a door knocked loose
        Push(s, door, 40f, 2f);
        Assert.InRange(hinge.Angle, 66f, 73f);
        hinge.Limits = new JointLimits(0, 20);   // tightened again: pushed back inside
        Push(s, door, 40f, 1f);
        Assert.InRange(hinge.Angle, 17f, 23f);
    }

    [Fact]
    public void Hinge_BouncyLimit_SendsTheDoorBack()
    {
        using var s = new PhysicsScene();
        var (door, hinge) = Door(s, new JointLimits(-30, 30, bounciness: 0.8f, bounceMinVelocity: 5f));
        door.AngularVelocity = new Vector3(0, 12f, 0); // about the hinge this is 3 rad/s (the edge takes the rest)
        s.Steps(1);
        Assert.True(hinge.Velocity > 150f, $"hinge velocity {hinge.Velocity} deg/s");
        s.Seconds(0.4f); // 30° at 3 rad/s takes 0.17 s
        Assert.True(hinge.Velocity < -50f, $"hinge velocity {hinge.Velocity} deg/s");
        Assert.InRange(hinge.Angle, -31f, 31f);
    }

    [Fact]
    public void SwingJoint_Pendulum_KeepsItsLengthAndCone()
    {
        using var s = new PhysicsScene();
        var bob = s.Sphere(new Vector3(0, 5, 0), 0.2f, 5f, "Bob");
        var joint = bob.GameObject.AddComponent<SwingJoint>();
        joint.Anchor = new Vector3(0, 2, 0);  // the hitch point 2 m above the bob, at (0, 7, 0)
        joint.Axis = Vector3.UnitY;
        joint.SwingLimit = 30f;
        s.Steps(1);
        bob.Velocity = new Vector3(3, 0, 0); // would swing to about 40° without the cone
        float maxSwing = 0;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            var d = bob.Transform.Position - new Vector3(0, 7, 0);
            Assert.InRange(d.Length(), 1.9f, 2.1f); // the socket is slightly soft
            maxSwing = MathF.Max(maxSwing, Vec.Angle(bob.Transform.Up, Vector3.UnitY)); // the cone holds the body's axis
        }
        Assert.InRange(maxSwing, 27f, 34f); // the library's limits are slightly soft
    }

    [Fact]
    public void SwingJoint_ToConnectedBody_TowsIt()
    {
        using var s = new PhysicsScene();
        s.Ground(material: new PhysicMaterial("slick", 0.05f, 0));
        var tug = s.Box(new Vector3(0, 0.5f, 0), Vector3.One, 50f, "Tug");
        var trailer = s.Box(new Vector3(0, 0.5f, -2f), Vector3.One, 20f, "Trailer");
        var hitch = trailer.GameObject.AddComponent<SwingJoint>();
        hitch.ConnectedBody = tug;
        hitch.Anchor = new Vector3(0, 0, 1f);
        hitch.SwingLimit = 60f;
        s.Steps(1);
        for (int i = 0; i < 100; i++) { tug.AddForce(new Vector3(0, 0, 300f)); s.Steps(1); }
        float gap = tug.Transform.Position.Z - trailer.Transform.Position.Z;
        Assert.True(tug.Transform.Position.Z > 2f);
        Assert.InRange(gap, 1.9f, 2.1f);
    }

    [Fact]
    public void FixedJoint_Welded_MovesAsOne()
    {
        using var s = new PhysicsScene();
        var a = s.Box(new Vector3(0, 5, 0), Vector3.One, 1f, "A");
        var b = s.Box(new Vector3(1.5f, 5, 0), Vector3.One, 1f, "B");
        a.UseGravity = b.UseGravity = false;
        var weld = b.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        s.Steps(1);
        a.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        s.Seconds(1f);
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 1.4f, 1.6f); // slightly soft weld
        Assert.True(b.Transform.Position.Z > 3f);
    }

    [Theory]
    [InlineData(100f, true)]      // 50 kg hangs on it with about 490 N
    [InlineData(5000f, false)]
    public void FixedJoint_LoadAboveBreakForce_Breaks(float breakForce, bool breaks)
    {
        using var s = new PhysicsScene();
        var weight = s.Box(new Vector3(0, 5, 0), Vector3.One, 50f, "Weight");
        var weld = weight.GameObject.AddComponent<FixedJoint>();
        weld.Anchor = new Vector3(0, 0.5f, 0);
        weld.BreakForce = breakForce;
        s.Seconds(1f);
        Assert.Equal(breaks, weld.IsBroken);
        Assert.Equal(breaks, weight.Transform.Position.Y < 2f);
    }

    [Fact]
    public void Hinge_DoorOnADrivingCar_HeldShutThenSwingsWhenReleased()
    {
        using var s = new PhysicsScene();
        s.Ground(2000f);
        var car = new TestCar(new Vector3(0, 0.6f, -900), Quaternion.Identity);
        // A door on the left side, hinged at its front edge, inside the car's own box: the car and
        // its parts do not collide with each other.
        var door = new GameObject("Door", car.Body.Transform);
        door.Transform.LocalPosition = new Vector3(-0.85f, 0.3f, 0.2f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.7f, 1.1f);
        var rb = door.AddComponent<Rigidbody>();
        rb.Mass = 25f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.ConnectedBody = car.Body;
        hinge.Anchor = new Vector3(0, 0, 0.55f);
        hinge.Axis = Vector3.UnitY;
        hinge.Limits = new JointLimits(0, 0);
        hinge.UseLimits = true;
        s.Seconds(1f);
        car.Motor(0, 600f);
        s.Seconds(3f);
        Assert.True(car.ForwardSpeed > 5f);
        Assert.InRange(hinge.Angle, -3f, 3f);
        var local = car.Body.Transform.InverseTransformPoint(door.Transform.Position);
        Assert.True(Vector3.Distance(local, new Vector3(-0.85f, 0.3f, 0.2f)) < 0.05f, $"door drifted to {local}");
        // Released to swing outward (a positive turn moves the rear edge out to the left), then a hard
        // right turn throws it open.
        hinge.Limits = new JointLimits(0, 70);
        car.Steer(25f);
        s.Seconds(1.5f);
        Assert.True(hinge.Angle > 10f, $"door angle {hinge.Angle}");
        Assert.True(hinge.Angle < 73f);
    }
}
