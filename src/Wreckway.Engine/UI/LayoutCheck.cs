using System.Numerics;

namespace Wreckway.Engine;

public enum LayoutFault
{
    /// <summary>The text is larger than its box.</summary>
    Overflow,
    /// <summary>The text runs into another text, or partly under a button it does not belong to.</summary>
    Overlap,
    /// <summary>Part of the text falls outside the screen or a clipping mask.</summary>
    Cut,
    /// <summary>A line breaks inside a word.</summary>
    BrokenWord,
}

/// <summary>One thing wrong with a shown text: what, where (the path of names from the inspected root) and the text.</summary>
public readonly record struct LayoutFinding(LayoutFault Fault, string Path, string Text, string Detail)
{
    public override string ToString() => $"{Fault} {Path} \"{Text}\": {Detail}";
}

/// <summary>
/// Looks over the texts on screen for the faults a player notices: text that does not fit its
/// box, that breaks inside a word, that runs into another text or under a button, or that is cut
/// by the screen's edge or a mask. It reads the laid-out text, so it works without a window.
/// Texts that are hidden (inactive, transparent, folded flat) are left out, and so are texts in
/// scrolled lists, which their masks clip by design.
/// </summary>
public static class LayoutCheck
{
    /// <summary>How far glyph boxes may reach past a label's box before it counts (canvas units, and a share of the font size above and below).</summary>
    public const float Slack = 1.5f, VerticalSlack = TextLabel.ShrinkSlack;

    /// <summary>Findings for every shown text under <paramref name="root"/>; the screen is <paramref name="screen"/> in world (screen) space.</summary>
    public static List<LayoutFinding> Inspect(Transform root, UiRect screen)
    {
        var found = new List<LayoutFinding>();
        var labels = new List<(TextLabel label, UiRect ink, string path)>();
        var buttons = new List<(Selectable button, UiRect rect)>();
        Walk(root, 1f, root, labels, buttons);
        foreach (var (l, ink, path) in labels)
        {
            var rt = l.RectTransform;
            var r = rt.Rect;
            var local = l.InkRect;
            float vy = VerticalSlack * l.UsedFontSize;
            if (local.X < r.X - Slack || local.XMax > r.XMax + Slack || local.Y < r.Y - vy || local.YMax > r.YMax + vy)
                found.Add(new(LayoutFault.Overflow, path, l.Text,
                    $"text {local.Width:0}x{local.Height:0} in a box of {r.Width:0}x{r.Height:0} at font size {l.UsedFontSize:0}"));
            if (l.BrokeInsideWord) found.Add(new(LayoutFault.BrokenWord, path, l.Text, $"a word is wider than the box ({r.Width:0} wide at font size {l.UsedFontSize:0})"));
            var clip = ClipOf(l, screen, out bool scrolled);
            var seen = ink.Intersect(clip);
            // A text wholly outside is slid away or scrolled off on purpose; one part in and part out is cut.
            if (!scrolled && seen.Width > 0 && seen.Height > 0 && !Inside(ink, clip, 1f))
                found.Add(new(LayoutFault.Cut, path, l.Text, $"shown at {Describe(ink)}, the visible area is {Describe(clip)}"));
        }
        for (int i = 0; i < labels.Count; i++)
        {
            var (a, ia, pa) = labels[i];
            var layer = SortingCanvas(a.Transform);
            for (int j = i + 1; j < labels.Count; j++)
            {
                var (b, ib, _) = labels[j];
                // Texts of different panels (a pop-up over a screen) are meant to lie over each other.
                if (SortingCanvas(b.Transform) != layer) continue;
                var x = Glyphs(a, ia).Intersect(Glyphs(b, ib));
                if (x.Width > 0.5f && x.Height > 0.5f && !OneInsideTheOther(a, b) && !IsShadow(a, ia, b, ib))
                    found.Add(new(LayoutFault.Overlap, pa, a.Text, $"runs into \"{b.Text}\" ({PathOf(b.Transform, root)}) over {Describe(x)}"));
            }
            foreach (var (button, br) in buttons)
            {
                if (a.Transform.IsChildOf(button.Transform) || SortingCanvas(button.Transform) != layer) continue;
                var x = Glyphs(a, ia).Intersect(br);
                if (x.Width > 0.5f && x.Height > 0.5f && !Inside(ia, br, 0.5f))
                    found.Add(new(LayoutFault.Overlap, pa, a.Text, $"runs under the button {PathOf(button.Transform, root)} over {Describe(x)}"));
            }
        }
        return found;
    }

    static void Walk(Transform t, float alpha, Transform root, List<(TextLabel, UiRect, string)> labels, List<(Selectable, UiRect)> buttons)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var group = t.GameObject.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true }) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.01f) return;
        if (t is RectTransform rt)
        {
            var world = rt.WorldRect;
            bool flat = world.Width < 0.5f || world.Height < 0.5f;
            if (!flat)
            {
                var label = t.GameObject.GetComponent<TextLabel>();
                // A drop shadow is checked as the label it shadows.
                if (label is { IsActiveAndEnabled: true, ShadowOf: null } && label.Color.A > 0.01f && label.Text.Trim().Length > 0)
                    labels.Add((label, ToWorld(rt, label.InkRect), PathOf(t, root)));
                var button = t.GameObject.GetComponent<Selectable>();
                if (button is { IsActiveAndEnabled: true }) buttons.Add((button, world));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha, root, labels, buttons);
    }

    /// <summary>The area the label can show in: the screen, narrowed by every mask above it.</summary>
    static UiRect ClipOf(TextLabel l, UiRect screen, out bool scrolled)
    {
        scrolled = false;
        var clip = screen;
        for (var t = l.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is not null) scrolled = true;
            if (t.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t is RectTransform mr) clip = clip.Intersect(mr.WorldRect);
        }
        return clip;
    }

    /// <summary>The canvas that sorts what is drawn under <paramref name="t"/> (its panel's own, or the root).</summary>
    static Canvas? SortingCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c && c.SortsItself) return c;
        return null;
    }

    /// <summary>A drop shadow: the same text a few units off (it may be a frame behind in a pulse).</summary>
    static bool IsShadow(TextLabel a, UiRect ia, TextLabel b, UiRect ib)
    {
        if (a.Text != b.Text) return false;
        float h = MathF.Max(1f, MathF.Max(ia.Height, ib.Height));
        return MathF.Abs(ia.Center.X - ib.Center.X) <= 0.15f * h && MathF.Abs(ia.Center.Y - ib.Center.Y) <= 0.15f * h;
    }

    static bool OneInsideTheOther(TextLabel a, TextLabel b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    static UiRect ToWorld(RectTransform rt, UiRect r)
    {
        var m = rt.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        return UiRect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    static bool Inside(UiRect inner, UiRect outer, float slack) =>
        inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Where a label's glyphs can be: its laid-out lines less the leading above and below them
    /// (a tenth of a line each side), so lines set close together do not count as touching.
    /// </summary>
    static UiRect Glyphs(TextLabel l, UiRect ink)
    {
        float line = ink.Height / Math.Max(1, l.LineCount);
        float dy = 1f + 0.1f * line;
        return new UiRect(ink.X + 1f, ink.Y + dy, MathF.Max(0, ink.Width - 2f), MathF.Max(0, ink.Height - 2 * dy));
    }

    static string Describe(UiRect r) => $"({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})";

    public static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var p = t; p is not null; p = p.Parent)
        {
            parts.Add(p.GameObject.Name);
            if (p == root) break;
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
