using UEngine;
using Wreckway.Engine;

/// <summary>When the on-screen cockpit shows on the desktop.</summary>
public enum CockpitMode { Automatic = 0, Always = 1, Never = 2 }

/// <summary>
/// The player's settings: what each one is, how it is stored, and how it takes effect. Each
/// change is stored at once and applied at once; <see cref="ApplyAll"/> puts every stored setting
/// in force at start-up.
/// </summary>
public static class GameSettings
{
    public static readonly Setting Language = new("settings_language", (int)LanguageType.ZH, 0, 0, LocalizationContent.OwnNames.Select(l => (int)l.type).ToArray());
    /// <summary>Music and effects volume in percent.</summary>
    public static readonly Setting MusicVolume = new("settings_music_volume", 100, 0, 100);
    public static readonly Setting EffectsVolume = new("settings_effects_volume", 100, 0, 100);
    public static readonly Setting Fullscreen = new("settings_fullscreen", 0, 0, 1);
    /// <summary>Window width and height in pixels.</summary>
    public static readonly Setting WindowWidth = new("settings_window_width", 1280, 640, 7680);
    public static readonly Setting WindowHeight = new("settings_window_height", 720, 360, 4320);
    public static readonly Setting VSync = new("settings_vsync", 0, 0, 1);
    /// <summary>Frames per second the game aims for; 0 is no cap.</summary>
    public static readonly Setting FrameRateCap = new("settings_fps_cap", 30, 0, 0, new[] { 30, 60, 0 });
    public static readonly Setting Shadows = new("settings_shadows", (int)ShadowQuality.High, 0, 2);
    /// <summary>Size of the 3D picture against the window, in percent.</summary>
    public static readonly Setting RenderScale = new("settings_render_scale", 100, 50, 100);
    /// <summary>1 on, 0 off; not stored means on, except on a software renderer.</summary>
    public static readonly Setting Antialiasing = new("settings_antialiasing", 1, 0, 1);
    /// <summary>How fast the wheels turn toward the steering input, and back to straight, in percent of the usual.</summary>
    public static readonly Setting SteerSensitivity = new("settings_steer_sensitivity", 100, 50, 200);
    public static readonly Setting SteerReturn = new("settings_steer_return", 100, 50, 200);
    /// <summary>The chase camera's distance behind and height above the car, in decimetres, and its field of view in degrees.</summary>
    public static readonly Setting CameraDistance = new("settings_camera_distance", 75, 40, 140);
    public static readonly Setting CameraHeight = new("settings_camera_height", 26, 10, 60);
    public static readonly Setting CameraFov = new("settings_camera_fov", 55, 40, 90);
    public static readonly Setting Cockpit = new("settings_cockpit", (int)CockpitMode.Automatic, 0, 2);
    /// <summary>1 pays rewarded videos at once instead of showing them (the advertising bridge reads it).</summary>
    public static readonly Setting InstantRewards = new(ADManager.InstantRewardsKey, 0, 0, 1);
    /// <summary>1 shows the stand-in interstitials between screens; 0 (the default: the desktop has no ad host) none.</summary>
    public static readonly Setting Interstitials = new(ADManager.InterstitialsKey, 0, 0, 1);

    /// <summary>In time levels, the best run's car drives along as a see-through ghost.</summary>
    public static readonly Setting Ghost = new("settings_replay_ghost", 1, 0, 1);

    public static readonly Setting[] All =
    {
        Language, MusicVolume, EffectsVolume, Fullscreen, WindowWidth, WindowHeight, VSync, FrameRateCap, Shadows, RenderScale,
        Antialiasing, SteerSensitivity, SteerReturn, CameraDistance, CameraHeight, CameraFov, Cockpit, InstantRewards, Interstitials, Ghost,
    };

    /// <summary>Window sizes offered (any stored size within the limits is kept too).</summary>
    public static readonly (int w, int h)[] WindowSizes = { (960, 720), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>Render scales offered, in percent.</summary>
    public static readonly int[] RenderScales = { 50, 67, 75, 85, 100 };

    /// <summary>The music group plays below the effects by this much (the mix the game was tuned with).</summary>
    public const float MusicMix = 0.8f;

    public static int Get(Setting s) => s.Read();

    /// <summary>The value in force, for showing: anti-aliasing that was never chosen shows what the machine got.</summary>
    public static int Shown(Setting s) =>
        s == Antialiasing ? (AntialiasingOn ? 1 : 0)
        : s == Fullscreen && Platform.HasWindow ? (Display.Fullscreen ? 1 : 0) // F11 switches it too
        : s.Read();

    /// <summary>Stores a setting and puts it in force.</summary>
    public static void Set(Setting s, int value)
    {
        s.Write(value);
        Apply(s);
    }

    /// <summary>Set at start-up to whether the last window was drawn in software, so the next start knows before it opens one.</summary>
    public const string SoftwareRendererKey = "display_software_renderer";

    public static bool AntialiasingOn
    {
        get
        {
            if (PlayerPrefs.HasKey(Antialiasing.Key)) return Antialiasing.Read() == 1;
            if (Display.Renderer is null && PlayerPrefs.HasKey(SoftwareRendererKey)) return PlayerPrefs.GetInt(SoftwareRendererKey) != 1;
            return !Display.SoftwareRenderer;
        }
    }

    /// <summary>Applies every stored setting (at start-up).</summary>
    public static void ApplyAll()
    {
        CheckStoredNames();
        DrivingBindings.CheckStored();
        // Written when it changes only: a save at every start costs the first frame a durable write.
        if (Display.Renderer is not null)
        {
            int software = Display.SoftwareRenderer ? 1 : 0;
            if (!PlayerPrefs.HasKey(SoftwareRendererKey) || PlayerPrefs.GetInt(SoftwareRendererKey) != software) PlayerPrefs.SetInt(SoftwareRendererKey, software);
        }
        // The window opened at the stored size already.
        foreach (var s in All)
            if (s != WindowWidth && s != WindowHeight) Apply(s);
        DrivingBindings.ApplyToLive();
        MenuNavigation.Install();
    }

    /// <summary>
    /// Names in prefs.json that are no preference of the game: a name damaged by a letter or two leaves its
    /// setting at the default, which the log says, naming the setting.
    /// </summary>
    public static void CheckStoredNames()
    {
        var known = new HashSet<string>(All.Select(s => s.Key), StringComparer.Ordinal) { SoftwareRendererKey, ADManager.InstantRewardsKey, ZelkScript.DayKey };
        foreach (var k in DrivingBindings.StoredKeys()) known.Add(k);
        var stored = PlayerPrefs.Keys;
        foreach (var name in stored)
        {
            if (known.Contains(name)) continue;
            var near = known.Where(k => !stored.Contains(k)).Select(k => (k, d: ProfileSalvage.Distance(name, k))).Where(x => x.d <= 2).OrderBy(x => x.d).Select(x => x.k).FirstOrDefault();
            Log.Info(near is null
                ? $"prefs.json: \"{Log.Clip(name)}\" is no preference of this game; it is left as it is"
                : $"prefs.json: \"{Log.Clip(name)}\" is no preference of this game (a damaged {near}?); {near} keeps its default");
        }
    }

    static bool qualityTracked;

    /// <summary>
    /// The picture choices outlive engines (they are the machine's), so the game's reset puts them
    /// back to the defaults: the next game reads them from its own settings again.
    /// </summary>
    static void TrackQuality()
    {
        if (qualityTracked) return;
        qualityTracked = true;
        SingletonRegistry.Track(static () =>
        {
            RenderQuality.Reset();
            qualityTracked = false;
        });
    }

    public static void Apply(Setting s)
    {
        if (s == Language)
        {
            var lang = (LanguageType)Language.Read();
            if (LocalizationManager.Exists || lang != LanguageType.ZH) LocalizationManager.Instance.ShowLanguage(lang);
        }
        else if (s == MusicVolume || s == EffectsVolume) ApplyVolumes();
        else if (s == Fullscreen) Display.Fullscreen = Fullscreen.Read() == 1;
        else if (s == WindowWidth || s == WindowHeight) Display.SetWindowSize(WindowWidth.Read(), WindowHeight.Read());
        else if (s == VSync) Display.VSync = VSync.Read() == 1;
        else if (s == FrameRateCap) Time.TargetFrameRate = FrameRateCap.Read();
        else if (s == Shadows) { TrackQuality(); RenderQuality.Shadows = (ShadowQuality)Shadows.Read(); }
        else if (s == RenderScale) { TrackQuality(); RenderQuality.RenderScale = RenderScale.Read() / 100f; }
        else if (s == Antialiasing) { TrackQuality(); RenderQuality.Antialiasing = AntialiasingOn; }
        else if (s == SteerSensitivity || s == SteerReturn) SteeringFeel.Set(SteerSensitivity.Read() / 100f, SteerReturn.Read() / 100f);
        else if (s == CameraDistance || s == CameraHeight || s == CameraFov) ApplyCamera();
        else if (s == Interstitials && ADManager._instance is { } ads) ads.ggtype = Interstitials.Read();
    }

    public static void ApplyVolumes()
    {
        if (Engine.CurrentOrNull is not { } engine) return;
        var mixer = AudioSystem.For(engine).Mixer;
        float music = MusicVolume.Read() / 100f, effects = EffectsVolume.Read() / 100f;
        mixer.Group(GameAudio.MusicGroup).Volume = MusicMix * music;
        mixer.Group(GameAudio.SfxGroup).Volume = effects;
        mixer.Group(GameAudio.UiGroup).Volume = effects;
    }

    /// <summary>
    /// The chase camera (virtual camera 0 of the game manager) takes the distance, height and field of
    /// view; with a trailer behind the car it stands back and up by the trailer's length, so the
    /// trailer sits low in the picture and the road ahead stays in view.
    /// </summary>
    public static void ApplyCamera()
    {
        if (FollowCamera() is not { } cam) return;
        cam.FollowOffset = ChaseView.Offset(CameraDistance.Read() / 10f, CameraHeight.Read() / 10f);
        cam.FieldOfView = CameraFov.Read();
    }

    public static VirtualCamera? FollowCamera()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.IsDestroyed) return null;
        if (gm.cameras.Length > GameCameras.Follow) return gm.cameras[GameCameras.Follow] as VirtualCamera;
        foreach (var c in gm.GameObject.GetComponentsInChildren<VirtualCamera>()) return c;
        return null;
    }

    /// <summary>Puts every setting back to its default (the bindings are reset on their own).</summary>
    public static void ResetAll()
    {
        foreach (var s in All) s.Forget();
        foreach (var s in All) Apply(s);
    }
}

/// <summary>The player's steering feel, read by the controller of the player's vehicle.</summary>
public static class SteeringFeel
{
    /// <summary>Multiplies how fast the wheels turn toward the input (1 is the usual).</summary>
    public static float Sensitivity { get; private set; } = 1f;
    /// <summary>Multiplies how fast they come back to straight.</summary>
    public static float ReturnSpeed { get; private set; } = 1f;

    public static event Action? Changed;

    public static void Set(float sensitivity, float returnSpeed)
    {
        Sensitivity = sensitivity;
        ReturnSpeed = returnSpeed;
        Changed?.Invoke();
    }
}
