using System.Diagnostics.Tracing;

namespace TumbleOrbs.Scenes;

/// <summary>
/// The runtime's own allocation sampling in process: the GC reports about every 100 KB allocated with the type of
/// the object that crossed the mark, so the counts by type show where the bytes go (a profiler without a profiler).
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const int allocationTick = 10;
    private readonly Dictionary<string, long> byType = new();
    private bool on;

    /// <summary>Bytes sampled by type name (each sample stands for about 100 KB).</summary>
    public IReadOnlyDictionary<string, long> samples => byType;

    public void Start() => on = true;

    public void Stop() => on = false;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!on || eventData.EventId != allocationTick || eventData.Payload == null || eventData.PayloadNames == null)
        {
            return;
        }
        var name = "?";
        long amount = 0;
        for (var i = 0; i < eventData.PayloadNames.Count; i++)
        {
            switch (eventData.PayloadNames[i])
            {
                case "TypeName":
                    name = eventData.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(eventData.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }
        lock (byType)
        {
            byType[name] = byType.GetValueOrDefault(name) + amount;
        }
    }
}
