/*
 * Synthesises the interface's one-shot sounds as mono clips, computed sample by sample when a
 * method is called. Each public method fills a buffer from decaying sines, some adding filtered
 * noise from a fixed seed, then passes it to Finish, which conditions the samples and wraps them
 * as a named clip. FinishSamples is also called directly by the crash sounds, which need the same
 * conditioning without the clip. No state is kept between calls; filters, noise and phase live
 * inside one render.
 */
using Wreckway.Engine;

/// <summary>The short interface sounds: clicks, the card flip, ticks and pops.</summary>
internal static class UiSounds
{
    const int Rate = Dsp.Rate;

    /// <summary>A soft wooden knock, muffled as if on cloth: a few damped modes and a felt thud.</summary>
    public static AudioClip ButtonClick()
    {
        int n = (int)(0.16f * Rate);
        var x = new float[n];
        (float hz, float decay, float amp)[] modes = { (520f, 0.045f, 1f), (1240f, 0.022f, 0.45f), (2050f, 0.012f, 0.25f), (3150f, 0.007f, 0.12f) };
        var noise = new Noise(11);
        var thudLp = Biquad.LowPass(Rate, 380f);
        var soft = Biquad.LowPass(Rate, 3800f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 0;
            // The bend scales the phase, not the frequency directly: from 50 ms on the factor
            // stays at 0.97, so the 520 Hz mode settles at 504.4 Hz.
            foreach (var (hz, decay, amp) in modes) s += amp * MathF.Sin(2 * MathF.PI * hz * (1f - 0.03f * MathF.Min(1f, t / 0.05f)) * t) * MathF.Exp(-t / decay);
            s += thudLp.Process(noise.Next()) * 3.0f * MathF.Exp(-t / 0.014f);
            x[i] = soft.Process(s) * MathF.Min(1f, t / 0.0006f);
        }
        return Finish("ButtonClick", x, -3f);
    }

    /// <summary>A card flipped over: a quick rising whoosh that ends in a small flick.</summary>
    public static AudioClip CardFlip()
    {
        int n = (int)(0.32f * Rate);
        var x = new float[n];
        var noise = new Noise(21);
        var bp = new Biquad();
        var hp = Biquad.HighPass(Rate, 300f);
        const float whoosh = 0.22f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 0;
            if (t < whoosh)
            {
                float u = t / whoosh;
                // The centre rises from 700 Hz to about 3850 Hz, recalculated once per 16 samples.
                // Sample 0 also sets it, which gives the empty filter its coefficients before its
                // first use.
                if (i % 16 == 0) bp.SetBandPass(Rate, 700f * MathF.Pow(5.5f, u), 1.4f);
                // The 0.8 power moves the peak ahead of the middle, to u of about 0.42 (some 92
                // ms), while both ends stay at zero.
                float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 2f);
                s += bp.Process(noise.Next()) * env * 2.2f;
            }
            // Time since the whoosh ended; the flick starts at the very sample where the whoosh
            // branch stops, so the two never overlap.
            float tf = t - whoosh;
            if (tf >= 0)
            {
                s += (MathF.Sin(2 * MathF.PI * 2600f * tf) * 0.5f + noise.Next() * 0.5f) * MathF.Exp(-tf / 0.004f) * 0.9f;
                s += MathF.Sin(2 * MathF.PI * 900f * tf) * MathF.Exp(-tf / 0.02f) * 0.2f;
            }
            x[i] = hp.Process(s);
        }
        return Finish("CardFlip", x, -3f);
    }

    /// <summary>A wood-block tick of the count-down; the last one is higher and rings a little.</summary>
    public static AudioClip Tick(bool final)
    {
        int n = (int)((final ? 0.6f : 0.12f) * Rate);
        var x = new float[n];
        float f = final ? 1568f : 1047f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t / (final ? 0.18f : 0.03f));
            s += 0.35f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-t / 0.01f);
            if (final) s += 0.3f * MathF.Sin(2 * MathF.PI * f * 2f * t) * MathF.Exp(-t / 0.25f);
            x[i] = s * MathF.Min(1f, t / 0.0005f);
        }
        return Finish(final ? "TickFinal" : "Tick", x, -4f);
    }

    /// <summary>A bubbly pop for items appearing: a quick upward sweep.</summary>
    public static AudioClip Pop()
    {
        int n = (int)(0.14f * Rate);
        var x = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The pitch climbs from 380 Hz towards 1280 Hz, reaching about 949 Hz after 30 ms.
            float f = 380f + 900f * (1f - MathF.Exp(-t / 0.03f));
            x[i] = MathF.Sin((float)ph) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.035f);
            // Phase is summed step by step because the frequency changes; computing it as f times
            // t would bend the sweep away from f.
            ph += 2 * Math.PI * f / Rate;
        }
        return Finish("Pop", x, -5f);
    }

    /// <summary>A light tick for a card scrolling into the centre.</summary>
    public static AudioClip CardScroll()
    {
        int n = (int)(0.06f * Rate);
        var x = new float[n];
        var noise = new Noise(31);
        var bp = Biquad.BandPass(Rate, 2400f, 2f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            x[i] = (bp.Process(noise.Next()) * 1.5f + 0.5f * MathF.Sin(2 * MathF.PI * 1800f * t)) * MathF.Exp(-t / 0.008f);
        }
        return Finish("CardScroll", x, -6f);
    }

    /// <summary>Two bell notes rising a fifth: a checkpoint reached, a reward.</summary>
    public static AudioClip Chime()
    {
        int n = (int)(1.1f * Rate);
        var x = new float[n];
        (float at, float hz)[] notes = { (0f, 1047f), (0.11f, 1568f) };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 0;
            foreach (var (at, hz) in notes)
            {
                float u = t - at;
                // A note must be skipped before its onset: with negative u the ramp turns negative
                // and the exponentials grow instead of decaying.
                if (u < 0) continue;
                float env = MathF.Min(1f, u / 0.002f) * MathF.Exp(-u / 0.35f);
                s += env * (MathF.Sin(2 * MathF.PI * hz * u) + 0.3f * MathF.Sin(2 * MathF.PI * hz * 2.4f * u) * MathF.Exp(-u / 0.08f));
            }
            x[i] = s;
        }
        return Finish("Chime", x, -4f);
    }

    /// <summary>A save point reached: three quick rising bell notes (C, E, G) and a soft upward whoosh under them.</summary>
    public static AudioClip SavePoint()
    {
        int n = (int)(1.2f * Rate);
        var x = new float[n];
        (float at, float hz)[] notes = { (0f, 1047f), (0.07f, 1319f), (0.14f, 1568f), (0.21f, 2093f) };
        var noise = new Noise(31);
        var bp = new Biquad();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 0;
            // The four notes enter 70 ms apart and overlap: the first is still at about half level
            // when the last one starts.
            foreach (var (at, hz) in notes)
            {
                float u = t - at;
                if (u < 0) continue;
                float env = MathF.Min(1f, u / 0.002f) * MathF.Exp(-u / 0.3f);
                s += 0.8f * env * (MathF.Sin(2 * MathF.PI * hz * u) + 0.25f * MathF.Sin(2 * MathF.PI * hz * 3f * u) * MathF.Exp(-u / 0.06f));
            }
            if (t < 0.35f)
            {
                if (i % 16 == 0) bp.SetBandPass(Rate, 900f * MathF.Pow(4f, t / 0.35f), 1.2f);
                // The half-sine is zero at 0 and 0.35 s, so the noise can be cut off there without
                // a click.
                s += bp.Process(noise.Next()) * MathF.Sin(MathF.PI * t / 0.35f) * 0.9f;
            }
            x[i] = s;
        }
        return Finish("SavePoint", x, -4f);
    }

    /// <summary>
    /// Overwrites the caller's buffer. As the level is set here, amplitudes inside a render only
    /// balance its own parts; peakDb decides the loudness against other clips.
    /// </summary>
    internal static AudioClip Finish(string name, float[] x, float peakDb) => Dsp.Mono(name, FinishSamples(x, peakDb));

    /// <summary>The DC taken out, the edges faded and the level set, in place.</summary>
    internal static float[] FinishSamples(float[] x, float peakDb)
    {
        // Order matters: removing an offset after the fades would lift the ends off zero, and both
        // steps can change the peak, so the level comes last.
        Dsp.RemoveDc(x);
        // The quarter limit keeps the 2400-sample fade from swallowing short sounds: a 4000-sample
        // buffer gets 1000.
        Dsp.Edges(x, 8, Math.Min(2400, x.Length / 4));
        Dsp.Normalize(x, peakDb);
        return x;
    }
}
