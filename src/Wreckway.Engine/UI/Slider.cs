/*
 * Turns pointer presses, drags and arrow moves into a number within a range, and shows that number
 * by moving anchors. Input becomes either a 0 to 1 fraction of the track or a step, then goes
 * through the Value setter into Set, which limits, stores, redraws and notifies. Range changes
 * take the same path without notifying.
 */
using System.Numerics;

namespace Wreckway.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging along
/// the slider's rectangle. The fill rectangle stretches to the value; the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    public SliderDirection direction;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// The bound is stored before Set reads it, so the value is refitted silently: with value 8,
    /// lowering the maximum to 5 gives 5 and no event.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Bounds may run backwards: from 10 to
        // 0, value 2.5 gives 0.75.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Redraws even when the value is unchanged, since a new bound moves its fraction, and
        // before listeners run, so they see the finished state.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = Mathf.Clamp01(NormalizedValue);
        int axis = Vertical ? 1 : 0;
        if (fillRect is not null)
        {
            var min = fillRect.AnchorMin;
            var max = fillRect.AnchorMax;
            // At n = 0.25 the reversed fill spans 0.75 to 1. Only the sliding axis changes; the
            // other keeps its anchors.
            if (Reversed) { SetAxis(ref min, axis, 1f - n); SetAxis(ref max, axis, 1f); }
            else { SetAxis(ref min, axis, 0f); SetAxis(ref max, axis, n); }
            fillRect.SetAnchors(min, max);
        }
        if (handleRect is not null)
        {
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured against the fill's
        // parent, or the slider's own rectangle without one.
        var area = (fillRect?.Parent as RectTransform) ?? Transform as RectTransform;
        if (area is null || !area.ScreenPointToLocalPoint(e.Position, null, out var local)) return;
        var r = area.Rect;
        float n = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        if (Reversed) n = 1f - n;
        // A pointer beyond the track gives n outside 0 to 1; this setter clamps it.
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>Value change of one arrow press: a twentieth of the range, at least 1 for whole numbers.</summary>
    public float KeyStep => wholeNumbers ? MathF.Max(1f, MathF.Round(MathF.Abs(maxValue - minValue) / 20f)) : MathF.Abs(maxValue - minValue) / 20f;

    /// <summary>Left and right (or down and up, when vertical) move the value.</summary>
    public override bool OnMove(Vector2 direction)
    {
        if (!IsInteractable()) return false;
        // The parameter hides the direction field here, but Vertical and Reversed still read the
        // field.
        float along = Vertical ? direction.Y : direction.X;
        if (along == 0f) return false;
        if (Reversed) along = -along;
        Value = value + MathF.Sign(along) * KeyStep;
        // True even at the end of the range, so focus stays on the slider.
        return true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }
}
