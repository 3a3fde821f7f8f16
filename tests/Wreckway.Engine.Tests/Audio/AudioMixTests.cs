/*
 * Plays clips of known level or shape through the audio system and checks the numbers in the
 * captured mix. Each test makes its own AudioFixture, sets up sources and groups, starts the
 * capture before playing, and runs the host for a short time. Captured holds interleaved left and
 * right samples, so level checks read the last pair, while the smoothness checks walk the left
 * side in steps of two.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>What the mixer actually produces, read back through a capture of the mixed frames.</summary>
public class AudioMixTests
{
    /// <summary>
    /// The capture ends with a left and right pair, so the second value from the end is the latest
    /// left sample.
    /// </summary>
    static float LastLeft(AudioSystem a) => a.Captured[^2];

    [Theory]
    // source volume, group volume, master volume, group muted, expected level (of a 0.5 clip)
    [InlineData(1f, 1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, 1f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, 1f, false, 0.125f)]
    [InlineData(0.5f, 0.5f, 0.8f, false, 0.1f)]
    [InlineData(1f, 1f, 1f, true, 0f)]
    public void Mix_SourceGroupAndMasterVolumes_Multiply(float source, float group, float master, bool muted, float expected)
    {
        // The four levels are multiplied: 0.5 * 0.5 * 0.5 * 0.8 = 0.1 in the fourth row. A muted
        // group gives silence whatever its volume.
        using var f = new AudioFixture();
        var music = f.Audio.Mixer.Group("Music");
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        s.OutputAudioMixerGroup = music;
        s.Volume = source;
        music.Volume = group;
        music.Mute = muted;
        f.Audio.Master.Volume = master;
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.RunSeconds(0.1);
        Assert.Equal(expected, LastLeft(f.Audio), 3);
        Assert.Equal(expected, f.Audio.Captured[^1], 3);
    }

    [Fact]
    public void Mix_NestedGroup_IsScaledByEveryGroupAbove()
    {
        using var f = new AudioFixture();
        var sfx = f.Audio.Mixer.Group("SFX");
        // Passing a group as the second argument makes it the parent. The source plays into the
        // inner group only, yet both volumes count: 0.8 * 0.5 * 0.5 = 0.2.
        var engines = f.Audio.Mixer.Group("Engine", sfx);
        sfx.Volume = 0.5f;
        engines.Volume = 0.5f;
        var s = f.Source(AudioFixture.Level(2f, 0.8f), loop: true);
        s.OutputAudioMixerGroup = engines;
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.RunSeconds(0.1);
        Assert.Equal(0.2f, LastLeft(f.Audio), 3);
    }

    [Fact]
    public void Volume_ChangedBetweenFrames_IsHeardInTheNextFrameWithoutAStep()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.Step();
        s.Volume = 0.2f;
        f.Host.Step();
        var c = f.Audio.Captured;
        int frame = c.Length / 2;
        Assert.Equal(0.1f, c[^2], 3); // at the new level by the end of the next frame (480 frames)
        float largestStep = 0f;
        // Compares neighbouring left samples. A sudden change from 0.5 to 0.1 would be a step of
        // 0.4; steps below 0.01 mean that the drop is spread over more than 40 output frames.
        for (int i = 2; i < c.Length; i += 2) largestStep = MathF.Max(largestStep, MathF.Abs(c[i] - c[i - 2]));
        Assert.True(largestStep < 0.01f, $"the change was stepped: {largestStep} in {frame} frames"); // ramped, no click
    }

    [Fact]
    public void Stop_WhileSounding_FadesOutInsteadOfCutting()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.RunSeconds(0.05);
        s.Stop();
        f.Host.RunSeconds(0.05);
        var c = f.Audio.Captured;
        // Compared without a tolerance: the fade has to end in true silence within the 0.05 s
        // after Stop.
        Assert.Equal(0f, c[^2]);
        float largestStep = 0f;
        for (int i = 2; i < c.Length; i += 2) largestStep = MathF.Max(largestStep, MathF.Abs(c[i] - c[i - 2]));
        // Falling from 0.5 in steps below 0.01 takes more than 50 output frames, so a plain cut
        // fails here.
        Assert.True(largestStep < 0.01f, $"stop clicked: a step of {largestStep}");
    }

    [Theory]
    // clip rate, pitch: a loop of whole periods has no seam whatever the resampling
    [InlineData(48000, 1f)]
    [InlineData(44100, 1f)]
    [InlineData(48000, 1.37f)]
    [InlineData(22050, 0.61f)]
    public void Mix_LoopOfWholePeriods_HasNoSeam(int rate, float pitch)
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Sine(220f, 11, rate, 0.5f); // 50 ms
        var s = f.Source(clip, loop: true);
        s.Pitch = pitch;
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        // Long enough to pass the loop point several times: at pitch 1 the 50 ms clip runs ten
        // times, at 0.61 about six.
        f.Host.RunSeconds(0.5);
        var c = f.Audio.Captured;
        // the steepest a 220 Hz sine of 0.5 at this pitch moves between two output frames, plus interpolation slack
        float limit = 2 * MathF.PI * 220f * pitch * 0.5f / AudioSystem.MixRate * 1.05f + 1e-3f;
        // At pitch 1 and 48000 frames a second the limit is about 0.016, far less than the jump a
        // badly joined loop could make with a 0.5 amplitude.
        for (int i = 2; i < c.Length; i += 2)
            Assert.True(MathF.Abs(c[i] - c[i - 2]) <= limit, $"jump of {MathF.Abs(c[i] - c[i - 2])} at frame {i / 2}");
    }

    [Fact]
    public void Mix_OverlappingOneShots_AddUp()
    {
        using var f = new AudioFixture();
        // No clip is assigned, since one-shots bring their own.
        var s = f.Source();
        var clip = AudioFixture.Level(1f, 0.2f);
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.PlayOneShot(clip);
        // The second shot neither cuts off nor replaces the first: 0.2 + 0.2 * 0.5 = 0.3.
        s.PlayOneShot(clip, 0.5f);
        f.Host.RunSeconds(0.1);
        Assert.Equal(0.3f, LastLeft(f.Audio), 3);
    }

    [Fact]
    public void Mix_PastFullScale_IsRoundedOffBelowOne()
    {
        using var f = new AudioFixture();
        var s = f.Source();
        var clip = AudioFixture.Level(1f, 0.9f);
        f.Audio.StartCapture(AudioSystem.MixRate);
        // Four shots add up to 3.6, far past full scale; the result must stay loud but not exceed
        // 1.
        for (int i = 0; i < 4; i++) s.PlayOneShot(clip);
        f.Host.RunSeconds(0.1);
        float last = LastLeft(f.Audio);
        Assert.InRange(last, 0.95f, 1f);
    }

    [Theory]
    // source position (listener at the origin facing +Z), expected left, expected right
    [InlineData(0f, 0f, 0.5f, 0.5f, 0.5f)]      // within the minimum distance: full level, centred
    [InlineData(0f, 0f, 10f, 0.05f, 0.05f)]     // ten times the minimum distance ahead: a tenth
    [InlineData(10f, 0f, 0f, 0.01f, 0.05f)]     // to the right: the left side drops
    [InlineData(-10f, 0f, 0f, 0.05f, 0.01f)]
    [InlineData(0f, 0f, 600f, 0f, 0f)]          // past the maximum distance: silent
    public void Mix_SpatialSource_IsAttenuatedAndPannedByItsPlaceToTheListener(float x, float y, float z, float left, float right)
    {
        using var f = new AudioFixture();
        // The listener stays at the origin without rotation, so the source's coordinates are also
        // its place relative to the ears.
        new GameObject("Ears").AddComponent<AudioListener>();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        // Full spatial blend makes the source's position decide its level and sides.
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(x, y, z);
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.RunSeconds(0.1);
        // At distance 10 the level is 0.5 / 10 = 0.05 on the near side and a fifth of that on the
        // far side. At 600 the same division would still round to 0.001, so the expected zero
        // needs a real cut-off.
        Assert.Equal(left, f.Audio.Captured[^2], 3);
        Assert.Equal(right, f.Audio.Captured[^1], 3);
    }

    [Fact]
    public void Mix_StereoClip_KeepsItsSidesApart()
    {
        using var f = new AudioFixture();
        var d = new float[AudioSystem.MixRate * 2];
        // Different levels with opposite signs reveal both swapped sides and a mix down to mono,
        // which would give 0.1 on each side.
        for (int i = 0; i < d.Length; i += 2) { d[i] = 0.4f; d[i + 1] = -0.2f; }
        var s = f.Source(AudioClip.Create("stereo", d, 2, AudioSystem.MixRate), loop: true);
        f.Audio.StartCapture(AudioSystem.MixRate);
        s.Play();
        f.Host.RunSeconds(0.1);
        Assert.Equal(0.4f, f.Audio.Captured[^2], 3);
        Assert.Equal(-0.2f, f.Audio.Captured[^1], 3);
    }
}
