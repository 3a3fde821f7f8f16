namespace Wreckway.Engine;

public sealed partial class UiSystem
{
    /// <summary>
    /// True when a picture of one opaque colour covers the whole screen (a loading screen's backdrop):
    /// nothing drawn before the UI would show, so the world need not be drawn. Looked up as the UI
    /// stands when asked (the renderer asks as it starts the world), the way the frame draws it.
    /// </summary>
    public bool HidesTheWorld()
    {
        if (canvases.Count == 0) return false;
        UpdateLayout();
        SortCanvases();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (Covers(c.Transform, c, Inherited(c.Transform))) return true;
        }
        return false;
    }

    // Walks as the drawing does (the first graphic of an object, group opacity, masks) looking for the cover.
    static bool Covers(Transform t, Canvas canvas, WalkState st)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return false;
        var comps = go.components;
        Graphic? graphic = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c != canvas && c.IsActiveAndEnabled && c.SortsItself:
                    return false; // looked at in its own turn
                case CanvasGroup g when g.IsActiveAndEnabled:
                    st.Alpha = g.IgnoreParentGroups ? g.Alpha : st.Alpha * g.Alpha;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    graphic ??= gr;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }
        if (graphic is Image { Sprite: null, Type: ImageType.Simple } image && !st.Clipped && image.Color.A * st.Alpha >= 0.999f
            && t is RectTransform r && CoversScreen(r.WorldRect))
            return true;
        if (mask && t is RectTransform mr)
        {
            var wr = mr.WorldRect;
            st.Clip = st.Clipped ? st.Clip.Intersect(wr) : wr;
            st.Clipped = true;
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
            if (Covers(ch[i], canvas, st)) return true;
        return false;
    }

    static bool CoversScreen(UiRect r)
        => r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= Platform.ScreenWidth - 0.5f && r.YMax >= Platform.ScreenHeight - 0.5f;
}
