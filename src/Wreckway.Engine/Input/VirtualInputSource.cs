using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Scripted devices for headless runs and end-to-end scripts. Every change is queued and applied at
/// the start of a frame: at once (the next frame) or on the frame whose <see cref="Time.FrameCount"/> is the given
/// number (or the first one after it).
/// A control changes at most once per frame, so a press and a release queued together are seen on
/// two successive frames, never lost. Mouse moves and scrolls add up within a frame and rest again
/// on the next one. Touching any gamepad control connects the virtual gamepad.
/// </summary>
public sealed class VirtualInputSource : IInputSource
{
    enum Kind : byte { Scalar, Vector, MouseMove, MousePlace, Scroll }

    struct Change
    {
        public int Frame;
        public Kind Kind;
        public int Slot;
        public float Scalar;
        public Vector2 Vector;
    }

    readonly InputState held = new();
    readonly List<Change> pending = new(16);
    readonly bool[] scalarTouched = new bool[InputState.ScalarCount];
    readonly bool[] vectorTouched = new bool[InputState.VectorCount];
    Vector2 frameDelta, frameScroll;

    /// <summary>Changes not applied yet.</summary>
    public int PendingChanges => pending.Count;

    public bool GamepadConnected
    {
        get => held.GamepadConnected;
        set => held.GamepadConnected = value;
    }

    public void Press(Key key, int atFrame = 0) => Scalar(InputState.KeySlot(Checked(key)), 1f, atFrame);
    public void Release(Key key, int atFrame = 0) => Scalar(InputState.KeySlot(Checked(key)), 0f, atFrame);

    /// <summary>Presses the key on <paramref name="atFrame"/> (or the next frame) and releases it on the frame after.</summary>
    public void Tap(Key key, int atFrame = 0)
    {
        Press(key, atFrame);
        Release(key, atFrame);
    }

    public void Press(MouseButton button, int atFrame = 0) => Scalar(InputState.MouseButtonSlot(button), 1f, atFrame);
    public void Release(MouseButton button, int atFrame = 0) => Scalar(InputState.MouseButtonSlot(button), 0f, atFrame);

    public void Press(GamepadButton button, int atFrame = 0) => Scalar(InputState.GamepadButtonSlot(button), 1f, atFrame, pad: true);
    public void Release(GamepadButton button, int atFrame = 0) => Scalar(InputState.GamepadButtonSlot(button), 0f, atFrame, pad: true);

    /// <summary>Moves a stick; +y is up. Values are taken as given (no dead zone).</summary>
    public void SetStick(GamepadStick stick, Vector2 value, int atFrame = 0) =>
        Vector(InputState.StickSlot(stick), value, atFrame, pad: true);

    /// <summary>Sets an analog trigger, 0 to 1.</summary>
    public void SetTrigger(GamepadTrigger trigger, float value, int atFrame = 0) =>
        Scalar(InputState.TriggerSlot(trigger), Mathf.Clamp01(value), atFrame, pad: true);

    /// <summary>Moves the mouse by <paramref name="delta"/> pixels (y down): the position moves and the delta reads this much for that frame.</summary>
    public void MoveMouse(Vector2 delta, int atFrame = 0) =>
        pending.Add(new Change { Frame = atFrame, Kind = Kind.MouseMove, Vector = delta });

    /// <summary>Puts the pointer at <paramref name="position"/>; the delta of that frame is the jump.</summary>
    public void SetMousePosition(Vector2 position, int atFrame = 0) =>
        pending.Add(new Change { Frame = atFrame, Kind = Kind.MousePlace, Vector = position });

    public void Scroll(Vector2 amount, int atFrame = 0) =>
        pending.Add(new Change { Frame = atFrame, Kind = Kind.Scroll, Vector = amount });

    /// <summary>Sets any stored control by path: a button or trigger to a value, or a stick.</summary>
    public void Set(string path, float value, int atFrame = 0)
    {
        var c = StoredControl(path);
        if (c.source != InputControl.Source.Scalar) throw new ArgumentException($"\"{path}\" is not a button or trigger", nameof(path));
        Scalar(c.slot, value, atFrame, pad: c.Device == "Gamepad");
    }

    public void Set(string path, Vector2 value, int atFrame = 0)
    {
        var c = StoredControl(path);
        if (c.source != InputControl.Source.Vector) throw new ArgumentException($"\"{path}\" is not a 2D control", nameof(path));
        Vector(c.slot, value, atFrame, pad: c.Device == "Gamepad");
    }

    /// <summary>Releases everything and forgets pending changes.</summary>
    public void Reset()
    {
        pending.Clear();
        held.Clear();
        frameDelta = frameScroll = Vector2.Zero;
    }

    static InputControl StoredControl(string path)
    {
        var c = InputControl.Get(path);
        if (!c.IsStored) throw new ArgumentException($"\"{path}\" is derived from another control; set that one", nameof(path));
        return c;
    }

    static Key Checked(Key key) => key is > Key.None and <= Key.Backslash ? key : throw new ArgumentOutOfRangeException(nameof(key));

    void Scalar(int slot, float value, int atFrame, bool pad = false)
    {
        if (pad) held.GamepadConnected = true;
        pending.Add(new Change { Frame = atFrame, Kind = Kind.Scalar, Slot = slot, Scalar = value });
    }

    void Vector(int slot, Vector2 value, int atFrame, bool pad = false)
    {
        if (pad) held.GamepadConnected = true;
        pending.Add(new Change { Frame = atFrame, Kind = Kind.Vector, Slot = slot, Vector = value });
    }

    public void Poll(InputState state, int frame)
    {
        frameDelta = frameScroll = Vector2.Zero;
        if (pending.Count > 0) ApplyDue(frame);
        state.CopyFrom(held);
        state.Vectors[InputState.MouseDelta] = frameDelta;
        state.Vectors[InputState.MouseScroll] = frameScroll;
    }

    void ApplyDue(int frame)
    {
        Array.Clear(scalarTouched);
        Array.Clear(vectorTouched);
        int keep = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Frame > frame || !Apply(c)) pending[keep++] = c;
        }
        pending.RemoveRange(keep, pending.Count - keep);
    }

    bool Apply(in Change c)
    {
        switch (c.Kind)
        {
            case Kind.Scalar:
                if (scalarTouched[c.Slot]) return false;
                scalarTouched[c.Slot] = true;
                held.Scalars[c.Slot] = c.Scalar;
                return true;
            case Kind.Vector:
                if (vectorTouched[c.Slot]) return false;
                vectorTouched[c.Slot] = true;
                held.Vectors[c.Slot] = c.Vector;
                return true;
            case Kind.MouseMove:
                held.Vectors[InputState.MousePosition] += c.Vector;
                frameDelta += c.Vector;
                return true;
            case Kind.MousePlace:
                frameDelta += c.Vector - held.Vectors[InputState.MousePosition];
                held.Vectors[InputState.MousePosition] = c.Vector;
                return true;
            default:
                frameScroll += c.Vector;
                return true;
        }
    }
}
