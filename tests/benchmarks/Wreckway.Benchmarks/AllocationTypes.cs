using System.Diagnostics.Tracing;

/// <summary>
/// --alloc-types: samples what the game's thread allocates (the runtime reports one allocation about
/// every 100 KB, with its type) while <see cref="Counting"/> is set, and lists the types by bytes.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, long> bytes = new();
    readonly object gate = new();
    public volatile bool Counting;
    public ulong Thread;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC: the allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null) return;
        if (Thread != 0 && (ulong)e.OSThreadId != Thread) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        var name = nameAt >= 0 ? e.Payload[nameAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 100_000;
        lock (gate) bytes[name] = bytes.GetValueOrDefault(name) + amount;
    }

    public string Report(int top = 15)
    {
        lock (gate)
            return string.Join("\n", bytes.OrderByDescending(kv => kv.Value).Take(top).Select(kv => $"    {kv.Value / 1024,8} KB  {kv.Key}"));
    }
}
