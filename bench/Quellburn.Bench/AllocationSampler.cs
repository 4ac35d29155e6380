using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Quellburn.Bench;

/// <summary>
/// Which types the allocations are, from the runtime's allocation samples (one about every 100 KB per
/// heap), so a figure per frame can be traced to its source without an outside profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int GcKeyword = 0x1;
    readonly ConcurrentDictionary<string, long> bytesByType = new(StringComparer.Ordinal);
    volatile bool recording;

    public void Start() => recording = true;
    public void Stop() => recording = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int nameAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (nameAt < 0 || amountAt < 0) return;
        string type = e.Payload[nameAt] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[amountAt], CultureInfo.InvariantCulture);
        bytesByType.AddOrUpdate(type, amount, (_, sum) => sum + amount);
    }

    /// <summary>The largest types by sampled bytes, each as KB per <paramref name="unit"/> (a frame, a second).</summary>
    public void Print(int units, int top = 40, string unit = "frame")
    {
        var inv = CultureInfo.InvariantCulture;
        long total = bytesByType.Values.Sum();
        Console.WriteLine(string.Create(inv, $"allocation samples: {total / 1024.0 / units:0.0} KB per {unit} sampled"));
        foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine(string.Create(inv, $"  {bytes / 1024.0 / units,7:0.00} KB/{unit}  {type}"));
    }
}
