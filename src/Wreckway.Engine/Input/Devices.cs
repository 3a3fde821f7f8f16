using System.Numerics;

namespace Wreckway.Engine;

/// <summary>The keyboard as of this frame: held keys and the keys that went down or up since the last frame.</summary>
public sealed class Keyboard
{
    readonly InputSystem system;

    internal Keyboard(InputSystem system) => this.system = system;

    public bool IsPressed(Key key) => Down(system.State, key);

    public bool WasPressedThisFrame(Key key) => Down(system.State, key) && !Down(system.PreviousState, key);

    public bool WasReleasedThisFrame(Key key) => !Down(system.State, key) && Down(system.PreviousState, key);

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key AnyKeyPressedThisFrame()
    {
        for (var k = Key.A; k <= Key.Backslash; k++)
            if (WasPressedThisFrame(k)) return k;
        return Key.None;
    }

    static bool Down(InputState s, Key key) => key != Key.None && s.Scalars[InputState.KeySlot(key)] >= InputSettings.DefaultPressPoint;
}

/// <summary>The mouse as of this frame. Position and delta are in window pixels, y growing downwards.</summary>
public sealed class Mouse
{
    readonly InputSystem system;

    internal Mouse(InputSystem system) => this.system = system;

    public Vector2 Position => system.State.Vectors[InputState.MousePosition];
    public Vector2 Delta => system.State.Vectors[InputState.MouseDelta];
    public Vector2 Scroll => system.State.Vectors[InputState.MouseScroll];

    public bool IsPressed(MouseButton b) => Down(system.State, b);
    public bool WasPressedThisFrame(MouseButton b) => Down(system.State, b) && !Down(system.PreviousState, b);
    public bool WasReleasedThisFrame(MouseButton b) => !Down(system.State, b) && Down(system.PreviousState, b);

    static bool Down(InputState s, MouseButton b) => s.Scalars[InputState.MouseButtonSlot(b)] >= InputSettings.DefaultPressPoint;
}

/// <summary>The first gamepad as of this frame; sticks have +y up, triggers run 0 to 1.</summary>
public sealed class Gamepad
{
    readonly InputSystem system;

    internal Gamepad(InputSystem system) => this.system = system;

    public bool Connected => system.State.GamepadConnected;
    public Vector2 LeftStick => system.State.Vectors[InputState.LeftStick];
    public Vector2 RightStick => system.State.Vectors[InputState.RightStick];
    public float LeftTrigger => system.State.Scalars[InputState.TriggerSlot(GamepadTrigger.Left)];
    public float RightTrigger => system.State.Scalars[InputState.TriggerSlot(GamepadTrigger.Right)];

    public bool IsPressed(GamepadButton b) => Down(system.State, b);
    public bool WasPressedThisFrame(GamepadButton b) => Down(system.State, b) && !Down(system.PreviousState, b);
    public bool WasReleasedThisFrame(GamepadButton b) => !Down(system.State, b) && Down(system.PreviousState, b);

    static bool Down(InputState s, GamepadButton b) => s.Scalars[InputState.GamepadButtonSlot(b)] >= InputSettings.DefaultPressPoint;
}

/// <summary>Settings shared by every action.</summary>
public static class InputSettings
{
    /// <summary>The press point of buttons that name none: a control counts as pressed from half way.</summary>
    public const float DefaultPressPoint = 0.5f;

    /// <summary>A pressed control counts as released below this share of its press point, so a control resting near the point does not chatter.</summary>
    public const float ReleaseRatio = 0.75f;
}
