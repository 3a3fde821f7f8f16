using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. The mesh is shared (a template's
/// copies draw the same one); give an object its own copy with <see cref="MakeMeshUnique"/>
/// before editing its vertices.
/// </summary>
public class MeshRenderer : Component
{
    internal int registryIndex = -1;
    [NonCloned] int boundsTransformVersion = -1, boundsMeshVersion = -1;
    [NonCloned] Bounds worldBounds;

    public MeshRenderer() { }

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Replaces the shared mesh with a copy this renderer owns, and returns it.</summary>
    public Mesh MakeMeshUnique(string? name = null)
    {
        var m = (Mesh ?? throw new InvalidOperationException($"{Name} has no mesh")).Copy(name);
        Mesh = m;
        return m;
    }

    /// <summary>The mesh the renderer draws this frame (a skinned renderer's blended copy).</summary>
    internal virtual Mesh? MeshToDraw => Mesh;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = MeshToDraw;
            if (m is null) return new Bounds(Transform.Position, Vector3.Zero);
            var t = Transform;
            if (t.Version != boundsTransformVersion || m.Version != boundsMeshVersion)
            {
                worldBounds = m.Bounds.Transformed(t.LocalToWorldMatrix);
                boundsTransformVersion = t.Version;
                boundsMeshVersion = m.Version;
            }
            return worldBounds;
        }
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>The live renderers and effects of the running engine, for the drawing backend.</summary>
internal static class RenderRegistry
{
    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<ParticleSystem> Particles = new();

    static RenderRegistry() => Engine.EngineReplaced += () =>
    {
        foreach (var r in Renderers) r.registryIndex = -1;
        Renderers.Clear();
        foreach (var p in Particles) p.registryIndex = -1;
        Particles.Clear();
    };

    public static void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public static void Remove(MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) return;
        var last = Renderers[^1];
        Renderers[i] = last;
        last.registryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.registryIndex = -1;
    }

    public static void Add(ParticleSystem p)
    {
        if (p.registryIndex >= 0) return;
        p.registryIndex = Particles.Count;
        Particles.Add(p);
    }

    public static void Remove(ParticleSystem p)
    {
        int i = p.registryIndex;
        if (i < 0 || i >= Particles.Count || Particles[i] != p) return;
        var last = Particles[^1];
        Particles[i] = last;
        last.registryIndex = i;
        Particles.RemoveAt(Particles.Count - 1);
        p.registryIndex = -1;
    }
}
