using System.Numerics;

namespace Wreckway.Engine;

/// <summary>Which property of its target a tween drives; a new tween of the same property and target completes the old one.</summary>
public enum TweenProperty
{
    None, Position, LocalPosition, AnchoredPosition, Scale, Rotation, Fill, Alpha, Volume, Value, Sequence,
}

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A change of a value over time: it waits its delay, then runs the eased progress from the
/// start value (read when it begins) to the end value, for its loops, then completes.
/// Tweens are stepped after the components' Update, on game time or, when
/// <see cref="SetUpdate"/> says so, on real time. Set options right after creating one.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal TweenProperty property;
    internal float duration, delay;
    internal Ease ease = Ease.Default;
    internal bool unscaled;
    internal int loops = 1;
    internal LoopType loopType;
    internal Action? onComplete;
    internal float elapsed;
    internal bool begun, finished, killed, paused;
    internal int createdFrame = -1;
    internal bool inSequence;

    public object? Target => target;
    public TweenProperty Property => property;
    public float Duration => duration;
    public float Delay => delay;

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive => !finished && !killed;
    public bool IsPlaying => IsActive && !paused;

    /// <summary>Seconds of its own time since it was made (its delay included).</summary>
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }

    /// <summary>Run on real time (unaffected by the time scale and by pausing with scale 0).</summary>
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }

    /// <summary>Loops: -1 repeats for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Jumps to the end value at once and runs the completion callback (an endless loop ends where a single run would).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!begun) { begun = true; Begin(); }
        Apply(loops > 0 && loopType == LoopType.Yoyo && loops % 2 == 0 ? 0f : 1f);
        Finish();
    }

    /// <summary>Stops where it is (or at the end, with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        else killed = true;
    }

    void Finish()
    {
        finished = true;
        if (onComplete is { } a)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Total length: the delay and every loop (infinity for endless loops).</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>True while the target is alive (a destroyed scene object ends its tweens).</summary>
    internal bool TargetAlive => target is not EngineObject eo || !eo.IsDestroyed;

    /// <summary>Advances by dt; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!TargetAlive) { killed = true; return false; }
        if (paused) return true;
        elapsed += dt;
        return Render(elapsed);
    }

    /// <summary>Shows the state at a time since the start (delay included); false once over.</summary>
    internal bool Render(float time)
    {
        float t = time - delay;
        if (t < 0f) return true;
        if (!begun) { begun = true; Begin(); }
        if (duration <= 0f || (loops > 0 && t >= duration * loops))
        {
            Complete();
            return false;
        }
        int loop = (int)(t / duration);
        float local = (t - loop * duration) / duration;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) local = 1f - local;
        Apply(Shape(local));
        return true;
    }

    /// <summary>The eased progress; punch tweens shape their own.</summary>
    protected virtual float Shape(float t) => Easing.Evaluate(ease, t);

    /// <summary>Reads the start value (when the delay is over).</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for an eased progress.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Puts the target back to the start value (authored animations restart this way).</summary>
    internal virtual void Rewind()
    {
        if (begun) Apply(0f);
        elapsed = 0;
        begun = false;
        finished = killed = false;
    }
}

/// <summary>A tween of one float through a getter and a setter.</summary>
public sealed class FloatTween : Tween
{
    readonly Func<object?, float> get;
    readonly Action<object?, float> set;
    internal float from, to;
    internal bool fromSet;

    internal FloatTween(object? target, TweenProperty property, Func<object?, float> get, Action<object?, float> set, float to, float duration)
    {
        this.target = target;
        this.property = property;
        this.get = get;
        this.set = set;
        this.to = to;
        this.duration = duration;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public FloatTween From(float value) { from = value; fromSet = true; return this; }

    protected override void Begin() { if (!fromSet) from = get(target); }
    protected override void Apply(float p) => set(target, from + (to - from) * p);
}

/// <summary>A tween of an integer value (counters): the eased value rounded to the nearest whole number.</summary>
public sealed class IntTween : Tween
{
    readonly Func<int> get;
    readonly Action<int> set;
    int from, to;
    int last = int.MinValue;

    internal IntTween(object? target, Func<int> get, Action<int> set, int to, float duration)
    {
        this.target = target;
        property = TweenProperty.Value;
        this.get = get;
        this.set = set;
        this.to = to;
        this.duration = duration;
    }

    protected override void Begin() { from = get(); last = int.MinValue; }

    protected override void Apply(float p)
    {
        int v = (int)MathF.Round(from + (to - from) * p);
        if (p >= 1f) v = to;
        if (v == last) return;
        last = v;
        set(v);
    }
}

/// <summary>A tween of a vector (position, scale) with a mask of the axes it moves.</summary>
public sealed class VectorTween : Tween
{
    readonly Func<object?, Vector3> get;
    readonly Action<object?, Vector3> set;
    internal Vector3 from, to;
    readonly Vector3 mask; // 1 for axes that move
    internal bool fromSet;

    internal VectorTween(object? target, TweenProperty property, Func<object?, Vector3> get, Action<object?, Vector3> set,
        Vector3 to, Vector3 mask, float duration)
    {
        this.target = target;
        this.property = property;
        this.get = get;
        this.set = set;
        this.to = to;
        this.mask = mask;
        this.duration = duration;
    }

    public VectorTween From(Vector3 value) { from = value; fromSet = true; return this; }

    protected override void Begin()
    {
        var now = get(target);
        if (!fromSet) from = now;
        // Axes that do not move keep their current value.
        to = new Vector3(mask.X != 0 ? to.X : now.X, mask.Y != 0 ? to.Y : now.Y, mask.Z != 0 ? to.Z : now.Z);
        if (fromSet) from = new Vector3(mask.X != 0 ? from.X : now.X, mask.Y != 0 ? from.Y : now.Y, mask.Z != 0 ? from.Z : now.Z);
    }

    protected override void Apply(float p) => set(target, from + (to - from) * p);
}

/// <summary>
/// A punch: the value swings out by <c>strength</c> and back, <c>vibrato</c> times, dying
/// away and ending exactly where it started. Elasticity (0..1) sets how far the swings go
/// past the start on the way back (0: never).
/// </summary>
public sealed class PunchTween : Tween
{
    readonly Func<object?, Vector3> get;
    readonly Action<object?, Vector3> set;
    readonly Vector3 strength;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 start;

    internal PunchTween(object? target, TweenProperty property, Func<object?, Vector3> get, Action<object?, Vector3> set,
        Vector3 strength, float duration, int vibrato, float elasticity)
    {
        this.target = target;
        this.property = property;
        this.get = get;
        this.set = set;
        this.strength = strength;
        this.duration = duration;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
        ease = Ease.Linear;
    }

    protected override float Shape(float t) => t;

    protected override void Begin() => start = get(target);

    protected override void Apply(float t) => set(target, start + strength * Offset(t, vibrato, elasticity));

    /// <summary>The punch's fraction of its strength at progress t.</summary>
    public static float Offset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float s = MathF.Sin(t * MathF.PI * vibrato);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }
}
