using System.Numerics;
using Wreckway.Engine;

/// <summary>The wheel ground effects the effects table names: desert dust, water splash and snow spray.</summary>
public static class GroundEffects
{
    public const string DesertDust = "Fx/DesertDust", WaterSplash = "Fx/WaterSplash", SnowSpray = "Fx/SnowSpray";

    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(DesertDust, () => Effect("DesertDust", Color.Hex("#C9A878"), Color.Hex("#E2CBA3"), 0.35f, 0.9f, 1.2f, 0f));
        engine.Assets.RegisterTemplate(WaterSplash, () => Effect("WaterSplash", Color.Hex("#DCEFF7"), Color.Hex("#9CCBE0"), 0.2f, 0.6f, 3.5f, 1f));
        engine.Assets.RegisterTemplate(SnowSpray, () => Effect("SnowSpray", Color.White, Color.Hex("#E4EEF5"), 0.25f, 0.8f, 2.2f, 0.4f));
    }

    static GameObject Effect(string name, Color a, Color b, float size, float life, float speed, float gravity)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartColor = a.WithAlpha(0.7f);
        ps.StartColor2 = b.WithAlpha(0.5f);
        ps.StartSize = new Vector2(size, size * 1.8f);
        ps.SizeOverLifetime = new Vector2(1f, 2.5f);
        ps.StartLifetime = new Vector2(life * 0.7f, life);
        ps.StartSpeed = new Vector2(speed * 0.6f, speed);
        ps.GravityModifier = gravity;
        ps.EmissionRate = 30f;
        ps.ShapeAngle = 30f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return go;
    }
}
