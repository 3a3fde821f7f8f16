namespace Wreckway.Engine;

/// <summary>Where the mixed sound goes. The audio system mixes on the main thread, once per frame.</summary>
public interface IAudioOutput
{
    string Name { get; }

    /// <summary>True for a real sound device.</summary>
    bool IsDevice { get; }

    /// <summary>False once a device has gone away; the system then falls back to silence.</summary>
    bool IsOpen { get; }

    /// <summary>Whether the mix should be computed at all (false: voices only advance).</summary>
    bool WantsSamples { get; }

    /// <summary>The most frames worth mixing in one frame; older frames of a long stall are skipped.</summary>
    int MaxFramesPerWrite { get; }

    /// <summary>Takes interleaved stereo frames at <see cref="AudioSystem.MixRate"/>.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>No sound device: nothing is mixed, but every voice still moves with real time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    SilentAudioOutput() { }

    public string Name => "silent";
    public bool IsDevice => false;
    public bool IsOpen => true;
    public bool WantsSamples => false;
    public int MaxFramesPerWrite => 0;
    public void Write(ReadOnlySpan<float> stereo) { }
}

/// <summary>
/// A single-producer, single-consumer queue of interleaved stereo samples between the main
/// thread (which mixes once per frame) and the device's thread (which pulls a period at a time).
/// The reader waits until <see cref="Prefill"/> frames are queued before it starts, and again after
/// running dry, so that frame-time jitter does not break the sound up; when the queue grows far
/// beyond that (the device runs slower than the clock) it drops the oldest frames.
/// </summary>
internal sealed class SampleRing
{
    readonly float[] buffer;
    readonly int capacityFrames;
    long written, read; // in frames
    bool running;

    public SampleRing(int capacityFrames, int prefill)
    {
        this.capacityFrames = capacityFrames;
        buffer = new float[capacityFrames * 2];
        Prefill = prefill;
    }

    public int Prefill { get; }

    public int CapacityFrames => capacityFrames;

    public int Queued => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Main thread: queues as many frames as fit.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        long w = written;
        long r = Volatile.Read(ref read);
        int free = capacityFrames - (int)(w - r);
        int n = Math.Min(free, stereo.Length / 2);
        for (int f = 0; f < n; f++)
        {
            int at = (int)((w + f) % capacityFrames) * 2;
            buffer[at] = stereo[2 * f];
            buffer[at + 1] = stereo[2 * f + 1];
        }
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Device thread: fills <paramref name="stereo"/>, with silence where nothing is queued. Never throws.</summary>
    public void Read(Span<float> stereo)
    {
        int want = stereo.Length / 2;
        long r = read;
        long w = Volatile.Read(ref written);
        int queued = (int)(w - r);
        if (!running)
        {
            if (queued < Prefill)
            {
                stereo.Clear();
                return;
            }
            running = true;
        }
        if (queued > Prefill * 3)
        {
            r = w - Prefill;
            queued = Prefill;
        }
        int n = Math.Min(want, queued);
        for (int f = 0; f < n; f++)
        {
            int at = (int)((r + f) % capacityFrames) * 2;
            stereo[2 * f] = buffer[at];
            stereo[2 * f + 1] = buffer[at + 1];
        }
        if (n < want)
        {
            stereo[(n * 2)..].Clear();
            running = false;
        }
        Volatile.Write(ref read, r + n);
    }
}
