using System.Numerics;
using Wreckway.Engine;
using GameTests.Vehicles;
using Xunit;

namespace GameTests.Damage;

/// <summary>Free-form dents: which hits count, how far vertices move, how the shown mesh eases in, and the props that carry it.</summary>
public class VehicleMeshDeformerTests
{
    /// <summary>A static 2 m slab of 0.5 m squares, top at y = 0, dentable.</summary>
    static VehicleMeshDeformer Slab(Vector3 at)
    {
        var go = new GameObject("Slab") { Layer = GameLayers.Ground };
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshRefine.Subdivide(Primitives.Box(new Vector3(2f, 0.2f, 2f)), 0.5f);
        var c = go.AddComponent<MeshCollider>();
        c.SetMesh(r.Mesh.Vertices, r.Mesh.Triangles);
        return go.AddComponent<VehicleMeshDeformer>();
    }

    [Fact]
    public void VertexOneAwayFromItsTarget_ShownAtTheEasedFractions_ThenLeftAlone()
    {
        using var game = new GameFixture(1f / 30f);
        var d = Slab(Vector3.Zero);
        Assert.Equal("Deformer Mesh", d.DeformingMesh!.Name);
        var start = d.displacement[0];
        d.vertices[0] += new Vector3(0, 1f, 0);
        var seen = new List<float>();
        var versions = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            game.Engine.FixedStep();
            seen.Add(d.DeformingMesh.Vertices[0].Y - start.Y);
            versions.Add(d.DeformingMesh.Version);
        }
        Assert.Equal(new[] { 0.35f, 0.5775f, 0.7254f }, seen.Take(3).Select(x => MathF.Round(x, 4)));
        int settled = seen.FindIndex(x => 1f - x <= 0.01f);
        Assert.InRange(settled, 5, 12);
        // Once within 0.01 it is no longer eased, and the mesh is not written again.
        Assert.All(seen.Skip(settled), x => Assert.Equal(seen[settled], x));
        Assert.All(versions.Skip(settled + 1), v => Assert.Equal(versions[settled], v));
    }

    [Fact]
    public void Hits_SamePointTwiceMovesTwice_FarAwayMovesNothingButRefreshesTheCollider()
    {
        using var game = new GameFixture(1f / 30f);
        var d = Slab(Vector3.Zero);
        var before = (Vector3[])d.vertices.Clone();
        var collider = d.GetComponent<MeshCollider>()!;
        var shapeBefore = collider.Vertices;

        d.UpdateMesh(new Vector3(10f, 0f, 0f), Vector3.UnitY);
        Assert.Equal(before, d.vertices);
        Assert.NotSame(shapeBefore, collider.Vertices);

        d.UpdateMesh(new Vector3(0, 0.1f, 0), -Vector3.UnitY);
        d.UpdateMesh(new Vector3(0, 0.1f, 0), -Vector3.UnitY);
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
        {
            if (Vector3.Distance(new Vector3(0, 0.1f, 0), before[i]) < d.radius)
            {
                Assert.Equal(before[i].Y - 2 * d.intensity, d.vertices[i].Y, 5);
                moved++;
            }
            else Assert.Equal(before[i], d.vertices[i]);
        }
        Assert.True(moved > 0);
    }

    [Theory]
    [InlineData(GameLayers.Car, true)]
    [InlineData(PhysicsLayers.Default, false)]
    [InlineData(GameLayers.Prop, false)]
    public void BodyDroppedOnIt_OnlyTheCarLayerDents(int layer, bool dents)
    {
        using var game = new GameFixture(1f / 30f);
        GameLayers.Define();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var d = Slab(Vector3.Zero);
        var before = (Vector3[])d.vertices.Clone();
        var ball = new GameObject("Ball") { Layer = layer };
        ball.Transform.Position = new Vector3(0.1f, 1.5f, 0.1f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>().Mass = 300f;
        game.Host.RunSeconds(1.5);
        Assert.Equal(dents, !before.SequenceEqual(d.vertices));
        Assert.Equal(dents, !before.SequenceEqual(d.DeformingMesh!.Vertices));
    }

    public static TheoryData<string> Props => new() { "Props/CrashBarrier", "Props/LampPost", "Props/Crate", "Props/Container", "Props/ParkedCar" };

    [Theory]
    [MemberData(nameof(Props))]
    public void Prop_HitByACar_DentsWhereItWasHit(string address)
    {
        using var w = new VehicleWorld();
        var prop = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>(address));
        var d = prop.GetComponent<VehicleMeshDeformer>()!;
        var mesh = d.DeformingMesh!;
        var renderer = prop.GetComponent<MeshRenderer>()!;
        Assert.NotSame(mesh, w.Engine.Assets.Load<GameObject>(address).GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(mesh.VertexCount < 20000, $"{mesh.VertexCount} vertices");
        // Intact, it draws the light mesh of the same shape; the dense copy only once it is dented.
        Assert.False(d.ShowsDeformingMesh);
        Assert.True(renderer.Mesh!.TriangleCount * 4 < mesh.TriangleCount, $"{renderer.Mesh.TriangleCount} against {mesh.TriangleCount} triangles");
        Assert.True(Vector3.Distance(renderer.Mesh.Bounds.Size, mesh.Bounds.Size) < 1e-3f && Vector3.Distance(renderer.Mesh.Bounds.Center, mesh.Bounds.Center) < 1e-3f);
        var bounds = d.GetComponent<MeshCollider>()!.Bounds;
        prop.Transform.Position = new Vector3(0, 0, 12f + bounds.Extents.Z);
        var before = (Vector3[])mesh.Vertices.Clone();
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        w.Body.Velocity = new Vector3(0, 0, 40f / 3.6f);
        w.Run(2);
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
            if (Vector3.Distance(before[i], mesh.Vertices[i]) >= 0.01f) moved++;
        Assert.True(moved > 0, $"{address} was not dented");
        Assert.True(d.ShowsDeformingMesh, $"{address} still draws its intact mesh after the dent");
        Assert.Same(mesh, renderer.Mesh);
        Assert.True(moved < before.Length, $"{address} moved all over");
    }
}
