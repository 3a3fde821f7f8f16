using System.Numerics;

namespace Wreckway.Engine;

/// <summary>How a 2D composite turns its four parts into a vector.</summary>
public enum Composite2DMode
{
    /// <summary>Each axis is −1, 0 or +1 from the pressed parts, and the vector is scaled to length 1 (diagonals read 0.707).</summary>
    DigitalNormalized,
    /// <summary>Each axis is −1, 0 or +1 from the pressed parts; not normalised, so two parts give (±1, ±1).</summary>
    Digital,
    /// <summary>Each axis is the positive part's value minus the negative part's value, as the controls read them.</summary>
    Analog,
}

/// <summary>
/// One binding of an action: a single control, or a 2D composite of up, down, left and right parts
/// (each part may list several controls; a part with none reads zero). Opposite parts cancel out.
/// </summary>
public sealed class InputBinding
{
    static readonly InputControl[] none = Array.Empty<InputControl>();
    InputControl[] up = none, down = none, left = none, right = none;

    internal InputBinding(InputAction action, InputControl control)
    {
        Action = action;
        Control = control;
        Path = control.Path;
    }

    internal InputBinding(InputAction action, Composite2DMode mode)
    {
        Action = action;
        IsComposite = true;
        Mode = mode;
        Path = "2DVector";
    }

    public InputAction Action { get; }

    /// <summary>The bound control's path, or "2DVector" for a composite.</summary>
    public string Path { get; private set; }

    /// <summary>The bound control; null for a composite.</summary>
    public InputControl? Control { get; private set; }

    public bool IsComposite { get; }

    public Composite2DMode Mode { get; }

    public IReadOnlyList<InputControl> Up => up;
    public IReadOnlyList<InputControl> Down => down;
    public IReadOnlyList<InputControl> Left => left;
    public IReadOnlyList<InputControl> Right => right;

    /// <summary>Binds a part ("up", "down", "left" or "right") of a composite to a control; returns this binding for chaining.</summary>
    public InputBinding With(string part, string path)
    {
        if (!IsComposite) throw new InvalidOperationException($"binding \"{Path}\" of action \"{Action.Name}\" is not a composite");
        var c = InputControl.Get(path);
        if (c.ControlType == InputControlType.Vector2)
            throw new ArgumentException($"composite part \"{part}\" of action \"{Action.Name}\" needs a button or axis, not \"{path}\"", nameof(path));
        switch (part.ToLowerInvariant())
        {
            case "up": up = Append(up, c); break;
            case "down": down = Append(down, c); break;
            case "left": left = Append(left, c); break;
            case "right": right = Append(right, c); break;
            default: throw new ArgumentException($"a 2D composite has parts up, down, left and right, not \"{part}\"", nameof(part));
        }
        return this;
    }

    /// <summary>Binds this single binding to another control (rebinding); the control must give the action's kind of value.</summary>
    public void ChangeControl(string path)
    {
        if (IsComposite) throw new InvalidOperationException($"binding of action \"{Action.Name}\" is a composite; change its parts");
        var c = InputControl.Get(path);
        if (Action.ExpectedControlType == InputControlType.Vector2 && c.ControlType != InputControlType.Vector2)
            throw new ArgumentException($"action \"{Action.Name}\" reads a 2D vector; \"{path}\" gives a single value", nameof(path));
        Control = c;
        Path = c.Path;
    }

    /// <summary>Binds a part of a composite to exactly one control (rebinding), or to none with null.</summary>
    public void ChangePart(string part, string? path)
    {
        if (!IsComposite) throw new InvalidOperationException($"binding \"{Path}\" of action \"{Action.Name}\" is not a composite");
        var c = path is null ? null : InputControl.Get(path);
        if (c is { ControlType: InputControlType.Vector2 })
            throw new ArgumentException($"composite part \"{part}\" of action \"{Action.Name}\" needs a button or axis, not \"{path}\"", nameof(path));
        var list = c is null ? none : new[] { c };
        switch (part.ToLowerInvariant())
        {
            case "up": up = list; break;
            case "down": down = list; break;
            case "left": left = list; break;
            case "right": right = list; break;
            default: throw new ArgumentException($"a 2D composite has parts up, down, left and right, not \"{part}\"", nameof(part));
        }
    }

    /// <summary>The controls of a composite part ("up", "down", "left" or "right").</summary>
    public IReadOnlyList<InputControl> Part(string part) => part.ToLowerInvariant() switch
    {
        "up" => up,
        "down" => down,
        "left" => left,
        "right" => right,
        _ => throw new ArgumentException($"a 2D composite has parts up, down, left and right, not \"{part}\"", nameof(part)),
    };

    static InputControl[] Append(InputControl[] a, InputControl c)
    {
        var r = new InputControl[a.Length + 1];
        a.CopyTo(r, 0);
        r[^1] = c;
        return r;
    }

    /// <summary>Reads the binding: its vector, its scalar, how far it is from rest, and the control that moves it most.</summary>
    internal void Read(InputState s, out Vector2 vector, out float scalar, out float magnitude, out InputControl? control)
    {
        if (!IsComposite)
        {
            var c = Control!;
            control = c;
            if (c.ControlType == InputControlType.Vector2)
            {
                vector = c.ReadVector2(s);
                scalar = vector.Length();
                magnitude = scalar;
            }
            else
            {
                scalar = c.ReadFloat(s);
                vector = new Vector2(scalar, 0f);
                magnitude = MathF.Abs(scalar);
            }
            return;
        }

        control = null;
        float best = 0f;
        float u = Part(s, up, ref best, ref control);
        float d = Part(s, down, ref best, ref control);
        float l = Part(s, left, ref best, ref control);
        float r = Part(s, right, ref best, ref control);
        if (Mode != Composite2DMode.Analog)
        {
            const float p = InputSettings.DefaultPressPoint;
            u = u >= p ? 1f : 0f;
            d = d >= p ? 1f : 0f;
            l = l >= p ? 1f : 0f;
            r = r >= p ? 1f : 0f;
        }
        vector = new Vector2(r - l, u - d);
        if (Mode == Composite2DMode.DigitalNormalized && vector != Vector2.Zero) vector = Vector2.Normalize(vector);
        scalar = magnitude = vector.Length();
    }

    static float Part(InputState s, InputControl[] controls, ref float best, ref InputControl? bestControl)
    {
        float v = 0f;
        for (int i = 0; i < controls.Length; i++)
        {
            float m = MathF.Max(0f, controls[i].ReadFloat(s));
            if (m > v) v = m;
            if (m > best)
            {
                best = m;
                bestControl = controls[i];
            }
        }
        return v;
    }

    public override string ToString() => Path;
}

/// <summary>What a press interaction reacts to.</summary>
public enum PressBehavior
{
    /// <summary>Started and performed when the control crosses the press point; canceled when it is let go.</summary>
    PressOnly,
    /// <summary>Started when the control crosses the press point; performed when it is let go.</summary>
    ReleaseOnly,
    /// <summary>Started and performed on press, performed again on release.</summary>
    PressAndRelease,
}

/// <summary>
/// Turns an action into a press: the control counts as pressed from <see cref="PressPoint"/> and as
/// released below <see cref="ReleasePoint"/>.
/// </summary>
public sealed class PressInteraction
{
    public PressInteraction(float pressPoint = 0f, PressBehavior behavior = PressBehavior.PressOnly)
    {
        if (pressPoint < 0f || float.IsNaN(pressPoint)) throw new ArgumentOutOfRangeException(nameof(pressPoint));
        PressPointSetting = pressPoint;
        Behavior = behavior;
    }

    /// <summary>The press point as given; 0 means the default.</summary>
    public float PressPointSetting { get; }

    public float PressPoint => PressPointSetting > 0f ? PressPointSetting : InputSettings.DefaultPressPoint;

    public float ReleasePoint => PressPoint * InputSettings.ReleaseRatio;

    public PressBehavior Behavior { get; }

    public override string ToString() => $"press(pressPoint={PressPoint}, behavior={Behavior})";
}
