using Wreckway.Engine;

/// <summary>The game's two music loops, composed here and rendered once, when first mixed (never on the silent output).</summary>
internal static class MusicTracks
{
    // One chord per bar: bass note and the voicing above it.
    readonly record struct Chord(int Bass, int[] Notes);

    // melody notes: start beat within the phrase, length in beats, note
    readonly record struct Note(float Beat, float Beats, int Midi);

    /// <summary>
    /// The menu music: 16 bars at 116 beats a minute (about 33 s). A calm start of pad and
    /// keys, then bass and drums, then a tune over two phrases; it loops back to the calm start.
    /// </summary>
    public static AudioClip MainTrack() => AudioClip.Deferred("MainTrack", 2, Dsp.Rate, LoopTrack.Frames(MainBpm, MainBars), RenderMainTrack);

    const float MainBpm = 116f, ResultsBpm = 124f;
    const int MainBars = 16, ResultsBars = 8;

    static float[] RenderMainTrack()
    {
        var t = new LoopTrack(MainBpm, MainBars);
        Chord[] chords =
        {
            new(48, new[] { 64, 67, 71, 74 }), // C maj9
            new(43, new[] { 62, 67, 71, 74 }), // G
            new(45, new[] { 60, 64, 67, 71 }), // A min9
            new(41, new[] { 60, 64, 67, 69 }), // F maj9
        };
        Note[] tuneA =
        {
            new(0, 1.5f, 76), new(1.5f, 0.5f, 74), new(2, 1, 72), new(3, 1, 74),
            new(4, 1.5f, 74), new(5.5f, 0.5f, 71), new(6, 2, 67),
            new(8, 1, 69), new(9, 0.5f, 72), new(9.5f, 0.5f, 74), new(10, 1.5f, 76), new(11.5f, 0.5f, 79),
            new(12, 1.5f, 76), new(13.5f, 0.5f, 74), new(14, 2, 72),
        };
        Note[] tuneB =
        {
            new(0, 0.5f, 79), new(0.5f, 0.5f, 76), new(1, 1, 74), new(2, 1.5f, 76), new(3.5f, 0.5f, 79),
            new(4, 1, 81), new(5, 1, 79), new(6, 2, 74),
            new(8, 1.5f, 76), new(9.5f, 0.5f, 74), new(10, 1, 72), new(11, 1, 69),
            new(12, 3, 72), new(15, 0.5f, 74), new(15.5f, 0.5f, 76),
        };
        float beat = t.Beat;
        var notes = new NoteCache();
        for (int bar = 0; bar < 16; bar++)
        {
            var c = chords[bar % 4];
            float b0 = bar * 4;
            bool drums = bar >= 4;
            bool tune = bar >= 8;
            // pad: the whole bar, wide
            foreach (var n in c.Notes)
            {
                var (pl, pr) = notes.Get("pad", n, 0, 0, () => Instruments.Pad(n, 4 * beat, 0.10f, (uint)n));
                t.Add(b0, pl, pr, 1f);
            }
            // keys: a gentle off-beat comp
            float[] comp = { 0f, 1.5f, 2.5f, 3.5f };
            for (int k = 0; k < comp.Length; k++)
            {
                float len = k == 0 ? 1.2f : 0.7f;
                float vel = k == 0 ? 0.5f : 0.36f;
                foreach (var n in c.Notes) t.Add(b0 + comp[k], notes.Get("keys", n, len, vel, () => Instruments.Keys(n, len * beat, vel)), 0.18f, -0.25f);
            }
            // bass: held in the opening bars, then moving
            if (!drums) t.Add(b0, notes.Get("bass", c.Bass, 3.8f, 0.6f, () => Instruments.Bass(c.Bass, 3.8f * beat, 0.6f)), 0.7f, 0f);
            else
            {
                float[] at = { 0f, 1.5f, 2f, 3f, 3.5f };
                int[] step = { 0, 0, 12, 7, 12 };
                for (int k = 0; k < at.Length; k++)
                {
                    int note = c.Bass + step[k];
                    float len = k == 1 ? 0.45f : 0.9f, vel = k == 0 ? 0.8f : 0.6f;
                    t.Add(b0 + at[k], notes.Get("bass", note, len, vel, () => Instruments.Bass(note, len * beat, vel)), 0.7f, 0f);
                }
            }
            // hats all along, soft at first
            for (int e = 0; e < 8; e++)
            {
                float vel = e % 2 == 1 ? 0.5f : 0.3f, decay = e == 7 ? 0.09f : 0.025f, variant = e % 3;
                t.Add(b0 + e * 0.5f, notes.Get("hat", vel, decay, variant, () => Instruments.Hat(vel, decay, 7 + (uint)variant)), drums ? 0.22f : 0.12f, 0.3f);
            }
            if (drums)
            {
                foreach (float k in new[] { 0f, 2f, 2.75f }) t.Add(b0 + k, notes.Get("kick", 1f, 0, 0, () => Instruments.Kick(1f)), 0.9f, 0f);
                foreach (float s in new[] { 1f, 3f }) t.Add(b0 + s, notes.Get("snare", 0.8f, s, 0, () => Instruments.Snare(0.8f, 3 + (uint)s)), 0.5f, 0.05f);
                if (bar == 15)
                    foreach (float s in new[] { 3.25f, 3.5f, 3.75f }) t.Add(b0 + s, Instruments.Snare(0.45f, (uint)(s * 8)), 0.5f, 0.05f);
            }
            if (tune && bar % 4 == 0)
            {
                var phrase = bar < 12 ? tuneA : tuneB;
                foreach (var n in phrase) t.Add(b0 + n.Beat, Instruments.Lead(n.Midi, n.Beats * beat * 0.92f, 0.8f), 0.45f, 0.1f);
            }
        }
        t.Finish(0.32f, -6f);
        return Dsp.Interleave(t.L, t.R);
    }

    /// <summary>The results music: 8 bright bars at 124 beats a minute (about 15.5 s), plucked arpeggios over a dance beat.</summary>
    public static AudioClip ResultsTrack() => AudioClip.Deferred("ResultsTrack", 2, Dsp.Rate, LoopTrack.Frames(ResultsBpm, ResultsBars), RenderResultsTrack);

    static float[] RenderResultsTrack()
    {
        var t = new LoopTrack(ResultsBpm, ResultsBars);
        Chord[] chords =
        {
            new(43, new[] { 67, 71, 74, 79 }), // G
            new(38, new[] { 66, 69, 74, 78 }), // D
            new(40, new[] { 67, 71, 76, 79 }), // E min
            new(36, new[] { 67, 72, 76, 79 }), // C
        };
        Note[] tune =
        {
            new(0, 1, 79), new(1, 0.5f, 81), new(1.5f, 1, 83), new(2.5f, 1.5f, 86),
            new(4, 1, 83), new(5, 0.5f, 81), new(5.5f, 2.5f, 78),
            new(8, 0.5f, 79), new(8.5f, 0.5f, 81), new(9, 1, 83), new(10, 1, 88), new(11, 1, 86),
            new(12, 1.5f, 84), new(13.5f, 0.5f, 83), new(14, 2, 79),
        };
        float beat = t.Beat;
        var notes = new NoteCache();
        for (int bar = 0; bar < 8; bar++)
        {
            var c = chords[bar % 4];
            float b0 = bar * 4;
            // sixteenth arpeggio up and down the chord
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int s = 0; s < 16; s++)
            {
                int n = c.Notes[order[s % 8]];
                float vel = s % 4 == 0 ? 0.9f : 0.6f;
                t.Add(b0 + s * 0.25f, notes.Get("pluck", n, vel, s % 2, () => Instruments.Pluck(n, 0.22f * beat, vel, (uint)(n * 2 + s % 2))), 0.22f, s % 2 == 0 ? -0.35f : 0.35f);
            }
            // stabs of keys on the off-beats
            foreach (float k in new[] { 0.5f, 1.5f, 2.5f, 3.5f })
                foreach (var n in c.Notes) t.Add(b0 + k, notes.Get("keys", n - 12, 0.3f, 0.4f, () => Instruments.Keys(n - 12, 0.3f * beat, 0.4f)), 0.10f, 0.2f);
            // octave bass in eighths
            for (int e = 0; e < 8; e++)
            {
                int note = c.Bass + (e % 2 == 1 ? 12 : 0);
                float vel = e % 2 == 0 ? 0.8f : 0.55f;
                t.Add(b0 + e * 0.5f, notes.Get("bass", note, 0.42f, vel, () => Instruments.Bass(note, 0.42f * beat, vel)), 0.8f, 0f);
            }
            for (int k = 0; k < 4; k++) t.Add(b0 + k, notes.Get("kick", 1f, 0, 0, () => Instruments.Kick(1f)), 0.9f, 0f);
            foreach (float k in new[] { 1f, 3f }) t.Add(b0 + k, notes.Get("clap", k, 0, 0, () => Instruments.Clap(0.8f, 50 + (uint)k)), 0.45f, -0.05f);
            for (int s = 0; s < 16; s++)
            {
                bool open = s % 4 == 2;
                float variant = s % 3;
                t.Add(b0 + s * 0.25f, notes.Get("hat", open ? 1 : 0, variant, 0, () => Instruments.Hat(open ? 0.55f : 0.3f, open ? 0.07f : 0.02f, 60 + (uint)variant)), 0.2f, 0.35f);
            }
            if (bar >= 4 && bar % 4 == 0)
                foreach (var n in tune) t.Add(b0 + n.Beat, Instruments.Lead(n.Midi, n.Beats * beat * 0.9f, 0.8f), 0.26f, -0.1f);
        }
        t.Finish(0.25f, -6f);
        return Dsp.Interleave(t.L, t.R);
    }
}
