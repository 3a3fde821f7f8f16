using System.Numerics;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// Draws the 3D world through the main camera with raylib and our GLSL 330 programs: the sun's
/// shadow map, the solid meshes front to back, the sky where they left it showing, then glass and
/// effects back to front. <see cref="RenderQuality"/> picks the shadow map and filter and the size
/// of the picture (drawn into a smaller target and scaled up to the window below full size).
///
/// Handedness: the game's world is left-handed (+X right, +Y up, +Z forward) and meshes wind
/// their front faces clockwise. OpenGL's clip space is reached through the projection matrices
/// of <see cref="ClipSpace"/>, which mirror Z; the picture on screen is not mirrored, so our
/// front faces reach OpenGL clockwise, which OpenGL calls back faces. The renderer therefore
/// culls OpenGL's front faces in the main pass (and its back faces in the shadow pass, which
/// keeps only the faces turned away from the sun), and the fragment shader turns the normal of
/// a face OpenGL calls front-facing. This is the only place that knows about the mirror.
/// </summary>
internal sealed unsafe partial class WorldRenderer
{
    const int CullGlFront = 0, CullGlBack = 1;

    static WorldRenderer? instance;
    static Engine? attachedTo;

    Rl.Shader depth, sky, particle;
    Rl.Material depthMat, skyMat, particleMat;
    // The lit program comes in builds: grass bends its blades in the vertex program, which every other
    // mesh would pay for per vertex (on a software renderer a third of the main pass), and only textured
    // materials sample a texture. The textured builds are made the first time one is drawn.
    readonly LitProgram plain, grassy;
    LitProgram? textured, grassTextured;
    readonly List<LitProgram> programs = new(4);
    Rl.Texture2D white;
    readonly SceneTarget target = new();
    readonly Mesh skyMesh = Primitives.Box(Vector3.One * 2f);

    // Uniform locations.
    int sTop, sHorizon, sGround, sSunDir, sSunColor, sSunSize, sHaze;
    int pLightTint, pViewPos, pFogColor, pFogParams;

    // Per-frame lists, grown as needed and reused.
    MeshRenderer[] opaque = new MeshRenderer[256], transparent = new MeshRenderer[64];
    float[] opaqueKeys = new float[256], transparentKeys = new float[64];
    int opaqueCount, transparentCount;
    ParticleSystem[] effects = new ParticleSystem[32];
    float[] effectKeys = new float[32];
    int effectCount;

    /// <summary>Statistics of the last frame.</summary>
    public static int DrawnMeshes { get; private set; }
    /// <summary>Triangles of the meshes drawn in view, and of the shadow casters drawn into the maps, last frame.</summary>
    public static int DrawnTriangles { get; private set; }
    public static int ShadowTriangles { get; internal set; }
    public static int CulledMeshes { get; private set; }
    /// <summary>Draw shadows at all (benchmarks compare with and without); <see cref="RenderQuality.Shadows"/> is the player's choice.</summary>
    public static bool ShadowsEnabled { get; set; } = true;

    /// <summary>
    /// Called as a frame's drawing begins (0) and after each of its passes (1 the shadow maps, 2 the
    /// solid meshes, 3 sky, glass and effects): a benchmark that waits for the GL there learns what
    /// each costs.
    /// </summary>
    internal static Action<int>? PassDone;

    /// <summary>Draw the world at all (a benchmark swaps in its own drawing).</summary>
    internal static bool Enabled { get; set; } = true;

    /// <summary>The running renderer, for benchmarks that draw the same things by hand.</summary>
    internal static WorldRenderer? Instance => instance;
    internal Rl.Material LitMaterial => plain.Material;
    internal Rl.Material DepthMaterial => depthMat;
    internal Rl.Material SkyMaterial => skyMat;
    internal Mesh SkyMesh => skyMesh;
    /// <summary>Sets the base colour the lit material draws with next (benchmarks).</summary>
    internal void SetLitColor(Rl.Color c) => plain.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = c;

    /// <summary>The sun's views of the last frame drawn.</summary>
    internal SunViews LastSunViews { get; private set; }

    /// <summary>Hooks the renderer into an engine's World stage; needs the window.</summary>
    public static void Attach(Engine engine)
    {
        if (!Platform.HasWindow) throw new InvalidOperationException("the renderer needs a window");
        if (attachedTo == engine) return;
        attachedTo?.RemoveRenderer(RenderStage.World, drawWorld);
        attachedTo?.RemoveRenderer(RenderStage.Prepare, drawPictures);
        if (attachedTo is not null) attachedTo.Scenes.BetweenScenes -= forgetScene;
        attachedTo = engine;
        engine.AddRenderer(RenderStage.World, drawWorld);
        engine.AddRenderer(RenderStage.Prepare, drawPictures);
        engine.Scenes.BetweenScenes += forgetScene;
    }

    // The programs are compiled by the first frame that draws the world or a model picture: a screen
    // the UI covers whole (the loading screen) needs neither, and shows the sooner for it.
    static readonly Action drawWorld = () =>
    {
        if (!Enabled) return;
        if (attachedTo?.FindService<UiSystem>() is { } ui && ui.HidesTheWorld()) return;
        (instance ??= new WorldRenderer()).Draw();
    };

    static readonly Action forgetScene = () => instance?.ForgetScene();

    static readonly Action drawPictures = () =>
    {
        if (ModelPictures.PendingCount > 0) (instance ??= new WorldRenderer()).DrawPictures();
    };

    /// <summary>Frees every GPU resource (the window is closing).</summary>
    public static void Shutdown()
    {
        attachedTo?.RemoveRenderer(RenderStage.World, drawWorld);
        attachedTo?.RemoveRenderer(RenderStage.Prepare, drawPictures);
        if (attachedTo is not null) attachedTo.Scenes.BetweenScenes -= forgetScene;
        instance?.Unload();
        instance = null;
        attachedTo = null;
        GpuMesh.ReleaseAll();
        GpuTexture.ReleaseAll();
    }

    WorldRenderer()
    {
        white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        plain = LoadLit(grass: false, withTexture: false);
        grassy = LoadLit(grass: true, withTexture: false);
        depth = Load(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        sky = Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        particle = Load(Shaders.ParticleVertex, Shaders.ParticleFragment, "particle");
        sTop = Loc(sky, "skyTop"); sHorizon = Loc(sky, "skyHorizon"); sGround = Loc(sky, "skyGround"); sSunDir = Loc(sky, "sunDir");
        sSunColor = Loc(sky, "sunColor"); sSunSize = Loc(sky, "sunSize"); sHaze = Loc(sky, "haze");
        pLightTint = Loc(particle, "lightTint"); pViewPos = Loc(particle, "viewPos"); pFogColor = Loc(particle, "fogColor"); pFogParams = Loc(particle, "fogParams");
        depthMat = MakeMaterial(depth, white);
        skyMat = MakeMaterial(sky, white);
        particleMat = MakeMaterial(particle, white);
        // The shadow maps are made by the first frame whose sun casts shadows: the loading screen needs none.
    }

    LitProgram LoadLit(bool grass, bool withTexture)
    {
        var (vs, fs) = Shaders.Lit(grass, withTexture);
        var program = new LitProgram(Load(vs, fs, (grass ? "grass" : "lit") + (withTexture ? ", textured," : "")), white);
        programs.Add(program);
        return program;
    }

    LitProgram ProgramFor(Material mat)
    {
        if (mat.Texture is null) return mat.Grass ? grassy : plain;
        if (mat.Grass) return grassTextured ??= LoadTextured(grass: true);
        return textured ??= LoadTextured(grass: false);
    }

    LitProgram LoadTextured(bool grass)
    {
        // Made mid-frame: give it this frame's light as the others have it.
        var program = LoadLit(grass, withTexture: true);
        program.CopyFrameFrom(grass ? grassy : plain);
        return program;
    }

    static int Loc(Rl.Shader s, string name) => Rl.Raylib.GetShaderLocation(s, name);

    static Rl.Shader Load(string vs, string fs, string name)
    {
        var s = Rl.Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rl.Rlgl.GetShaderIdDefault()) Log.Info($"Renderer: the {name} shader did not compile; drawing with raylib's default");
        return s;
    }

    static Rl.Material MakeMaterial(Rl.Shader s, Rl.Texture2D white)
    {
        var m = Rl.Raylib.LoadMaterialDefault();
        m.Shader = s;
        m.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = white;
        return m;
    }

    void Unload()
    {
        foreach (var program in programs) Rl.Raylib.UnloadShader(program.Shader);
        Rl.Raylib.UnloadShader(depth);
        Rl.Raylib.UnloadShader(sky);
        Rl.Raylib.UnloadShader(particle);
        UnloadShadowMaps();
        target.Unload();
    }

    static Matrix4x4 Gl(in Matrix4x4 m) => Matrix4x4.Transpose(m); // raylib takes column-vector matrices

    internal static Vector3 Linear(Color c, float k = 1f) => new(MathF.Pow(c.R, 2.2f) * k, MathF.Pow(c.G, 2.2f) * k, MathF.Pow(c.B, 2.2f) * k);

    static Rl.Color Bytes(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    void Draw()
    {
        if (!Enabled) return;
        var cam = Camera.Main;
        int w = Math.Max(1, Platform.ScreenWidth), h = Math.Max(1, Platform.ScreenHeight);
        if (cam is null)
        {
            Rl.Raylib.ClearBackground(Bytes(RenderSettings.SkyHorizonColor));
            return;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        var savedProj = Rl.Rlgl.GetMatrixProjection();
        var savedView = Rl.Rlgl.GetMatrixModelview();

        var camT = cam.Transform;
        var camPos = camT.Position;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var frustum = Frustum.FromMatrix(view * proj);

        var sun = Light.Sun;
        var sunDir = sun is not null && Alive(sun) ? Vec.Normalized(sun.Direction) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var sunColor = sun is not null ? Linear(sun.Color, sun.Intensity) : new Vector3(1f);
        var quality = RenderQuality.Shadows;
        bool shadows = ShadowsEnabled && quality != ShadowQuality.Off && sun is not null && sun.CastShadows;
        if (shadows && shadowSize == 0) CreateShadowMaps(ShadowMapSizeFor(quality));
        shadows &= ShadowMapsReady;
        if (shadows) ApplyShadowQuality(quality);

        PassDone?.Invoke(0);
        Gather(camPos, camT.Forward, frustum, shadows, out var sunViews);
        if (Recorder is { } rec) rec.Add(new RecordedDraw { Kind = RecordedKind.Frame, Model = Gl(view), Extra = Gl(proj), Surface = new Vector4(camPos, shadows ? 1f : 0f) });

        if (shadows) DrawShadowMaps(sunViews);
        else ShadowTriangles = 0;
        PassDone?.Invoke(1);
        LastSunViews = sunViews;

        bool scaled = target.Begin(Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight(), RenderQuality.RenderScale);
        if (!scaled) Rl.Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        var bg = cam.ClearFlags == CameraClear.SolidColor ? cam.BackgroundColor : RenderSettings.SkyHorizonColor;
        Rl.Rlgl.ClearColor(Bytes(bg).R, Bytes(bg).G, Bytes(bg).B, 255);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.SetMatrixProjection(Gl(proj));
        Rl.Rlgl.SetMatrixModelView(Gl(view));

        SetFrameUniforms(camPos, sunDir, sunColor, sunViews, shadows, sun, ShadowTapsFor(quality));
        if (Recorder is { } cascades) cascades.Add(new RecordedDraw { Kind = RecordedKind.SunViews, Model = Gl(sunViews.Near), Diffuse = sunViews.FarFromNear });
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(CullGlFront);
        // Solid meshes and the sky replace what is behind them: with blending left on, a software GL
        // reads back and mixes every pixel it writes.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        if (Recorder is not null) Record(RecordedKind.Solid);
        for (int i = 0; i < opaqueCount; i++) DrawRenderer(opaque[i]);
        EndLit();
        if (PassDone is { } done) { Rl.Rlgl.DrawRenderBatchActive(); done(2); }
        if (cam.ClearFlags == CameraClear.Sky) DrawSky(camPos, cam.FarClipPlane, sunDir, sunColor);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        DrawTransparent();
        DrawEffects(camPos, camT.Right, camT.Up, sunColor);
        if (PassDone is { } finished) { Rl.Rlgl.DrawRenderBatchActive(); finished(3); }
        Rl.Rlgl.SetCullFace(CullGlBack);
        Rl.Rlgl.DisableDepthTest();
        if (scaled) target.EndAndPresent();
        Rl.Rlgl.SetMatrixProjection(savedProj);
        Rl.Rlgl.SetMatrixModelView(savedView);
        GpuMesh.SweepUnused();
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>
    /// The scene is left: the lists of what was drawn let go of its renderers and effects, so the
    /// collection at the switch finds them unheld and their GPU copies are freed with them.
    /// </summary>
    void ForgetScene()
    {
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(effects, 0, effectCount);
        opaqueCount = transparentCount = effectCount = 0;
        moving.Forget();
        still.Forget();
        near.Forget();
    }

    void Gather(Vector3 camPos, Vector3 camForward, in Frustum frustum, bool shadows, out SunViews views)
    {
        // Last frame's lists let go of their renderers: one left in a slot no later frame reaches
        // would keep its object tree, and a scene already left, from the collector.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        opaqueCount = transparentCount = 0;
        moving.ClearCasters();
        still.ClearCasters();
        near.ClearCasters();
        int culled = 0;
        views = new SunViews { Far = Matrix4x4.Identity, Near = Matrix4x4.Identity, FarTexel = 0.05f, NearTexel = 0.05f, FarFromNear = new Vector4(1f, 1f, 0f, 0f) };
        Frustum lightFrustum = default, nearFrustum = default;
        bool hasNear = false;
        if (shadows)
        {
            views = SunView(camPos, camForward, Vec.Normalized(Light.Sun!.Direction));
            lightFrustum = Frustum.FromMatrix(views.Far);
            hasNear = views.HasNear;
            if (hasNear) nearFrustum = Frustum.FromMatrix(views.Near);
        }
        var list = RenderRegistry.Renderers;
        float lowestReceiver = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.MeshToDraw;
            var mat = r.Material;
            if (mesh is null || mat is null || mesh.TriangleCount == 0) continue;
            var b = r.WorldBounds;
            if (shadows && r.CastShadows && !mat.IsTransparent)
            {
                if (lightFrustum.Intersects(b)) (r.Static ? still : moving).Push(r);
                if (hasNear && nearFrustum.Intersects(b)) near.Push(r);
            }
            if (!frustum.Intersects(b)) { culled++; continue; }
            if (r.ReceiveShadows) lowestReceiver = MathF.Min(lowestReceiver, b.Center.Y - b.Extents.Y);
            float d = Vector3.DistanceSquared(camPos, b.Center);
            if (mat.IsTransparent) Push(ref transparent, ref transparentKeys, ref transparentCount, r, -d);
            else Push(ref opaque, ref opaqueKeys, ref opaqueCount, r, d);
        }
        // The still map serves every view while the sun's view stays pinned, so only moving casters are culled by this one.
        if (shadows) moving.Count = KeepCastersSeen(moving.Casters, moving.Count, frustum, Vec.Normalized(Light.Sun!.Direction), lowestReceiver);
        if (hasNear) near.Count = KeepCastersSeen(near.Casters, near.Count, frustum, Vec.Normalized(Light.Sun!.Direction), lowestReceiver);
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        DrawnMeshes = opaqueCount + transparentCount;
        int triangles = 0;
        for (int i = 0; i < opaqueCount; i++) triangles += opaque[i].MeshToDraw!.TriangleCount;
        for (int i = 0; i < transparentCount; i++) triangles += transparent[i].MeshToDraw!.TriangleCount;
        DrawnTriangles = triangles;
        CulledMeshes = culled;
    }

    static void Push<T>(ref T[] arr, ref float[] keys, ref int count, T r, float key)
    {
        if (count == arr.Length) { Array.Resize(ref arr, arr.Length * 2); Array.Resize(ref keys, arr.Length); }
        keys[count] = key;
        arr[count++] = r;
    }

    void DrawSky(Vector3 camPos, float far, Vector3 sunDir, Vector3 sunColor)
    {
        var gpu = GpuMesh.Sync(skyMesh);
        if (gpu is null) return;
        Rl.Raylib.SetShaderValue(sky, sTop, RenderSettings.SkyTopColor.ToVector3(), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(sky, sHorizon, RenderSettings.SkyHorizonColor.ToVector3(), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(sky, sGround, RenderSettings.SkyGroundColor.ToVector3(), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(sky, sSunDir, sunDir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(sky, sSunColor, Vector3.Min(sunColor, Vector3.One), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(sky, sSunSize, RenderSettings.SunDiscSize, Rl.ShaderUniformDataType.Float);
        // The horizon takes on the fog colour so distant fogged ground meets the sky without a seam.
        var haze = new Vector4(RenderSettings.FogColor.ToVector3(), RenderSettings.Fog ? 1f : 0f);
        Rl.Raylib.SetShaderValue(sky, sHaze, haze, Rl.ShaderUniformDataType.Vec4);
        // The sky sits on the far plane (its vertex program says so) and writes no depth.
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        var model = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(camPos);
        Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Sky, Handle = gpu.Handle, Model = Gl(model) });
        Rl.Raylib.DrawMesh(gpu.Handle, skyMat, Gl(model));
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    void SetFrameUniforms(Vector3 camPos, Vector3 sunDir, Vector3 sunColor, in SunViews views, bool shadows, Light? sun, int taps)
    {
        var fog = new Vector3(RenderSettings.FogDensity, RenderSettings.FogStart, RenderSettings.Fog ? 1f : 0f);
        var shadow = ShadowUniforms(views, shadowSize, shadows, taps);
        foreach (var program in programs) program.SetFrame(camPos, sunDir, sunColor, views, fog, shadow, shadows ? moving.Depth : white);
        shadowStrength = sun?.ShadowStrength ?? 0f;
        Rl.Raylib.SetShaderValue(particle, pViewPos, camPos, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(particle, pFogColor, Linear(RenderSettings.FogColor), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(particle, pFogParams, fog, Rl.ShaderUniformDataType.Vec3);
        var wind = new Vector2(ShaderGlobals.GetGlobalFloat(WindDensityName), (float)(Time.RealTime % 3600.0));
        grassy.SetGrass(GrassOn, ShaderGlobals.GetGlobalVector(GrassPosName), wind);
        grassTextured?.SetGrass(GrassOn, ShaderGlobals.GetGlobalVector(GrassPosName), wind);
    }

    /// <summary>The global shader values the grass reads: the point it bends away from, and the wind.</summary>
    public const string GrassPosName = "_Pos", WindDensityName = "_WindDensity";

    /// <summary>How grass bends: metres at the tip, reach in metres, sway in metres at full wind.</summary>
    static readonly Vector4 GrassOn = new(1f, 0.9f, 5f, 0.12f);

    float shadowStrength;

    /// <summary>Depth bias against acne in the far map, as a share of its depth range (the near map's is smaller by its texels).</summary>
    const float FarDepthBias = 0.0008f;

    /// <summary>
    /// What the lit program's shadow lookup is given besides the views: depth bias near and far, on,
    /// taps; the near map's edge margin (its filter and a texel), the blend band, and the filter radii
    /// of both as shares of their maps; the normal offsets in metres; where the two sit in the map
    /// (the far one's width, the near one's width, left edge and height, as shares of the map).
    /// </summary>
    internal static (Vector4 Params, Vector4 Cascade, Vector2 NormalBias, Vector4 Atlas) ShadowUniforms(in SunViews views, int size, bool shadows, int taps)
    {
        size = Math.Max(size, 256); // the maps are made by the first frame with shadows: none yet before it
        int nearSize = NearSizeFor(size);
        float nearRadius = RenderSettings.NearShadowSoftness / nearSize, farRadius = RenderSettings.ShadowSoftness / size;
        float nearBias = FarDepthBias * 0.5f;
        var cascade = views.HasNear
            ? new Vector4(nearRadius + 1f / nearSize, NearBlend, nearRadius, farRadius)
            : new Vector4(2f, NearBlend, farRadius, farRadius); // never inside the near map's margin
        // The far view fills the map's height on the left, the near one a square of its own to the right.
        float width = size + nearSize;
        var atlas = new Vector4(size / width, nearSize / width, size / width, nearSize / (float)size);
        return (new Vector4(nearBias, FarDepthBias, shadows ? 1f : 0f, taps), cascade, new Vector2(views.NearTexel * (RenderSettings.NearShadowSoftness + 1f), views.FarTexel * 1.5f), atlas);
    }

    // The lit program, textures and camera of the run of lit meshes being drawn (see DrawRenderer).
    LitProgram? bound;
    uint boundAlbedo;
    Matrix4x4 boundView, boundProjection;

    /// <summary>
    /// Draws one lit mesh. Runs of them share the program, the shadow map's binding and the camera:
    /// raylib's DrawMesh would switch the program, textures and vertex array off and on around every
    /// mesh, which a software GL validates afresh each time. The matrices are raylib's own, worked out
    /// as DrawMesh does. <see cref="EndLit"/> ends a run before anything else is drawn.
    /// </summary>
    void DrawRenderer(MeshRenderer r)
    {
        var gpu = GpuMesh.Sync(r.MeshToDraw!);
        if (gpu is null) return;
        var mat = r.Material!;
        var program = ProgramFor(mat);
        var colour = Bytes(mat.BaseColor);
        var texture = mat.Texture is { } tex ? GpuTexture.Sync(tex, white) : white;
        if (gpu.Handle.VaoId == 0)
        {
            // No vertex array to bind: the long way round.
            EndLit();
            ref var albedo = ref program.Material.Maps[(int)Rl.MaterialMapIndex.Albedo];
            albedo.Color = colour;
            albedo.Texture = texture;
            program.SetSurface(new Vector4(Linear(mat.Emission), 0f), new Vector4(mat.Specular, mat.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f, shadowStrength));
            if (mat.DoubleSided) Rl.Rlgl.DisableBackfaceCulling();
            Rl.Raylib.DrawMesh(gpu.Handle, program.Material, Gl(r.Transform.LocalToWorldMatrix));
            if (mat.DoubleSided) Rl.Rlgl.EnableBackfaceCulling();
            return;
        }
        Use(program);
        if (texture.Id != boundAlbedo)
        {
            Rl.Rlgl.ActiveTextureSlot(0);
            Rl.Rlgl.EnableTexture(texture.Id);
            boundAlbedo = texture.Id;
        }
        var locs = program.Shader.Locs;
        var diffuse = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &diffuse, (int)Rl.ShaderUniformDataType.Vec4, 1);
        program.SetSurface(new Vector4(Linear(mat.Emission), 0f), new Vector4(mat.Specular, mat.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f, shadowStrength));
        var model = Gl(r.Transform.LocalToWorldMatrix);
        int modelAt = locs[(int)Rl.ShaderLocationIndex.MatrixModel], normalAt = locs[(int)Rl.ShaderLocationIndex.MatrixNormal];
        if (modelAt != -1) Rl.Rlgl.SetUniformMatrix(modelAt, model);
        if (normalAt != -1) Rl.Rlgl.SetUniformMatrix(normalAt, Rl.Raymath.MatrixTranspose(Rl.Raymath.MatrixInvert(model)));
        var mvp = Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, boundView), boundProjection);
        Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], mvp);
        Recorder?.Add(new RecordedDraw
        {
            Kind = RecordedKind.Lit, Program = program, Vao = gpu.Handle.VaoId, Triangles = gpu.Handle.TriangleCount, Albedo = texture.Id,
            Diffuse = diffuse, Emission = new Vector4(Linear(mat.Emission), 0f), Surface = new Vector4(mat.Specular, mat.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f, shadowStrength),
            TwoSided = mat.DoubleSided, Model = model,
        });
        if (mat.DoubleSided) Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.EnableVertexArray(gpu.Handle.VaoId);
        Rl.Rlgl.DrawVertexArrayElements(0, gpu.Handle.TriangleCount * 3, null);
        if (mat.DoubleSided) Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Makes a lit program current with the shadow map bound and the camera of the moment (model transform left as it is: identity).</summary>
    void Use(LitProgram program)
    {
        if (ReferenceEquals(bound, program)) return;
        var locs = program.Shader.Locs;
        Rl.Rlgl.EnableShader(program.Shader.Id);
        boundView = Rl.Rlgl.GetMatrixModelview();
        boundProjection = Rl.Rlgl.GetMatrixProjection();
        if (locs[(int)Rl.ShaderLocationIndex.MatrixView] != -1) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixView], boundView);
        if (locs[(int)Rl.ShaderLocationIndex.MatrixProjection] != -1) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixProjection], boundProjection);
        int albedoUnit = 0, shadowUnit = (int)Rl.MaterialMapIndex.Metalness;
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapAlbedo], &albedoUnit, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.SetUniform(locs[(int)Rl.ShaderLocationIndex.MapMetalness], &shadowUnit, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.ActiveTextureSlot(shadowUnit);
        Rl.Rlgl.EnableTexture(program.Material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture.Id);
        boundAlbedo = 0;
        bound = program;
    }

    /// <summary>Ends a run of lit meshes: program, textures and vertex array unbound, as raylib expects to find them.</summary>
    void EndLit()
    {
        if (bound is null) return;
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.ActiveTextureSlot((int)Rl.MaterialMapIndex.Metalness);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableShader();
        bound = null;
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        if (Recorder is not null) Record(RecordedKind.Glass);
        Rl.Rlgl.DisableDepthMask();
        var lastBlend = Rl.BlendMode.Alpha;
        for (int i = 0; i < transparentCount; i++)
        {
            var r = transparent[i];
            var blend = r.Material!.Blend == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha;
            if (i == 0 || blend != lastBlend)
            {
                EndLit(); // raylib draws its pending batch when the blend mode changes
                Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Blend, Triangles = (int)blend });
                Rl.Rlgl.SetBlendMode(blend);
                lastBlend = blend;
            }
            DrawRenderer(r);
        }
        EndLit();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableDepthMask();
    }

    void DrawEffects(Vector3 camPos, Vector3 camRight, Vector3 camUp, Vector3 sunColor)
    {
        Array.Clear(effects, 0, effectCount);
        effectCount = 0;
        var list = RenderRegistry.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.ParticleCount == 0) continue;
            Push(ref effects, ref effectKeys, ref effectCount, p, -Vector3.DistanceSquared(camPos, p.Transform.Position));
        }
        if (effectCount == 0) return;
        Array.Sort(effectKeys, effects, 0, effectCount);
        var ambient = (Linear(RenderSettings.AmbientSkyColor) + Linear(RenderSettings.AmbientGroundColor)) * 0.5f * RenderSettings.AmbientIntensity;
        var litTint = ambient + sunColor * 0.55f;
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < effectCount; i++)
        {
            var p = effects[i];
            var data = p.Gpu ??= ParticleMesh.Rent(p.MaxParticles);
            if (data.Capacity != p.MaxParticles)
            {
                ParticleMesh.Return(data);
                p.Gpu = data = ParticleMesh.Rent(p.MaxParticles);
            }
            int n = p.BuildQuads(camRight, camUp, data.Mesh.Vertices, data.Mesh.Colors, data.Mesh.UV, camPos);
            if (n == 0) continue;
            data.Mesh.MarkDirty();
            var gpu = GpuMesh.Sync(data.Mesh);
            if (gpu is null) continue;
            Rl.Raylib.SetShaderValue(particle, pLightTint, p.Unlit ? new Vector3(1.4f) : litTint, Rl.ShaderUniformDataType.Vec3);
            Rl.Rlgl.SetBlendMode(p.Blend == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            var handle = gpu.Handle;
            handle.TriangleCount = n * 2; // draw only the live particles
            Recorder?.Add(new RecordedDraw { Kind = RecordedKind.Particles, Handle = handle, Triangles = p.Blend == BlendMode.Additive ? 1 : 0, Diffuse = new Vector4(p.Unlit ? new Vector3(1.4f) : litTint, 1f) });
            Rl.Raylib.DrawMesh(handle, particleMat, Matrix4x4.Identity);
        }
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }
}

/// <summary>One build of the lit program: its material, where its uniforms live, and the per-mesh values it was last given.</summary>
internal sealed class LitProgram
{
    public readonly Rl.Shader Shader;
    public Rl.Material Material;
    readonly int lightVP, shadowFar, shadowCascade, shadowAtlas, normalBias, sunDir, sunColor, ambSky, ambGround, viewPos, fogColor, fogParams, emission, surface, shadowParams, grass, grassPos, wind;
    Vector4 lastEmission, lastSurface;

    public LitProgram(Rl.Shader shader, Rl.Texture2D white)
    {
        Shader = shader;
        // DrawMesh binds material map i to texture unit i and tells the shader through locs[MapAlbedo + i].
        unsafe { shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Rl.Raylib.GetShaderLocation(shader, "shadowMap"); }
        lightVP = Loc("lightVP"); shadowFar = Loc("shadowFar"); shadowCascade = Loc("shadowCascade"); shadowAtlas = Loc("shadowAtlas"); normalBias = Loc("normalBias"); sunDir = Loc("sunDir"); sunColor = Loc("sunColor");
        ambSky = Loc("ambSky"); ambGround = Loc("ambGround"); viewPos = Loc("viewPos"); fogColor = Loc("fogColor");
        fogParams = Loc("fogParams"); emission = Loc("emission"); surface = Loc("surface"); shadowParams = Loc("shadowParams");
        grass = Loc("grass"); grassPos = Loc("grassPos"); wind = Loc("wind");
        Material = Rl.Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        unsafe { Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = white; }
    }

    int Loc(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

    static Vector3 Linear(Color c, float k = 1f) => WorldRenderer.Linear(c, k);

    // What the frame was set up with last, for a build made partway through it.
    (Vector3 CamPos, Vector3 Sun, Vector3 SunLight, SunViews Views, Vector3 Fog, (Vector4 Params, Vector4 Cascade, Vector2 NormalBias, Vector4 Atlas) Shadow, Rl.Texture2D ShadowMap) frame;
    (Vector3 Sky, Vector3 Ground)? studio;

    /// <summary>Takes on the light, fog and shadows another build was last given.</summary>
    public void CopyFrameFrom(LitProgram other)
    {
        var f = other.frame;
        SetFrame(f.CamPos, f.Sun, f.SunLight, f.Views, f.Fog, f.Shadow, f.ShadowMap);
        if (other.studio is { } light) SetStudioLight(light.Sky, light.Ground);
    }

    public unsafe void SetFrame(Vector3 camPos, Vector3 sun, Vector3 sunLight, in SunViews views, Vector3 fog, (Vector4 Params, Vector4 Cascade, Vector2 NormalBias, Vector4 Atlas) shadow, Rl.Texture2D shadowMap)
    {
        frame = (camPos, sun, sunLight, views, fog, shadow, shadowMap);
        studio = null;
        float amb = RenderSettings.AmbientIntensity;
        Rl.Raylib.SetShaderValueMatrix(Shader, lightVP, Matrix4x4.Transpose(views.Near));
        Rl.Raylib.SetShaderValue(Shader, shadowFar, views.FarFromNear, Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(Shader, shadowCascade, shadow.Cascade, Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(Shader, normalBias, shadow.NormalBias, Rl.ShaderUniformDataType.Vec2);
        Rl.Raylib.SetShaderValue(Shader, shadowAtlas, shadow.Atlas, Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(Shader, sunDir, sun, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, sunColor, sunLight, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, ambSky, Linear(RenderSettings.AmbientSkyColor, amb), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, ambGround, Linear(RenderSettings.AmbientGroundColor, amb), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, viewPos, camPos, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, fogColor, Linear(RenderSettings.FogColor), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, fogParams, fog, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, shadowParams, shadow.Params, Rl.ShaderUniformDataType.Vec4);
        Material.Maps[(int)Rl.MaterialMapIndex.Metalness].Texture = shadowMap;
        lastEmission = lastSurface = new Vector4(float.NaN);
    }

    /// <summary>Sky and floor light of its own and no fog (pictures of a model).</summary>
    public void SetStudioLight(Vector3 sky, Vector3 ground)
    {
        studio = (sky, ground);
        Rl.Raylib.SetShaderValue(Shader, ambSky, sky, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, ambGround, ground, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(Shader, fogParams, Vector3.Zero, Rl.ShaderUniformDataType.Vec3);
    }

    /// <summary>The grass build's bend (on), the point the blades bend away from, and the wind (density, seconds).</summary>
    public void SetGrass(Vector4 bend, Vector4 at, Vector2 windNow)
    {
        Rl.Raylib.SetShaderValue(Shader, grass, bend, Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(Shader, grassPos, at, Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(Shader, wind, windNow, Rl.ShaderUniformDataType.Vec2);
    }

    /// <summary>A mesh's glow and surface, sent only when they differ from the mesh drawn before.</summary>
    public void SetSurface(Vector4 glow, Vector4 surf)
    {
        if (glow != lastEmission) { Rl.Raylib.SetShaderValue(Shader, emission, glow, Rl.ShaderUniformDataType.Vec4); lastEmission = glow; }
        if (surf != lastSurface) { Rl.Raylib.SetShaderValue(Shader, surface, surf, Rl.ShaderUniformDataType.Vec4); lastSurface = surf; }
    }
}

/// <summary>The quads an effect is drawn with: four corners per particle, in world space.</summary>
internal sealed class ParticleMesh
{
    public readonly Mesh Mesh;
    public readonly int Capacity;

    // The quads of effects that are gone, by capacity: the next effect of that size takes them (and their GPU copy).
    static readonly Dictionary<int, Stack<ParticleMesh>> spare = new();

    public static ParticleMesh Rent(int capacity) =>
        spare.TryGetValue(capacity, out var stack) && stack.Count > 0 ? stack.Pop() : new ParticleMesh(capacity);

    public static void Return(ParticleMesh mesh)
    {
        if (!spare.TryGetValue(mesh.Capacity, out var stack)) spare[mesh.Capacity] = stack = new Stack<ParticleMesh>();
        if (stack.Count < 32) stack.Push(mesh);
    }

    public ParticleMesh(int capacity)
    {
        Capacity = capacity;
        var idx = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            int v = i * 4;
            idx[i * 6] = v; idx[i * 6 + 1] = v + 1; idx[i * 6 + 2] = v + 2;
            idx[i * 6 + 3] = v; idx[i * 6 + 4] = v + 2; idx[i * 6 + 5] = v + 3;
        }
        var colors = new Color[capacity * 4];
        Mesh = new Mesh("Particles") { Dynamic = true };
        Mesh.SetData(new Vector3[capacity * 4], new Vector3[capacity * 4], colors, new Vector2[capacity * 4], idx);
    }
}
