using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// One-shot delays in real time: unaffected by the time scale, resumed on the main loop in a
/// later frame. A delay under one millisecond runs its action inside the call.
/// A delay may have an owner, a component or a scene: when the owner is destroyed (or its scene
/// unloaded) before the delay is over, the delay is dropped, its action never runs and an awaiting
/// routine never resumes. Timed work of a level belongs to the level; only services that live as
/// long as the game use the unowned forms.
/// </summary>
public static class TaskUtil
{
    public static Task WaitForSecond(float duration, Action? action = null) => Wait(duration, null, action);

    /// <summary>A delay that belongs to <paramref name="owner"/> and goes with it.</summary>
    public static Task WaitForSecond(Component owner, float duration, Action? action = null) => Wait(duration, owner, action);

    /// <summary>A delay that belongs to a scene and goes when the scene is unloaded.</summary>
    public static Task WaitForSecond(Scene owner, float duration, Action? action = null) => Wait(duration, owner, action);

    /// <summary>
    /// Waits until <paramref name="realTime"/> (seconds of real time since the engine started, as
    /// <see cref="Time.RealTime"/> reads it). A beat kept by adding to the previous due time keeps
    /// real seconds at any frame rate, where chained delays would each lose the rest of a frame.
    /// </summary>
    public static async Task WaitUntil(Component owner, double realTime, Action? action = null)
    {
        await Engine.Current.DelayRealtimeUntil(realTime, owner);
        action?.Invoke();
    }

    static async Task Wait(float duration, object? owner, Action? action)
    {
        int milliseconds = (int)(duration * 1000f);
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a delay cannot be negative");
        if (milliseconds > 0) await Engine.Current.DelayRealtime(milliseconds, owner);
        else if (Engine.OwnerGone(owner)) return;
        action?.Invoke();
    }

    /// <summary>Starts a delay and forgets it; a failure is logged and nothing else happens.</summary>
    public static void AsyncTask(float duration, Action action) => _ = Run(duration, null, action);

    /// <summary>Starts a delay owned by <paramref name="owner"/> and forgets it.</summary>
    public static void AsyncTask(Component owner, float duration, Action action) => _ = Run(duration, owner, action);

    /// <summary>Starts a delay owned by a scene and forgets it.</summary>
    public static void AsyncTask(Scene owner, float duration, Action action) => _ = Run(duration, owner, action);

    static async Task Run(float duration, object? owner, Action action)
    {
        try
        {
            await Wait(duration, owner, action);
        }
        catch (OperationCanceledException)
        {
            // The owner went first: the delay is dropped.
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
