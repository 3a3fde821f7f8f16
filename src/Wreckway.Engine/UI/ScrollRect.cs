using System.Numerics;

namespace Wreckway.Engine;

public enum ScrollMovement
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/>
/// (this object's rectangle when unset) by dragging and by the mouse wheel. Released, it keeps
/// going with inertia and, when elastic, springs back inside its edges. Runs on real time.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UiEvent<Vector2> onValueChanged = new();

    [NonCloned] Vector2 velocity;
    [NonCloned] bool dragging;
    [NonCloned] Vector2 pointerStartLocal, contentStart;
    [NonCloned] Vector2 lastContentPosition;
    [NonCloned] bool haveLast;

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    RectTransform View => viewport ?? (RectTransform)Transform;

    /// <summary>The scroll position from 0 to 1 on each axis (0: the left or bottom edge of the content in view).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var (min, max) = Bounds();
            var view = View.Rect;
            var hidden = (max - min) - view.Size;
            var offset = view.Min - min;
            return new Vector2(hidden.X > 0 ? offset.X / hidden.X : 0f, hidden.Y > 0 ? offset.Y / hidden.Y : 0f);
        }
        set
        {
            if (content is null) return;
            var (min, max) = Bounds();
            var view = View.Rect;
            var hidden = (max - min) - view.Size;
            // The content's lower-left corner goes to view.min - value * hidden.
            var want = new Vector2(view.X - Mathf.Clamp01(value.X) * MathF.Max(0, hidden.X), view.Y - Mathf.Clamp01(value.Y) * MathF.Max(0, hidden.Y));
            var d = want - min;
            if (!horizontal || hidden.X <= 0) d.X = 0;
            if (!vertical || hidden.Y <= 0) d.Y = 0;
            content.AnchoredPosition += d;
            velocity = Vector2.Zero;
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    /// <summary>The content's rectangle in the viewport's space: its min and max corners.</summary>
    (Vector2 min, Vector2 max) Bounds()
    {
        var view = View;
        var c = content!;
        var r = c.Rect;
        // Content sits in the view (directly or through a plain chain of parents): map its corners.
        var m = c.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>How far the content must move (in view units) to come back inside its edges.</summary>
    internal Vector2 Overshoot(Vector2 extra = default)
    {
        var (min, max) = Bounds();
        min += extra;
        max += extra;
        var view = View.Rect;
        var o = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float cMin = axis == 0 ? min.X : min.Y, cMax = axis == 0 ? max.X : max.Y;
            float d = 0;
            if (cMax - cMin < vMax - vMin)
            {
                // Content smaller than the view: keep it at the view's start edge (left, or top for vertical lists).
                d = axis == 0 ? vMin - cMin : vMax - cMax;
            }
            else if (cMin > vMin) d = vMin - cMin;
            else if (cMax < vMax) d = vMax - cMax;
            if (axis == 0) o.X = d; else o.Y = d;
        }
        if (!horizontal) o.X = 0;
        if (!vertical) o.Y = 0;
        return o;
    }

    /// <summary>Rubber band: how far content pulled <paramref name="overStretch"/> past the edge is shown to move.</summary>
    internal static float RubberDelta(float overStretch, float viewSize)
        => viewSize <= 0 ? 0 : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null || e.Button != 0) return;
        if (!View.ScreenPointToLocalPoint(e.Position, null, out pointerStartLocal)) return;
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null) return;
        if (!View.ScreenPointToLocalPoint(e.Position, null, out var local)) return;
        var delta = local - pointerStartLocal;
        var target = contentStart + delta;
        if (!horizontal) target.X = content.AnchoredPosition.X;
        if (!vertical) target.Y = content.AnchoredPosition.Y;
        var move = target - content.AnchoredPosition;
        var o = Overshoot(move);
        if (o != Vector2.Zero)
        {
            if (movementType == ScrollMovement.Clamped) target += o;
            else if (movementType == ScrollMovement.Elastic)
            {
                var view = View.Rect;
                if (o.X != 0) target.X = target.X + o.X - RubberDelta(o.X, view.Width);
                if (o.Y != 0) target.Y = target.Y + o.Y - RubberDelta(o.Y, view.Height);
            }
        }
        SetContent(target);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        var d = e.ScrollDelta;
        // One wheel: vertical lists scroll up and down, horizontal-only lists sideways.
        if (vertical && !horizontal) d = new Vector2(0, -d.Y);
        else if (horizontal && !vertical) d = new Vector2(d.Y, 0);
        else d = new Vector2(d.X, -d.Y);
        var target = content.AnchoredPosition + d * scrollSensitivity;
        if (movementType == ScrollMovement.Clamped) target += Overshoot(target - content.AnchoredPosition);
        SetContent(target);
        velocity = Vector2.Zero;
    }

    void SetContent(Vector2 p)
    {
        if (content is null || content.AnchoredPosition == p) return;
        content.AnchoredPosition = p;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var o = Overshoot();
        if (!dragging && (o != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? o.X : o.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == ScrollMovement.Elastic && off != 0)
                {
                    // Spring back to the edge, critically damped over the elasticity time.
                    float target = p + off;
                    p = Mathf.SmoothDamp(p, target, ref v, elasticity, dt);
                    if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            if (movementType == ScrollMovement.Clamped)
            {
                content.AnchoredPosition = pos;
                pos += Overshoot();
                velocity = Vector2.Zero;
            }
            if (!horizontal) pos.X = content.AnchoredPosition.X;
            if (!vertical) pos.Y = content.AnchoredPosition.Y;
            SetContent(pos);
        }
        if (dragging && inertia)
        {
            var now = content.AnchoredPosition;
            if (haveLast)
            {
                var v = (now - lastContentPosition) / dt;
                velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
            }
        }
        var cur = content.AnchoredPosition;
        if (haveLast && cur != lastContentPosition) onValueChanged.Invoke(NormalizedPosition);
        lastContentPosition = cur;
        haveLast = true;
    }
}
