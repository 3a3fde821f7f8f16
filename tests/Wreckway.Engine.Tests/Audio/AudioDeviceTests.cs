using System.Diagnostics;
using Raylib_cs;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

[Trait("Category", "Windowed")]
public class AudioDeviceTests
{
    // Needs a sound device; on a machine without one, give ALSA the null device (.ci/asoundrc as ~/.asoundrc).
    // A null device plays nothing and asks for sound as fast as it is given: it is closed within a
    // frame and the sources go on on the silent output.
    [AudioWindowedFact]
    public void RaylibOutput_WithWindowAndDevice_OpensAndTheDevicePullsTheMix()
    {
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
            s.Loop = true;
            s.Play();
            int readyLines = ReadyLines();
            long pulledBefore = RaylibAudioOutput.FramesPulled;
            var wall = Stopwatch.StartNew();
            host.Step();
            var audio = AudioSystem.Current;
            Assert.Equal(readyLines + 1, ReadyLines());
            while (RaylibAudioOutput.FramesPulled == pulledBefore && wall.Elapsed.TotalSeconds < 5)
            {
                host.Step();
                Thread.Yield();
            }
            Assert.True(RaylibAudioOutput.FramesPulled > pulledBefore, "the device never asked for frames");
            // Give the device half a second of wall time: uncapped frames pass in a few
            // milliseconds, and a sink that runs ahead needs a moment to be caught doing it.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < 0.5 && audio.OutputName != "silent")
            {
                host.Step();
                Thread.Sleep(5);
            }
            host.Frames(2);
            Assert.True(s.IsPlaying);
            if (audio.OutputName == "silent")
            {
                // Only a sink that ran ahead of the clock is let go, and it is closed with it.
                Assert.Contains(Log.History(), l => l.Contains("takes sound far faster than it can play it", StringComparison.Ordinal));
                Assert.False(RaylibAudioOutput.DeviceReady);
                Assert.False(Raylib.IsAudioDeviceReady());
            }
            else
            {
                // A device that plays keeps to the clock: about what the wall clock says, plus its buffer.
                Assert.Equal("raylib", audio.OutputName);
                Assert.True(audio.HasDevice);
                Assert.True(RaylibAudioOutput.DeviceReady);
                Assert.True(Raylib.IsAudioDeviceReady());
                double pulledSeconds = (RaylibAudioOutput.FramesPulled - pulledBefore) / (double)AudioSystem.MixRate;
                Assert.True(pulledSeconds < wall.Elapsed.TotalSeconds + NullSinkCheck.Slack, $"{pulledSeconds:F2} s pulled in {wall.Elapsed.TotalSeconds:F2} s");
            }
        }
        finally
        {
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
        Assert.False(RaylibAudioOutput.DeviceReady);
    }

    static int ReadyLines() => Log.History().Count(l => l == "audio: sound device ready");
}

[Trait("Category", "Windowed")]
public class WindowQuitTests
{
    /// <summary>
    /// Quitting with a sound playing: the window closes and the host returns well within a second,
    /// with a sound device, with a null one, and with none. <paramref name="frames"/> = 1 quits while
    /// the device has only just started; 40 after a null device has been let go.
    /// </summary>
    [WindowedTheory]
    [InlineData(1, 0)]
    [InlineData(40, 0)]
    [InlineData(90, 60)]
    public void WindowedHost_QuitWithSoundPlaying_ReturnsWithinTwoSeconds(int frames, int frameCap)
    {
        var sinceLastFrame = new Stopwatch();
        using (var host = new WindowedHost(new WindowedHostOptions { Width = 320, Height = 180, MaxFrames = frames, Resizable = false }))
        {
            host.FramePresented += h =>
            {
                if (h.FramesDrawn == frames) sinceLastFrame.Start();
            };
            host.Run(_ =>
            {
                Time.TargetFrameRate = frameCap;
                var s = new GameObject("Speaker").AddComponent<AudioSource>();
                var d = new float[AudioSystem.MixRate];
                for (int i = 0; i < d.Length; i++) d[i] = 0.3f * MathF.Sin(i * 0.05f);
                s.Clip = AudioClip.Create("tone", d, 1, AudioSystem.MixRate);
                s.Loop = true;
                s.Play();
            });
        }
        Assert.True(sinceLastFrame.IsRunning, "the last frame was never presented");
        Assert.True(sinceLastFrame.Elapsed < TimeSpan.FromSeconds(2), $"closing took {sinceLastFrame.Elapsed.TotalSeconds:F2} s");
        Assert.False(RaylibAudioOutput.DeviceReady);
    }
}
