using System.Numerics;

namespace Wreckway.Engine;

/// <summary>What a keyboard or gamepad asks of the menus this frame.</summary>
public enum NavigationCommand { None, Up, Down, Left, Right, Submit, Cancel, Next, Previous, PageNext, PagePrevious }

/// <summary>
/// Marks a button as the way back out of its panel: Esc on the keyboard or B on a gamepad presses
/// it when its panel is the front one (a close button, a "back" button, a message box's cancel).
/// </summary>
public sealed class CancelButton : Component
{
}

/// <summary>
/// A component above the focused control that takes Esc or B first: true when it used it (a
/// screen moving the focus from its content back to its tabs, say), so the cancel button is not pressed.
/// </summary>
public interface ICancelHandler
{
    bool OnCancel();
}

/// <summary>
/// A component above the focused control (or the control itself) that takes a move, Tab or page
/// command first: true when it used it (a carousel turning to its next card, a screen changing its
/// section), so the focus does not also move the usual way.
/// </summary>
public interface INavigationHandler
{
    bool OnNavigate(Selectable focused, NavigationCommand command);
}

/// <summary>
/// Marks a screen that takes the keys whenever it is up, even while it has no control to use yet (a
/// loading screen before its button shows, an advert counting down to its skip button): the screens
/// below it get no focus and no key.
/// </summary>
public sealed class ModalScreen : Component
{
}

/// <summary>Marks the control that takes the focus first when its panel comes to the front (while enabled: a carousel moves it along).</summary>
public sealed class DefaultFocus : Component
{
}

/// <summary>
/// Menus without a mouse: the arrows, the d-pad or the left stick move a visible focus among the
/// controls of the front-most panel (the front canvas that has a control one can use), Tab and
/// Shift+Tab step through them in reading order, Page Down and Page Up or the pad's RB and LB do the
/// same unless a screen takes them for its pages, Enter, Space or A press the focused control, Esc or
/// B press the panel's <see cref="CancelButton"/>. A slider takes left and right itself. The focus
/// shows once a key or button moved it and hides again when the mouse is used; with
/// <see cref="FocusOnOpen"/> every screen that comes to the front shows it on its default control
/// at once, unless the mouse was the last thing used. Panels need nothing of their own for this.
/// </summary>
public sealed partial class UiSystem
{
    readonly List<Selectable> candidates = new(), scratch = new();
    Selectable? focused;
    Canvas? focusScope;
    bool focusVisible;
    NavigationCommand heldCommand;
    double heldSince, lastRepeat;
    Vector2 lastMouse;
    bool mouseSeen, pointerLast;
    // The focus was put on a screen's default control by itself and the player has not moved it yet.
    bool autoFocused;
    // Where the focus was on each screen when another came over it, so closing a pop-up gives it back.
    readonly Dictionary<Canvas, Selectable> focusByScope = new();
    Canvas? lastScope;

    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;

    /// <summary>
    /// A screen coming to the front shows its focus at once, on its <see cref="DefaultFocus"/> control
    /// (or the top-most one), so a keyboard or pad player sees where they are; not while the mouse is
    /// the device last used.
    /// </summary>
    public bool FocusOnOpen { get; set; }

    /// <summary>True when the mouse moved or clicked after the last key or pad button.</summary>
    public bool PointerLastUsed => pointerLast;

    /// <summary>Asked every frame: false keeps the keys for the game (while driving, say).</summary>
    public Func<bool>? NavigationAllowed { get; set; }

    /// <summary>The front canvas the keys work in (as of the last frame the menus took the keys), or null.</summary>
    public Canvas? FocusScope => focusScope is { IsDestroyed: false } ? focusScope : null;

    /// <summary>The control with the focus, or null.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>True while the focus ring is drawn (the last input was a key or a gamepad button).</summary>
    public bool FocusVisible => focusVisible && Focused is not null;

    /// <summary>Raised when Esc or B finds no cancel button in the front panel.</summary>
    public event Action? BackWithoutCancel;

    /// <summary>Gives a control the focus (and shows it).</summary>
    public void SetFocus(Selectable? s)
    {
        autoFocused = false;
        if (ReferenceEquals(focused, s)) { focusVisible = s is not null; return; }
        var old = focused;
        focused = s;
        if (old is { IsDestroyed: false }) old.SetFocused(false);
        s?.SetFocused(true);
        focusVisible = s is not null;
        if (s is not null) ScrollIntoView(s);
    }

    void ProcessNavigation()
    {
        // The menus read the keys whether or not anything else has asked for input yet.
        var input = InputSystem.For(engine);
        // The mouse moved or clicked: the focus ring makes way for the pointer.
        var mouse = Pointer.Position;
        if ((mouseSeen && mouse != lastMouse) || Pointer.IsButtonDown(0))
        {
            focusVisible = false;
            pointerLast = true;
        }
        lastMouse = mouse;
        mouseSeen = true;
        bool fromPointer = pointerLast;
        if (input.DeviceKeyOrPadPressedThisFrame()) pointerLast = false;
        var command = ReadCommand(input);
        if (NavigationAllowed is { } allowed && !allowed())
        {
            if (focused is not null) SetFocus(null);
            return;
        }
        FindScope();
        if (!ReferenceEquals(focusScope, lastScope))
        {
            ScopeChanged(lastScope, focusScope);
            lastScope = focusScope;
        }
        if (focused is not null && (focused.IsDestroyed || !candidates.Contains(focused)))
        {
            // A keyboard player who opened another panel (or closed one) keeps a focus there.
            bool keep = focusVisible || (FocusOnOpen && !pointerLast);
            SetFocus(null);
            if (keep) FocusDefault();
            if (keep && fromPointer && IsMove(command)) return;
        }
        else if (focused is null && FocusOnOpen && !pointerLast && candidates.Count > 0)
        {
            FocusDefault();
            // The arrow that brings the ring back to a player coming from the mouse shows where they are, no more
            // (as it does where the ring was only hidden); Enter and Esc do what they say.
            if (fromPointer && IsMove(command)) return;
        }
        else if (autoFocused && focusVisible && ReturnTarget() is { } opener)
        {
            // The screen's control that opened the one just closed is ready now (wired a frame late).
            SetFocus(opener);
        }
        else if (autoFocused && focusVisible && DefaultCandidate() is { } better && !ReferenceEquals(better, focused)
            && better.GetComponent<DefaultFocus>() is { Enabled: true })
        {
            // The screen built its content after it came up (a carousel's cards): its marked control takes over.
            FocusDefault();
        }
        if (command == NavigationCommand.None) return;
        Navigate(command);
    }

    static bool IsMove(NavigationCommand c) => c is not (NavigationCommand.None or NavigationCommand.Submit or NavigationCommand.Cancel);

    void FocusDefault()
    {
        // Back on a screen the player had been on: the control they left it at.
        if (focusScope is not null && focusByScope.Remove(focusScope, out var was) && !was.IsDestroyed && candidates.Contains(was))
        {
            SetFocus(was);
            return;
        }
        // A fresh copy of the screen that opened the one just closed: the control that opened it.
        if (ReturnTarget() is { } opener)
        {
            SetFocus(opener);
            return;
        }
        SetFocus(DefaultCandidate());
        autoFocused = focused is not null;
    }

    void Remember(Canvas scope, Selectable s)
    {
        // Screens come and go: forget the ones destroyed since.
        if (focusByScope.Count >= 16) ForgetDestroyedScreens();
        focusByScope[scope] = s;
    }

    /// <summary>A scene is left: nothing of it stays in the lists kept from frame to frame.</summary>
    void ForgetLeftScene()
    {
        sorted.Clear();
        hits.Clear();
        drawList.Clear();
        // What the pointer was over, pressed or last clicked reads as nothing once destroyed.
        if (lastClicked is { IsDestroyed: true }) lastClicked = null;
        if (pointer.PointerEnter is { IsDestroyed: true }) pointer.PointerEnter = null;
        if (pointer.PointerPress is { IsDestroyed: true }) pointer.PointerPress = null;
        if (pointer.PointerDrag is { IsDestroyed: true }) pointer.PointerDrag = null;
        if (pointer.RawPointerPress is { IsDestroyed: true }) pointer.RawPointerPress = null;
        ForgetDestroyedScreens();
    }

    /// <summary>Drops the remembered focus of destroyed screens (a scene left keeps none of its own alive).</summary>
    void ForgetDestroyedScreens()
    {
        List<Canvas>? gone = null;
        foreach (var (k, v) in focusByScope)
            if (k.IsDestroyed || v.IsDestroyed) (gone ??= new()).Add(k);
        if (gone is not null) foreach (var k in gone) focusByScope.Remove(k);
    }

    /// <summary>Runs one command on the front panel, as the keys would (tests and scripts).</summary>
    public void Navigate(NavigationCommand command)
    {
        autoFocused = false;
        if (candidates.Count == 0) FindScope();
        switch (command)
        {
            case NavigationCommand.Cancel:
                Cancel();
                return;
            case NavigationCommand.Submit:
                if (Focused is { } f) { focusVisible = true; f.OnSubmit(); return; }
                var first = DefaultCandidate();
                if (first is null) return;
                // A panel with a single control (the loading screen's start button) is pressed at once.
                if (candidates.Count == 1) first.OnSubmit();
                else SetFocus(first);
                return;
        }
        if (Focused is { } at && focusVisible && Handled(at, command)) return;
        if (command is NavigationCommand.Next or NavigationCommand.Previous or NavigationCommand.PageNext or NavigationCommand.PagePrevious)
        {
            Step(command is NavigationCommand.Next or NavigationCommand.PageNext ? 1 : -1);
            return;
        }
        var dir = command switch
        {
            NavigationCommand.Up => new Vector2(0, 1),
            NavigationCommand.Down => new Vector2(0, -1),
            NavigationCommand.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        if (Focused is not { } from || !focusVisible)
        {
            SetFocus(Focused ?? DefaultCandidate());
            return;
        }
        if (from.OnMove(dir)) return;
        var next = Nearest(from, dir);
        if (next is not null) SetFocus(next);
    }

    /// <summary>Offers a command to the focused control and the components above it.</summary>
    static bool Handled(Selectable from, NavigationCommand command)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is INavigationHandler h && comps[i].IsActiveAndEnabled && h.OnNavigate(from, command)) return true;
        }
        return false;
    }

    /// <summary>Tab and Shift+Tab: the next or previous control in reading order (top to bottom, then left to right), round at the ends.</summary>
    void Step(int by)
    {
        if (candidates.Count == 0) return;
        if (Focused is not { } from || !focusVisible)
        {
            SetFocus(Focused ?? DefaultCandidate());
            return;
        }
        var order = scratch;
        order.Clear();
        order.AddRange(candidates);
        order.Sort(ReadingOrder);
        int i = order.IndexOf(from);
        var next = order[((i < 0 ? 0 : i + by) % order.Count + order.Count) % order.Count];
        order.Clear();
        SetFocus(next);
    }

    static readonly Comparison<Selectable> ReadingOrder = (a, b) =>
    {
        var pa = Center(a);
        var pb = Center(b);
        // Controls within a few pixels of the same height read as one row.
        if (MathF.Abs(pa.Y - pb.Y) > 4) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    };

    void Cancel()
    {
        if (Focused is { } f)
            for (var t = f.Transform; t is not null; t = t.Parent)
            {
                var comps = t.GameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is ICancelHandler h && comps[i].IsActiveAndEnabled && h.OnCancel()) return;
            }
        if (focusScope is not null)
        {
            var list = new List<CancelButton>();
            focusScope.GameObject.GetComponentsInChildren(list);
            foreach (var c in list)
                if (c.GetComponent<Button>() is { } b && candidates.Contains(b))
                {
                    b.Press();
                    return;
                }
        }
        BackWithoutCancel?.Invoke();
    }

    NavigationCommand ReadCommand(InputSystem input)
    {
        var k = input.Keyboard;
        var g = input.Gamepad;
        if (k.WasPressedThisFrame(Key.Escape) || g.WasPressedThisFrame(GamepadButton.East)) return NavigationCommand.Cancel;
        // Alt+Enter belongs to the window (full screen).
        bool alt = k.IsPressed(Key.LeftAlt) || k.IsPressed(Key.RightAlt);
        if ((k.WasPressedThisFrame(Key.Enter) && !alt) || k.WasPressedThisFrame(Key.Space) || g.WasPressedThisFrame(GamepadButton.South)) return NavigationCommand.Submit;
        if (k.WasPressedThisFrame(Key.Tab))
            return k.IsPressed(Key.LeftShift) || k.IsPressed(Key.RightShift) ? NavigationCommand.Previous : NavigationCommand.Next;
        if (k.WasPressedThisFrame(Key.PageDown) || g.WasPressedThisFrame(GamepadButton.RightShoulder)) return NavigationCommand.PageNext;
        if (k.WasPressedThisFrame(Key.PageUp) || g.WasPressedThisFrame(GamepadButton.LeftShoulder)) return NavigationCommand.PagePrevious;
        var held = NavigationCommand.None;
        var stick = g.LeftStick;
        if (k.IsPressed(Key.UpArrow) || g.IsPressed(GamepadButton.DpadUp) || stick.Y > 0.6f) held = NavigationCommand.Up;
        else if (k.IsPressed(Key.DownArrow) || g.IsPressed(GamepadButton.DpadDown) || stick.Y < -0.6f) held = NavigationCommand.Down;
        else if (k.IsPressed(Key.LeftArrow) || g.IsPressed(GamepadButton.DpadLeft) || stick.X < -0.6f) held = NavigationCommand.Left;
        else if (k.IsPressed(Key.RightArrow) || g.IsPressed(GamepadButton.DpadRight) || stick.X > 0.6f) held = NavigationCommand.Right;
        double now = Time.RealTime;
        if (held != heldCommand)
        {
            heldCommand = held;
            heldSince = lastRepeat = now;
            return held;
        }
        if (held == NavigationCommand.None || now - heldSince < RepeatDelay || now - lastRepeat < RepeatInterval) return NavigationCommand.None;
        lastRepeat = now;
        return held;
    }

    /// <summary>The front-most canvas with a usable control, and its controls.</summary>
    void FindScope()
    {
        candidates.Clear();
        focusScope = null;
        SortCanvases();
        var list = scratch;
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            list.Clear();
            c.GameObject.GetComponentsInChildren(list);
            for (int k = 0; k < list.Count; k++)
                if (Usable(list[k], c)) candidates.Add(list[k]);
            if (candidates.Count > 0 || IsModal(c))
            {
                focusScope = c;
                return;
            }
        }
    }

    readonly List<ModalScreen> modalScratch = new();

    bool IsModal(Canvas c)
    {
        modalScratch.Clear();
        c.GameObject.GetComponentsInChildren(modalScratch);
        bool modal = false;
        for (int i = 0; i < modalScratch.Count && !modal; i++) modal = modalScratch[i].IsActiveAndEnabled;
        modalScratch.Clear();
        return modal;
    }

    static bool Usable(Selectable s, Canvas scope)
    {
        if (!s.IsInteractable() || !s.GameObject.ActiveInHierarchy || !s.navigable) return false;
        if (s.Transform is not RectTransform rt) return false;
        var r = rt.WorldRect;
        if (r.Width < 2 || r.Height < 2) return false;
        if (r.XMax < 0 || r.YMax < 0 || r.X > Platform.ScreenWidth || r.Y > Platform.ScreenHeight) return false;
        // Under a nested canvas that sorts itself it belongs to that canvas's turn.
        for (var t = s.Transform; t is not null && t != scope.Transform; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { SortsItself: true }) return false;
        return Inherited(s.Transform).Alpha * GroupAlpha(s.GameObject, scope) > 0.5f;
    }

    static float GroupAlpha(GameObject go, Canvas scope)
    {
        float a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g) a *= g.Alpha;
            if (t == scope.Transform) break;
        }
        return a;
    }

    Selectable? DefaultCandidate()
    {
        if (candidates.Count == 0) return null;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].GetComponent<DefaultFocus>() is { Enabled: true }) return candidates[i];
        // The top-most, then left-most control.
        Selectable best = candidates[0];
        var bc = Center(best);
        foreach (var c in candidates)
        {
            var p = Center(c);
            if (p.Y > bc.Y + 4 || (MathF.Abs(p.Y - bc.Y) <= 4 && p.X < bc.X)) { best = c; bc = p; }
        }
        return best;
    }

    static Vector2 Center(Selectable s) => ((RectTransform)s.Transform).WorldRect.Center;

    /// <summary>The nearest control in a direction: along the direction first, with a sideways step counting double.</summary>
    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var r0 = ((RectTransform)from.Transform).WorldRect;
        var p0 = r0.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var r = ((RectTransform)c.Transform).WorldRect;
            var d = r.Center - p0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Edges: a control beside the focused one (overlapping across the direction) is preferred.
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            bool overlaps = dir.X != 0 ? r.Y < r0.YMax && r.YMax > r0.Y : r.X < r0.XMax && r.XMax > r0.X;
            float score = along + side * (overlaps ? 0.5f : 2f);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    static void ScrollIntoView(Selectable s)
    {
        var scroll = s.GameObject.GetComponentInParent<ScrollRect>();
        if (scroll?.content is not { } content || s.Transform is not RectTransform rt) return;
        var view = (scroll.viewport ?? scroll.Transform as RectTransform)?.WorldRect;
        if (view is not { } v) return;
        var r = rt.WorldRect;
        var m = content.Parent?.LocalToWorldMatrix ?? System.Numerics.Matrix4x4.Identity;
        float sx = MathF.Max(1e-4f, MathF.Abs(m.M11)), sy = MathF.Max(1e-4f, MathF.Abs(m.M22));
        var shift = Vector2.Zero;
        if (scroll.vertical)
        {
            if (r.YMax > v.YMax) shift.Y = -(r.YMax - v.YMax) / sy;
            else if (r.Y < v.Y) shift.Y = (v.Y - r.Y) / sy;
        }
        if (scroll.horizontal)
        {
            if (r.XMax > v.XMax) shift.X = -(r.XMax - v.XMax) / sx;
            else if (r.X < v.X) shift.X = (v.X - r.X) / sx;
        }
        if (shift != Vector2.Zero) content.AnchoredPosition += shift;
    }

    /// <summary>The focus ring: four bars around the focused control, over everything.</summary>
    void DrawFocus()
    {
        if (!FocusVisible || (focused!.focusFrame is { IsDestroyed: false } frame ? frame : focused.Transform) is not RectTransform rt) return;
        var r = rt.WorldRect;
        float t = MathF.Max(3f, MathF.Round(Platform.ScreenHeight / 270f));
        float g = t * 1.5f;
        var x0 = r.X - g; var y0 = r.Y - g; var x1 = r.XMax + g; var y1 = r.YMax + g;
        uint ring = new UiColor(1f, 0.83f, 0.25f, 1f).Packed, shade = new UiColor(0.05f, 0.07f, 0.12f, 0.75f).Packed;
        Bars(x0 - 2, y0 - 2, x1 + 2, y1 + 2, t + 4, shade);
        Bars(x0, y0, x1, y1, t, ring);
    }

    void Bars(float x0, float y0, float x1, float y1, float t, uint c)
    {
        Quad(x0, y1 - t, x1, y1, c);
        Quad(x0, y0, x1, y0 + t, c);
        Quad(x0, y0 + t, x0 + t, y1 - t, c);
        Quad(x1 - t, y0 + t, x1, y1 - t, c);
    }

    void Quad(float x0, float y0, float x1, float y1, uint c)
        => drawList.AddQuad(null, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), 0, 0, 1, 1, c);
}
