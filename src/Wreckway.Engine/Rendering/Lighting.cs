using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// The sun: a directional light shining along its transform's forward axis. The last enabled
/// one is the scene's sun (<see cref="Sun"/>) and casts the shadows.
/// </summary>
public sealed class Light : Component
{
    static readonly List<Light> enabled = new();

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1.15f;

    public bool CastShadows { get; set; } = true;

    /// <summary>0 to 1: how dark the shadowed side gets relative to the ambient light alone.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    public static Light? Sun => enabled.Count > 0 ? enabled[^1] : null;

    /// <summary>The direction the light travels (from the sun towards the ground).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable() => enabled.Remove(this);

    static Light() => Engine.EngineReplaced += enabled.Clear;
}

/// <summary>
/// Scene-wide look: the sky gradient, the sky and ground ambient light, distance fog and the
/// shadow settings. Values stay until something sets them again; a new engine starts from the
/// defaults.
/// </summary>
public static class RenderSettings
{
    public static Color SkyTopColor = Color.Hex("#4E86C9");
    public static Color SkyHorizonColor = Color.Hex("#CFE3EE");
    public static Color SkyGroundColor = Color.Hex("#A8B4B0");

    /// <summary>Ambient light from above (sky) and below (bounce from the ground).</summary>
    public static Color AmbientSkyColor = Color.Hex("#9DB8D9");
    public static Color AmbientGroundColor = Color.Hex("#8C7D68");
    public static float AmbientIntensity = 0.55f;

    public static bool Fog = true;
    public static Color FogColor = Color.Hex("#C9DCE6");
    /// <summary>Exponential-squared fog density per metre.</summary>
    public static float FogDensity = 0.012f;
    /// <summary>Distance before which there is no fog at all.</summary>
    public static float FogStart = 15f;

    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public static float ShadowDistance = 60f;
    public static int ShadowMapSize = 2048;
    /// <summary>Blur radius of shadow edges in shadow-map texels.</summary>
    public static float ShadowSoftness = 2.5f;
    /// <summary>
    /// Half the side, in metres, of the sharper shadow map kept just ahead of the camera (the car, the
    /// kerb, the posts beside the road); 0 draws every shadow from the one map over the whole distance.
    /// </summary>
    public static float NearShadowRadius = 9f;
    /// <summary>Blur radius of the near map's shadow edges in its own (smaller) texels.</summary>
    public static float NearShadowSoftness = 3f;

    /// <summary>Size of the sun's disc in the sky (0 hides it).</summary>
    public static float SunDiscSize = 1f;

    static RenderSettings() => Engine.EngineReplaced += Reset;

    public static void Reset()
    {
        SkyTopColor = Color.Hex("#4E86C9");
        SkyHorizonColor = Color.Hex("#CFE3EE");
        SkyGroundColor = Color.Hex("#A8B4B0");
        AmbientSkyColor = Color.Hex("#9DB8D9");
        AmbientGroundColor = Color.Hex("#8C7D68");
        AmbientIntensity = 0.55f;
        Fog = true;
        FogColor = Color.Hex("#C9DCE6");
        FogDensity = 0.012f;
        FogStart = 15f;
        ShadowDistance = 60f;
        ShadowMapSize = 2048;
        ShadowSoftness = 2.5f;
        NearShadowRadius = 9f;
        NearShadowSoftness = 3f;
        SunDiscSize = 1f;
    }
}

/// <summary>Named values every shader can read (wind strength, the point grass bends away from).</summary>
public static class ShaderGlobals
{
    static readonly Dictionary<string, Vector4> vectors = new();
    static readonly Dictionary<string, float> floats = new();

    static ShaderGlobals() => Engine.EngineReplaced += () => { vectors.Clear(); floats.Clear(); };

    public static void SetGlobalVector(string name, Vector4 value) => vectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetGlobalFloat(string name, float value) => floats[name] = value;
    public static float GetGlobalFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
}
