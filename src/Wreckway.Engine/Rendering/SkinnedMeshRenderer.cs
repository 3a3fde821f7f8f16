using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// A mesh renderer whose mesh carries blend shapes (morph targets). Each shape has a weight
/// from 0 (no effect) to 100 (its full offsets); the renderer blends the weighted offsets onto
/// the shared mesh into a mesh of its own, on the CPU, and only when a weight has changed.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer, ICloneHook
{
    float[] weights = Array.Empty<float>();
    [NonCloned] Mesh? blended;
    [NonCloned] Mesh? blendedFrom;
    [NonCloned] bool changed = true;

    /// <summary>The authored mesh with its blend shapes (the same as <see cref="MeshRenderer.Mesh"/>).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set { Mesh = value; changed = true; }
    }

    /// <summary>
    /// The same shape with far fewer triangles (the mesh before it was split finely enough to bend),
    /// drawn while every weight is 0: an unbent part looks the same either way, and only a bent one
    /// pays for the dense mesh.
    /// </summary>
    public Mesh? IntactMesh { get; set; }

    /// <summary>When a shape has no normal offsets, recompute the normals of the blended mesh.</summary>
    public bool RecalculateNormals { get; set; } = true;

    public int BlendShapeCount => Mesh?.BlendShapeCount ?? 0;

    public float GetBlendShapeWeight(int index)
    {
        CheckIndex(index);
        return index < weights.Length ? weights[index] : 0f;
    }

    /// <summary>Sets a shape's weight, limited to 0..100.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckIndex(index);
        if (weights.Length < Mesh!.BlendShapeCount) Array.Resize(ref weights, Mesh.BlendShapeCount);
        weight = Mathf.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 100f);
        if (weights[index] == weight) return;
        weights[index] = weight;
        changed = true;
    }

    public void SetBlendShapeWeight(string name, float weight)
    {
        int i = Mesh?.GetBlendShapeIndex(name) ?? -1;
        if (i < 0) throw new ArgumentException($"{Name}: no blend shape named \"{name}\"");
        SetBlendShapeWeight(i, weight);
    }

    void CheckIndex(int index)
    {
        var m = Mesh ?? throw new InvalidOperationException($"{Name} has no mesh");
        if ((uint)index >= (uint)m.BlendShapeCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name}: blend shape {index} of {m.BlendShapeCount} on mesh {m.Name}");
    }

    /// <summary>The blended mesh as it is drawn, brought up to date with the weights.</summary>
    public Mesh? BlendedMesh
    {
        get
        {
            Blend();
            return blended;
        }
    }

    internal override Mesh? MeshToDraw => IntactMesh is not null && Unbent() ? IntactMesh : BlendedMesh;

    bool Unbent()
    {
        foreach (float w in weights)
            if (w > 0f) return false;
        return true;
    }

    void Blend()
    {
        var src = Mesh;
        if (src is null) { blended = null; return; }
        if (blendedFrom != src || blended is null || blended.VertexCount != src.VertexCount)
        {
            blended = src.Copy(src.Name + " (blended)");
            blended.BlendShapes.Clear();
            blended.Dynamic = true;
            blendedFrom = src;
            changed = true;
        }
        if (!changed) return;
        changed = false;
        var outV = blended.Vertices;
        var outN = blended.Normals;
        Array.Copy(src.Vertices, outV, outV.Length);
        Array.Copy(src.Normals, outN, Math.Min(outN.Length, src.Normals.Length));
        bool normalsMissing = false, any = false;
        for (int s = 0; s < src.BlendShapeCount && s < weights.Length; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            any = true;
            var shape = src.BlendShapes[s];
            var dv = shape.DeltaVertices;
            for (int i = 0; i < outV.Length; i++) outV[i] += dv[i] * w;
            if (shape.DeltaNormals is { } dn)
                for (int i = 0; i < outN.Length; i++) outN[i] += dn[i] * w;
            else normalsMissing = true;
        }
        if (any && normalsMissing && RecalculateNormals) blended.RecalculateNormals();
        else if (any) for (int i = 0; i < outN.Length; i++) outN[i] = Vec.Normalized(outN[i]);
        blended.MarkDirty();
    }

    void ICloneHook.OnCloned(Func<object?, object?> remap)
    {
        weights = (float[])weights.Clone();
        changed = true;
    }
}
