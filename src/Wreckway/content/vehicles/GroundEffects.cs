/*
 * Gives the engine one factory per effect address. All three factories build through Effect, so
 * the effects differ only in the colours and numbers passed to it, while the proportions between
 * those numbers are fixed there.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>The wheel ground effects the effects table names: desert dust, water splash and snow spray.</summary>
public static class GroundEffects
{
    public const string DesertDust = "Fx/DesertDust", WaterSplash = "Fx/WaterSplash", SnowSpray = "Fx/SnowSpray";

    public static void Register(Engine engine)
    {
        // Dust billows and hangs; splash and spray are thrown up and fall back.
        engine.Assets.RegisterTemplate(DesertDust, () => Effect("DesertDust", Color.Hex("#A8845A"), Color.Hex("#CDB187"), 0.55f, 1.6f, 1.6f, -0.02f, 40f, 0.8f));
        engine.Assets.RegisterTemplate(WaterSplash, () => Effect("WaterSplash", Color.Hex("#F4FBFF"), Color.Hex("#BFE3F2"), 0.22f, 0.7f, 4.2f, 1f, 70f, 0.95f));
        engine.Assets.RegisterTemplate(SnowSpray, () => Effect("SnowSpray", Color.White, Color.Hex("#DDE8F2"), 0.3f, 1.0f, 3.0f, 0.45f, 55f, 0.95f));
    }

    /// <summary>
    /// Size, life and speed each become a range: size is the lower end, but life and speed are the
    /// upper ends. A life of 1.6 gives 1.12 to 1.6.
    /// </summary>
    static GameObject Effect(string name, Color a, Color b, float size, float life, float speed, float gravity, float rate, float alpha)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartColor = a.WithAlpha(alpha);
        // The second colour is fainter: an alpha of 0.8 becomes 0.6.
        ps.StartColor2 = b.WithAlpha(alpha * 0.75f);
        ps.StartSize = new Vector2(size, size * 1.8f);
        ps.SizeOverLifetime = new Vector2(1f, 2.5f);
        ps.StartLifetime = new Vector2(life * 0.7f, life);
        ps.StartSpeed = new Vector2(speed * 0.6f, speed);
        ps.GravityModifier = gravity;
        ps.EmissionRate = rate;
        ps.ShapeAngle = 30f;
        // White throughout, so only the alpha changes, down to nothing at the end.
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return go;
    }
}
