/*
 * Listens to the .NET runtime's events and lists the type named by each allocation tick, which is
 * a sample and not every allocation.
 */
using System.Diagnostics.Tracing;

namespace Tarn.Bench;

internal sealed class AllocProbe : EventListener
{
    public readonly List<string> Types = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != null && e.EventName.StartsWith("GCAllocationTick") && e.Payload != null)
        {
            int i = e.PayloadNames!.IndexOf("TypeName");
            // Events can arrive from several threads, so readers of the list need this lock too.
            lock (Types) Types.Add(i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?");
        }
    }
}
