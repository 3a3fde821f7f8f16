using System.Numerics;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// One depth map of the sun's view and what it was last drawn with: the casters, each in the pose
/// and shape it had, and the sun's view. A map whose casters and view are the same as this frame's
/// is kept rather than drawn again.
/// </summary>
internal sealed class ShadowLayer
{
    public uint Fbo;
    public Rl.Texture2D Depth;

    /// <summary>Where in its framebuffer the layer's square of texels starts (the near view shares the moving map's), and its side.</summary>
    public int OffsetX, Size;
    bool owns;

    // This frame's casters, gathered by the renderer.
    public MeshRenderer[] Casters = new MeshRenderer[256];
    public int Count;

    MeshRenderer?[] drawn = new MeshRenderer?[256];
    Mesh?[] meshes = new Mesh?[256];
    int[] poses = new int[256], shapes = new int[256];
    bool[] twoSided = new bool[256];
    int drawnCount;
    Matrix4x4 drawnWith;
    bool valid;

    public void Push(MeshRenderer r)
    {
        if (Count == Casters.Length) Array.Resize(ref Casters, Count * 2);
        Casters[Count++] = r;
    }

    public void Create(int width, int height)
    {
        owns = true;
        OffsetX = 0;
        Size = height;
        Fbo = Rl.Rlgl.LoadFramebuffer();
        Rl.Rlgl.EnableFramebuffer(Fbo);
        uint tex = Rl.Rlgl.LoadTextureDepth(width, height, false);
        Depth = new Rl.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = (Rl.PixelFormat)19 };
        Rl.Rlgl.FramebufferAttach(Fbo, tex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rl.Rlgl.FramebufferComplete(Fbo);
        if (complete)
        {
            // A new texture holds nothing defined; an empty map reads "lit" everywhere.
            Rl.Rlgl.Viewport(0, 0, width, height);
            Rl.Rlgl.ClearScreenBuffers();
        }
        Rl.Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Info("Renderer: the shadow map could not be made; drawing without shadows");
            Rl.Rlgl.UnloadFramebuffer(Fbo);
            Fbo = 0;
        }
        // Clamp so lookups outside the map read "lit". Nearest texels: each tap of the filter's disc is
        // one fetch (a software GL pays four for a filtered one), and the disc turned at every pixel
        // smooths the edge as well.
        Rl.Raylib.SetTextureWrap(Depth, Rl.TextureWrap.Clamp);
        Rl.Raylib.SetTextureFilter(Depth, Rl.TextureFilter.Point);
        Invalidate();
    }

    /// <summary>Draws into a square of another layer's map, <paramref name="size"/> texels from <paramref name="offsetX"/> on.</summary>
    public void Share(ShadowLayer owner, int offsetX, int size)
    {
        owns = false;
        Fbo = owner.Fbo;
        Depth = owner.Depth;
        OffsetX = offsetX;
        Size = size;
        Invalidate();
    }

    public void Unload()
    {
        if (owns)
        {
            if (Fbo != 0) Rl.Rlgl.UnloadFramebuffer(Fbo);
            Rl.Rlgl.UnloadTexture(Depth.Id);
        }
        Fbo = 0;
    }

    public void Invalidate() => valid = false;

    /// <summary>Lets go of every caster seen or drawn (the scene is left): the next map is drawn afresh.</summary>
    public void Forget()
    {
        ClearCasters();
        Array.Clear(drawn, 0, drawnCount);
        Array.Clear(meshes, 0, drawnCount);
        drawnCount = 0;
        valid = false;
    }

    /// <summary>True when the map drawn last shows exactly what this frame's would: the same sun view and the same casters in the same poses and shapes.</summary>
    public bool StillHolds(in Matrix4x4 lightViewProj)
    {
        if (!valid || Count != drawnCount || lightViewProj != drawnWith) return false;
        for (int i = 0; i < Count; i++)
        {
            var r = Casters[i];
            var mesh = r.MeshToDraw;
            if (!ReferenceEquals(r, drawn[i]) || !ReferenceEquals(mesh, meshes[i]) || mesh!.Version != shapes[i]
                || r.Transform.Version != poses[i] || r.Material!.DoubleSided != twoSided[i]) return false;
        }
        return true;
    }

    public void Remember(in Matrix4x4 lightViewProj)
    {
        if (drawn.Length < Count)
        {
            int n = Casters.Length;
            Array.Resize(ref drawn, n);
            Array.Resize(ref meshes, n);
            Array.Resize(ref poses, n);
            Array.Resize(ref shapes, n);
            Array.Resize(ref twoSided, n);
        }
        for (int i = 0; i < Count; i++)
        {
            var r = Casters[i];
            drawn[i] = r;
            meshes[i] = r.MeshToDraw;
            shapes[i] = r.MeshToDraw!.Version;
            poses[i] = r.Transform.Version;
            twoSided[i] = r.Material!.DoubleSided;
        }
        for (int i = Count; i < drawnCount; i++) { drawn[i] = null; meshes[i] = null; }
        drawnCount = Count;
        drawnWith = lightViewProj;
        valid = true;
    }

    /// <summary>Lets go of this frame's casters (the lists are reused).</summary>
    public void ClearCasters()
    {
        for (int i = 0; i < Count; i++) Casters[i] = null!;
        Count = 0;
    }
}

internal sealed unsafe partial class WorldRenderer
{
    // The sun's shadows are drawn in two maps seen the same way. Scenery that never moves (merged
    // buildings, rocks, trees: most of what a level's map has to draw) goes into the still map,
    // which is kept as long as the camera stays near where it was drawn. The map the lit program
    // reads is a copy of it with everything else drawn over: whenever something in it moves, the
    // patches the moving casters covered last time are copied back from the still map and the
    // casters drawn again. Copying the whole map (16 MB at 2048) only happens when the still map
    // or the sun's view changed; the program still makes one lookup a tap.
    //
    // Those maps spread their texels over the whole shadow distance: near the camera a texel is a
    // few centimetres wide and many pixels tall, and edges show its steps. So the map the program
    // reads is half as wide again: beside the far view sits a near view of the same sun, half its
    // side, a square under 20 m across just ahead of the camera, drawn afresh (every caster in it,
    // still or not) when anything in it or the view moved. It keeps its size and lands on whole
    // texels as the camera moves and turns, so its edges stand still. The program reads the near
    // view where it has the point, the far one elsewhere, and mixes the two by a dither across a
    // band at the near edge. (The near view is drawn whole whenever the camera moves: at half the
    // side it costs a quarter of the fill, which is what a software GL pays for.)
    readonly ShadowLayer moving = new(), still = new(), near = new();
    int shadowSize;

    // The moving map holds the still map plus the casters drawn into the patches listed here (texels:
    // x, y, width, height), as long as it was made from the still map seen with movingBaseView.
    bool movingBase;
    Matrix4x4 movingBaseView;
    readonly ShadowPatches drawnPatches = new(), nextPatches = new();

    /// <summary>Texels of shadow map copied back from the still map in all (tests and benchmarks).</summary>
    internal static long ShadowTexelsCopied { get; private set; }

    // Where the sun's view is pinned: its centre in the sun's frame, the sun and the map it was made for.
    Vector3 anchor, anchorSun;
    float anchorHalf;
    int anchorSize;
    bool anchored;

    /// <summary>
    /// How far, as a share of the map's half-width, the spot the camera wants shadows around may
    /// wander before the sun's view is moved (and the still map drawn again). The map is made that
    /// much larger so the camera's view stays covered meanwhile.
    /// </summary>
    internal const float AnchorSlack = 0.18f;

    /// <summary>The near view's centre ahead of the camera, as a share of its half-width.</summary>
    internal const float NearAhead = 0.55f;

    /// <summary>The band at the near view's edge over which it gives way to the far one, as a share of its width.</summary>
    internal const float NearBlend = 0.08f;

    /// <summary>Frames whose shadow map was kept from the frame before, as nothing it shows had moved.</summary>
    public static long ShadowMapsKept { get; private set; }

    /// <summary>Times the map of scenery that never moves was drawn.</summary>
    public static long StillShadowDraws { get; private set; }

    /// <summary>Times the near view was drawn.</summary>
    public static long NearShadowDraws { get; private set; }

    internal uint ShadowFramebuffer => moving.Fbo;
    internal int ShadowSize => shadowSize;

    /// <summary>The near view's side in texels for a far map's side.</summary>
    internal static int NearSizeFor(int size) => size / 2;

    /// <summary>The shadow map's side for a quality: the scene's size, halved for the cheap filter.</summary>
    internal static int ShadowMapSizeFor(ShadowQuality quality)
    {
        int size = Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096);
        return quality == ShadowQuality.Low ? Math.Max(256, size / 2) : size;
    }

    internal static int ShadowTapsFor(ShadowQuality quality) => quality == ShadowQuality.Low ? 4 : 12;

    bool ShadowMapsReady => moving.Fbo != 0 && still.Fbo != 0;

    void CreateShadowMaps(int size)
    {
        shadowSize = Math.Clamp(size, 256, 4096);
        moving.Create(shadowSize + NearSizeFor(shadowSize), shadowSize);
        near.Share(moving, shadowSize, NearSizeFor(shadowSize));
        still.Create(shadowSize, shadowSize);
        anchored = false;
        movingBase = false;
    }

    void UnloadShadowMaps()
    {
        near.Unload();
        moving.Unload();
        still.Unload();
    }

    /// <summary>Makes the maps the size the quality chosen asks for (it changes rarely: a settings screen).</summary>
    void ApplyShadowQuality(ShadowQuality quality)
    {
        int size = ShadowMapSizeFor(quality);
        if (size != shadowSize)
        {
            UnloadShadowMaps();
            CreateShadowMaps(size);
        }
    }

    /// <summary>
    /// The sun's two views for a frame. Far: an orthographic box around a spot ahead of the camera,
    /// pinned until that spot strays more than the slack from where it was (so the still map can be
    /// kept); when it moves its centre falls on whole texels so edges do not crawl. Near (when
    /// <see cref="RenderSettings.NearShadowRadius"/> is above 0 and smaller than the far box): a box
    /// of that half-width around a spot just ahead of the camera, on whole texels of its own every
    /// frame. The near box has the far one's depth range and its sun's plane, so a point's depth is
    /// the same in both and its place in the far map is its place in the near one scaled and shifted.
    /// </summary>
    internal SunViews SunView(Vector3 camPos, Vector3 camForward, Vector3 sunDir) =>
        SunView(camPos, camForward, sunDir, shadowSize, ref anchor, ref anchorSun, ref anchorHalf, ref anchorSize, ref anchored);

    internal static SunViews SunView(Vector3 camPos, Vector3 camForward, Vector3 sunDir, int size,
        ref Vector3 anchor, ref Vector3 anchorSun, ref float anchorHalf, ref int anchorSize, ref bool anchored)
    {
        float r = RenderSettings.ShadowDistance * 0.55f;
        float slack = r * AnchorSlack;
        float half = r + slack;
        var wanted = camPos + camForward * (RenderSettings.ShadowDistance * 0.45f);
        var rot = Quat.LookRotation(sunDir, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toSun = Quaternion.Inverse(rot);
        float texelWorld = 2f * half / size;
        var ls = Vector3.Transform(wanted, toSun);
        var off = Vector3.Abs(ls - anchor);
        if (!anchored || sunDir != anchorSun || half != anchorHalf || size != anchorSize || off.X > slack || off.Y > slack || off.Z > slack)
        {
            ls.X = MathF.Floor(ls.X / texelWorld) * texelWorld;
            ls.Y = MathF.Floor(ls.Y / texelWorld) * texelWorld;
            anchor = ls;
            anchorSun = sunDir;
            anchorHalf = half;
            anchorSize = size;
            anchored = true;
        }
        float back = half + 80f;
        var lightProj = ClipSpace.Orthographic(half, half, 0.5f, back + half + 10f);
        var views = new SunViews { Far = Camera.ViewMatrix(Vector3.Transform(anchor, rot) - sunDir * back, rot) * lightProj, FarTexel = texelWorld };

        float nearHalf = RenderSettings.NearShadowRadius;
        if (nearHalf > 0f && nearHalf < half * 0.9f)
        {
            float nearTexel = 2f * nearHalf / NearSizeFor(size);
            var n = Vector3.Transform(camPos + camForward * (nearHalf * NearAhead), toSun);
            n.X = MathF.Floor(n.X / nearTexel) * nearTexel;
            n.Y = MathF.Floor(n.Y / nearTexel) * nearTexel;
            n.Z = anchor.Z;
            var nearProj = ClipSpace.Orthographic(nearHalf, nearHalf, 0.5f, back + half + 10f);
            views.Near = Camera.ViewMatrix(Vector3.Transform(n, rot) - sunDir * back, rot) * nearProj;
            views.NearTexel = nearTexel;
            views.HasNear = true;
            // A point's place in the far view from its place in the near one: the light's axes are the same.
            views.FarFromNear = new Vector4(nearHalf / half, nearHalf / half, (n.X - anchor.X) / half, (n.Y - anchor.Y) / half);
        }
        else
        {
            views.Near = views.Far;
            views.NearTexel = texelWorld;
            views.FarFromNear = new Vector4(1f, 1f, 0f, 0f);
        }
        return views;
    }

    /// <summary>Draws what changed of the maps for this frame's sun views.</summary>
    void DrawShadowMaps(in SunViews views)
    {
        ShadowTriangles = 0;
        var far = views.Far;
        if (!still.StillHolds(far))
        {
            Recorder?.Add(new RecordedDraw { Kind = RecordedKind.StillMap, Model = Gl(far) });
            DrawLayer(still, far, null);
            StillShadowDraws++;
            moving.Invalidate(); // it holds a copy of the old one
            movingBase = false;
        }
        if (moving.StillHolds(far)) ShadowMapsKept++;
        else
        {
            Recorder?.Add(new RecordedDraw { Kind = RecordedKind.MovingMap, Model = Gl(far) });
            DrawLayer(moving, far, still);
        }
        if (views.HasNear && !near.StillHolds(views.Near))
        {
            Recorder?.Add(new RecordedDraw { Kind = RecordedKind.NearMap, Model = Gl(views.Near) });
            DrawLayer(near, views.Near, null);
            NearShadowDraws++;
        }
    }

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;

    // raylib's own blit (the buffers to copy, nearest texels): the binding that comes with Raylib-cs
    // declares it without its arguments. raylib hands the corners straight to glBlitFramebuffer, so
    // what it names width and height are the far corner's coordinates.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Drops the casters whose shadow cannot fall on anything the camera sees: a shadow runs from the
    /// caster along the sun's direction and ends on a receiver, never below the lowest receiver in
    /// view, so the caster's box swept that far must reach into the camera's view. Gives the new count.
    /// </summary>
    internal static int KeepCastersSeen(MeshRenderer[] casters, int count, in Frustum view, Vector3 sunDir, float lowestReceiver)
    {
        if (float.IsPositiveInfinity(lowestReceiver)) return 0; // nothing in view takes shadows
        if (sunDir.Y > -0.05f) return count; // a sun on the horizon or below: shadows run on and on
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var r = casters[i];
            var b = r.WorldBounds;
            float top = b.Center.Y + b.Extents.Y;
            float reach = MathF.Max(0f, top - lowestReceiver) / -sunDir.Y;
            if (view.IntersectsSwept(b, sunDir, reach)) casters[kept++] = r;
        }
        for (int i = kept; i < count; i++) casters[i] = null!;
        return kept;
    }

    /// <summary>The texels of the map a box can darken (its corners seen by the sun), with a margin of two texels; empty when off the map.</summary>
    (int X, int Y, int W, int H) TexelsCovered(in Bounds b, in Matrix4x4 lightViewProj)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), lightViewProj);
            float x = (c.X / c.W * 0.5f + 0.5f) * shadowSize, y = (c.Y / c.W * 0.5f + 0.5f) * shadowSize;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        int x0 = Math.Clamp((int)MathF.Floor(minX) - 2, 0, shadowSize), y0 = Math.Clamp((int)MathF.Floor(minY) - 2, 0, shadowSize);
        int x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 2, 0, shadowSize), y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 2, 0, shadowSize);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Clears one square of a map: its own, not the rest of the framebuffer it shares.</summary>
    internal static void ClearSquare(int offsetX, int size)
    {
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(offsetX, 0, size, size);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.DisableScissorTest();
    }

    /// <summary>Draws a layer's casters into its map, over a copy of <paramref name="under"/> or over nothing.</summary>
    void DrawLayer(ShadowLayer layer, in Matrix4x4 lightViewProj, ShadowLayer? under)
    {
        layer.Remember(lightViewProj);
        Rl.Rlgl.EnableFramebuffer(layer.Fbo);
        Rl.Rlgl.Viewport(layer.OffsetX, 0, layer.Size, layer.Size);
        if (under is null) ClearSquare(layer.OffsetX, layer.Size);
        else
        {
            nextPatches.Clear();
            for (int i = 0; i < layer.Count; i++) nextPatches.Add(TexelsCovered(layer.Casters[i].WorldBounds, lightViewProj));
            Rl.Rlgl.BindFramebuffer(GlReadFramebuffer, under.Fbo);
            Rl.Rlgl.BindFramebuffer(GlDrawFramebuffer, layer.Fbo);
            if (movingBase && movingBaseView == lightViewProj)
            {
                // Only where casters were drawn last time differs from the still map.
                for (int i = 0; i < drawnPatches.Count; i++)
                {
                    var (x, y, w, h) = drawnPatches[i];
                    Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Patch, Diffuse = new Vector4(x, y, w, h) });
                    BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, GlDepthBufferBit);
                    ShadowTexelsCopied += (long)w * h;
                }
            }
            else
            {
                Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Patch, Diffuse = new Vector4(0, 0, shadowSize, shadowSize) });
                BlitFramebuffer(0, 0, shadowSize, shadowSize, 0, 0, shadowSize, shadowSize, GlDepthBufferBit);
                ShadowTexelsCopied += (long)shadowSize * shadowSize;
                movingBase = true;
                movingBaseView = lightViewProj;
            }
            drawnPatches.CopyFrom(nextPatches);
            Rl.Rlgl.EnableFramebuffer(layer.Fbo);
        }
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rl.Rlgl.SetMatrixModelView(Gl(lightViewProj));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(CullGlBack); // keep the faces turned away from the sun
        // One program for every caster and nothing else to bind: set it once (as with the lit runs).
        var view = Rl.Rlgl.GetMatrixModelview();
        var projection = Rl.Rlgl.GetMatrixProjection();
        int mvpAt = depth.Locs[(int)Rl.ShaderLocationIndex.MatrixMvp];
        bool enabled = false;
        var casters = layer.Casters;
        for (int i = 0; i < layer.Count; i++)
        {
            var r = casters[i];
            var gpu = GpuMesh.Sync(r.MeshToDraw!);
            if (gpu is null) continue;
            ShadowTriangles += gpu.Handle.TriangleCount;
            bool twoSided = r.Material!.DoubleSided;
            if (twoSided) Rl.Rlgl.DisableBackfaceCulling();
            var model = Gl(r.Transform.LocalToWorldMatrix);
            Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Caster, Vao = gpu.Handle.VaoId, Triangles = gpu.Handle.TriangleCount, TwoSided = twoSided, Model = model, Handle = gpu.Handle });
            if (gpu.Handle.VaoId == 0)
            {
                if (enabled) { Rl.Rlgl.DisableVertexArray(); Rl.Rlgl.DisableShader(); enabled = false; }
                Rl.Raylib.DrawMesh(gpu.Handle, depthMat, model);
            }
            else
            {
                if (!enabled) { Rl.Rlgl.EnableShader(depth.Id); enabled = true; }
                Rl.Rlgl.SetUniformMatrix(mvpAt, Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, view), projection));
                Rl.Rlgl.EnableVertexArray(gpu.Handle.VaoId);
                Rl.Rlgl.DrawVertexArrayElements(0, gpu.Handle.TriangleCount * 3, null);
            }
            if (twoSided) Rl.Rlgl.EnableBackfaceCulling();
        }
        if (enabled) { Rl.Rlgl.DisableVertexArray(); Rl.Rlgl.DisableShader(); }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableFramebuffer();
    }
}

/// <summary>
/// A few rectangles of shadow map texels, merged as they are added so that copying them back stays a
/// handful of copies however many casters moved: a new one joins the rectangle it grows least.
/// </summary>
internal sealed class ShadowPatches
{
    public const int Most = 6;
    readonly (int X, int Y, int W, int H)[] rects = new (int, int, int, int)[Most];

    public int Count { get; private set; }

    public (int X, int Y, int W, int H) this[int i] => rects[i];

    public void Clear() => Count = 0;

    public void CopyFrom(ShadowPatches other)
    {
        Array.Copy(other.rects, rects, other.Count);
        Count = other.Count;
    }

    public void Add((int X, int Y, int W, int H) r)
    {
        if (r.W <= 0 || r.H <= 0) return;
        for (int i = 0; i < Count; i++)
            if (Overlaps(rects[i], r)) { rects[i] = Union(rects[i], r); Settle(i); return; }
        if (Count < Most) { rects[Count++] = r; return; }
        int best = 0;
        long grow = long.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            var u = Union(rects[i], r);
            long g = (long)u.W * u.H - (long)rects[i].W * rects[i].H;
            if (g < grow) { grow = g; best = i; }
        }
        rects[best] = Union(rects[best], r);
        Settle(best);
    }

    /// <summary>A rectangle that grew may now overlap others: fold them in, so no texel is listed twice.</summary>
    void Settle(int i)
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int j = 0; j < Count; j++)
            {
                if (j == i || !Overlaps(rects[i], rects[j])) continue;
                rects[i] = Union(rects[i], rects[j]);
                Count--;
                if (j != Count) rects[j] = rects[Count];
                if (i == Count) i = j; // the last one moved into j's place
                merged = true;
                break;
            }
        }
    }

    static bool Overlaps((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    static (int X, int Y, int W, int H) Union((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.W, b.X + b.W), y1 = Math.Max(a.Y + a.H, b.Y + b.H);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>The sun's far and near views of a frame, their texels in metres, and how a point's place in the near one gives its place in the far one.</summary>
internal struct SunViews
{
    public Matrix4x4 Far, Near;
    public float FarTexel, NearTexel;
    /// <summary>Far x, y = near x, y times (X, Y) plus (Z, W), in the views' clip space.</summary>
    public Vector4 FarFromNear;
    public bool HasNear;
}
