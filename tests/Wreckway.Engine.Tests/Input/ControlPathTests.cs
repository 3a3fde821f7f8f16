/*
 * Checks that control paths resolve to shared control objects and that these read the right share
 * of an input state. State is written straight into InputState slots, so no host or device takes
 * part. The last test covers bindings, which must refuse controls whose shape does not fit the
 * action.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

public class ControlPathTests
{
    /// <summary>
    /// Rows with two different paths show the normalisation: case is ignored, "1" stands for digit1
    /// and Pointer maps to Mouse. A trigger counts as a button although it is analog, and a stick's
    /// y is an axis.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", "<Keyboard>/w", InputControlType.Button)]
    [InlineData("<keyboard>/W", "<Keyboard>/w", InputControlType.Button)]
    [InlineData("<Keyboard>/1", "<Keyboard>/digit1", InputControlType.Button)]
    [InlineData("<Keyboard>/leftShift", "<Keyboard>/leftShift", InputControlType.Button)]
    [InlineData("<Mouse>/delta", "<Mouse>/delta", InputControlType.Vector2)]
    [InlineData("<Pointer>/delta", "<Mouse>/delta", InputControlType.Vector2)]
    [InlineData("<Gamepad>/leftStick", "<Gamepad>/leftStick", InputControlType.Vector2)]
    [InlineData("<Gamepad>/leftStick/y", "<Gamepad>/leftStick/y", InputControlType.Axis)]
    [InlineData("<Gamepad>/buttonSouth", "<Gamepad>/buttonSouth", InputControlType.Button)]
    [InlineData("<Gamepad>/rightTrigger", "<Gamepad>/rightTrigger", InputControlType.Button)]
    [InlineData("<Touchscreen>/primaryTouch/delta", "<Touchscreen>/primaryTouch/delta", InputControlType.Vector2)]
    public void Find_KnownPath_ResolvesToCanonicalControl(string path, string canonical, InputControlType type)
    {
        var c = InputControl.Get(path);
        Assert.Equal(canonical, c.Path);
        Assert.Equal(type, c.ControlType);
    }

    [Theory]
    [InlineData("<Keyboard>/ww")]
    [InlineData("<Joystick>/trigger")]
    [InlineData("")]
    public void Get_UnknownPath_ErrorNamesIt(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => InputControl.Get(path));
        // The path must appear in quotes, exactly as the caller gave it.
        Assert.Contains("\"" + path + "\"", e.Message);
    }

    [Fact]
    public void Paths_EveryKey_HasItsOwnControl()
    {
        var seen = new HashSet<string>();
        // Walks the numeric values from A to Backslash, so a key added to the enum between them is
        // covered, and a gap would be passed to ForKey as well.
        for (var k = Key.A; k <= Key.Backslash; k++)
        {
            var c = InputControl.ForKey(k);
            // Looking the path up again must give the same instance, not an equal one.
            Assert.Same(c, InputControl.Get(c.Path));
            Assert.True(seen.Add(c.Path), $"{k} shares {c.Path}");
        }
    }

    /// <summary>
    /// The pair (0.6, -0.8) has length 1, which is what the whole stick reads. Axes keep their sign
    /// while their magnitude drops it; the four directions read one side and stop at 0, so y = -0.8
    /// gives down 0.8 and up 0.
    /// </summary>
    public static TheoryData<string, float, float> StickParts => new()
    {
        // control under the left stick held at (0.6, -0.8): what each reads
        { "<Gamepad>/leftStick/x", 0.6f, 0.6f },
        { "<Gamepad>/leftStick/y", -0.8f, 0.8f },
        { "<Gamepad>/leftStick/up", 0f, 0f },
        { "<Gamepad>/leftStick/down", 0.8f, 0.8f },
        { "<Gamepad>/leftStick/right", 0.6f, 0.6f },
        { "<Gamepad>/leftStick/left", 0f, 0f },
        { "<Gamepad>/leftStick", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(StickParts))]
    public void Read_StickSubControls_ReadTheirShareOfTheStick(string path, float value, float magnitude)
    {
        var s = new InputState();
        s.Vectors[InputState.LeftStick] = new Vector2(0.6f, -0.8f);
        var c = InputControl.Get(path);
        Assert.Equal(value, c.ReadFloat(s), 5);
        Assert.Equal(magnitude, c.Magnitude(s), 5);
    }

    [Fact]
    public void TouchDelta_OnlyWhileThePointerIsDown()
    {
        var s = new InputState();
        s.Vectors[InputState.MouseDelta] = new Vector2(5, 0);
        var touch = InputControl.Get("<Touchscreen>/primaryTouch/delta");
        // The mouse has moved, but touch reports nothing until the left button slot, which stands
        // in for the finger, is set.
        Assert.Equal(Vector2.Zero, touch.ReadVector2(s));
        s.Scalars[InputState.MouseButtonSlot(MouseButton.Left)] = 1f;
        Assert.Equal(new Vector2(5, 0), touch.ReadVector2(s));
    }

    [Fact]
    public void Bindings_ControlOfWrongShape_Rejected()
    {
        var map = new InputActionMap("M");
        var steer = map.AddAction("Steer", InputActionType.Value, InputControlType.Vector2);
        var horn = map.AddAction("Horn");

        // A single key cannot drive a Vector2 action directly; it has to go through a composite.
        Assert.Throws<ArgumentException>(() => steer.AddBinding("<Keyboard>/a"));
        // The reverse case: a composite part takes a single control, not a whole stick. The next
        // line rejects a part name that does not exist.
        Assert.Throws<ArgumentException>(() => steer.AddCompositeBinding2D().With("up", "<Gamepad>/leftStick"));
        Assert.Throws<ArgumentException>(() => steer.AddCompositeBinding2D().With("forward", "<Keyboard>/w"));
        // The exception type differs because the action itself is unsuited to a 2D composite; no
        // argument is at fault.
        Assert.Throws<InvalidOperationException>(() => horn.AddCompositeBinding2D());
        // Action names clash regardless of case, here with "Horn".
        Assert.Throws<ArgumentException>(() => map.AddAction("horn"));
    }
}
