using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

/// <summary>
/// Traffic lifts off the throttle after its last waypoint and rolls on along its last heading until
/// rolling resistance and the air stop it: every level's routes must end where that roll-out stays
/// on the ground and runs into nothing solid, on a final stretch long enough to leave the wheels straight.
/// </summary>
public sealed class TrafficRollOutTests : GameFixture
{
    public TrafficRollOutTests() : base(1f / 30f) { }

    /// <summary>How far a vehicle rolls from <paramref name="speed"/> with its rolling resistance and air drag.</summary>
    static float RollOut(float speed, VehicleData data, float dragArea)
    {
        float v = speed, d = 0f;
        const float dt = 0.02f;
        while (v > 0.05f)
        {
            float a = data.rollingResistance * 9.81f + 0.5f * 1.2f * dragArea * v * v / data.mass;
            d += v * dt;
            v -= a * dt;
        }
        return d;
    }

    [Fact]
    public void EveryTrafficRoute_EndsWhereItsRollOutStaysOnTheGroundAndClear()
    {
        var faults = new List<string>();
        int routes = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Root, LevelLibrary.Folder), "*.json"))
        {
            var level = Path.GetFileNameWithoutExtension(file);
            var info = Engine.Assets.Load<LevelProfile>(LevelProfile.Address).levelProfileInfos.First(i => i.level == level);
            Engine.Scenes.LoadScene(info.sceneIndex);
            Host.Step();
            var root = GameObject.Find(LevelLibrary.RootName)!;
            foreach (var npc in root.GetComponentsInChildren<NPCVirsualInput>(includeInactive: true))
            {
                if (npc.points.Length == 0) continue;
                routes++;
                var vehicle = npc.GetComponent<Vehicle>()!;
                float drag = npc.GetComponent<AirResistance>()?.DragArea ?? 0f;
                var last = npc.points[^1].Position;
                var before = npc.points.Length > 1 ? npc.points[^2].Position : npc.Transform.Position;
                var dir = Vector3.Normalize(new Vector3(last.X - before.X, 0, last.Z - before.Z));
                // The steering stays where the last step left it: the final stretch must give the car
                // room to straighten out after the turn into it, or it rolls out in a circle.
                float stretch = Vector3.Distance(new Vector3(last.X, 0, last.Z), new Vector3(before.X, 0, before.Z));
                float turn = 0f;
                if (npc.points.Length > 2)
                {
                    var earlier = npc.points[^3].Position;
                    turn = MathF.Abs(Vec.SignedAngle(new Vector3(before.X - earlier.X, 0, before.Z - earlier.Z), dir, Vector3.UnitY));
                }
                if (turn > 15f && stretch < 20f)
                    faults.Add($"{level} {npc.Name}: its last stretch, {stretch:0} m after a {turn:0} degree turn, is too short to straighten out");
                float reach = RollOut(npc.maxSpeed, vehicle.data!, drag) + 3f; // and half a car
                var own = npc.GetComponentsInChildren<Collider>(includeInactive: true).ToHashSet();
                for (float s = 0; s <= reach; s += 2f)
                {
                    var at = last + dir * s;
                    if (!Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 6f, 1 << GameLayers.Ground))
                    {
                        faults.Add($"{level} {npc.Name}: off the ground {s:0} m after its last waypoint, at {at}");
                        break;
                    }
                }
                if (Physics.SphereCast(last + Vector3.UnitY * 1f, 0.9f, dir, out var hit, reach, ~((1 << GameLayers.Ground) | (1 << GameLayers.Trigger)))
                    && !own.Contains(hit.Collider) && !hit.Collider.IsTrigger)
                    faults.Add($"{level} {npc.Name}: rolls into {hit.Collider.GameObject.Name} {hit.Distance:0} m after its last waypoint");
            }
        }
        Assert.True(routes > 0);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
