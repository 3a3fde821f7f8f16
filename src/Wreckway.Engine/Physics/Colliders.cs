using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * scale;
        localRotation = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis sizes it.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * scale;
        localRotation = Quaternion.Identity;
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (end to end) along the local
/// axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "the axis is 0 (X), 1 (Y) or 2 (Z)");
            direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Center * scale;
        var a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-3f, radius * across);
        float length = MathF.Max(0f, height * along - 2f * r);
        // The physics capsule runs along its Y axis.
        localRotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A collider made from triangles: convex (the hull of the vertices; may move with a rigid body)
/// or a static triangle mesh (only without a rigid body). <see cref="SetMesh"/> gives or replaces
/// the geometry, in the object's local space.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    bool convex;

    public bool Convex
    {
        get => convex;
        set { convex = value; ShapeChanged(); }
    }

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>Sets the geometry: vertex positions and three indices per triangle. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshTriangles)
    {
        if (meshTriangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(meshTriangles));
        for (int i = 0; i < meshTriangles.Length; i++)
            if ((uint)meshTriangles[i] >= (uint)meshVertices.Length)
                throw new ArgumentException($"triangle index {meshTriangles[i]} is outside the {meshVertices.Length} vertices", nameof(meshTriangles));
        vertices = meshVertices.ToArray();
        triangles = meshTriangles.ToArray();
        ShapeChanged();
    }

    internal override bool IsTriangleSoup => !convex;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        if (vertices.Length < 4)
        {
            if (vertices.Length > 0) Log.Info($"mesh collider {Name} needs at least 4 vertices for a convex shape; it has {vertices.Length}");
            return null;
        }
        var points = new JVector[vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = ((vertices[i] + Center) * scale).ToJ();
        try
        {
            if (points.Length <= 300) return new PointCloudShape(points);
            var hull = ShapeHelper.Tessellate(points, 3);
            return new ConvexHullShape(hull);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Info($"mesh collider {Name} is flat or degenerate and cannot be a convex shape: {e.Message}");
            return null;
        }
    }

    internal override void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (triangles.Length == 0) return;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = ((vertices[i] + Center) * scale).ToJ();
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, triangles, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Info($"mesh collider {Name} has no usable triangles: {e.Message}");
            return;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}

/// <summary>
/// A height field: a grid of <see cref="Resolution"/> × <see cref="Resolution"/> heights spread
/// over <see cref="Size"/> (x and z extents, y is the height scale), starting at the object's origin.
/// </summary>
public sealed class TerrainCollider : Collider
{
    float[] heights = new float[4];
    int resolution = 2;
    Vector3 size = new(10f, 1f, 10f);

    public int Resolution => resolution;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    /// <summary>Sets the heights, row by row along z, each row along x; values are multiplied by Size.y.</summary>
    public void SetHeights(int gridResolution, ReadOnlySpan<float> values)
    {
        if (gridResolution < 2) throw new ArgumentOutOfRangeException(nameof(gridResolution), "a height field needs at least 2 × 2 samples");
        if (values.Length != gridResolution * gridResolution)
            throw new ArgumentException($"expected {gridResolution * gridResolution} heights, got {values.Length}", nameof(values));
        resolution = gridResolution;
        heights = values.ToArray();
        ShapeChanged();
    }

    /// <summary>The surface height at a local (x, z), bilinear between samples.</summary>
    public float SampleHeight(float x, float z)
    {
        float fx = Mathf.Clamp(x / size.X, 0, 1) * (resolution - 1);
        float fz = Mathf.Clamp(z / size.Z, 0, 1) * (resolution - 1);
        int ix = Math.Min((int)fx, resolution - 2), iz = Math.Min((int)fz, resolution - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = heights[iz * resolution + ix], h10 = heights[iz * resolution + ix + 1];
        float h01 = heights[(iz + 1) * resolution + ix], h11 = heights[(iz + 1) * resolution + ix + 1];
        return (Mathf.LerpUnclamped(Mathf.LerpUnclamped(h00, h10, tx), Mathf.LerpUnclamped(h01, h11, tx), tz)) * size.Y;
    }

    internal override bool IsTriangleSoup => true;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        return null;
    }

    internal override void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        int n = resolution;
        var verts = new JVector[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector3(size.X * x / (n - 1), heights[z * n + x] * size.Y, size.Z * z / (n - 1)) + Center;
                verts[z * n + x] = (p * scale).ToJ();
            }
        var idx = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Wound so the faces look up (+Y) in the game's left-handed frame.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var mesh = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
