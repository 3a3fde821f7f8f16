namespace Wreckway.Engine;

/// <summary>
/// A sound held in memory: 32-bit float PCM, interleaved when it has two channels. Clips are
/// shared, read-only assets; sources play them. Make one from samples synthesised in code
/// (<see cref="Create"/>) or load it from a file in the content folder (<see cref="AudioClipLoader"/>).
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] data;

    AudioClip(string name, float[] data, int channels, int frequency, bool fallback)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        IsFallback = fallback;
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

    /// <summary>The samples, interleaved by channel.</summary>
    public ReadOnlySpan<float> Data => data;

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

    /// <summary>A short silent clip that stands in for a sound that failed to load.</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f, int frequency = 48000)
    {
        int frames = Math.Max(1, (int)(seconds * frequency));
        return new AudioClip(name, new float[frames], 1, frequency, true);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
