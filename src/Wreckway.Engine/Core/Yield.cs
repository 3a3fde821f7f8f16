namespace Wreckway.Engine;

/// <summary>Something a routine can wait on; the scheduler polls <see cref="KeepWaiting"/> once per frame.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time (scaled; stands still at time scale 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;

    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public override bool KeepWaiting
    {
        get
        {
            var now = Engine.Current.gameTime;
            if (double.IsNaN(until)) until = now + seconds;
            return now < until;
        }
    }

    internal void Begin() => until = Engine.Current.gameTime + seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;

    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public override bool KeepWaiting
    {
        get
        {
            var now = Engine.Current.realTime;
            if (double.IsNaN(until)) until = now + seconds;
            return now < until;
        }
    }

    internal void Begin() => until = Engine.Current.realTime + seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool KeepWaiting => predicate();
}
