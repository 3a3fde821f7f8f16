/*
 * Checks lighting, shadow maps, glass, the UI overlay, model pictures and text by sampling colours
 * at known places in a rendered frame. A test hands Render an action that builds the scene, often
 * Stage, and sometimes one that changes it between frames; Render runs the window and Read turns
 * the PNG into a Picture. Screen then projects world points to pixels through the camera field, so
 * it works only once a build action has set that field. Tests of what is redrawn or kept also read
 * static counters on WorldRenderer, mostly as differences, because the counts run on from test to
 * test.
 */
using System.Numerics;
using Xunit;
using Rl = Raylib_cs;

namespace Wreckway.Engine.Tests;

/// <summary>Draws small scenes in a real window and reads the pixels back from the saved screenshot.</summary>
public sealed class WindowedRenderTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so one test cannot read or delete
    /// another's screenshot.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "wreckway-render-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end before it has written a file, and Directory.Delete throws when the folder
        // is missing.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A screenshot read back as RGB bytes.</summary>
    sealed class Picture
    {
        public int Width, Height;
        /// <summary>
        /// Three bytes a pixel, row after row from the top with no padding; Read fills it and At
        /// relies on the same layout.
        /// </summary>
        public byte[] Rgb = Array.Empty<byte>();

        /// <summary>
        /// Takes a position in pixels from the top left and returns red, green and blue from 0 to
        /// 1. Fractions are cut off, and a point outside the picture reads the nearest border
        /// pixel. In a picture 1280 wide, (640.7, 4.2) becomes pixel (640, 4), whose bytes start at
        /// (4 * 1280 + 640) * 3 = 17280.
        /// </summary>
        public Vector3 At(Vector2 p)
        {
            int x = Math.Clamp((int)p.X, 0, Width - 1), y = Math.Clamp((int)p.Y, 0, Height - 1);
            int i = (y * Width + x) * 3;
            return new Vector3(Rgb[i], Rgb[i + 1], Rgb[i + 2]) / 255f;
        }

        /// <summary>
        /// The weights add up to 1, so black gives 0 and white 1, and the tests' brightness limits
        /// are fractions of white.
        /// </summary>
        public float Luma(Vector2 p) => Vector3.Dot(At(p), new Vector3(0.3f, 0.59f, 0.11f));
    }

    /// <summary>Runs <paramref name="frames"/> frames of a scene and returns the last one as a picture.</summary>
    Picture Render(Action build, int frames = 3, Action<int>? everyFrame = null)
    {
        // The same frame count ends the run and picks the frame to read, and the fixed time step
        // keeps the frames independent of the machine's speed.
        var path = Path.Combine(dir, "shot.png");
        Picture? picture = null;
        using var host = new WindowedHost(new WindowedHostOptions { MaxFrames = frames, ScreenshotPath = path, FixedTimeStep = true });
        host.FrameDrawn += h =>
        {
            // Runs after the frame has been drawn, so a change made at frame n first shows in
            // frame n + 1, and one made in the last frame is never seen in the picture.
            everyFrame?.Invoke(h.FramesDrawn);
            if (h.FramesDrawn == frames) picture = Read(path);
        };
        // The scene is built inside Run, once the engine and window exist. Run returns after the
        // last frame, by which time the handler above must have filled in the picture.
        host.Run(_ => build());
        return picture ?? throw new InvalidOperationException("no screenshot was taken");
    }

    static Picture Read(string path)
    {
        // Fails with a clear message here, before the native loader is asked for a file that is
        // not there.
        Assert.True(File.Exists(path), "the screenshot was not written");
        // The pixels lie in native memory the garbage collector does not manage, so the finally
        // block must unload them even if copying throws.
        var img = Rl.Raylib.LoadImage(path);
        try
        {
            var p = new Picture { Width = img.Width, Height = img.Height, Rgb = new byte[img.Width * img.Height * 3] };
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Rl.Raylib.GetImageColor(img, x, y);
                    int i = (y * img.Width + x) * 3;
                    p.Rgb[i] = c.R; p.Rgb[i + 1] = c.G; p.Rgb[i + 2] = c.B;
                }
            return p;
        }
        finally { Rl.Raylib.UnloadImage(img); }
    }

    static Camera MainCamera(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = 60f;
        return c;
    }

    static MeshRenderer Put(Mesh mesh, Color color, Vector3 at)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // No specular highlight, so a sampled colour depends on the base colour and the light
        // rather than on the angle of view.
        r.Material = new Material(color) { Specular = 0f };
        return r;
    }

    static readonly Quaternion SunRotation = Quat.Euler(50f, -120f, 0f); // shadows fall towards the camera, in view

    /// <summary>
    /// Set by the build action and kept after Render returns, so that Screen can still project
    /// points for the finished picture.
    /// </summary>
    Camera? camera;
    Light? sun;

    /// <summary>
    /// Builds the common scene: grey ground at height 0, a red 1 m box at the origin and a green
    /// one 3 m along +X. Fog is off so that distance does not tint the samples. Several tests find
    /// the boxes by colour, red by R &gt; 0.8 and G &lt; 0.2, green by G &gt; 0.7 and R &lt; 0.2,
    /// so new colours here must still pass those filters and the ground must not.
    /// </summary>
    void Stage(bool shadows)
    {
        RenderSettings.Fog = false;
        camera = MainCamera(new Vector3(0, 4, -8), new Vector3(0, 0.5f, 0));
        var s = new GameObject("Sun");
        s.Transform.Rotation = SunRotation;
        sun = s.AddComponent<Light>();
        sun.CastShadows = shadows;
        Put(Primitives.Plane(40, 40), new Color(0.8f, 0.8f, 0.8f), Vector3.Zero);
        Put(Primitives.Box(1, 1, 1), new Color(0.85f, 0.15f, 0.1f), new Vector3(0, 0.5f, 0));
        Put(Primitives.Box(1, 1, 1), new Color(0.1f, 0.8f, 0.2f), new Vector3(3, 0.5f, 0));
    }

    [WindowedFact]
    public void Renderer_LitBoxes_ShowSkyShadedFacesAndTheWorldNotMirrored()
    {
        var pic = Render(() => Stage(shadows: true));
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        var sky = pic.At(new Vector2(640, 4));
        Assert.True(sky.Z > sky.X + 0.1f, $"sky at the top should be blue, was {sky}");
        // One point lies on the face towards the camera and one on the upper face. Red must
        // dominate on both, yet their brightness must differ, which flat unlit drawing would fail.
        var front = pic.At(Screen(new Vector3(0, 0.5f, -0.5f)));
        var top = pic.At(Screen(new Vector3(0, 1f, 0f)));
        Assert.True(front.X > 2 * front.Y && top.X > 2 * top.Y, $"the box should look red: {front} {top}");
        Assert.True(MathF.Abs(front.X - top.X) > 0.08f, $"two faces of the box should be shaded differently: {front} {top}");
        // +X is right: the green box at x = 3 is drawn right of the red one.
        var green = Screen(new Vector3(3, 0.5f, -0.5f));
        // The camera looks along x = 0, which lands on column 640 of 1280; a mirrored picture
        // would put the green box on the left, and the colour sample below would miss it.
        Assert.True(green.X > 640);
        var g = pic.At(green);
        Assert.True(g.Y > 2 * g.X, $"the green box should be where +X projects: {g}");
    }

    [WindowedTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Renderer_SunShadows_DarkenTheGroundBehindTheBoxOnlyWhenOn(bool shadows)
    {
        var pic = Render(() => Stage(shadows));
        var (shadowed, lit) = GroundInAndBesideTheShadow(pic);
        if (shadows) Assert.True(shadowed < lit * 0.8f, $"shadowed {shadowed} vs lit {lit}");
        else Assert.True(MathF.Abs(shadowed - lit) < 0.05f, $"no shadow expected: {shadowed} vs {lit}");
    }

    /// <summary>The brightness of a ground point in the red box's shadow, and of one beside the shadow at the same distance.</summary>
    (float shadowed, float lit) GroundInAndBesideTheShadow(Picture pic)
    {
        // The light shines along its own +Z. Flattened onto the ground, that direction is the way
        // shadows fall.
        var d = Vector3.Transform(Vector3.UnitZ, SunRotation);
        var away = Vector3.Normalize(new Vector3(d.X, 0, d.Z));
        // With the sun 50 degrees down, a 1 m box throws a shadow 1 / tan 50 = 0.84 m beyond its
        // top edge. Along this direction the box ends 0.58 m from its centre, so the shadow covers
        // about 0.58 to 1.42 m, and 0.9 m is inside it.
        var inShadow = away * 0.9f;
        // (away.Z, 0, -away.X) is away turned a quarter on the ground. The shadow is only about
        // 0.7 m wide to either side, so 2.5 m along it is in the light.
        return (pic.Luma(Screen(inShadow)), pic.Luma(Screen(inShadow + new Vector3(away.Z, 0, -away.X) * 2.5f)));
    }

    [WindowedTheory]
    [InlineData(false)]
    [InlineData(true)] // said never to move, and moved anyway
    public void Renderer_CasterMovedAfterStillFrames_TakesItsShadowAlong(bool markedStatic)
    {
        // Still frames keep the shadow map from the frame before; a move must draw it anew.
        MeshRenderer? box = null;
        // The map counters are static and run on across tests, so only their growth during this
        // run means anything.
        long keptBefore = WorldRenderer.ShadowMapsKept, nearFirst = 0, nearStill = 0;
        var pic = Render(() =>
        {
            Stage(shadows: true);
            box = RenderRegistry.Renderers.First(r => r.Material!.BaseColor.R > 0.8f && r.Material.BaseColor.G < 0.2f);
            box.Static = markedStatic;
        }, frames: 5, everyFrame: frame =>
        {
            // Frame 1 has to draw the near map. Nothing moves in frames 2 and 3, so the count read
            // at frame 3 must be the same.
            if (frame == 1) nearFirst = WorldRenderer.NearShadowDraws;
            if (frame == 3)
            {
                nearStill = WorldRenderer.NearShadowDraws;
                // The move comes after frame 3 is drawn, which leaves frames 4 and 5 to redraw the
                // map before the picture is taken.
                box!.Transform.Position = new Vector3(0, 0.5f, 6f); // far behind, out of its old shadow
            }
        });
        Assert.True(WorldRenderer.ShadowMapsKept > keptBefore, "still frames should keep the shadow map");
        Assert.True(nearStill == nearFirst, $"still frames should keep the near map too, it was drawn {nearStill - nearFirst} times more");
        Assert.True(WorldRenderer.NearShadowDraws > nearStill, "a caster that moved should draw the near map again");
        // The sample points belong to the box's first place, so equal brightness means no shadow
        // was left behind there.
        var (whereItWas, beside) = GroundInAndBesideTheShadow(pic);
        Assert.True(MathF.Abs(whereItWas - beside) < 0.05f, $"the old shadow should be gone: {whereItWas} vs {beside}");
    }

    [WindowedTheory]
    [InlineData(true)]
    [InlineData(false)] // every shadow from the far maps: the patches are what the picture shows
    public void Renderer_MovingCasterLeavingAStillShadow_CopiesBackOnlyItsPatchAndTheStillShadowStays(bool nearMap)
    {
        // The moving map is the still map with the moving casters drawn over: each frame only the
        // patches they covered are copied back. The green box starts in the still red box's shadow
        // and drives off: the red shadow must be whole again and the green one gone from where it was.
        MeshRenderer? green = null;
        long copiedBefore = 0, copiedAfter = 0;
        var away = AwayFromTheSun();
        var pic = Render(() =>
        {
            Stage(shadows: true);
            // Radius 0 switches the near map off. It is set after Stage and before the first
            // frame, so the whole run uses the far maps.
            if (!nearMap) RenderSettings.NearShadowRadius = 0f;
            green = RenderRegistry.Renderers.First(r => r.Material!.BaseColor.G > 0.7f && r.Material.BaseColor.R < 0.2f);
            // Everything but the green box counts as still, so it is the only caster whose patches
            // need copying back.
            foreach (var r in RenderRegistry.Renderers) r.Static = r != green; // the ground and the red box
            green.Transform.Position = away * 1.6f + new Vector3(0, 0.5f, 0);
        }, frames: 8, everyFrame: frame =>
        {
            // The handler reads the counter before it makes the first move. Moves after frames 3
            // to 6 are drawn in frames 4 to 7, so the reading at frame 7 takes in all four, and
            // the box ends 4 * 2.5 = 10 m aside.
            if (frame == 3) copiedBefore = WorldRenderer.ShadowTexelsCopied;
            if (frame is >= 3 and <= 6) green!.Transform.Position += new Vector3(away.Z, 0, -away.X) * 2.5f;
            if (frame == 7) copiedAfter = WorldRenderer.ShadowTexelsCopied;
        });
        var (shadowed, lit) = GroundInAndBesideTheShadow(pic);
        Assert.True(shadowed < lit * 0.8f, $"the still box's shadow should be whole again: {shadowed} vs {lit}");
        var whereGreenWas = pic.Luma(Screen(away * 3.4f + new Vector3(away.Z, 0, -away.X) * 1.2f));
        Assert.True(MathF.Abs(whereGreenWas - lit) < 0.05f, $"the moving box's old shadow should be gone: {whereGreenWas} vs {lit}");
        long size = WorldRenderer.ShadowMapSizeFor(RenderQuality.Shadows);
        // Copying the whole map in each of the four frames would cost 4 * size * size texels. The
        // limit is a sixteenth of that, so falling back to full copies fails the test.
        Assert.True(copiedAfter - copiedBefore < size * size / 4, $"four frames of a moving box copied {copiedAfter - copiedBefore} texels back, a whole map is {size * size}");
    }

    /// <summary>
    /// Near the camera the shadow's edge comes from the near map, whose texels are a fraction of the
    /// far map's: across the red box's shadow the edge takes far fewer pixels to go from shadow to light.
    /// </summary>
    [WindowedFact]
    public void Renderer_NearShadowMap_DrawsTheEdgeNearTheCameraSharper()
    {
        var sharp = EdgePixels(Render(() => Stage(shadows: true)));
        // The same scene with only the near map taken away, so a difference in edge width comes
        // from the map used.
        var soft = EdgePixels(Render(() =>
        {
            Stage(shadows: true);
            RenderSettings.NearShadowRadius = 0f;
        }));
        // A width of 0 would mean no edge was found, and a sharp width of 0 would pass the
        // comparison below without showing anything.
        Assert.True(sharp.Width > 0 && soft.Width > 0, $"both pictures should show an edge: {sharp.Width} and {soft.Width} pixels");
        Assert.True(sharp.Width < soft.Width * 0.7f, $"the near map's edge took {sharp.Width} pixels, the far map's {soft.Width}");
        Assert.True(sharp.Dark < sharp.Lit * 0.8f, $"the near map's shadow: {sharp.Dark} vs {sharp.Lit}");
    }

    /// <summary>How many samples along a line across the red box's shadow are neither shadow nor light, and the two levels.</summary>
    (int Width, float Dark, float Lit) EdgePixels(Picture pic)
    {
        // Samples a line across the shadow 0.9 m from the box's centre, 1.6 m to either side. The
        // shadow reaches about 0.7 m each way, so the line starts and ends in light and crosses
        // two edges, both of which are counted.
        var away = AwayFromTheSun();
        var side = new Vector3(away.Z, 0, -away.X);
        var centre = away * 0.9f;
        var from = Screen(centre - side * 1.6f);
        var to = Screen(centre + side * 1.6f);
        // About one sample per pixel, so the returned width can be read as pixels; dividing by n -
        // 1 below puts the last sample exactly on the far end.
        int n = (int)Vector2.Distance(from, to);
        var luma = new float[n];
        for (int i = 0; i < n; i++) luma[i] = pic.Luma(Vector2.Lerp(from, to, i / (float)(n - 1)));
        float dark = luma.Min(), lit = MathF.Max(luma[0], luma[n - 1]);
        // Leaves out 15% of the range at each end, so slight noise in full shadow or full light is
        // not taken for edge. With dark 0.2 and lit 0.6, samples between 0.26 and 0.54 count.
        float lo = dark + (lit - dark) * 0.15f, hi = lit - (lit - dark) * 0.15f;
        return (luma.Count(l => l > lo && l < hi), dark, lit);
    }

    /// <summary>
    /// Gives the unit direction on the ground in which shadows fall. The sun must not point
    /// straight down: the flattened vector would be zero and normalizing it would give NaN.
    /// </summary>
    static Vector3 AwayFromTheSun()
    {
        var d = Vector3.Transform(Vector3.UnitZ, SunRotation);
        return Vector3.Normalize(new Vector3(d.X, 0, d.Z));
    }

    [WindowedFact]
    public void Renderer_StillScenery_IsDrawnOnceWhileTheCameraStaysNear_AndAgainWhenItGoesFar()
    {
        long drawsNear = 0, before = 0;
        var pic = Render(() =>
        {
            Stage(shadows: true);
            var box = RenderRegistry.Renderers.First(r => r.Material!.BaseColor.R > 0.8f && r.Material.BaseColor.G < 0.2f);
            box.Static = true;
            // Read before the first frame, so that the first drawing of the still map is counted
            // as well.
            before = WorldRenderer.StillShadowDraws;
        }, frames: 9, everyFrame: frame =>
        {
            var cam = camera!.Transform;
            // A few steps of a metre, well inside the slack; then far off and back again.
            if (frame is >= 1 and <= 4) cam.Position += new Vector3(0.25f, 0, 0);
            // Four steps of 0.25 m move the camera 1 m in all, and frame 5 is the first drawn
            // after the last of them. One draw so far means none of the steps caused another.
            if (frame == 5) drawsNear = WorldRenderer.StillShadowDraws - before;
            if (frame == 6) cam.Position += new Vector3(60f, 0, 0);
            // 1 + 60 - 61 = 0, so the camera ends where it began. Frame 7 sees the far place and
            // frames 8 and 9 the old one, which with the first draw makes the three expected
            // below.
            if (frame == 7) cam.Position -= new Vector3(61f, 0, 0);
        });
        Assert.Equal(1, drawsNear);
        Assert.True(WorldRenderer.StillShadowDraws - before >= 3, $"going far and back should draw the still map again each time, drew it {WorldRenderer.StillShadowDraws - before} times in all");
        var (shadowed, lit) = GroundInAndBesideTheShadow(pic);
        Assert.True(shadowed < lit * 0.8f, $"the still box's shadow should be there after the camera came back: {shadowed} vs {lit}");
    }

    [WindowedTheory]
    [InlineData(ShadowQuality.High, true)]
    [InlineData(ShadowQuality.Low, true)]
    [InlineData(ShadowQuality.Off, false)]
    public void Renderer_ShadowQuality_EveryLevelButOffCastsTheSunShadow(ShadowQuality quality, bool expectShadow)
    {
        // The quality is a static setting shared with other tests, so it is put back in finally,
        // even when an assertion fails.
        var chosen = RenderQuality.Shadows;
        RenderQuality.Shadows = quality;
        try
        {
            var pic = Render(() => Stage(shadows: true));
            var (shadowed, lit) = GroundInAndBesideTheShadow(pic);
            if (expectShadow) Assert.True(shadowed < lit * 0.8f, $"{quality}: shadowed {shadowed} vs lit {lit}");
            else Assert.True(MathF.Abs(shadowed - lit) < 0.05f, $"{quality}: no shadow expected: {shadowed} vs {lit}");
        }
        finally { RenderQuality.Shadows = chosen; }
    }

    [WindowedFact]
    public void Renderer_SmallerPicture_IsScaledUpToFillTheWindowTheRightWayUp()
    {
        var chosen = RenderQuality.RenderScale;
        // At half scale the scene is drawn smaller than the window, yet Screen still gives full
        // window positions. The checks below therefore land on the right things only if the
        // picture is stretched to fill the window.
        RenderQuality.RenderScale = 0.5f;
        Picture pic;
        try { pic = Render(() => Stage(shadows: true)); }
        finally { RenderQuality.RenderScale = chosen; }
        // Sky at the top edge also shows that the picture was not turned upside down while being
        // scaled.
        var sky = pic.At(new Vector2(640, 4));
        Assert.True(sky.Z > sky.X + 0.1f, $"sky at the top should be blue, was {sky}");
        var top = pic.At(Screen(new Vector3(0, 1f, 0f)));
        Assert.True(top.X > 2 * top.Y, $"the red box should be where it is at full size: {top}");
        var g = pic.At(Screen(new Vector3(3, 0.5f, -0.5f)));
        Assert.True(g.Y > 2 * g.X, $"the green box should be where it is at full size: {g}");
        // The far corner of the window shows the ground, not an undrawn border.
        Assert.True(pic.Luma(new Vector2(1276, 716)) > 0.3f, $"bottom right corner {pic.At(new Vector2(1276, 716))}");
        var (shadowed, lit) = GroundInAndBesideTheShadow(pic);
        Assert.True(shadowed < lit * 0.8f, $"shadows at a smaller picture: {shadowed} vs {lit}");
    }

    [WindowedFact]
    public void Renderer_MeshBeyondHalfTheFarPlane_IsDrawnOverTheSky()
    {
        // The sky is drawn after the solid meshes; it must sit behind everything up to the far plane.
        var pic = Render(() =>
        {
            Stage(shadows: false);
            // The camera stands at z = -8, so the wall at z = 80 is about 88 m away: inside the
            // far plane at 100 but well beyond half of it.
            camera!.FarClipPlane = 100f;
            Put(Primitives.Box(30, 30, 2), new Color(0.9f, 0.1f, 0.8f), new Vector3(0, 10f, 80f));
        });
        var far = pic.At(Screen(new Vector3(0, 12f, 79f)));
        Assert.True(far.X > 0.3f && far.Z > 0.3f && far.Y < 0.2f, $"the far magenta wall should hide the sky: {far}");
    }

    [WindowedFact]
    public void Renderer_VerticesWrittenAfterUpload_DrawTheNewShape()
    {
        MeshRenderer? box = null;
        var pic = Render(() =>
        {
            Stage(shadows: false);
            box = Put(Primitives.Box(1, 1, 1), new Color(0.1f, 0.2f, 0.9f), new Vector3(-3, 0.5f, 0));
            // Marks the mesh as one whose vertices will change, before its first upload in frame
            // 1.
            box.Mesh!.Dynamic = true;
        }, frames: 4, everyFrame: frame =>
        {
            // By frame 2 the mesh has been drawn with its first vertices, so the change tests a
            // second upload, and frames 3 and 4 can show it.
            if (frame != 2) return;
            var v = box!.Mesh!.Vertices;
            // The array is written in place, which the mesh cannot notice by itself, so MarkDirty
            // must follow.
            for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 0, -3); // towards the camera
            box.Mesh.MarkDirty();
        });
        var moved = pic.At(Screen(new Vector3(-3, 0.5f, -3.5f)));
        // The line of sight to this point passes about 2 m above the ground where the box now
        // stands. The 1 m box cannot hide it, and blue here would mean the old shape is still
        // drawn.
        var old = pic.At(Screen(new Vector3(-3, 1f, 0f)));
        Assert.True(moved.Z > moved.X + 0.3f, $"the box should be drawn where its vertices moved: {moved}");
        Assert.False(old.Z > old.X + 0.3f, $"the box should be gone from where it was: {old}");
    }

    [WindowedFact]
    public void Renderer_TextureGlassAndEmission_ShowThroughAsExpected()
    {
        var pic = Render(() =>
        {
            Stage(shadows: false);
            // A 2 x 2 black and white checker on a panel standing left of the boxes, facing the camera.
            var checker = new Texture(2, 2, new[] { Color.White, Color.Black, Color.Black, Color.White }) { Filtered = false };
            var panel = Put(Primitives.Box(2, 2, 0.1f), Color.White, new Vector3(-3, 1.5f, -1));
            panel.Material!.Texture = checker;
            // Unlit keeps the sun from shading the panel, so white and black texels stay far
            // enough apart for the 0.6 limit.
            panel.Material.Unlit = true;
            // Blue glass half way between the camera and the red box.
            var glass = Put(Primitives.Box(1.5f, 1.5f, 0.05f), Color.White, new Vector3(0, 0.9f, -2f));
            glass.Material = Material.Glass(new Color(0.1f, 0.3f, 1f), 0.5f);
            // A dark box that glows.
            var lamp = Put(Primitives.Box(0.6f, 0.6f, 0.6f), new Color(0.05f, 0.05f, 0.05f), new Vector3(-1.5f, 0.3f, -3f));
            // The base colour is nearly black, so bright yellow in the picture must come from the
            // emission.
            lamp.Material!.Emission = new Color(1f, 0.9f, 0.2f);
        });
        // The panel's front face (-Z) has texture u running along +X: its four quarters alternate.
        float a = pic.Luma(Screen(new Vector3(-3.5f, 1.0f, -1.06f))), b = pic.Luma(Screen(new Vector3(-2.5f, 1.0f, -1.06f)));
        // The panel spans x -4 to -2 and y 0.5 to 2.5, so the four points are the centres of its
        // quarters, 1 cm in front of the face. Neighbours must differ and the diagonal pair match;
        // which pair is white is left open.
        float c = pic.Luma(Screen(new Vector3(-3.5f, 2.0f, -1.06f))), d = pic.Luma(Screen(new Vector3(-2.5f, 2.0f, -1.06f)));
        Assert.True(MathF.Abs(a - b) > 0.6f && MathF.Abs(a - c) > 0.6f && MathF.Abs(a - d) < 0.1f, $"checker quarters {a} {b} {c} {d}");
        var through = pic.At(Screen(new Vector3(0, 0.6f, -2.1f)));
        Assert.True(through.X > 0.2f && through.Z > 0.25f, $"red seen through blue glass should mix both: {through}");
        var glow = pic.At(Screen(new Vector3(-1.5f, 0.3f, -3.31f)));
        Assert.True(glow.X > 0.7f && glow.Y > 0.6f && glow.Z < 0.5f, $"the glowing box should be bright yellow: {glow}");
    }

    [WindowedFact]
    public void Overlay_UiCanvas_IsDrawnOverTheWorld()
    {
        var withUi = Render(() =>
        {
            Stage(shadows: true);
            var canvasGo = GameObject.Create<RectTransform>("Canvas");
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var rt = (RectTransform)GameObject.Create<RectTransform>("Veil", canvasGo.Transform).Transform;
            rt.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero); // the whole screen
            rt.GameObject.AddComponent<Image>().Color = new UiColor(0f, 0f, 1f, 0.5f);
            _ = UiSystem.Current;
        });
        // An even mix adds 0.5 to half the box's own blue and halves its red, which is why the
        // limits sit at 0.4 and 0.25.
        var box = withUi.At(Screen(new Vector3(0, 1f, 0f)));
        // The red box under a half-transparent blue veil: both show.
        Assert.True(box.Z > 0.4f && box.X > 0.25f, $"expected the veil over the red box: {box}");
    }

    [WindowedFact]
    public void ModelPicture_ReplacesItsPlaceholderWithTheRenderedModel_OnATransparentGround()
    {
        var green = new byte[64 * 40 * 4];
        // Four bytes a pixel: setting the second and fourth to 255 makes an opaque pure green
        // placeholder, a colour the red model cannot be mistaken for.
        for (int i = 0; i < green.Length; i += 4) { green[i + 1] = 255; green[i + 3] = 255; }
        var pic = Render(() =>
        {
            var template = GameObject.CreateTemplate("RedBox");
            var r = template.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(Vector3.One);
            r.Material = new Material(new Color(0.9f, 0.1f, 0.1f));
            var sprite = ModelPictures.Render("red-box", () => template, 64, 40, green);
            var canvasGo = GameObject.Create<RectTransform>("Canvas");
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var rt = (RectTransform)GameObject.Create<RectTransform>("Picture", canvasGo.Transform).Transform;
            rt.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            rt.GameObject.AddComponent<Image>().Sprite = sprite;
            _ = UiSystem.Current;
        });
        // No picture may still be waiting after three frames; otherwise the samples below would
        // judge the placeholder.
        Assert.Equal(0, ModelPictures.PendingCount);
        var middle = pic.At(new Vector2(pic.Width / 2f, pic.Height / 2f));
        Assert.True(middle.X > 0.3f && middle.X > middle.Y * 2f, $"the box should show red in the middle: {middle}");
        // The image is stretched over the whole window, so this corner lies inside it but outside
        // the box, where the rendered picture must be transparent.
        var corner = pic.At(new Vector2(8, 8));
        Assert.False(corner.Y > 0.9f && corner.X < 0.2f && corner.Z < 0.2f, $"the corner should show what is behind the picture, not the green placeholder: {corner}");
    }

    [WindowedFact]
    public void Capture_WritesAPngOfTheWindowIntoNewFolders()
    {
        var path = Path.Combine(dir, "a", "b", "capture.png");
        using var host = new WindowedHost(new WindowedHostOptions { MaxFrames = 2, FixedTimeStep = true });
        // Captures while the window is open; the folders a and b do not exist yet, so Capture has
        // to make them.
        host.FrameDrawn += h => { if (h.FramesDrawn == 1) Assert.True(WindowedHost.Capture(path)); };
        host.Run(_ => Stage(shadows: false));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at bytes 16 to 19, highest first. For 1280 they are 0, 0, 5, 0,
        // and 5 << 8 = 1280.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        Assert.Equal(1280, width);
        Assert.False(WindowedHost.Capture(path)); // no window any more
        // Run has closed the window by itself, as the host is not disposed until this method ends.
        Assert.False(Platform.HasWindow);
    }

    /// <summary>The columns of the picture that have bright ink, left to right.</summary>
    static bool[] InkColumns(Picture pic)
    {
        // One pixel above half brightness marks a column, and the inner loop then stops, so dots
        // above or below a letter count as ink in their column.
        var cols = new bool[pic.Width];
        for (int x = 0; x < pic.Width; x++)
            for (int y = 0; y < pic.Height && !cols[x]; y++)
                cols[x] = pic.Luma(new Vector2(x, y)) > 0.5f;
        return cols;
    }

    /// <summary>Gaps of at least two empty columns between the first and last inked ones.</summary>
    static int Gaps(bool[] cols)
    {
        // Without ink both searches give -1, the loop does not run and the result is 0, so a
        // caller expecting 0 gaps must first check that there is ink. For ink, empty, empty, ink,
        // empty, ink the result is 1, since the single empty column is too narrow.
        int first = Array.IndexOf(cols, true), last = Array.LastIndexOf(cols, true), gaps = 0, run = 0;
        for (int x = first; x >= 0 && x <= last; x++)
        {
            if (!cols[x]) run++;
            else { if (run >= 2) gaps++; run = 0; }
        }
        return gaps;
    }

    /// <summary>White text on black, big, in the middle of the window (the UI is drawn over a camera's picture).</summary>
    bool[] Ink(string text, FontStack? fonts = null)
    {
        var pic = Render(() =>
        {
            camera = MainCamera(new Vector3(0, 4, -8), Vector3.Zero);
            var canvasGo = GameObject.Create<RectTransform>("Canvas");
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            // The opaque black backing fills the window and is made before the text so that it
            // lies beneath it; without it, bright sky would count as ink.
            var back = (RectTransform)GameObject.Create<RectTransform>("Back", canvasGo.Transform).Transform;
            back.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            back.GameObject.AddComponent<Image>().Color = new UiColor(0, 0, 0, 1);
            var rt = (RectTransform)GameObject.Create<RectTransform>("Text", canvasGo.Transform).Transform;
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 400));
            var l = rt.GameObject.AddComponent<TextLabel>();
            l.FontSize = 100;
            l.Align = TextAlign.Center;
            l.VerticalAlign = TextVerticalAlign.Middle;
            // With no stack given the label keeps the fonts it starts with, which the Latin and
            // Chinese checks rely on.
            if (fonts is not null) l.Fonts = fonts;
            l.Text = text;
        });
        return InkColumns(pic);
    }

    [WindowedFact]
    public void Text_LatinChineseAndArabic_DrawEveryGlyph_AndArabicLettersJoin()
    {
        var arabic = new FontStack(FontFile.Load("fonts/NotoSansArabic-Regular.ttf"), FontFile.Load("fonts/DejaVuSans.ttf"));
        var latin = Ink("Garage");
        Assert.True(latin.Count(c => c) > 100, "Latin text left no ink");
        // Six letters can leave up to five gaps; asking for three allows for pairs that stand
        // closer than two columns.
        Assert.True(Gaps(latin) >= 3, "Latin letters stand apart");
        Assert.True(Ink("车库").Count(c => c) > 100, "Chinese text left no ink");
        var joined = Ink("بيت", arabic);
        Assert.True(joined.Count(c => c) > 100, "Arabic text left no ink");
        Assert.Equal(0, Gaps(joined)); // the joined word is one stroke
        // The same three letters with spaces between them must show both gaps, which proves that
        // the 0 above comes from joining and not from a blind count.
        Assert.True(Gaps(Ink("ب ي ت", arabic)) >= 2, "the same letters apart stand apart");
    }

    /// <summary>
    /// Drops the depth, so a point hidden behind something gives the pixel of whatever covers it.
    /// Uses the camera as it stands now, so a camera moved after the last frame would no longer
    /// match the picture.
    /// </summary>
    Vector2 Screen(Vector3 world)
    {
        var s = camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
