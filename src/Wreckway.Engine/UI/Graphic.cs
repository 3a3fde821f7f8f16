using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Base of everything the UI draws on a rectangle: a colour, and whether the pointer can hit
/// it (<see cref="RaycastTarget"/>). The object must have a <see cref="RectTransform"/> and a
/// canvas above it to be drawn.
/// </summary>
public abstract class Graphic : Component
{
    UiColor color = UiColor.White;
    bool raycastTarget = true;

    /// <summary>Colour (and opacity) of the element.</summary>
    public UiColor Color { get => color; set => color = value; }

    /// <summary>The element's opacity alone (tweened by fades).</summary>
    public float Alpha { get => color.A; set => color = color.WithAlpha(value); }

    /// <summary>A second colour multiplied in: buttons set it for their hover, press and disabled states.</summary>
    internal UiColor stateTint = UiColor.White;

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a rect transform (create its object with GameObject.Create<RectTransform>)");

    /// <summary>Adds this element's quads; <paramref name="tint"/> is the opacity and tints of the groups above it.</summary>
    internal void Populate(UiDrawList list, UiColor tint)
    {
        if (Transform is not RectTransform rt) return;
        var c = color * stateTint * tint;
        if (c.A <= 0.002f) return;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0 && this is not TextLabel) return;
        OnPopulate(list, new UiSpace(rt.LocalToWorldMatrix), r, c);
    }

    protected internal abstract void OnPopulate(UiDrawList list, UiSpace space, UiRect rect, UiColor color);

    /// <summary>True when the screen point hits this element (its rectangle, by default).</summary>
    internal virtual bool HitTest(Vector2 screenPoint)
        => Transform is RectTransform rt && rt.ContainsScreenPoint(screenPoint);
}
