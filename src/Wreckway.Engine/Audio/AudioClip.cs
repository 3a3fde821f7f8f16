namespace Wreckway.Engine;

/// <summary>
/// A sound held in memory: 32-bit float PCM, interleaved when it has two channels. Clips are
/// shared, read-only assets; sources play them. Make one from samples synthesised in code
/// (<see cref="Create"/>), from samples made only when they are first needed (<see cref="Deferred"/>:
/// the silent output only moves play positions, so a run without a sound device never makes them),
/// or load it from a file in the content folder (<see cref="AudioClipLoader"/>).
/// </summary>
public sealed class AudioClip
{
    volatile float[]? data;
    Func<float[]>? render;
    readonly object renderLock = new();

    AudioClip(string name, float[]? data, int channels, int frequency, int frames, bool fallback)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
        IsFallback = fallback;
    }

    AudioClip(string name, float[] data, int channels, int frequency, bool fallback)
        : this(name, data, channels, frequency, data.Length / channels, fallback) { }

    /// <summary>The samples, made first if the clip was deferred.</summary>
    internal float[] Buffer => data ?? Render();

    /// <summary>False while a deferred clip's samples have not been made.</summary>
    public bool IsRendered => data is not null;

    /// <summary>
    /// Makes a deferred clip's samples now (a worker thread can, ahead of their first play); the
    /// samples otherwise. Samples that do not fill the clip's frames, or are not finite, are logged
    /// and the clip plays as silence of its length.
    /// </summary>
    public float[] Render()
    {
        if (data is { } ready) return ready;
        lock (renderLock)
        {
            if (data is { } done) return done;
            float[]? made = null;
            try
            {
                made = render!();
                if (made.Length != Samples * Channels)
                {
                    Log.Info($"audio: clip \"{Name}\" was made with {made.Length} samples where {Samples * Channels} were due; it plays as silence");
                    made = null;
                }
                else if (Array.FindIndex(made, v => !float.IsFinite(v)) is var bad and >= 0)
                {
                    Log.Info($"audio: clip \"{Name}\": sample {bad} is not a finite number; it plays as silence");
                    made = null;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"audio: clip \"{Name}\" could not be made ({e.Message}); it plays as silence");
            }
            render = null;
            data = made ?? new float[Samples * Channels];
            return data;
        }
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>True when this clip stands in, silent, for a sound that could not be read.</summary>
    public bool IsFallback { get; }

    /// <summary>The samples, interleaved by channel (made now if the clip was deferred).</summary>
    public ReadOnlySpan<float> Data => Buffer;

    /// <summary>
    /// A clip over the given samples (interleaved when stereo). The array is kept, not copied:
    /// do not change it afterwards. Samples must be finite; they are expected in [-1, 1].
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"clip \"{name}\": {samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"clip \"{name}\": sample {i} is not a finite number", nameof(samples));
        return new AudioClip(name, samples, channels, frequency, false);
    }

    /// <summary>
    /// A clip of a known length whose samples (interleaved when stereo, <paramref name="frames"/> ×
    /// <paramref name="channels"/> of them) <paramref name="render"/> makes the first time they are
    /// mixed or read. Until then it plays, pauses and ends exactly as the made clip would.
    /// </summary>
    public static AudioClip Deferred(string name, int channels, int frequency, int frames, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip has at least one frame");
        return new AudioClip(name, null, channels, frequency, frames, false) { render = render };
    }

    /// <summary>A short silent clip that stands in for a sound that failed to load.</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f, int frequency = 48000)
    {
        int frames = Math.Max(1, (int)(seconds * frequency));
        return new AudioClip(name, new float[frames], 1, frequency, true);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
