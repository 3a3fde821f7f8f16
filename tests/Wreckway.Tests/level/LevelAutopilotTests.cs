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
        Assert.Equal(spawn.Position.Z, car.Transform.Position.Z, 1);
        vehicle.rb.IsKinematic = false;

        var roads = doc.roads.Select(r => r.name).ToHashSet();
        var wheels = vehicle.axleInfos.SelectMany(a => new[] { a.leftWheel, a.rightWheel }).OfType<WheelCollider>().ToList();
        float top = 0;
        string? offRoad = null;
        bool done = Host.RunUntil(() =>
        {
            top = MathF.Max(top, vehicle.currentVelocity * 3.6f);
            foreach (var w in wheels)
                if (w.GetGroundHit(out var hit) && !roads.Contains(hit.Collider.GameObject.Name))
                    offRoad ??= $"{w.Name} on {hit.Collider.GameObject.Name} at {car.Transform.Position} (waypoint {pilot.Next})";
            return pilot.Finished && vehicle.currentVelocity < 0.3f;
        }, 90);
        Assert.True(done, $"stopped at waypoint {pilot.Next} of {route.waypoints.Count}, at {car.Transform.Position}");
        Assert.True(offRoad is null, offRoad);
        Assert.InRange(top, 45f, 75f); // it held the route's speeds, not a crawl
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f);
        Assert.True(Vector3.Distance(car.Transform.Position, route.waypoints[^1].At) < 25f);
    }
}
