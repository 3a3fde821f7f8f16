/*
 * Checks rigid-body motion against worked figures: forces and torques, drag, kinematic pushing,
 * teleports, compound bodies, friction, interpolation and bouncing. Each test makes its own
 * PhysicsScene, places objects in it, advances it and reads velocities or positions back; the
 * using declaration disposes the scene at the end of its scope. A change to a body or Transform is
 * followed by at least one step before its result is read. The expected numbers rest on a step of
 * 0.02 s.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// With gravity and angular drag off, the applied force or torque alone changes the motion, so
    /// results can be held against a bare formula. The closing step gets the body built before a
    /// test pushes it. The inertia 0.4·m·0.5² is 0.2 kg·m² at 2 kg and 0.1 at 1 kg.
    /// </summary>
    static Rigidbody FloatingSphere(PhysicsScene s, float mass)
    {
        var rb = s.Sphere(new Vector3(0, 10, 0), 0.5f, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Steps(1); // built
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // F/m·dt = 10/2·0.02
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // a·dt
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]  // Δv
    public void AddForce_OneStep_ChangesVelocityExactly(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 2f);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        // A force left in the accumulator would show up in these idle steps: the Force case would
        // climb from 0.1 to 0.4 m/s.
        s.Steps(3);
        Assert.Equal(expected, rb.Velocity.X, 4); // once, not again every step
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.1f)]           // τ/I·dt with I = 0.4·m·r² = 0.2
    [InlineData(ForceMode.Acceleration, 1f, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void AddTorque_OneStep_ChangesAngularVelocityExactly(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 2f);
        rb.AddTorque(new Vector3(0, amount, 0), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Drag is per second: a body made while a slow-motion step length stood (a level built as the
    /// last one was still slowed down) spins down exactly as one made at the usual step, once the
    /// usual step runs again. The step length in force when a body is made is not the one it steps by.
    /// </summary>
    [Fact]
    public void AngularDrag_OfABodyMadeUnderASlowMotionStep_ActsForTheStepThatRuns()
    {
        using var s = new PhysicsScene();
        var usual = s.Sphere(new Vector3(-5, 10, 0), 0.5f, 2f);
        s.Steps(1); // built at the usual step
        Time.FixedDeltaTime = 0.3f * PhysicsScene.Dt;
        var slowed = s.Sphere(new Vector3(5, 10, 0), 0.5f, 2f);
        s.Steps(1); // built in slow motion
        Time.FixedDeltaTime = PhysicsScene.Dt;
        foreach (var rb in new[] { usual, slowed })
        {
            // Both bodies restart from the same motion, since the steps so far have left them with
            // different falls and only drag may now tell them apart.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = new Vector3(0, 10f, 0);
        }
        s.Steps(10);
        // Without this check the equality below would also hold if neither body had any drag.
        Assert.True(usual.AngularVelocity.Y < 10f, "the default angular drag slows the spin");
        Assert.Equal(usual.AngularVelocity, slowed.AngularVelocity);
    }

    [Fact]
    public void AddForce_WithGravity_AddsToFreeFall()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 50, 0), 0.5f, 4f);
        s.Steps(1);
        var v0 = rb.Velocity;
        rb.AddForce(new Vector3(0, 4f * 9.81f, 0)); // exactly cancels gravity for one step
        s.Steps(1);
        Assert.Equal(v0.Y, rb.Velocity.Y, 4);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_SpinsTheBody()
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 2f);
        // An impulse of 1 N·s along +Z at 0.5 m to the right (+X): turns about +Y... the arm × force = (0.5,0,0)×(0,0,1) = (0,-0.5,0).
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        s.Steps(1);
        Assert.Equal(0.5f, rb.Velocity.Z, 4);
        Assert.Equal(-0.5f / 0.2f, rb.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(12f, false)]
    public void AddExplosionForce_WithinRadius_PushesAway(float distance, bool pushed)
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 1f);
        // The blast radius is 10 m, so a centre 2 m to the left pushes the body toward +X, while
        // one at 12 m must leave its velocity at exactly zero.
        rb.AddExplosionForce(100f, rb.Transform.Position - new Vector3(distance, 0, 0), 10f, 0f, ForceMode.Impulse);
        s.Steps(1);
        if (pushed) Assert.True(rb.Velocity.X > 1f, $"velocity {rb.Velocity}");
        else Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void MovePosition_Kinematic_ArrivesAndPushesADynamicBody()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f, "Pusher");
        pusher.IsKinematic = true;
        var crate = s.Box(new Vector3(1.6f, 0.5f, 0), Vector3.One, 1f, "Crate");
        s.Steps(5);
        for (int i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(i * 0.04f, 0.5f, 0));
            s.Steps(1);
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at x = 2.5, so a pushed crate has its centre near 3 or
        // beyond; 2.4 leaves slack yet is well clear of the starting 1.6.
        Assert.True(crate.Transform.Position.X > 2.4f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Transform_MovedByCode_TeleportsTheBody()
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 1f);
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Transform.Position = new Vector3(5, 5, 5);
        s.Steps(1);
        // The velocity survives the teleport: one step at 1 m/s adds 0.02 m to the new X, and Y
        // holds because gravity is off.
        Assert.Equal(5.02f, rb.Transform.Position.X, 3);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void StaticCollider_TransformMoved_MovesTheCollider()
    {
        using var s = new PhysicsScene();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        // With no Rigidbody the wall is static, and the step lets the world take it in before the
        // ray is cast. The ray meets the near face at x = -0.5, after 4.5 m.
        s.Steps(1);
        Assert.True(s.World.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 10f));
        wall.Transform.Position = new Vector3(0, 20, 0);
        s.Steps(1);
        Assert.False(s.World.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 10f));
    }

    [Fact]
    public void TimeScaleZero_NoStepsRun()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0), 0.5f);
        // Two normal steps leave the ball falling, so a position that then holds still shows that
        // time stopped, not that the ball was resting.
        s.Steps(2);
        Time.TimeScale = 0f;
        var before = rb.Transform.Position;
        long steps = s.World.StepCount;
        s.Steps(20);
        Assert.Equal(steps, s.World.StepCount);
        Assert.Equal(before, rb.Transform.Position);
    }

    [Fact]
    public void ChildColliders_FormOneCompoundBody_WithTheirCentreOfMass()
    {
        using var s = new PhysicsScene();
        var root = new GameObject("Dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var right = new GameObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        right.AddComponent<SphereCollider>().Radius = 0.5f;
        // One child sphere puts the centre of mass at its own centre. The second is added after
        // this step, so a body already built has to take up the new shape; equal spheres at +2 and
        // -2 average to 0.
        s.Steps(1);
        Assert.Equal(new Vector3(2, 0, 0), rb.CenterOfMass);
        var left = new GameObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-2, 0, 0);
        left.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Steps(1);
        Assert.Equal(0f, rb.CenterOfMass.X, 4);
        Assert.Equal(rb, left.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void FreezeRotation_OffCentreHit_DoesNotTurn()
    {
        using var s = new PhysicsScene();
        var rb = FloatingSphere(s, 1f);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // Unconstrained, this hit would give -2.5 / 0.1 = -25 rad/s; the push itself still gives 5
        // / 1 = 5 m/s along Z.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        s.Steps(5);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(rb.Velocity.Z > 4f);
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.05f, true)]
    public void Box_OnTenDegreeSlope_SlidesOnlyWhenFrictionIsBelowTheSlope(float friction, bool slides)
    {
        // The slope's tangent is about 0.176, so friction of 0.6 holds the box and 0.05 lets it
        // slide. Ground and box share one material, and the sliding case expects the contact to
        // use that same coefficient.
        using var s = new PhysicsScene();
        var ice = new PhysicMaterial("surface", friction, 0);
        s.Ground(slopeDegrees: 10f, material: ice);
        var rot = Quat.Euler(10f, 0, 0);
        // Rotating the offset as well as the box sets it flat on the incline, 0.5 m out along the
        // surface normal.
        var rb = s.Box(Vector3.Transform(new Vector3(0, 0.5f, 0), rot), Vector3.One, 10f, material: ice);
        rb.Transform.Rotation = rot;
        s.Seconds(0.5f);
        var start = rb.Transform.Position;
        float v0 = rb.Velocity.Length();
        s.Seconds(2f);
        float moved = Vector3.Distance(start, rb.Transform.Position);
        if (slides)
        {
            // a = g (sin 10° − μ cos 10°) ≈ 1.22 m/s²: 2.44 m/s faster after 2 s.
            Assert.InRange(rb.Velocity.Length() - v0, 2.1f, 2.8f);
        }
        else Assert.True(moved < 0.01f, $"moved {moved} m");
    }
}

public class InterpolationTests
{
    /// <summary>
    /// Returns the Transform's X after each of 40 frames, and through bodyX the physics position,
    /// read from the centre of mass because the Transform may hold a blended pose. The frames span
    /// ten steps, or 2 m at 10 m/s.
    /// </summary>
    static List<float> Run(bool interpolate, out float bodyX)
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        if (interpolate) rb.Interpolation = RigidbodyInterpolation.Interpolate;
        s.Steps(1);
        rb.Velocity = new Vector3(10, 0, 0);
        s.Host.FrameSeconds = 0.005f; // four frames per step
        var xs = new List<float>();
        for (int i = 0; i < 40; i++) { s.Host.Step(); xs.Add(rb.Transform.Position.X); }
        bodyX = rb.WorldCenterOfMass.X;
        return xs;
    }

    [Fact]
    public void Interpolate_FramesBetweenSteps_ShowBlendedPosesAndKeepThePhysicsExact()
    {
        var plain = Run(false, out float plainX);
        var smooth = Run(true, out float smoothX);
        // Without smoothing three frames in four stand still; with it every frame moves a little.
        Assert.True(plain.Zip(plain.Skip(1)).Count(p => p.Second == p.First) >= 25);
        // At 10 m/s a frame covers 0.05 m, the middle of the allowed range. The comparison begins
        // two steps in, which leaves out the start of the blending.
        for (int i = 8; i < smooth.Count; i++)
            Assert.InRange(smooth[i] - smooth[i - 1], 0.02f, 0.08f);
        // The simulation underneath is unchanged.
        Assert.Equal(plainX, smoothX, 4);
    }
}

public class BounceTests
{
    // A ball dropped from 5 m onto the ground: the bounce is the same whether the body is swept or not.
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, 0.8f)]
    [InlineData(CollisionDetectionMode.Continuous, 0.8f)]
    [InlineData(CollisionDetectionMode.Continuous, 0f)]
    public void Bounciness_BallDropped_ReboundsByItsRestitutionInEitherDetectionMode(CollisionDetectionMode mode, float bounciness)
    {
        // The ball's centre falls 4.7 m before contact, reaching √(2·9.81·4.7) ≈ 9.6 m/s after
        // about 49 of the 150 steps. A bounciness of 0.8 should then return about 7.7 m/s.
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Sphere(new Vector3(0, 5f, 0), 0.3f, 2f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial("Ball", 0.5f, bounciness);
        ball.CollisionDetectionMode = mode;
        float impact = 0f, rebound = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            impact = MathF.Min(impact, ball.Velocity.Y);
            // Upward speed counts only once the ball has fallen fast, so a disturbance near the
            // start cannot pass for a bounce.
            if (impact < -5f) rebound = MathF.Max(rebound, ball.Velocity.Y);
        }

        Assert.InRange(impact, -10.5f, -9f);
        if (bounciness == 0f) Assert.True(rebound < 0.5f, $"a dead ball bounced at {rebound:0.00} m/s");
        else Assert.InRange(rebound / -impact, bounciness * 0.8f, bounciness * 1.05f);
    }
}
