using System.Numerics;

namespace Wreckway.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y grows upwards).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent's rectangle, min and max), a pivot (the fraction of its own
/// rectangle that sits at the anchored position) and a size delta (the size beyond what the
/// anchors span). Canvas space has y upwards; one unit is one reference pixel before the
/// canvas scale.
/// The anchored layout is the truth: re-parenting without keeping the world position keeps
/// the anchored position, and a change of the parent's rectangle moves the children. Setting
/// the plain local position (a move tween, say) is read back into the anchored position.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // Reconciliation state.
    [NonCloned] Transform? syncedParent;
    [NonCloned] int syncedParentVersion = -1;
    [NonCloned] int syncedDirection = -1;
    Vector3 writtenLocal;
    UiRect rect;
    int rectVersion;
    bool mirrorInRtl;

    /// <summary>
    /// In a right-to-left UI (<see cref="UiDirection"/>) this element sits mirrored in its parent:
    /// anchors, pivot and the anchored x are read from the other side. What is set and read stays
    /// the left-to-right layout.
    /// </summary>
    public bool MirrorInRightToLeft { get => mirrorInRtl; set { Sync(); mirrorInRtl = value; Relayout(); } }

    bool Mirrored => mirrorInRtl && UiDirection.RightToLeft;

    Vector2 EffAnchorMin => Mirrored ? new Vector2(1f - anchorMax.X, anchorMin.Y) : anchorMin;
    Vector2 EffAnchorMax => Mirrored ? new Vector2(1f - anchorMin.X, anchorMax.Y) : anchorMax;
    Vector2 EffPivot => Mirrored ? new Vector2(1f - pivot.X, pivot.Y) : pivot;
    Vector2 EffAnchoredPosition => Mirrored ? new Vector2(-anchoredPosition.X, anchoredPosition.Y) : anchoredPosition;

    public Vector2 AnchorMin { get { Sync(); return anchorMin; } set { Sync(); anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get { Sync(); return anchorMax; } set { Sync(); anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get { Sync(); return pivot; } set { Sync(); pivot = value; Relayout(); } }
    public Vector2 SizeDelta { get { Sync(); return sizeDelta; } set { Sync(); sizeDelta = value; Relayout(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Relayout(); }
    }

    /// <summary>The rectangle in this element's own space (the pivot at the origin).</summary>
    public UiRect Rect { get { Sync(); return rect; } }

    /// <summary>Grows whenever <see cref="Rect"/> changes.</summary>
    internal int RectVersion { get { Sync(); return rectVersion; } }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min;
        anchorMax = max;
        Relayout();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parentSize = ParentRect().Size;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        Relayout();
    }

    /// <summary>Anchors, pivot, position and size in one call (authoring helper).</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Relayout();
    }

    /// <summary>Stretches over the whole parent rectangle, with optional insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Relayout();
    }

    /// <summary>The four corners in world (screen) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public UiRect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return UiRect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// Converts a screen point (pixels from the lower-left corner, y up) into this element's
    /// local space. The UI is drawn in screen space, so <paramref name="camera"/> is accepted
    /// for symmetry with world-space canvases and ignored. False when the element's transform
    /// is degenerate (scale zero).
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, object? camera, out Vector2 local)
    {
        Sync();
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>True when the screen point falls inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenPointToLocalPoint(screenPoint, null, out var l) && Rect.Contains(l);

    UiRect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The point of the parent's space (relative to its pivot) where the anchored position is measured from.</summary>
    Vector2 AnchorReference(UiRect parentRect)
    {
        var a = Vector2.Lerp(EffAnchorMin, EffAnchorMax, EffPivot);
        return parentRect.Min + parentRect.Size * a;
    }

    /// <summary>Brings the anchored layout and the plain local position into agreement.</summary>
    internal void Sync()
    {
        var p = Parent;
        var prt = p as RectTransform;
        int pv = prt?.RectVersion ?? 0;
        var lp = LocalPosition;
        bool movedDirectly = lp != writtenLocal;
        bool parentChanged = !ReferenceEquals(p, syncedParent) || pv != syncedParentVersion || syncedDirection != UiDirection.Version;
        if (!movedDirectly && !parentChanged) return;
        var parentRect = prt?.rect ?? default;
        syncedParent = p;
        syncedParentVersion = pv;
        syncedDirection = UiDirection.Version;
        if (movedDirectly)
        {
            var moved = new Vector2(lp.X, lp.Y) - AnchorReference(parentRect);
            anchoredPosition = Mirrored ? new Vector2(-moved.X, moved.Y) : moved;
            writtenLocal = lp;
        }
        Apply(parentRect);
    }

    void Relayout()
    {
        Apply(ParentRect());
    }

    void Apply(UiRect parentRect)
    {
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        var pv = EffPivot;
        var r = new UiRect(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y);
        var rectBefore = rect;
        if (r != rect)
        {
            rect = r;
            rectVersion++;
        }
        var reference = AnchorReference(parentRect);
        var lp = LocalPosition;
        var ap = EffAnchoredPosition;
        var want = new Vector3(reference.X + ap.X, reference.Y + ap.Y, lp.Z);
        writtenLocal = want;
        if (want != lp) LocalPosition = want;
        if (r != rectBefore)
        {
            // The children's anchors measure from this rectangle: move them now.
            var ch = children;
            for (int i = 0; i < ch.Count; i++)
                if (ch[i] is RectTransform c) c.Sync();
        }
    }

    /// <summary>Brings this element and every element below it up to date (the UI does this each frame).</summary>
    internal void SyncTree()
    {
        Sync();
        var ch = children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform r) r.SyncTree();
    }
}
