/*
 * Checks that bodies, colliders and triggers behave as their objects do while the simulation runs:
 * copied from a template, switched between kinematic and dynamic, made solid, disabled or
 * destroyed. A typical test builds a PhysicsScene, runs it so that things settle, changes a
 * property or an object between steps, runs it again and reads poses, velocities or contact
 * counts. Time advances in fixed steps of PhysicsScene.Dt, so expected distances follow from speed
 * and step count. Limits leave room for soft contacts, but the determinism test compares poses
 * exactly.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void Template_CarWithWheels_EachCopyGetsItsOwnBodyAndRests()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var template = GameObject.CreateTemplate("CarTemplate");
        template.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        // With the centre of mass at the origin and the wheels placed symmetrically around it,
        // each wheel carries 1200 / 4 = 300 kg, the SprungMass asserted below.
        rb.CenterOfMass = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("W" + i, template.Transform);
            // The parity of i picks the side and i < 2 the front axle: 0 and 1 are the front pair
            // at x = -0.8 and 0.8, 2 and 3 the rear pair.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.3f : -1.3f);
            w.AddComponent<WheelCollider>().Radius = 0.35f;
        }
        var a = EngineObject.Instantiate(template, new Vector3(-5, 1, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        s.Seconds(3f);
        foreach (var car in new[] { a, b })
        {
            var body = car.GetComponent<Rigidbody>()!;
            Assert.True(body.Velocity.Length() < 0.02f);
            Assert.InRange(car.Transform.Position.Y, 0.5f, 0.7f);
            foreach (var w in car.GetComponentsInChildren<WheelCollider>())
            {
                Assert.True(w.IsGrounded);
                // Ties each wheel to the body of its own copy; a reference left on the template's
                // or the other copy's body would fail here.
                Assert.Equal(body, w.AttachedRigidbody);
                Assert.Equal(300f, w.SprungMass, 0);
            }
        }
        Assert.Equal(-5f, a.Transform.Position.X, 1);
        Assert.Equal(5f, b.Transform.Position.X, 1);
        Assert.Null(template.GetComponent<Rigidbody>()!.body); // the template itself never simulates
    }

    /// <summary>
    /// Free fall for 1 s covers about 0.5 * 9.81 = 4.9 m, so the box should end near y = 5. Had it
    /// also been falling during the kinematic second, it would be far below the accepted range.
    /// </summary>
    [Fact]
    public void Kinematic_ThenReleased_HangsThenFalls()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(0, 10, 0), Vector3.One);
        rb.IsKinematic = true;
        s.Seconds(1f);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        // At 100 m/s the box would travel some 100 m along X in the last second, so X staying at 0
        // shows that the change is dropped and not kept until the release.
        rb.AddForce(Vector3.UnitX * 100, ForceMode.VelocityChange); // ignored while kinematic
        rb.IsKinematic = false;
        s.Seconds(1f);
        Assert.InRange(rb.Transform.Position.Y, 4.5f, 5.5f);
        Assert.Equal(0f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Destroyed_BodyAndDisabledCollider_LeaveTheSimulation()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var crate = s.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(0.5f);
        int before = s.World.BodyCount;
        EngineObject.Destroy(crate.GameObject);
        s.Seconds(0.2f);
        Assert.Equal(before - 1, s.World.BodyCount);
        // The ray ends at y = 5 - 4.8 = 0.2, above the ground's top face, so only a leftover crate
        // (top at y = 1) could be hit.
        Assert.False(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 4.8f));
        // A disabled ground lets a new crate fall through.
        var second = s.Box(new Vector3(3, 0.5f, 0), Vector3.One);
        s.Seconds(0.2f);
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        // Woken by hand, so the fall does not depend on whether disabling the ground wakes what
        // rests on it.
        second.WakeUp();
        s.Seconds(1f);
        Assert.True(second.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// At 5 m/s the ball moves 0.1 m per step, less than the pane's 0.2 m thickness, so it cannot
    /// skip the pane between two steps. As a trigger the pane lets it travel about 7.5 m, from z =
    /// -3 to about 4.5; once solid it must keep the ball on the near side. The counts of 1 also
    /// rule out repeated enter events.
    /// </summary>
    [Fact]
    public void Trigger_MadeSolidAtRunTime_StopsWhatItUsedToLetThrough()
    {
        using var s = new PhysicsScene();
        var pane = new GameObject("Pane");
        pane.Transform.Position = new Vector3(0, 0, 0);
        var box = pane.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.2f);
        box.IsTrigger = true;
        var log = pane.AddComponent<ContactLog>();
        var ball = s.Sphere(new Vector3(0, 0, -3), 0.3f, 1f, "Ball");
        ball.UseGravity = false;
        s.Steps(1);
        ball.Velocity = new Vector3(0, 0, 5);
        s.Seconds(1.5f);
        Assert.True(ball.Transform.Position.Z > 3f);
        Assert.Equal(1, log.Count("trigger enter Ball"));
        box.IsTrigger = false;
        ball.Transform.Position = new Vector3(0, 0, -3);
        ball.Velocity = new Vector3(0, 0, 5);
        s.Seconds(1.5f);
        Assert.True(ball.Transform.Position.Z < 0f, $"ball at {ball.Transform.Position}");
        Assert.Equal(1, log.Count("collision enter Ball"));
    }

    /// <summary>
    /// Run disposes its scene before the next one starts, so the two share no bodies. The
    /// comparison has no tolerance and relies on the deterministic solve mode that PhysicsScene
    /// sets.
    /// </summary>
    [Fact]
    public void Deterministic_SameSceneTwice_SamePoses()
    {
        Vector3 Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            Rigidbody? last = null;
            // A leaning tower: each box is shifted 0.05 m in x and 0.03 m in z, with a 0.05 m gap
            // below it. The top box is the one returned, because differences in the contacts lower
            // down add up there.
            for (int i = 0; i < 12; i++) last = s.Box(new Vector3(0.05f * i, 0.6f + 1.05f * i, 0.03f * i), Vector3.One, 1f);
            s.Seconds(3f);
            return last!.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void KinematicPane_InsideItsCar_RidesAlongWithoutPushingIt()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = new TestCar(new Vector3(0, 0.6f, 0), Quaternion.Identity);
        // A plain object with no body between car and pane, so the pane has to find its car
        // through more than its direct parent.
        var glass = new GameObject("Windows", car.Body.Transform);
        var pane = new GameObject("Pane", glass.Transform);
        pane.Transform.LocalPosition = new Vector3(0, 0.4f, 0.9f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 0.05f); // overlaps the car's box
        var rb = pane.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        s.Seconds(3f);
        Assert.True(car.Speed < 0.02f, $"car speed {car.Speed}");
        car.Motor(0, 400f);
        s.Seconds(2f);
        Assert.True(car.ForwardSpeed > 3f);
        var local = car.Body.Transform.InverseTransformPoint(pane.Transform.Position);
        Assert.True(Vector3.Distance(local, new Vector3(0, 0.4f, 0.9f)) < 0.02f, $"pane at {local}");
        // Its body rides along too: it is found where the pane is now, not where the car started.
        var paneBox = pane.GetComponent<BoxCollider>();
        Assert.Contains(paneBox, global::Wreckway.Engine.Physics.OverlapSphere(pane.Transform.Position, 0.1f));
        // The pane's first world position: the car's height of 0.6 plus the local 0.4 gives y = 1,
        // at z = 0.9.
        Assert.DoesNotContain(paneBox, global::Wreckway.Engine.Physics.OverlapSphere(new Vector3(0, 1f, 0.9f), 0.1f));
        // Knocked out: the pane flies off without blowing the car apart.
        rb.IsKinematic = false;
        // The pane still overlaps the car's box as it turns dynamic, so a collision between them
        // would show up as a violent push. The change adds 5 m/s (a 3-4-5 triangle) whatever the
        // pane's mass.
        rb.AddForce(new Vector3(0, 3, 4), ForceMode.VelocityChange);
        s.Seconds(0.5f);
        // A dot product above 0.98 allows the car to tilt by about 11 degrees at most.
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.98f);
        Assert.True(car.Body.AngularVelocity.Length() < 0.5f);
    }
    /// <summary>
    /// A kinematic body does not yield in a contact, so a board caught by the pane could stop the
    /// car as a wall would. The pane's front is at z = 2.2 and the board's near face at 7.9, so at
    /// 12 m/s they meet after about half a second.
    /// </summary>
    [Fact]
    public void KinematicPane_StandingProudOfAMovingCar_DoesNotHoldALightBoardLikeAWall()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = new TestCar(new Vector3(0, 0.6f, 0), Quaternion.Identity);
        // A windscreen standing a little proud of the body's front, as on a cab-forward truck.
        var pane = new GameObject("Pane", car.Body.Transform);
        pane.Transform.LocalPosition = new Vector3(0, 0.9f, 2.15f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 0.1f);
        pane.AddComponent<Rigidbody>().IsKinematic = true;
        var board = s.Box(new Vector3(0, 1f, 8f), new Vector3(1.2f, 2f, 0.2f), 40f, "Board");
        s.Seconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 12f);
        s.Seconds(1.5f);

        Assert.True(car.ForwardSpeed > 10f, $"the car slowed to {car.ForwardSpeed:0.0} m/s behind a 40 kg board");
        // The board must have been knocked ahead of the car or thrown aside; one still in the
        // car's path and not clearly ahead fails.
        Assert.True(board.Transform.Position.Z > car.Position.Z + 2f || MathF.Abs(board.Transform.Position.X) > 1.5f,
            $"board at {board.Transform.Position}, car at {car.Position}");
    }
}
