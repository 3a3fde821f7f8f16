using System.Collections.Concurrent;

namespace Wreckway.Engine;

/// <summary>
/// Queues continuations posted from anywhere and runs them on the main loop, once per frame.
/// Work posted while the queue drains runs in the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Only ever called from the main thread in this engine.
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
