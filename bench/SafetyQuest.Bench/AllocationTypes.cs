using System.Diagnostics.Tracing;

namespace SafetyQuest.Bench;

/// <summary>
/// Names what the measured frames allocate: the runtime reports a sample about every 100 KB
/// allocated, with the type that crossed the mark. Enough to find a steady allocation's source.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    public volatile bool measuring;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!measuring || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload![i] as string ?? "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (_counts)
        {
            Console.Error.WriteLine("allocation samples by type (about one per 100 KB):");
            foreach (var (name, n) in _counts.OrderByDescending(kv => kv.Value).Take(15)) Console.Error.WriteLine($"  {n,5}  {name}");
        }
    }
}
