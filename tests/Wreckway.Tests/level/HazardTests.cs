/*
 * Builds each hazard by hand on a flat floor, with no level running, and checks how it treats what
 * comes in. Most tests call the trigger handlers directly through Enter and Exit, so a result does
 * not depend on steering bodies into an overlap. Host then steps the engine wherever physics,
 * start-up or timed work has to happen before a check. Loose supplies a plain prop body and Car
 * one with a Vehicle, and the two are not interchangeable.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The hazard and prop pieces on a small flat floor: rock falls, push zones, the cannon, glass, the dead zone and the item ring.</summary>
public sealed class HazardTests : GameFixture
{
    /// <summary>
    /// Steps are 1/50 s, or 0.02 s. The layers are defined before the first object that uses one,
    /// and the fixed seed makes whatever draws from Rand repeat from run to run.
    /// </summary>
    public HazardTests() : base(1f / 50f)
    {
        GameLayers.Define();
        Rand.Seed(3);
        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        // The box is 1 m thick, so a centre at -0.5 puts its top at height 0, the level the other
        // positions are measured from.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
    }

    /// <summary>
    /// Calls the handler itself, so neither collider has to overlap the other or even be near it.
    /// </summary>
    static void Enter(Component c, Collider other) => ((Component)c).OnTriggerEnter(other);

    static void Exit(Component c, Collider other) => ((Component)c).OnTriggerExit(other);

    /// <summary>
    /// The position counts in the cliff test, where copies must appear at it; the rock fall passes
    /// zero and drops its stones around generateTransform instead.
    /// </summary>
    static GameObject Stone(string name, Vector3 at)
    {
        var t = GameObject.CreateTemplate(name);
        t.Transform.Position = at;
        t.AddComponent<SphereCollider>().Radius = 0.5f;
        t.AddComponent<Rigidbody>().Mass = 30;
        return t;
    }

    /// <summary>
    /// Returns the collider, since that is what the handlers take; tests reach the body through it.
    /// </summary>
    static Collider Loose(string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = GameLayers.Prop };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().Mass = 10;
        return box;
    }

    /// <summary>
    /// Without gravity the body keeps its height and the given velocity. Vehicle goes on last, when
    /// the collider and the body are already on the object.
    /// </summary>
    static Vehicle Car(Vector3 at, Vector3 velocity)
    {
        var go = new GameObject("Car") { Layer = GameLayers.Car };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return go.AddComponent<Vehicle>();
    }

    [Theory]
    [InlineData(3, 1, 3)]   // three stones, 0.2 s apart
    [InlineData(0, 1, 0)]   // a count of 0 drops nothing
    [InlineData(2, 2, 2)]   // a spent trigger drops nothing more on a second entry
    public void StoneTrigger_DropsItsBatchOverTime_OncePerRun(int count, int entries, int expected)
    {
        var centre = new GameObject("Above").Transform;
        centre.Position = new Vector3(0, 6, 0);
        var t = new GameObject("RockFall").AddComponent<StoneTrigger>();
        t.stoneTemplates = new[] { Stone("RockA", Vector3.Zero), Stone("RockB", Vector3.Zero) };
        t.stoneCount = count;
        t.generateTransform = centre;
        for (int i = 0; i < entries; i++) Enter(t, Loose("Car", Vector3.Zero).GetComponent<Collider>()!);
        // The first stone falls within the entry call, before any step. With three stones 0.2 s
        // apart, the others follow at about 0.2 and 0.4 s, inside the 1 s run. A second entry must
        // not add one here either.
        if (count > 0) Assert.Single(t.stones);
        Host.RunSeconds(1);
        Assert.Equal(expected, t.stones.Count);
        // From rest a stone falls about 4.9 m in 1 s, so 6 m leaves room for the drop and some
        // sideways spread.
        Assert.All(t.stones, s => Assert.InRange(Vector3.Distance(s.Transform.Position, centre.Position), 0f, 6f));
    }

    [Fact]
    public void FallingStones_ThreeWithTwoTemplates_AreThreeCopiesOfTheSecond_AtItsPlace_AndNoneForZero()
    {
        var go = new GameObject("Cliff");
        var controller = go.AddComponent<FallingStoneController>();
        controller.stoneTemplates = new[] { Stone("Pebble", new Vector3(0, 5, 0)), Stone("Boulder", new Vector3(4, 8, 2)) };
        // Gives the controller a step to start up before the first event is raised.
        Host.Step();
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, 3);
        Assert.Equal(3, controller.stones.Count);
        Assert.All(controller.stones, s => Assert.StartsWith("Boulder", s.Name, StringComparison.Ordinal));
        // The places can be compared exactly because the stones are made inside the event call and
        // no physics step has moved them yet.
        Assert.All(controller.stones, s => Assert.Equal(new Vector3(4, 8, 2), s.Transform.Position));
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, 0);
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, -2);
        Assert.Equal(3, controller.stones.Count);
        EngineObject.Destroy(go);
        // The step completes the destruction. The controller reference stays readable afterwards,
        // so its list can still be counted.
        Host.Step();
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, 2); // a gone controller hears nothing
        Assert.Equal(3, controller.stones.Count);
    }

    [Fact]
    public void MapItem_FillsWhileInside_DrainsWhenLeft_IsTakenOnlyAtTheTop()
    {
        var item = new GameObject("Item");
        var ringGo = new GameObject("Ring", item.Transform);
        var ring = ringGo.AddComponent<Image>();
        var t = item.AddComponent<MapItemTrigger>();
        ring.FillAmount = 0f; // as the level builds it: an empty ring
        t.progressImg = ring;
        var car = Loose("Car", Vector3.Zero);
        Enter(t, car);
        Host.RunSeconds(1.5);
        float filled = ring.FillAmount;
        // The upper bound matters as much as the lower: a full ring would take the item, and there
        // would be nothing left to drain.
        Assert.InRange(filled, 0.3f, 0.95f);
        Exit(t, car);
        Host.RunSeconds(1.5);
        // Draining must keep pace with filling: 1.5 s outside has to undo more than half of what
        // 1.5 s inside gained.
        Assert.True(ring.FillAmount < filled * 0.5f, "drained back");
        Assert.False(t.isFinished);
        Assert.True(item.ActiveSelf);
        Enter(t, car);
        Assert.True(Host.RunUntil(() => t.isFinished, 20));
        Assert.Equal(1f, ring.FillAmount);
        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void PushZone_ThrowsEveryBodyThatComesIn_EveryTime()
    {
        var zone = new GameObject("Push");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        var push = zone.AddComponent<AdditionalTriggerForce>();
        push.worldDir = Vector3.UnitY;
        push.velocity = 4f;
        // Level with the zone's centre and 3 m along X, so the push away from the centre shows in
        // X and worldDir's share shows in Y.
        var crate = Loose("Crate", new Vector3(3, 0.5f, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        Host.Step();
        Enter(push, crate);
        Host.Step();
        var first = rb.Velocity;
        Assert.True(first.X > 1f && first.Y > 1f, $"pushed away and up: {first}");
        // Wiped so that only a second push can explain the speed that follows: one step of gravity
        // adds about 0.2 m/s, or 0.04 squared, far below the 1 that is asked for.
        rb.Velocity = Vector3.Zero;
        Enter(push, crate);
        Host.Step();
        Assert.True(rb.Velocity.LengthSquared() > 1f, "pushed again");
        Enter(push, new GameObject("Static").AddComponent<BoxCollider>()); // no body: nothing to push, no fault
    }

    [Fact]
    public void Cannon_TurnsItsTurretToTheTarget_AndFiresItsBallOnce()
    {
        var turret = new GameObject("Turret");
        var barrel = new GameObject("Barrel", turret.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
        var muzzle = new GameObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var ball = Loose("Ball", new Vector3(0, 1, 1.5f)).GetComponent<Rigidbody>()!;
        ball.UseGravity = false;
        var cannon = turret.AddComponent<Cannon>();
        cannon.bullet = ball;
        cannon.fireDir = muzzle.Transform;
        cannon.fireIntensity = 15f;
        Host.Step();
        // The target is at the muzzle's height and straight along X, while the turret starts
        // facing Z. It has to turn a quarter circle, and the ball must leave along the new
        // direction at close to the 15 of fireIntensity.
        cannon.Fire(new Vector3(10, 1, 0));
        Host.Step();
        Assert.True(turret.Transform.Forward.X > 0.99f);
        Assert.True(ball.Velocity.X > 14f);
        Assert.Contains("Shoote", Logged);
    }

    [Fact]
    public void Glass_StillUntilACarComes_ThenLooseAndSolid()
    {
        var pane = new GameObject("Glass") { Layer = GameLayers.Prop };
        pane.Transform.Position = new Vector3(0, 1.5f, 0);
        var box = pane.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 0.1f);
        pane.AddComponent<Rigidbody>().Mass = 20;
        var glass = pane.AddComponent<CityGlasses>();
        // The pane is built solid and free to move; this step lets CityGlasses make it a kinematic
        // trigger, which is what the next two checks show.
        Host.Step();
        Assert.True(glass.rb!.IsKinematic);
        Assert.True(box.IsTrigger);
        Enter(glass, Loose("Crate", Vector3.Zero));
        Assert.Equal(0, glass.step); // only a vehicle sets it loose
        var car = Car(new Vector3(0, 1, -5), new Vector3(0, 0, 10));
        // Same call as for the crate, but with a Vehicle: step goes from 0 to 1, the body is freed
        // and the box turns solid.
        Enter(glass, car.GetComponent<Collider>()!);
        Assert.Equal(1, glass.step);
        Assert.False(glass.rb.IsKinematic);
        Assert.False(box.IsTrigger);
    }

    [Fact]
    public void Animal_HitTumblesAndGoes_FiveSecondsLater()
    {
        var cow = Engine.Assets.Load<GameObject>(LevelObjects.AnimalAddress);
        var go = EngineObject.Instantiate(cow, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        // The template brings its own Obstacle_Animal; it is removed so that the Animal added next
        // is the one under test.
        EngineObject.Destroy(go.GetComponent<Obstacle_Animal>()!);
        var animal = go.AddComponent<Animal>();
        Host.RunSeconds(0.5);
        Assert.True(go.Transform.Up.Y > 0.99f, "stands upright");
        animal.SetHit(new Vector3(0, 400, 900), 0.5f);
        Host.RunSeconds(1);
        Assert.True(animal.IsHit);
        // Either a tilt or a shove of more than 1 m along Z will do, as the exact tumble is left
        // to the physics.
        Assert.True(go.Transform.Up.Y < 0.95f || go.Transform.Position.Z > 1f, "knocked about");
        // Makes 5.5 s since the hit, half a second past the time at which the animal should go.
        Host.RunSeconds(4.5);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DeadField_WithoutALevel_RaisesItsEventOnEveryEntry()
    {
        // A run's own rules (only the player's car fails it) are in PauseAndFailureTests.
        int raised = 0;
        EventManager.Instance.AddEvent(EventNames.DeadField, () => raised++);
        var field = new GameObject("Deep").AddComponent<DeadField>();
        // Both bodies come from Loose and carry no Vehicle, whatever their names say. With no
        // level to narrow it down each entry raises the event at once, so the count is 2 without a
        // step.
        Enter(field, Loose("Car", Vector3.Zero));
        Enter(field, Loose("Crate", Vector3.Zero));
        Assert.Equal(2, raised);
    }
}
