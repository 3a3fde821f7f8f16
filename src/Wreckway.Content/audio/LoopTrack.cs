/// <summary>
/// A stereo loop being composed: notes are written into a circular buffer, so a note that
/// rings past the end carries on at the start, and the loop point has no seam.
/// </summary>
internal sealed class LoopTrack
{
    public readonly int Rate = Dsp.Rate;
    public readonly float[] L, R;
    public readonly float Bpm;
    /// <summary>
    /// Size of L and R in frames (one frame is one sample per side), and the modulus that wraps
    /// writes in both Add overloads.
    /// </summary>
    public readonly int Length;

    /// <summary>
    /// Sizes the ring to whole bars of four beats, rounded to a frame: 4 bars at 120 bpm give 4 * 4
    /// * 60 / 120 = 8 seconds of frames. A bpm of zero or below yields no usable length.
    /// </summary>
    public LoopTrack(float bpm, int bars)
    {
        Bpm = bpm;
        Length = Frames(bpm, bars);
        L = new float[Length];
        R = new float[Length];
    }

    /// <summary>The length in frames of a loop of <paramref name="bars"/> bars of four beats.</summary>
    public static int Frames(float bpm, int bars) => (int)Math.Round(bars * 4 * 60.0 / bpm * Dsp.Rate);

    /// <summary>Seconds per beat.</summary>
    public float Beat => 60f / Bpm;

    /// <summary>
    /// Frame at which a beat falls, rounded to the nearest and not wrapped: a beat past the end
    /// gives an index beyond Length, which Add folds back. Beats must not be negative, because %
    /// keeps the sign and the index would fall outside the buffer.
    /// </summary>
    public int At(float beats) => (int)Math.Round(beats * Beat * Rate);

    /// <summary>Adds a mono signal starting at a beat, placed by pan (-1 left .. 1 right).</summary>
    public void Add(float beats, float[] x, float gain, float pan)
    {
        // Linear balance, not equal power: the centre leaves both sides at full gain, and panning
        // only turns down the far side. Pan 0.5 gives left 0.5 and right 1.0 times the gain.
        float gl = gain * MathF.Min(1f, 1f - pan), gr = gain * MathF.Min(1f, 1f + pan);
        int start = At(beats);
        for (int i = 0; i < x.Length; i++)
        {
            // Wrapping per sample lets a tail spill over the loop point, and a signal longer than
            // the loop adds onto itself.
            int at = (start + i) % Length;
            L[at] += x[i] * gl;
            R[at] += x[i] * gr;
        }
    }

    /// <summary>Adds a signal with its own left and right sides.</summary>
    public void Add(float beats, float[] l, float[] r, float gain)
    {
        int start = At(beats);
        // The left side sets the length, so r must hold at least as many samples as l.
        for (int i = 0; i < l.Length; i++)
        {
            int at = (start + i) % Length;
            L[at] += l[i] * gain;
            R[at] += r[i] * gain;
        }
    }

    /// <summary>Room, a gentle bus saturation, and the level; the room runs round the loop twice.</summary>
    public void Finish(float reverbWet, float peakDb)
    {
        // Call this once, after the last note is added: it rewrites L and R in place, so a second
        // call would put the room and saturation on twice.
        var room = new Reverb(Rate, 0.82f, 0.35f, reverbWet);
        // The first pass only fills the room's delay lines and leaves L and R dry. The second
        // starts with the tail of the loop's end still ringing and stores its output; each frame
        // is read before it is overwritten, so the input is still the dry mix.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Length; i++)
            {
                float l = L[i], r = R[i];
                room.Process(ref l, ref r);
                if (pass == 1)
                {
                    L[i] = l;
                    R[i] = r;
                }
            }
        }
        // Brings the mix to a known peak first, so the saturation bites equally whatever the
        // number and gain of the notes. A peak of -1 dB is 0.891, times 1.2 is 1.07, which tanh
        // turns into about 0.79.
        Dsp.Normalize(L, R, -1f);
        for (int i = 0; i < Length; i++)
        {
            L[i] = Dsp.Soft(L[i] * 1.2f);
            R[i] = Dsp.Soft(R[i] * 1.2f);
        }
        // Saturating an asymmetric wave can shift its mean. Removing that shift moves the peaks,
        // so it comes before the final level is set; that level uses one gain for both sides,
        // which keeps the stereo balance.
        RemoveDc(L);
        RemoveDc(R);
        Dsp.Normalize(L, R, peakDb);
    }

    static void RemoveDc(float[] x) => Dsp.RemoveDc(x);
}

/// <summary>Notes already rendered while composing one track: a repeated note is rendered once.</summary>
internal sealed class NoteCache
{
    /// <summary>
    /// Values are held as object because instruments return different shapes: a single array, or a
    /// pair of arrays for the pad.
    /// </summary>
    readonly Dictionary<(string, float, float, float), object> notes = new();

    /// <summary>
    /// The name and three numbers must cover whatever changes the sound, since a hit ignores the
    /// render delegate. A hit returns the same instance, so callers must not write into its arrays,
    /// and a key must be asked for with the same T each time or the cast throws.
    /// </summary>
    public T Get<T>(string instrument, float a, float b, float c, Func<T> render) where T : notnull
    {
        var key = (instrument, a, b, c);
        if (!notes.TryGetValue(key, out var x)) notes[key] = x = render();
        return (T)x;
    }
}

/// <summary>The instruments of the game's music, each rendering one note as a mono signal.</summary>
internal static class Instruments
{
    const int Rate = Dsp.Rate;

    /// <summary>A soft electric piano: a sine carrier with a sine modulator whose depth dies away.</summary>
    public static float[] Keys(float midi, float seconds, float velocity)
    {
        float f = Dsp.MidiHz(midi);
        int n = (int)((seconds + 1.2f) * Rate);
        var x = new float[n];
        // These phases grow for the whole note without being wrapped, so they are kept in double
        // to hold their precision.
        double pc = 0, pm = 0, pb = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Depth of modulation, and so brightness, follows velocity: at velocity 1 it starts at
            // 1.85 and sinks towards 0.25, so harder notes begin brighter.
            float index = 0.25f + 1.6f * velocity * MathF.Exp(-t / 0.35f);
            float mod = MathF.Sin((float)pm) * index;
            float bell = MathF.Sin((float)pb) * 0.12f * MathF.Exp(-t / 0.08f);
            // The release factor is 1 at the moment the note ends and falls from there, so it
            // joins the running decay without a jump.
            float env = Dsp.Pluck(t, 0.004f, 1.1f) * (t > seconds ? MathF.Exp(-(t - seconds) / 0.18f) : 1f);
            x[i] = (MathF.Sin((float)pc + mod) + bell) * env * velocity;
            pc += 2 * Math.PI * f / Rate;
            pm += 2 * Math.PI * f / Rate;
            pb += 2 * Math.PI * f * 7.0 / Rate;
        }
        return x;
    }

    /// <summary>A warm pad: detuned saws under a low pass, slow to swell and to fade (left and right differ).</summary>
    public static (float[] l, float[] r) Pad(float midi, float seconds, float velocity, uint seed)
    {
        float f = Dsp.MidiHz(midi);
        int n = (int)((seconds + 1.0f) * Rate);
        var l = new float[n];
        var r = new float[n];
        // Offsets in semitones: 0.17 raises the pitch by about 1 percent.
        float[] detune = { -0.11f, 0.0f, 0.09f, 0.17f };
        var phase = new float[detune.Length];
        var noise = new Noise(seed);
        // Scattered start phases keep the saws from beginning in step; the seed makes them
        // repeatable.
        for (int k = 0; k < phase.Length; k++) phase[k] = noise.Unit();
        var lpL = Biquad.LowPass(Rate, 1400f, 0.6f);
        var lpR = Biquad.LowPass(Rate, 1400f, 0.6f);
        var dts = detune.Select(d => f * MathF.Pow(2f, d / 12f) / Rate).ToArray();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.45f) * (t > seconds ? MathF.Exp(-(t - seconds) / 0.35f) : 1f);
            float a = 0, b = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                float dt = dts[k];
                float s = Dsp.Saw(phase[k], dt);
                phase[k] += dt;
                if (phase[k] >= 1f) phase[k] -= 1f;
                // Even voices (-0.11 and 0.09) go left and odd ones (0 and 0.17) right, so the
                // sides drift apart and the pad sounds wide.
                if ((k & 1) == 0) a += s; else b += s;
            }
            l[i] = lpL.Process(a * 0.5f) * env * velocity;
            r[i] = lpR.Process(b * 0.5f) * env * velocity;
        }
        return (l, r);
    }

    /// <summary>A round bass: a sine with a little filtered saw for edge.</summary>
    public static float[] Bass(float midi, float seconds, float velocity)
    {
        float f = Dsp.MidiHz(midi);
        // The extra 0.15 s is five release time constants, by which the note has faded to under 1
        // percent.
        int n = (int)((seconds + 0.15f) * Rate);
        var x = new float[n];
        float ph = 0;
        var lp = Biquad.LowPass(Rate, 600f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float dt = f / Rate;
            float env = MathF.Min(1f, t / 0.006f) * (0.55f + 0.45f * MathF.Exp(-t / 0.18f));
            if (t > seconds) env *= MathF.Exp(-(t - seconds) / 0.03f);
            float s = MathF.Sin(2 * MathF.PI * ph) + 0.35f * lp.Process(Dsp.Saw(ph, dt));
            x[i] = s * env * velocity;
            ph += dt;
            if (ph >= 1f) ph -= 1f;
        }
        return x;
    }

    /// <summary>A plucked string (a delay line that loses its highs each round).</summary>
    public static float[] Pluck(float midi, float seconds, float velocity, uint seed)
    {
        float f = Dsp.MidiHz(midi);
        // The delay holds whole samples, so pitch is rounded: a cycle of 100.4 samples becomes
        // 100. At least two are kept for very high notes.
        int period = Math.Max(2, (int)MathF.Round(Rate / f));
        int n = (int)((seconds + 0.4f) * Rate);
        var x = new float[n];
        var line = new float[period];
        var noise = new Noise(seed);
        var soft = new OnePole(Rate, 3500f);
        for (int i = 0; i < period; i++) line[i] = soft.Low(noise.Next());
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            int at = i % period;
            float s = line[at];
            // Averaging neighbouring samples dulls the highs on each trip round the line, and
            // 0.996 makes the lows die away too. prev carries across the wrap, so the line's last
            // sample blends into its first.
            float next = 0.5f * (s + prev) * 0.996f;
            prev = s;
            line[at] = next;
            float env = t > seconds ? MathF.Exp(-(t - seconds) / 0.05f) : 1f;
            x[i] = s * env * velocity;
        }
        return x;
    }

    /// <summary>A gentle lead: triangle and a touch of square, with a slow vibrato.</summary>
    public static float[] Lead(float midi, float seconds, float velocity)
    {
        float f = Dsp.MidiHz(midi);
        int n = (int)((seconds + 0.3f) * Rate);
        var x = new float[n];
        float ph = 0;
        var lp = Biquad.LowPass(Rate, 2600f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Vibrato of 0.4 percent either way at 5.2 Hz, eased in over 0.3 s so the note starts
            // on pitch.
            float vib = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.2f * t) * MathF.Min(1f, t / 0.3f);
            float dt = f * vib / Rate;
            float tri = 1f - 4f * MathF.Abs(ph - 0.5f);
            float sq = ph < 0.5f ? 1f : -1f;
            // A square steps twice a cycle, up at phase 0 and down at 0.5, so the correction is
            // added at the first and, half a cycle shifted, subtracted at the second.
            sq += Dsp.PolyBlep(ph, dt) - Dsp.PolyBlep((ph + 0.5f) % 1f, dt);
            float env = MathF.Min(1f, t / 0.012f) * (0.7f + 0.3f * MathF.Exp(-t / 0.25f));
            if (t > seconds) env *= MathF.Exp(-(t - seconds) / 0.07f);
            x[i] = lp.Process(tri * 0.8f + sq * 0.15f) * env * velocity;
            ph += dt;
            if (ph >= 1f) ph -= 1f;
        }
        return x;
    }

    public static float[] Kick(float velocity)
    {
        int n = (int)(0.45f * Rate);
        var x = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Pitch drops from 155 Hz towards 45 Hz, which gives the thump; the click below rides
            // on the same phase at three times the rate and is gone within milliseconds.
            float f = 45f + 110f * MathF.Exp(-t / 0.035f);
            float env = MathF.Exp(-t / 0.16f) * MathF.Min(1f, t / 0.001f);
            float click = MathF.Exp(-t / 0.002f) * 0.3f;
            x[i] = (MathF.Sin((float)ph) * env + click * MathF.Sin((float)ph * 3f)) * velocity;
            ph += 2 * Math.PI * f / Rate;
        }
        return x;
    }

    public static float[] Snare(float velocity, uint seed)
    {
        int n = (int)(0.3f * Rate);
        var x = new float[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(Rate, 2200f, 0.7f);
        var hp = Biquad.HighPass(Rate, 900f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float body = MathF.Sin((float)ph) * MathF.Exp(-t / 0.05f) * 0.55f;
            // Noise narrowed around 2200 Hz and cleared of lows, so it outlasts the tonal body
            // without muddying it.
            float wires = hp.Process(bp.Process(noise.Next())) * MathF.Exp(-t / 0.09f) * 1.4f;
            x[i] = (body + wires) * MathF.Min(1f, t / 0.0008f) * velocity;
            ph += 2 * Math.PI * (185f + 40f * MathF.Exp(-t / 0.01f)) / Rate;
        }
        return x;
    }

    public static float[] Hat(float velocity, float decay, uint seed)
    {
        // Length scales with decay: after six time constants the level is about 0.25 percent, so
        // the cut is not heard.
        int n = (int)((decay * 6f + 0.01f) * Rate);
        var x = new float[n];
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(Rate, 7000f, 0.9f);
        var bp = Biquad.BandPass(Rate, 10000f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = hp.Process(noise.Next());
            x[i] = (s * 0.6f + bp.Process(s) * 0.8f) * MathF.Exp(-t / decay) * velocity;
        }
        return x;
    }

    public static float[] Clap(float velocity, uint seed)
    {
        int n = (int)(0.35f * Rate);
        var x = new float[n];
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(Rate, 1300f, 1.1f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // three quick claps, then the room
            float env = 0;
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                // Bursts start at 0, 11 and 22 ms. Taking the maximum rather than the sum keeps
                // the envelope at 1 or below: by 11 ms the first has fallen to 0.16 and the second
                // jumps back to 1.
                if (tk >= 0) env = MathF.Max(env, MathF.Exp(-tk / 0.006f));
            }
            // The tail starts with the third burst at 0.6 and takes over about 3 ms later, once
            // that burst has dropped below it.
            if (t > 0.022f) env = MathF.Max(env, 0.6f * MathF.Exp(-(t - 0.022f) / 0.08f));
            x[i] = bp.Process(noise.Next()) * env * velocity * 1.6f;
        }
        return x;
    }
}
