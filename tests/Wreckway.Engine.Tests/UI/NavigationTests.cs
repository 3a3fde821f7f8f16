/*
 * Feeds keys, gamepad buttons and mouse moves to the UI, then checks which control holds the
 * focus, whether the focus shows, and which buttons were pressed. The nested Menu builds buttons
 * on a UiFixture, drives virtual devices and records presses by name. A test places its controls,
 * steps the host so that the UI takes them in, sends input, steps again for it to act, and then
 * reads UiSystem.Current. Coordinates grow upward, so Down leads to a smaller y. Tests that set
 * FocusOnOpen expect a screen to take the focus without a key, and follow it as panels open,
 * close, hide and return.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

/// <summary>Menus with the keyboard: the front panel's controls, moving between them, pressing, going back.</summary>
public class NavigationTests
{
    /// <summary>
    /// Field initialisers run in the order written, so the fixture exists before
    /// InputSystem.Current is asked for virtual devices. Keep F first.
    /// </summary>
    sealed class Menu : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly VirtualInputSource Keys = InputSystem.Current.UseVirtualDevices();
        /// <summary>
        /// Names in the order of the clicks; comparing the whole list catches a missing press as
        /// well as a doubled one.
        /// </summary>
        public readonly List<string> Pressed = new();

        /// <summary>
        /// A null size means 200 by 80. The listener captures the name, so tests that compare
        /// Pressed need distinct names.
        /// </summary>
        public Button Button(string name, Vector2 at, Transform? parent = null, Vector2? size = null)
        {
            var img = F.Box(name, at, size ?? new Vector2(200, 80), parent);
            var b = img.GameObject.AddComponent<Button>();
            b.onClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        /// <summary>
        /// Runs two frames, as many as the press, step, release, step written out for the gamepad
        /// below. Whatever follows a frame after the key is therefore in place when the caller
        /// asserts.
        /// </summary>
        public void Tap(Key k)
        {
            Keys.Tap(k);
            F.Host.Step();
            F.Host.Step();
        }

        public UiSystem Ui => UiSystem.Current;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Arrows_MoveToTheNearestControlThatWay_EnterPressesIt()
    {
        using var m = new Menu();
        // A is top left with B 200 below it. C lies 500 to the right of B and only 10 higher,
        // while D lies 400 lower than B, so Right from B has to prefer C.
        var a = m.Button("A", new Vector2(300, 800));
        var b = m.Button("B", new Vector2(300, 600));
        var c = m.Button("C", new Vector2(800, 610));
        m.Button("D", new Vector2(800, 200));
        m.F.Host.Step();

        m.Tap(Key.DownArrow); // the first key shows the focus on the top control
        Assert.Same(a, m.Ui.Focused);
        Assert.True(m.Ui.FocusVisible);
        m.Tap(Key.DownArrow);
        Assert.Same(b, m.Ui.Focused);
        m.Tap(Key.RightArrow);
        Assert.Same(c, m.Ui.Focused);
        // B, at y 600, is 10 lower than C, at 610, so A is the only control above C although it
        // stands 500 to the left.
        m.Tap(Key.UpArrow);
        Assert.Same(a, m.Ui.Focused); // nothing straight above C: the nearest above
        m.Tap(Key.Enter);
        Assert.Equal(new[] { "A" }, m.Pressed);
        // Pressing leaves the focus where it was, and two frames later the button is back to its
        // highlighted colour.
        Assert.True(a.IsFocused);
        Assert.Equal(a.colors.highlighted, a.StateColor);
    }

    [Fact]
    public void TheFrontPanelHoldsTheFocus_HiddenOrShrunkControlsAreLeftOut()
    {
        using var m = new Menu();
        m.Button("Back", new Vector2(300, 800));
        var front = m.F.Panel("Front", "Normal", 3);
        var inFront = m.Button("InFront", new Vector2(900, 500), front.Transform);
        var tiny = m.Button("Shrunk", new Vector2(900, 300), front.Transform);
        // A control scaled to zero is still active and interactable, so this checks a separate
        // reason for leaving it out from that of Off below.
        tiny.Transform.LocalScale = Vector3.Zero;
        var off = m.Button("Off", new Vector2(900, 100), front.Transform);
        off.Interactable = false;
        m.F.Host.Step();

        m.Tap(Key.DownArrow);
        Assert.Same(inFront, m.Ui.Focused);
        // The only controls below InFront are the shrunk one at y 300 and the disabled one at y
        // 100. If either still counted, the focus would move here.
        m.Tap(Key.DownArrow);
        Assert.Same(inFront, m.Ui.Focused);

        // The front panel goes: the focus moves to the panel behind.
        front.GameObject.SetActive(false);
        // No key is sent: one frame is enough for the focus to leave a panel that has been hidden.
        m.F.Host.Step();
        Assert.Equal("Back", m.Ui.Focused?.Name);
    }

    /// <summary>
    /// Unlike the first arrow, which only shows the focus, the first Enter or Space already
    /// presses. A single entry in the list also shows that the two frames of a tap do not press
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void APanelWithOneControl_IsPressedByEnterOrSpaceAtOnce(Key key)
    {
        using var m = new Menu();
        m.Button("Start", new Vector2(960, 300));
        m.F.Host.Step();
        m.Tap(key);
        Assert.Equal(new[] { "Start" }, m.Pressed);
    }

    [Fact]
    public void GamepadA_PressesAndB_PressesTheCancelButton()
    {
        using var m = new Menu();
        m.Button("Start", new Vector2(960, 300));
        var close = m.Button("Close", new Vector2(1800, 1000), size: new Vector2(80, 80));
        close.GameObject.AddComponent<CancelButton>();
        m.F.Host.Step();
        // Nothing has the focus yet; East reaches the control marked with CancelButton directly,
        // wherever the focus is.
        m.Keys.Press(GamepadButton.East);
        m.F.Host.Step();
        m.Keys.Release(GamepadButton.East);
        m.F.Host.Step();
        Assert.Equal(new[] { "Close" }, m.Pressed);
        // The first direction only shows the focus, and it lands on Close at y 1000 rather than on
        // Start at y 300. South then presses the focused control, which adds the second "Close".
        m.Keys.Press(GamepadButton.DpadDown);
        m.F.Host.Step();
        m.Keys.Release(GamepadButton.DpadDown);
        m.F.Host.Step();
        // One frame without a release is enough, so the press counts when the button goes down.
        m.Keys.Press(GamepadButton.South);
        m.F.Host.Step();
        Assert.Equal(new[] { "Close", "Close" }, m.Pressed); // the top-most control had the focus
    }

    [Fact]
    public void ASliderTakesLeftAndRight_UpAndDownLeaveIt()
    {
        using var m = new Menu();
        // Both anchors are zero, so the position counts from the root's lower left corner, the
        // same space as the button below.
        var rt = UiFixture.Rect("Slider", m.F.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 600), new Vector2(400, 40));
        rt.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 100;
        s.WholeNumbers = true;
        s.Value = 50;
        var below = m.Button("Below", new Vector2(960, 300));
        m.F.Host.Step();
        m.Tap(Key.DownArrow);
        Assert.Same(s, m.Ui.Focused);
        // Two steps right and one left leave one step right: 50, 55, 60, 55. An arrow is thus
        // worth 5 on a range of 100, and the focus must stay on the slider for all three to count.
        m.Tap(Key.RightArrow);
        m.Tap(Key.RightArrow);
        m.Tap(Key.LeftArrow);
        Assert.Equal(55, s.Value);
        m.Tap(Key.DownArrow);
        Assert.Same(below, m.Ui.Focused);
    }

    [Fact]
    public void HeldArrow_RepeatsAfterADelay()
    {
        using var m = new Menu();
        // A column of six with tops first: y is 1000, 850, 700, 550, 400 and 250, so Down goes
        // through the list by index and there is room left below the last expected stop.
        var buttons = Enumerable.Range(0, 6).Select(i => m.Button("B" + i, new Vector2(960, 1000 - i * 150), size: new Vector2(200, 60))).ToList();
        m.F.Host.Step();
        m.Tap(Key.DownArrow);
        Assert.Same(buttons[0], m.Ui.Focused);
        // Pressed and never released, so every later move comes from the repeat and not from a new
        // key press.
        m.Keys.Press(Key.DownArrow);
        m.F.Host.Step(); // at once: one step
        Assert.Same(buttons[1], m.Ui.Focused);
        // After 0.3 seconds more the first repeat is still due, so the delay must be longer than
        // that.
        m.F.Host.Step(0.3);
        Assert.Same(buttons[1], m.Ui.Focused);
        // These bring the hold to 0.45 and then 0.6 seconds after the first move. By then two
        // repeats have come, from button 1 to 2 to 3.
        m.F.Host.Step(0.15);
        m.F.Host.Step(0.15);
        Assert.Same(buttons[3], m.Ui.Focused);
    }

    [Fact]
    public void MouseMoving_HidesTheFocusRing_TheNextArrowShowsItAgainWhereItWas()
    {
        using var m = new Menu();
        var a = m.Button("A", new Vector2(300, 800));
        m.Button("B", new Vector2(300, 600));
        m.F.Host.Step();
        m.Tap(Key.DownArrow);
        Assert.True(m.Ui.FocusVisible);
        // Moving the mouse clears only FocusVisible. The focused control is remembered, which is
        // why the next Down shows A again instead of going on to B below it.
        m.F.MoveTo(new Vector2(10, 10));
        Assert.False(m.Ui.FocusVisible);
        m.Tap(Key.DownArrow);
        Assert.True(m.Ui.FocusVisible);
        Assert.Same(a, m.Ui.Focused);
    }

    [Fact]
    public void NavigationNotAllowed_KeepsTheKeysForTheGame()
    {
        using var m = new Menu();
        m.Button("Pause", new Vector2(960, 300));
        m.F.Host.Step();
        // The callback is set after the panel has been taken in, so what blocks the keys is the
        // answer false and not a missing control. Otherwise Enter would press Pause and Down would
        // focus it.
        m.Ui.NavigationAllowed = () => false;
        m.Tap(Key.Enter);
        m.Tap(Key.DownArrow);
        Assert.Empty(m.Pressed);
        Assert.Null(m.Ui.Focused);
    }
    /// <summary>
    /// Uses the fixture without Menu, because Menu's Keys field asks for the input system itself
    /// and would hide whether the UI does so on its own.
    /// </summary>
    [Fact]
    public void KeysReachTheMenus_WhenNothingElseAskedForInput()
    {
        // The game's menus are the first to want the keys: the UI makes the input system itself.
        using var f = new UiFixture();
        var pressed = new List<string>();
        var img = f.Box("Start", new Vector2(960, 300), new Vector2(200, 80));
        img.GameObject.AddComponent<Button>().onClick.AddListener(() => pressed.Add("Start"));
        f.Host.Step();
        var input = InputSystem.CurrentOrNull;
        Assert.NotNull(input);
        // The virtual keys replace the source of the input system already running, so the UI must
        // read through that system and not hold on to an earlier source.
        var keys = new VirtualInputSource();
        input!.Source = keys;
        keys.Tap(Key.Enter);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(new[] { "Start" }, pressed);
    }

    [Fact]
    public void FocusOnOpen_EachScreenShowsItsDefaultControl_NotAfterTheMouseWasUsed()
    {
        using var m = new Menu();
        // Set before the first step, so that the opening screen is already treated this way.
        m.Ui.FocusOnOpen = true;
        m.Button("Close", new Vector2(1800, 1000), size: new Vector2(80, 80));
        var get = m.Button("Get", new Vector2(960, 300));
        // Close is higher, at y 1000 against 300, and would win as the top-most control; the mark
        // overrides position.
        get.GameObject.AddComponent<DefaultFocus>();
        m.F.Host.Step();
        Assert.Same(get, m.Ui.Focused);
        Assert.True(m.Ui.FocusVisible);
        m.Tap(Key.Enter);
        Assert.Equal(new[] { "Get" }, m.Pressed);

        // A pop-up over it: its top-most control takes the focus at once.
        var front = m.F.Panel("Front", "Normal", 3);
        // Neither button here carries DefaultFocus, so height decides: 700 beats 500.
        var ok = m.Button("Ok", new Vector2(960, 700), front.Transform);
        m.Button("Later", new Vector2(960, 500), front.Transform);
        m.F.Host.Step();
        Assert.Same(ok, m.Ui.Focused);
        Assert.True(m.Ui.FocusVisible);

        // Closed again: the screen below gets back the control it had.
        m.Tap(Key.DownArrow);
        Assert.Equal("Later", m.Ui.Focused?.Name);
        var popup = m.F.Panel("Popup", "Normal", 4);
        m.Button("Skip", new Vector2(960, 540), popup.Transform);
        m.F.Host.Step();
        Assert.Equal("Skip", m.Ui.Focused?.Name);
        // The popup is hidden, not destroyed. Getting Later back, and not the top-most Ok, shows
        // that the focus of the panel below was remembered.
        popup.GameObject.SetActive(false);
        m.F.Host.Step();
        Assert.Equal("Later", m.Ui.Focused?.Name);
        Assert.True(m.Ui.FocusVisible);

        // A mouse player gets no ring on the next screen; the first key shows it where it belongs.
        m.F.MoveTo(new Vector2(100, 100));
        // FocusOnOpen is still on, yet the panel change must not bring the ring back after the
        // mouse was used.
        front.GameObject.SetActive(false);
        m.F.Host.Step();
        Assert.False(m.Ui.FocusVisible);
        m.Tap(Key.DownArrow);
        Assert.True(m.Ui.FocusVisible);
    }

    /// <summary>
    /// A default that arrives late may replace a focus the UI chose itself, but not one the player
    /// chose. Card and Later are marked alike and differ only in whether an arrow was pressed
    /// before they appeared.
    /// </summary>
    [Fact]
    public void FocusOnOpen_AMarkedControlBuiltAFrameLater_TakesTheFocusUntilThePlayerMovesIt()
    {
        using var m = new Menu();
        m.Ui.FocusOnOpen = true;
        m.Button("Back", new Vector2(200, 1000));
        m.F.Host.Step();
        Assert.Equal("Back", m.Ui.Focused?.Name);
        // The screen's cards come a frame late (built before their first frame): the marked one takes over.
        var card = m.Button("Card", new Vector2(960, 500));
        card.GameObject.AddComponent<DefaultFocus>();
        m.F.Host.Step();
        Assert.Same(card, m.Ui.Focused);
        // Once the player moved, nothing takes the focus away.
        m.Tap(Key.UpArrow);
        // Back is the only control above Card, so Up reaches it although it lies 760 to the left.
        Assert.Equal("Back", m.Ui.Focused?.Name);
        var later = m.Button("Later", new Vector2(960, 300));
        later.GameObject.AddComponent<DefaultFocus>();
        m.F.Host.Step();
        Assert.Equal("Back", m.Ui.Focused?.Name);
    }

    /// <summary>
    /// The focus starts on A. Four tabs visit B, C, D and A again, and the fifth goes on to B,
    /// which proves the wrap; with Shift the first step already wraps, from A to D.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "B", "C", "D", "A", "B" })]
    [InlineData(true, new[] { "D", "C", "B", "A", "D" })]
    public void Tab_StepsInReadingOrderRoundTheEnds_ShiftTabBackwards(bool shift, string[] expected)
    {
        using var m = new Menu();
        m.Ui.FocusOnOpen = true;
        m.Button("A", new Vector2(300, 800));
        m.Button("B", new Vector2(900, 802)); // the same row as A, a little off
        m.Button("C", new Vector2(300, 500));
        m.Button("D", new Vector2(900, 200));
        m.F.Host.Step();
        // B is 2 units higher than A, so ordering by exact height would start on B. Small
        // differences must count as one row, read from the left.
        Assert.Equal("A", m.Ui.Focused?.Name);
        var seen = new List<string>();
        // Shift stays down for the whole loop, so each Tab in it is read with Shift.
        if (shift) m.Keys.Press(Key.LeftShift);
        for (int i = 0; i < expected.Length; i++)
        {
            m.Tap(Key.Tab);
            seen.Add(m.Ui.Focused!.Name);
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Returning true takes the command and keeps the focus where it is; returning false hands it
    /// back to the usual navigation. Seen holds only the commands taken, so Down never shows up in
    /// it.
    /// </summary>
    sealed class Pager : Component, INavigationHandler
    {
        public readonly List<NavigationCommand> Seen = new();

        public bool OnNavigate(Selectable focused, NavigationCommand command)
        {
            if (command is not (NavigationCommand.PageNext or NavigationCommand.PagePrevious or NavigationCommand.Right)) return false;
            Seen.Add(command);
            return true;
        }
    }

    [Fact]
    public void AHandlerAboveTheFocus_TakesItsCommandsFirst_OthersMoveTheFocusAsUsual()
    {
        using var m = new Menu();
        m.Ui.FocusOnOpen = true;
        // Anchors from zero to one with no extra size stretch the group over the whole root, so
        // positions inside it match those of the root.
        var group = UiFixture.Rect("Group", m.F.Root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var pager = group.GameObject.AddComponent<Pager>();
        var a = m.Button("A", new Vector2(300, 800), group);
        var b = m.Button("B", new Vector2(900, 800), group);
        var c = m.Button("C", new Vector2(300, 400), group);
        m.F.Host.Step();
        Assert.Same(a, m.Ui.Focused);
        // B stands on the same row to the right and would get the focus if the pager did not take
        // Right.
        m.Tap(Key.RightArrow);
        m.Keys.Press(GamepadButton.RightShoulder);
        m.F.Host.Step();
        m.Keys.Release(GamepadButton.RightShoulder);
        m.F.Host.Step();
        m.Tap(Key.PageUp);
        Assert.Equal(new[] { NavigationCommand.Right, NavigationCommand.PageNext, NavigationCommand.PagePrevious }, pager.Seen);
        Assert.Same(a, m.Ui.Focused);
        // The pager refuses Down, so the focus moves to C as it would without a handler.
        m.Tap(Key.DownArrow);
        Assert.Same(c, m.Ui.Focused);

        // Without a handler the pages step like Tab.
        pager.Enabled = false;
        m.Tap(Key.PageDown);
        Assert.Same(a, m.Ui.Focused); // from the last control round to the first

        // With the pager disabled the shoulder button also steps in reading order, from A to B, on
        // the frame it goes down.
        m.Keys.Press(GamepadButton.RightShoulder);
        m.F.Host.Step();
        Assert.Same(b, m.Ui.Focused);
    }
    [Fact]
    public void AModalScreenWithNothingToPressYet_KeepsTheKeysFromTheScreensBelow()
    {
        using var m = new Menu();
        m.Ui.FocusOnOpen = true;
        m.Button("Menu", new Vector2(300, 800));
        var loading = m.F.Panel("Loading", "Top", 0);
        loading.GameObject.AddComponent<ModalScreen>();
        var start = m.Button("Start", new Vector2(960, 300), loading.Transform);
        start.GameObject.SetActive(false); // shows once the load is in
        m.F.Host.Step();
        // FocusOnOpen is on and Menu is ready to be pressed, but the modal panel in front has
        // nothing active, so the focus stays empty instead of falling through.
        Assert.Null(m.Ui.Focused);
        m.Tap(Key.Enter);
        m.Tap(Key.DownArrow);
        Assert.Empty(m.Pressed);
        start.GameObject.SetActive(true);
        // The button becomes active without a key, and the next frame gives it the focus.
        m.F.Host.Step();
        Assert.Same(start, m.Ui.Focused);
        m.Tap(Key.Enter);
        Assert.Equal(new[] { "Start" }, m.Pressed);
    }
    /// <summary>A full-screen panel of three buttons, as a fresh copy of a screen's template would be.</summary>
    static (Image panel, Button[] buttons) Screen(Menu m, string name, int order, params string[] buttons)
    {
        var panel = m.F.Panel(name, "Normal", order);
        // Buttons stand at y 900, 750, 600 and so on, so Down follows the array. At least one name
        // is needed, because the first button is marked as the default.
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++) made[i] = m.Button(buttons[i], new Vector2(300, 900 - i * 150), panel.Transform);
        made[0].GameObject.AddComponent<DefaultFocus>();
        return (panel, made);
    }

    [Fact]
    public void AScreenThatGaveWayToAnother_ComesBackOnTheControlThatOpenedIt_AScreenSimplyClosedStartsAfresh()
    {
        using var m = new Menu();
        m.Ui.FocusOnOpen = true;
        // Reassigned each time a screen is built, so the asserts look at the newest copies and not
        // at destroyed buttons.
        Button[] inMenu = null!, inGarage = null!;
        bool wireLate = false;
        // 车库 replaces the menu, the garage's back button brings a fresh copy of it, as the game's screens do.
        void OpenMenu()
        {
            Image panel;
            (panel, inMenu) = Screen(m, "Menu", 0, "Missions", "Garage", "Tasks");
            if (wireLate) inMenu[1].Interactable = false;
            inMenu[1].onClick.AddListener(() =>
            {
                EngineObject.Destroy(panel.GameObject);
                Image garage;
                (garage, inGarage) = Screen(m, "GarageScreen", 0, "Car", "Back");
                inGarage[1].GameObject.AddComponent<CancelButton>();
                inGarage[1].onClick.AddListener(() =>
                {
                    // Here the new screen is built before the old one is destroyed, the reverse of
                    // the way into the garage. The focus must come out right in both orders.
                    OpenMenu();
                    EngineObject.Destroy(garage.GameObject);
                });
            });
        }
        OpenMenu();
        m.F.Host.Step();
        Assert.Same(inMenu[0], m.Ui.Focused);
        m.Tap(Key.DownArrow);
        Assert.Same(inMenu[1], m.Ui.Focused);
        m.Tap(Key.Enter);
        Assert.Same(inGarage[0], m.Ui.Focused);
        // A fresh menu that wires its buttons a frame late gets its 车库 focused once it can be pressed.
        wireLate = true;
        m.Tap(Key.Escape);
        // The remembered button cannot be pressed yet, so the fresh menu falls back to its default
        // for now.
        Assert.Same(inMenu[0], m.Ui.Focused);
        inMenu[1].Interactable = true;
        m.F.Host.Step();
        // The new button is another object than the one pressed before, so the return cannot rest
        // on keeping a reference to the old one.
        Assert.Same(inMenu[1], m.Ui.Focused);
        Assert.True(m.Ui.FocusVisible);

        // In again and back, by the back button this time; the garage starts on its default each time.
        wireLate = false;
        m.Tap(Key.Enter);
        Assert.Same(inGarage[0], m.Ui.Focused);
        m.Tap(Key.DownArrow);
        m.Tap(Key.Enter);
        Assert.Same(inMenu[1], m.Ui.Focused);

        // A pause menu closed over the screen it came up on, then opened anew: on its default, not where it was left.
        var (pause, inPause) = Screen(m, "Pause", 3, "Continue", "Restart", "Quit");
        m.F.Host.Step();
        m.Tap(Key.DownArrow);
        Assert.Same(inPause[1], m.Ui.Focused);
        // The pause panel is destroyed without anything replacing it, so its last focus, Restart,
        // must not carry over to the next copy.
        EngineObject.Destroy(pause.GameObject);
        m.F.Host.Step();
        m.F.Host.Step();
        Assert.Same(inMenu[1], m.Ui.Focused);
        (pause, inPause) = Screen(m, "Pause", 3, "Continue", "Restart", "Quit");
        m.F.Host.Step();
        Assert.Same(inPause[0], m.Ui.Focused);

        // A message box that only hides (it stays for the next message) opens on its default each time too.
        EngineObject.Destroy(pause.GameObject);
        var (box, inBox) = Screen(m, "Message", 5, "Confirm", "Cancel");
        m.F.Host.Step();
        m.Tap(Key.DownArrow);
        Assert.Same(inBox[1], m.Ui.Focused);
        box.GameObject.SetActive(false);
        m.F.Host.Step();
        Assert.Same(inMenu[1], m.Ui.Focused);
        // The very same object returns, with Cancel as its last focus, and still starts on
        // Confirm.
        box.GameObject.SetActive(true);
        m.F.Host.Step();
        Assert.Same(inBox[0], m.Ui.Focused);
    }
}
