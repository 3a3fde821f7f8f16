using Wreckway.Engine;

// Small signal-processing pieces the game's sounds are built from. Everything here is
// deterministic: the same seed gives the same samples on every machine.

/// <summary>A fast repeatable noise source (xorshift).</summary>
internal struct Noise
{
    uint s;

    public Noise(uint seed) => s = seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>White noise in [-1, 1).</summary>
    public float Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float a, float b) => a + (b - a) * Unit();
}

/// <summary>A second-order filter (the usual cookbook shapes), transposed direct form II.</summary>
internal struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(float rate, float hz, float q = 0.7071f)
    {
        var f = new Biquad();
        f.SetLowPass(rate, hz, q);
        return f;
    }

    public static Biquad HighPass(float rate, float hz, float q = 0.7071f)
    {
        Coefs(rate, hz, q, out float cos, out float alpha);
        float a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0,
            a1 = -2 * cos / a0, a2 = (1 - alpha) / a0,
        };
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float rate, float hz, float q)
    {
        var f = new Biquad();
        f.SetBandPass(rate, hz, q);
        return f;
    }

    public void SetLowPass(float rate, float hz, float q = 0.7071f)
    {
        Coefs(rate, hz, q, out float cos, out float alpha);
        float a0 = 1 + alpha;
        b0 = (1 - cos) / 2 / a0;
        b1 = (1 - cos) / a0;
        b2 = b0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public void SetBandPass(float rate, float hz, float q)
    {
        Coefs(rate, hz, q, out float cos, out float alpha);
        float a0 = 1 + alpha;
        b0 = alpha / a0;
        b1 = 0;
        b2 = -alpha / a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    static void Coefs(float rate, float hz, float q, out float cos, out float alpha)
    {
        float w = 2 * MathF.PI * Math.Clamp(hz, 10f, rate * 0.45f) / rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2 * q);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>A one-pole low pass; <see cref="High"/> gives the matching high pass.</summary>
internal struct OnePole
{
    float a, y;

    public OnePole(float rate, float hz) : this() => Set(rate, hz);

    public void Set(float rate, float hz) => a = 1f - MathF.Exp(-2 * MathF.PI * hz / rate);

    public float Low(float x) => y += a * (x - y);

    public float High(float x) => x - Low(x);
}

/// <summary>
/// A small stereo room (parallel combs into all-passes, different lengths per side). Run over a
/// loop twice (keeping the second pass) so that its tail at the end carries into the start.
/// </summary>
internal sealed class Reverb
{
    readonly Comb[] left, right;
    readonly AllPass[] apL, apR;
    readonly float wet, dry;

    public Reverb(int rate, float size, float damp, float wet, float dry = 1f)
    {
        float k = rate / 44100f;
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] aps = { 556, 441, 341 };
        left = combs.Select(c => new Comb((int)(c * k), size, damp)).ToArray();
        right = combs.Select(c => new Comb((int)((c + 23) * k), size, damp)).ToArray();
        apL = aps.Select(a => new AllPass((int)(a * k))).ToArray();
        apR = aps.Select(a => new AllPass((int)((a + 23) * k))).ToArray();
        this.wet = wet;
        this.dry = dry;
    }

    public void Process(ref float l, ref float r)
    {
        float input = (l + r) * 0.015f;
        float ol = 0, or = 0;
        for (int i = 0; i < left.Length; i++)
        {
            ol += left[i].Process(input);
            or += right[i].Process(input);
        }
        for (int i = 0; i < apL.Length; i++)
        {
            ol = apL[i].Process(ol);
            or = apR[i].Process(or);
        }
        l = l * dry + ol * wet;
        r = r * dry + or * wet;
    }

    sealed class Comb
    {
        readonly float[] buf;
        readonly float feedback, damp;
        int at;
        float store;

        public Comb(int n, float feedback, float damp)
        {
            buf = new float[n];
            this.feedback = feedback;
            this.damp = damp;
        }

        public float Process(float x)
        {
            float y = buf[at];
            store = y * (1 - damp) + store * damp;
            buf[at] = x + store * feedback;
            if (++at == buf.Length) at = 0;
            return y;
        }
    }

    sealed class AllPass
    {
        readonly float[] buf;
        int at;

        public AllPass(int n) => buf = new float[n];

        public float Process(float x)
        {
            float b = buf[at];
            buf[at] = x + b * 0.5f;
            if (++at == buf.Length) at = 0;
            return b - x;
        }
    }
}

internal static class Dsp
{
    public const int Rate = AudioSystem.MixRate;

    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A band-limited step correction for saw and square oscillators.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A saw of phase in [0, 1) advancing by dt per sample.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static float Pluck(float t, float attack, float decay)
        => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Raised-cosine fade of length n samples: 0 at i = 0 to 1 at i = n.</summary>
    public static float Fade(int i, int n) => i >= n ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);

    /// <summary>
    /// Makes a mono loop of n samples out of a signal rendered longer than n: the stretch after
    /// the end is cross-faded into the start, so the last sample runs on into the first.
    /// </summary>
    public static float[] LoopFold(float[] x, int n, int fade)
    {
        if (x.Length < n + fade) throw new ArgumentException("render the loop longer than its length plus the fade");
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < fade; i++)
        {
            // equal power: the two stretches are not correlated
            float w = (float)i / fade;
            float a = MathF.Sin(w * MathF.PI / 2), b = MathF.Cos(w * MathF.PI / 2);
            y[i] = x[i] * a + x[n + i] * b;
        }
        return y;
    }

    /// <summary>Removes any DC offset (the mean).</summary>
    public static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v;
        float mean = (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }

    /// <summary>Scales so that the largest magnitude is <paramref name="peakDb"/> dB below full scale.</summary>
    public static void Normalize(float[] x, float peakDb)
    {
        float peak = 0;
        foreach (var v in x) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak < 1e-9f) return;
        float g = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void Normalize(float[] l, float[] r, float peakDb)
    {
        float peak = 0;
        for (int i = 0; i < l.Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])));
        if (peak < 1e-9f) return;
        float g = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < l.Length; i++)
        {
            l[i] *= g;
            r[i] *= g;
        }
    }

    /// <summary>Fades the first and last samples of a one-shot so it starts and ends at zero.</summary>
    public static void Edges(float[] x, int fadeIn = 16, int fadeOut = 256)
    {
        fadeIn = Math.Min(fadeIn, x.Length / 2);
        fadeOut = Math.Min(fadeOut, x.Length / 2);
        for (int i = 0; i < fadeIn; i++) x[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) x[x.Length - 1 - i] *= (float)i / fadeOut;
    }

    /// <summary>Gentle saturation that keeps small signals as they are.</summary>
    public static float Soft(float x) => MathF.Tanh(x);

    public static AudioClip Mono(string name, float[] x) => AudioClip.Create(name, x, 1, Rate);

    public static AudioClip Stereo(string name, float[] l, float[] r) => AudioClip.Create(name, Interleave(l, r), 2, Rate);

    /// <summary>Left and right as one interleaved buffer.</summary>
    public static float[] Interleave(float[] l, float[] r)
    {
        var d = new float[l.Length * 2];
        for (int i = 0; i < l.Length; i++)
        {
            d[2 * i] = l[i];
            d[2 * i + 1] = r[i];
        }
        return d;
    }
}
