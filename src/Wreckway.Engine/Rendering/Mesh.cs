using System.Numerics;

namespace Wreckway.Engine;

/// <summary>Bounds helpers the renderer needs.</summary>
public static class BoundsTransforms
{
    /// <summary>The axis-aligned box around a box after a transform (row-vector matrix).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }
}

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates. The arrays
/// are writable in place: change them, then call <see cref="MarkDirty"/> and the renderer
/// sends the new data to the GPU before the next draw, into buffers allocated once (they are
/// reallocated only when the vertex or index count changes). Front faces wind clockwise when
/// seen from outside, in the game's left-handed axes. Without a window a mesh is plain data.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh can hold (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Color[] colors = Array.Empty<Color>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();
    Bounds bounds;
    bool boundsDirty = true;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows with every change; the GPU copy is refreshed when it differs.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Grows when the vertex count or the triangles change (the GPU buffers are rebuilt).</summary>
    public int LayoutVersion { get; private set; } = 1;

    /// <summary>Set by the renderer for meshes uploaded to the GPU.</summary>
    internal object? Gpu;

    /// <summary>Meshes that change every frame (particles, dents) ask the GPU for dynamic buffers.</summary>
    public bool Dynamic { get; set; }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Vertex positions, writable in place (call <see cref="MarkDirty"/> after).</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"mesh {Name}: {value.Length} vertices is more than {MaxVertices}");
            bool resized = value.Length != vertices.Length;
            vertices = value;
            if (resized)
            {
                Array.Resize(ref normals, value.Length);
                if (colors.Length > 0) ResizeColors(value.Length);
                if (uv.Length > 0) Array.Resize(ref uv, value.Length);
                LayoutVersion++;
            }
            MarkDirty();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { CheckLength(value, nameof(Normals)); normals = value; MarkDirty(); }
    }

    /// <summary>Vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] Colors
    {
        get => colors;
        set { if (value.Length != 0) CheckLength(value, nameof(Colors)); colors = value; MarkDirty(); }
    }

    public Vector2[] UV
    {
        get => uv;
        set { if (value.Length != 0) CheckLength(value, nameof(UV)); uv = value; MarkDirty(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh {Name}: triangle index count {value.Length} is not a multiple of 3");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)vertices.Length)
                    throw new ArgumentException($"mesh {Name}: index {value[i]} at {i} is outside the {vertices.Length} vertices");
            triangles = value;
            LayoutVersion++;
            MarkDirty();
        }
    }

    void CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != vertices.Length)
            throw new ArgumentException($"mesh {Name}: {what} has {value.Length} entries for {vertices.Length} vertices");
    }

    void ResizeColors(int n)
    {
        int old = colors.Length;
        Array.Resize(ref colors, n);
        for (int i = old; i < n; i++) colors[i] = Color.White;
    }

    /// <summary>Copies positions into the existing array (same count), without reallocating.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        if (source.Length != vertices.Length) throw new ArgumentException($"mesh {Name}: {source.Length} positions for {vertices.Length} vertices");
        source.CopyTo(vertices);
        MarkDirty();
    }

    /// <summary>Says that the arrays were changed in place.</summary>
    public void MarkDirty()
    {
        Version++;
        boundsDirty = true;
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty) RecalculateBounds();
            return bounds;
        }
        set { bounds = value; boundsDirty = false; }
    }

    public void RecalculateBounds()
    {
        boundsDirty = false;
        if (vertices.Length == 0) { bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals from the triangles: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        else Array.Clear(normals);
        var t = triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = vertices[t[i]];
            // Clockwise front faces in left-handed axes: (b - a) x (c - a) points outwards.
            var n = Vector3.Cross(vertices[t[i + 1]] - a, vertices[t[i + 2]] - a);
            normals[t[i]] += n;
            normals[t[i + 1]] += n;
            normals[t[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vec.Normalized(normals[i]);
        MarkDirty();
    }

    /// <summary>A deep copy (its own arrays), so editing it leaves this mesh alone.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = (int[])triangles.Clone(),
            Dynamic = Dynamic,
        };
        m.BlendShapes.AddRange(BlendShapes);
        m.MarkDirty();
        return m;
    }

    /// <summary>Sets every array at once (builders use this).</summary>
    public void SetData(Vector3[] positions, Vector3[]? normalsIn, Color[]? colorsIn, Vector2[]? uvIn, int[] indices)
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh {Name}: {positions.Length} vertices is more than {MaxVertices}");
        vertices = positions;
        normals = normalsIn ?? new Vector3[positions.Length];
        colors = colorsIn ?? Array.Empty<Color>();
        uv = uvIn ?? Array.Empty<Vector2>();
        CheckLength(normals, nameof(Normals));
        if (colors.Length != 0) CheckLength(colors, nameof(Colors));
        if (uv.Length != 0) CheckLength(uv, nameof(UV));
        triangles = Array.Empty<int>();
        Triangles = indices;
        if (normalsIn is null) RecalculateNormals();
    }

    // --- blend shapes (morph targets) ---

    /// <summary>Named vertex offsets that a skinned mesh renderer blends in by weight.</summary>
    public List<BlendShape> BlendShapes { get; } = new();

    public int BlendShapeCount => BlendShapes.Count;

    public int GetBlendShapeIndex(string name) => BlendShapes.FindIndex(s => s.Name == name);

    /// <summary>Adds a shape: at weight 100 every vertex moves by its delta (normals likewise, when given).</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        CheckLength(deltaVertices, "blend shape " + name);
        if (deltaNormals is not null) CheckLength(deltaNormals, "blend shape normals " + name);
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"mesh {Name} already has a blend shape \"{name}\"");
        BlendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        return BlendShapes.Count - 1;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>One morph target: per-vertex position (and optionally normal) offsets at full weight.</summary>
public sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[]? DeltaNormals);
