/*
 * Checks how input actions turn device state into phases, values and callbacks, using actions
 * added to a fresh map in each test. A test adds actions and bindings, enables the map, changes
 * the virtual devices and steps the host; only the step makes the actions react. Watched feeds the
 * shared log and Phases drains it, so each assertion covers just the frames since the previous
 * one. xUnit creates a new instance per test, which keeps engine, map and log separate.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;
using static Wreckway.Engine.InputActionPhase;

namespace Wreckway.Engine.Tests.Input;

/// <summary>Actions built in code: press points on analog controls, behaviours, several bindings, callbacks.</summary>
public class InputActionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this engine is already current when
    /// the constructor asks InputSystem.Current for virtual devices.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly VirtualInputSource devices;
    readonly InputActionMap map = new("Test");
    readonly List<(string action, InputActionPhase phase)> log = new();

    public InputActionTests() => devices = InputSystem.Current.UseVirtualDevices();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the same action, so a test can wrap AddAction and go on to add bindings.
    /// </summary>
    InputAction Watched(InputAction a)
    {
        a.Started += c => log.Add((c.Action.Name, c.Phase));
        a.Performed += c => log.Add((c.Action.Name, c.Phase));
        a.Canceled += c => log.Add((c.Action.Name, c.Phase));
        return a;
    }

    /// <summary>
    /// Drops the action names, so with several watched actions their phases come back mixed in
    /// callback order.
    /// </summary>
    List<InputActionPhase> Phases()
    {
        var r = log.ConvertAll(e => e.phase);
        log.Clear();
        return r;
    }

    /// <summary>
    /// The rows form one sequence, and each depends on the state the row before left. 0.08 is under
    /// the press point but above 0.075, so the press holds; after the release, 0.09 is not yet a
    /// new press, while exactly 0.10 is.
    /// </summary>
    public static TheoryData<float, InputActionPhase[]> TriggerSteps => new()
    {
        // trigger value, phases that frame; press point 0.1, so release below 0.075
        { 0.05f, new InputActionPhase[0] },
        { 0.12f, new[] { Started, Performed } },
        { 0.08f, new InputActionPhase[0] },
        { 0.05f, new[] { Canceled } },
        { 0.09f, new InputActionPhase[0] },
        { 0.10f, new[] { Started, Performed } },
        { 1.00f, new InputActionPhase[0] },
        { 0.00f, new[] { Canceled } },
    };

    /// <summary>
    /// A single fact instead of a theory, because a theory would give each row a new action and
    /// lose the held state between steps.
    /// </summary>
    [Fact]
    public void Press_AnalogTriggerSwept_PhasesFollowPressAndReleasePoints()
    {
        var a = Watched(map.AddAction("Brake", InputActionType.Button, interaction: new PressInteraction(0.1f)));
        a.AddBinding("<Gamepad>/rightTrigger");
        map.Enable();
        int frame = 0;
        foreach (var row in TriggerSteps)
        {
            var (value, expected) = ((float)row[0], (InputActionPhase[])row[1]);
            devices.SetTrigger(GamepadTrigger.Right, value);
            host.Step();
            // Compared by hand so that a failure can name the step and trigger value.
            Assert.True(expected.SequenceEqual(Phases()), $"step {frame} (trigger {value}): wrong phases");
            frame++;
        }
    }

    /// <summary>
    /// The rows place the default press point above 0.4 and no higher than 0.5. The raw value stays
    /// readable below it, so 0.4 reads as 0.4 although the action is not pressed.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.9f, true)]
    public void Button_NoInteraction_PressesAtTheDefaultPoint(float trigger, bool pressed)
    {
        var a = Watched(map.AddAction("Fire", InputActionType.Button));
        a.AddBinding("<Gamepad>/leftTrigger");
        map.Enable();
        devices.SetTrigger(GamepadTrigger.Left, trigger);
        host.Step();

        Assert.Equal(pressed, a.IsPressed());
        Assert.Equal(pressed ? new[] { Started, Performed } : new InputActionPhase[0], Phases());
        Assert.Equal(trigger, a.ReadValue<float>());
    }

    /// <summary>
    /// Columns are the behaviour, the phases on press and the phases on release. Only PressOnly
    /// ends with Canceled; the other two end with Performed, which for PressAndRelease is the
    /// second one of the cycle.
    /// </summary>
    public static TheoryData<PressBehavior, InputActionPhase[], InputActionPhase[]> Behaviours => new()
    {
        { PressBehavior.PressOnly, new[] { Started, Performed }, new[] { Canceled } },
        { PressBehavior.ReleaseOnly, new[] { Started }, new[] { Performed } },
        { PressBehavior.PressAndRelease, new[] { Started, Performed }, new[] { Performed } },
    };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Press_Behaviour_FiresOnPressAndReleaseAsConfigured(PressBehavior behavior, InputActionPhase[] onPress, InputActionPhase[] onRelease)
    {
        var a = Watched(map.AddAction("Act", InputActionType.Button, interaction: new PressInteraction(0.1f, behavior)));
        a.AddBinding("<Keyboard>/e");
        map.Enable();

        devices.Press(Key.E);
        host.Step();
        Assert.Equal(onPress, Phases());
        // Holding the key adds no phases, whatever the behaviour.
        host.Frames(3);
        Assert.Empty(Phases());
        devices.Release(Key.E);
        host.Step();
        Assert.Equal(onRelease, Phases());
        // The action is back in Waiting even when the release performed, and that lets the next
        // press start a new cycle.
        Assert.Equal(Waiting, a.Phase);

        devices.Press(Key.E); // a second press goes round again
        host.Step();
        Assert.Equal(onPress, Phases());
    }

    /// <summary>
    /// The first two rows swap the stronger side, so binding order cannot be what decides. In the
    /// third, the resting left trigger must not mask the right one although it is bound first.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.8f, 0.8f, "<Gamepad>/rightTrigger")]
    [InlineData(0.8f, 0.3f, 0.8f, "<Gamepad>/leftTrigger")]
    [InlineData(0f, 0.4f, 0.4f, "<Gamepad>/rightTrigger")]
    public void Value_TwoAnalogBindings_StrongerOneDrives(float left, float right, float expected, string driver)
    {
        var a = map.AddAction("Throttle", InputActionType.Value, InputControlType.Axis);
        a.AddBinding("<Gamepad>/leftTrigger");
        a.AddBinding("<Gamepad>/rightTrigger");
        map.Enable();
        devices.SetTrigger(GamepadTrigger.Left, left);
        devices.SetTrigger(GamepadTrigger.Right, right);
        host.Step();

        Assert.Equal(expected, a.ReadValue<float>());
        Assert.Equal(driver, a.ActiveControl?.Path);
    }

    [Fact]
    public void Button_TwoBindingsOverlapping_StaysPressedUntilBothLetGo()
    {
        var a = Watched(map.AddAction("Brake"));
        a.AddBinding("<Keyboard>/s");
        a.AddBinding("<Gamepad>/buttonEast");
        map.Enable();

        // The log is read once after three frames, so a second Started when East joins, or a
        // Canceled when S leaves, would show up here.
        devices.Press(Key.S);
        host.Step();
        devices.Press(GamepadButton.East);
        host.Step();
        devices.Release(Key.S);
        host.Step();
        Assert.Equal(new[] { Started, Performed }, Phases());
        Assert.True(a.IsPressed());
        // The active control has moved to the one still held.
        Assert.Equal("<Gamepad>/buttonEast", a.ActiveControl?.Path);

        devices.Release(GamepadButton.East);
        host.Step();
        Assert.Equal(new[] { Canceled }, Phases());
    }

    [Fact]
    public void Action_EdgeQueries_TrueOnlyOnTheirFrame()
    {
        var a = map.AddAction("Horn");
        a.AddBinding("<Keyboard>/h");
        map.Enable();
        var seen = new List<(bool pressed, bool released, bool held)>();

        // Tap queues a press and a release together, yet they are seen on successive frames:
        // pressed and held in the first, released in the second, nothing in the third.
        devices.Tap(Key.H);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add((a.WasPressedThisFrame(), a.WasReleasedThisFrame(), a.IsPressed()));
        }

        Assert.Equal(new[] { (true, false, true), (false, true, false), (false, false, false) }, seen);
    }

    [Fact]
    public void Context_InsideCallback_ReportsActionControlPhaseAndTime()
    {
        var a = map.AddAction("Brake", interaction: new PressInteraction(0.1f));
        a.AddBinding("<Keyboard>/s");
        map.Enable();
        var contexts = new List<(InputAction action, InputActionPhase phase, string? control, double time, double start, float value)>();
        a.Started += c => contexts.Add((c.Action, c.Phase, c.Control?.Path, c.Time, c.StartTime, c.ReadValue<float>()));
        a.Canceled += c => contexts.Add((c.Action, c.Phase, c.Control?.Path, c.Time, c.StartTime, c.ReadValue<float>()));

        // Moves the clock on before the press, so the start time is not simply the engine's first
        // frame.
        host.Frames(4);
        devices.Press(Key.S);
        host.Step();
        // Read after the step, this is still the time of the frame that handled the press, so it
        // can be compared exactly.
        double pressedAt = Time.RealTime;
        host.Frames(5);
        devices.Release(Key.S);
        host.Step();

        Assert.Equal(2, contexts.Count);
        Assert.Equal((a, Started, "<Keyboard>/s", pressedAt, pressedAt, 1f), contexts[0]);
        // Canceled reports its own frame as Time but keeps the press as StartTime, and the value
        // has already dropped to 0.
        Assert.Equal((a, Canceled, "<Keyboard>/s", Time.RealTime, pressedAt, 0f), contexts[1]);
    }

    /// <summary>
    /// Neither action has a binding and the map is not enabled, so the type check does not depend
    /// on live input. A button can be read as bool but not as Vector2.
    /// </summary>
    [Fact]
    public void ReadValue_WrongType_ThrowsNamingTheAction()
    {
        var stick = map.AddAction("Steer", InputActionType.Value, InputControlType.Vector2);
        var button = map.AddAction("Horn");

        Assert.Contains("\"Steer\"", Assert.Throws<InvalidOperationException>(() => stick.ReadValue<float>()).Message);
        Assert.Contains("\"Horn\"", Assert.Throws<InvalidOperationException>(() => button.ReadValue<Vector2>()).Message);
        Assert.False(button.ReadValue<bool>());
    }

    [Fact]
    public void Callback_Throws_LoggedAndOtherActionsStillRun()
    {
        var bad = map.AddAction("Bad");
        bad.AddBinding("<Keyboard>/b");
        bad.Performed += _ => throw new InvalidOperationException("handler failed");
        var good = Watched(map.AddAction("Good"));
        good.AddBinding("<Keyboard>/g");
        map.Enable();
        // Emptied so that the message found below must come from this frame's handler.
        Log.ClearHistory();

        devices.Press(Key.B);
        devices.Press(Key.G);
        host.Step();

        Assert.Contains(Log.History(), l => l.Contains("handler failed"));
        Assert.Equal(new[] { Started, Performed }, Phases());
        // The exception does not stop the phase change: Bad still counts as performed.
        Assert.Equal(Performed, bad.Phase);
    }

    [Fact]
    public void Callback_DisablesItsMapWhileStarting_NoPerformedFollows()
    {
        var a = Watched(map.AddAction("Menu"));
        a.AddBinding("<Keyboard>/escape");
        // Disabling inside Started ends the action with Canceled in place of Performed, and leaves
        // it in Disabled rather than Waiting.
        a.Started += _ => map.Disable();
        map.Enable();

        devices.Press(Key.Escape);
        host.Step();

        Assert.Equal(new[] { Started, Canceled }, Phases());
        Assert.Equal(Disabled, a.Phase);
    }

    /// <summary>
    /// Methods are matched as On plus the action name without spaces, so "Look Around" reaches
    /// OnLookAround. OnHorn is private and is still found.
    /// </summary>
    sealed class Receiver
    {
        public readonly List<string> Calls = new();
        void OnHorn(InputActionContext c) => Calls.Add("Horn " + c.Phase);
        public void OnLookAround(InputActionContext c) => Calls.Add("LookAround " + c.Phase);
    }

    [Fact]
    public void AddCallbacks_MethodsNamedAfterActions_ReceiveEveryPhaseUntilRemoved()
    {
        map.AddAction("Horn").AddBinding("<Keyboard>/h");
        map.AddAction("Look Around", InputActionType.Value, InputControlType.Vector2).AddBinding("<Mouse>/delta");
        // Has no matching method on the receiver, which must not make AddCallbacks fail.
        map.AddAction("Unhandled").AddBinding("<Keyboard>/u");
        var r = new Receiver();
        map.AddCallbacks(r);
        map.AddCallbacks(r); // once only
        map.Enable();

        devices.Tap(Key.H);
        devices.Tap(Key.U);
        devices.MoveMouse(new Vector2(1, 0));
        host.Frames(2);
        // Within a frame the calls follow the order of the actions in the map. The second frame
        // brings both cancels: the tapped key is released and the mouse delta returns to zero.
        Assert.Equal(new[] { "Horn Started", "Horn Performed", "LookAround Started", "LookAround Performed", "Horn Canceled", "LookAround Canceled" }, r.Calls);

        map.RemoveCallbacks(r);
        r.Calls.Clear();
        devices.Tap(Key.H);
        host.Frames(2);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Map_EngineReplaced_MapTurnsOffAndCanJoinTheNextEngine()
    {
        var a = Watched(map.AddAction("Horn"));
        a.AddBinding("<Keyboard>/h");
        map.Enable();

        // Creating a second engine is what turns the map off. The action was waiting, so this logs
        // no phase, and the final check sees only the press made in the new engine.
        using var next = new HeadlessHost();
        Assert.False(map.Enabled);
        Assert.Equal(Disabled, a.Phase);

        var nextDevices = InputSystem.Current.UseVirtualDevices();
        map.Enable();
        nextDevices.Press(Key.H);
        next.Step();
        Assert.Equal(new[] { Started, Performed }, Phases());
    }
}
