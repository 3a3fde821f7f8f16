using System.Numerics;
using Wreckway.Engine;

/// <summary>The wheel ground effects the effects table names: desert dust, water splash and snow spray.</summary>
public static class GroundEffects
{
    public const string DesertDust = "Fx/DesertDust", WaterSplash = "Fx/WaterSplash", SnowSpray = "Fx/SnowSpray";

    /// <summary>
    /// How one ground effect moves. The effect hangs at the tyre pointing up, its right-hand axis out
    /// from the car on either side; <see cref="Tilt"/> leans the cone that way, so the spray fans out
    /// beside the wheels instead of rising through the body, and the world-space particles fall
    /// behind on their own as the car drives on.
    /// </summary>
    readonly record struct Look(float Size, float Growth, float Life, float Speed, float Gravity, float Drag, float Rate, float Alpha, float Tilt, float Cone);

    // Dust rolls out low beside the tyres and billows as it hangs behind; splash and spray are
    // thrown out and up and fall back.
    static readonly Look Dust = new(Size: 0.35f, Growth: 3.4f, Life: 1.5f, Speed: 1.6f, Gravity: -0.03f, Drag: 1.4f, Rate: 28f, Alpha: 0.7f, Tilt: 40f, Cone: 25f);
    static readonly Look Splash = new(Size: 0.2f, Growth: 3f, Life: 0.7f, Speed: 4.2f, Gravity: 1.2f, Drag: 0.3f, Rate: 70f, Alpha: 0.9f, Tilt: 45f, Cone: 26f);
    static readonly Look Spray = new(Size: 0.22f, Growth: 3f, Life: 0.9f, Speed: 3f, Gravity: 0.5f, Drag: 0.6f, Rate: 45f, Alpha: 0.9f, Tilt: 40f, Cone: 22f);

    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(DesertDust, () => Effect("DesertDust", Color.Hex("#A8845A"), Color.Hex("#CDB187"), Dust));
        engine.Assets.RegisterTemplate(WaterSplash, () => Effect("WaterSplash", Color.Hex("#F4FBFF"), Color.Hex("#BFE3F2"), Splash));
        engine.Assets.RegisterTemplate(SnowSpray, () => Effect("SnowSpray", Color.White, Color.Hex("#DDE8F2"), Spray));
    }

    static GameObject Effect(string name, Color a, Color b, Look look)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartColor = a.WithAlpha(look.Alpha);
        ps.StartColor2 = b.WithAlpha(look.Alpha * 0.75f);
        ps.StartSize = new Vector2(look.Size, look.Size * 1.8f);
        ps.SizeOverLifetime = new Vector2(1f, look.Growth);
        ps.StartLifetime = new Vector2(look.Life * 0.7f, look.Life);
        ps.StartSpeed = new Vector2(look.Speed * 0.6f, look.Speed);
        ps.GravityModifier = look.Gravity;
        ps.Drag = look.Drag;
        ps.EmissionRate = look.Rate;
        ps.ShapeAngle = look.Cone;
        ps.ShapeRotation = new Vector3(0f, look.Tilt, 0f);
        // Faint while still at the tyre, where a particle overlaps the body; fullest once clear of it.
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0.4f)), (0.18f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return go;
    }
}
