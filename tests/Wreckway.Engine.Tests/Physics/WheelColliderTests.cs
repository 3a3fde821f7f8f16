/*
 * Drives the four-wheel TestCar through simulated scenes and checks resting, slopes, acceleration,
 * braking, steering, impact, wheel poses and rough ground. Tests that want a settled car on level
 * ground call OnFlat, and some then call Launch to start at speed. Controls are set on the car's
 * wheels, the scene is stepped, and the car or its wheels are read back. Where a figure is worked
 * by hand the limit is usually a band around it, because suspension and tyre slip shift the result
 * a little.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// The wheel nodes start at 0.6 m and rest near 0.5 m, the 0.35 m radius plus half the 0.3 m
    /// travel, so the second lets a 0.1 m drop die out. Tests that drive far start at z = -900 to
    /// have the long ground ahead.
    /// </summary>
    static TestCar OnFlat(PhysicsScene s, float groundSize = 2000f, Vector3? at = null)
    {
        s.Ground(groundSize);
        var car = new TestCar(at ?? new Vector3(0, 0.6f, 0), Quaternion.Identity);
        s.Seconds(1f); // settle
        return car;
    }

    /// <summary>Puts the settled car at a speed along its nose, wheels rolling with it.</summary>
    static void Launch(TestCar car, float speed)
    {
        // The wheels must turn at speed / radius to match the road, about 79 rad/s at 100 km/h;
        // left still, they would start out skidding and the tyres would slow the car.
        car.Body.Velocity = car.Body.Transform.Forward * speed;
        foreach (var w in car.Wheels) w.angularVelocity = speed / w.Radius;
    }

    [Fact]
    public void Car_AtRestOnFlatGround_NeitherCreepsNorTrembles()
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s);
        var start = car.Position;
        float maxVertical = 0;
        for (int i = 0; i < 500; i++)
        {
            s.Steps(1);
            if (i >= 450) maxVertical = MathF.Max(maxVertical, MathF.Abs(car.Body.Velocity.Y));
        }
        Assert.True(car.Speed < 0.02f, $"speed {car.Speed} m/s after 10 s");
        Assert.True(Vector3.Distance(start, car.Position) < 0.02f, $"moved {Vector3.Distance(start, car.Position)} m");
        Assert.True(maxVertical < 0.005f, $"vertical speed {maxVertical} m/s in the last second");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(300f, w.SprungMass, 0);
            Assert.InRange(w.SuspensionCompression, 0.45f, 0.55f); // rests at the target position
        }
    }

    [Fact]
    public void Car_BrakedOnTenDegreeSlope_HoldsWithinATenthOfAMetre()
    {
        using var s = new PhysicsScene();
        s.Ground(slopeDegrees: 10f);
        var rot = Quat.Euler(10f, 0, 0);
        var car = new TestCar(Vector3.Transform(new Vector3(0, 0.6f, 0), rot), rot);
        // Brakes go on before the first step so the car does not get rolling. Gravity asks for
        // about 180 N·m at each wheel, far below 20,000, so the wheels stay locked and the hold
        // depends on tyre grip.
        car.Brake(20000f);
        s.Seconds(1f);
        var start = car.Position;
        s.Seconds(10f);
        Assert.True(Vector3.Distance(start, car.Position) < 0.1f, $"slid {Vector3.Distance(start, car.Position)} m");
    }

    [Fact]
    public void Car_UnbrakedOnTenDegreeSlope_RollsDownhill()
    {
        using var s = new PhysicsScene();
        s.Ground(slopeDegrees: 10f);
        var rot = Quat.Euler(10f, 0, 0);
        var car = new TestCar(Vector3.Transform(new Vector3(0, 0.6f, 0), rot), rot);
        // Three seconds at 1.7 m/s² would give 5.1 m/s; the band reaches lower because the car
        // first drops onto its springs and must also spin up its wheels.
        s.Seconds(3f);
        // Free rolling: g·sin 10° ≈ 1.7 m/s², nose first (the slope falls toward +Z).
        Assert.InRange(car.ForwardSpeed, 3.5f, 5.5f);
    }

    [Fact]
    public void Car_RearDriveTorque_AcceleratesPlausibly()
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s, at: new Vector3(0, 0.6f, -900));
        car.Motor(0, 600f);
        float t = 0;
        while (car.ForwardSpeed < 50f / 3.6f && t < 20f) { s.Steps(1); t += PhysicsScene.Dt; }
        // 1,200 N·m at 0.35 m on 1,200 kg is 2.9 m/s²: 50 km/h in about 5 s.
        Assert.InRange(t, 4.5f, 6.5f);
        Assert.True(car.Wheels[2].GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip < 0, "a driven wheel slips backward (negative)");
        Assert.True(MathF.Abs(car.Position.X) < 0.1f, $"pulled sideways to x = {car.Position.X}");
        // Rolling without slip at 13.9 m/s is about 379 rpm. The upper limit is the wider one
        // since a driven wheel turns faster than the road.
        Assert.InRange(car.Wheels[2].Rpm, 0.9f * car.ForwardSpeed / 0.35f * 60f / (2 * MathF.PI), 1.3f * car.ForwardSpeed / 0.35f * 60f / (2 * MathF.PI));
    }

    [Theory]
    [InlineData(1250f, 700f, 35f, 45f)]    // near the grip peak, as with anti-lock brakes
    [InlineData(6000f, 6000f, 45f, 60f)]   // all four locked: sliding grip (0.75)
    public void Car_BrakingFrom100KmH_StopsInARealisticDistance(float front, float rear, float min, float max)
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s, at: new Vector3(0, 0.6f, -900));
        // From 27.8 m/s, brake torques of 3,900 N·m in all mean 9.3 m/s² and about 41.5 m. Locked
        // wheels slide at 0.75 g, 7.4 m/s², which takes about 52 m.
        Launch(car, 100f / 3.6f);
        car.Wheels[0].BrakeTorque = car.Wheels[1].BrakeTorque = front;
        car.Wheels[2].BrakeTorque = car.Wheels[3].BrakeTorque = rear;
        var start = car.Position;
        int steps = 0;
        while (car.ForwardSpeed > 0.05f && steps < 1000) { s.Steps(1); steps++; }
        float distance = car.Position.Z - start.Z;
        Assert.InRange(distance, min, max);
        Assert.True(MathF.Abs(car.Position.X) < 0.3f, $"braking pulled the car sideways to x = {car.Position.X}");
        // The brakes stay on for another second, as a brake that acted like a steady backward
        // force would now set the car reversing.
        s.Seconds(1f);
        Assert.True(car.Speed < 0.02f, "the braked car stays stopped");
    }

    [Fact]
    public void Car_At120KmHIntoAWall_DoesNotPassThrough()
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s, at: new Vector3(0, 0.6f, 0));
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 30f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.3f);
        s.Steps(1);
        // At 33.3 m/s the car covers 0.67 m a step, more than the wall's 0.3 m thickness, so
        // looking for overlaps at step ends alone could miss the wall.
        Launch(car, 120f / 3.6f);
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            // The nose is 2.1 m ahead of the body origin. Checking after each step catches a car
            // that goes through and is pushed back later.
            Assert.True(car.Position.Z + 2.1f < 30.3f, $"step {i}: the nose is at z = {car.Position.Z + 2.1f}, past the wall");
        }
        Assert.True(car.Position.Z > 20f, "it reached the wall");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void Car_SteeredAtSpeed_TurnsTowardTheSteerAngle(float steer)
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s, at: new Vector3(0, 0.6f, -900));
        Launch(car, 8f);
        car.Steer(steer);
        car.Motor(0, 150f);
        s.Seconds(2f);
        // DeltaAngle from 0 gives a signed heading, so 330° counts as -30° and its sign can be
        // matched with the steer angle.
        float yaw = Mathf.DeltaAngle(0, Quat.ToEuler(car.Body.Transform.Rotation).Y);
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 30f, $"yaw {yaw}° after steering {steer}°");
        Assert.Equal(MathF.Sign(steer), MathF.Sign(car.Position.X));
        // The tyres turn the car, they do not roll it over.
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.95f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > 0.001f);
    }

    [Fact]
    public void WheelPose_FollowsSuspensionSteerAndSpin()
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s, at: new Vector3(0, 0.6f, -900));
        var fl = car.Wheels[0];
        fl.GetWorldPose(out var pos, out var rot);
        var node = fl.Transform.Position;
        Assert.Equal(node.X, pos.X, 3);
        Assert.Equal(0.35f, pos.Y, 2);                         // the wheel centre sits one radius above the ground
        Assert.Equal(0.15f, node.Y - pos.Y, 2);                // half the 0.3 m travel below its node
        fl.SteerAngle = 30f;
        s.Steps(1);
        fl.GetWorldPose(out _, out rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(forward.X > 0.45f, $"steered forward axis {forward}");   // positive steers right
        fl.SteerAngle = 0;
        Launch(car, 5f);
        // At 5 / 0.35 ≈ 14.3 rad/s five steps turn the wheel about 1.4 rad, under half a turn, so
        // its top is still on the forward side. Many more steps would spoil the sign.
        s.Steps(5);
        fl.GetWorldPose(out _, out rot);
        var top = Vector3.Transform(Vector3.UnitY, rot);
        Assert.True(top.Z > 0.1f, $"the top of a forward-rolling wheel turns forward: {top}");
    }

    [Fact]
    public void Wheel_InTheAir_SpinsUpUnderTorqueAndBrakesToRest()
    {
        using var s = new PhysicsScene();
        var car = new TestCar(new Vector3(0, 10, 0), Quaternion.Identity);
        car.Body.IsKinematic = true;
        s.Steps(1);
        var w = car.Wheels[2];
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out _));
        w.MotorTorque = 100f;
        s.Steps(10);
        // I = ½·20·0.35² = 1.225 kg·m²: 100 N·m for 0.2 s gives about 16.3 rad/s (less a little damping).
        Assert.InRange(w.AngularVelocity, 15.5f, 16.4f);
        w.MotorTorque = 0;
        w.BrakeTorque = 50f;
        // The brake slows the wheel by 50 / 1.225 = 40.8 rad/s², stopping it in about 0.4 s, or 20
        // of these 30 steps. The exact zero requires it to stop at rest and not drive the wheel
        // backward.
        s.Steps(30);
        Assert.Equal(0f, w.AngularVelocity);
        w.GetWorldPose(out var pos, out _);
        Assert.Equal(0.3f, w.Transform.Position.Y - pos.Y, 3); // hanging fully extended
    }

    [Fact]
    public void Car_DrivingOffALoosePlatform_PushesItBack()
    {
        using var s = new PhysicsScene();
        s.Ground(material: new PhysicMaterial("ice", 0f, 0));
        // Frictionless ground leaves the tyres' reaction as the horizontal force on the deck. In
        // 1.5 s the car gains about 4.3 m/s and the deck about 2.6 the other way, so the car moves
        // some 5 m along it and stays on its 12 m length.
        var deck = s.Box(new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 12), 2000f, "Deck", new PhysicMaterial("ice", 0f, 0));
        var car = new TestCar(new Vector3(0, 1.1f, -2f), Quaternion.Identity);
        s.Seconds(1f);
        car.Motor(0, 600f);
        s.Seconds(1.5f);
        Assert.True(car.ForwardSpeed > 1f);
        Assert.True(deck.Velocity.Z < -0.5f, $"deck velocity {deck.Velocity}");
        // Momentum is shared: what the car gains forward, the deck loses.
        Assert.InRange(car.Body.Mass * car.Body.Velocity.Z + deck.Mass * deck.Velocity.Z, -600f, 600f);
    }

    [Fact]
    public void Car_InterpolatedAtSixtyFrames_DrivesLikeAPlainOne()
    {
        (Vector3 pos, float speed) Drive(bool interpolate)
        {
            using var s = new PhysicsScene();
            s.Ground(2000f);
            var car = new TestCar(new Vector3(0, 0.6f, -900), Quaternion.Identity);
            if (interpolate) car.Body.Interpolation = RigidbodyInterpolation.Interpolate;
            // Sixty frames against fifty steps a second puts blended poses on the Transform
            // between steps. If the physics took those for moves made by code, the body would be
            // teleported and the two drives would part.
            s.Host.FrameSeconds = 1f / 60f;
            s.Host.RunSeconds(1.0);
            car.Motor(0, 500f);
            car.Steer(5f);
            s.Host.RunSeconds(5.0);
            return (car.Body.WorldCenterOfMass, car.Speed);
        }
        var plain = Drive(false);
        var smooth = Drive(true);
        Assert.True(Vector3.Distance(plain.pos, smooth.pos) < 0.01f, $"{plain.pos} vs {smooth.pos}");
        Assert.Equal(plain.speed, smooth.speed, 2);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(-600f)]
    public void Car_MotorTorqueSign_SetsTheDirection(float torque)
    {
        using var s = new PhysicsScene();
        var car = OnFlat(s);
        car.Motor(0, torque);
        s.Seconds(2f);
        Assert.Equal(MathF.Sign(torque), MathF.Sign(car.ForwardSpeed));
        Assert.True(MathF.Abs(car.ForwardSpeed) > 3f);
        Assert.Equal(MathF.Sign(torque), MathF.Sign(car.Wheels[2].Rpm));
    }

    [Fact]
    public void Car_OnABumpyTriangleTrack_DrivesSmoothlyAndUpright()
    {
        using var s = new PhysicsScene();
        const int n = 60;
        const float size = 600f;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                // Grid points lie 10 m apart and run from -300 to 300; the vertex at (x, z) has
                // index z · 61 + x, which the triangles rely on.
                float px = -size / 2 + size * x / n, pz = -size / 2 + size * z / n;
                verts[z * (n + 1) + x] = new Vector3(px, 0.3f * MathF.Sin(px * 0.07f) * MathF.Cos(pz * 0.05f), pz);
            }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // In the first cell a, b, c, d are 0, 1, 61 and 62. Both triangles, (0, 61, 1) and
                // (1, 61, 62), wind so that their right-hand normals point up; swapping two
                // indices would turn one face down.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var track = new GameObject("Track") { Layer = TestLayers.Ground };
        track.AddComponent<MeshCollider>().SetMesh(verts, tris.ToArray());
        var car = new TestCar(new Vector3(0, 1.0f, -250), Quaternion.Identity);
        s.Seconds(1f);
        car.Motor(0, 600f);
        float maxVertical = 0, minUp = 1;
        int airborne = 0;
        for (int i = 0; i < 600; i++)
        {
            car.Steer(8f * MathF.Sin(i * 0.02f));
            s.Steps(1);
            // The first second is left out so that pulling away does not count. That leaves 550
            // steps of four wheels, 2,200 samples, of which fewer than 40 may be off the ground.
            if (i < 50) continue;
            maxVertical = MathF.Max(maxVertical, MathF.Abs(car.Body.Velocity.Y));
            minUp = MathF.Min(minUp, Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY));
            foreach (var w in car.Wheels) if (!w.IsGrounded) airborne++;
        }
        Assert.True(car.Speed > 15f, $"speed {car.Speed}");
        Assert.True(minUp > 0.97f, $"tilted to {minUp}");
        Assert.True(maxVertical < 1.5f, $"bounced at {maxVertical} m/s");
        Assert.True(airborne < 40, $"{airborne} wheel-steps off the ground");
    }
}
