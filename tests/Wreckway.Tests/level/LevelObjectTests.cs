/*
 * Checks how often pins, walls, animals and trigger zones report to the level when a vehicle or a
 * move in position sets them off. The constructor prepares a floor, a fixed random seed and a
 * listener that adds to a shared counter; xUnit builds a new instance for each test, so that
 * counter starts at zero. Tests place objects with the helper methods, let simulated time pass
 * through Host, then read the counter or the object's own state. Objects must exist before time is
 * advanced, since contacts arise only while the simulation runs.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The level's counted objects, targets and save points on a small flat floor, without the rest of the game.</summary>
public sealed class LevelObjectTests : GameFixture
{
    /// <summary>
    /// Raised only by the AddLevelCount listener added in the constructor, so a test reads here how
    /// many counts the objects under test have sent.
    /// </summary>
    int counts;

    public LevelObjectTests() : base(1f / 50f)
    {
        GameLayers.Define();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        Rand.Seed(7);
        // The box is 1 high and centred at -0.5, which puts its top at y = 0. The heights used by
        // the tests are measured from there.
        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        EventManager.Instance.AddEvent(EventNames.AddLevelCount, () => counts++);
    }

    /// <summary>
    /// Builds a box that reports overlaps without blocking movement. The position is the centre, so
    /// a height of 4 at y = 2 reaches from the floor to y = 4. The tag decides whether objects
    /// under test treat the zone as one that counts.
    /// </summary>
    static GameObject Zone(string name, Vector3 at, Vector3 size, string tag)
    {
        var z = new GameObject(name) { Tag = tag, Layer = GameLayers.Trigger };
        z.Transform.Position = at;
        var box = z.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return z;
    }

    /// <summary>
    /// The position is the centre of the body: at y = 0.7 a box 1.2 high has its underside 0.1
    /// above the floor, so no friction slows it. With gravity off, only a contact or a test changes
    /// its velocity. The layer can be replaced to play a vehicle that is not on the Car layer.
    /// </summary>
    static Vehicle Car(Vector3 at, Vector3 velocity, int layer = GameLayers.Car)
    {
        var go = new GameObject("Car") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200;
        rb.UseGravity = false; // it glides just above the floor at a steady speed
        rb.Velocity = velocity;
        return go.AddComponent<Vehicle>();
    }

    /// <summary>
    /// The capsule is 2.4 high, so a centre at y = 1.25 starts it 0.05 above the floor. Tests let
    /// it settle for a moment before acting on it.
    /// </summary>
    Bowllion Pin(Vector3 at)
    {
        var go = new GameObject("Pin") { Layer = GameLayers.Prop };
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(0.8f, 2.4f, 0.8f);
        r.Material = new Material(Color.White);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 2.4f;
        go.AddComponent<Rigidbody>().Mass = 12;
        var pin = go.AddComponent<Bowllion>();
        pin.crashTemplate = Engine.Assets.Load<GameObject>(LevelObjects.PinPiecesAddress);
        return pin;
    }

    [Fact]
    public void Pin_KnockedFlatAndOutOfItsZone_IsCountedOnce()
    {
        // This deck spans -3 to 3 in x and z, which is where the limit of 3 in the later position
        // check comes from.
        Zone("Deck", new Vector3(0, 2, 0), new Vector3(6, 4, 6), LevelContacts.TargetBoxTag);
        var pin = Pin(new Vector3(0, 1.25f, 0));
        Host.RunSeconds(0.5);
        // Standing still inside the tagged zone must neither count nor mark the pin as down.
        Assert.False(pin.IsDown);
        Assert.Equal(0, counts);
        var rb = pin.GetComponent<Rigidbody>()!;
        // The tilt and the sideways speed are set together, so the pin both falls and leaves the
        // zone. These are two possible reasons to count, yet the total must be 1.
        rb.Rotation = Quat.Euler(0, 0, 80);
        rb.Velocity = new Vector3(12, 0, 0);
        Host.RunSeconds(1.5);
        Assert.True(pin.IsDown);
        Assert.True(pin.Transform.Position.X > 3, "left its zone");
        Assert.Equal(1, counts);
    }

    [Fact]
    public void Pin_LeavingItsZoneUpright_IsCounted_AnUntaggedZoneIsNot()
    {
        Zone("Other", new Vector3(0, 2, 0), new Vector3(6, 4, 6), "Untagged");
        var deck = Zone("Deck", new Vector3(0, 2, 0), new Vector3(6, 4, 6), LevelContacts.TargetBoxTag);
        var pin = Pin(new Vector3(0, 1.25f, 0));
        Host.RunSeconds(0.3);
        deck.Transform.Position = new Vector3(20, 2, 0); // the zone moves away: the pin is outside it
        Host.RunSeconds(0.3);
        // An up vector with Y above 0.99 is within about 8 degrees of vertical, so the count came
        // from leaving the zone and not from a fall.
        Assert.True(pin.Transform.Up.Y > 0.99f);
        Assert.Equal(1, counts);
    }

    [Fact]
    public void Pin_HitByAVehicle_ShattersOnce_ThePiecesFly()
    {
        var pin = Pin(new Vector3(0, 1.25f, 0));
        Host.RunSeconds(0.3);
        // The car's front starts at z = -4 and the pin's near side is at -0.4: 3.6 m at 8 m/s
        // takes about 0.45 s, well inside the 2 s limit.
        Car(new Vector3(0, 0.7f, -6), new Vector3(0, 0, 8));
        Assert.True(Host.RunUntil(() => pin.Pieces is not null, 2));
        var pieces = pin.Pieces!;
        Assert.False(pin.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(pin.GetComponent<Rigidbody>());
        Host.RunSeconds(0.2);
        Assert.Contains(pieces.GetComponentsInChildren<Rigidbody>(), b => b.Velocity.Length() > 0.5f);
        Host.RunSeconds(1);
        // A second shattering would leave another root object with this name prefix, so finding a
        // single one shows that later contact made no new set.
        Assert.Single(Engine.ActiveScene.RootObjects, o => o.Name.StartsWith("PinPieces", StringComparison.Ordinal));
    }

    [Fact]
    public void Pin_Pieces_SleepOnceSettled_ThenLeaveThePhysicsWorldAndGo_ThePinCountsOnce()
    {
        Zone("Deck", new Vector3(0, 2, 0), new Vector3(6, 4, 6), LevelContacts.TargetBoxTag);
        var pin = Pin(new Vector3(0, 1.25f, 0));
        Host.RunSeconds(0.3);
        // Taken with the pin present but before the car is added, so the final comparison has to
        // allow for one extra body.
        int before = PhysicsWorld.Current.BodyCount;
        var car = Car(new Vector3(0, 0.7f, -6), new Vector3(0, 0, 8));
        Assert.True(Host.RunUntil(() => pin.Pieces is not null, 2));
        var pieces = pin.Pieces!;
        var debris = pieces.GetComponent<PinDebris>();
        Assert.NotNull(debris);
        var bodies = pieces.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, bodies.Length);
        // the car is taken out of the way; the pieces come to rest and sleep before they go
        Host.RunSeconds(0.1);
        car.rb.Velocity = Vector3.Zero;
        car.rb.Position = new Vector3(0, 0.7f, 30);
        // With the 0.1 s already run, this stops about 0.4 s before the lifetime ends, so the
        // pieces should have settled but not begun to fade.
        Host.RunSeconds(debris!.lifeTime - 0.5);
        Assert.False(debris.IsFading);
        // pieces left touching one still rolling share its island and stay awake with it
        Assert.True(bodies.Count(b => b.IsSleeping()) >= bodies.Length / 2, "most settled pieces sleep");

        Assert.True(Host.RunUntil(() => pieces.IsDestroyed, debris.lifeTime + debris.fadeTime + 0.5));
        // The array was filled before the pieces were destroyed, so the components can still be
        // inspected to see that they gave up their physics bodies.
        Assert.All(bodies, b => Assert.Null(b.body));
        Assert.Equal(before + 1, PhysicsWorld.Current.BodyCount); // the car's; the invisible pin keeps its own
        Assert.NotNull(pin.GetComponent<Rigidbody>()!.body);
        Assert.True(pin.IsDown);
        Assert.Equal(1, counts);
    }

    [Fact]
    public void Pin_Debris_BeyondTheCap_TheOldestSetsGoFirst()
    {
        var template = Engine.Assets.Load<GameObject>(LevelObjects.PinPiecesAddress);
        var sets = new List<PinDebris>();
        int perSet = template.Transform.ChildCount;
        // Whole sets that fit under the cap, rounded down. As an illustration, a cap of 20 with 6
        // pieces per set gives room for 3; the loop then makes 5 sets, and the first 2 must give
        // way.
        int room = PinDebris.MaxLivePieces / perSet;
        for (int i = 0; i < room + 2; i++)
        {
            // Sets stand 3 m apart from x = -20 onwards, and the step after each one gives them
            // distinct ages, so the oldest is well defined.
            var go = EngineObject.Instantiate(template, new Vector3(i * 3 - 20, 1.5f, 10), Quaternion.Identity);
            sets.Add(go.AddComponent<PinDebris>());
            Host.Step();
        }
        Assert.True(sets[0].IsFading && sets[1].IsFading, "the two oldest make room");
        Assert.DoesNotContain(sets.Skip(2), d => d.IsFading);
        Assert.InRange(PinDebris.LivePieces, 0, PinDebris.MaxLivePieces);
        Host.RunSeconds(sets[0].fadeTime + 0.1);
        Assert.True(sets[0].IsDestroyed && sets[1].IsDestroyed);
        Assert.False(sets[2].IsDestroyed);
    }

    [Fact]
    public void Wall_CountedTheFirstTimeItMeetsTheCountZone_Only()
    {
        // The zone covers z from 4 to 6 and the plain one from 8 to 10. The block starts at z = 0
        // with a half width of 0.6, so it touches neither until it is moved.
        var zone = Zone("Count", new Vector3(0, 0.5f, 5), new Vector3(4, 1, 2), LevelContacts.LevelCountTriggerTag);
        Zone("Plain", new Vector3(0, 0.5f, 9), new Vector3(4, 1, 2), "Untagged");
        var block = new GameObject("Block") { Layer = GameLayers.Prop };
        block.Transform.Position = new Vector3(0, 0.6f, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
        var rb = block.AddComponent<Rigidbody>();
        rb.Mass = 25;
        block.AddComponent<Wall>();
        Host.RunSeconds(0.3);
        Assert.Equal(0, counts);
        rb.Position = new Vector3(0, 0.6f, 5);
        Host.RunSeconds(0.2);
        Assert.Equal(1, counts);
        // Visits the untagged zone and then returns to the counting one: neither the other zone
        // nor the second entry may add to the total.
        rb.Position = new Vector3(0, 0.6f, 9);
        Host.RunSeconds(0.2);
        rb.Position = new Vector3(0, 0.6f, 5);
        Host.RunSeconds(0.2);
        Assert.Equal(1, counts);
        Assert.NotNull(zone);
    }

    /// <summary>
    /// The same approach is run with two layers: a vehicle on Car gives one count over both passes,
    /// one on NPC gives none.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Car, 1)]
    [InlineData(GameLayers.NPC, 0)] // another NPC vehicle
    public void NpcCounted_OnlyByTheVehicleOnTheCarLayer_Once(int layer, int expected)
    {
        var npc = new GameObject("Npc") { Layer = GameLayers.NPC };
        npc.Transform.Position = new Vector3(0, 0.65f, 0);
        npc.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        npc.AddComponent<Rigidbody>().Mass = 1000;
        npc.AddComponent<NPCCountCollision>();
        var car = Car(new Vector3(0, 0.7f, -8), new Vector3(0, 0, 6), layer);
        Host.RunSeconds(1.5);
        car.rb.Position = new Vector3(0, 0.7f, -8);
        car.rb.Velocity = new Vector3(0, 0, 6);
        Host.RunSeconds(1.5);
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Animal_WalksAtItsPace_AHitCountsOnceGivesOnePushAndStopsIt()
    {
        var animal = EngineObject.Instantiate(Engine.Assets.Load<GameObject>(LevelObjects.AnimalAddress));
        animal.Transform.Position = new Vector3(0, 0.02f, 0);
        animal.Transform.Rotation = Quat.Euler(0, 90, 0); // walking along +x
        var cow = animal.GetComponent<Obstacle_Animal>()!;
        var anim = animal.GetComponent<Animator>()!;
        Host.RunSeconds(2);
        Assert.InRange(cow.moveSpeed, 1f, 2f);
        // Ground speed is the product of both values. At 1.5 and 1, for example, two seconds would
        // give 3 m, and the range below accepts 2.7 to 3.075, leaving some slack for starting up.
        float pace = cow.animSpeed * cow.moveSpeed;
        float walked = animal.Transform.Position.X;
        Assert.InRange(walked, pace * 1.8f, pace * 2.05f);
        Assert.Equal("Walk", anim.CurrentStateName);
        Assert.Equal(cow.moveSpeed, anim.GetFloat(Obstacle_Animal.SpeedParameter), 3);

        // Aimed across the animal's path at the x it had reached, while it keeps walking during
        // the approach. The push is therefore expected along +z, the car's direction, as well as
        // upwards.
        var car = Car(new Vector3(walked, 0.7f, -7), new Vector3(0, 0, 10));
        Assert.True(Host.RunUntil(() => cow.IsHit, 2));
        Host.Step();
        var rb = animal.GetComponent<Rigidbody>()!;
        Assert.True(rb.Velocity.Y > 3, $"knocked up: {rb.Velocity}");
        Assert.True(rb.Velocity.Z > 3, $"knocked away from the car: {rb.Velocity}");
        Assert.Equal("Hit", anim.CurrentStateName);
        Assert.Equal(1, counts);
        // hit again once it has landed: no second count, no second push
        Host.RunSeconds(3);
        var rest = animal.Transform.Position;
        car.rb.Position = rest - new Vector3(0, 0, 6) with { Y = 0.7f };
        car.rb.Velocity = new Vector3(0, 0, 6);
        Host.RunSeconds(1.5);
        Assert.Equal(1, counts);
        Assert.True(animal.GetComponent<Rigidbody>()!.Velocity.Y < 3);
    }

    [Fact]
    public void Counter_WritesTheRunningCountIntoTheScore_AndStopsWhenDestroyed()
    {
        var go = new GameObject("Counter");
        var counter = go.AddComponent<LevelCountSubmiter>();
        Host.Step();
        LevelContacts.Count();
        LevelContacts.Count();
        Assert.Equal(2, SubMissionManager.Instance.GradeCount);
        Assert.Contains("Count:2", Logged);
        // After the destroy and a step, a further count must change neither the shared grade nor
        // the component's own total; both stay at 2.
        EngineObject.Destroy(go);
        Host.Step();
        LevelContacts.Count();
        Assert.Equal(2, SubMissionManager.Instance.GradeCount);
        Assert.Equal(2, counter.count);
    }

    [Fact]
    public void EndGate_RaisesLevelEndWithItsTargetOnce_AndItsSavePointPopsAndGoes()
    {
        // Starting at -1 keeps an event that was never raised distinct from one carrying a real
        // target level.
        int ended = -1, endings = 0, saves = 0;
        EventManager.Instance.AddEvent<int>(EventNames.LevelEnd, n => { ended = n; endings++; });
        EventManager.Instance.AddEvent<Transform>(EventNames.SavePoint, _ => saves++);
        var gate = Zone("Gate", new Vector3(0, 1, 10), new Vector3(6, 2, 1), "Untagged");
        gate.AddComponent<LevelEndTrigger>().targetLevel = 4;
        var save = Zone("Save", new Vector3(0, 0, 0), new Vector3(6, 2, 1), "Untagged");
        // Passing false keeps the local position of zero, so the save point moves onto the gate at
        // z = 10 and one pass of the car meets both.
        save.Transform.SetParent(gate.Transform, false);
        save.AddComponent<SavePointTrigger>();
        var car = Car(new Vector3(0, 0.7f, 0), new Vector3(0, 0, 12));
        Assert.True(Host.RunUntil(() => endings > 0, 2));
        Assert.Equal((4, 1), (ended, endings));
        Assert.Equal(1, saves);
        // The collider is already off when the gate has fired, while the object itself is given
        // another 0.7 s to become inactive.
        Assert.False(save.GetComponent<BoxCollider>()!.Enabled);
        Host.RunSeconds(0.7);
        Assert.False(save.ActiveSelf);
        car.rb.Position = new Vector3(0, 0.7f, 0);
        Host.RunSeconds(0.4);
        Assert.Equal(1, endings);
    }

    [Fact]
    public void TargetZone_EndsTheLevelOnce_GuardOneThenTwo()
    {
        var target = Zone("Target", new Vector3(0, 1, 6), new Vector3(6, 2, 2), "Untagged").AddComponent<LevelTargetTrigger>();
        Car(new Vector3(0, 0.7f, 0), new Vector3(0, 0, 8));
        // Each value is awaited separately, so a jump straight from 0 to 2 would fail here. The
        // car's front needs about 0.4 s to cover the 3 m to the zone.
        Assert.True(Host.RunUntil(() => target.Step == 1, 2));
        Assert.True(Host.RunUntil(() => target.Step == 2, 3));
    }
}
