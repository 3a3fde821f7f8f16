/// <summary>The addresses of the game's sounds the runtime plays by name, and the mixer groups they go through (the sounds are synthesised and registered by the content).</summary>
public static class GameAudio
{
    public const string ButtonClick = "Assets/Audio/UIFX/Impact Blanket Hit By Wooden Stick 01.wav";
    public const string MainTrack = "Assets/Audio/Music/MainTrack.wav";
    public const string ResultsTrack = "Assets/Audio/Music/结算界面背景乐.mp3";
    public const string CardFlip = "Assets/Audio/UI/spFlip.mp3";
    public const string WaterAmbience = "Assets/Audio/BGM/WaterFX.mp3";

    /// <summary>Count-down ticks for "3", "2", "1" and the final "0".</summary>
    public const string Tick = "Assets/Audio/UIFX/Tick.wav";
    public const string TickFinal = "Assets/Audio/UIFX/TickFinal.wav";

    /// <summary>An item popping into view (reward lists).</summary>
    public const string Pop = "Assets/Audio/UIFX/Pop.wav";

    /// <summary>A light tick for a card scrolled to the centre (the interface sound list's first entry).</summary>
    public const string CardScroll = "Assets/Audio/UIFX/CardScroll.wav";

    /// <summary>Two rising bell notes: a checkpoint or a reward.</summary>
    public const string Chime = "Assets/Audio/UIFX/Chime.wav";

    /// <summary>A save point or the finish reached: a bright rising arpeggio over a soft whoosh.</summary>
    public const string SavePoint = "Assets/Audio/UIFX/SavePoint.wav";

    /// <summary>Mixer group names: Music (with Ambience under it), SFX (with Engine and Impact under it), UI.</summary>
    public const string MusicGroup = "Music", AmbienceGroup = "Ambience", SfxGroup = "SFX", EngineGroup = "Engine", ImpactGroup = "Impact", UiGroup = "UI";

    /// <summary>The address prefix under which each mixer group is registered as an asset ("AudioMixer/Music" ...).</summary>
    public const string MixerPrefix = "AudioMixer/";
}
