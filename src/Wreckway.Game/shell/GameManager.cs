/*
 * Runs the game's start-up and then serves the whole run as its shared camera, music, sound and
 * time-scale control. OnAwake loads the profiles and builds the audio sources; Start then applies
 * the settings, requests the menu scene and collects the cameras, and MenuReady opens the first
 * panels once that scene is in. After that Update only watches the window size. Camera changes go
 * through the static CameraBrain.SoloCamera, and music changes through asynchronous fades that
 * share bgmSource.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Boots the game and holds what the whole run shares: the level catalogue, the virtual
/// cameras, the music and UI sound channels, the current level's controller.
/// </summary>
public sealed partial class GameManager : SingletonMono<GameManager>
{
    public const string ButtonClipAddress = "Assets/Audio/UIFX/Impact Blanket Hit By Wooden Stick 01.wav";
    public const string MainTrackAddress = GameAudio.MainTrack;
    public const string EndTrackAddress = "Assets/Audio/Music/结算界面背景乐.mp3";

    public VehicleFXData VehicleFXData = null!;
    public LevelProfile levelProfile = null!;
    /// <summary>
    /// Empty until Start fills it, so SetCamera by index works only after that, except with AllOff.
    /// </summary>
    public VirtualCameraBase[] cameras = Array.Empty<VirtualCameraBase>();
    public OrbitCamera? roundCamera;
    public CameraBrain? cameraBlender;
    public AudioSource bgmSource = null!;
    public AudioSource uiSource = null!;
    public AudioClip? buttonClip;
    public AudioClip[] timeAudios = Array.Empty<AudioClip>();
    public AudioClip? giftPopUpAudio;

    /// <summary>The render-buffer size asked for at start-up: 1080 wide, the height in proportion.</summary>
    public Vector2 renderBufferRequest;

    int seenWidth, seenHeight;

    public override void OnAwake()
    {
        // The width is a divisor below, so it is held to at least 1.
        int w = Math.Max(1, Platform.ScreenWidth), h = Platform.ScreenHeight;
        // Integer division drops the fraction: a 1920 by 1080 window gives 1080 * 1080 / 1920 =
        // 607.
        renderBufferRequest = new Vector2(1080f, (float)(h * 1080 / w));
        Time.TargetFrameRate = 30;
        VehicleFXData = AssetManager.Instance.LoadAsset<VehicleFXData>(VehicleFXData.Address);
        levelProfile = AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address);
        GameObject.AddComponent<PublicMono>();
        GameObject.AddComponent<AudioManager>();
        GiftManager.Instance.ResetGift();
        cameraBlender = Camera.Main?.GetComponent<CameraBrain>();
        uiSource = GameObject.AddComponent<AudioSource>();
        uiSource.PlayOnAwake = false;
        bgmSource = GameObject.AddComponent<AudioSource>();
        bgmSource.PlayOnAwake = false;
        bgmSource.Volume = 0.6f;
        var mixer = AudioSystem.For(Engine.Current).Mixer;
        bgmSource.OutputAudioMixerGroup = mixer.Group(GameAudio.MusicGroup);
        uiSource.OutputAudioMixerGroup = mixer.Group(GameAudio.UiGroup);
        // The lambda reads giftPopUpAudio at each call, so a clip assigned later is still the one
        // played.
        NotificationPanel.PlayPopUpSound = () => PlayOneShot(giftPopUpAudio);
    }

    protected override void Start()
    {
        GameSettings.ApplyAll();
        // Tries again only if OnAwake found no brain.
        cameraBlender ??= Camera.Main?.GetComponent<CameraBrain>();
        var data = DataUtil.Instance.data;
        EconamicUtil.addCount = (GameCalendar.Now - data.LatestOnlineTime).Minutes / 10;
        // With false the loading screen waits for its start button instead of letting the menu in
        // by itself.
        LevelManager.Instance.SwitchScene(SceneIndices.Menu, null, MenuReady, false);
        var found = new List<VirtualCameraBase>();
        GameObject.GetComponentsInChildren(found);
        // Disabled cameras are dropped, which moves later ones down an index; the order left must
        // match GameCameras.
        cameras = found.Where(c => c.Enabled).ToArray();
        _ = TaskManager.Instance;
        buttonClip = AssetManager.Instance.LoadAsset<AudioClip>(ButtonClipAddress);
        EventManager.Instance.AddEvent<int>(EventNames.AudioButton, OnAudioButton);
        // Recording the size here keeps the first Update from treating it as a resize.
        seenWidth = Platform.ScreenWidth;
        seenHeight = Platform.ScreenHeight;
    }

    /// <summary>
    /// Called by LevelManager after the loading panel is popped and CurrentScene is set.
    /// </summary>
    void MenuReady()
    {
        UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
        UIManager.Instance.TryOpenPanel<NotificationPanel>(UILayerType.ToolTip, 0);
        PlayMainBGM();
        VehicleManager.Instance.CurrentSelectedVehicleIndex = VehicleManager.Instance.CurrentVehicleIndex;
        ProfileNotices.MenuReady();
    }

    protected override void Update()
    {
        // The window was resized: stretch the panels to the new size.
        if (Platform.ScreenWidth == seenWidth && Platform.ScreenHeight == seenHeight) return;
        seenWidth = Platform.ScreenWidth;
        seenHeight = Platform.ScreenHeight;
        ResetResolution();
    }

    protected override void OnDestroy()
    {
        // SoloCamera is static, so only the registered instance clears it; destroying a duplicate
        // leaves the live camera alone.
        if (ReferenceEquals(Instance, this)) CameraBrain.SoloCamera = null;
    }

    /// <summary>Sets the game time scale; the physics step follows it (and stands still at 0).</summary>
    public void SetTimeScale(float scale)
    {
        Time.TimeScale = scale;
        // Scaling the step keeps 50 physics steps per real second: at 0.5 the step is 0.01.
        Time.FixedDeltaTime = scale > 0 ? 0.02f * scale : 1000f;
    }

    void SetDefaultBlend(float blendTime)
    {
        // A destroyed brain is looked up again through the main camera; if none is found the blend
        // is skipped, but the callers still switch camera.
        if (cameraBlender is null || cameraBlender.IsDestroyed) cameraBlender = Camera.Main?.GetComponent<CameraBrain>();
        if (cameraBlender is null) return;
        cameraBlender.DefaultBlend = blendTime <= 0
            ? new CameraBlend(CameraBlendStyle.Cut, 0f)
            : new CameraBlend(CameraBlendStyle.Linear, blendTime);
    }

    /// <summary>Makes the camera the solo camera, cutting or blending linearly over <paramref name="blendTime"/>.</summary>
    public void SetCamera(VirtualCameraBase? cameraBase, float blendTime)
    {
        if (cameraBase is null) return;
        SetDefaultBlend(blendTime);
        CameraBrain.SoloCamera = cameraBase;
        Log.Info("Move Camera to top:" + cameraBase.Name);
    }

    /// <summary>Makes camera <paramref name="index"/> (of <see cref="GameCameras"/>) the solo camera (following the target if given); <see cref="GameCameras.AllOff"/> drops every priority to 0.</summary>
    public void SetCamera(int index, Transform? target, float blendTime)
    {
        if (index == GameCameras.AllOff)
        {
            // Returns before the blend and the solo camera are touched, so only priorities change.
            foreach (var c in cameras) c.Priority = 0;
            return;
        }
        var cam = cameras[index];
        if (target is not null)
        {
            cam.Follow = target;
            cam.LookAt = target;
        }
        SetDefaultBlend(blendTime);
        CameraBrain.SoloCamera = cam;
        Log.Info(string.Format("Move Camera to top:{0},{1}", index, cam.Name));
    }

    /// <summary>
    /// The index is ignored: every button type plays the same clip.
    /// </summary>
    public void OnAudioButton(int index) => uiSource.PlayOneShot(buttonClip);

    public void PlayOneShot(AudioClip? clip) => uiSource.PlayOneShot(clip);

    /// <summary>Fades the music over to <paramref name="clip"/>.</summary>
    public void PlayBGM(AudioClip clip) => _ = PlayBgmRoutine(clip);

    /// <summary>
    /// The clip is swapped only after the fade-out, then the volume rises from 0 to 0.5; the 0.6
    /// set in OnAwake lasts only until the first fade.
    /// </summary>
    async Task PlayBgmRoutine(AudioClip clip)
    {
        await FadeMusicOut();
        bgmSource.Stop();
        bgmSource.Clip = clip;
        bgmSource.Loop = true;
        bgmSource.Play();
        Tweens.To(() => bgmSource.Volume, v => bgmSource.Volume = v, 0.5f, 0.2f, bgmSource).SetUpdate(true);
    }

    Task FadeMusicOut()
    {
        // Ends any fade still running on this source, so two tweens don't drive its volume
        // together.
        Tweens.Complete(bgmSource);
        Tweens.To(() => bgmSource.Volume, v => bgmSource.Volume = v, 0f, 0.2f, bgmSource).SetUpdate(true);
        // Slightly longer than the 0.2 fade, so callers stop the source once it is silent.
        return TaskUtil.WaitForSecond(this, 0.21f);
    }

    public void PlayMainBGM() => PlayBGM(AssetManager.Instance.LoadAsset<AudioClip>(MainTrackAddress));

    public void PlayEndBGM() => PlayBGM(AssetManager.Instance.LoadAsset<AudioClip>(EndTrackAddress));

    public void StopBGM() => _ = StopBgmRoutine();

    /// <summary>
    /// Leaves the volume at 0; the next PlayBGM raises it again.
    /// </summary>
    async Task StopBgmRoutine()
    {
        await FadeMusicOut();
        bgmSource.Stop();
    }

    public void ResetResolution() => UIManager.Instance.ResetResolutin();

    /// <summary>Announces the vehicle and the level of the next run (the map goes unused); the fixed name, spelt as it is.</summary>
    public void GamePlayLevleInit(int vehicleId, int map, int level)
    {
        EventManager.Instance.TriggerEvent(EventNames.SetVehicle, vehicleId);
        EventManager.Instance.TriggerEvent(EventNames.SetLevel, level);
    }
}
