using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// The sound device through raylib: one stereo float stream whose callback, on the device's
/// thread, takes the frames the main thread mixed. Opened only once the window is up (raylib
/// must not be touched without one); <see cref="TryOpen"/> gives none when no device came up.
/// raylib calls <see cref="Pull"/> holding its audio lock, the lock every raylib audio call of
/// the main thread takes (closing the stream among them): the callback never waits. A sink that
/// plays nothing (it asks for sound far faster than the clock) is closed at the next frame and
/// the game goes on silently rather than spend a core converting silence for it.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    static RaylibAudioOutput? open;
    static volatile SampleRing? ring;
    static NullSinkCheck? sinkCheck;
    static volatile bool playsNothing;
    AudioStream stream;
    bool closed;

    RaylibAudioOutput(AudioStream stream, SampleRing r)
    {
        this.stream = stream;
        ring = r;
    }

    /// <summary>Latency the queue keeps against frame-time jitter, in seconds.</summary>
    public const float BufferSeconds = 0.1f;

    /// <summary>True after a device came up and until the window closes.</summary>
    public static bool DeviceReady => open is { closed: false };

    public string Name => "raylib";
    public bool IsDevice => true;
    /// <summary>False once the window has closed, or once the device turned out to play nothing.</summary>
    public bool IsOpen => !closed && !playsNothing;
    public bool WantsSamples => IsOpen;
    public int MaxFramesPerWrite => ring?.CapacityFrames / 2 ?? 0;

    /// <summary>Frames the device has asked for since the process started (for diagnostics).</summary>
    public static long FramesPulled => Interlocked.Read(ref pulled);

    static long pulled;

    /// <summary>Frames waiting for the device (for diagnostics).</summary>
    public int Queued => ring?.Queued ?? 0;

    /// <summary>Opens the device (once per process); none when there is no window or no sound device.</summary>
    public static RaylibAudioOutput? TryOpen(int rate)
    {
        if (open is { closed: false }) return open;
        if (!Platform.HasWindow) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device; sounds play silently");
            return null;
        }
        var stream = Raylib.LoadAudioStream((uint)rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("audio: the sound device refused a stereo stream; sounds play silently");
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(stream, new SampleRing(rate, (int)(rate * BufferSeconds)));
        playsNothing = false;
        sinkCheck = new NullSinkCheck(rate);
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
        open = output;
        Platform.WindowClosing += output.Close;
        Log.Info("audio: sound device ready");
        return output;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!closed) ring?.Write(stereo);
    }

    /// <summary>Closes the device now (the audio system does when it falls back to silence).</summary>
    public void Dispose() => Close();

    void Close()
    {
        if (closed) return;
        closed = true;
        if (playsNothing) Log.Info("audio: the sound device takes sound far faster than it can play it (a null device?); sounds play silently");
        Platform.WindowClosing -= Close;
        ring = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        if (open == this) open = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Pull(void* buffer, uint frames)
    {
        Interlocked.Add(ref pulled, frames);
        var span = new Span<float>(buffer, (int)frames * 2);
        var r = ring;
        if (r is null) span.Clear();
        else r.Read(span);
        // Only the device's thread calls this, one call at a time. Never wait here: raylib holds its
        // audio lock around the call, and the main thread needs that lock to close the stream.
        if (!playsNothing && sinkCheck is { } p && p.RunsAhead(frames, System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency))
            playsNothing = true;
    }
}
