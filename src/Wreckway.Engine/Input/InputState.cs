using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// One snapshot of every device: a flat array of scalar controls (keys, buttons and triggers, 0 to 1)
/// and a flat array of 2D controls (pointer position, pointer delta, scroll, sticks). Sources write it;
/// devices, bindings and actions read it. Positions and deltas of the mouse are in window pixels with
/// y growing downwards; sticks have +y up.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)Key.Backslash + 1;
    public const int MouseButtonBase = KeyCount;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonBase = MouseButtonBase + MouseButtonCount;
    public const int GamepadButtonCount = (int)GamepadButton.Select + 1;
    public const int TriggerBase = GamepadButtonBase + GamepadButtonCount;
    public const int ScalarCount = TriggerBase + 2;

    public const int MousePosition = 0;
    public const int MouseDelta = 1;
    public const int MouseScroll = 2;
    public const int LeftStick = 3;
    public const int RightStick = 4;
    public const int VectorCount = 5;

    public readonly float[] Scalars = new float[ScalarCount];
    public readonly Vector2[] Vectors = new Vector2[VectorCount];
    public bool GamepadConnected;

    public static int KeySlot(Key key) => (int)key;
    public static int MouseButtonSlot(MouseButton b) => MouseButtonBase + (int)b;
    public static int GamepadButtonSlot(GamepadButton b) => GamepadButtonBase + (int)b;
    public static int TriggerSlot(GamepadTrigger t) => TriggerBase + (int)t;
    public static int StickSlot(GamepadStick s) => s == GamepadStick.Left ? LeftStick : RightStick;

    public void CopyFrom(InputState other)
    {
        Array.Copy(other.Scalars, Scalars, ScalarCount);
        Array.Copy(other.Vectors, Vectors, VectorCount);
        GamepadConnected = other.GamepadConnected;
    }

    public void Clear()
    {
        Array.Clear(Scalars);
        Array.Clear(Vectors);
        GamepadConnected = false;
    }

    /// <summary>Lays <paramref name="overlay"/> over this state: each control takes the stronger of the two.</summary>
    internal void MergeStronger(InputState overlay)
    {
        for (int i = 0; i < ScalarCount; i++)
            if (overlay.Scalars[i] > Scalars[i]) Scalars[i] = overlay.Scalars[i];
        for (int i = 0; i < VectorCount; i++)
            if (overlay.Vectors[i].LengthSquared() > Vectors[i].LengthSquared()) Vectors[i] = overlay.Vectors[i];
    }
}

/// <summary>
/// Where device state comes from: the window's devices, a script, or nothing. The input system asks
/// once per frame, at the start of the frame, for the state as of now.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the current state of every control into <paramref name="state"/> (all of it: absent devices read as zero).</summary>
    void Poll(InputState state, int frame);
}

/// <summary>No devices at all: every control rests. Used until a window opens.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputState state, int frame) => state.Clear();
}
