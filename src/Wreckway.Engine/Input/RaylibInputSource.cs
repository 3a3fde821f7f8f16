using System.Numerics;
using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// The window's keyboard, mouse and first gamepad, read from raylib once per frame. Only valid while
/// a window is open (<see cref="Platform.HasWindow"/>); the input system installs it when the window opens.
/// Sticks get a radial dead zone so a resting stick reads exactly zero.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>Stick deflection below this reads as zero; the rest is rescaled to 0..1.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    static readonly KeyboardKey[] keyMap = BuildKeyMap();

    static readonly Raylib_cs.GamepadButton[] padMap =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.MiddleLeft,
    };

    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[InputState.KeyCount];
        for (var k = Key.A; k <= Key.Z; k++) m[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) m[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) m[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.UpArrow] = KeyboardKey.Up;
        m[(int)Key.DownArrow] = KeyboardKey.Down;
        m[(int)Key.LeftArrow] = KeyboardKey.Left;
        m[(int)Key.RightArrow] = KeyboardKey.Right;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftCtrl] = KeyboardKey.LeftControl;
        m[(int)Key.RightCtrl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Quote] = KeyboardKey.Apostrophe;
        m[(int)Key.Backquote] = KeyboardKey.Grave;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = KeyboardKey.Backslash;
        return m;
    }

    public void Poll(InputState state, int frame)
    {
        if (!Platform.HasWindow)
        {
            state.Clear();
            return;
        }
        var s = state.Scalars;
        // A key or button that went down since the last frame counts as down for this frame even when
        // it is already up again: a tap shorter than a frame is seen as a press, then a release.
        for (int k = 1; k < InputState.KeyCount; k++)
            s[k] = Raylib.IsKeyDown(keyMap[k]) || RaylibFrameInput.KeyPresses(keyMap[k]) > 0 ? 1f : 0f;
        for (int b = 0; b < InputState.MouseButtonCount; b++)
            s[InputState.MouseButtonBase + b] = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b) || RaylibFrameInput.ButtonPresses(b) > 0 ? 1f : 0f;
        var v = state.Vectors;
        v[InputState.MousePosition] = Raylib.GetMousePosition();
        v[InputState.MouseDelta] = Raylib.GetMouseDelta();
        v[InputState.MouseScroll] = Raylib.GetMouseWheelMoveV();

        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        if (!pad)
        {
            Array.Clear(s, InputState.GamepadButtonBase, InputState.GamepadButtonCount + 2);
            v[InputState.LeftStick] = v[InputState.RightStick] = Vector2.Zero;
            return;
        }
        for (int i = 0; i < padMap.Length; i++)
            s[InputState.GamepadButtonBase + i] = Raylib.IsGamepadButtonDown(0, padMap[i]) ? 1f : 0f;
        // raylib's stick y grows downwards; ours grows upwards.
        v[InputState.LeftStick] = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        v[InputState.RightStick] = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        // Triggers rest at -1 and read +1 when fully pulled.
        s[InputState.TriggerSlot(GamepadTrigger.Left)] = Mathf.Clamp01((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        s[InputState.TriggerSlot(GamepadTrigger.Right)] = Mathf.Clamp01((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    internal static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (len <= deadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return raw * (scaled / len);
    }

    Vector2 DeadZone(Vector2 raw) => ApplyDeadZone(raw, StickDeadZone);
}
