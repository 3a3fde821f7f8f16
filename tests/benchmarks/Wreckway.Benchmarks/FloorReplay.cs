/*
 * Buffers the draw records of several game frames in one flat array and draws them again in one
 * go, timing each frame. Add appends records and notes where each frame begins; ReplayRecorded,
 * called while a game frame is still open, closes that frame, passes each recorded range to
 * DrawFrame, stores the time in Times and empties the buffer. DrawFrame reads its range as a
 * stream of commands: some records set matrices, targets or blending, and others draw with
 * whatever state is then current, so their order matters. The caller detaches the recorder before
 * a replay and attaches it again afterwards, and reads the results once the run is over.
 */
using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine;
using Rl = Raylib_cs;

/// <summary>
/// --floor: what the same frames cost drawn through raw raylib and GL calls. While the game's frames
/// are measured, the renderer hands over every draw it makes (the meshes with their vertex arrays,
/// programs, colours, surfaces and matrices, the casters of both shadow maps, the sky, glass and
/// effects); every block of frames is then drawn again here, in the same order, with the same
/// programs, lights and shadow maps, and nothing else: no scene graph, culling, sorting, interface,
/// physics or game code. The frames are drawn and presented as the game's are, so the ratio of the
/// two is what our own code adds. The still scenery's map is kept and the moving one drawn over a
/// copy of it exactly when the game did, and the same patches of it copied back, and the near view drawn
/// afresh when the game drew it, so both pay the same shadow work.
/// </summary>
internal sealed unsafe class FloorReplay : IWorldDrawRecorder
{
    /// <summary>
    /// Allocated up front so that recording does not normally allocate inside the measured frames.
    /// Entries from `count` onwards hold nothing of use, and the array keeps its grown size between
    /// blocks.
    /// </summary>
    RecordedDraw[] draws = new RecordedDraw[120_000];
    int count;
    /// <summary>
    /// Index in `draws` of each frame's Frame record. A frame has no stored end: it runs to the
    /// next start, or to `count` for the last one.
    /// </summary>
    readonly List<int> frameStarts = new(64);
    /// <summary>
    /// Uniform locations by program, filled by Locations, so the lookup by name is paid once per
    /// program and not once per draw.
    /// </summary>
    readonly Dictionary<LitProgram, (int Emission, int Surface, int LightVP, int ViewPos, int ShadowFar)> locations = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Whole floor frames (drawing and presenting), milliseconds.</summary>
    public readonly List<double> Times = new(1024);

    /// <summary>Bytes the recording itself took when its buffer had to grow (left out of the game's count).</summary>
    public long GrowthBytes;

    /// <summary>Saves the last floor frame drawn here as a PNG (to compare with the game's own picture).</summary>
    public string? ShotPath;

    /// <summary>
    /// Appends one record, copying it into the buffer. Records must arrive in drawing order, with a
    /// Frame record first, because the replay takes frame limits and state from that order.
    /// </summary>
    public void Add(in RecordedDraw draw)
    {
        // Noted before the append, so the index is that of the Frame record itself: if 500 records
        // are already held, the new frame starts at 500.
        if (draw.Kind == RecordedKind.Frame) frameStarts.Add(count);
        if (count == draws.Length)
        {
            // The growth is measured as a difference on this thread's allocation counter, and the
            // benchmark subtracts it from the game's bytes. Going from 120,000 to 240,000 entries
            // would otherwise count as one huge allocating frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Array.Resize(ref draws, draws.Length * 2);
            GrowthBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        draws[count++] = draw;
    }

    /// <summary>
    /// Counts frames begun, so it already includes one whose records are still arriving.
    /// </summary>
    public int FramesRecorded => frameStarts.Count;

    /// <summary>
    /// Called from inside a game frame's drawing (after the game drew it, before raylib presents it):
    /// presents that frame, draws and presents every recorded frame again, then opens a fresh frame for
    /// the game's host to close.
    /// </summary>
    public void ReplayRecorded()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.EndDrawing();
        // Without a renderer nothing is drawn or timed, but the records are still dropped and a
        // fresh frame is still opened below.
        var wr = WorldRenderer.Instance;
        if (wr is not null)
        {
            for (int f = 0; f < frameStarts.Count; f++)
            {
                // The end is exclusive: with starts 0 and 500 and a count of 900, the frames are 0
                // to 499 and 500 to 899.
                int end = f + 1 < frameStarts.Count ? frameStarts[f + 1] : count;
                double start = clock.Elapsed.TotalMilliseconds;
                Rl.Raylib.BeginDrawing();
                DrawFrame(wr, frameStarts[f], end);
                Rl.Rlgl.DrawRenderBatchActive();
                // Taken after the batch is flushed and before EndDrawing swaps the buffers, while
                // the finished picture can still be read back.
                if (ShotPath is not null && f == frameStarts.Count - 1)
                {
                    var image = Rl.Raylib.LoadImageFromScreen();
                    Rl.Raylib.ExportImage(image, ShotPath);
                    Rl.Raylib.UnloadImage(image);
                }
                Rl.Raylib.EndDrawing();
                Times.Add(clock.Elapsed.TotalMilliseconds - start);
            }
        }
        // Clearing the used entries releases the programs they refer to, which the long-lived
        // array would otherwise keep reachable.
        for (int i = 0; i < count; i++) draws[i] = default;
        count = 0;
        frameStarts.Clear();
        // The host will call EndDrawing for the frame closed above, so it needs an open one. That
        // frame is empty, which is why the benchmark leaves the next callback out of its times.
        Rl.Raylib.BeginDrawing();
    }

    /// <summary>
    /// Location of the particle shader's "lightTint", looked up at first use. int.MinValue means
    /// not looked up yet; -1 could not, since raylib returns it for a uniform that does not exist.
    /// </summary>
    int tintAt = int.MinValue;

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    (int Emission, int Surface, int LightVP, int ViewPos, int ShadowFar) Locations(LitProgram p)
    {
        // A uniform the program lacks is cached as -1 like any other result, so it is not searched
        // for again.
        if (!locations.TryGetValue(p, out var l))
        {
            l = (Rl.Raylib.GetShaderLocation(p.Shader, "emission"), Rl.Raylib.GetShaderLocation(p.Shader, "surface"),
                Rl.Raylib.GetShaderLocation(p.Shader, "lightVP"), Rl.Raylib.GetShaderLocation(p.Shader, "viewPos"),
                Rl.Raylib.GetShaderLocation(p.Shader, "shadowFar"));
            locations[p] = l;
        }
        return l;
    }

    /// <summary>
    /// Replays the records from `from` up to but not including `to`. The locals below mirror the GL
    /// state, so that programs, textures and uniforms are set again when they change; code that
    /// alters this state behind their back must also reset them.
    /// </summary>
    void DrawFrame(WorldRenderer wr, int from, int to)
    {
        // Put back at the end, because the Solid case replaces both matrices and raylib's own
        // drawing depends on them.
        var savedProj = Rl.Rlgl.GetMatrixProjection();
        var savedView = Rl.Rlgl.GetMatrixModelview();
        // `light` is the view of the shadow map being filled and changes with each map; `litLight`
        // is the one the lit programs sample with, set by SunViews.
        Matrix4x4 view = Matrix4x4.Identity, proj = Matrix4x4.Identity, light = Matrix4x4.Identity, litLight = Matrix4x4.Identity;
        Vector4 farFromNear = new(1f, 1f, 0f, 0f);
        Vector3 camPos = default;
        bool inCasters = false, depthOn = false, solidBegun = false;
        LitProgram? bound = null;
        uint boundAlbedo = 0;
        // NaN differs from every value, itself included, so the first comparison after a program
        // is bound forces an upload.
        Vector4 lastEmission = new(float.NaN), lastSurface = new(float.NaN);
        // One number serves twice: as the texture unit of the shadow map and as its index in the
        // material's maps.
        int shadowUnit = (int)Rl.MaterialMapIndex.Metalness;
        var depth = wr.DepthMaterial.Shader;
        int depthMvp = depth.Locs[(int)Rl.ShaderLocationIndex.MatrixMvp];

        // Leaves the shadow map and returns to the default framebuffer. It does nothing when no
        // map is open, so it can be called at any boundary.
        void EndCasters()
        {
            if (!inCasters) return;
            if (depthOn) { Rl.Rlgl.DisableVertexArray(); Rl.Rlgl.DisableShader(); depthOn = false; }
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableFramebuffer();
            inCasters = false;
        }

        // Unbinds what the lit draws left bound before raylib draws by its own means. Clearing
        // `bound` makes the next Lit record set its program, textures and uniforms afresh.
        void EndLit()
        {
            if (bound is null) return;
            Rl.Rlgl.DisableVertexArray();
            Rl.Rlgl.ActiveTextureSlot(shadowUnit);
            Rl.Rlgl.DisableTexture();
            Rl.Rlgl.ActiveTextureSlot(0);
            Rl.Rlgl.DisableTexture();
            Rl.Rlgl.DisableShader();
            bound = null;
        }

        // Directs the following casters into one layer's square. With `under` given the square is
        // not cleared: its old depth stays, and the Patch records that follow overwrite parts of
        // it from the still map.
        void BeginMap(ShadowLayer layer, ShadowLayer? under)
        {
            EndCasters();
            Rl.Rlgl.EnableFramebuffer(layer.Fbo);
            Rl.Rlgl.Viewport(layer.OffsetX, 0, layer.Size, layer.Size);
            if (under is null) WorldRenderer.ClearSquare(layer.OffsetX, layer.Size);
            Rl.Rlgl.EnableDepthTest();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.SetCullFace(1);
            inCasters = true;
        }

        for (int i = from; i < to; i++)
        {
            // A reference, so the large record is not copied for every draw.
            ref readonly var d = ref draws[i];
            switch (d.Kind)
            {
                case RecordedKind.Frame:
                    view = d.Model; proj = d.Extra; camPos = new Vector3(d.Surface.X, d.Surface.Y, d.Surface.Z);
                    break;
                case RecordedKind.StillMap:
                    light = d.Model;
                    BeginMap(wr.StillLayer, null);
                    break;
                case RecordedKind.MovingMap:
                    light = d.Model;
                    BeginMap(wr.MovingLayer, wr.StillLayer);
                    break;
                case RecordedKind.NearMap:
                    light = d.Model;
                    BeginMap(wr.NearLayer, null);
                    break;
                // Must come before Solid, which uploads both values to the programs.
                case RecordedKind.SunViews:
                    litLight = d.Model;
                    farFromNear = d.Diffuse;
                    break;
                case RecordedKind.Patch:
                {
                    // The rectangle travels as x, y, width and height: (512, 0, 256, 128) copies
                    // the area from corner (512, 0) to corner (768, 128), at the same place in
                    // both maps.
                    int x = (int)d.Diffuse.X, y = (int)d.Diffuse.Y, w = (int)d.Diffuse.Z, h = (int)d.Diffuse.W;
                    Rl.Rlgl.BindFramebuffer(GlReadFramebuffer, wr.StillLayer.Fbo);
                    Rl.Rlgl.BindFramebuffer(GlDrawFramebuffer, wr.MovingLayer.Fbo);
                    BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, GlDepthBufferBit); // corners, not sizes
                    // The two binds above split reading from drawing; this binds the moving map
                    // for both again, so later casters land in it.
                    Rl.Rlgl.EnableFramebuffer(wr.MovingLayer.Fbo);
                    break;
                }
                case RecordedKind.Caster:
                    // The depth program stays bound over a run of casters, and EndCasters releases
                    // it.
                    if (!depthOn) { Rl.Rlgl.EnableShader(depth.Id); depthOn = true; }
                    if (d.TwoSided) Rl.Rlgl.DisableBackfaceCulling();
                    Rl.Rlgl.SetUniformMatrix(depthMvp, Rl.Raymath.MatrixMultiply(d.Model, light));
                    Rl.Rlgl.EnableVertexArray(d.Vao);
                    // Three indices a triangle, so 12 triangles draw 36; the null pointer means
                    // the indices come from the buffer attached to the vertex array.
                    Rl.Rlgl.DrawVertexArrayElements(0, d.Triangles * 3, null);
                    if (d.TwoSided) Rl.Rlgl.EnableBackfaceCulling();
                    break;
                case RecordedKind.Solid:
                    // The map must be left first, or the clear below would hit the shadow
                    // framebuffer instead of the screen.
                    EndCasters();
                    solidBegun = true;
                    Rl.Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
                    var bg = RenderSettings.SkyHorizonColor.ToBytes();
                    Rl.Rlgl.ClearColor(bg.r, bg.g, bg.b, 255);
                    Rl.Rlgl.ClearScreenBuffers();
                    // Sky and Particles go through raylib's DrawMesh, which takes its view and
                    // projection from here; the Lit case uploads its own.
                    Rl.Rlgl.SetMatrixProjection(proj);
                    Rl.Rlgl.SetMatrixModelView(view);
                    // Uniform values stay with their program, so setting them once a frame is
                    // enough for all the lit draws that follow.
                    foreach (var p in wr.Programs)
                    {
                        var l = Locations(p);
                        Rl.Raylib.SetShaderValueMatrix(p.Shader, l.LightVP, litLight);
                        Rl.Raylib.SetShaderValue(p.Shader, l.ShadowFar, farFromNear, Rl.ShaderUniformDataType.Vec4);
                        Rl.Raylib.SetShaderValue(p.Shader, l.ViewPos, camPos, Rl.ShaderUniformDataType.Vec3);
                    }
                    Rl.Rlgl.EnableDepthTest();
                    Rl.Rlgl.EnableBackfaceCulling();
                    // 0 culls front faces and 1 back faces, so this pass culls the opposite side
                    // from the shadow maps; the end of the frame returns to 1.
                    Rl.Rlgl.SetCullFace(0);
                    Rl.Rlgl.DisableColorBlend();
                    break;
                case RecordedKind.Lit:
                {
                    var program = d.Program!;
                    var locs = program.Shader.Locs;
                    if (!ReferenceEquals(bound, program))
                    {
                        Rl.Rlgl.EnableShader(program.Shader.Id);
                        if (locs[(int)Rl.ShaderLocationIndex.MatrixView] != -1) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixView], view);
                        if (locs[(int)Rl.ShaderLocationIndex.MatrixProjection] != -1) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixProjection], proj);
                        int albedoUnit = 0;
                        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapAlbedo], &albedoUnit, (int)Rl.ShaderUniformDataType.Int, 1);
                        int unit = shadowUnit;
                        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapMetalness], &unit, (int)Rl.ShaderUniformDataType.Int, 1);
                        Rl.Rlgl.ActiveTextureSlot(shadowUnit);
                        Rl.Rlgl.EnableTexture(program.Material.Maps[shadowUnit].Texture.Id);
                        boundAlbedo = 0;
                        lastEmission = lastSurface = new Vector4(float.NaN);
                        bound = program;
                    }
                    if (d.Albedo != boundAlbedo)
                    {
                        Rl.Rlgl.ActiveTextureSlot(0);
                        Rl.Rlgl.EnableTexture(d.Albedo);
                        boundAlbedo = d.Albedo;
                    }
                    var diffuse = d.Diffuse;
                    Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &diffuse, (int)Rl.ShaderUniformDataType.Vec4, 1);
                    var l = Locations(program);
                    if (d.Emission != lastEmission) { var e = d.Emission; Rl.Rlgl.SetUniform(l.Emission, &e, (int)Rl.ShaderUniformDataType.Vec4, 1); lastEmission = e; }
                    if (d.Surface != lastSurface) { var s = d.Surface; Rl.Rlgl.SetUniform(l.Surface, &s, (int)Rl.ShaderUniformDataType.Vec4, 1); lastSurface = s; }
                    int modelAt = locs[(int)Rl.ShaderLocationIndex.MatrixModel], normalAt = locs[(int)Rl.ShaderLocationIndex.MatrixNormal];
                    if (modelAt != -1) Rl.Rlgl.SetUniformMatrix(modelAt, d.Model);
                    // The inverse transpose keeps normals perpendicular to surfaces under uneven
                    // scaling: a scale of 2 along x becomes 0.5 for normals.
                    if (normalAt != -1) Rl.Rlgl.SetUniformMatrix(normalAt, Rl.Raymath.MatrixTranspose(Rl.Raymath.MatrixInvert(d.Model)));
                    Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(d.Model, view), proj));
                    if (d.TwoSided) Rl.Rlgl.DisableBackfaceCulling();
                    Rl.Rlgl.EnableVertexArray(d.Vao);
                    Rl.Rlgl.DrawVertexArrayElements(0, d.Triangles * 3, null);
                    if (d.TwoSided) Rl.Rlgl.EnableBackfaceCulling();
                    break;
                }
                case RecordedKind.Sky:
                    EndLit();
                    Rl.Rlgl.DrawRenderBatchActive();
                    Rl.Rlgl.EnableDepthTest();
                    // The sky is depth tested but writes no depth, so it leaves the depth of the
                    // scene as it was.
                    Rl.Rlgl.DisableDepthMask();
                    Rl.Rlgl.DisableBackfaceCulling();
                    Rl.Raylib.DrawMesh(d.Handle, wr.SkyMaterial, d.Model);
                    Rl.Rlgl.EnableDepthMask();
                    Rl.Rlgl.EnableBackfaceCulling();
                    break;
                // Draws nothing itself: it turns blending on and depth writes off for the Lit
                // records that follow.
                case RecordedKind.Glass:
                    EndLit();
                    Rl.Rlgl.DrawRenderBatchActive();
                    Rl.Rlgl.EnableColorBlend();
                    Rl.Rlgl.DisableDepthMask();
                    break;
                case RecordedKind.Blend:
                    EndLit();
                    // For this kind, Triangles carries the number of a blend mode, not a count.
                    Rl.Rlgl.SetBlendMode((Rl.BlendMode)d.Triangles);
                    break;
                case RecordedKind.Particles:
                    EndLit();
                    Rl.Rlgl.EnableColorBlend();
                    Rl.Rlgl.DisableDepthMask();
                    Rl.Rlgl.DisableBackfaceCulling();
                    if (tintAt == int.MinValue) tintAt = Rl.Raylib.GetShaderLocation(wr.ParticleMaterial.Shader, "lightTint");
                    Rl.Raylib.SetShaderValue(wr.ParticleMaterial.Shader, tintAt, new Vector3(d.Diffuse.X, d.Diffuse.Y, d.Diffuse.Z), Rl.ShaderUniformDataType.Vec3);
                    // Here Triangles is a flag: 1 means additive, anything else alpha. The
                    // identity matrix below means the vertices are already in world space.
                    Rl.Rlgl.SetBlendMode(d.Triangles == 1 ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                    Rl.Raylib.DrawMesh(d.Handle, wr.ParticleMaterial, Matrix4x4.Identity);
                    Rl.Rlgl.EnableBackfaceCulling();
                    break;
            }
        }
        EndCasters();
        EndLit();
        // Solid does the clearing, so a frame without one is cleared to black here, not left with
        // old contents.
        if (!solidBegun) Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        // Queued draws go out before the state changes; then blending, depth and culling return to
        // what raylib's 2D drawing expects.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.SetCullFace(1);
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.SetMatrixProjection(savedProj);
        Rl.Rlgl.SetMatrixModelView(savedView);
    }
}
