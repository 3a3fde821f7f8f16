/*
 * Builds the shared test bed for driving input: an engine without a window, scripted devices, and
 * the actions parsed from one JSON asset. The constructor hooks a recorder to the GamePlay
 * actions, enables that map unless told not to, and steps once, so a test starts with an empty
 * log. A test then sets device state, calls Frame to let the engine process it, and reads the
 * outcome with Take or PhasesOf, both of which empty the log. Disposing the fixture disposes the
 * engine.
 */
using System.Numerics;
using Wreckway.Engine;

namespace Wreckway.Engine.Tests.Input;

/// <summary>
/// A headless engine on scripted devices with the driving action set enabled, and a log of every
/// phase callback (action, phase, value as seen inside the callback).
/// </summary>
sealed class DrivingInputFixture : IDisposable
{
    /// <summary>
    /// The key composite for Move has no down part, so keys alone give a Y of 0 or 1 and a negative
    /// Y has to come from the stick; S belongs to Stop instead. Pause is ReleaseOnly, so it
    /// performs when Q is let go.
    /// </summary>
    public const string DrivingSet = """
    {
      "name": "InputData",
      "maps": [
        { "name": "GamePlay",
          "actions": [
            { "name": "Move", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [
                { "composite": "2DVector", "mode": "Digital", "up": "<Keyboard>/w", "left": "<Keyboard>/a", "right": "<Keyboard>/d" },
                { "path": "<Gamepad>/leftStick" } ] },
            { "name": "LookAt", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [ { "path": "<Mouse>/delta" } ] },
            { "name": "SwitchCamera", "type": "Button", "interaction": "press", "behavior": "PressAndRelease",
              "bindings": [ { "path": "<Keyboard>/f" } ] },
            { "name": "Stop", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/s" } ] },
            { "name": "EmptyGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/x" } ] },
            { "name": "FrontGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/c" } ] },
            { "name": "BackGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/z" } ] },
            { "name": "SOS", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/r" } ] },
            { "name": "Pause", "type": "Button", "interaction": "press", "behavior": "ReleaseOnly",
              "bindings": [ { "path": "<Keyboard>/q" } ] }
          ] },
        { "name": "MenuUI",
          "actions": [
            { "name": "LibVehicleRotate", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [ { "path": "<Touchscreen>/primaryTouch/delta" } ] } ] }
      ]
    }
    """;

    public readonly record struct Entry(string Action, InputActionPhase Phase, Vector2 Value);

    readonly List<Entry> entries = new();

    public DrivingInputFixture(bool enable = true)
    {
        // The host has to exist first, because InputSystem.Current belongs to the running engine.
        Host = new HeadlessHost();
        Devices = InputSystem.Current.UseVirtualDevices();
        Asset = InputActionAsset.FromJson(DrivingSet);
        Map = Asset.FindMap("GamePlay")!;
        // MenuUI is neither watched nor enabled here, so its touch action leaves no entries.
        foreach (var a in Map.Actions) Watch(a);
        if (enable) Map.Enable();
        Host.Step(); // devices at rest, nothing fires
        entries.Clear();
    }

    public HeadlessHost Host { get; }
    public VirtualInputSource Devices { get; }
    public InputActionAsset Asset { get; }
    public InputActionMap Map { get; }
    public InputSystem Input => InputSystem.Current;

    public InputAction this[string action] => Map[action];

    public void Watch(InputAction a)
    {
        a.Started += Record;
        a.Performed += Record;
        a.Canceled += Record;
    }

    void Record(InputActionContext c)
    {
        // ReadValue throws when the type does not fit the action, so the type is chosen first.
        // Scalars go into X: a pressed key is logged as (1, 0).
        var v = c.Action.ExpectedControlType == InputControlType.Vector2
            ? c.ReadValue<Vector2>()
            : new Vector2(c.ReadValue<float>(), 0f);
        entries.Add(new Entry(c.Action.Name, c.Phase, v));
    }

    public void Frame(int count = 1) => Host.Frames(count);

    /// <summary>The callbacks since the last call, oldest first.</summary>
    public List<Entry> Take()
    {
        // Copied before clearing, so the caller's list keeps its entries when the log is emptied.
        var r = new List<Entry>(entries);
        entries.Clear();
        return r;
    }

    /// <summary>The phases one action went through since the last call (other actions' entries are dropped too).</summary>
    public List<InputActionPhase> PhasesOf(string action)
    {
        var r = new List<InputActionPhase>();
        foreach (var e in Take())
            if (e.Action == action) r.Add(e.Phase);
        return r;
    }

    public void Dispose() => Host.Dispose();
}
