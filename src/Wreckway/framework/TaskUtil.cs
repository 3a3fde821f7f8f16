using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// One-shot delays in real time: unaffected by the time scale, resumed on the main loop in a
/// later frame. They cannot be cancelled. A delay under one millisecond runs its action inside the call.
/// </summary>
public static class TaskUtil
{
    public static async Task WaitForSecond(float duration, Action? action = null)
    {
        int milliseconds = (int)(duration * 1000f);
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a delay cannot be negative");
        if (milliseconds > 0) await Engine.Current.DelayRealtime(milliseconds);
        action?.Invoke();
    }

    /// <summary>Starts a delay and forgets it; a failure is logged and nothing else happens.</summary>
    public static void AsyncTask(float duration, Action action) => _ = Run(duration, action);

    static async Task Run(float duration, Action action)
    {
        try
        {
            await WaitForSecond(duration, action);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
