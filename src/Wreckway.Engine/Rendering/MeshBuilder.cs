using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Builds meshes from triangles and quads. Faces are given with the direction they face and
/// are wound clockwise for it whatever order the corners come in, so builders cannot get the
/// winding wrong. <see cref="Primitives"/> has the ready-made shapes.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv = default) => AddVertex(p, n, uv, CurrentColor);

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
        return positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, turned to face <paramref name="facing"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, facing) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A triangle of existing vertices wound as given (clockwise from the front).</summary>
    public void TriangleRaw(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A flat triangle with its own vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, facing) < 0) { (b, c) = (c, b); n = -n; }
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(1, 0));
        AddVertex(c, n, new Vector2(0, 1));
        TriangleRaw(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (corners in order round the edge) facing <paramref name="facing"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
        if (n == Vector3.Zero) n = Vec.Normalized(Vector3.Cross(c - a, d - a));
        if (Vector3.Dot(n, facing) < 0) { (b, d) = (d, b); n = -n; }
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(1, 0));
        AddVertex(c, n, new Vector2(1, 1));
        AddVertex(d, n, new Vector2(0, 1));
        TriangleRaw(i, i + 1, i + 2);
        TriangleRaw(i, i + 2, i + 3);
    }

    /// <summary>Adds another mesh's triangles through a transform, optionally tinted.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color? tint = null)
    {
        int baseIndex = positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.UV;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        var t = tint ?? Color.White;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            normals.Add(Vec.Normalized(Vector3.TransformNormal(n.Length > i ? n[i] : Vector3.UnitY, normalMatrix)));
            colors.Add((c.Length > i ? c[i] : Color.White) * t);
            uvs.Add(uv.Length > i ? uv[i] : default);
        }
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (mirrored) { indices.Add(baseIndex + tris[i]); indices.Add(baseIndex + tris[i + 2]); indices.Add(baseIndex + tris[i + 1]); }
            else { indices.Add(baseIndex + tris[i]); indices.Add(baseIndex + tris[i + 1]); indices.Add(baseIndex + tris[i + 2]); }
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetData(positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), indices.ToArray());
        m.RecalculateBounds();
        return m;
    }
}
