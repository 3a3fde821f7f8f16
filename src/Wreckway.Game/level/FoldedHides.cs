using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Hides the pictures under a rectangle while it is folded flat (a nine-slice keeps its corners even at scale 0).</summary>
public sealed class FoldedHides : Component
{
    [NonCloned] readonly List<Graphic> graphics = new();
    [NonCloned] bool shown = true;

    protected override void Start() => GameObject.GetComponentsInChildren(graphics, includeInactive: true);

    protected override void LateUpdate()
    {
        var s = Transform.LocalScale;
        bool show = s.X > 0.01f && s.Y > 0.01f;
        if (show == shown) return;
        shown = show;
        foreach (var g in graphics) g.Enabled = show;
    }
}
