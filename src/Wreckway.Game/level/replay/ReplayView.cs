using System.Globalization;
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Watching a replay in the game: the level is loaded and played again by <see cref="ReplayPlayback"/>
/// at the pace of <see cref="ReplayDriver"/>, the level's HUD and driving controls are hidden, and the
/// replay's bar shows the time, the speed and the timeline with the hits. Its controls work paused or
/// not, with the keyboard, the mouse and a pad (the keys are shown on the bar):
/// Space / A play and pause; Right, Left / d-pad step a frame (pausing); Up, Down / d-pad change the
/// speed (0.1x to 4x); Home, End jump to the start and the end; Page Up, Page Down / LB, RB five
/// seconds back and on; a click or drag on the timeline seeks; C / Y changes the camera; Esc / B leaves
/// for the menu. The game's own input reaches nothing of the level meanwhile.
/// </summary>
public sealed class ReplayView : Component
{
    [NonCloned] ReplayPlayback? playback;
    [NonCloned] ReplayDriver? driver;
    [NonCloned] ReplayPanel? panel;
    [NonCloned] readonly ReplayCameras cameras = new();
    [NonCloned] IPointerInput? pointer;
    [NonCloned] readonly VirtualPointer quietPointer = new();
    [NonCloned] readonly InputState now = new(), before = new();
    [NonCloned] Vector2 lastMouse;
    [NonCloned] bool dragging, scrubbing, leaving, marked;
    [NonCloned] int crashFrame = -1;
    [NonCloned] Vector3 crashSide;
    [NonCloned] bool crashSlow;

    /// <summary>Whether the crash camera is playing its hit slowly now.</summary>
    public bool CrashSlowMotion => crashSlow;
    [NonCloned] string? lastText;

    public ReplayPlayback? Playback => playback;
    public ReplayDriver? Driver => driver;
    public ReplayCameras Cameras => cameras;
    public ReplayPanel? Panel => panel;

    /// <summary>The view showing now, if any.</summary>
    public static ReplayView? Current { get; private set; }

    /// <summary>Starts watching a replay: its level loads and plays from the start.</summary>
    public static ReplayView Watch(ReplayData data)
    {
        Current?.Leave();
        var go = new GameObject("ReplayView");
        DontDestroyOnLoad(go);
        var view = go.AddComponent<ReplayView>();
        view.Begin(data);
        return view;
    }

    void Begin(ReplayData data)
    {
        Current = this;
        playback = new ReplayPlayback(data);
        driver = new ReplayDriver(playback);
        driver.BeforeFrames += Controls;
        driver.AfterFrames += Show;
        playback.Began += OnBegan;
        var ui = UiSystem.Current;
        pointer = ui.Pointer;
        ui.Pointer = quietPointer;
        panel = UIManager.Instance.TryOpenPanel<ReplayPanel>(UILayerType.ToolTip, 0);
        playback.Load();
    }

    void OnBegan(ReplayPlayback p)
    {
        var level = p.Level!;
        var route = level.Transform.Root.GetComponentInChildren<LevelRoute>();
        cameras.PlacePosts(route, level.vehicle?.Transform.Position ?? Vector3.Zero);
        if (!marked && panel is not null)
        {
            marked = true;
            var track = p.Track;
            var hits = new List<(float, float)>();
            foreach (var h in p.Data.hits)
                hits.Add(((float)(track.endTicks[Math.Clamp(h.frame - (p.Data.firstFrameCaptured ? 0 : 1), 0, track.Count - 1)] / (double)Math.Max(1, p.Data.totalTicks)), h.strength));
            panel.MarkHits(hits);
        }
    }

    /// <summary>Whether a key went down since the last drawn frame, on the player's real devices.</summary>
    bool Pressed(Key key) => Down(now, InputState.KeySlot(key)) && !Down(before, InputState.KeySlot(key));

    bool Pressed(GamepadButton b) => Down(now, InputState.GamepadButtonSlot(b)) && !Down(before, InputState.GamepadButtonSlot(b));

    bool Held(Key key) => Down(now, InputState.KeySlot(key));

    static bool Down(InputState s, int slot) => s.Scalars[slot] >= 0.5f;

    bool Clicked(Component? widget, bool click) => click && ReplayPanel.Over(widget, lastMouse);

    void Controls(double dt)
    {
        if (playback is null || driver is null) return;
        before.CopyFrom(now);
        playback.PlayerDevices?.Poll(now, Time.FrameCount);
        var p = pointer;
        var mouse = p?.Position ?? Vector2.Zero;
        bool down = p?.IsButtonDown(0) ?? false;
        bool click = (p?.ReadPresses(0) ?? 0) > 0 || (down && !dragging && !scrubbing && !wasDown);
        bool rightDown = p?.IsButtonDown(1) ?? false;
        float wheel = p?.ReadWheel() ?? 0;
        var delta = mouse - lastMouse;
        lastMouse = mouse;
        wasDown = down;

        if (Pressed(Key.Escape) || Pressed(GamepadButton.East) || Clicked(panel?.leaveBtn, click))
        {
            Leave();
            return;
        }
        if (Pressed(Key.Space) || Pressed(GamepadButton.South) || Clicked(panel?.playBtn, click))
        {
            if (playback.Current == ReplayPlayback.State.Ended) playback.Seek(0);
            driver.Paused = !driver.Paused;
        }
        if (Pressed(Key.RightArrow) || Pressed(GamepadButton.DpadRight) || Clicked(panel?.stepForwardBtn, click))
        {
            driver.Paused = true;
            driver.StepForward();
        }
        if (Pressed(Key.LeftArrow) || Pressed(GamepadButton.DpadLeft) || Clicked(panel?.stepBackBtn, click))
        {
            driver.Paused = true;
            driver.StepBack();
        }
        if (Pressed(Key.UpArrow) || Pressed(GamepadButton.DpadUp) || Clicked(panel?.fasterBtn, click)) driver.SpeedIndex++;
        if (Pressed(Key.DownArrow) || Pressed(GamepadButton.DpadDown) || Clicked(panel?.slowerBtn, click)) driver.SpeedIndex--;
        if (Pressed(Key.Home)) playback.Seek(0);
        if (Pressed(Key.End)) playback.Seek(playback.Track.Count);
        if (Pressed(Key.PageUp) || Pressed(GamepadButton.LeftShoulder)) SeekSeconds(-5);
        if (Pressed(Key.PageDown) || Pressed(GamepadButton.RightShoulder)) SeekSeconds(5);
        if (Pressed(Key.C) || Pressed(GamepadButton.North) || Clicked(panel?.cameraBtn, click)) NextCamera();

        // The timeline: a click seeks, a drag scrubs (the seek lands where the button is let go).
        float at = panel?.TimelineAt(mouse) ?? -1;
        if (down && (scrubbing || (click && at >= 0)))
        {
            scrubbing = true;
            if (panel is not null) panel.SetPlayed(Math.Max(0, panel.TimelineAt(new Vector2(mouse.X, ((RectTransform)panel.timeline!.Transform).WorldRect.Center.Y))));
        }
        else if (scrubbing && !down)
        {
            scrubbing = false;
            float share = panel?.TimelineAt(new Vector2(mouse.X, ((RectTransform)panel!.timeline!.Transform).WorldRect.Center.Y)) ?? -1;
            if (share >= 0) playback.Seek(playback.Track.FrameAt((long)(share * playback.Data.totalTicks)));
        }

        // Looking and moving: a drag off the bar (left button orbits, right button looks round in the
        // free camera), the right stick, the wheel; WASD, Q/E and the left stick move the free camera.
        bool overBar = panel?.OverBar(mouse) ?? false;
        dragging = (down || rightDown) && (dragging || !overBar) && !scrubbing;
        var look = Vector2.Zero;
        if (dragging) look += new Vector2(delta.X, -delta.Y) * 0.3f;
        var stick = now.Vectors[InputState.RightStick];
        look += new Vector2(stick.X, -stick.Y) * 120f * (float)dt;
        var move = new Vector3(
            (Held(Key.D) ? 1 : 0) - (Held(Key.A) ? 1 : 0),
            (Held(Key.E) ? 1 : 0) - (Held(Key.Q) ? 1 : 0),
            (Held(Key.W) ? 1 : 0) - (Held(Key.S) ? 1 : 0));
        var left = now.Vectors[InputState.LeftStick];
        move += new Vector3(left.X, now.Scalars[InputState.TriggerSlot(GamepadTrigger.Right)] - now.Scalars[InputState.TriggerSlot(GamepadTrigger.Left)], left.Y);
        cameras.Steer(look, move, wheel, (float)dt);
        CrashCamera();
    }

    bool wasDown;

    void SeekSeconds(double seconds)
    {
        var p = playback!;
        long at = p.PositionTicks + (long)(seconds * Engine.FrameTicksPerSecond);
        p.Seek(at <= 0 ? 0 : p.Track.FrameAt(at) + 1);
    }

    void NextCamera() => SetCamera((ReplayCameras.Mode)(((int)cameras.Current + 1) % ReplayCameras.Names.Length));

    /// <summary>Switches the view; the crash camera also takes the replay to just before the hardest hit.</summary>
    public void SetCamera(ReplayCameras.Mode mode)
    {
        if (mode == ReplayCameras.Mode.Free) cameras.FreeFromHere();
        cameras.Current = mode;
        if (mode == ReplayCameras.Mode.Crash) StartCrashCamera();
        else EndCrashCamera();
    }

    /// <summary>The track frame of the hardest hit, or -1 when the run hit nothing.</summary>
    public int HardestHitFrame
    {
        get
        {
            var p = playback!;
            int frame = -1;
            float hardest = -1;
            foreach (var h in p.Data.hits)
                if (h.strength > hardest)
                {
                    hardest = h.strength;
                    frame = Math.Clamp(h.frame - (p.Data.firstFrameCaptured ? 0 : 1), 0, p.Track.Count - 1);
                }
            return frame;
        }
    }

    /// <summary>The crash camera: to a second and a half before the hardest hit, through it at 0.25x, then back to speed.</summary>
    void StartCrashCamera()
    {
        var p = playback!;
        crashFrame = HardestHitFrame;
        crashSide = Vector3.Zero;
        if (crashFrame < 0) return;
        long hitTicks = p.Track.endTicks[crashFrame];
        int from = p.Track.FrameAt(Math.Max(0, hitTicks - (long)(1.5 * Engine.FrameTicksPerSecond)));
        crashSlow = false;
        driver!.Paused = false;
        p.Seek(from);
    }

    void EndCrashCamera()
    {
        crashFrame = -1;
        crashSlow = false;
        if (driver is not null) driver.SpeedOverride = float.NaN;
    }

    void CrashCamera()
    {
        if (crashFrame < 0 || playback is null || driver is null) return;
        var track = playback.Track;
        long hitTicks = track.endTicks[crashFrame];
        long atTicks = playback.PositionTicks;
        long into = atTicks - hitTicks;
        if (!crashSlow && into > -(long)(0.6 * Engine.FrameTicksPerSecond) && into < Engine.FrameTicksPerSecond && playback.PendingSeek < 0)
        {
            crashSlow = true;
            driver.SpeedOverride = 0.25f;
        }
        else if (crashSlow && into >= Engine.FrameTicksPerSecond)
        {
            crashSlow = false;
            driver.SpeedOverride = float.NaN;
            crashFrame = -1;
        }
        if (crashSlow && playback.Level?.vehicle is { } v && EngineObject.Alive(v) && crashSide == Vector3.Zero) crashSide = -v.Velocity;
    }

    void Show(double dt)
    {
        if (playback is null || driver is null) return;
        HideLevelPanels();
        if (playback.Level?.vehicle is { } v && EngineObject.Alive(v)) cameras.Apply(v.Transform, (float)dt, crashSide);
        if (panel is null || panel.IsDestroyed) return;
        var d = playback.Data;
        double at = playback.PositionTicks / (double)Engine.FrameTicksPerSecond;
        SetText(panel.time, $"{Clock(at)} / {Clock(d.Seconds)}");
        string speed = !float.IsNaN(driver.SpeedOverride) ? Speed(driver.SpeedOverride) : Speed(driver.Speed);
        SetText(panel.speed, driver.Paused ? ReplayTexts.Format(ReplayTexts.PausedAt, speed) : speed);
        SetText(panel.playCaption, driver.Paused ? "▶" : "❚❚");
        SetText(panel.camera, ReplayTexts.Format(ReplayCameras.Names[(int)cameras.Current]));
        if (!scrubbing) panel.SetPlayed(d.totalTicks > 0 ? (float)(playback.PositionTicks / (double)d.totalTicks) : 0);
        string? message = playback.Current switch
        {
            ReplayPlayback.State.Desynced => playback.Message,
            ReplayPlayback.State.Ended => ReplayTexts.Format(ReplayTexts.Ended),
            _ => null,
        };
        if (message != lastText && panel.message is { } m)
        {
            lastText = message;
            m.Text = message ?? "";
            m.Transform.Parent!.GameObject.SetActive(message is not null);
        }
    }

    static string Speed(float s) => (s < 1 ? s.ToString("0.##", CultureInfo.InvariantCulture) : s.ToString("0", CultureInfo.InvariantCulture)) + "x";

    static string Clock(double seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00.0}", (int)(seconds / 60), seconds % 60);

    static void SetText(TextLabel? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    /// <summary>The level's HUD and driving controls stay out of sight and out of reach while a replay plays.</summary>
    static void HideLevelPanels()
    {
        Hide(UIManager.Instance.TryGetPanel<LevelHUDPanel>(UILayerType.Normal));
        Hide(UIManager.Instance.TryGetPanel<VehicleControlPanel>(UILayerType.GamePlay));
    }

    static void Hide(BasePanel? p)
    {
        if (p is null || p.IsDestroyed) return;
        var g = p.GetComponent<CanvasGroup>() ?? p.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = 0;
        g.Interactable = false;
        g.BlocksRaycasts = false;
    }

    protected override void Update()
    {
        // While the level loads (and between a seek's reload and its first frame) the frames are the game's own.
        if (playback?.Current == ReplayPlayback.State.Loading) HideLevelPanels();
    }

    /// <summary>Leaves the replay for the menu.</summary>
    public void Leave()
    {
        if (leaving) return;
        leaving = true;
        EndCrashCamera();
        driver?.Uninstall();
        playback?.Close();
        if (pointer is not null && ReferenceEquals(UiSystem.Current.Pointer, quietPointer)) UiSystem.Current.Pointer = pointer;
        UIManager.Instance.PopPanel<ReplayPanel>(UILayerType.ToolTip)?.Hide();
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(GameObject);
        EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        if (!leaving)
        {
            driver?.Uninstall();
            playback?.Close();
            if (pointer is not null && Engine.CurrentOrNull is { } eng && UiSystem.For(eng) is { } ui && ReferenceEquals(ui.Pointer, quietPointer)) ui.Pointer = pointer;
        }
    }
}
