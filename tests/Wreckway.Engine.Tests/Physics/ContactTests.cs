/*
 * Checks which trigger and collision callbacks physics sends, how often, and what they carry, and
 * that layer rules decide which pairs touch. Tests build a small PhysicsScene, attach a recording
 * component to one or both objects, run a fixed amount of simulated time, and then count what was
 * recorded. ContactLog keeps readable text for the behaviour tests, while ContactCounter keeps
 * bare integers for the allocation test. The scene has to exist before any object is made, because
 * objects are created without being handed a scene.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>Counts the contact callbacks its object receives.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// One entry per callback in order of arrival, written as kind, phase and the other collider's
    /// name; the tests match these strings exactly.
    /// </summary>
    public readonly List<string> Events = new();
    public Collision? LastEnter;
    /// <summary>
    /// Copied during the enter callback, so they describe the moment of impact and not the resting
    /// contact later. A second enter overwrites them.
    /// </summary>
    public Vector3 EnterRelativeVelocity, EnterNormal, EnterImpulse;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("trigger stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add("collision enter " + c.Collider.Name);
        LastEnter = c;
        EnterRelativeVelocity = c.RelativeVelocity;
        // With no contact points the normal stays zero, which fails the direction checks instead
        // of throwing here.
        EnterNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero;
        EnterImpulse = c.Impulse;
    }

    protected internal override void OnCollisionStay(Collision c) => Events.Add("collision stay " + c.Collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Events.Add("collision exit " + c.Collider.Name);

    public int Count(string e) => Events.Count(x => x == e);
}

public class ContactTests
{
    /// <summary>
    /// Makes a trigger centred on the given point. It has no Rigidbody, so the zone stays where it
    /// is put.
    /// </summary>
    static GameObject TriggerBox(Vector3 at, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return zone;
    }

    [Fact]
    public void Trigger_BodyPassesThrough_EntersStaysAndExitsOnce()
    {
        using var s = new PhysicsScene();
        var zone = TriggerBox(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = s.Sphere(new Vector3(-4, 0, 0), 0.4f, 1f, "Ball");
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        s.Steps(1);
        // The zone spans x from -1 to 1 and the ball's radius is 0.4, so they overlap while the
        // centre goes from -1.4 to 1.4. That is 2.8 m, or 0.7 s at 4 m/s: about 35 steps of 0.02
        // s.
        ball.Velocity = new Vector3(4, 0, 0);
        s.Seconds(2.5f);

        Assert.True(ball.Transform.Position.X > 4f, "the trigger must not stop the ball");
        Assert.Equal(1, zoneLog.Count("trigger enter Ball"));
        Assert.Equal(1, zoneLog.Count("trigger exit Ball"));
        Assert.InRange(zoneLog.Count("trigger stay Ball"), 15, 40); // about 2.8 m at 4 m/s, one per step
        Assert.Equal(1, ballLog.Count("trigger enter Zone"));
        Assert.Equal(1, ballLog.Count("trigger exit Zone"));
        // IndexOf gives -1 for a missing entry, but the counts above have already shown that both
        // are present.
        int enter = zoneLog.Events.IndexOf("trigger enter Ball"), exit = zoneLog.Events.IndexOf("trigger exit Ball");
        Assert.True(enter < exit);
        Assert.DoesNotContain(zoneLog.Events, e => e.StartsWith("collision"));
    }

    [Fact]
    public void Trigger_SleepingBodyInside_DoesNotExit()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The zone covers y from 0 to 2 and the crate fills 0 to 1, so the crate starts inside and
        // has no reason to leave.
        var zone = TriggerBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var log = zone.AddComponent<ContactLog>();
        s.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f, "Crate");
        s.Seconds(5f); // long enough to fall asleep
        Assert.Equal(1, log.Count("trigger enter Crate"));
        Assert.Equal(0, log.Count("trigger exit Crate"));
    }

    [Fact]
    public void Collision_BallLandsOnGround_EnterCarriesNormalAndImpactVelocity()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // The ball's underside starts 1 m up and lands after about 0.45 s, which leaves some 27 of
        // the 50 steps for stay callbacks.
        var ball = s.Sphere(new Vector3(0, 1.5f, 0), 0.5f, 2f, "Ball");
        var log = ball.GameObject.AddComponent<ContactLog>();
        s.Seconds(1f);

        Assert.Equal(1, log.Count("collision enter Ground"));
        Assert.True(log.Count("collision stay Ground") > 10);
        // The ball fell 1 m: about 4.4 m/s downward at the impact.
        Assert.InRange(log.EnterRelativeVelocity.Y, -4.8f, -4.0f);
        // The normal points toward the object that receives the callback: up for the ball, down
        // for the ground.
        Assert.True(Vector3.Dot(log.EnterNormal, Vector3.UnitY) > 0.99f, $"normal {log.EnterNormal}");
        Assert.True(log.EnterImpulse.Y > 0, $"impulse {log.EnterImpulse}");
        // The ground sees the same contact from its side.
        Assert.Equal(1, groundLog.Count("collision enter Ball"));
        // Relative velocity is the receiver's minus the other's, so the ball reads about -4.4 and
        // the ground, at rest, reads +4.4.
        Assert.InRange(groundLog.EnterRelativeVelocity.Y, 4.0f, 4.8f);
        Assert.True(Vector3.Dot(groundLog.EnterNormal, Vector3.UnitY) < -0.99f);
    }

    [Fact]
    public void Collision_CompoundBodyWithTwoColliders_OneEnterPerBodyPair()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0, 1f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5;
        // Both boxes are children of the one Rigidbody and reach the ground together. The pair is
        // counted by body, so two touching colliders still give a single enter that carries the
        // contacts of both.
        for (int i = 0; i < 2; i++)
        {
            var part = new GameObject(i == 0 ? "Left" : "Right", root.Transform);
            part.Transform.LocalPosition = new Vector3(i == 0 ? -1 : 1, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 0.8f);
        }
        var log = root.AddComponent<ContactLog>();
        s.Seconds(1.5f);
        Assert.Equal(1, log.Count("collision enter Ground"));
        Assert.True(log.LastEnter!.ContactCount >= 2, $"contacts {log.LastEnter.ContactCount}");
        Assert.Equal(0, log.Count("collision exit Ground"));
    }

    [Fact]
    public void Collision_BallBouncesOff_ExitsOnce()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(material: new PhysicMaterial("rubber", 0.5f, 0.9f));
        var ball = s.Sphere(new Vector3(0, 2f, 0), 0.3f, 1f, "Ball");
        // Ball and ground get equal materials, so the bounce does not depend on how two different
        // ones are combined.
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial("rubber", 0.5f, 0.9f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        // The ball falls 1.7 m and hits after about 0.59 s. Stopping at 0.8 s catches it in its
        // first bounce, before a second landing could add another enter.
        s.Seconds(0.8f);
        Assert.Equal(1, log.Count("collision enter Ground"));
        Assert.Equal(1, log.Count("collision exit Ground"));
        Assert.True(ball.Velocity.Y > 0 || ball.Transform.Position.Y > 0.5f, "the ball bounced");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LayerMatrix_IgnoredPair_FallsThrough(bool ignore, bool fallsThrough)
    {
        using var s = new PhysicsScene();
        s.Ground(layer: TestLayers.Ground);
        s.World.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop, ignore);
        var crate = s.Box(new Vector3(0, 1, 0), Vector3.One, 1f, layer: TestLayers.Prop);
        s.Seconds(1.5f);
        // Unsupported, the crate would drop about 11 m in 1.5 s, while on the ground its centre
        // rests near 0.5, so -1 separates the two cases clearly.
        Assert.Equal(fallsThrough, crate.Transform.Position.Y < -1f);
        // Read with the layers swapped from the call that set them: the rule belongs to the pair,
        // whatever the order.
        Assert.Equal(ignore, s.World.GetIgnoreLayerCollision(TestLayers.Prop, TestLayers.Ground));
    }

    [Fact]
    public void LayerMatrix_ChangedAtRunTime_StopsCollidingAtOnce()
    {
        using var s = new PhysicsScene();
        s.Ground(layer: TestLayers.Ground);
        var crate = s.Box(new Vector3(0, 1, 0), Vector3.One, 1f, layer: TestLayers.Prop);
        s.Seconds(1f);
        Assert.True(crate.Transform.Position.Y > 0.4f);
        s.World.IgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop);
        // The crate has been resting and may be asleep. A sleeping body is not moved, so without
        // the wake-up it could hang in place although nothing holds it any more.
        crate.WakeUp();
        s.Seconds(1f);
        Assert.True(crate.Transform.Position.Y < -1f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Collider_LayerChanged_FollowsTheMatrix()
    {
        using var s = new PhysicsScene();
        s.Ground(layer: TestLayers.Ground);
        // The crate starts on Prop, which this rule does not cover, so it stands on the ground for
        // the first second.
        s.World.IgnoreLayerCollision(TestLayers.Ground, PhysicsLayers.Water);
        var crate = s.Box(new Vector3(0, 1, 0), Vector3.One, 1f, layer: TestLayers.Prop);
        s.Seconds(1f);
        // The collider already exists, so the new layer has to reach it while the scene runs; the
        // crate then falls through.
        crate.GameObject.Layer = PhysicsLayers.Water;
        crate.WakeUp();
        s.Seconds(1f);
        Assert.True(crate.Transform.Position.Y < -1f);
    }
}

/// <summary>Counts collision enters and exits without allocating anything itself.</summary>
internal sealed class ContactCounter : Component
{
    /// <summary>
    /// Plain integers, because ContactLog's string building and list growth would show up in the
    /// measurement.
    /// </summary>
    public int Enters, Exits;
    protected internal override void OnCollisionEnter(Collision c) => Enters++;
    protected internal override void OnCollisionExit(Collision c) => Exits++;
}

public class ContactAllocationTests
{
    [Fact]
    public void RepeatedTouches_AfterTheFirst_AllocateNothing()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Sphere(new Vector3(0, 0.5f, 0), 0.4f, 1f, "Ball");
        var counter = ball.GameObject.AddComponent<ContactCounter>();
        // Each cycle: set the ball down on the ground, then lift it clear, so every touch is a new pair.
        void Cycle()
        {
            // The centre at 0.41 with radius 0.4 leaves a 0.01 m gap. Gravity covers about 0.018 m
            // in the three steps, so the ball touches within them.
            ball.Position = new Vector3(0, 0.41f, 0);
            ball.Velocity = Vector3.Zero;
            s.Steps(3);
            // Height and upward speed keep the ball clear, so the exit arrives before the next
            // cycle sets it down again.
            ball.Position = new Vector3(0, 3f, 0);
            ball.Velocity = new Vector3(0, 1f, 0);
            s.Steps(3);
        }
        // Two cycles run unmeasured, so what the first touches allocate falls outside the
        // measurement.
        Cycle();
        Cycle();
        int enters = counter.Enters, exits = counter.Exits, windows = 0;
        // The delegate may be run more than once, so it counts its own runs; three runs, for
        // example, must give 15 enters and 15 exits.
        long allocated = SteadyAllocation.Least(() =>
        {
            windows++;
            for (int i = 0; i < 5; i++) Cycle();
        });
        // Shows that the touches really happened; zero bytes would prove nothing if the ball had
        // missed the ground.
        Assert.Equal(5 * windows, counter.Enters - enters);
        Assert.Equal(5 * windows, counter.Exits - exits);
        Assert.Equal(0, allocated);
    }
}
