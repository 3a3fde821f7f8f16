namespace Wreckway.Engine;

/// <summary>How sun shadows are drawn: not at all, a cheaper map and filter, or the full soft edges.</summary>
public enum ShadowQuality { Off, Low, High }

/// <summary>
/// The player's picture-quality choices. Unlike <see cref="RenderSettings"/> (a scene's sky, sun and fog),
/// these belong to the machine and stay across scenes and engines.
/// </summary>
public static class RenderQuality
{
    public static ShadowQuality Shadows;

    /// <summary>Size of the 3D picture against the window (0.5 to 1); the picture is scaled up to fill it.</summary>
    public static float RenderScale;

    /// <summary>Multisampled edges; takes effect when the window is opened.</summary>
    public static bool Antialiasing;

    static RenderQuality() => Reset();

    /// <summary>Back to the defaults: full soft shadows, full size, no multisampling.</summary>
    public static void Reset()
    {
        Shadows = ShadowQuality.High;
        RenderScale = 1f;
        Antialiasing = false;
    }
}
