namespace Wreckway.Engine;

/// <summary>Colours a button's picture takes in each state (multiplied onto its own colour).</summary>
[Serializable]
public sealed class ColorBlock
{
    public UiColor normal = UiColor.White;
    public UiColor highlighted = new(0.96f, 0.96f, 0.96f);
    public UiColor pressed = new(0.78f, 0.78f, 0.78f);
    public UiColor disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
}

/// <summary>A plain event without arguments; copied with its template.</summary>
[Serializable]
public sealed class UiEvent
{
    List<Action> actions = new();

    public void AddListener(Action a) => actions.Add(a);
    public void RemoveListener(Action a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke()
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An event with one value (a toggle's state, a slider's value); copied with its template.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    List<Action<T>> actions = new();

    public void AddListener(Action<T> a) => actions.Add(a);
    public void RemoveListener(Action<T> a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>
/// Base of the controls the pointer works: interactable or not, a target picture that takes
/// the state colours (normal, hover, pressed, disabled). Canvas groups above can switch
/// interaction off.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = new();
    [NonCloned] bool hovered, held, focused;

    /// <summary>False leaves the control out of keyboard and gamepad navigation.</summary>
    public bool navigable = true;

    /// <summary>Where the focus ring is drawn when not round the control itself (a whole-screen button's caption, say).</summary>
    public RectTransform? focusFrame;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(); }
    }

    /// <summary>Interactable itself, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPressed => held;
    public bool IsHovered => hovered;
    public bool IsFocused => focused;

    internal void SetFocused(bool on)
    {
        focused = on;
        ApplyState();
    }

    /// <summary>Enter, Space or A on the focused control.</summary>
    public virtual void OnSubmit() { }

    /// <summary>An arrow on the focused control; true when the control used it (a slider moving), so the focus stays.</summary>
    public virtual bool OnMove(System.Numerics.Vector2 direction) => false;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        hovered = held = focused = false;
        ApplyState();
    }

    /// <summary>The state colour now in force.</summary>
    public UiColor StateColor => !IsInteractable() ? colors.disabled : held ? colors.pressed : hovered || focused ? colors.highlighted : colors.normal;

    protected void ApplyState()
    {
        if (targetGraphic is not null && !targetGraphic.IsDestroyed) targetGraphic.stateTint = StateColor;
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        held = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        held = false;
        ApplyState();
    }
}

/// <summary>A button: runs <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as the pointer would.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public override void OnSubmit() => Press();
}

/// <summary>Toggles in a group: at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NonCloned] internal readonly List<Toggle> members = new();

    internal void NotifyOn(Toggle t)
    {
        for (int i = 0; i < members.Count; i++)
            if (members[i] != t && members[i].IsOn) members[i].SetIsOnWithoutNotify(false, notify: true);
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    public Graphic? graphic;
    public ToggleGroup? group;
    public UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => SetIsOnWithoutNotify(value, notify: true);
    }

    protected override void Awake()
    {
        base.Awake();
        if (group is not null && !group.members.Contains(this)) group.members.Add(this);
        ShowGraphic();
    }

    protected override void OnDestroy() => group?.members.Remove(this);

    internal void SetIsOnWithoutNotify(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.allowSwitchOff && notify && IsSoleOn()) return;
        isOn = value;
        ShowGraphic();
        if (value) group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    bool IsSoleOn()
    {
        foreach (var m in group!.members)
            if (m != this && m.isOn) return false;
        return true;
    }

    void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}
