/*
 * Plays the driving action set through virtual devices and checks the values and the Started,
 * Performed and Canceled events it produces. A test queues device changes on the fixture, runs
 * frames, then reads the log with Take or PhasesOf. Reading also empties the log, so a read in
 * mid-test separates what came before from what follows. Move combines a key composite with the
 * left stick, while the button actions differ in whether they perform on press or on release.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using static Wreckway.Engine.InputActionPhase;

namespace Wreckway.Engine.Tests.Input;

public class DrivingActionsTests
{
    /// <summary>
    /// Each key adds a full unit to its axis and the sum is not scaled to length 1. W, A and D
    /// together give x = -1 + 1 = 0 and y = 1.
    /// </summary>
    public static TheoryData<Key[], float, float> HeldMoveKeys => new()
    {
        { new[] { Key.W }, 0f, 1f },
        { new[] { Key.W, Key.D }, 1f, 1f },   // digital, not normalised
        { new[] { Key.W, Key.A }, -1f, 1f },
        { new[] { Key.D }, 1f, 0f },
        { new[] { Key.A }, -1f, 0f },
        { new[] { Key.W, Key.A, Key.D }, 0f, 1f }, // opposite parts cancel
    };

    [Theory]
    [MemberData(nameof(HeldMoveKeys))]
    public void Move_KeysHeld_ValueIsDigitalSumOfParts(Key[] keys, float x, float y)
    {
        using var f = new DrivingInputFixture();
        foreach (var k in keys) f.Devices.Press(k);
        f.Frame();

        Assert.Equal(new Vector2(x, y), f["Move"].ReadValue<Vector2>());
        // Leaving rest fires Started and Performed in the same frame, both with the new value.
        Assert.Equal(
            new[] { new DrivingInputFixture.Entry("Move", Started, new(x, y)), new DrivingInputFixture.Entry("Move", Performed, new(x, y)) },
            f.Take());
    }

    [Theory]
    [InlineData(Key.A, Key.D)]
    [InlineData(Key.S, Key.None)] // S brakes; the composite has no down part
    public void Move_KeysThatCancelOrAreNotBound_NeverStart(Key first, Key second)
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(first);
        // Key.None means that the row has no second key.
        if (second != Key.None) f.Devices.Press(second);
        f.Frame(3);

        // Filtered by name because S does fire Stop.
        Assert.DoesNotContain(f.Take(), e => e.Action == "Move");
        Assert.Equal(Waiting, f["Move"].Phase);
        Assert.Equal(Vector2.Zero, f["Move"].ReadValue<Vector2>());
    }

    [Fact]
    public void Move_WPressedHeldReleased_StartedPerformedOnceThenCanceledWithZero()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.W);
        f.Frame();
        f.Frame(10); // held: the value does not change, nothing more fires
        f.Devices.Release(Key.W);
        f.Frame();

        // Ten held frames add no entries, and the cancel carries zero, not the last value.
        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("Move", Started, new(0, 1)),
            new("Move", Performed, new(0, 1)),
            new("Move", Canceled, Vector2.Zero),
        }, f.Take());
        Assert.Equal(Waiting, f["Move"].Phase);
    }

    [Fact]
    public void Move_DPressedAndReleasedWhileWHeld_PerformsEachChangeWithoutCanceling()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.W);
        f.Frame();
        // Discards the events of the first press, so that the list below holds the changes made
        // while W is down.
        f.Take();

        f.Devices.Press(Key.D);
        f.Frame();
        f.Devices.Release(Key.D);
        f.Frame();

        // A change from one non-zero value to another is a plain Performed; Started and Canceled
        // mark leaving and reaching rest.
        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("Move", Performed, new(1, 1)),
            new("Move", Performed, new(0, 1)),
        }, f.Take());
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0.3f, -0.8f)]
    [InlineData(-0.5f, 0.25f)]
    public void Move_StickDeflected_ValuePassesThroughIncludingNegativeY(float x, float y)
    {
        using var f = new DrivingInputFixture();
        f.Devices.SetStick(GamepadStick.Left, new Vector2(x, y));
        f.Frame();

        // Exact equality shows that the value arrives unscaled, with the sign of y kept.
        Assert.Equal(new Vector2(x, y), f["Move"].ReadValue<Vector2>());
        Assert.Equal(new[] { Started, Performed }, f.PhasesOf("Move"));
        // The active control is the whole stick, not one of its axes.
        Assert.Equal("<Gamepad>/leftStick", f["Move"].ActiveControl?.Path);
    }

    /// <summary>
    /// Magnitude decides: W and D together measure about 1.41 and beat a full stick, D alone beats
    /// 0.6, and cancelling keys measure 0 and lose to 0.4. The values are not added together.
    /// </summary>
    public static TheoryData<Key[], float, float, float, float> KeysAgainstStick => new()
    {
        // keys, stick, expected: the binding furthest from rest drives the value
        { new[] { Key.W }, 0f, -0.5f, 0f, 1f },
        { new[] { Key.W, Key.D }, 0f, -1f, 1f, 1f },
        { new Key[0], 0.2f, 0.1f, 0.2f, 0.1f },
        { new[] { Key.D }, 0f, 0.6f, 1f, 0f },
        { new[] { Key.A, Key.D }, 0f, -0.4f, 0f, -0.4f }, // the keys cancel out, the stick remains
    };

    [Theory]
    [MemberData(nameof(KeysAgainstStick))]
    public void Move_KeysAndStickTogether_LargestMagnitudeDrives(Key[] keys, float sx, float sy, float x, float y)
    {
        using var f = new DrivingInputFixture();
        foreach (var k in keys) f.Devices.Press(k);
        f.Devices.SetStick(GamepadStick.Left, new Vector2(sx, sy));
        f.Frame();

        Assert.Equal(new Vector2(x, y), f["Move"].ReadValue<Vector2>());
    }

    [Fact]
    public void Move_KeysLetGoWhileStickHeld_HandsOverToStickWithoutCanceling()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.W);
        // The stick is half out while W measures 1, so the keys drive until W is let go.
        f.Devices.SetStick(GamepadStick.Left, new Vector2(0.5f, 0f));
        f.Frame();
        f.Take();

        f.Devices.Release(Key.W);
        f.Frame();
        f.Devices.SetStick(GamepadStick.Left, Vector2.Zero);
        f.Frame();

        // The hand-over is a change of value, not a return to rest, so Canceled waits until the
        // stick is centred too.
        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("Move", Performed, new(0.5f, 0)),
            new("Move", Canceled, Vector2.Zero),
        }, f.Take());
    }

    [Fact]
    public void Stop_SPressedAndHeld_StartedOnceAndCanceledAtRelease()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.S);
        f.Frame();
        Assert.Equal(new[] { Started, Performed }, f.PhasesOf("Stop"));
        // A press-only action stays in Performed for as long as the key is held.
        Assert.Equal(Performed, f["Stop"].Phase);

        f.Frame(30);
        // The earlier read emptied the log, so this shows that holding the key fires nothing
        // further.
        Assert.Empty(f.PhasesOf("Stop"));

        f.Devices.Release(Key.S);
        f.Frame();
        Assert.Equal(new[] { Canceled }, f.PhasesOf("Stop"));
        Assert.Equal(Waiting, f["Stop"].Phase);
    }

    [Fact]
    public void BackGear_ZPressedWhileWHeld_PerformsOnceAndMoveStaysQuietUntilMoveKeysChange()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.W);
        f.Frame();
        f.Take();

        // Press and release land on two successive frames; the third frame would reveal any late
        // event.
        f.Devices.Tap(Key.Z);
        f.Frame(3);
        var during = f.Take();
        // Button values are logged as vectors with the reading in x, hence (1, 0). Move is missing
        // because its own value did not change.
        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("BackGear", Started, new(1, 0)),
            new("BackGear", Performed, new(1, 0)),
            new("BackGear", Canceled, Vector2.Zero),
        }, during);
        Assert.Equal(new Vector2(0, 1), f["Move"].ReadValue<Vector2>());

        f.Devices.Press(Key.A);
        f.Frame();
        // W is still down, so adding A moves the value from (0, 1) to (-1, 1).
        Assert.Equal(new[] { new DrivingInputFixture.Entry("Move", Performed, new(-1, 1)) }, f.Take());
    }

    [Fact]
    public void Pause_QPressedHeldReleased_PerformsOnlyAtRelease()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.Q);
        f.Frame();
        // A release-only action reports Started on the press and then waits.
        Assert.Equal(new[] { Started }, f.PhasesOf("Pause"));
        Assert.False(f["Pause"].WasPerformedThisFrame());

        f.Frame(5);
        Assert.Empty(f.PhasesOf("Pause"));

        f.Devices.Release(Key.Q);
        f.Frame();
        // The release performs the action and returns it to Waiting, with no Canceled in between.
        Assert.Equal(new[] { Performed }, f.PhasesOf("Pause"));
        Assert.True(f["Pause"].WasPerformedThisFrame());
        Assert.Equal(Waiting, f["Pause"].Phase);
    }

    [Theory]
    [InlineData("SwitchCamera", Key.F)]
    [InlineData("Stop", Key.S)]
    [InlineData("EmptyGear", Key.X)]
    [InlineData("FrontGear", Key.C)]
    [InlineData("BackGear", Key.Z)]
    [InlineData("SOS", Key.R)]
    [InlineData("Pause", Key.Q)]
    public void ButtonAction_ItsKeyTapped_OnlyThatActionFires(string action, Key key)
    {
        using var f = new DrivingInputFixture();
        f.Devices.Tap(key);
        // Pause performs on the release, one frame after the press, so a single frame would not be
        // enough for every row.
        f.Frame(3);

        var fired = f.Take();
        Assert.NotEmpty(fired);
        Assert.All(fired, e => Assert.Equal(action, e.Action));
        Assert.Contains(fired, e => e.Phase == Performed);
    }

    /// <summary>
    /// Mouse delta lasts one frame, so the second frame reads zero and cancels the action although
    /// nothing was released.
    /// </summary>
    [Fact]
    public void LookAt_MouseMoved_FollowsDeltaAndCancelsWhenItStops()
    {
        using var f = new DrivingInputFixture();
        f.Devices.MoveMouse(new Vector2(4, -3));
        f.Frame();
        Assert.Equal(new Vector2(4, -3), f["LookAt"].ReadValue<Vector2>());
        f.Frame();

        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("LookAt", Started, new(4, -3)),
            new("LookAt", Performed, new(4, -3)),
            new("LookAt", Canceled, Vector2.Zero),
        }, f.Take());
    }

    [Fact]
    public void Disable_ActionsUnderWay_CanceledWithZeroAndSilentAfterwards()
    {
        using var f = new DrivingInputFixture();
        f.Devices.Press(Key.W);
        f.Devices.Press(Key.S);
        f.Devices.Press(Key.Q); // release-only: started, waiting for the release
        f.Frame();
        f.Take();

        // Disabling sends the cancels at once; no frame runs before they are read.
        f.Map.Disable();
        var canceled = f.Take();
        // Pause had only started, yet it is cancelled like the two that had performed, so a
        // listener that saw Started also sees an end.
        Assert.Equal(new DrivingInputFixture.Entry[]
        {
            new("Move", Canceled, Vector2.Zero),
            new("Stop", Canceled, Vector2.Zero),
            new("Pause", Canceled, Vector2.Zero),
        }, canceled);
        Assert.All(f.Map.Actions, a => Assert.Equal(Disabled, a.Phase));

        // Letting Q go would have performed Pause; after Disable it must stay silent.
        f.Devices.Release(Key.Q);
        f.Devices.Press(Key.D);
        f.Frame(2);
        Assert.Empty(f.Take());
        Assert.Equal(Vector2.Zero, f["Move"].ReadValue<Vector2>());
    }

    [Fact]
    public void Enable_KeyAlreadyHeld_ActionStartsOnNextUpdate()
    {
        using var f = new DrivingInputFixture(enable: false);
        f.Devices.Press(Key.W);
        f.Frame();
        // The press goes by while the map is disabled and leaves nothing in the log.
        Assert.Empty(f.Take());

        f.Map.Enable();
        f.Frame();
        // The action starts from the key being down, not from the moment of pressing, which is
        // already past.
        Assert.Equal(new[] { Started, Performed }, f.PhasesOf("Move"));
    }
}
