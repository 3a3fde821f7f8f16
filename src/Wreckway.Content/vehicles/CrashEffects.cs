/*
 * Builds the template for the crash effect and registers its builder under a fixed address. The
 * root holds three one-shot particle systems and a group of small debris boxes, with a HitEffect
 * component added once they are all in place. Each particle system has an emission rate of zero,
 * so its bursts are its only source of particles.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The hit effect a crash spawns at the contact: a spray of sparks, a short flash and a few bits
/// of debris that tumble to the ground.
/// </summary>
public static class CrashEffects
{
    /// <summary>
    /// Register files the template under this key, so spawning code must ask for the same string.
    /// </summary>
    public const string HitAddress = "Fx/CrashHit";
    /// <summary>The tag of a spawned hit effect.</summary>
    public const string HitTag = "CrashHit";

    static readonly Color Spark = Color.Hex("#FFC35A"), SparkHot = Color.Hex("#FFF2C2"), Flash = Color.Hex("#FFE9B0");
    static readonly Color[] DebrisColors = { Color.Hex("#2B2D33"), Color.Hex("#55585E"), Color.Hex("#8C9096"), Color.Hex("#1C1D20") };

    public static void Register(Engine engine) => engine.Assets.RegisterTemplate(HitAddress, Build);

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate("CrashHit");
        root.Tag = HitTag;
        var t = root.Transform;

        var sparks = new GameObject("Sparks", t).AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.6f;
        sparks.EmissionRate = 0f;
        // Both bursts fall within the 0.6 second duration and total 46 + 18 = 64 particles, under
        // the cap of 80. Raise MaxParticles along with the counts, or the cap will cut the spray
        // short.
        sparks.Bursts = new[] { new ParticleBurst(0f, 46), new ParticleBurst(0.08f, 18) };
        sparks.StartLifetime = new Vector2(0.25f, 0.7f);
        sparks.StartSpeed = new Vector2(3.5f, 9f);
        sparks.StartSize = new Vector2(0.04f, 0.085f);
        sparks.SizeOverLifetime = new Vector2(1f, 0.3f);
        sparks.StartColor = SparkHot;
        sparks.StartColor2 = Spark;
        // Alpha reaches zero at the end of life, so sparks fade out instead of popping away.
        sparks.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, Spark), (1f, Spark.WithAlpha(0f)));
        sparks.GravityModifier = 1.1f;
        sparks.Drag = 0.6f;
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 75f;
        sparks.ShapeRadius = 0.15f;
        sparks.Blend = BlendMode.Additive;
        sparks.Unlit = true;
        sparks.MaxParticles = 80;

        var flash = new GameObject("Flash", t).AddComponent<ParticleSystem>();
        flash.Looping = false;
        flash.Duration = 0.2f;
        flash.EmissionRate = 0f;
        flash.Bursts = new[] { new ParticleBurst(0f, 2) };
        flash.StartLifetime = new Vector2(0.1f, 0.16f);
        // No speed and a point shape keep the flash at the contact; it grows and fades in place.
        flash.StartSpeed = Vector2.Zero;
        flash.StartSize = new Vector2(1.1f, 1.5f);
        flash.SizeOverLifetime = new Vector2(0.6f, 1.4f);
        flash.StartColor = Flash;
        flash.StartColor2 = Color.White;
        flash.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        flash.Shape = ParticleShape.Point;
        flash.Blend = BlendMode.Additive;
        flash.Unlit = true;
        flash.MaxParticles = 4;

        var dust = new GameObject("Dust", t).AddComponent<ParticleSystem>();
        dust.Looping = false;
        dust.Duration = 0.3f;
        dust.EmissionRate = 0f;
        // Dust keeps the default blend and lighting, where sparks and flash are additive and
        // unlit. With lifetimes up to 1.1 seconds it outlasts both.
        dust.Bursts = new[] { new ParticleBurst(0f, 10) };
        dust.StartLifetime = new Vector2(0.6f, 1.1f);
        dust.StartSpeed = new Vector2(0.6f, 1.6f);
        dust.StartSize = new Vector2(0.25f, 0.45f);
        dust.SizeOverLifetime = new Vector2(1f, 2.4f);
        dust.StartColor = Color.Hex("#9A968E").WithAlpha(0.55f);
        dust.StartColor2 = Color.Hex("#6E6B66").WithAlpha(0.4f);
        dust.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 0.2f;
        dust.MaxParticles = 12;

        var bits = new GameObject("Debris", t).Transform;
        // All the bits share this one material, so changing it changes every bit; their colours
        // differ through the meshes.
        var material = new Material(Color.White) { Name = "Debris", Specular = 0.4f };
        for (int i = 0; i < 5; i++)
        {
            var bit = new GameObject("Bit" + i, bits);
            var r = bit.AddComponent<MeshRenderer>();
            // Sizes cycle through 0.06, 0.085 and 0.11, then repeat for the last two bits. Bit 2
            // is thus a flat chip of about 0.176 by 0.039 by 0.11. The colours cycle through four,
            // so bit 4 takes the first one again.
            float s = 0.06f + 0.025f * (i % 3);
            r.Mesh = Primitives.Box(new Vector3(s * 1.6f, s * 0.35f, s), DebrisColors[i % DebrisColors.Length]);
            r.Material = material;
        }
        // Added last, so the particle systems and debris already exist under the root when the
        // component is attached.
        root.AddComponent<HitEffect>();
        return root;
    }
}
