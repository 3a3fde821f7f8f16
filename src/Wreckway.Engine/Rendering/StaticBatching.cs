using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Merges the mesh renderers under a root that never move (scenery: fences, rocks, trees) into a
/// few big meshes, one per material and per 65,535 vertices, so they cost a handful of draws
/// instead of hundreds. The originals' renderers are switched off; the merged meshes hang under
/// the root in world space (the root should stay where it is afterwards).
/// </summary>
public static class StaticBatching
{
    /// <summary>Merges every enabled renderer under <paramref name="root"/> that is not skinned; returns the merged renderers.</summary>
    public static List<MeshRenderer> Combine(GameObject root, int minimumGroup = 2)
    {
        var all = new List<MeshRenderer>();
        root.GetComponentsInChildren(all);
        var groups = new Dictionary<(Material, bool, bool), List<MeshRenderer>>();
        foreach (var r in all)
        {
            if (r is SkinnedMeshRenderer || !r.Enabled || r.Mesh is null || r.Material is null || !r.GameObject.ActiveInHierarchy) continue;
            var key = (r.Material, r.CastShadows, r.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var result = new List<MeshRenderer>();
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var ((material, casts, receives), list) in groups)
        {
            if (list.Count < minimumGroup) continue;
            var builder = new MeshBuilder();
            int part = 0;
            foreach (var r in list)
            {
                if (builder.VertexCount + r.Mesh!.VertexCount > Mesh.MaxVertices)
                {
                    result.Add(Emit(root, builder, material, casts, receives, part++));
                    builder = new MeshBuilder();
                }
                builder.Append(r.Mesh, r.Transform.LocalToWorldMatrix * toRoot);
                r.Enabled = false;
            }
            if (builder.VertexCount > 0) result.Add(Emit(root, builder, material, casts, receives, part));
        }
        return result;
    }

    static MeshRenderer Emit(GameObject root, MeshBuilder builder, Material material, bool casts, bool receives, int part)
    {
        var go = new GameObject($"Batch {material.Name} {part}", root.Transform);
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        go.Transform.LocalScale = Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = builder.ToMesh($"Batch {material.Name} {part}");
        r.Material = material;
        r.CastShadows = casts;
        r.ReceiveShadows = receives;
        r.Static = true;
        return r;
    }
}
