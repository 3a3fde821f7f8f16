using Wreckway.Engine;

/// <summary>The look block of a level (sky, ambient light, fog, shadows), read with its paths and applied to the renderer.</summary>
public static class LevelLook
{
    public readonly record struct Look(Color SkyTop, Color SkyHorizon, Color SkyGround, Color AmbientSky, Color AmbientGround, Color Fog);

    /// <summary>Checks the block's colours and numbers.</summary>
    public static Look Read(EnvironmentBlock e, string path)
    {
        if (e.fogDensity < 0) throw new LevelBuildException(path + ".fogDensity", "the fog density cannot be negative");
        if (e.ambientIntensity < 0) throw new LevelBuildException(path + ".ambientIntensity", "the ambient intensity cannot be negative");
        if (e.shadowDistance <= 0) throw new LevelBuildException(path + ".shadowDistance", "the shadow distance must be above 0");
        return new Look(
            LevelBuilder.ReadColor(e.skyTop, path + ".skyTop"),
            LevelBuilder.ReadColor(e.skyHorizon, path + ".skyHorizon"),
            LevelBuilder.ReadColor(e.skyGround, path + ".skyGround"),
            LevelBuilder.ReadColor(e.ambientSky, path + ".ambientSky"),
            LevelBuilder.ReadColor(e.ambientGround, path + ".ambientGround"),
            LevelBuilder.ReadColor(e.fogColor, path + ".fogColor"));
    }

    /// <summary>Sets the whole look from the block; members it leaves out take their defaults, never the last scene's values.</summary>
    public static void Apply(EnvironmentBlock e)
    {
        var look = Read(e, "$.environment");
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = look.SkyTop;
        RenderSettings.SkyHorizonColor = look.SkyHorizon;
        RenderSettings.SkyGroundColor = look.SkyGround;
        RenderSettings.AmbientSkyColor = look.AmbientSky;
        RenderSettings.AmbientGroundColor = look.AmbientGround;
        RenderSettings.AmbientIntensity = e.ambientIntensity;
        RenderSettings.Fog = e.fog;
        RenderSettings.FogColor = look.Fog;
        RenderSettings.FogDensity = e.fogDensity;
        RenderSettings.FogStart = e.fogStart;
        RenderSettings.ShadowDistance = e.shadowDistance;
        RenderSettings.SunDiscSize = e.sunDiscSize;
    }
}
