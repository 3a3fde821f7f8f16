/*
 * Plays child tweens and callbacks from one clock: the manager steps only the sequence, whose
 * Apply turns progress into seconds and renders each child whose start has come. Adding a child
 * takes it from the manager and reads its total duration at that moment, so its delay and loops
 * must be set beforehand.
 */
namespace Wreckway.Engine;

/// <summary>Tweens and callbacks laid on one time line: appended one after another, or joined to run with the previous one.</summary>
public sealed class TweenSequence : Tween
{
    readonly List<(float at, Tween tween)> items = new();
    readonly List<(float at, Action action, bool done)> callbacks = new();
    /// <summary>
    /// Join leaves lastStart alone: after Append of 2 s and Join of 3 s, end is 3 and the next
    /// Append starts there.
    /// </summary>
    float end, lastStart;

    internal TweenSequence(object? target)
    {
        this.target = target;
        property = TweenProperty.Sequence;
        ease = Ease.Linear;
    }

    Tween Adopt(Tween t)
    {
        Tweens.Manager.Detach(t);
        t.inSequence = true;
        return t;
    }

    public TweenSequence Append(Tween t)
    {
        Adopt(t);
        lastStart = end;
        items.Add((end, t));
        end += t.TotalDuration;
        duration = end;
        return this;
    }

    /// <summary>Runs with the tween appended or inserted last.</summary>
    public TweenSequence Join(Tween t)
    {
        Adopt(t);
        items.Add((lastStart, t));
        end = MathF.Max(end, lastStart + t.TotalDuration);
        duration = end;
        return this;
    }

    public TweenSequence Insert(float at, Tween t)
    {
        Adopt(t);
        lastStart = at;
        items.Add((at, t));
        end = MathF.Max(end, at + t.TotalDuration);
        duration = end;
        return this;
    }

    public TweenSequence AppendCallback(Action a)
    {
        callbacks.Add((end, a, false));
        return this;
    }

    protected override void Begin() { }

    protected override float Shape(float t) => t;

    protected override void Apply(float p)
    {
        float time = p * end;
        for (int i = 0; i < items.Count; i++)
        {
            var (at, tw) = items[i];
            // Past its own length a child completes itself here, so a long frame still lands it on
            // its end value.
            if (time >= at && !tw.finished && !tw.killed) tw.Render(time - at);
        }
        for (int i = 0; i < callbacks.Count; i++)
        {
            var c = callbacks[i];
            if (c.done || time < c.at) continue;
            // Marked before the call, so a callback that throws or re-enters Apply is not run
            // twice.
            callbacks[i] = (c.at, c.action, true);
            try { c.action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
