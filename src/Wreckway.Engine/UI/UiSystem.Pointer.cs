using System.Numerics;

namespace Wreckway.Engine;

public sealed partial class UiSystem
{
    readonly PointerEventData pointer = new();
    readonly List<GameObject> enterChain = new(), oldChain = new();
    bool wasDown;
    Vector2 lastPosition;
    bool havePosition;

    /// <summary>Pixels the pointer must travel with a button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// A click that changed what lies under the pointer (it closed a panel, or swapped a page of buttons)
    /// is not followed through by the rest of a double click: a press this soon after it, this near to it,
    /// on another button than the one clicked, is dropped. A button that stays where it was takes quick
    /// presses as before.
    /// </summary>
    public const float DoubleClickSeconds = 0.15f;

    /// <summary>Pixels around the last click inside which a press on something else counts as the rest of a double click.</summary>
    public const float DoubleClickRadius = 24f;

    GameObject? lastClicked;
    Vector2 lastClickAt;
    double lastClickTime = double.NegativeInfinity;

    /// <summary>How many presses were dropped as the rest of a double click whose first click changed what lay under it.</summary>
    public int DroppedPresses { get; private set; }

    /// <summary>The pointer's current state (for handlers that look outside their event).</summary>
    public PointerEventData PointerData => pointer;

    /// <summary>True when the pointer is over a raycast target of the UI.</summary>
    public bool IsPointerOverUi => pointer.PointerEnter is not null;

    void ProcessPointer()
    {
        var input = Pointer;
        var pos = input.Position;
        var e = pointer;
        e.Delta = havePosition ? pos - lastPosition : Vector2.Zero;
        e.Position = pos;
        lastPosition = pos;
        havePosition = true;
        var hit = RaycastCollected(pos)?.GameObject;
        e.Button = 0;

        bool down = input.IsButtonDown(0);
        int presses = input.ReadPresses(0);
        // A press seen while the button was already held means it was let go and pressed again in between.
        bool endsEarlier = wasDown && presses > 0;
        bool pressed = (down && !wasDown) || presses > 0;
        // Pressed and let go again between two frames (a quick click, a touchpad tap): still a click.
        bool quick = presses > 0 && !down;
        bool released = (!down && wasDown) || quick;
        wasDown = down;

        if (endsEarlier) Release(e, hit);
        if (pressed) Press(e, hit);
        else if (down) Held(e);

        // Hover follows the pointer; while a drag runs it still follows, as the mouse does.
        if (!ReferenceEquals(hit, e.PointerEnter)) HoverChange(e, hit);

        if (released) Release(e, hit);

        float wheel = input.ReadWheel();
        if (wheel != 0f && hit is not null)
        {
            e.ScrollDelta = new Vector2(0, wheel);
            var target = FindHandler<IScrollHandler>(hit, EventTriggerType.Scroll);
            target?.OnScroll(e);
            e.ScrollDelta = Vector2.Zero;
        }
    }

    void Press(PointerEventData e, GameObject? hit)
    {
        e.PressPosition = e.Position;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.RawPointerPress = hit;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.UseDragThreshold = true;
        if (hit is null) return;
        if (Time.RealTime - lastClickTime < DoubleClickSeconds && (e.Position - lastClickAt).LengthSquared() < DoubleClickRadius * DoubleClickRadius
            && FindHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick) is Component target && !ReferenceEquals(target.GameObject, lastClicked))
        {
            // The second half of a double click landing on what the first half uncovered.
            DroppedPresses++;
            e.EligibleForClick = false;
            e.RawPointerPress = null;
            return;
        }
        var downHandler = FindHandler<IPointerDownHandler>(hit, EventTriggerType.PointerDown);
        if (downHandler is not null)
        {
            e.PointerPress = ((Component)downHandler).GameObject;
            downHandler.OnPointerDown(e);
        }
        else
        {
            var click = FindHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
            e.PointerPress = (click as Component)?.GameObject;
        }
        var drag = FindHandler<IDragHandler>(hit, EventTriggerType.Drag);
        if (drag is not null)
        {
            var dragObject = ((Component)drag).GameObject;
            e.PointerDrag = dragObject;
            Execute<IInitializePotentialDragHandler>(dragObject, EventTriggerType.InitializePotentialDrag, e, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    void Held(PointerEventData e)
    {
        var dragObject = e.PointerDrag;
        if (dragObject is null || dragObject.IsDestroyed) return;
        if (!e.Dragging)
        {
            if (e.UseDragThreshold && (e.Position - e.PressPosition).LengthSquared() < DragThreshold * DragThreshold) return;
            e.Dragging = true;
            Execute<IBeginDragHandler>(dragObject, EventTriggerType.BeginDrag, e, static (h, d) => h.OnBeginDrag(d));
            // A drag taken by another object (a list scrolling under a button) cancels the press.
            if (e.PointerPress is { } press && !ReferenceEquals(press, dragObject))
            {
                Execute<IPointerUpHandler>(press, EventTriggerType.PointerUp, e, static (h, d) => h.OnPointerUp(d));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Delta != Vector2.Zero || e.Dragging)
            Execute<IDragHandler>(dragObject, EventTriggerType.Drag, e, static (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData e, GameObject? hit)
    {
        var press = e.PointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler>(press, EventTriggerType.PointerUp, e, static (h, d) => h.OnPointerUp(d));
            var click = hit is null ? null : FindHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
            if (e.EligibleForClick && click is not null && ReferenceEquals(((Component)click).GameObject, press))
            {
                e.ClickCount++;
                lastClicked = press;
                lastClickAt = e.Position;
                lastClickTime = Time.RealTime;
                clickedControl = press.GetComponent<Selectable>();
                clickedFrame = Time.FrameCount;
                click.OnPointerClick(e);
            }
        }
        if (e.Dragging && e.PointerDrag is { IsDestroyed: false } dragObject)
            Execute<IEndDragHandler>(dragObject, EventTriggerType.EndDrag, e, static (h, d) => h.OnEndDrag(d));
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        e.EligibleForClick = false;
    }

    void HoverChange(PointerEventData e, GameObject? hit)
    {
        // Exit every object of the old chain that is not in the new one, then enter the new ones.
        oldChain.Clear();
        for (var t = e.PointerEnter?.Transform; t is not null && !t.IsDestroyed; t = t.Parent) oldChain.Add(t.GameObject);
        enterChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) enterChain.Add(t.GameObject);
        e.PointerEnter = hit;
        for (int i = 0; i < oldChain.Count; i++)
            if (!enterChain.Contains(oldChain[i]))
                Execute<IPointerExitHandler>(oldChain[i], EventTriggerType.PointerExit, e, static (h, d) => h.OnPointerExit(d));
        for (int i = enterChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(enterChain[i]))
                Execute<IPointerEnterHandler>(enterChain[i], EventTriggerType.PointerEnter, e, static (h, d) => h.OnPointerEnter(d));
    }

    static bool Takes(Component c, EventTriggerType kind)
        => c.IsActiveAndEnabled && (c is not EventTrigger t || t.Handles(kind));

    /// <summary>The first live handler of a kind on the object or above it.</summary>
    internal static T? FindHandler<T>(GameObject go, EventTriggerType kind) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && Takes(comps[i], kind)) return h;
        }
        return null;
    }

    /// <summary>Runs the handlers of a kind on this object only.</summary>
    static void Execute<T>(GameObject go, EventTriggerType kind, PointerEventData e, Action<T, PointerEventData> run) where T : class
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && Takes(comps[i], kind))
            {
                try { run(h, e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }
}
