using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// The smaller picture of <see cref="RenderQuality.RenderScale"/>: the world is drawn into an
/// offscreen colour and depth target, then stretched over the window with bilinear filtering
/// before the UI is drawn at full size on top. At full scale nothing is made and the world is
/// drawn straight to the window.
/// </summary>
internal sealed class SceneTarget
{
    Rl.RenderTexture2D texture;
    int width, height;

    /// <summary>The smallest scale offered: below half size the picture turns to mush.</summary>
    public const float MinScale = 0.5f;

    /// <summary>The target's size for a window and a scale, or (0, 0) when the window itself is drawn to.</summary>
    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight, float scale)
    {
        if (!(scale < 0.995f)) return (0, 0); // full size, or NaN
        scale = Math.Max(scale, MinScale);
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }

    /// <summary>Starts drawing into the target; false (and nothing changed) at full scale.</summary>
    public bool Begin(int windowWidth, int windowHeight, float scale)
    {
        var (w, h) = SizeFor(windowWidth, windowHeight, scale);
        if (w == 0)
        {
            Unload();
            return false;
        }
        if (w != width || h != height)
        {
            Unload();
            texture = Rl.Raylib.LoadRenderTexture(w, h);
            if (texture.Id == 0) return false;
            Rl.Raylib.SetTextureFilter(texture.Texture, Rl.TextureFilter.Bilinear);
            Rl.Raylib.SetTextureWrap(texture.Texture, Rl.TextureWrap.Clamp);
            width = w;
            height = h;
        }
        Rl.Raylib.BeginTextureMode(texture);
        Rl.Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>Back to the window, and the picture stretched over all of it.</summary>
    public void EndAndPresent()
    {
        Rl.Raylib.EndTextureMode();
        // Straight copy: glass and effects leave the target's alpha below one here and there.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        var source = new Rl.Rectangle(0, 0, width, -height); // render targets are stored upside down
        var dest = new Rl.Rectangle(0, 0, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        Rl.Raylib.DrawTexturePro(texture.Texture, source, dest, System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }

    public void Unload()
    {
        if (width == 0) return;
        Rl.Raylib.UnloadRenderTexture(texture);
        texture = default;
        width = height = 0;
    }
}
