using System.Numerics;

namespace Wreckway.Engine;

/// <summary>What a control yields: a button (0 or 1, or 0 to 1 for an analog trigger), a signed axis, or a 2D vector.</summary>
public enum InputControlType
{
    Button,
    Axis,
    Vector2,
}

/// <summary>
/// One control of a device, named by a path such as "&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick",
/// "&lt;Gamepad&gt;/leftStick/up", "&lt;Mouse&gt;/delta" or "&lt;Gamepad&gt;/buttonSouth". Controls are
/// descriptions: they read their value out of an <see cref="InputState"/> snapshot.
/// </summary>
public sealed class InputControl
{
    internal enum Source : byte
    {
        Scalar,         // a stored scalar
        Vector,         // a stored vector
        VectorX, VectorY,
        VectorUp, VectorDown, VectorLeft, VectorRight,
        Dpad,           // the four d-pad buttons as a vector
        PressedDelta,   // the mouse delta while the left button is held (a touch drag)
    }

    internal readonly Source source;
    internal readonly int slot;

    internal InputControl(string device, string name, InputControlType type, Source source, int slot)
    {
        Device = device;
        Name = name;
        Path = "<" + device + ">/" + name;
        ControlType = type;
        this.source = source;
        this.slot = slot;
    }

    /// <summary>The canonical path, for example "&lt;Keyboard&gt;/w".</summary>
    public string Path { get; }

    public string Device { get; }

    /// <summary>The name under the device, for example "w" or "leftStick/up".</summary>
    public string Name { get; }

    public InputControlType ControlType { get; }

    /// <summary>True when the control is held in the state itself, so an on-screen control can emulate it.</summary>
    public bool IsStored => source is Source.Scalar or Source.Vector;

    /// <summary>The scalar value: a button's or axis's value, or the length of a vector.</summary>
    public float ReadFloat(InputState s)
    {
        switch (source)
        {
            case Source.Scalar: return s.Scalars[slot];
            case Source.VectorX: return s.Vectors[slot].X;
            case Source.VectorY: return s.Vectors[slot].Y;
            case Source.VectorUp: return MathF.Max(0f, s.Vectors[slot].Y);
            case Source.VectorDown: return MathF.Max(0f, -s.Vectors[slot].Y);
            case Source.VectorLeft: return MathF.Max(0f, -s.Vectors[slot].X);
            case Source.VectorRight: return MathF.Max(0f, s.Vectors[slot].X);
            default: return ReadVector2(s).Length();
        }
    }

    /// <summary>The 2D value of a vector control; a scalar control reads as (value, 0).</summary>
    public Vector2 ReadVector2(InputState s)
    {
        switch (source)
        {
            case Source.Vector: return s.Vectors[slot];
            case Source.Dpad:
                {
                    var f = s.Scalars;
                    int b = InputState.GamepadButtonBase;
                    return new Vector2(
                        f[b + (int)GamepadButton.DpadRight] - f[b + (int)GamepadButton.DpadLeft],
                        f[b + (int)GamepadButton.DpadUp] - f[b + (int)GamepadButton.DpadDown]);
                }
            case Source.PressedDelta:
                return s.Scalars[InputState.MouseButtonSlot(MouseButton.Left)] >= 0.5f ? s.Vectors[InputState.MouseDelta] : Vector2.Zero;
            default: return new Vector2(ReadFloat(s), 0f);
        }
    }

    /// <summary>How far the control is from rest (absolute value, or vector length).</summary>
    public float Magnitude(InputState s) =>
        ControlType == InputControlType.Vector2 ? ReadVector2(s).Length() : MathF.Abs(ReadFloat(s));

    public override string ToString() => Path;

    // ---- the registry of paths ----

    static readonly Dictionary<string, InputControl> byPath = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<InputControl> all = new();
    static readonly InputControl[] keyControls = new InputControl[InputState.KeyCount];

    /// <summary>Every control, once each.</summary>
    public static IReadOnlyList<InputControl> All => all;

    /// <summary>The control at <paramref name="path"/>, or null. Paths are matched without regard to case.</summary>
    public static InputControl? Find(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        return byPath.TryGetValue(path.Trim(), out var c) ? c : null;
    }

    /// <summary>The control at <paramref name="path"/>; an unknown path is an error that names it.</summary>
    public static InputControl Get(string path) =>
        Find(path) ?? throw new ArgumentException($"unknown input control path \"{path}\"", nameof(path));

    public static InputControl ForKey(Key key) => keyControls[(int)key] ?? throw new ArgumentOutOfRangeException(nameof(key));

    static InputControl Add(string device, string name, InputControlType type, Source source, int slot)
    {
        var c = new InputControl(device, name, type, source, slot);
        byPath.Add(c.Path, c);
        all.Add(c);
        return c;
    }

    static void Alias(string path, InputControl c) => byPath.Add(path, c);

    static string LowerCamel(string s) => char.ToLowerInvariant(s[0]) + s[1..];

    static InputControl()
    {
        for (var k = Key.A; k <= Key.Backslash; k++)
        {
            var c = Add("Keyboard", LowerCamel(k.ToString()), InputControlType.Button, Source.Scalar, InputState.KeySlot(k));
            keyControls[(int)k] = c;
            if (k is >= Key.Digit0 and <= Key.Digit9) Alias("<Keyboard>/" + (k - Key.Digit0), c);
        }
        Alias("<Keyboard>/ctrl", keyControls[(int)Key.LeftCtrl]);
        Alias("<Keyboard>/shift", keyControls[(int)Key.LeftShift]);
        Alias("<Keyboard>/alt", keyControls[(int)Key.LeftAlt]);

        var mpos = Add("Mouse", "position", InputControlType.Vector2, Source.Vector, InputState.MousePosition);
        var mdelta = Add("Mouse", "delta", InputControlType.Vector2, Source.Vector, InputState.MouseDelta);
        Add("Mouse", "scroll", InputControlType.Vector2, Source.Vector, InputState.MouseScroll);
        Add("Mouse", "scroll/y", InputControlType.Axis, Source.VectorY, InputState.MouseScroll);
        var mleft = Add("Mouse", "leftButton", InputControlType.Button, Source.Scalar, InputState.MouseButtonSlot(MouseButton.Left));
        Add("Mouse", "rightButton", InputControlType.Button, Source.Scalar, InputState.MouseButtonSlot(MouseButton.Right));
        Add("Mouse", "middleButton", InputControlType.Button, Source.Scalar, InputState.MouseButtonSlot(MouseButton.Middle));
        // The desktop stands in for a touch screen: the pointer is the mouse, a touch is the left button held.
        Alias("<Pointer>/position", mpos);
        Alias("<Pointer>/delta", mdelta);
        Alias("<Pointer>/press", mleft);
        var touch = Add("Touchscreen", "primaryTouch/delta", InputControlType.Vector2, Source.PressedDelta, 0);
        Alias("<Touchscreen>/delta", touch);
        Alias("<Touchscreen>/primaryTouch/position", mpos);
        Alias("<Touchscreen>/primaryTouch/press", mleft);

        string[] sticks = { "leftStick", "rightStick" };
        for (int i = 0; i < 2; i++)
        {
            int slot = InputState.StickSlot((GamepadStick)i);
            Add("Gamepad", sticks[i], InputControlType.Vector2, Source.Vector, slot);
            Add("Gamepad", sticks[i] + "/x", InputControlType.Axis, Source.VectorX, slot);
            Add("Gamepad", sticks[i] + "/y", InputControlType.Axis, Source.VectorY, slot);
            Add("Gamepad", sticks[i] + "/up", InputControlType.Axis, Source.VectorUp, slot);
            Add("Gamepad", sticks[i] + "/down", InputControlType.Axis, Source.VectorDown, slot);
            Add("Gamepad", sticks[i] + "/left", InputControlType.Axis, Source.VectorLeft, slot);
            Add("Gamepad", sticks[i] + "/right", InputControlType.Axis, Source.VectorRight, slot);
        }
        Add("Gamepad", "leftTrigger", InputControlType.Button, Source.Scalar, InputState.TriggerSlot(GamepadTrigger.Left));
        Add("Gamepad", "rightTrigger", InputControlType.Button, Source.Scalar, InputState.TriggerSlot(GamepadTrigger.Right));
        string[] buttons =
        {
            "buttonSouth", "buttonEast", "buttonWest", "buttonNorth",
            "leftShoulder", "rightShoulder", "leftStickPress", "rightStickPress",
            "dpad/up", "dpad/down", "dpad/left", "dpad/right", "start", "select",
        };
        for (int i = 0; i < buttons.Length; i++)
            Add("Gamepad", buttons[i], InputControlType.Button, Source.Scalar, InputState.GamepadButtonSlot((GamepadButton)i));
        Add("Gamepad", "dpad", InputControlType.Vector2, Source.Dpad, 0);
    }
}
