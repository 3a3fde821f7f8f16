using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Base of on-screen controls: a component that stands in for a device control named by
/// <see cref="controlPath"/> (a key, a gamepad button, a trigger or a stick). What it sends is laid
/// over the real devices (the stronger of the two wins), so bound actions fire exactly as for the real
/// control. Each new value is seen on its own frame: a press and a release sent at once give one
/// frame pressed, then one released. Turning the component off lets its control go.
/// </summary>
public abstract class OnScreenControl : Component
{
    /// <summary>The control this one emulates, for example "&lt;Keyboard&gt;/w" or "&lt;Gamepad&gt;/leftStick".</summary>
    public string controlPath = "";

    [NonCloned] InputControl? control;
    [NonCloned] string? resolvedPath;
    [NonCloned] Queue<Vector2>? pending;
    [NonCloned] Vector2 applied;
    [NonCloned] InputSystem? system;

    /// <summary>The emulated control, or null while the path is empty or unusable.</summary>
    public InputControl? Control => Resolve();

    /// <summary>The value the input system saw this frame.</summary>
    public Vector2 AppliedValue => applied;

    /// <summary>Whether the emulated control must be a 2D one (sticks) or a single value (buttons).</summary>
    protected abstract bool WantsVector { get; }

    protected override void OnEnable()
    {
        pending ??= new Queue<Vector2>(4);
        system = InputSystem.Current;
        system.AddOnScreen(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveOnScreen(this);
        system = null;
        pending?.Clear();
        applied = Vector2.Zero;
    }

    /// <summary>Sends a button or trigger value (0 to 1).</summary>
    protected void SendValue(float value) => SendValue(new Vector2(Mathf.Clamp01(value), 0f));

    /// <summary>Queues a value for the emulated control. A change within a frame that keeps the control on (or off) replaces the queued one.</summary>
    protected void SendValue(Vector2 value)
    {
        if (Resolve() is null) return;
        pending ??= new Queue<Vector2>(4);
        if (pending.Count == 0)
        {
            if (value != applied) pending.Enqueue(value);
            return;
        }
        // Only the last queued value can be replaced; keep the on/off edges.
        var last = LastQueued();
        if ((last != Vector2.Zero) == (value != Vector2.Zero)) ReplaceLast(value);
        else pending.Enqueue(value);
    }

    Vector2 LastQueued()
    {
        Vector2 last = default;
        foreach (var v in pending!) last = v;
        return last;
    }

    void ReplaceLast(Vector2 value)
    {
        int n = pending!.Count;
        for (int i = 0; i < n - 1; i++) pending.Enqueue(pending.Dequeue());
        pending.Dequeue();
        pending.Enqueue(value);
    }

    /// <summary>Called by the input system once per update: takes the next queued value and writes the current one.</summary>
    internal void WriteTo(InputState overlay)
    {
        if (pending is { Count: > 0 }) applied = pending.Dequeue();
        var c = control;
        if (c is null || applied == Vector2.Zero) return;
        if (c.source == InputControl.Source.Scalar)
        {
            if (applied.X > overlay.Scalars[c.slot]) overlay.Scalars[c.slot] = applied.X;
        }
        else if (applied.LengthSquared() > overlay.Vectors[c.slot].LengthSquared())
            overlay.Vectors[c.slot] = applied;
    }

    InputControl? Resolve()
    {
        if (resolvedPath == controlPath) return control;
        resolvedPath = controlPath;
        control = null;
        var c = InputControl.Find(controlPath);
        string? problem = c is null ? "is not a known control"
            : !c.IsStored ? "is derived from another control and cannot be emulated"
            : WantsVector != (c.ControlType == InputControlType.Vector2) ? (WantsVector ? "is not a 2D control" : "is not a button or trigger")
            : null;
        if (problem is not null)
        {
            Log.Info($"{GetType().Name} on \"{Name}\": control path \"{controlPath}\" {problem}; the control does nothing");
            return null;
        }
        control = c;
        return c;
    }
}

/// <summary>
/// An on-screen button that presses a bound control while it is held down, for example
/// "&lt;Keyboard&gt;/s" or "&lt;Gamepad&gt;/buttonSouth". Wire the UI's pointer-down and pointer-up to
/// <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/>.
/// </summary>
public sealed class OnScreenButton : OnScreenControl
{
    protected override bool WantsVector => false;

    /// <summary>Whether the button is held (as last sent).</summary>
    public bool IsHeld { get; private set; }

    public void OnPointerDown()
    {
        IsHeld = true;
        SendValue(1f);
    }

    public void OnPointerUp()
    {
        IsHeld = false;
        SendValue(0f);
    }

    /// <summary>Sends an analog amount, 0 to 1 (a trigger, or a button pressed part way).</summary>
    public void SetValue(float value)
    {
        IsHeld = value > 0f;
        SendValue(value);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        base.OnDisable();
    }
}

/// <summary>
/// An on-screen stick that moves a bound 2D control, for example "&lt;Gamepad&gt;/leftStick". The knob
/// follows the pointer from where it went down, held within <see cref="movementRange"/>; the value is
/// the knob's offset divided by the range (length at most 1, +y up). Positions are in the UI's local
/// units, +y up, unless <see cref="positionsYDown"/> says they grow downwards (window pixels).
/// </summary>
public sealed class OnScreenStick : OnScreenControl
{
    /// <summary>How far the knob travels from its rest, in the units of the positions given.</summary>
    public float movementRange = 50f;

    /// <summary>Set when the positions given grow downwards (window pixels) rather than upwards.</summary>
    public bool positionsYDown;

    [NonCloned] Vector2 pointerStart, pointer;
    [NonCloned] bool dragging;

    protected override bool WantsVector => true;

    /// <summary>The knob's offset from its rest, +y up; the UI moves the knob image by this.</summary>
    public Vector2 KnobOffset { get; private set; }

    public bool IsDragging => dragging;

    public void OnPointerDown(Vector2 position)
    {
        dragging = true;
        pointerStart = pointer = Flip(position);
        Move(Vector2.Zero);
    }

    /// <summary>The pointer moved to <paramref name="position"/>.</summary>
    public void OnDrag(Vector2 position)
    {
        if (!dragging) return;
        pointer = Flip(position);
        Move(pointer - pointerStart);
    }

    /// <summary>The pointer moved by <paramref name="delta"/>.</summary>
    public void OnDragDelta(Vector2 delta)
    {
        if (!dragging) return;
        pointer += Flip(delta);
        Move(pointer - pointerStart);
    }

    public void OnPointerUp()
    {
        dragging = false;
        KnobOffset = Vector2.Zero;
        SendValue(Vector2.Zero);
    }

    /// <summary>Sets the stick directly (length clamped to 1); the knob follows.</summary>
    public void SetValue(Vector2 value)
    {
        if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
        KnobOffset = value * MathF.Max(0f, movementRange);
        SendValue(value);
    }

    void Move(Vector2 offset)
    {
        float range = MathF.Max(1e-6f, movementRange);
        if (offset.LengthSquared() > range * range) offset = Vector2.Normalize(offset) * range;
        KnobOffset = offset;
        SendValue(offset / range);
    }

    Vector2 Flip(Vector2 p) => positionsYDown ? new Vector2(p.X, -p.Y) : p;

    protected override void OnDisable()
    {
        dragging = false;
        KnobOffset = Vector2.Zero;
        base.OnDisable();
    }
}
