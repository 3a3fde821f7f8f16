using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>
/// One axle's anti-roll bar on a weightless body (no gravity, no spring, no grip), so the only push
/// the body gets is the bar's: its vertical impulse over one step and the way it rolls.
/// </summary>
public class AntiRollBarTests
{
    const float Mass = 1000f, Radius = 0.3f, Travel = 0.3f, NodeY = 2f, HalfTrack = 0.8f;

    sealed class Rig : IDisposable
    {
        public readonly GameFixture Game = new(1f / 50f);
        public readonly Rigidbody Body;
        public readonly AxleInfo Axle;

        public Rig(float? leftTravel, float? rightTravel, bool enabled)
        {
            GameLayers.Define();
            var world = PhysicsWorld.Current;
            world.SolveMode = SolveMode.Deterministic;
            world.Gravity = Vector3.Zero;
            var root = new GameObject("Axle") { Layer = GameLayers.Car };
            Body = root.AddComponent<Rigidbody>();
            Body.Mass = Mass;
            Body.CenterOfMass = new Vector3(0, NodeY, 0);
            Axle = new AxleInfo { leftWheel = Wheel(root, -1), rightWheel = Wheel(root, 1), antiRollBar = enabled };
            Axle.Init();
            if (leftTravel is { } l) Floor(-HalfTrack, l);
            if (rightTravel is { } r) Floor(HalfTrack, r);
            Game.Host.Step(); // wheels find their ground
        }

        static WheelCollider Wheel(GameObject root, int side)
        {
            var go = new GameObject(side < 0 ? "L" : "R", root.Transform);
            go.Transform.LocalPosition = new Vector3(side * HalfTrack, NodeY, 0);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = Radius;
            w.SuspensionDistance = Travel;
            w.SuspensionSpring = new JointSpring(0f, 0f, 0.5f);
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 0f);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 0f);
            return w;
        }

        /// <summary>A block under one wheel, high enough to leave it at a travel (0 compressed, 1 extended).</summary>
        static void Floor(float x, float travel)
        {
            var go = new GameObject("Floor") { Layer = GameLayers.Ground };
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f, 1f, 1f);
            go.Transform.Position = new Vector3(x, NodeY - Radius - travel * Travel - 0.5f, 0);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    // left travel, right travel (null: in the air), bar on -> upward impulse on the body, roll about z
    [InlineData(0.4f, null, true, 3000f, -1)]
    [InlineData(0.5f, 0.5f, true, 0f, 0)]
    [InlineData(0.2f, 0.6f, true, 0f, -1)]
    [InlineData(0.7f, 0.3f, true, 0f, 1)]
    [InlineData(0.4f, null, false, 0f, 0)]
    [InlineData(null, null, true, 0f, 0)]
    public void AntiRollBar_OneStep_PushesTheBodyByTheDifferenceInTravel(float? left, float? right, bool enabled, float upForce, int roll)
    {
        using var rig = new Rig(left, right, enabled);
        var v0 = rig.Body.Velocity;
        var w0 = rig.Body.AngularVelocity;
        rig.Axle.AntiRollBar();
        for (int i = 0; i < 3; i++) rig.Game.Host.Step();
        float impulse = (rig.Body.Velocity.Y - v0.Y) * Mass;
        float spin = rig.Body.AngularVelocity.Z - w0.Z;

        Assert.Equal(upForce * Time.FixedDeltaTime, impulse, 0.5f);
        if (roll == 0) Assert.Equal(0f, spin, 4);
        else Assert.True(MathF.Sign(spin) == roll && MathF.Abs(spin) > 1e-3f, $"roll rate {spin}");
    }
}
