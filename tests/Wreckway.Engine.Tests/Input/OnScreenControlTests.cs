/*
 * Checks that on-screen buttons and sticks act as the device control named by their path, so the
 * driving actions cannot tell them from real input. Each test creates the fixture first, since the
 * controls join the engine that is current, then adds controls with Add and calls their pointer
 * methods as a UI would. A frame carries the emulated state into the devices and actions, and the
 * results are read through the fixture's log or the action's value.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using static Wreckway.Engine.InputActionPhase;

namespace Wreckway.Engine.Tests.Input;

public class OnScreenControlTests
{
    /// <summary>
    /// The path is set after AddComponent, so a control has to accept a path that arrives once it
    /// is already on its object.
    /// </summary>
    static T Add<T>(string path) where T : OnScreenControl, new()
    {
        var go = new GameObject(typeof(T).Name);
        var c = go.AddComponent<T>();
        c.controlPath = path;
        return c;
    }

    [Fact]
    public void Button_EmulatingThrottleKey_MoveFiresAsForTheKey()
    {
        using var f = new DrivingInputFixture();
        var engine = Add<OnScreenButton>("<Keyboard>/w");

        engine.OnPointerDown();
        f.Frame();
        Assert.True(f.Input.Keyboard.IsPressed(Key.W));
        f.Frame(5);
        engine.OnPointerUp();
        f.Frame();

        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("Move", Started, new(0, 1)),
            new("Move", Performed, new(0, 1)),
            new("Move", Canceled, Vector2.Zero),
        }, f.Take());
    }

    /// <summary>
    /// Both pointer events fall between two frames. The press still lasts one whole frame and the
    /// release waits for the next, so a quick tap on a gear button is not lost.
    /// </summary>
    [Fact]
    public void Button_DownAndUpAtOnce_GearKeyPressedForOneFrame()
    {
        using var f = new DrivingInputFixture();
        var back = Add<OnScreenButton>("<Keyboard>/z");

        back.OnPointerDown();
        back.OnPointerUp();
        f.Frame();
        // Read before the later frames, which release the key again.
        bool heldFirst = f.Input.Keyboard.IsPressed(Key.Z);
        f.Frame(2);

        Assert.True(heldFirst);
        Assert.Equal(new[] { Started, Performed, Canceled }, f.PhasesOf("BackGear"));
    }

    [Fact]
    public void Button_TappedWhileRealKeyHeld_RealKeyKeepsTheActionGoing()
    {
        using var f = new DrivingInputFixture();
        var brake = Add<OnScreenButton>("<Keyboard>/s");
        f.Devices.Press(Key.S);
        f.Frame();
        // Throws away the real key's own Started and Performed, leaving only what the on-screen
        // button causes.
        f.Take();

        brake.OnPointerDown();
        f.Frame();
        brake.OnPointerUp();
        f.Frame(2);

        Assert.Empty(f.PhasesOf("Stop"));
        Assert.True(f["Stop"].IsPressed());
    }

    [Fact]
    public void Buttons_LeftAndRightTogether_CompositeCancelsLikeTheKeys()
    {
        using var f = new DrivingInputFixture();
        var l = Add<OnScreenButton>("<Keyboard>/a");
        var r = Add<OnScreenButton>("<Keyboard>/d");
        var gas = Add<OnScreenButton>("<Keyboard>/w");

        gas.OnPointerDown();
        l.OnPointerDown();
        f.Frame();
        // The digital composite does not normalise diagonals, so W with A reads (-1, 1) at full
        // size on both axes. Adding D makes X -1 + 1 = 0 and leaves Y alone.
        Assert.Equal(new Vector2(-1, 1), f["Move"].ReadValue<Vector2>());
        r.OnPointerDown();
        f.Frame();
        Assert.Equal(new Vector2(0, 1), f["Move"].ReadValue<Vector2>());
    }

    [Fact]
    public void Button_DisabledWhileHeld_LetsItsControlGo()
    {
        using var f = new DrivingInputFixture();
        var brake = Add<OnScreenButton>("<Keyboard>/s");
        brake.OnPointerDown();
        f.Frame();
        f.Take();

        // Without this release, a button hidden under the finger would get no pointer-up and leave
        // its key held.
        brake.GameObject.SetActive(false);
        f.Frame();

        Assert.Equal(new[] { Canceled }, f.PhasesOf("Stop"));
        Assert.False(brake.IsHeld);
    }

    /// <summary>
    /// Offsets are divided by the range of 50: (30, 40) has length 50 and gives (0.6, 0.8). (60,
    /// 80) has length 100 and is shortened to the same value, so clamping keeps the direction
    /// rather than cutting each axis.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]   // beyond the range: held at its edge
    [InlineData(30f, 40f, 0.6f, 0.8f)]
    [InlineData(60f, 80f, 0.6f, 0.8f)]
    public void Stick_Dragged_ValueIsOffsetOverRangeClampedToOne(float dx, float dy, float x, float y)
    {
        using var f = new DrivingInputFixture();
        var stick = Add<OnScreenStick>("<Gamepad>/leftStick");
        stick.movementRange = 50f;

        // Pressing away from the origin shows that the drag is measured from where the pointer
        // went down.
        stick.OnPointerDown(new Vector2(200, 300));
        stick.OnDrag(new Vector2(200 + dx, 300 + dy));
        f.Frame();

        var v = f["Move"].ReadValue<Vector2>();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        // The knob follows the clamped value, so it stops at the edge of the range.
        Assert.Equal(x * 50f, stick.KnobOffset.X, 3);
        Assert.Equal(y * 50f, stick.KnobOffset.Y, 3);
    }

    [Fact]
    public void Stick_WindowPixelsDraggedDown_ReadsNegativeYAndRecentresOnRelease()
    {
        using var f = new DrivingInputFixture();
        var stick = Add<OnScreenStick>("<Gamepad>/leftStick");
        stick.movementRange = 40f;
        // With Y growing downwards, a drag of +10 means down, which the stick has to report as
        // negative Y. The two deltas add up to 20, and 20 / 40 gives -0.5.
        stick.positionsYDown = true;

        stick.OnPointerDown(new Vector2(100, 100));
        stick.OnDragDelta(new Vector2(0, 10));
        stick.OnDragDelta(new Vector2(0, 10));
        f.Frame();
        Assert.Equal(new Vector2(0, -0.5f), f["Move"].ReadValue<Vector2>());

        stick.OnPointerUp();
        f.Frame();
        Assert.Equal(new[] { Started, Performed, Canceled }, f.PhasesOf("Move"));
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
    }

    /// <summary>
    /// Both bindings feed Move. The half-pushed stick has length 0.5 and loses to the key's length
    /// of 1; the two are not added, which would give a Y of 0.5.
    /// </summary>
    [Fact]
    public void Stick_AgainstKeys_LargerMagnitudeDrives()
    {
        using var f = new DrivingInputFixture();
        var stick = Add<OnScreenStick>("<Gamepad>/leftStick");
        stick.SetValue(new Vector2(0, -0.5f));
        f.Frame();
        Assert.Equal(new Vector2(0, -0.5f), f["Move"].ReadValue<Vector2>());

        f.Devices.Press(Key.W);
        f.Frame();
        Assert.Equal(new Vector2(0, 1), f["Move"].ReadValue<Vector2>());
    }

    /// <summary>
    /// The rows cover an unknown path, a control of the wrong kind for each component, and a stick
    /// direction, which exists but cannot be driven.
    /// </summary>
    [Theory]
    [InlineData(typeof(OnScreenButton), "<Keyboard>/nope", "is not a known control")]
    [InlineData(typeof(OnScreenButton), "<Gamepad>/leftStick", "is not a button or trigger")]
    [InlineData(typeof(OnScreenStick), "<Keyboard>/w", "is not a 2D control")]
    [InlineData(typeof(OnScreenButton), "<Gamepad>/leftStick/up", "cannot be emulated")]
    public void Control_UnusablePath_LogsAndDoesNothing(Type type, string path, string reason)
    {
        using var f = new DrivingInputFixture();
        Log.ClearHistory();
        var go = new GameObject("Bad");
        var c = (OnScreenControl)go.AddComponent(type);
        c.controlPath = path;

        // The two types share no input method, so each is driven through its own.
        if (c is OnScreenButton b) b.OnPointerDown();
        else ((OnScreenStick)c).SetValue(Vector2.One);
        f.Frame();

        Assert.Contains(Log.History(), l => l.Contains(path) && l.Contains(reason));
        Assert.Empty(f.Take());
        Assert.Null(c.Control);
    }
}
