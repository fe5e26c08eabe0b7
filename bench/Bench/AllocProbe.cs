using System.Diagnostics.Tracing;
namespace Brindle.Bench;
public sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    /// <summary>Off: samples are dropped (the runtime delivers them a little late, so switch it around long stretches).</summary>
    public volatile bool Counting = true;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3")) return;
        string t = e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
