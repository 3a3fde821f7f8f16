using Wreckway.Engine;

/// <summary>The engine character of a vehicle: which set of engine loops it uses.</summary>
public enum EngineSound
{
    /// <summary>A small four-cylinder petrol car: buzzy, revs high.</summary>
    Compact,
    /// <summary>A V8 muscle car: a deep, uneven burble.</summary>
    Sport,
    /// <summary>A six-cylinder diesel truck: low, slow and clattering.</summary>
    Truck,
}

/// <summary>Engine loops by speed band, crash sounds and the water ambience.</summary>
internal static class VehicleSounds
{
    const int Rate = Dsp.Rate;

    /// <summary>Names of the four speed bands, lowest first.</summary>
    public static readonly string[] Bands = { "Idle", "Low", "Mid", "High" };

    sealed record EngineTraits(
        int Cylinders, float[] Rpm, float[] Pattern, (float hz, float q, float gain)[] Body,
        float Muffle, float Roar, float Clatter, float PulseMs);

    static EngineTraits Traits(EngineSound kind) => kind switch
    {
        EngineSound.Compact => new(4, new[] { 900f, 2200f, 3600f, 5200f }, new[] { 1f, 0.92f, 0.97f, 0.9f },
            new[] { (170f, 2.5f, 1f), (520f, 3f, 0.6f), (1350f, 4f, 0.3f) }, 3200f, 0.22f, 0f, 1.6f),
        EngineSound.Sport => new(8, new[] { 800f, 2300f, 3900f, 5800f }, new[] { 1f, 0.7f, 0.95f, 0.62f, 1.1f, 0.68f, 0.86f, 0.78f },
            new[] { (95f, 2f, 1f), (310f, 2.5f, 0.55f), (820f, 3f, 0.25f) }, 2300f, 0.28f, 0f, 2.6f),
        _ => new(6, new[] { 620f, 1150f, 1700f, 2300f }, new[] { 1f, 0.9f, 0.96f, 0.88f, 1.02f, 0.93f },
            new[] { (80f, 1.8f, 1f), (240f, 2.2f, 0.6f), (650f, 3f, 0.3f) }, 1700f, 0.3f, 0.55f, 3.6f),
    };

    /// <summary>
    /// One engine loop of about 1.5 s: a train of combustion pulses (one per cylinder firing,
    /// each cylinder a little different) rung through the exhaust's resonances and muffler,
    /// with roar and, for the diesel, injector clatter. The loop holds a whole number of engine
    /// cycles and every filter runs round it twice, so it repeats without a seam.
    /// </summary>
    public static AudioClip Engine(EngineSound kind, int band)
        => AudioClip.Deferred($"{kind}{Bands[band]}", 1, Rate, EngineFrames(kind, band, out _, out _), () => RenderEngine(kind, band));

    /// <summary>The length of an engine loop: whole engine cycles (two turns each) filling about 1.5 s.</summary>
    static int EngineFrames(EngineSound kind, int band, out int cycle, out int cycles)
    {
        cycle = (int)MathF.Round(Rate * 120f / Traits(kind).Rpm[band]); // two turns: every cylinder fires once
        cycles = Math.Max(1, (int)MathF.Round(1.5f * Rate / cycle));
        return cycle * cycles;
    }

    static float[] RenderEngine(EngineSound kind, int band)
    {
        var traits = Traits(kind);
        float load = band / 3f;
        int n = EngineFrames(kind, band, out int cycle, out int cycles);
        var pulses = new float[n];
        var roarGate = new float[n];
        var clatter = new float[n];
        var noise = new Noise((uint)(1000 + (int)kind * 10 + band));
        float tau = traits.PulseMs / 1000f * (1.1f - 0.35f * load);
        int pulseLen = (int)(tau * 8 * Rate);
        for (int c = 0; c < cycles; c++)
        {
            for (int k = 0; k < traits.Cylinders; k++)
            {
                // no two firings are quite alike: a little early or late, a little stronger or weaker
                float interval = (float)cycle / traits.Cylinders;
                float jitter = noise.Next() * interval * (0.035f - 0.02f * load);
                // firings sit between the loop's ends, so the loop point falls in a quiet stretch
                int start = c * cycle + (int)MathF.Round((k + 0.5f) * interval + jitter);
                if (start < 0) start += n;
                // idle lopes and burbles; load evens the firings out
                float pattern = 1f + (traits.Pattern[k % traits.Pattern.Length] - 1f) * (1f - 0.8f * load);
                float amp = pattern * (1f + noise.Next() * (0.2f - 0.12f * load));
                for (int i = 0; i < pulseLen; i++)
                {
                    float t = (float)i / Rate;
                    float p = (1f - MathF.Exp(-t / (tau * 0.15f))) * MathF.Exp(-t / tau);
                    int at = (start + i) % n;
                    pulses[at] += p * amp;
                    roarGate[at] += p * amp;
                }
                if (traits.Clatter > 0)
                {
                    int clat = (int)(0.004f * Rate);
                    for (int i = 0; i < clat; i++)
                        clatter[(start + i + (int)(0.0012f * Rate)) % n] += MathF.Exp(-(float)i / (0.0012f * Rate)) * amp;
                }
            }
        }
        var x = new float[n];
        var body = traits.Body.Select(b => Biquad.BandPass(Rate, b.hz * (1f + 0.25f * load), b.q)).ToArray();
        var muffler = Biquad.LowPass(Rate, traits.Muffle * (0.8f + 0.5f * load), 0.6f);
        var roarBp = Biquad.BandPass(Rate, 900f + 900f * load, 0.7f);
        var clatHp = Biquad.HighPass(Rate, 2400f, 1.2f);
        var dcBlock = new OnePole(Rate, 25f);
        float roar = traits.Roar * (0.8f + 1.2f * load);
        var loopNoise = noise;
        for (int pass = 0; pass < 2; pass++)
        {
            var nz = loopNoise; // the same noise both times round, so the second pass starts where the first ended
            for (int i = 0; i < n; i++)
            {
                float e = pulses[i] - 0.35f; // the pulse train rides on the mean exhaust flow
                float s = 0;
                for (int b = 0; b < body.Length; b++) s += body[b].Process(e) * traits.Body[b].gain;
                s += e * 0.35f;
                s += roarBp.Process(nz.Next()) * roarGate[i] * roar;
                if (traits.Clatter > 0) s += clatHp.Process(nz.Next() * clatter[i]) * traits.Clatter * (0.6f + 0.4f * load);
                s = muffler.Process(s);
                s = dcBlock.High(s);
                if (pass == 1) x[i] = Dsp.Soft(s * 1.5f);
            }
        }
        Dsp.RemoveDc(x);
        // all bands at the same level: the cross-fade between them should not jump
        Dsp.Normalize(x, -6f);
        return x;
    }

    /// <summary>
    /// A metal crunch: the thump of the hit, a few bent-metal rings and a crackle of crumpling
    /// sheet, with bits falling after. Each variation has its own metal and its own crumple.
    /// </summary>
    public static AudioClip MetalCrunch(int variation)
        => AudioClip.Deferred($"MetalCrunch{variation + 1:00}", 1, Rate, MetalCrunchFrames, () => RenderMetalCrunch(variation));

    const int MetalCrunchFrames = Rate, GlassBreakFrames = Rate * 11 / 10;

    static float[] RenderMetalCrunch(int variation)
    {
        var noise = new Noise((uint)(2000 + variation * 7));
        int n = MetalCrunchFrames;
        var x = new float[n];
        // the hit
        var thudLp = Biquad.LowPass(Rate, 260f);
        float f0 = noise.Range(55f, 80f);
        for (int i = 0; i < (int)(0.3f * Rate); i++)
        {
            float t = (float)i / Rate;
            x[i] += (MathF.Sin(2 * MathF.PI * f0 * (1f - 0.3f * t) * t) * 0.9f + thudLp.Process(noise.Next()) * 2.5f) * MathF.Exp(-t / 0.07f);
        }
        // rings of the panel
        float ring = noise.Range(170f, 330f);
        float[] ratios = { 1f, 2.32f, 3.13f, 4.71f, 5.94f, 7.33f, 9.12f, 11.4f };
        for (int k = 0; k < ratios.Length; k++)
        {
            float hz = ring * ratios[k] * noise.Range(0.97f, 1.03f);
            float decay = noise.Range(0.08f, 0.3f) / (1f + k * 0.3f);
            float amp = noise.Range(0.15f, 0.4f) / (1f + k * 0.2f);
            double ph = noise.Unit() * 6.28;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                float env = MathF.Exp(-t / decay);
                if (env < 1e-4f) break;
                x[i] += MathF.Sin((float)ph) * env * amp * MathF.Min(1f, t / 0.001f);
                ph += 2 * Math.PI * hz * (1f - 0.04f * MathF.Min(1f, t / 0.3f)) / Rate; // bending: the pitch sags
            }
        }
        // crumple: dense grains that thin out
        var grainBp = new Biquad();
        float crumple = noise.Range(0.25f, 0.4f);
        for (float at = 0.003f; at < crumple; at += noise.Range(0.002f, 0.006f) + at * 0.05f)
        {
            grainBp.SetBandPass(Rate, noise.Range(700f, 4200f), noise.Range(1.5f, 4f));
            int start = (int)(at * Rate);
            int len = (int)(noise.Range(0.002f, 0.009f) * Rate);
            float amp = noise.Range(0.4f, 1f) * MathF.Exp(-at / (crumple * 0.45f)) * 1.8f;
            for (int i = 0; i < len && start + i < n; i++)
                x[start + i] += grainBp.Process(noise.Next()) * amp * MathF.Sin(MathF.PI * i / len);
        }
        // bits falling after
        int bits = 3 + variation % 3;
        for (int b = 0; b < bits; b++)
        {
            int start = (int)(noise.Range(0.25f, 0.75f) * Rate);
            float hz = noise.Range(1800f, 4200f);
            for (int i = 0; start + i < n && i < (int)(0.05f * Rate); i++)
            {
                float t = (float)i / Rate;
                x[start + i] += MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-t / 0.008f) * MathF.Min(1f, t / 0.0015f) * 0.12f;
            }
        }
        var hp = Biquad.HighPass(Rate, 35f);
        for (int i = 0; i < n; i++) x[i] = Dsp.Soft(hp.Process(x[i]) * 1.2f);
        return UiSounds.FinishSamples(x, -3f);
    }

    /// <summary>Glass breaking: a sharp crack, a burst of shatter and shards tinkling down.</summary>
    public static AudioClip GlassBreak(int variation)
        => AudioClip.Deferred($"GlassBreak{variation + 1:00}", 1, Rate, GlassBreakFrames, () => RenderGlassBreak(variation));

    static float[] RenderGlassBreak(int variation)
    {
        var noise = new Noise((uint)(3000 + variation * 13));
        int n = GlassBreakFrames;
        var x = new float[n];
        var hp = Biquad.HighPass(Rate, 2800f, 0.8f);
        for (int i = 0; i < (int)(0.35f * Rate); i++)
        {
            float t = (float)i / Rate;
            float crack = MathF.Exp(-t / 0.003f) * (noise.Next() + MathF.Sin(2 * MathF.PI * 3100f * t));
            float shatter = hp.Process(noise.Next()) * MathF.Exp(-t / 0.09f) * 0.8f;
            x[i] += crack * 0.9f + shatter;
        }
        int shards = 45 + variation * 10;
        for (int s = 0; s < shards; s++)
        {
            // most shards land early, a few late
            float at = 0.01f - MathF.Log(1f - noise.Unit() * 0.98f) * 0.14f;
            int start = (int)(at * Rate);
            if (start >= n) continue;
            float hz = noise.Range(2200f, 8500f);
            float decay = noise.Range(0.008f, 0.04f);
            float amp = noise.Range(0.08f, 0.3f) * MathF.Exp(-at / 0.4f);
            for (int i = 0; start + i < n; i++)
            {
                float t = (float)i / Rate;
                float env = MathF.Exp(-t / decay);
                if (env < 1e-3f) break;
                x[start + i] += (MathF.Sin(2 * MathF.PI * hz * t) + 0.5f * MathF.Sin(2 * MathF.PI * hz * 2.71f * t)) * env * amp;
            }
        }
        var lp = Biquad.LowPass(Rate, 12000f);
        for (int i = 0; i < n; i++) x[i] = lp.Process(x[i]);
        return UiSounds.FinishSamples(x, -3f);
    }

    /// <summary>
    /// Water around the wheels, 8 s, stereo: a washing bed that swells with slow waves, lapping
    /// and small bubbles. The waves divide the loop evenly and every event wraps round it.
    /// </summary>
    public static AudioClip Water()
    {
        const float seconds = 8f;
        int n = (int)(seconds * Rate);
        var l = new float[n];
        var r = new float[n];
        for (int side = 0; side < 2; side++)
        {
            var y = side == 0 ? l : r;
            var noise = new Noise((uint)(4000 + side));
            int fade = Rate / 2;
            var bed = new float[n + fade];
            var lp = Biquad.LowPass(Rate, 1600f, 0.5f);
            var hp = Biquad.HighPass(Rate, 220f, 0.6f);
            var low = Biquad.LowPass(Rate, 320f, 0.5f);
            for (int i = 0; i < bed.Length; i++)
            {
                float w = noise.Next();
                bed[i] = hp.Process(lp.Process(w)) * 0.7f + low.Process(noise.Next()) * 0.6f;
            }
            var folded = Dsp.LoopFold(bed, n, fade);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                // waves at 1/8, 2/8 and 3/8 Hz: periodic in the loop
                float swell = 0.55f + 0.25f * MathF.Sin(2 * MathF.PI * t / seconds * 1 + side)
                                    + 0.15f * MathF.Sin(2 * MathF.PI * t / seconds * 3 + 2 * side + 1)
                                    + 0.05f * MathF.Sin(2 * MathF.PI * t / seconds * 5);
                y[i] = folded[i] * swell * 1.6f;
            }
            // laps: short band-passed swishes
            var bp = new Biquad();
            for (int k = 0; k < 22; k++)
            {
                int start = (int)(noise.Unit() * n);
                int len = (int)(noise.Range(0.2f, 0.5f) * Rate);
                bp.SetBandPass(Rate, noise.Range(500f, 1500f), 1.1f);
                float amp = noise.Range(0.2f, 0.5f);
                for (int i = 0; i < len; i++)
                {
                    float u = (float)i / len;
                    y[(start + i) % n] += bp.Process(noise.Next()) * amp * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
                }
            }
            // bubbles: tiny rising chirps
            for (int k = 0; k < 320; k++)
            {
                // bubbles come in little clusters
                int start = (int)((MathF.Floor(noise.Unit() * 40f) / 40f + noise.Unit() * 0.012f) * n);
                float f0 = noise.Range(500f, 2600f);
                float decay = noise.Range(0.005f, 0.022f);
                float amp = noise.Range(0.015f, 0.08f);
                double ph = 0;
                for (int i = 0; i < (int)(decay * 6 * Rate); i++)
                {
                    float t = (float)i / Rate;
                    y[(start + i) % n] += MathF.Sin((float)ph) * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.001f) * amp;
                    ph += 2 * Math.PI * f0 * (1f + t / decay * 0.3f) / Rate;
                }
            }
            Dsp.RemoveDc(y);
        }
        Dsp.Normalize(l, r, -8f);
        return Dsp.Stereo("WaterFX", l, r);
    }
}
