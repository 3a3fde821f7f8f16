using UEngine;
using Wreckway.Engine;

/// <summary>
/// Owns four more audio channels on a child "Audio" of the game manager's object and plays
/// the UI sound effects by index when "OnUIAudioFX" arrives.
/// </summary>
public sealed class AudioManager : SingletonMono<AudioManager>
{
    public AudioSource UIFXSource { get; private set; } = null!;
    public AudioSource UIMusicSource { get; private set; } = null!;
    public AudioSource GamePlayFXSource { get; private set; } = null!;
    public AudioSource GamePlayMusicSource { get; private set; } = null!;
    public AudioProfile audioProfile = null!;

    public override void OnAwake()
    {
        var audio = new GameObject("Audio");
        audio.Transform.SetParent(Transform, worldPositionStays: false);
        UIFXSource = NewSource(audio);
        UIMusicSource = NewSource(audio);
        GamePlayFXSource = NewSource(audio);
        GamePlayMusicSource = NewSource(audio);
        UIMusicSource.Loop = true;
        UIMusicSource.Volume = 0.5f;
        GamePlayMusicSource.Loop = true;
        GamePlayMusicSource.Volume = 0.5f;
        var mixer = AudioSystem.For(Engine.Current).Mixer;
        UIFXSource.OutputAudioMixerGroup = mixer.Group(GameAudio.UiGroup);
        UIMusicSource.OutputAudioMixerGroup = GamePlayMusicSource.OutputAudioMixerGroup = mixer.Group(GameAudio.MusicGroup);
        GamePlayFXSource.OutputAudioMixerGroup = mixer.Group(GameAudio.SfxGroup);
        audioProfile = AssetManager.Instance.LoadAsset<AudioProfile>(AudioProfile.Address);
        EventManager.Instance.AddEvent<int>(EventNames.OnUIAudioFX, UIFXTrigger);
    }

    static AudioSource NewSource(GameObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>Plays UI sound <paramref name="index"/> once, over whatever is playing.</summary>
    public void UIFXTrigger(int index) => UIFXSource.PlayOneShot(audioProfile.uiFxClips[index].Value);
}
