/*
 * Covers the AudioManager's sources and its handling of UI sounds. Each test adds the component to
 * a new object named GameManager, then looks at the sources it made, raises the sound event, or
 * calls the trigger directly.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class AudioManagerTests : GameFixture
{
    [Fact]
    public void Creation_PutsFourSourcesOnAChildNamedAudio_MusicChannelsLoopAtHalfVolume()
    {
        var go = new GameObject("GameManager");
        var audio = go.AddComponent<AudioManager>();
        var child = go.Transform.Find("Audio");
        Assert.NotNull(child);
        var sources = child!.GameObject.GetComponents<AudioSource>();
        // Pins the order of the sources on the child as well as their number.
        Assert.Equal(new[] { audio.UIFXSource, audio.UIMusicSource, audio.GamePlayFXSource, audio.GamePlayMusicSource }, sources);
        Assert.True(audio.UIMusicSource.Loop);
        Assert.Equal(0.5f, audio.GamePlayMusicSource.Volume);
        Assert.False(audio.UIFXSource.Loop);
        Assert.True(go.Scene.IsPersistent);
    }

    [Fact]
    public void TwoQuickUiSoundEvents_PlayTwoOverlappingCopies()
    {
        var audio = new GameObject("GameManager").AddComponent<AudioManager>();
        EventManager.Instance.TriggerEvent(EventNames.OnUIAudioFX, 0);
        Host.Step();
        EventManager.Instance.TriggerEvent(EventNames.OnUIAudioFX, 0);
        Host.Step();
        // The second sound must not cut off the first: one source carries both voices.
        Assert.Equal(2, audio.UIFXSource.PlayingVoices);
        Host.RunSeconds(5);
        Assert.False(audio.UIFXSource.IsPlaying);
    }

    [Fact]
    public void UiSoundIndexOutsideTheList_Fails()
    {
        var audio = new GameObject("GameManager").AddComponent<AudioManager>();
        // Index 3 has to lie outside the list, so adding a fourth clip breaks this test.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.UIFXTrigger(3));
    }
}
