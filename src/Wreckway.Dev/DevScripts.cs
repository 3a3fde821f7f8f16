using UEngine;
using Wreckway.Engine;

/// <summary>What the scripted developer runs share.</summary>
public static class DevScripts
{
    /// <summary>The loading screen's start button once it shows, else null (the moment a scripted run begins).</summary>
    public static Button? ShownStartButton()
    {
        var loading = UIManager.Exists ? UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top) : null;
        return loading?.startBtn is { } start && start.GameObject.ActiveInHierarchy ? start : null;
    }
}

/// <summary>
/// One wait of a scripted run at a time, checked once a frame by its owner's update without allocating
/// (so what a run measures is the game's alone): resumes on the first frame the condition holds, fails
/// with a timeout after the given seconds of real time.
/// </summary>
public sealed class FrameWait
{
    readonly string name;
    Func<bool>? condition;
    double deadline;
    TaskCompletionSource? done;

    public FrameWait(string name) => this.name = name;

    public Task Until(Func<bool> until, float seconds = 60)
    {
        done = new TaskCompletionSource();
        deadline = Time.RealTime + seconds;
        condition = until;
        return done.Task;
    }

    /// <summary>Call once a frame.</summary>
    public void Poll()
    {
        if (condition is null) return;
        if (condition())
        {
            condition = null;
            done!.TrySetResult();
        }
        else if (Time.RealTime > deadline)
        {
            condition = null;
            done!.TrySetException(new TimeoutException(name + " waited too long"));
        }
    }
}
