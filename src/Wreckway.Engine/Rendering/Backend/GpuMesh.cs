/*
 * Keeps native raylib buffers and textures in step with the engine's meshes and textures. Callers
 * go through Sync, which compares the version numbers stored at the last upload with the owner's
 * current ones and rebuilds, refreshes or reuses the copy. Static lists hold the copies strongly
 * and their owners weakly, so an owner can be collected while its copy stays reachable for a later
 * sweep to free. ReleaseAll empties the lists at once and leaves owners able to sync again. The
 * lists have no locking, and the calls into raylib need its window's graphics context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: raylib vertex buffers allocated once for the mesh's
/// layout and refreshed in place when the mesh's data changes. Only exists with a window.
/// </summary>
internal sealed unsafe class GpuMesh
{
    static readonly List<GpuMesh> all = new();
    static int sweepCounter;

    public Rl.Mesh Handle;
    /// <summary>
    /// Weak because the static list reaches every copy: a strong reference here would keep each
    /// mesh alive and the sweep would find nothing to free.
    /// </summary>
    readonly WeakReference<Mesh> owner;
    int version, layoutVersion;
    /// <summary>
    /// The count the buffers were allocated for. Copies are sized from this and not from the mesh,
    /// so a changed vertex count has to come with a new LayoutVersion.
    /// </summary>
    int vertexCount;
    bool uploaded;
    long pressure;

    GpuMesh(Mesh mesh)
    {
        owner = new WeakReference<Mesh>(mesh);
        all.Add(this);
    }

    /// <summary>How many meshes have a GPU copy (diagnostics).</summary>
    public static int Live => all.Count;

    /// <summary>The mesh's GPU copy, created or refreshed as needed.</summary>
    public static GpuMesh? Sync(Mesh mesh)
    {
        // An empty mesh gives null without touching a copy it already has; callers skip the draw.
        if (!Platform.HasWindow || mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        var gpu = mesh.Gpu as GpuMesh;
        if (gpu is null)
        {
            gpu = new GpuMesh(mesh);
            mesh.Gpu = gpu;
        }
        // Layout is tested first because Create also copies the vertex data and records both
        // versions, which makes a refresh in the same call needless.
        if (!gpu.uploaded || gpu.layoutVersion != mesh.LayoutVersion) gpu.Create(mesh);
        else if (gpu.version != mesh.Version) gpu.Refresh(mesh);
        return gpu;
    }

    void Create(Mesh mesh)
    {
        Release();
        int n = mesh.VertexCount, tris = mesh.TriangleCount;
        vertexCount = n;
        // The arrays come from raylib's allocator because UnloadMesh later frees them with it;
        // managed or stack memory must not be put here.
        Handle = new Rl.Mesh
        {
            VertexCount = n,
            TriangleCount = tris,
            Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Rl.Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort))),
        };
        CopyVertexData(mesh);
        var t = mesh.Triangles;
        // Indices are stored in 16 bits, so each one has to lie between 0 and 65535.
        for (int i = 0; i < t.Length; i++) Handle.Indices[i] = (ushort)t[i];
        // Passed by reference because the upload writes the vertex array and buffer ids into
        // Handle. The CPU arrays stay allocated, as Refresh writes into them again.
        Rl.Raylib.UploadMesh(ref Handle, mesh.Dynamic);
        uploaded = true;
        // The collector sees only the small object: tell it what the copy holds outside its heap.
        pressure = (long)n * (12 + 12 + 8 + 4) * 2 + (long)tris * 6 * 2;
        // The factor of two counts the CPU arrays and the GPU buffers. 1000 vertices and 500
        // triangles give 1000 * 36 * 2 + 500 * 6 * 2 = 78,000 bytes. Release must withdraw the
        // same figure, hence the field.
        GC.AddMemoryPressure(pressure);
        version = mesh.Version;
        layoutVersion = mesh.LayoutVersion;
    }

    /// <summary>
    /// Rewrites vertex data only. Indices are not sent again, so a change of triangles must raise
    /// LayoutVersion and go through Create.
    /// </summary>
    void Refresh(Mesh mesh)
    {
        CopyVertexData(mesh);
        int n = vertexCount;
        // Buffer slots: 0 positions, 1 texture coordinates, 2 normals, 3 colours.
        Rl.Raylib.UpdateMeshBuffer(Handle, 0, Handle.Vertices, n * 3 * sizeof(float), 0);
        Rl.Raylib.UpdateMeshBuffer(Handle, 1, Handle.TexCoords, n * 2 * sizeof(float), 0);
        Rl.Raylib.UpdateMeshBuffer(Handle, 2, Handle.Normals, n * 3 * sizeof(float), 0);
        Rl.Raylib.UpdateMeshBuffer(Handle, 3, Handle.Colors, n * 4, 0);
        version = mesh.Version;
    }

    void CopyVertexData(Mesh mesh)
    {
        int n = vertexCount;
        MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()).CopyTo(new Span<byte>(Handle.Vertices, n * 12));
        var normals = mesh.Normals;
        if (normals.Length == n) MemoryMarshal.AsBytes(normals.AsSpan()).CopyTo(new Span<byte>(Handle.Normals, n * 12));
        var uv = mesh.UV;
        if (uv.Length == n) MemoryMarshal.AsBytes(uv.AsSpan()).CopyTo(new Span<byte>(Handle.TexCoords, n * 8));
        else new Span<byte>(Handle.TexCoords, n * 8).Clear();
        var colors = mesh.Colors;
        byte* c = Handle.Colors;
        // Without one colour per vertex the buffer is filled with opaque white, which leaves the
        // material's colour unchanged when the shader multiplies the two.
        if (colors.Length == n)
        {
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = colors[i].ToBytes();
                c[i * 4] = r; c[i * 4 + 1] = g; c[i * 4 + 2] = b; c[i * 4 + 3] = a;
            }
        }
        else new Span<byte>(c, n * 4).Fill(255);
    }

    void Release()
    {
        if (!uploaded) return;
        Rl.Raylib.UnloadMesh(Handle); // frees the buffers and the CPU arrays raylib was given
        Handle = default;
        uploaded = false;
        if (pressure > 0) GC.RemoveMemoryPressure(pressure);
        pressure = 0;
    }

    /// <summary>The meshes that have a GPU copy and are still held (diagnostics: what a long session keeps).</summary>
    internal static IEnumerable<Mesh> LiveMeshes()
    {
        // Runs lazily over the live list, so creating or sweeping a copy during the enumeration
        // makes it throw.
        foreach (var g in all)
            if (g.owner.TryGetTarget(out var m)) yield return m;
    }

    /// <summary>Frees the GPU copies of meshes nobody holds any more (every few hundred frames, or now).</summary>
    public static void SweepUnused(bool now = false)
    {
        if (!now && ++sweepCounter < 300) return;
        sweepCounter = 0;
        // Going backwards makes the swap with the last entry sound: with five entries and index 2
        // dead, entry 4 moves into its place, and it has been checked already.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].owner.TryGetTarget(out _)) continue;
            all[i].Release();
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
        GpuTexture.SweepUnused();
        UiTexture.SweepUnused();
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public static void ReleaseAll()
    {
        foreach (var g in all)
        {
            g.Release();
            // Only the constructor adds to the list, so a mesh that kept its old copy would upload
            // it again without being listed, and no sweep would reach it.
            if (g.owner.TryGetTarget(out var m)) m.Gpu = null;
        }
        all.Clear();
    }
}

/// <summary>The GPU copy of a <see cref="Texture"/>.</summary>
internal sealed unsafe class GpuTexture
{
    static readonly List<GpuTexture> all = new();
    public Rl.Texture2D Handle;
    WeakReference<Texture>? owner;
    int version;
    bool registered;

    /// <summary>How many textures have a GPU copy (diagnostics).</summary>
    public static int Live => all.Count;

    public static Rl.Texture2D Sync(Texture tex, Rl.Texture2D fallback)
    {
        // A matching version with id 0 means the load failed for this version, so the fallback is
        // returned without reading the file or logging again.
        if (tex.Gpu is GpuTexture g && g.version == tex.Version) return g.Handle.Id == 0 ? fallback : g.Handle;
        g = tex.Gpu as GpuTexture ?? new GpuTexture();
        if (!g.registered) { all.Add(g); g.registered = true; }
        g.owner ??= new WeakReference<Texture>(tex);
        tex.Gpu = g;
        if (g.Handle.Id != 0) Rl.Raylib.UnloadTexture(g.Handle);
        g.Handle = default;
        // Set before loading, so that a failed read counts as done until the texture's version
        // changes.
        g.version = tex.Version;
        Rl.Image img;
        if (tex.FilePath is { } path)
        {
            img = Rl.Raylib.LoadImage(path);
            if (img.Data == null)
            {
                Log.Info($"Texture {path} could not be read; drawing it white");
                return fallback;
            }
            tex.Width = img.Width;
            tex.Height = img.Height;
        }
        else
        {
            int n = tex.Width * tex.Height;
            // UnloadImage frees this block below, so it too has to come from raylib's allocator.
            var data = (byte*)Rl.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var (r, gg, b, a) = tex.Pixels[i].ToBytes();
                data[i * 4] = r; data[i * 4 + 1] = gg; data[i * 4 + 2] = b; data[i * 4 + 3] = a;
            }
            img = new Rl.Image { Data = data, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        }
        g.Handle = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        if (tex.Filtered)
        {
            Rl.Raylib.GenTextureMipmaps(ref g.Handle);
            Rl.Raylib.SetTextureFilter(g.Handle, Rl.TextureFilter.Trilinear);
        }
        else Rl.Raylib.SetTextureFilter(g.Handle, Rl.TextureFilter.Point);
        Rl.Raylib.SetTextureWrap(g.Handle, tex.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        return g.Handle;
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more.</summary>
    public static void SweepUnused()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var g = all[i];
            if (g.owner is null || g.owner.TryGetTarget(out _)) continue;
            if (g.Handle.Id != 0) Rl.Raylib.UnloadTexture(g.Handle);
            g.Handle = default;
            g.registered = false;
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    public static void ReleaseAll()
    {
        foreach (var g in all)
        {
            if (g.Handle.Id != 0) Rl.Raylib.UnloadTexture(g.Handle);
            g.Handle = default;
            // The textures keep their copy object here, unlike meshes. The reset version makes the
            // next Sync load again, and the cleared flag makes it list the copy again.
            g.version = -1;
            g.registered = false;
        }
        all.Clear();
    }
}
