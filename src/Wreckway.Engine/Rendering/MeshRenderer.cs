using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. The mesh is shared (a template's
/// copies draw the same one); give an object its own copy with <see cref="MakeMeshUnique"/>
/// before editing its vertices.
/// </summary>
public class MeshRenderer : Component
{
    // 1 + index in the registry's list, 0 when not listed (so a copied component starts unlisted).
    [NonCloned] internal int registrySlot;
    [NonCloned] int boundsTransformVersion = -1, boundsMeshVersion = -1;
    [NonCloned] Mesh? boundsMesh;
    [NonCloned] Bounds worldBounds;

    public MeshRenderer() { }

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Never moves or changes shape (merged scenery). Its shadow goes into a map the renderer keeps
    /// while the camera stays near, instead of one drawn again whenever anything moves. One that
    /// does move anyway still casts the right shadow, at the cost of drawing that map again.
    /// </summary>
    public bool Static { get; set; }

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
            // Keyed on the mesh itself too: two meshes can stand at the same version number.
            if (t.Version != boundsTransformVersion || m.Version != boundsMeshVersion || !ReferenceEquals(m, boundsMesh))
            {
                worldBounds = m.Bounds.Transformed(t.LocalToWorldMatrix);
                boundsTransformVersion = t.Version;
                boundsMeshVersion = m.Version;
                boundsMesh = m;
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
        foreach (var r in Renderers) r.registrySlot = 0;
        Renderers.Clear();
        foreach (var p in Particles) p.registrySlot = 0;
        Particles.Clear();
    };

    public static void Add(MeshRenderer r) => Add(Renderers, r, ref r.registrySlot);

    public static void Remove(MeshRenderer r) => Remove(Renderers, r, ref r.registrySlot);

    public static void Add(ParticleSystem p) => Add(Particles, p, ref p.registrySlot);

    public static void Remove(ParticleSystem p) => Remove(Particles, p, ref p.registrySlot);

    static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot != 0) return;
        list.Add(item);
        slot = list.Count;
    }

    static void Remove<T>(List<T> list, T item, ref int slot) where T : class
    {
        int i = slot - 1;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        var last = list[^1];
        list[i] = last;
        SlotOf(last) = i + 1;
        list.RemoveAt(list.Count - 1);
        slot = 0;
    }

    static ref int SlotOf<T>(T item)
    {
        if (item is MeshRenderer r) return ref r.registrySlot;
        return ref ((ParticleSystem)(object)item!).registrySlot;
    }
}
