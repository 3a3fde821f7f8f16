using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// What the pointer did, handed to the pointer handlers. One object per pointer is reused
/// every frame: read it inside the handler, do not keep it. Positions are screen pixels from
/// the lower-left corner (y up), the space the canvas draws in.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public int Button;
    public bool Dragging;
    public bool EligibleForClick;
    public bool UseDragThreshold = true;
    public int ClickCount;
    /// <summary>The element under the pointer (the top-most raycast target), if any.</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress;
    /// <summary>The object that receives the drag.</summary>
    public GameObject? PointerDrag;
    /// <summary>The raycast hit at the moment of the press.</summary>
    public GameObject? RawPointerPress;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll,
}

/// <summary>A list of actions run with the pointer data; copied with its template.</summary>
[Serializable]
public sealed class PointerAction
{
    List<Action<PointerEventData>> actions = new();

    public void AddListener(Action<PointerEventData> a) => actions.Add(a);
    public void RemoveListener(Action<PointerEventData> a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke(PointerEventData e)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// Runs actions on pointer events of its object. Only the kinds it has entries for are taken
/// here; other kinds pass on to the objects above (so a trigger on a list item does not stop
/// the list from scrolling).
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serializable]
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public PointerAction callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>Adds an action for a kind of event (making its entry when missing).</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> action)
    {
        var e = Find(type);
        if (e is null)
        {
            e = new Entry { eventID = type };
            triggers.Add(e);
        }
        e.callback.AddListener(action);
    }

    Entry? Find(EventTriggerType type)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) return triggers[i];
        return null;
    }

    internal bool Handles(EventTriggerType type) => Find(type) is not null;

    void Run(EventTriggerType type, PointerEventData e)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
}

/// <summary>The pointer (the mouse): where it is, which buttons are held, how far the wheel turned.</summary>
public interface IPointerInput
{
    /// <summary>Screen pixels from the lower-left corner, y up.</summary>
    Vector2 Position { get; }
    bool IsButtonDown(int button);

    /// <summary>
    /// How many times the button went down since the last call (0 where the device cannot tell).
    /// A press counted here whose button is already up again was a click shorter than a frame.
    /// </summary>
    int ReadPresses(int button) => 0;

    /// <summary>Wheel movement since the last call (positive: away from the user).</summary>
    float ReadWheel();
}

/// <summary>A pointer moved by code: tests and scripted runs.</summary>
public sealed class VirtualPointer : IPointerInput
{
    readonly bool[] buttons = new bool[3];
    readonly int[] presses = new int[3];
    float wheel;

    public Vector2 Position { get; set; }

    public bool IsButtonDown(int button) => (uint)button < 3 && buttons[button];

    /// <summary>Holds or lets go of a button. A press and release between two frames is still a click.</summary>
    public void SetButton(int button, bool down)
    {
        if (down && !buttons[button]) presses[button]++;
        buttons[button] = down;
    }

    /// <summary>Presses and lets go of a button before the UI looks again: a click shorter than a frame.</summary>
    public void Tap(int button = 0)
    {
        SetButton(button, true);
        SetButton(button, false);
    }

    public int ReadPresses(int button)
    {
        if ((uint)button >= 3) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    /// <summary>Turns the wheel; the UI reads it on the next frame.</summary>
    public void Scroll(float amount) => wheel += amount;

    public float ReadWheel()
    {
        var w = wheel;
        wheel = 0;
        return w;
    }
}

/// <summary>The mouse through raylib; only used while a window is open.</summary>
internal sealed class RaylibPointer : IPointerInput
{
    public Vector2 Position
    {
        get
        {
            var p = Raylib_cs.Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib_cs.Raylib.GetScreenHeight() - p.Y);
        }
    }

    public bool IsButtonDown(int button) => Platform.HasWindow && Raylib_cs.Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);

    public int ReadPresses(int button) => Platform.HasWindow ? RaylibFrameInput.ButtonPresses(button) : 0;

    public float ReadWheel() => Platform.HasWindow ? Raylib_cs.Raylib.GetMouseWheelMove() : 0f;
}
