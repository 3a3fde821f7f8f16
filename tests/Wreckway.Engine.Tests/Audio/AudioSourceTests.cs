/*
 * Checks how an AudioSource plays, seeks, pauses and stops its clip, and how it shares the audio
 * system's limited voices. Each test builds its own AudioFixture, gets sources and clips of a
 * given length in seconds from it, and moves playback on by running the fixture's host. Results
 * are read from the source (IsPlaying, Time, PlayingVoices) or, for voices across all sources,
 * from ActiveVoices. Positions are compared within 0.02 s.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The rows sit 0.05 s either side of the expected end: at pitch 2 a 1 s clip lasts 1 / 2 = 0.5
    /// s, so it still plays at 0.45 s and has ended at 0.55 s.
    /// </summary>
    [Theory]
    // pitch, seconds run, still playing
    [InlineData(1f, 0.95, true)]
    [InlineData(1f, 1.05, false)]
    [InlineData(2f, 0.45, true)]
    [InlineData(2f, 0.55, false)]
    [InlineData(0.5f, 1.95, true)]
    [InlineData(0.5f, 2.05, false)]
    public void Play_OneSecondClipAtPitch_EndsAfterLengthOverPitch(float pitch, double seconds, bool playing)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(1f));
        s.Pitch = pitch;
        s.Play();
        f.Host.RunSeconds(seconds);
        Assert.Equal(playing, s.IsPlaying);
        // Time counts seconds of the clip, not seconds run: at pitch 2, 0.45 s of running reads as
        // 0.9.
        if (playing) Assert.Equal(seconds * pitch, s.Time, 0.02);
    }

    [Fact]
    public void Play_LoopingClip_NeverEndsAndTimeWraps()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(0.7f), loop: true);
        s.Play();
        f.Host.RunSeconds(10.0);
        Assert.True(s.IsPlaying);
        // Fourteen rounds of 0.7 s take 9.8 s, so the fifteenth stands at 0.2 s.
        Assert.Equal(10.0 % 0.7, s.Time, 0.02);
    }

    [Fact]
    public void Play_Twice_RestartsInsteadOfAddingAVoice()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(1f));
        s.Play();
        f.Host.RunSeconds(0.6);
        s.Play();
        // Counted before the host runs again, so the old voice must give way within Play itself.
        Assert.Equal(1, s.PlayingVoices);
        f.Host.RunSeconds(0.6);
        Assert.True(s.IsPlaying); // would have ended at 1 s without the restart
        Assert.Equal(0.6, s.Time, 0.02);
    }

    [Fact]
    public void PlayOneShot_Overlapping_EachEndsAfterItsOwnLength()
    {
        using var f = new AudioFixture();
        // The source has no clip of its own: a one-shot brings its clip along, and IsPlaying must
        // count it all the same.
        var s = f.Source();
        var clip = AudioFixture.Level(1f);
        s.PlayOneShot(clip);
        f.Host.RunSeconds(0.3);
        s.PlayOneShot(clip);
        f.Host.RunSeconds(0.3);
        Assert.Equal(2, s.PlayingVoices);
        // The second one-shot began at 0.3 s and so lasts until 1.3 s.
        f.Host.RunSeconds(0.5); // 1.1 s: the first has ended
        Assert.Equal(1, s.PlayingVoices);
        Assert.True(s.IsPlaying);
        f.Host.RunSeconds(0.3); // 1.4 s: both have
        Assert.Equal(0, s.PlayingVoices);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_WhileClipLoops_LeavesTheLoopPlaying()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        s.Play();
        s.PlayOneShot(AudioFixture.Level(0.2f));
        f.Host.RunSeconds(0.5);
        // The 0.2 s one-shot is over by now, so the one voice left is the loop, and Time follows
        // that loop.
        Assert.Equal(1, s.PlayingVoices);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5, s.Time, 0.02);
    }

    [Fact]
    public void Stop_ClipAndOneShots_AllStopAtOnce()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        s.Play();
        s.PlayOneShot(AudioFixture.Level(1f));
        f.Host.RunSeconds(0.2);
        s.Stop();
        // The source must read as stopped, with Time back at 0, before the host runs again. The
        // audio system's own count is checked only after another 0.1 s, well before the one-shot
        // could have ended by itself.
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.PlayingVoices);
        Assert.Equal(0f, s.Time);
        f.Host.RunSeconds(0.1);
        Assert.Equal(0, f.Audio.ActiveVoices);
    }

    [Fact]
    public void Pause_HoldsTimeUntilUnPause()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f));
        s.Play();
        f.Host.RunSeconds(0.5);
        s.Pause();
        // Longer than the whole 2 s clip, so a pause that let time run on could not still read 0.5
        // afterwards.
        f.Host.RunSeconds(3.0);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5, s.Time, 0.02);
        s.UnPause();
        f.Host.RunSeconds(1.0);
        Assert.True(s.IsPlaying);
        Assert.Equal(1.5, s.Time, 0.02);
    }

    [Fact]
    public void Time_SetBeforePlay_StartsThereAndSetWhilePlaying_Seeks()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f));
        // A time set on a stopped source is where Play begins: 1.5 + 0.3 = 1.8, still short of the
        // 2 s end. The later seek gives 0.25 + 0.3 = 0.55.
        s.Time = 1.5f;
        s.Play();
        f.Host.RunSeconds(0.3);
        Assert.Equal(1.8, s.Time, 0.02);
        s.Time = 0.25f;
        f.Host.RunSeconds(0.3);
        Assert.Equal(0.55, s.Time, 0.02);
    }

    [Fact]
    public void Clip_ChangedWhilePlaying_StopsTheOldClip()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        s.Play();
        // A new clip stops the old one even when it loops, and does not start by itself.
        s.Clip = AudioFixture.Level(1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Enable_WithPlayOnAwake_PlaysAndDisable_Stops()
    {
        using var f = new AudioFixture();
        var go = new GameObject("Music");
        // Kept inactive until the clip is set, since the source would otherwise be enabled with
        // nothing to play. PlayOnAwake is left alone, so the test also relies on it being on by
        // default.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioFixture.Level(1f);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        s.PlayOnAwake = false;
        go.SetActive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Destroy_PlayingSource_FreesItsVoices()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        s.Play();
        s.PlayOneShot(AudioFixture.Level(1f));
        // The loop would never end by itself and the one-shot has nearly a second left, so only
        // the destruction can bring the count to 0.
        EngineObject.Destroy(s.GameObject);
        f.Host.RunSeconds(0.1);
        Assert.Equal(0, f.Audio.ActiveVoices);
    }

    [Fact]
    public void Clone_OfPlayingSource_DoesNotShareItsVoice()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(2f), loop: true);
        // Left on, this would let the copy start a voice of its own, and IsPlaying would no longer
        // show whether it had taken over the original's.
        s.PlayOnAwake = false;
        s.Play();
        var copy = EngineObject.Instantiate(s.GameObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        // If the copy held the original's voice, this would silence the original.
        copy.Stop();
        Assert.True(s.IsPlaying);
        Assert.True(copy.Loop);
    }

    /// <summary>
    /// One value goes to both setters, whose upper limits differ: 7 reads back as volume 1 and
    /// pitch 3. NaN must come back as 0, although Math.Clamp would pass it through.
    /// </summary>
    [Theory]
    // set, volume read back, pitch read back
    [InlineData(0.25f, 0.25f, 0.25f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(7f, 1f, 3f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void VolumeAndPitch_OutOfRange_AreClamped(float value, float volume, float pitch)
    {
        using var f = new AudioFixture();
        var s = f.Source();
        s.Volume = value;
        s.Pitch = value;
        Assert.Equal(volume, s.Volume);
        Assert.Equal(pitch, s.Pitch);
    }

    [Fact]
    public void PlayOneShot_PastTheVoiceLimit_TakesTheOldestOneShotsPlace()
    {
        using var f = new AudioFixture();
        var music = f.Source(AudioFixture.Level(5f), loop: true);
        music.Play();
        var sfx = f.Source();
        // The music holds one voice, so MaxVoices - 1 one-shots fill the rest and the last 11 must
        // each replace an earlier one. The host does not run in between, so none ends by itself.
        // The music is older than them all, yet it must keep its voice because it is no one-shot.
        for (int i = 0; i < AudioSystem.MaxVoices + 10; i++) sfx.PlayOneShot(AudioFixture.Level(1f));
        Assert.Equal(AudioSystem.MaxVoices, f.Audio.ActiveVoices);
        Assert.Equal(AudioSystem.MaxVoices - 1, sfx.PlayingVoices);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Play_WithoutClip_LogsAndStaysSilent()
    {
        using var f = new AudioFixture();
        // The history is shared by the whole process, so it is emptied to make sure the lines
        // found below come from this test.
        Log.ClearHistory();
        var s = f.Source();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Contains(Log.History(), l => l.Contains("has no clip to play"));
        Assert.Contains(Log.History(), l => l.Contains("missing clip"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mixing the samples, as with a device
    public void Frame_SteadyStateWithVolumeSetEveryFrame_AllocatesNothing(bool mixing)
    {
        using var f = new AudioFixture();
        if (mixing) f.Audio.StartCapture(AudioSystem.MixRate * 5);
        var music = f.Source(AudioFixture.Level(3f), loop: true);
        music.Play();
        var sfx = f.Source();
        var blip = AudioFixture.Level(0.1f);
        void Frame(int i)
        {
            // Volume swings between 0 and 1 and pitch climbs from 1 to 1.199, so the setters keep
            // getting new values instead of repeating one.
            music.Volume = 0.5f + 0.5f * MathF.Sin(i * 0.1f);
            music.Pitch = 1f + 0.001f * (i % 200);
            if (i % 20 == 0) sfx.PlayOneShot(blip);
            f.Host.Step();
        }
        for (int i = 0; i < 300; i++) Frame(i); // warm: every path taken and compiled
        // Least runs the window up to three times and keeps the smallest count. Each window covers
        // 200 frames and starts ten one-shots, so starting a voice must not allocate either.
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) Frame(i);
        }));
    }
}
