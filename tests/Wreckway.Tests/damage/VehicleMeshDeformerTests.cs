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
        // Only the target moves here. The shown mesh stays behind until the fixed steps below pull
        // it along, which leaves a gap of exactly 1 to measure.
        d.vertices[0] += new Vector3(0, 1f, 0);
        var seen = new List<float>();
        var versions = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            game.Engine.FixedStep();
            seen.Add(d.DeformingMesh.Vertices[0].Y - start.Y);
            versions.Add(d.DeformingMesh.Version);
        }
        // Each step closes 0.35 of the remaining gap: 0.35, then 0.35 + 0.35 × 0.65 = 0.5775, then
        // 0.5775 + 0.35 × 0.4225 = 0.7254 after rounding.
        Assert.Equal(new[] { 0.35f, 0.5775f, 0.7254f }, seen.Take(3).Select(x => MathF.Round(x, 4)));
        // At that rate the gap after n steps is 0.65^n, which first drops below 0.01 at n = 11
        // (about 0.0088), so index 10 is the expected find. A FindIndex miss gives -1 and fails
        // the range check.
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

        // Ten metres away is out of reach of every vertex, so the targets stay equal, yet the
        // collider must hold a new vertex array. NotSame compares references, which is why the old
        // array is kept rather than cloned.
        d.UpdateMesh(new Vector3(10f, 0f, 0f), Vector3.UnitY);
        Assert.Equal(before, d.vertices);
        Assert.NotSame(shapeBefore, collider.Vertices);

        d.UpdateMesh(new Vector3(0, 0.1f, 0), -Vector3.UnitY);
        d.UpdateMesh(new Vector3(0, 0.1f, 0), -Vector3.UnitY);
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
        {
            // Reach is measured from the undented positions, although the second hit lands on a
            // slab already dented. A vertex caught by the first hit must therefore be caught by
            // the second as well, and sinks by twice the intensity.
            if (Vector3.Distance(new Vector3(0, 0.1f, 0), before[i]) < d.radius)
            {
                Assert.Equal(before[i].Y - 2 * d.intensity, d.vertices[i].Y, 5);
                moved++;
            }
            else Assert.Equal(before[i], d.vertices[i]);
        }
        // Without this the loop would also pass if no vertex lay within the radius.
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

    // Off the slab's middle, "toward the object's position" points mostly sideways; the contact's
    // normal points straight down into the slab.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OffCentreHit_DentsTowardThePosition_OrAlongTheContactNormalWhenAskedTo(bool alongContactNormal)
    {
        using var game = new GameFixture(1f / 30f);
        GameLayers.Define();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        var d = Slab(Vector3.Zero);
        d.alongContactNormal = alongContactNormal;
        var before = (Vector3[])d.vertices.Clone();
        var ball = new GameObject("Ball") { Layer = GameLayers.Car };
        ball.Transform.Position = new Vector3(0.6f, 1.5f, 0.6f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>().Mass = 300f;
        game.Host.RunSeconds(1.5);
        var moved = Enumerable.Range(0, before.Length).Where(i => before[i] != d.vertices[i]).ToArray();
        Assert.NotEmpty(moved);
        foreach (int i in moved)
        {
            var step = d.vertices[i] - before[i];
            if (alongContactNormal)
            {
                Assert.True(step.Y < -0.05f, $"vertex {i} moved {step}");
                Assert.True(MathF.Abs(step.X) < 0.02f && MathF.Abs(step.Z) < 0.02f, $"vertex {i} moved {step}");
            }
            else
            {
                Assert.True(step.X < -0.05f && step.Z < -0.05f, $"vertex {i} moved {step}");
                Assert.True(MathF.Abs(step.X) > MathF.Abs(step.Y), $"vertex {i} moved {step}");
            }
        }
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
        // Loading the address again gives the asset's own mesh. The instance must deform a
        // different one, or a single crash would dent the shared asset.
        Assert.NotSame(mesh, w.Engine.Assets.Load<GameObject>(address).GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(mesh.VertexCount < 20000, $"{mesh.VertexCount} vertices");
        // Intact, it draws the light mesh of the same shape; the dense copy only once it is dented.
        Assert.False(d.ShowsDeformingMesh);
        Assert.True(renderer.Mesh!.TriangleCount * 4 < mesh.TriangleCount, $"{renderer.Mesh.TriangleCount} against {mesh.TriangleCount} triangles");
        Assert.True(Vector3.Distance(renderer.Mesh.Bounds.Size, mesh.Bounds.Size) < 1e-3f && Vector3.Distance(renderer.Mesh.Bounds.Center, mesh.Bounds.Center) < 1e-3f);
        var bounds = d.GetComponent<MeshCollider>()!.Bounds;
        // Adding half the collider's depth keeps the gap to the car the same for deep and shallow
        // props: one 6 m deep is centred at 15.
        prop.Transform.Position = new Vector3(0, 0, 12f + bounds.Extents.Z);
        var before = (Vector3[])mesh.Vertices.Clone();
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        // 40 km/h is about 11.1 m/s, so the 12 m gap takes a little over a second of the two that
        // are run.
        w.Body.Velocity = new Vector3(0, 0, 40f / 3.6f);
        w.Run(2);
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
            if (Vector3.Distance(before[i], mesh.Vertices[i]) >= 0.01f) moved++;
        Assert.True(moved > 0, $"{address} was not dented");
        Assert.True(d.ShowsDeformingMesh, $"{address} still draws its intact mesh after the dent");
        Assert.Same(mesh, renderer.Mesh);
        // A dent has to stay local; if every vertex had moved, the whole mesh would have shifted.
        Assert.True(moved < before.Length, $"{address} moved all over");
    }

    /// <summary>
    /// The barrier as the levels place it (turned a quarter either way beside the road, or straight),
    /// hit square on at 54 km/h in its middle or towards one end: the rail bends in, back along the
    /// car's way, where the car struck it, by as much as a player sees from the chase camera, and
    /// fades out along the rail; the far end stays where it was and nothing flies off.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(90f, 1.2f)]
    public void Barrier_AsPlaced_HitSquareOnAt54_BendsInWhereStruck_FarEndStraight(float heading, float offset)
    {
        using var w = new VehicleWorld();
        var prop = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>("Props/CrashBarrier"));
        var mesh = prop.GetComponent<VehicleMeshDeformer>()!.DeformingMesh!;
        var turn = Quat.Euler(0, heading, 0);
        var ahead = Vector3.Transform(Vector3.UnitZ, turn);
        // The rail runs along its local x; its face looks back at the car.
        prop.Transform.SetPositionAndRotation(ahead * 14f + Vector3.Transform(Vector3.UnitX, turn) * offset, turn);
        w.Vehicle.Transform.SetPositionAndRotation(new Vector3(0, 0.02f, 0), turn);
        var before = (Vector3[])mesh.Vertices.Clone();
        float struck = prop.Transform.InverseTransformPoint(w.Position).X;
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        w.Body.Velocity = ahead * (54f / 3.6f);
        w.Run(2);

        float deepest = 0, farEnd = 0, sideways = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var moved = prop.Transform.TransformDirection(mesh.Vertices[i] - before[i]);
            float along = MathF.Abs(before[i].X - struck);
            if (along < 0.3f) deepest = MathF.Max(deepest, Vector3.Dot(moved, ahead));
            // The last 5 cm of the rail at the end away from the hit (either end of a hit in the middle).
            if (MathF.Abs(before[i].X) > 1.95f && (before[i].X > 0) != (struck > 0.1f)) farEnd = MathF.Max(farEnd, moved.Length());
            sideways = MathF.Max(sideways, MathF.Abs(moved.Y));
            Assert.True(moved.Length() < 0.6f, $"vertex {before[i]} flew {moved.Length():0.00} m");
        }
        Assert.True(deepest > 0.18f, $"the rail bent in by only {deepest:0.000} m where it was struck");
        Assert.True(farEnd < deepest * 0.1f, $"the far end moved {farEnd:0.000} m against {deepest:0.000} m at the hit");
        Assert.True(sideways < deepest * 0.5f, $"the rail was pushed {sideways:0.000} m up or down against {deepest:0.000} m in");
    }

    /// <summary>
    /// A car rolled against the barrier at walking pace dents nothing however long it leans on it; rammed
    /// again and again at 54 km/h the rail gives more at each hit but never more than the posts allow.
    /// </summary>
    [Fact]
    public void Barrier_LeanedOnThenRammedAgainAndAgain_DentsOnlyByHits_UpToItsLimit()
    {
        using var w = new VehicleWorld();
        var prop = EngineObject.Instantiate(w.Engine.Assets.Load<GameObject>("Props/CrashBarrier"));
        var mesh = prop.GetComponent<VehicleMeshDeformer>()!.DeformingMesh!;
        prop.Transform.Position = new Vector3(0, 0, 3f);
        var made = (Vector3[])mesh.Vertices.Clone();
        float Deepest() => made.Select((v, i) => Vector3.Distance(v, mesh.Vertices[i])).Max();
        w.Settle(1);
        w.Body.Velocity = new Vector3(0, 0, 1f);
        w.Run(4);
        Assert.True(Deepest() < 0.01f, $"leaning on it dented it by {Deepest():0.000} m");

        var depths = new List<float>();
        for (int hit = 0; hit < 4; hit++)
        {
            w.Vehicle.Transform.SetPositionAndRotation(new Vector3(0, 0.02f, -10f), Quaternion.Identity);
            w.Body.Velocity = new Vector3(0, 0, 54f / 3.6f);
            w.Body.AngularVelocity = Vector3.Zero;
            w.Run(2);
            depths.Add(Deepest());
        }
        Assert.True(depths[1] > depths[0] + 0.05f, $"the second hit added nothing: {string.Join(", ", depths)}");
        // Half a metre is as far as the posts let the rail go.
        Assert.All(depths, x => Assert.InRange(x, 0.15f, 0.51f));
    }
}
