using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wreckway.Engine;

/// <summary>Value actions follow their controls continuously; button actions are pressed and let go.</summary>
public enum InputActionType
{
    Value,
    Button,
}

/// <summary>Where an action is in its cycle.</summary>
public enum InputActionPhase
{
    /// <summary>Its map is off.</summary>
    Disabled,
    /// <summary>On, with its controls at rest.</summary>
    Waiting,
    /// <summary>A control moved and the action is under way.</summary>
    Started,
    /// <summary>The action fired (and, for values and held presses, is still under way).</summary>
    Performed,
    /// <summary>The action stopped; seen only by the canceled callback, then back to waiting.</summary>
    Canceled,
}

/// <summary>
/// A named action of a map. Its value comes from its bindings: of all of them, the one whose control
/// is furthest from rest drives it, so a keyboard and a stick bound together both work.
/// <para>
/// A value action with no interaction is started and at once performed when its controls leave
/// rest, performed again whenever its value changes, and canceled (value zero) when they all come
/// back to rest. A button action (or any action with a <see cref="PressInteraction"/>) follows the
/// press point and the behaviour of its press; a button without one presses from the default
/// press point with <see cref="PressBehavior.PressOnly"/>.
/// </para>
/// Callbacks run during the input update at the start of the frame, on the main thread.
/// </summary>
public sealed class InputAction
{
    readonly List<InputBinding> bindings = new(2);
    Vector2 vectorValue;
    float scalarValue;
    bool held;
    int pressedUpdate = -1, releasedUpdate = -1, performedUpdate = -1;
    InputSystem? system;

    internal InputAction(InputActionMap map, string name, InputActionType type, InputControlType expected, PressInteraction? interaction)
    {
        Map = map;
        Name = name;
        Type = type;
        ExpectedControlType = expected;
        Interaction = interaction;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public InputActionType Type { get; }
    public InputControlType ExpectedControlType { get; }
    public PressInteraction? Interaction { get; }
    public IReadOnlyList<InputBinding> Bindings => bindings;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Map.Enabled;

    /// <summary>The control that drives the action now (or drove it last); null before any.</summary>
    public InputControl? ActiveControl { get; private set; }

    /// <summary>Real time of the latest phase change, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time the current cycle started.</summary>
    public double StartTime { get; private set; }

    /// <summary>The point from which the action counts as pressed.</summary>
    public float PressPoint => Interaction?.PressPoint ?? InputSettings.DefaultPressPoint;

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    /// <summary>Binds a control; an unknown path, or a control that cannot give this action's value, is an error.</summary>
    public InputBinding AddBinding(string path)
    {
        var c = InputControl.Get(path);
        if (ExpectedControlType == InputControlType.Vector2 && c.ControlType != InputControlType.Vector2)
            throw new ArgumentException($"action \"{Name}\" reads a 2D vector; \"{path}\" gives a single value (use a 2D composite)", nameof(path));
        var b = new InputBinding(this, c);
        bindings.Add(b);
        return b;
    }

    /// <summary>Adds a 2D composite; bind its parts with <see cref="InputBinding.With"/>.</summary>
    public InputBinding AddCompositeBinding2D(Composite2DMode mode = Composite2DMode.DigitalNormalized)
    {
        if (ExpectedControlType != InputControlType.Vector2)
            throw new InvalidOperationException($"action \"{Name}\" reads a {ExpectedControlType}; a 2D composite gives a vector");
        var b = new InputBinding(this, mode);
        bindings.Add(b);
        return b;
    }

    /// <summary>
    /// The current value: <see cref="Vector2"/> for 2D actions, <see cref="float"/> for buttons and axes,
    /// and <see cref="bool"/> (pressed) for any. Zero while waiting, canceled or disabled.
    /// </summary>
    public T ReadValue<T>() where T : struct
    {
        if (typeof(T) == typeof(Vector2) && ExpectedControlType == InputControlType.Vector2)
        {
            var v = vectorValue;
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(float) && ExpectedControlType != InputControlType.Vector2)
        {
            var f = scalarValue;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            var b = held;
            return Unsafe.As<bool, T>(ref b);
        }
        throw new InvalidOperationException($"action \"{Name}\" gives a {ExpectedControlType}; it cannot be read as {typeof(T).Name}");
    }

    /// <summary>Whether the action's controls are past its press point.</summary>
    public bool IsPressed() => held;

    public bool WasPressedThisFrame() => system is not null && pressedUpdate == system.UpdateCount;

    public bool WasReleasedThisFrame() => system is not null && releasedUpdate == system.UpdateCount;

    public bool WasPerformedThisFrame() => system is not null && performedUpdate == system.UpdateCount;

    public override string ToString() => Map.Name + "/" + Name;

    // ---- driven by the map ----

    internal void OnEnabled(InputSystem sys)
    {
        system = sys;
        ResetState();
        Phase = InputActionPhase.Waiting;
    }

    /// <summary>Turns off: an action under way is canceled first (its value already zero).</summary>
    internal void OnDisabling()
    {
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            ResetState();
            Raise(InputActionPhase.Canceled, Canceled);
        }
        ResetState();
        Phase = InputActionPhase.Disabled;
    }

    internal void OnOrphaned()
    {
        ResetState();
        Phase = InputActionPhase.Disabled;
        system = null;
    }

    void ResetState()
    {
        vectorValue = Vector2.Zero;
        scalarValue = 0f;
        held = false;
    }

    internal void Evaluate(InputSystem sys)
    {
        if (Phase == InputActionPhase.Disabled) return;
        var s = sys.State;
        Vector2 vec = Vector2.Zero;
        float scalar = 0f, magnitude = 0f;
        InputControl? control = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            bindings[i].Read(s, out var v, out var f, out var m, out var c);
            if (m > magnitude)
            {
                magnitude = m;
                vec = v;
                scalar = f;
                control = c;
            }
        }

        bool wasHeld = held;
        float pressPoint = PressPoint;
        bool nowHeld = wasHeld ? magnitude >= pressPoint * InputSettings.ReleaseRatio : magnitude >= pressPoint;
        if (nowHeld != wasHeld)
        {
            if (nowHeld) pressedUpdate = sys.UpdateCount;
            else releasedUpdate = sys.UpdateCount;
        }
        held = nowHeld;
        if (control is not null) ActiveControl = control;

        bool changed = vec != vectorValue || scalar != scalarValue;
        vectorValue = vec;
        scalarValue = scalar;

        if (Type == InputActionType.Value && Interaction is null) EvaluateValue(magnitude > 0f, changed);
        else EvaluatePress(wasHeld, nowHeld, Interaction?.Behavior ?? PressBehavior.PressOnly);
    }

    void EvaluateValue(bool actuated, bool changed)
    {
        if (actuated)
        {
            if (Phase == InputActionPhase.Waiting)
            {
                Begin();
                if (!Raise(InputActionPhase.Started, Started)) return;
                Raise(InputActionPhase.Performed, Performed);
            }
            else if (changed) Raise(InputActionPhase.Performed, Performed);
        }
        else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            if (Raise(InputActionPhase.Canceled, Canceled)) Phase = InputActionPhase.Waiting;
        }
    }

    void EvaluatePress(bool wasHeld, bool nowHeld, PressBehavior behavior)
    {
        if (nowHeld == wasHeld) return;
        if (nowHeld)
        {
            if (Phase != InputActionPhase.Waiting) return;
            Begin();
            if (!Raise(InputActionPhase.Started, Started)) return;
            if (behavior != PressBehavior.ReleaseOnly) Raise(InputActionPhase.Performed, Performed);
            return;
        }
        if (Phase is not (InputActionPhase.Started or InputActionPhase.Performed)) return;
        bool on = behavior == PressBehavior.PressOnly
            ? Raise(InputActionPhase.Canceled, Canceled)
            : Raise(InputActionPhase.Performed, Performed);
        if (on) Phase = InputActionPhase.Waiting;
    }

    void Begin()
    {
        StartTime = system?.UpdateTime ?? 0;
    }

    /// <summary>Enters a phase and runs its callbacks; false when a callback turned the action off.</summary>
    bool Raise(InputActionPhase phase, Action<InputActionContext>? handlers)
    {
        Phase = phase;
        Time = system?.UpdateTime ?? 0;
        if (phase == InputActionPhase.Performed && system is not null) performedUpdate = system.UpdateCount;
        if (handlers is not null)
        {
            try { handlers(new InputActionContext(this)); }
            catch (Exception e) { Log.Exception(e); }
        }
        return Phase == phase;
    }
}

/// <summary>
/// What a phase callback sees: the action, its phase, the driving control, the time and the value.
/// It reads the action live, so it is meant for use inside the callback.
/// </summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action) => Action = action;

    public InputAction Action { get; }
    public InputActionPhase Phase => Action.Phase;
    public bool Started => Action.Phase == InputActionPhase.Started;
    public bool Performed => Action.Phase == InputActionPhase.Performed;
    public bool Canceled => Action.Phase == InputActionPhase.Canceled;
    public InputControl? Control => Action.ActiveControl;
    public PressInteraction? Interaction => Action.Interaction;

    /// <summary>Real time of this phase change, in seconds.</summary>
    public double Time => Action.Time;

    /// <summary>Real time the cycle began.</summary>
    public double StartTime => Action.StartTime;

    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();

    public override string ToString() => $"{Action} {Phase}";
}
