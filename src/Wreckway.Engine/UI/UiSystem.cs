using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// The UI of one engine: its canvases in drawing order, the list of what the pointer can hit,
/// the pointer events (run at the start of every frame) and the drawing (over the 3D view
/// when a window is open). Layout and events work without a window.
/// </summary>
public sealed partial class UiSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly List<HitEntry> hits = new();
    readonly UiDrawList drawList = new();
    int registrations;
    bool sortDirty = true;

    struct HitEntry
    {
        public Graphic Graphic;
        public UiRect Clip;
        public bool Clipped;
    }

    UiSystem(Engine engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.Ui, EarlyUpdate);
        engine.AddRenderer(RenderStage.Overlay, Render);
        if (Platform.HasWindow) Pointer = new RaylibPointer();
        Platform.WindowOpened += OnWindowOpened;
        Engine.EngineReplaced += Detach;
        engine.Scenes.BetweenScenes += ForgetLeftScene;
    }

    void OnWindowOpened()
    {
        if (Pointer is VirtualPointer) return; // a script drives the pointer
        Pointer = new RaylibPointer();
    }

    void Detach()
    {
        Platform.WindowOpened -= OnWindowOpened;
        Engine.EngineReplaced -= Detach;
    }

    /// <summary>The UI of an engine, made on first use.</summary>
    public static UiSystem For(Engine engine) => engine.FindService<UiSystem>() ?? Create(engine);

    // Apart, so the closure is only made on first use and not on every lookup.
    static UiSystem Create(Engine engine) => engine.GetService(() => new UiSystem(engine));

    /// <summary>The UI of the current engine.</summary>
    public static UiSystem Current => For(Engine.Current);

    /// <summary>The pointer read every frame; a <see cref="VirtualPointer"/> headless unless a test sets another.</summary>
    public IPointerInput Pointer { get; set; } = new VirtualPointer();

    /// <summary>The draw list of the last frame drawn (or built by <see cref="BuildDrawList"/>).</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>Translates every label on the canvases again, hidden ones too (after a change of language).</summary>
    public void RelocalizeAll()
    {
        var seen = new HashSet<TextLabel>();
        foreach (var c in canvases.ToArray())
        {
            if (!c.IsRootCanvas || !EngineObject.Alive(c)) continue;
            foreach (var l in c.GetComponentsInChildren<TextLabel>(includeInactive: true))
                if (seen.Add(l)) l.Relocalize();
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        c.registrationOrder = ++registrations;
        canvases.Add(c);
        sortDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        canvases.Remove(c);
        sortDirty = true;
    }

    /// <summary>The canvases that sort themselves, back to front.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            SortCanvases();
            return sorted;
        }
    }

    void SortCanvases()
    {
        // Sorting values can change at any time (a panel's layer is set after it is enabled): sort every call, in place.
        _ = sortDirty;
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.SortsItself) continue;
            sorted.Add(c);
        }
        // Insertion sort: stable, allocation free, and the list is nearly sorted from frame to frame.
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(sorted[j], x) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = x;
        }
        sortDirty = false;
    }

    static int Compare(Canvas a, Canvas b)
    {
        var (la, oa) = a.SortKey;
        var (lb, ob) = b.SortKey;
        if (la != lb) return la.CompareTo(lb);
        if (oa != ob) return oa.CompareTo(ob);
        // Nested canvases draw after the canvas they sit in; otherwise the one enabled later is in front.
        bool aInB = a.Transform.IsChildOf(b.Transform), bInA = b.Transform.IsChildOf(a.Transform);
        if (aInB != bInA) return aInB ? 1 : -1;
        return a.registrationOrder.CompareTo(b.registrationOrder);
    }

    /// <summary>Fits root canvases to the screen and brings every rectangle up to date.</summary>
    public void UpdateLayout()
    {
        int w = Platform.ScreenWidth, h = Platform.ScreenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.GetComponent<CanvasScaler>()?.Apply(w, h);
            c.FitToScreen(w, h);
            if (c.Transform is RectTransform rt) rt.SyncTree();
        }
    }

    /// <summary>Walks every canvas front to back filling the hit list, and the draw list when asked.</summary>
    void Collect(bool draw)
    {
        UpdateLayout();
        SortCanvases();
        hits.Clear();
        if (draw)
        {
            drawList.Clear();
            drawList.ScreenHeight = Platform.ScreenHeight;
        }
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var st = Inherited(c.Transform);
            Walk(c.Transform, c, st, draw);
        }
        if (draw)
        {
            drawList.SetClip(null);
            DrawFocus();
        }
    }

    struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        public UiRect Clip;
    }

    /// <summary>The opacity, raycast blocking and clip that a canvas inherits from the objects above it.</summary>
    static WalkState Inherited(Transform t)
    {
        var st = new WalkState { Alpha = 1f, Blocks = true };
        bool groupsDone = false;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.IsActiveAndEnabled && !groupsDone:
                        st.Alpha *= g.Alpha;
                        if (!g.BlocksRaycasts) st.Blocks = false;
                        if (g.IgnoreParentGroups) groupsDone = true;
                        break;
                    case RectMask m when m.IsActiveAndEnabled && p is RectTransform mr:
                        var wr = mr.WorldRect;
                        st.Clip = st.Clipped ? st.Clip.Intersect(wr) : wr;
                        st.Clipped = true;
                        break;
                }
            }
        }
        return st;
    }

    void Walk(Transform t, Canvas canvas, WalkState st, bool draw)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        Graphic? graphic = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c != canvas && c.IsActiveAndEnabled && c.SortsItself:
                    return; // drawn in its own turn
                case CanvasGroup g when g.IsActiveAndEnabled:
                    st.Alpha = g.IgnoreParentGroups ? g.Alpha : st.Alpha * g.Alpha;
                    if (!g.BlocksRaycasts) st.Blocks = false;
                    else if (g.IgnoreParentGroups) st.Blocks = true;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    graphic ??= gr;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }
        if (graphic is not null)
        {
            if (draw && st.Alpha > 0.002f)
            {
                drawList.SetClip(st.Clipped ? st.Clip : null);
                graphic.Populate(drawList, new UiColor(1, 1, 1, st.Alpha));
            }
            if (graphic.RaycastTarget && st.Blocks)
                hits.Add(new HitEntry { Graphic = graphic, Clip = st.Clip, Clipped = st.Clipped });
        }
        if (mask && t is RectTransform rt)
        {
            var wr = rt.WorldRect;
            st.Clip = st.Clipped ? st.Clip.Intersect(wr) : wr;
            st.Clipped = true;
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], canvas, st, draw);
    }

    /// <summary>The top-most raycast target under a screen point (y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Collect(draw: false);
        return RaycastCollected(screenPoint);
    }

    Graphic? RaycastCollected(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Clipped && !h.Clip.Contains(p)) continue;
            if (h.Graphic.HitTest(p)) return h.Graphic;
        }
        return null;
    }

    /// <summary>Builds the draw list for the current state (without drawing; tests and benchmarks).</summary>
    public UiDrawList BuildDrawList()
    {
        Collect(draw: true);
        return drawList;
    }

    void EarlyUpdate()
    {
        if (canvases.Count == 0) return;
        Collect(draw: false);
        ProcessPointer();
        ProcessNavigation();
    }

    void Render()
    {
        if (!Platform.HasWindow || canvases.Count == 0) return;
        Collect(draw: true);
        RaylibUiBackend.Draw(drawList);
    }
}
