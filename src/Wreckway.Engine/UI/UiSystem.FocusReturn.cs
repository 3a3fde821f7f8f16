namespace Wreckway.Engine;

/// <summary>
/// Where the focus goes back to when a screen goes away. A screen covered by another one (a pop-up,
/// a message, an advert) gets back the control it had when the cover closes. A screen that was
/// closed to make room for another one (the menu giving way to the garage) comes back as a fresh
/// copy when that one closes: the copy's focus goes to the control that opened it, found by its
/// place in the screen. A scene switch forgets the screens of the last one.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>A control's place in its screen: child indices from the screen down, and its name.</summary>
    readonly record struct ControlPlace(string Screen, int ScreenOrder, int[] Path, string Name);

    // Keyed by the name of the screen that took another one's place: the screen it was opened from.
    readonly Dictionary<string, ControlPlace> openedFrom = new();
    // The control to give the focus to on a screen that came back, while it is not ready yet.
    Canvas? returnScope;
    ControlPlace returnPlace;
    int returnFrames;

    /// <summary>Frames a screen that came back may take to make its opener usable (it wires its buttons before its first frame).</summary>
    const int ReturnWaitFrames = 10;

    bool scenesHooked;

    void HookScenes()
    {
        if (scenesHooked) return;
        scenesHooked = true;
        engine.Scenes.BetweenScenes += ForgetScreens;
    }

    void ForgetScreens()
    {
        openedFrom.Clear();
        returnScope = null;
    }

    // The control the mouse clicked last, and when: a screen opened by a click has the clicked control as its opener.
    Selectable? clickedControl;
    int clickedFrame = int.MinValue;
    // The front screen is a ModalScreen (an advert, a loading screen).
    bool scopeModal;

    void ScopeChanged(Canvas? old, Canvas? now)
    {
        HookScenes();
        if (returnScope is not null && !ReferenceEquals(returnScope, now)) returnScope = null;
        // A click a frame or two ago opened the new screen (a mouse player shows no focus, but the first key will).
        var f = clickedControl is not null && Time.FrameCount - clickedFrame <= 2 ? clickedControl : focused;
        clickedControl = null;
        bool oldModal = scopeModal;
        scopeModal = now is not null && IsModal(now);
        bool wasIn = old is not null && f is not null && f.Transform.IsChildOf(old.Transform);
        bool firstTimeInFront = now is { wasFocusScope: false };
        if (now is not null) now.wasFocusScope = true;
        if (old is null) return;
        // Covered by a screen in front of it, not closed or emptied (or closed this frame: it goes at the end of it).
        bool covered = !old.IsDestroyed && (now is null || sorted.IndexOf(old) is int i && i >= 0 && i < sorted.IndexOf(now));
        if (covered && wasIn && !f!.IsDestroyed) Remember(old, f);
        if (now is null) return;
        if (openedFrom.TryGetValue(old.GameObject.Name, out var from))
        {
            if (from.Screen == now.GameObject.Name && now.registrationOrder > from.ScreenOrder)
            {
                // Closed, and a fresh copy of the screen it was opened from is back in its place.
                openedFrom.Remove(old.GameObject.Name);
                returnScope = now;
                returnPlace = from;
                returnFrames = ReturnWaitFrames;
                return;
            }
            if (!covered)
            {
                openedFrom.Remove(old.GameObject.Name);
                // An advert (or another screen that takes the keys on its own) came over the screen being opened: that one was opened from the same place.
                if (oldModal && firstTimeInFront && now.registrationOrder > from.ScreenOrder && now.GameObject.Name != from.Screen)
                {
                    openedFrom[now.GameObject.Name] = from;
                    return;
                }
            }
        }
        // A screen new to the front, opened since the last one: it was opened from the control the focus (or the click) was on.
        if (wasIn && firstTimeInFront && now.registrationOrder > old.registrationOrder)
            openedFrom[now.GameObject.Name] = new ControlPlace(old.GameObject.Name, old.registrationOrder, PathOf(f!.Transform, old.Transform), f.GameObject.Name);
    }

    /// <summary>The control that opened the screen just closed, once the screen it is on can use it; null otherwise.</summary>
    Selectable? ReturnTarget()
    {
        if (returnScope is null) return null;
        if (!ReferenceEquals(returnScope, focusScope) || returnScope.IsDestroyed || --returnFrames < 0)
        {
            returnScope = null;
            return null;
        }
        var t = returnScope.Transform;
        foreach (int index in returnPlace.Path)
        {
            if (index >= t.ChildCount) { returnScope = null; return null; }
            t = t.GetChild(index);
        }
        if (t.GameObject.Name != returnPlace.Name) { returnScope = null; return null; }
        var s = t.GameObject.GetComponent<Selectable>();
        if (s is null || !candidates.Contains(s)) return null; // not wired yet: asked again next frame
        returnScope = null;
        return s;
    }

    static int[] PathOf(Transform control, Transform screen)
    {
        int depth = 0;
        for (var t = control; t != screen && t.Parent is not null; t = t.Parent) depth++;
        var path = new int[depth];
        var at = control;
        for (int i = depth - 1; i >= 0; i--)
        {
            var parent = at.Parent!;
            path[i] = IndexIn(parent, at);
            at = parent;
        }
        return path;
    }

    static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == child) return i;
        return -1;
    }
}
