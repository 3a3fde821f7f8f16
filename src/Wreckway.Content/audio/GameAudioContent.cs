using Wreckway.Engine;

/// <summary>
/// The game's sounds, synthesised in code and registered under their asset addresses (the
/// addresses keep the file names the rest of the game knows them by). Each sound is made the
/// first time it is loaded and kept for the rest of the process (the costly ones, the music, the
/// engine loops and the impacts, only when first mixed: never on the silent output); the same seed gives the same
/// samples everywhere. Also sets up the mixer groups the game routes its sources to.
/// </summary>
public static class GameAudioContent
{
    // The runtime's names for these sounds and groups are GameAudio's; the same here for the content.
    public const string ButtonClick = GameAudio.ButtonClick;
    public const string MainTrack = GameAudio.MainTrack;
    public const string ResultsTrack = GameAudio.ResultsTrack;
    public const string CardFlip = GameAudio.CardFlip;
    public const string WaterAmbience = GameAudio.WaterAmbience;
    public const string Tick = GameAudio.Tick;
    public const string TickFinal = GameAudio.TickFinal;
    public const string Pop = GameAudio.Pop;
    public const string CardScroll = GameAudio.CardScroll;
    public const string Chime = GameAudio.Chime;
    public const string SavePoint = GameAudio.SavePoint;
    public const string MusicGroup = GameAudio.MusicGroup;
    public const string AmbienceGroup = GameAudio.AmbienceGroup;
    public const string SfxGroup = GameAudio.SfxGroup;
    public const string EngineGroup = GameAudio.EngineGroup;
    public const string ImpactGroup = GameAudio.ImpactGroup;
    public const string UiGroup = GameAudio.UiGroup;
    public const string MixerPrefix = GameAudio.MixerPrefix;

    public const int MetalCrunchCount = 3;
    public const int GlassBreakCount = 2;

    /// <summary>
    /// Pitch limits for <c>VehicleAudio</c> that suit these engine loops: each band's loop is
    /// recorded at the bottom of its band, so the pitch should bend from about 0.85 to 1.25 across it.
    /// </summary>
    public const float EngineOriginPitch = 0.85f, EngineMinPitch = 0.85f, EngineMaxPitch = 1.25f;

    /// <summary>The engine loop of one speed band (0 idle, 1 low, 2 mid, 3 high).</summary>
    public static string EngineLoop(EngineSound kind, int band)
    {
        if ((uint)band >= VehicleSounds.Bands.Length) throw new ArgumentOutOfRangeException(nameof(band), band, "bands are 0 to 3");
        return $"Assets/Audio/Vehicle/{kind}/Engine{band}_{VehicleSounds.Bands[band]}.wav";
    }

    /// <summary>The four engine loops of a kind, lowest band first (as a vehicle record lists them).</summary>
    public static string[] EngineLoops(EngineSound kind)
        => Enumerable.Range(0, VehicleSounds.Bands.Length).Select(b => EngineLoop(kind, b)).ToArray();

    public static string MetalCrunch(int variation) => $"Assets/Audio/Vehicle/Impact/MetalCrunch{variation + 1:00}.wav";

    public static string GlassBreak(int variation) => $"Assets/Audio/Vehicle/Impact/GlassBreak{variation + 1:00}.wav";

    /// <summary>Every impact sound: the metal crunches, then the glass breaks.</summary>
    public static string[] Impacts()
        => Enumerable.Range(0, MetalCrunchCount).Select(MetalCrunch)
            .Concat(Enumerable.Range(0, GlassBreakCount).Select(GlassBreak)).ToArray();

    static readonly Dictionary<string, Lazy<AudioClip>> clips = Build();

    static Dictionary<string, Lazy<AudioClip>> Build()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        void Add(string address, Func<AudioClip> make) => d[address] = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        Add(ButtonClick, UiSounds.ButtonClick);
        Add(MainTrack, MusicTracks.MainTrack);
        Add(ResultsTrack, MusicTracks.ResultsTrack);
        Add(CardFlip, UiSounds.CardFlip);
        Add(WaterAmbience, VehicleSounds.Water);
        Add(Tick, () => UiSounds.Tick(false));
        Add(TickFinal, () => UiSounds.Tick(true));
        Add(Pop, UiSounds.Pop);
        Add(CardScroll, UiSounds.CardScroll);
        Add(Chime, UiSounds.Chime);
        Add(SavePoint, UiSounds.SavePoint);
        foreach (var kind in Enum.GetValues<EngineSound>())
            for (int b = 0; b < VehicleSounds.Bands.Length; b++)
            {
                var (k, band) = (kind, b);
                Add(EngineLoop(k, band), () => VehicleSounds.Engine(k, band));
            }
        for (int i = 0; i < MetalCrunchCount; i++)
        {
            int v = i;
            Add(MetalCrunch(v), () => VehicleSounds.MetalCrunch(v));
        }
        for (int i = 0; i < GlassBreakCount; i++)
        {
            int v = i;
            Add(GlassBreak(v), () => VehicleSounds.GlassBreak(v));
        }
        return d;
    }

    /// <summary>Every sound address this registers.</summary>
    public static IReadOnlyCollection<string> Addresses => clips.Keys;

    /// <summary>Which sounds loop (music, ambience, engines); the rest are one-shots.</summary>
    public static bool IsLoop(string address)
        => address is MainTrack or ResultsTrack or WaterAmbience || address.Contains("/Engine", StringComparison.Ordinal);

    /// <summary>
    /// Registers every sound under its address and the mixer groups, with the groups also
    /// registered as assets under <see cref="MixerPrefix"/> + name. Music plays at 0.8 of the
    /// master so that effects stand out over it.
    /// </summary>
    public static void Register(Engine engine, bool prewarm = true)
    {
        foreach (var (address, lazy) in clips)
        {
            var (a, l) = (address, lazy);
            engine.Assets.Register(a, () =>
            {
                try { return l.Value; }
                catch (Exception e)
                {
                    Log.Info($"audio: the sound \"{a}\" could not be made ({e.Message}); it plays as silence");
                    return AudioClip.Silent(Path.GetFileNameWithoutExtension(a));
                }
            });
        }
        var mixer = AudioSystem.For(engine).Mixer;
        var music = mixer.Group(MusicGroup);
        var sfx = mixer.Group(SfxGroup);
        var groups = new[] { music, mixer.Group(AmbienceGroup, music), sfx, mixer.Group(EngineGroup, sfx), mixer.Group(ImpactGroup, sfx), mixer.Group(UiGroup), mixer.Master };
        music.Volume = 0.8f;
        foreach (var g in groups)
        {
            var group = g;
            engine.Assets.Register(MixerPrefix + g.Name, () => group);
        }
        if (prewarm) Prewarm();
    }

    static int prewarmStarted;

    /// <summary>
    /// Makes the longer sounds on a worker thread, so that loading them later (the menu music
    /// at menu-ready, a vehicle's engine) finds them done. Safe to call more than once.
    /// </summary>
    public static void Prewarm()
    {
        if (Interlocked.Exchange(ref prewarmStarted, 1) != 0) return;
        Task.Run(() =>
        {
            foreach (var address in new[] { ButtonClick, MainTrack }.Concat(clips.Keys))
            {
                try { clips[address].Value.Render(); }
                catch (Exception e) { Log.Info($"audio: making \"{address}\" failed: {e.Message}"); }
            }
        });
    }

    /// <summary>The sound at an address, made on first use (without an engine: tools and tests).</summary>
    public static AudioClip Clip(string address)
        => clips.TryGetValue(address, out var l) ? l.Value : throw new AssetNotFoundException(address);

    /// <summary>Writes every sound as a 16-bit WAV file into a folder (for listening to them); returns the files.</summary>
    public static List<string> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var address in clips.Keys)
        {
            var name = address.Replace("Assets/Audio/", "").Replace('/', '_');
            name = Path.ChangeExtension(name, ".wav");
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, WavFile.Encode16(Clip(address)));
            files.Add(path);
        }
        return files;
    }
}
