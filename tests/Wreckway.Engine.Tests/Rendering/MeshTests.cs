/*
 * Checks the bookkeeping of Mesh, the geometry that Primitives builds, camera culling and the
 * merging of static meshes. Mesh tests edit a small quad and watch Version, LayoutVersion, bounds
 * and normals. Shape tests walk the triangle list three indices at a time and use the cross
 * product of two edges: its direction tells which way a face looks, and half its length is the
 * area.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class MeshTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A unit square in the XZ plane, split along the diagonal from 0 to 2. The winding 0, 2, 1
    /// gives (1,0,1) × (1,0,0) = (0,1,0), so it faces up.
    /// </summary>
    static Mesh Quad()
    {
        var m = new Mesh("Quad");
        m.SetData(
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) },
            null, null, null,
            new[] { 0, 2, 1, 0, 3, 2 });
        return m;
    }

    [Fact]
    public void Mesh_WrittenInPlace_MarkDirtyBumpsVersionAndBounds()
    {
        var m = Quad();
        int v = m.Version, layout = m.LayoutVersion;
        // Reading the bounds before the edit matters: a value cached here has to be refreshed by
        // MarkDirty for the check at the end to pass.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.Bounds.Center);
        m.Vertices[2] = new Vector3(1, 3, 1);
        m.MarkDirty();
        Assert.True(m.Version > v);
        Assert.Equal(layout, m.LayoutVersion); // same buffers
        Assert.Equal(3f, m.Bounds.Max.Y);
    }

    /// <summary>
    /// Code holding the vertex array keeps seeing current data because the array itself stays. The
    /// length therefore has to match; changing the count goes through the Vertices setter.
    /// </summary>
    [Fact]
    public void Mesh_SetVertices_CopiesIntoTheSameArray()
    {
        var m = Quad();
        var array = m.Vertices;
        m.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ });
        Assert.Same(array, m.Vertices);
        Assert.Equal(Vector3.One, m.Vertices[2]);
        Assert.Throws<ArgumentException>(() => m.SetVertices(new Vector3[3]));
    }

    [Fact]
    public void Mesh_NewVertexCount_ChangesTheLayoutAndResizesTheOtherArrays()
    {
        var m = Quad();
        int layout = m.LayoutVersion;
        // The old triangles stay valid because their indices, up to 3, still fall within six
        // vertices.
        m.Vertices = new Vector3[6];
        Assert.True(m.LayoutVersion > layout);
        Assert.Equal(6, m.Normals.Length);
    }

    [Fact]
    public void Mesh_RecalculateNormals_FacesOfTheFlatQuadPointUp()
    {
        var m = Quad();
        // A wrong normal is planted first, so a recalculation that did nothing would fail.
        m.Normals[0] = Vector3.UnitX;
        m.RecalculateNormals();
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
    }

    [Fact]
    public void Mesh_RecalculateNormals_AfterRaisingACorner_TiltsTheSharedNormals()
    {
        var m = Quad();
        // The two face normals become (0,1,-1) and (-1,1,0), equal in length. Their sum (-1,2,-1),
        // normalised, has Y = 2/√6 ≈ 0.82, inside the range below.
        m.Vertices[2] = new Vector3(1, 1, 1);
        m.RecalculateNormals();
        // Both triangles share vertices 0 and 2; the normal there leans away from the raised corner.
        Assert.True(m.Normals[0].Y < 1f && m.Normals[0].Y > 0.5f);
        Assert.Equal(1f, m.Normals[0].Length(), 4);
    }

    /// <summary>
    /// Each row breaks one rule on the four-vertex quad; index 4, for example, is the first one
    /// past the end.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadWrites => new()
    {
        { "normals of another length", m => m.Normals = new Vector3[3] },
        { "index past the vertices", m => m.Triangles = new[] { 0, 1, 4 } },
        { "index count not a multiple of 3", m => m.Triangles = new[] { 0, 1 } },
        { "colours of another length", m => m.Colors = new Color[5] },
        { "too many vertices", m => m.Vertices = new Vector3[Mesh.MaxVertices + 1] },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void Mesh_BadWrite_ThrowsAndNamesTheMesh(string what, Action<Mesh> write)
    {
        var m = Quad();
        var e = Assert.Throws<ArgumentException>(() => write(m));
        Assert.Contains("Quad", e.Message);
        // The text only labels the test case.
        Assert.NotNull(what);
    }

    /// <summary>
    /// Shapes added here must be convex: the test takes the centre of the bounds as a point inside
    /// and expects each face to look away from it. The two extrusions list their outlines in
    /// opposite directions, so Extrude has to give outward faces for both.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> ClosedShapes => new()
    {
        { "box", () => Primitives.Box(new Vector3(1, 2, 3)) },
        { "rounded box", () => Primitives.RoundedBox(new Vector3(2, 1, 3), 0.3f, 2, flatDivisions: 3) },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f, 9) },
        { "flat cylinder", () => Primitives.Cylinder(0.5f, 2f, 7, flat: true) },
        { "cone", () => Primitives.Cone(1f, 2f, 8) },
        { "sphere", () => Primitives.Sphere(1f, 10, 7) },
        { "capsule", () => Primitives.Capsule(0.5f, 3f, 10, 6) },
        { "extruded triangle", () => Primitives.Extrude(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 1) }, 1f) },
        { "extruded clockwise square", () => Primitives.Extrude(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, 2f) },
    };

    /// <summary>
    /// The renderer culls by winding: every front face must wind clockwise seen from outside,
    /// so (b - a) x (c - a) points away from the centre, and its vertex normals agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Primitive_ConvexShape_FacesWindOutwardsWithMatchingNormals(string name, Func<Mesh> build)
    {
        var m = build();
        var centre = m.Bounds.Center;
        var t = m.Triangles;
        Assert.True(m.TriangleCount > 0, name);
        // The sum shows at the end that not every triangle was skipped as degenerate.
        float area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.Vertices[t[i]]; var b = m.Vertices[t[i + 1]]; var c = m.Vertices[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue; // a degenerate sliver at a pole
            area += n.Length() / 2;
            var mid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
            // Rounded shapes have normals that differ from the flat face, so only a lean to the
            // same side is required.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[t[i + k]], n) > 0, $"{name}: vertex normal against triangle {i / 3}");
        }
        Assert.True(area > 0);
    }

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(0.5f, 0.5f, 4f)]
    public void Primitive_Box_HasTheSizeAndSurfaceAsked(float x, float y, float z)
    {
        var m = Primitives.Box(x, y, z);
        Assert.Equal(new Vector3(x, y, z), m.Bounds.Size);
        float area = 0;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            area += Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Length() / 2;
        // For 1 × 2 × 3 this is 2·(2 + 6 + 3) = 22. A missing or doubled face would change the
        // area but not the bounds.
        Assert.Equal(2 * (x * y + y * z + x * z), area, 3);
    }

    [Fact]
    public void Primitive_ExtrudeConcaveProfile_CapsCoverExactlyItsArea()
    {
        // An L shape: area 3 (a 2x2 square missing a 1x1 corner).
        var profile = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var m = Primitives.Extrude(profile, 1f);
        float cap = 0;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
            // Picks out the cap facing +Z: side walls have no Z part and the other cap points to
            // -Z. A triangulation that cut straight across the notch would give 3.5 instead of 3.
            if (n.Z > 0.5f * n.Length()) cap += n.Length() / 2;
        }
        Assert.Equal(3f, cap, 4);
    }

    [Fact]
    public void Primitive_HeightfieldAndRoad_FaceUpAndFollowTheGround()
    {
        // Five samples across 8 m are 2 m apart, with one 2 m peak in the middle, so the slopes
        // fall away on all sides and each normal must still point up.
        var heights = new float[5, 5];
        heights[2, 2] = 2f;
        var terrain = Primitives.Heightfield(heights, new Vector2(8, 8));
        Assert.Equal(2f, terrain.Bounds.Max.Y, 4);
        Assert.Equal(8f, terrain.Bounds.Size.X, 4);
        foreach (var n in terrain.Normals) Assert.True(n.Y > 0);
        // The path bends after its first stretch, so the winding check covers a corner too. All
        // points lie at y = 1 and lift is zero, so the strip's centre must stay at that height.
        var road = Primitives.RoadStrip(new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 10), new Vector3(5, 1, 15) }, 4f, lift: 0f);
        Assert.Equal(1f, road.Bounds.Center.Y, 4);
        var t = road.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(road.Vertices[t[i + 1]] - road.Vertices[t[i]], road.Vertices[t[i + 2]] - road.Vertices[t[i]]).Y > 0);
        Assert.Equal(-2f, road.Vertices[0].X, 4); // left edge of a road heading +Z is at -X
    }

    /// <summary>
    /// The boxes are 1 m wide. The one at z = 0.1 spans -0.4 to 0.6 and so lies partly behind the
    /// camera, yet must be kept; the one 40 m to the side at 10 m depth is about 76° off the view
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]    // ahead
    [InlineData(0f, 0f, -10f, false)]  // behind
    [InlineData(40f, 0f, 10f, false)]  // far off to the right
    [InlineData(0f, 0f, 700f, false)]  // past the far plane
    [InlineData(0f, 0f, 0.1f, true)]   // straddling the near plane
    public void Frustum_CameraLookingForward_KeepsOnlyWhatItCanSee(float x, float y, float z, bool visible)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The screen size is set before the matrix is read, since the aspect ratio decides how
        // wide the view is.
        Platform.ScreenWidth = 1280;
        Platform.ScreenHeight = 720;
        var f = Frustum.FromMatrix(cam.WorldToClipMatrix);
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }
}

public sealed class StaticBatchingTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The root stands at x = 100, so the merged vertices must carry the full world placement
    /// exactly once. The three stone boxes sit at 100, 103 and 106 with a square footprint that
    /// quarter turns leave unchanged, which gives bounds from 99.5 to 106.5. The wooden one at 109
    /// would stretch them if it were merged by mistake.
    /// </summary>
    [Fact]
    public void Combine_SameMaterial_MergesIntoOneMeshInWorldPlaceAndHidesTheOriginals()
    {
        var root = new GameObject("Scenery");
        root.Transform.Position = new Vector3(100, 0, 0);
        var stone = new Material(Color.Gray) { Name = "Stone" };
        var wood = new Material(Color.Yellow) { Name = "Wood" };
        var originals = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Rock" + i, root.Transform);
            go.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
            go.Transform.LocalRotation = Quat.Euler(0, 90 * i, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1, 2, 1);
            r.Material = i < 3 ? stone : wood;
            originals.Add(r);
        }
        var batches = StaticBatching.Combine(root);
        var batch = Assert.Single(batches); // the lone wooden box is left as it is
        Assert.Same(stone, batch.Material);
        // A box has four vertices for each of its six faces, 24 in all, and merging must not weld
        // or drop any.
        Assert.Equal(3 * 24, batch.Mesh!.VertexCount);
        Assert.All(originals.Take(3), r => Assert.False(r.Enabled));
        Assert.True(originals[3].Enabled);
        var b = batch.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(99.5f, -1f, -0.5f), b.Min) < 1e-4f, $"min {b.Min}");
        Assert.True(Vector3.Distance(new Vector3(106.5f, 1f, 0.5f), b.Max) < 1e-4f, $"max {b.Max}");
        // The registry must hold the batch and no longer the first original, or that rock would be
        // listed twice.
        Assert.Contains(batch, RenderRegistry.Renderers);
        Assert.DoesNotContain(originals[0], RenderRegistry.Renderers);
    }
}
