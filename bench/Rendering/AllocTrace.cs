using System.Diagnostics.Tracing;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// Counts the runtime's allocation samples (one per about 100 KB) by type while a measured frame runs: a rough map
/// of what a phase allocates, for finding it.
/// </summary>
internal sealed class AllocTrace : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public static Dictionary<string, int> Types { get; } = new();

    /// <summary>Samples count only while this is set (around measured frames).</summary>
    public static bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = index >= 0 ? e.Payload![index]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
