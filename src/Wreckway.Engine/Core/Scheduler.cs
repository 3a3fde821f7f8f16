/*
 * Advances iterator-based routines and timed reflection calls for one engine. StartCoroutine runs
 * a routine up to its first wait; later RunCoroutines resumes ordinary waits and RunFixedWaiters
 * resumes physics waits, both through Step, which stores the next wait on the Coroutine. Stopping
 * or cancelling just sets a flag, and flagged entries leave their lists at the end of
 * RunCoroutines or RunInvokes, so user code may start, stop or cancel work in the middle of a pass
 * without shifting indices.
 */
using System.Collections;
using System.Reflection;

namespace Wreckway.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// The innermost iterator is on top; when it ends, Step pops it and goes on with the one that
    /// yielded it.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal bool waitFixed;
    /// <summary>
    /// Step count at the time of the yield: a routine that yields at count 7 stays put while the
    /// count is still 7.
    /// </summary>
    internal long fixedStepAtWait;
    /// <summary>
    /// Also set when RunFixedWaiters resumes a routine, so RunCoroutines does not step it a second
    /// time in that frame.
    /// </summary>
    internal int frameOfLastStep;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
}

/// <summary>Routines, timed method calls and delayed destruction for one engine.</summary>
public sealed class Scheduler
{
    readonly Engine engine;
    readonly List<Coroutine> coroutines = new();
    readonly List<Coroutine> fixedWaiters = new();
    readonly List<InvokeEntry> invokes = new();

    sealed class InvokeEntry
    {
        public required Component Target;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal Scheduler(Engine engine) => this.engine = engine;

    internal int CoroutineCount => coroutines.Count;

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Listed before the first step, so a StopAll called from inside that step finds it. The
        // returned handle may already be done.
        coroutines.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < coroutines.Count; i++)
            if (coroutines[i].owner == owner) coroutines[i].IsDone = true;
    }

    /// <summary>Advances every routine whose wait is over; runs once per frame after the frame's update.</summary>
    internal void RunCoroutines()
    {
        // Routines started during the loop land beyond n and are left for a later pass;
        // StartCoroutine has already given them their first step.
        int n = coroutines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (co.IsDone || co.waitFixed) continue;
            if (co.frameOfLastStep == engine.frameCount) continue; // started this frame: next step next frame
            if (!Ready(co)) continue;
            Step(co);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of a physics step.</summary>
    internal void RunFixedWaiters()
    {
        int n = coroutines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (co.IsDone || !co.waitFixed || co.fixedStepAtWait == engine.fixedStepCount) continue;
            // Cleared before Step, because the routine may yield another WaitForFixedUpdate and
            // set it again.
            co.waitFixed = false;
            Step(co);
        }
    }

    void Compact()
    {
        // Keeps the order of the survivors: with A and C done, A B C D becomes B D C D, and the
        // last two entries are cut.
        int w = 0;
        for (int r = 0; r < coroutines.Count; r++)
        {
            var co = coroutines[r];
            if (co.IsDone) continue;
            coroutines[w++] = co;
        }
        if (w < coroutines.Count) coroutines.RemoveRange(w, coroutines.Count - w);
    }

    static bool Ready(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null: return true;
            case YieldInstruction y: return !y.KeepWaiting;
            case Coroutine other: return other.IsDone;
            case AsyncOperation op: return op.IsDone;
            // True for failed and cancelled tasks too, so the routine resumes and has to inspect
            // the task itself.
            case Task t: return t.IsCompleted;
            // A yielded value of no known kind acts like null: wait until the next frame.
            default: return true;
        }
    }

    void Step(Coroutine co)
    {
        if (co.IsDone) return;
        if (co.owner.IsDestroyed) { co.IsDone = true; return; }
        co.frameOfLastStep = engine.frameCount;
        co.waitingOn = null;
        // Loops until something has to be waited for, so entering a nested iterator or returning
        // from one costs no frame.
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // Ends the whole routine, outer iterators included, not just the one that threw.
                co.IsDone = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
            if (co.IsDone) return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForFixedUpdate:
                    co.waitFixed = true;
                    co.fixedStepAtWait = engine.fixedStepCount;
                    return;
                case WaitForSeconds w:
                    // Restarts the deadline at each yield, so one instance can be reused: 2
                    // seconds yielded at time 10 ends at 12, and yielded again at 12 ends at 14.
                    w.Begin();
                    co.waitingOn = w;
                    return;
                case WaitForSecondsRealtime wr:
                    wr.Begin();
                    co.waitingOn = wr;
                    return;
                default:
                    co.waitingOn = y;
                    return;
            }
        }
        co.IsDone = true;
    }

    internal void AddInvoke(Component target, MethodInfo method, float delay, float repeat)
    {
        invokes.Add(new InvokeEntry { Target = target, Method = method, Due = engine.gameTime + Math.Max(0f, delay), Repeat = repeat });
    }

    internal void CancelInvokes(Component target, string? name)
    {
        // Marks without removing, since this may be called from a method that RunInvokes is
        // running. A null name matches all calls of the target.
        foreach (var e in invokes)
            if (e.Target == target && (name is null || e.Method.Name == name)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string name)
    {
        foreach (var e in invokes)
            if (!e.Cancelled && e.Target == target && e.Method.Name == name) return true;
        return false;
    }

    internal void RunInvokes()
    {
        if (invokes.Count == 0) return;
        int n = invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var e = invokes[i];
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (engine.gameTime < e.Due) continue;
            // Settled before the call, so a cancel from inside the method holds. Due advances from
            // its old value and not from now, which avoids drift; a late entry fires once per pass
            // until it catches up: due 1.0, repeat 0.5, time 1.7 fires now and again next pass.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException tie) { Log.Exception(tie.InnerException ?? tie); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        invokes.RemoveAll(static e => e.Cancelled);
    }
}
