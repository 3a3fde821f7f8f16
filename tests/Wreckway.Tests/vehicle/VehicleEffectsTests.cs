/*
 * Checks what a driven vehicle shows: particle effects and a water sound chosen by the ground's
 * tag, and a driver whose hands and feet stay on the controls. The effect tests set the tag on the
 * world's ground, bring the car to a rolling speed and read the effect slots of VehicleFX, one per
 * wheel, where null means no effect. Changing the tag while the car rolls stands in for driving
 * onto other ground. The driver test instead compares positions of node pairs in every sampled
 * frame.
 */
using System.Numerics;
using Wreckway.Engine;
using Wreckway.Engine.Tests;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>The ground effects under the wheels by the ground's tag, and the driver's hands and feet.</summary>
public class VehicleEffectsTests
{
    /// <summary>
    /// Leaves the throttle on, so the wheels keep rolling through whatever the test does next.
    /// </summary>
    static void RollAtWalkingPace(VehicleWorld w)
    {
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        Assert.NotNull(w.RunUntil(() => w.Kmh > 12f, 10));
    }

    [Theory]
    [InlineData("Desert", GroundEffects.DesertDust, false)]
    [InlineData("Water", GroundEffects.WaterSplash, true)]
    [InlineData("Snow", GroundEffects.SnowSpray, false)]
    [InlineData("Untagged", null, false)]
    public void VehicleFX_RollingOnTaggedGround_PutsItsEffectOnEveryWheelAndStopsWhenTheCarDoes(string tag, string? effect, bool waterSound)
    {
        using var w = new VehicleWorld();
        w.Ground.Tag = tag;
        var fx = w.Vehicle.GetComponent<VehicleFX>()!;
        RollAtWalkingPace(w);

        Assert.Equal(4, fx.GroundEffects.Count);
        // The expected name comes from the loaded asset; instances carry "(Clone)" after it, which
        // is stripped before comparing.
        string? expected = effect is null ? null : w.Engine.Assets.Load<GameObject>(effect).Name;
        for (int i = 0; i < 4; i++)
        {
            var e = fx.GroundEffects[i];
            Assert.Equal(expected, e?.Name.Replace("(Clone)", ""));
            if (e is null) continue;
            var ps = e.GetComponent<ParticleSystem>();
            Assert.NotNull(ps);
            // Held at the wheel: the offset below and behind its centre, rotated with the wheel node.
            var centre = fx.wheelCastPoints[i].Position;
            Assert.True(Vector3.Distance(centre + new Vector3(0, -0.213f, 0.195f), e.Transform.Position) < 0.05f, $"effect {i} is not at its wheel");
            // Thrown out beside its own wheel (left wheels first), never up through the body.
            var outward = w.Vehicle.Transform.Right * (i % 2 == 0 ? -1f : 1f);
            Assert.True(ps.ParticleCount > 0, $"effect {i} shows nothing");
            foreach (var p in ps.LiveParticles)
                Assert.True(Vector3.Dot(p.Velocity, outward) > 0f, $"effect {i} throws a particle in under the car");
        }
        Assert.Equal(waterSound, fx.IsWaterSoundPlaying);

        w.Vehicle.IsSpeedUp = false;
        w.Vehicle.IsStop = true;
        Assert.NotNull(w.RunUntil(() => w.Speed <= 0.1f, 10));
        // The brake is let go as soon as the car stands, because holding it at rest engages
        // reverse and would set the wheels rolling again.
        w.Vehicle.IsStop = false;
        w.Run(0.2);
        Assert.All(fx.GroundEffects, e => Assert.Null(e));
        Assert.False(fx.IsWaterSoundPlaying);
    }

    [Fact]
    public void VehicleFX_GroundChangesUnderARollingWheel_KeepsTheEffectUntilGroundHasNone()
    {
        using var w = new VehicleWorld();
        w.Ground.Tag = "Desert";
        var fx = w.Vehicle.GetComponent<VehicleFX>()!;
        RollAtWalkingPace(w);
        // A copy of the slots, so that later contents can be compared with the instances seen
        // first.
        var first = fx.GroundEffects.ToArray();
        Assert.All(first, e => Assert.NotNull(e));

        w.Ground.Tag = "Snow";
        w.Run(0.5);
        Assert.Equal(first, fx.GroundEffects); // the same dust, not swapped for spray

        // This tag has no effect of its own, so the slots empty, whereas going from one effect to
        // another above kept the old one.
        w.Ground.Tag = "Road";
        w.Frame();
        w.Frame();
        Assert.All(fx.GroundEffects, e => Assert.Null(e));
        Assert.All(first, e => Assert.False(e!.ActiveInHierarchy)); // gone from the picture at once
    }

    [Fact]
    public void VehicleFX_WheelsLeavingAndFindingTheirGroundAgain_BringBackTheirEffectsAfreshAndAllocateNothing()
    {
        using var w = new VehicleWorld();
        w.Ground.Tag = "Desert";
        var fx = w.Vehicle.GetComponent<VehicleFX>()!;
        RollAtWalkingPace(w);
        var first = fx.GroundEffects.ToArray();
        Assert.All(first, e => Assert.NotNull(e));
        w.Run(0.5);
        // More than 5 particles now, so that a count of 4 or fewer after a comeback can only mean
        // the old dust was cleared.
        Assert.True(first[0]!.GetComponent<ParticleSystem>()!.ParticleCount > 5);

        int gone = 0, comebacks = 0, freshStarts = 0;
        // One trip off the dusty ground and back. With four wheels, each trip should add 4 to each
        // of the three counters.
        void Cycle()
        {
            w.Ground.Tag = "Road";
            w.Frame();
            w.Frame();
            for (int i = 0; i < first.Length; i++) if (fx.GroundEffects[i] is null) gone++;
            w.Ground.Tag = "Desert";
            w.Frame();
            w.Frame();
            for (int i = 0; i < first.Length; i++)
            {
                var e = fx.GroundEffects[i];
                // Asks for the very same instance, active again: a newly created effect would look
                // alike but cost an allocation.
                if (ReferenceEquals(e, first[i]) && e!.ActiveInHierarchy) comebacks++;
                // Two frames after it came back it shows what those frames emitted, none of the old dust.
                if (e?.GetComponent<ParticleSystem>() is { ParticleCount: > 0 and <= 4 }) freshStarts++;
            }
        }
        // One-time costs of the first trips fall here, outside the measured windows.
        for (int i = 0; i < 3; i++) Cycle(); // warm up
        int windows = 0;
        // What the physics library allocates in its own steps is not the effects'.
        long allocated = SteadyAllocation.Least(() =>
        {
            // The helper decides how often it runs this body, so the windows are counted to work
            // out the number of trips.
            windows++;
            for (int i = 0; i < 5; i++) Cycle();
        }, notOurs: () => PhysicsWorld.LibraryStepBytes);

        // With a single window this is 3 + 5 = 8 trips, so each counter should stand at 32.
        int cycles = 3 + 5 * windows;
        Assert.Equal(4 * cycles, gone);
        Assert.Equal(4 * cycles, comebacks);
        Assert.Equal(4 * cycles, freshStarts);
        // A car that had stopped would lose its effects for that reason and not because of the
        // tag.
        Assert.True(w.Kmh > 12f, "the car stopped");
        Assert.Equal(0, allocated);
    }

    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void VehicleDriver_Driving_KeepsTheHandsOnTheWheelAndTheFeetOnThePedals(int index)
    {
        using var w = new VehicleWorld(index);
        var model = w.Vehicle.Transform.GetChild(0);
        var steering = model.Find("Steering")!;
        var pedals = model.Find("FeetIK")!;
        var human = w.Vehicle.Transform.Find("Human")!;
        var hands = human.Find("HandIK")!;
        var feet = human.Find("FeetIK")!;
        w.Settle(0.5);
        w.Vehicle.IsSpeedUp = true;
        // Turns the steering wheel away from its centre, so the hands have to follow it and cannot
        // match merely by their starting pose.
        w.Vehicle.angle = 0.6f;
        float worst = 0f;
        w.Run(2, () =>
        {
            for (int i = 0; i < 2; i++)
            {
                // Pairs the nodes by index, child 0 with child 0 and child 1 with child 1, and
                // keeps the largest gap over both hands, both feet and the whole run.
                worst = MathF.Max(worst, Vector3.Distance(steering.GetChild(i).Position, hands.GetChild(i).Position));
                worst = MathF.Max(worst, Vector3.Distance(pedals.GetChild(i).Position, feet.GetChild(i).Position));
            }
        });

        Assert.True(w.Speed > 3f, "the car did not move");
        // The limit is one millimetre.
        Assert.True(worst < 1e-3f, $"a hand or foot was {worst:0.000} m off its place");
        Assert.All(hands.Children.Take(2), h => Assert.NotNull(h.GameObject.GetComponent<ParentConstraint>()));
    }
}
