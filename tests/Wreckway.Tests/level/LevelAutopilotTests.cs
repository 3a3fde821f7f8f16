/*
 * Lets LevelAutopilot drive a real vehicle through virtual input devices and judges the drive by
 * what physics reports. Each test gives the pilot its vehicle, route and devices, then runs the
 * simulation until the pilot's Next or Finished shows progress or the time runs out. Measurements
 * are gathered while it runs and asserted afterwards, so a failure can say where the car stood.
 * The first test uses a shipped level; the others lay their own waypoints in a VehicleWorld.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

public sealed class LevelAutopilotTests : GameFixture
{
    public LevelAutopilotTests() : base(1f / 30f) { }

    [Fact]
    public void Autopilot_DrivesTheCityRouteToItsEnd_OnTheRoadAllTheWay_WithThePlayersKeys()
    {
        const string level = "city-rush";
        var info = Engine.Assets.Load<LevelProfile>(LevelProfile.Address).levelProfileInfos.First(i => i.level == level);
        var doc = LevelLibrary.Read(level);
        // Set before the scene loads, so the whole drive is solved in this mode.
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        Engine.Scenes.LoadScene(info.sceneIndex);
        var spawn = GameObject.Find(doc.spawnPoints[0].name)!.Transform;
        var car = EngineObject.Instantiate(Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0)), spawn.Position + new Vector3(0, 0.02f, 0), spawn.Rotation);
        foreach (var hinge in car.GetComponentsInChildren<HingeJoint>())
        {
            var l = hinge.Limits;
            l.Min = l.Max = 0f; // doors stay shut: no crash damage here
            hinge.Limits = l;
        }
        var vehicle = car.GetComponent<Vehicle>()!;
        vehicle.maxSpeed = 100f;
        var route = GameObject.Find(doc.route!.name)!.GetComponent<LevelRoute>()!;
        var devices = InputSystem.Current.UseVirtualDevices();
        var pilot = car.AddComponent<LevelAutopilot>();
        pilot.vehicle = vehicle;
        pilot.route = route;
        pilot.devices = devices;

        // Held still (as before the countdown): the pilot presses nothing.
        vehicle.rb.IsKinematic = true;
        Host.RunSeconds(1);
        // Compared to one decimal place. The body is kinematic here, so forces do not move it, and
        // it has to be released below before the drive can begin.
        Assert.Equal(spawn.Position.Z, car.Transform.Position.Z, 1);
        vehicle.rb.IsKinematic = false;

        // A wheel's ground is recognised by the name of the object it touches, so the names of the
        // road entries serve as the list of permitted ground.
        var roads = doc.roads.Select(r => r.name).ToHashSet();
        // OfType also drops axle sides that have no wheel.
        var wheels = vehicle.axleInfos.SelectMany(a => new[] { a.leftWheel, a.rightWheel }).OfType<WheelCollider>().ToList();
        float top = 0;
        string? offRoad = null;
        // The condition doubles as the probe: it records the top speed and the first wheel off the
        // road each time it is evaluated.
        bool done = Host.RunUntil(() =>
        {
            // Metres per second to km/h: 20 becomes 72.
            top = MathF.Max(top, vehicle.currentVelocity * 3.6f);
            // A wheel in the air has no ground hit and is not counted as off the road. Only the
            // first offence is kept, as later ones tend to follow from it.
            foreach (var w in wheels)
                if (w.GetGroundHit(out var hit) && !roads.Contains(hit.Collider.GameObject.Name))
                    offRoad ??= $"{w.Name} on {hit.Collider.GameObject.Name} at {car.Transform.Position} (waypoint {pilot.Next})";
            // Reaching the last waypoint is not enough: the car must also have slowed to below 0.3
            // m/s, about 1 km/h.
            return pilot.Finished && vehicle.currentVelocity < 0.3f;
        }, 90);
        Assert.True(done, $"stopped at waypoint {pilot.Next} of {route.waypoints.Count}, at {car.Transform.Position}");
        Assert.True(offRoad is null, offRoad);
        Assert.InRange(top, 45f, 75f); // it held the route's speeds, not a crawl
        // A dot product of 0.9 allows a tilt of about 26 degrees, so a car on its side or roof
        // fails.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f);
        Assert.True(Vector3.Distance(car.Transform.Position, route.waypoints[^1].At) < 25f);
    }

    [Fact]
    public void Autopilot_PressedAgainstTheSideOfABlock_BacksOffAndDrivesOnToItsWaypoint()
    {
        // After a spin the car can end up nose to the side of a ramp, its next waypoint over the far
        // side: pushing on with the wheels turned holds it there till the clock runs out.
        using var world = new GameTests.Vehicles.VehicleWorld();
        var block = new GameObject("RampSide") { Layer = GameLayers.Ground };
        block.AddComponent<BoxCollider>().Size = new Vector3(12f, 1.2f, 2f);
        // The block covers x from -6 to 6 and z from 2.6 to 4.6, and stands on the ground with its
        // top at 1.2. The first waypoint, at x 9, lies past its end.
        block.Transform.Position = new Vector3(0, 0.6f, 3.6f);
        var route = new GameObject("Route").AddComponent<LevelRoute>();
        route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(9f, 0, 2f), 30f, 3f));
        route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(30f, 0, 2f), 30f, 3f));
        var pilot = world.Vehicle.GameObject.AddComponent<LevelAutopilot>();
        pilot.vehicle = world.Vehicle;
        pilot.route = route;
        pilot.devices = InputSystem.Current.UseVirtualDevices();

        bool backedOff = false;
        // Backing off may last only a few steps, so it is latched with |= instead of being read at
        // the end. A null result means that the time ran out.
        var took = world.RunUntil(() => pilot.Next >= 1, 30, () => backedOff |= pilot.BackingOff);
        Assert.True(took is not null, $"still at waypoint {pilot.Next}, at {world.Position}");
        Assert.True(backedOff, "it never had to back off: the block was not in its way");
    }

    [Fact]
    public void Autopilot_AtSpeedThroughADogleg_HoldsItsLineWithoutSwingingIntoASpin()
    {
        // A canyon run-up: 95 km/h, with a few metres of dogleg to line up with a jump.
        using var world = new GameTests.Vehicles.VehicleWorld();
        var route = new GameObject("Route").AddComponent<LevelRoute>();
        // The steepest leg goes 5 m sideways over 36 m, about 8 degrees off straight ahead. The 20
        // degree limit below therefore leaves room for steering but not for a swing.
        foreach (var (x, z) in new[] { (0f, 60f), (-2f, 100f), (-7f, 136f), (-7f, 200f), (-7f, 260f) })
            route.waypoints.Add(new LevelRoute.Waypoint(new Vector3(x, 0, z), 95f, 5f));
        var pilot = world.Vehicle.GameObject.AddComponent<LevelAutopilot>();
        pilot.vehicle = world.Vehicle;
        pilot.route = route;
        pilot.devices = InputSystem.Current.UseVirtualDevices();

        float worst = 0, top = 0;
        // Next counts from zero, so 4 means that four waypoints are behind the car and the last
        // one is its target.
        var took = world.RunUntil(() => pilot.Next >= 4, 25, () =>
        {
            // The height is dropped from the heading, so that pitching under throttle or braking
            // does not count as a swing.
            worst = MathF.Max(worst, Vec.Angle(world.Vehicle.Transform.Forward with { Y = 0 }, Vector3.UnitZ));
            top = MathF.Max(top, world.Kmh);
        });
        Assert.True(took is not null, $"stopped at waypoint {pilot.Next}, at {world.Position}, heading off by up to {worst:0} degrees");
        Assert.True(worst < 20f, $"it swung {worst:0} degrees off the line");
        // The lower bound matters as well: a pilot that crept through the bend would hold its line
        // without proving anything about speed.
        Assert.InRange(top, 80f, 100f);
    }
}
