/*
 * Turns queued model picture requests into finished UI textures, using the same lit programs as
 * the world. DrawPictures takes the pending jobs and gives each its own try, so one failure does
 * not stop the rest. DrawPicture gathers the model's renderers into a reused list, draws solids
 * and then glass, and passes the result through a CPU image. It leaves the shared programs with
 * studio light and its own camera uniforms, so world drawing that follows must set its own.
 */
using System.Numerics;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// Model pictures (<see cref="ModelPictures"/>): each waiting picture is drawn with the lit
/// program into an off-screen target at twice its size, without sky, fog or shadows, under a
/// fixed studio light, then read back, turned the right way up, scaled down (which smooths its
/// edges) and handed to its UI texture.
/// </summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// A 128 by 64 picture is drawn at 256 by 128; both sides scale alike, so the aspect ratio
    /// passed to the projection holds.
    /// </summary>
    const int PictureSupersample = 2;
    readonly List<MeshRenderer> pictureRenderers = new();

    void DrawPictures()
    {
        if (ModelPictures.PendingCount == 0) return;
        foreach (var job in ModelPictures.TakePending())
        {
            try { DrawPicture(job); }
            catch (Exception e) { Log.Info($"the picture {job.Texture.Name} could not be rendered ({e.Message}); it keeps its placeholder"); }
        }
    }

    void DrawPicture(ModelPictures.Job job)
    {
        var root = job.Model();
        var bounds = ModelPictures.BoundsOf(root, pictureRenderers);
        int w = job.Texture.Width, h = job.Texture.Height;
        int sw = w * PictureSupersample, sh = h * PictureSupersample;
        var (camPos, camRot, near, far) = ModelPictures.Frame(bounds, job.View, (float)w / h);
        var view = Camera.ViewMatrix(camPos, camRot);
        var proj = ClipSpace.Perspective(job.View.FieldOfView, (float)w / h, near, far);
        var sunDir = Vector3.Normalize(job.View.SunDirection);

        // Sends out what raylib has queued, which would otherwise be drawn later with this
        // picture's matrices and into its target.
        Rl.Rlgl.DrawRenderBatchActive();
        var savedProj = Rl.Rlgl.GetMatrixProjection();
        var savedView = Rl.Rlgl.GetMatrixModelview();
        var target = Rl.Raylib.LoadRenderTexture(sw, sh);
        if (target.Id == 0) throw new InvalidOperationException("no off-screen target");
        try
        {
            Rl.Raylib.BeginTextureMode(target);
            // Zero alpha keeps the background transparent wherever the model does not cover it.
            Rl.Rlgl.ClearColor(0, 0, 0, 0);
            Rl.Rlgl.ClearScreenBuffers();
            Rl.Rlgl.SetMatrixProjection(Gl(proj));
            Rl.Rlgl.SetMatrixModelView(Gl(view));
            // Pictures have no shadows, but the uniform setup takes sun views, so neutral ones are
            // passed: identity matrices and a far mapping of scale 1 and shift 0.
            var noSun = new SunViews { Far = Matrix4x4.Identity, Near = Matrix4x4.Identity, FarTexel = 0.05f, NearTexel = 0.05f, FarFromNear = new Vector4(1f, 1f, 0f, 0f) };
            SetFrameUniforms(camPos, sunDir, new Vector3(1.05f), noSun, false, null, 0);
            // A studio light: a cool sky, a warm floor bounce, no fog.
            foreach (var program in programs) program.SetStudioLight(new Vector3(0.42f, 0.45f, 0.52f), new Vector3(0.26f, 0.23f, 0.2f));
            Rl.Rlgl.EnableDepthTest();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.SetCullFace(CullGlFront);
            foreach (var r in pictureRenderers)
                if (r.Material is { IsTransparent: false } && r.MeshToDraw is { TriangleCount: > 0 }) DrawRenderer(r);
            EndLit();
            // Glass is still tested against the solids' depth but writes none, so one pane cannot
            // hide another drawn after it.
            Rl.Rlgl.DisableDepthMask();
            foreach (var r in pictureRenderers)
                if (r.Material is { IsTransparent: true } && r.MeshToDraw is { TriangleCount: > 0 }) DrawRenderer(r);
            EndLit();
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.SetCullFace(CullGlBack);
            Rl.Rlgl.DisableDepthTest();
            Rl.Raylib.EndTextureMode();
        }
        finally
        {
            // Done even when a draw throws, since DrawPictures catches the error and goes on with
            // the next job.
            Rl.Rlgl.SetMatrixProjection(savedProj);
            Rl.Rlgl.SetMatrixModelView(savedView);
            pictureRenderers.Clear();
        }
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        Rl.Raylib.UnloadRenderTexture(target);
        // OpenGL stores a target's bottom row first, while an image starts at the top.
        Rl.Raylib.ImageFlipVertical(ref image);
        Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
        Rl.Raylib.ImageResize(ref image, w, h);
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        if (texture.Id == 0) throw new InvalidOperationException("the texture could not be made");
        Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        job.Texture.AdoptGpu(texture);
    }
}
