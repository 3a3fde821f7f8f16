/*
 * Follows crash damage from its trigger to the blend-shape weights on the vehicle's meshes. The
 * tests reach the crash component on the model, the vehicle's first child, then trigger it through
 * Break, through one area's Crash or through a collision, and run frames before reading weights,
 * since the denting is carried by callbacks in the update hub. Weights run from 0 for intact to
 * 100 for fully bent.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using GameTests.Vehicles;
using Xunit;

namespace GameTests.Damage;

/// <summary>The blend-shape crash areas of a vehicle model: the map, Break, repeated crashes, breakable level objects.</summary>
public class CrashAreaTests
{
    /// <summary>
    /// The shapes that crashes are expected to drive, 9 + 3 + 3 + 2 + 2 = 19 in all; the count
    /// asserted after Break depends on this table.
    /// </summary>
    static readonly (string mesh, int[] shapes)[] Listed =
    {
        ("body", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }), ("engineRaft", new[] { 0, 1, 2 }), ("protectLan", new[] { 0, 1, 2 }),
        ("lGate", new[] { 0, 1 }), ("rGate", new[] { 0, 1 }),
    };

    /// <summary>
    /// Reads lazily, so each enumeration sees the weights of that moment; call it again after
    /// running frames.
    /// </summary>
    static IEnumerable<float> Weights(Vehicle v)
    {
        var model = v.Transform.GetChild(0);
        foreach (var (mesh, shapes) in Listed)
        {
            var r = model.Find(mesh)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
            foreach (int s in shapes) yield return r.GetBlendShapeWeight(s);
        }
    }

    static SkinnedMeshRenderer[] Parts(Vehicle v) =>
        Listed.Select(p => v.Transform.GetChild(0).Find(p.mesh)!.GameObject.GetComponent<SkinnedMeshRenderer>()!).ToArray();

    [Fact]
    public void Break_OnAnIntactVehicle_AllNineteenShapesAtFullWithinAFrame_AndEveryPartDrawsItsBentMesh()
    {
        using var w = new VehicleWorld();
        w.Frame();
        var shape = w.Vehicle.Transform.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>()!;
        Assert.Equal(Enum.GetValues<CrashPoint>(), shape.crashPoints!.Keys);
        Assert.All(Weights(w.Vehicle), x => Assert.Equal(0f, x));
        // Unbent, each part draws its plain mesh: the same shape in far fewer triangles.
        Assert.All(Parts(w.Vehicle), r => Assert.True(ReferenceEquals(r.MeshToDraw, r.IntactMesh) && r.IntactMesh!.TriangleCount < r.BlendedMesh!.TriangleCount,
            $"{r.Name} should draw its plain mesh while unbent"));

        shape.Break();
        w.Frame();
        var weights = Weights(w.Vehicle).ToArray();
        Assert.Equal(19, weights.Length);
        Assert.All(weights, x => Assert.Equal(100f, x));
        Assert.All(Parts(w.Vehicle), r => Assert.True(ReferenceEquals(r.MeshToDraw, r.BlendedMesh), $"{r.Name} should draw its dented mesh once bent"));
    }

    [Fact]
    public void AreaCrashedTwice_EachRegistrationEnds_022sAfterItsOwnCall()
    {
        using var w = new VehicleWorld();
        w.Frame();
        var area = w.Vehicle.Transform.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>()!.crashPoints![CrashPoint.L];
        // Counts the hub callbacks bound to this area; the null-conditional access lets empty
        // entries in the list pass.
        int Registered() => PublicMono.Instance!.updateList.Count(a => a?.Target == area);
        area.Crash();
        w.Run(0.1);
        area.Crash();
        Assert.Equal(2, Registered());
        // The first call ends at 0.22 s and the second, made at 0.1 s, at 0.32 s. Looking at 0.25
        // s and 0.35 s therefore finds one left and then none.
        w.Run(0.15); // 0.25 s after the first call
        Assert.Equal(1, Registered());
        w.Run(0.1); // 0.25 s after the second
        Assert.Equal(0, Registered());
        Assert.False(area.IsDenting);
    }

    [Fact]
    public void FewerMarkerNodes_TheMapStopsAtTheFirstMissingOne()
    {
        using var w = new VehicleWorld();
        var holder = new GameObject("Holder");
        // The inactive parent keeps the copy dormant while its marker list is cut; the map is
        // expected to be built from the shortened list once the holder is activated.
        holder.SetActive(false);
        var car = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(1)), holder.Transform);
        var shape = car.Transform.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>()!;
        shape.crashTrans = shape.crashTrans[..5];
        holder.SetActive(true);
        w.Frame();
        Assert.Equal(new[] { CrashPoint.U, CrashPoint.FL, CrashPoint.F, CrashPoint.FR, CrashPoint.L }, shape.crashPoints!.Keys);
        shape.Break();
        w.Frame();
        // Break must still run with a partial map, and must report the first missing area, R,
        // exactly once.
        Assert.Single(w.Logged, l => l.Contains("crash area R has no marker"));
    }

    [Fact]
    public void BreakableObject_FirstTouchByAVehicle_DentsEveryArea()
    {
        using var w = new VehicleWorld();
        var rock = new GameObject("Rock") { Layer = GameLayers.Prop };
        rock.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 1f);
        rock.Transform.Position = new Vector3(0, 1f, 12f);
        rock.AddComponent<BrealCrash>();
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        // The rock's near face is at 11.5, which 8 units a second covers in under 1.5 s, so the 2
        // s run leaves time for the touch and the denting.
        w.Body.Velocity = new Vector3(0, 0, 8f);
        w.Run(2);
        Assert.All(Weights(w.Vehicle), x => Assert.Equal(100f, x));
    }
}
