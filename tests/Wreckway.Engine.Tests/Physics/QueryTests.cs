/*
 * Checks the questions code can ask of the physics world: raycasts, sphere casts, overlaps, bounds
 * checks and closest points. Most tests share a row of objects along +X with known faces, so
 * expected distances can be read off the layout; others build terrain, a mesh or plain ground.
 * Scenes are stepped once after building and before they are queried. The allocation test runs the
 * same kinds of query many times and compares the thread's allocated bytes.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A wall on the "Ground" layer at x = 5 (1 m thick), a crate on "Prop" at x = 10 and a trigger at x = 2.</summary>
    static PhysicsScene Range()
    {
        var s = new PhysicsScene();
        var wall = new GameObject("Wall") { Layer = TestLayers.Ground };
        wall.Transform.Position = new Vector3(5.5f, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        var crate = s.Box(new Vector3(10.5f, 0, 0), Vector3.One, 1f, "Crate", layer: TestLayers.Prop);
        // Nothing lies beneath the crate, so gravity would carry it off the line of the casts.
        crate.UseGravity = false;
        var zone = new GameObject("Zone") { Layer = TestLayers.Trigger };
        zone.Transform.Position = new Vector3(2.5f, 0, 0);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(1, 4, 4);
        t.IsTrigger = true;
        s.Steps(1);
        // The scene is handed over running; each caller disposes it.
        return s;
    }

    [Theory]
    [InlineData(PhysicsLayers.AllLayers, 100f, QueryTriggerInteraction.Ignore, "Wall", 5f)]
    [InlineData(PhysicsLayers.AllLayers, 100f, QueryTriggerInteraction.Collide, "Zone", 2f)]
    [InlineData(1 << TestLayers.Prop, 100f, QueryTriggerInteraction.Collide, "Crate", 10f)]
    [InlineData(1 << TestLayers.Ground, 4.9f, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << TestLayers.Prop, 9.9f, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << TestLayers.Car, 100f, QueryTriggerInteraction.Collide, null, 0f)]
    public void Raycast_MaskAndMaxDistance_FindTheExpectedCollider(int mask, float max, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var s = Range();
        // The direction is 3 long on purpose: distances must still come back in metres, 5 for the
        // wall and not 5 / 3, and the maximum is in metres too.
        bool hit = s.World.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var h, max, mask, triggers);
        Assert.Equal(expected is not null, hit);
        // A miss has no hit data to compare, so the 0 distance in those rows is only a filler.
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The ray starts at the origin and runs along +X, so the hit's x equals its distance, and
        // the face it meets looks back along -X.
        Assert.Equal(distance, h.Point.X, 3);
        Assert.Equal(-1f, h.Normal.X, 3);
        // Only the crate was built with a Rigidbody; the wall and the zone are bare colliders.
        Assert.Equal(expected == "Crate", h.Rigidbody is not null);
    }

    [Fact]
    public void RaycastAll_ThroughEverything_NearestFirst()
    {
        using var s = Range();
        var hits = s.World.RaycastAll(Vector3.Zero, Vector3.UnitX, 50f, PhysicsLayers.AllLayers, QueryTriggerInteraction.Collide);
        // The zone is listed only because triggers were asked for.
        Assert.Equal(new[] { "Zone", "Wall", "Crate" }, hits.Select(h => h.Collider.Name).ToArray());
        Assert.Equal(new[] { 2f, 5f, 10f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());
    }

    [Theory]
    [InlineData(0.5f, 100f, "Wall", 4.5f)]                 // the sphere's front touches the wall 0.5 m early
    [InlineData(0.5f, 4.4f, null, 0f)]                     // stops short
    [InlineData(2.5f, 100f, "Wall", 2.5f)]                 // a fat sphere touches sooner
    public void SphereCast_AlongTheRange_StopsAtTheFirstSurface(float radius, float max, string? expected, float distance)
    {
        using var s = Range();
        // The cast starts at x = -3, so 3 is added to both reach and expected distance. With
        // radius 0.5 the centre stops at 4.5 after travelling 7.5; with radius 2.5 it stops at 2.5
        // after 5.5.
        bool hit = s.World.SphereCast(new Vector3(-3, 0, 0), radius, Vector3.UnitX, out var h, max + 3f, 1 << TestLayers.Ground);
        if (expected is null)
        {
            // With 4.4 m alone the centre ends at x = 1.4 and the front at 1.9, well short of the
            // wall at 5.
            bool shortHit = s.World.SphereCast(new Vector3(-3, 0, 0), radius, Vector3.UnitX, out _, max, 1 << TestLayers.Ground);
            Assert.False(shortHit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance + 3f, h.Distance, 2);
        // The point lies on the wall's face, not at the sphere's centre.
        Assert.Equal(5f, h.Point.X, 2);
        Assert.True(h.Normal.X < -0.99f, $"normal {h.Normal}");
    }

    [Fact]
    public void OverlapSphere_AroundTheCrate_FindsOnlyWhatTouches()
    {
        using var s = Range();
        // Reaches x = 10.1, just past the crate's near face at 10.
        var near = s.World.OverlapSphere(new Vector3(9.5f, 0, 0), 0.6f);
        Assert.Equal(new[] { "Crate" }, near.Select(c => c.Name).ToArray());
        // Covers 7.4 to 8.6, in the gap between the wall's end at 6 and the crate.
        Assert.Empty(s.World.OverlapSphere(new Vector3(8, 0, 0), 0.6f));
        var wide = s.World.OverlapSphere(new Vector3(7.5f, 0, 0), 3f, PhysicsLayers.AllLayers, QueryTriggerInteraction.Ignore);
        // The sphere covers 4.5 to 10.5 and so meets both. Names are sorted first, so the test
        // does not depend on the order of the results.
        Assert.Equal(new[] { "Crate", "Wall" }, wide.Select(c => c.Name).OrderBy(n => n).ToArray());
    }

    [Fact]
    public void Collider_BoundsAndClosestPoints_FollowTheShape()
    {
        using var s = Range();
        var wall = GameObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        var b = wall.Bounds;
        Assert.Equal(5f, b.Min.X, 3);
        Assert.Equal(6f, b.Max.X, 3);
        // A point outside is clamped to the box, here x from 0 to 5; the next check shows that a
        // point inside comes back unchanged.
        Assert.Equal(new Vector3(5, 1, 0), wall.ClosestPointOnBounds(new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(5.5f, 1, 0), wall.ClosestPointOnBounds(new Vector3(5.5f, 1, 0)));
        var ball = s.Sphere(new Vector3(0, 10, 0), 1f);
        // Puts the new ball into the simulation. Gravity lowers it by at most about 4 mm in one
        // step, which two decimals still round to 11.
        s.Steps(1);
        var p = ball.GetComponent<SphereCollider>()!.ClosestPoint(new Vector3(0, 20, 0));
        Assert.Equal(11f, p.Y, 2);
    }

    [Fact]
    public void Raycast_TerrainAndStaticMesh_HitTheirSurfaces()
    {
        using var s = new PhysicsScene();
        var terrain = new GameObject("Terrain");
        terrain.Transform.Position = new Vector3(-10, 0, -10);
        var tc = terrain.AddComponent<TerrainCollider>();
        tc.Size = new Vector3(20, 2, 20);
        var heights = new float[9 * 9];
        // Samples are stored row by row along z, as fractions of the 2 m height. Nine samples make
        // eight cells of 2.5 m.
        for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++) heights[z * 9 + x] = x / 8f; // a ramp rising along x to 2 m
        tc.SetHeights(9, heights);
        var mesh = new GameObject("Mesh");
        mesh.Transform.Position = new Vector3(30, 0, 0);
        var mc = mesh.AddComponent<MeshCollider>();
        // Both triangles are wound so that their right-hand normals point up, toward the ray and
        // the crate that come from above.
        mc.SetMesh(new[] { new Vector3(-5, 1, -5), new Vector3(5, 1, -5), new Vector3(-5, 1, 5), new Vector3(5, 1, 5) }, new[] { 0, 2, 1, 1, 2, 3 });
        s.Steps(1);
        Assert.True(s.World.Raycast(new Vector3(0.3f, 10, 0.4f), -Vector3.UnitY, out var h, 20f));
        Assert.Equal("Terrain", h.Collider.Name);
        Assert.Equal(1.03f, h.Point.Y, 2); // halfway up the ramp, 0.3 m further
        // Takes positions from the terrain's corner at (-10, -10), so world (0.3, 0.4) becomes
        // (10.3, 10.4), and 10.3 / 20 * 2 is 1.03.
        Assert.Equal(1.03f, tc.SampleHeight(10.3f, 10.4f), 2);
        // The ramp rises 2 m over 20 m, so its normal is close to (-0.1, 0.995, 0).
        Assert.True(h.Normal.Y > 0.9f && h.Normal.X < -0.05f, $"normal {h.Normal}");
        Assert.True(s.World.Raycast(new Vector3(31, 10, 1), -Vector3.UnitY, out h, 20f));
        Assert.Equal("Mesh", h.Collider.Name);
        Assert.Equal(1f, h.Point.Y, 3);
        // Things stand on both.
        var crate = s.Box(new Vector3(31, 2, 1), Vector3.One, 1f);
        // The crate drops 0.5 m onto the mesh at y = 1, so its centre comes to rest at 1.5.
        s.Seconds(1.5f);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void Queries_StartingInsideACollider_IgnoreIt()
    {
        using var s = Range();
        // The 0.3 sphere also starts wholly inside the 1 m thick wall, so both kinds of cast must
        // pass out of it and report the crate.
        var inside = new Vector3(5.5f, 0, 0); // in the wall
        Assert.True(s.World.Raycast(inside, Vector3.UnitX, out var h, 50f));
        Assert.Equal("Crate", h.Collider.Name);
        Assert.True(s.World.SphereCast(inside, 0.3f, Vector3.UnitX, out h, 50f));
        Assert.Equal("Crate", h.Collider.Name);
        Assert.Equal(new[] { "Crate" }, s.World.RaycastAll(inside, Vector3.UnitX, 50f).Select(x => x.Collider.Name).ToArray());
    }
}

/// <summary>Queries run every physics step (wheels, crash sweeps), so a query that finds the world must not allocate.</summary>
public class QueryAllocationTests
{
    [Fact]
    public void Queries_ThroughTheRunningWorld_AllocateNothing()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Host.Step();
        var up = new Vector3(0, 1f, 0);
        // The full name is needed because plain Physics means this test's own namespace here.
        // These first calls keep one-time allocations out of the measurement.
        Wreckway.Engine.Physics.Raycast(up, -Vector3.UnitY, out _, 2f);
        Wreckway.Engine.Physics.SphereCast(up, 0.3f, -Vector3.UnitY, out _, 2f);
        s.World.CheckBounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Wreckway.Engine.Physics.Raycast(up, -Vector3.UnitY, out _, 2f);
            Wreckway.Engine.Physics.SphereCast(up, 0.3f, -Vector3.UnitY, out _, 2f);
            // Sideways at height 1 the sphere clears the ground by 0.7 m, so a cast that finds
            // nothing is measured as well.
            Wreckway.Engine.Physics.SphereCast(up, 0.3f, Vector3.UnitX, out _, 2f);
            s.World.CheckBounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        }
        // The counter covers the calling thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.5f, 2f, false)]   // above the ground: nothing there
    [InlineData(-0.2f, 2f, true)]   // dipping into it
    public void CheckBounds_TellsWhetherAnythingOnTheLayersReachesTheBox(float bottom, float top, bool expected)
    {
        using var s = new PhysicsScene();
        s.Ground(size: 20f);
        s.Host.Step();
        // The ground's top is at y = 0, so a box starting at 0.5 misses it and one starting at
        // -0.2 dips in.
        Assert.Equal(expected, s.World.CheckBounds(new Vector3(-1, bottom, -1), new Vector3(1, top, 1), 1 << TestLayers.Ground));
        // Nothing is on this layer, so even the box that reaches the ground must report false: the
        // mask decides here.
        Assert.False(s.World.CheckBounds(new Vector3(-1, bottom, -1), new Vector3(1, top, 1), 1 << TestLayers.NPC));
    }
}
