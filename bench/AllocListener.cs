/*
 * While On is set, tallies the runtime's sampled allocation ticks by type name, so the counts show
 * which types dominate rather than how many objects were made.
 */
using System.Diagnostics.Tracing;
namespace Isleforge.Bench;
public sealed class AllocListener : EventListener
{
    public static bool On;
    public readonly Dictionary<string, long> Types = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3" && e.EventName != "GCAllocationTick_V2") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events can arrive on several threads, so the read and write share one lock; an event
        // without a type name counts under "?".
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
