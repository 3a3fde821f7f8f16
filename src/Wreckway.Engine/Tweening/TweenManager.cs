namespace Wreckway.Engine;

/// <summary>
/// Steps the running tweens of an engine after the components' Update. Finished tweens are
/// dropped in place, so a steady frame allocates nothing.
/// </summary>
public sealed class TweenManager
{
    readonly Engine engine;
    readonly List<Tween> active = new(64);

    TweenManager(Engine engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.PostUpdate, FrameOrder.Tweens, Step);
    }

    public static TweenManager For(Engine engine) => engine.FindService<TweenManager>() ?? Create(engine);

    static TweenManager Create(Engine engine) => engine.GetService(() => new TweenManager(engine));

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        // A newer tween of the same property of the same target finishes the older one first.
        if (t.target is not null && t.property != TweenProperty.None && t.property != TweenProperty.Sequence && t.property != TweenProperty.Value)
        {
            for (int i = 0; i < active.Count; i++)
            {
                var o = active[i];
                if (o != t && o.IsActive && ReferenceEquals(o.target, t.target) && o.property == t.property) o.Complete();
            }
        }
        t.createdFrame = engine.frameCount;
        active.Add(t);
    }

    internal void Detach(Tween t) => active.Remove(t);

    void Step()
    {
        float scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        int frame = engine.frameCount;
        int n = active.Count; // tweens started by callbacks wait for the next frame
        for (int i = 0; i < n && i < active.Count; i++)
        {
            var t = active[i];
            if (t.createdFrame == frame || !t.IsActive) continue;
            t.Advance(t.unscaled ? real : scaled);
        }
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsActive) active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    /// <summary>Completes (or kills) every tween of a target; returns how many.</summary>
    internal int ForTarget(object target, bool complete)
    {
        int count = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive || !ReferenceEquals(t.target, target)) continue;
            if (complete) t.Complete();
            else t.Kill();
            count++;
        }
        return count;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].IsActive && ReferenceEquals(active[i].target, target)) return true;
        return false;
    }
}
