/*
 * Opens a hidden window and a real sound device, and proves that the device pulls mixed frames
 * from the engine. The window must be open and announced to Platform before the host starts, and
 * closing is announced before the window goes, after which the output must no longer report a
 * ready device.
 */
using System.Diagnostics;
using Raylib_cs;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>A fact that runs only where a display is present (raylib needs a window).</summary>
public sealed class AudioWindowedFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reports a test as skipped when Skip is set, so the condition is evaluated as the
    /// attribute is constructed, before the test body could touch raylib.
    /// </summary>
    public AudioWindowedFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
    }
}

[Trait("Category", "Windowed")]
public class AudioDeviceTests
{
    // Needs a sound device; on a machine without one, give ALSA the null device (.ci/asoundrc as ~/.asoundrc).
    [AudioWindowedFact]
    public void RaylibOutput_WithWindowAndDevice_OpensAndTheDevicePullsTheMix()
    {
        // raylib reads this flag while creating the window, so it has to be set first.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "audio");
        Platform.NotifyWindowOpened();
        try
        {
            using var host = new HeadlessHost(1f / 30f);
            var go = new GameObject("Speaker");
            var s = go.AddComponent<AudioSource>();
            var d = new float[AudioSystem.MixRate];
            for (int i = 0; i < d.Length; i++) d[i] = 0.3f * MathF.Sin(i * 0.05f);
            s.Clip = AudioClip.Create("tone", d, 1, AudioSystem.MixRate);
            // Loops the one-second tone, so the source is still playing however long the wait
            // below takes.
            s.Loop = true;
            s.Play();
            host.Step();
            var audio = AudioSystem.Current;
            Assert.True(Raylib.IsAudioDeviceReady());
            Assert.True(RaylibAudioOutput.DeviceReady);
            Assert.True(audio.HasDevice);
            Assert.Equal("raylib", audio.OutputName);
            long pulledBefore = RaylibAudioOutput.FramesPulled;
            // The device runs in real time while the host's clock is simulated, so the wait is
            // limited by a wall clock, to 5 seconds.
            var wall = Stopwatch.StartNew();
            while (RaylibAudioOutput.FramesPulled == pulledBefore && wall.Elapsed.TotalSeconds < 5)
            {
                host.Step();
                Thread.Yield();
            }
            Assert.True(RaylibAudioOutput.FramesPulled > pulledBefore, "the device never asked for frames");
            host.Frames(30);
            Assert.True(s.IsPlaying);
        }
        finally
        {
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
        Assert.False(RaylibAudioOutput.DeviceReady);
    }
}
