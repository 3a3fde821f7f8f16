namespace Wreckway.Engine;

/// <summary>
/// The input of one running engine. At the start of every frame (<see cref="FramePhase.EarlyUpdate"/>,
/// before UI pointer handling and physics) it reads the device source, lays the on-screen controls
/// over it, keeps the previous frame's state for edges, and runs the enabled action maps, which raise
/// their callbacks there and then. The device source is nothing until the window opens, then the
/// window's devices; tests and scripts pick <see cref="UseVirtualDevices"/> instead.
/// </summary>
public sealed class InputSystem
{
    readonly Engine engine;
    readonly InputState raw = new(), rawPrevious = new(), overlay = new(), current = new(), previous = new();
    readonly List<InputActionMap> maps = new();
    readonly List<InputActionMap> walk = new();
    readonly List<OnScreenControl> onScreen = new();
    IInputSource source = NullInputSource.Instance;
    bool detached;

    InputSystem(Engine engine)
    {
        this.engine = engine;
        Keyboard = new Keyboard(this);
        Mouse = new Mouse(this);
        Gamepad = new Gamepad(this);
        engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.Input, Update);
        Platform.WindowOpened += OnWindowOpened;
        Platform.WindowClosing += OnWindowClosing;
        Engine.EngineReplaced += Detach;
        if (Platform.HasWindow) source = new RaylibInputSource();
    }

    /// <summary>The input system of the current engine, made on first use.</summary>
    public static InputSystem Current
    {
        get
        {
            var e = Engine.Current;
            return e.FindService<InputSystem>() ?? Create(e);
        }
    }

    /// <summary>The input system of an engine, made on first use.</summary>
    public static InputSystem For(Engine e) => e.FindService<InputSystem>() ?? Create(e);

    // Apart, so the closure is only made on first use and not on every lookup.
    static InputSystem Create(Engine e) => e.GetService(() => new InputSystem(e));

    /// <summary>The input system of the current engine if one was made.</summary>
    public static InputSystem? CurrentOrNull => Engine.CurrentOrNull?.FindService<InputSystem>();

    public Keyboard Keyboard { get; }
    public Mouse Mouse { get; }
    public Gamepad Gamepad { get; }

    /// <summary>Where device state comes from. Setting it keeps it even when a window opens later.</summary>
    public IInputSource Source
    {
        get => source;
        set => source = value ?? NullInputSource.Instance;
    }

    /// <summary>Switches to scripted devices and returns them.</summary>
    public VirtualInputSource UseVirtualDevices()
    {
        if (source is VirtualInputSource v) return v;
        v = new VirtualInputSource();
        source = v;
        return v;
    }

    /// <summary>The merged state of this frame (devices and on-screen controls).</summary>
    public InputState State => current;

    /// <summary>The devices alone this frame, without the on-screen controls laid over them.</summary>
    public InputState DeviceState => raw;

    /// <summary>The devices alone the previous frame.</summary>
    public InputState PreviousDeviceState => rawPrevious;

    /// <summary>
    /// True when a real key or gamepad control (not an on-screen one) went down this frame. The window's
    /// own keys do not count (F11 and Alt+Enter for full screen, F12 for a screenshot): a mouse player who
    /// takes a picture is still a mouse player.
    /// </summary>
    public bool DeviceKeyOrPadPressedThisFrame()
    {
        var now = raw.Scalars;
        var before = rawPrevious.Scalars;
        float p = InputSettings.DefaultPressPoint;
        bool alt = now[(int)Key.LeftAlt] >= p || now[(int)Key.RightAlt] >= p;
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            if (now[i] < p || before[i] >= p) continue;
            var key = (Key)i;
            if (key is Key.F11 or Key.F12 or Key.LeftAlt or Key.RightAlt || (alt && key == Key.Enter)) continue;
            return true;
        }
        for (int i = InputState.GamepadButtonBase; i < InputState.ScalarCount; i++)
            if (now[i] >= InputSettings.DefaultPressPoint && before[i] < InputSettings.DefaultPressPoint) return true;
        return raw.GamepadConnected && raw.Vectors[InputState.LeftStick].LengthSquared() > 0.25f && rawPrevious.Vectors[InputState.LeftStick].LengthSquared() <= 0.25f;
    }

    /// <summary>The state of the previous frame.</summary>
    public InputState PreviousState => previous;

    /// <summary>How many input updates have run; edges compare against it.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Real time of the latest update, in seconds.</summary>
    public double UpdateTime { get; private set; }

    public IReadOnlyList<InputActionMap> EnabledMaps => maps;

    internal void AddMap(InputActionMap map)
    {
        if (!maps.Contains(map)) maps.Add(map);
    }

    internal void RemoveMap(InputActionMap map) => maps.Remove(map);

    internal void AddOnScreen(OnScreenControl c)
    {
        if (!onScreen.Contains(c)) onScreen.Add(c);
    }

    internal void RemoveOnScreen(OnScreenControl c) => onScreen.Remove(c);

    void OnWindowOpened()
    {
        if (source == NullInputSource.Instance) source = new RaylibInputSource();
    }

    void OnWindowClosing()
    {
        if (source is RaylibInputSource) source = NullInputSource.Instance;
    }

    void Detach()
    {
        if (detached) return;
        detached = true;
        Platform.WindowOpened -= OnWindowOpened;
        Platform.WindowClosing -= OnWindowClosing;
        Engine.EngineReplaced -= Detach;
        // Maps enabled here die with this engine; enabling them again joins the next one.
        for (int i = maps.Count - 1; i >= 0; i--) maps[i].Orphan();
        maps.Clear();
        onScreen.Clear();
    }

    /// <summary>Runs one input update. The engine calls it once per frame; call it directly only without a running frame loop.</summary>
    public void Update()
    {
        if (detached) return;
        previous.CopyFrom(current);
        rawPrevious.CopyFrom(raw);
        source.Poll(raw, engine.frameCount);
        current.CopyFrom(raw);
        if (onScreen.Count > 0)
        {
            overlay.Clear();
            for (int i = 0; i < onScreen.Count; i++) onScreen[i].WriteTo(overlay);
            current.MergeStronger(overlay);
        }
        UpdateCount++;
        UpdateTime = engine.realTime;

        // Callbacks may enable or disable maps: walk a copy.
        walk.Clear();
        walk.AddRange(maps);
        for (int i = 0; i < walk.Count; i++)
        {
            var m = walk[i];
            if (m.System == this) m.Evaluate(this);
        }
    }
}
