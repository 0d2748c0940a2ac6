using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Vaskelt.Benchmarks;

/// <summary>Marks the frames the allocation report measures, so a trace of the run can be cut to them.</summary>
[EventSource(Name = AllocationMarks.SourceName)]
public sealed class AllocationMarks : EventSource
{
    public const string SourceName = "Vaskelt-AllocationReport";
    public static readonly AllocationMarks Log = new();

    [Event(1)] public void MeasuredBegin() => WriteEvent(1);
    [Event(2)] public void MeasuredEnd() => WriteEvent(2);
}

/// <summary>
/// "allocation-stacks TRACE [frames shown]": what was allocated between the allocation report's marks in a trace
/// of it, by call stack, largest first. The trace is the runtime's, written from the start of the process:
/// <code>
/// DOTNET_EnableEventPipe=1 DOTNET_EventPipeOutputPath=run.nettrace DOTNET_ETW_ObjectAllocationEventsPerTypePerSec=10000000 \
///   DOTNET_EventPipeConfig='Microsoft-Windows-DotNETRuntime:0x280019:5,Vaskelt-AllocationReport:0xFFFFFFFF:5' \
///   dotnet bench/Vaskelt.Benchmarks/bin/Release/net10.0/Vaskelt.Benchmarks.dll allocations 36000 combat
/// </code>
/// The keyword 0x200000 reports allocations one by one (0x80000 names their types, 0x18 lets the stacks be read);
/// without the raised cap the runtime merges a type's allocations of each few milliseconds into one event,
/// whatever their stacks, and the figures per stack mislead.
/// </summary>
public static class AllocationStacks
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) throw new ArgumentException("allocation-stacks TRACE [frames shown]");
        int depth = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 14;
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(args[1]));
        var byStack = new Dictionary<string, (long Bytes, long Count)>();
        bool measuring = false;
        int windows = 0;
        long total = 0;
        var stack = new StringBuilder();
        foreach (var e in log.Events)
        {
            if (e.ProviderName == AllocationMarks.SourceName)
            {
                measuring = e.EventName.Contains("MeasuredBegin", StringComparison.Ordinal);
                if (measuring) windows++;
                continue;
            }
            if (!measuring || e is not GCSampledObjectAllocationTraceData allocation) continue;
            stack.Clear();
            int shown = 0;
            for (var frame = e.CallStack(); frame != null && shown < depth; frame = frame.Caller, shown++)
                stack.Append("    ").Append(frame.CodeAddress.FullMethodName).Append('\n');
            var key = stack.ToString();
            byStack.TryGetValue(key, out var sum);
            byStack[key] = (sum.Bytes + allocation.TotalSizeForTypeSample, sum.Count + allocation.ObjectCountForTypeSample);
            total += allocation.TotalSizeForTypeSample;
        }
        if (windows == 0) Console.WriteLine("No measured frames in the trace: was the report's event source in its configuration?");
        Console.WriteLine($"{total} bytes in {windows} measured stretch(es); by stack, largest first (bytes, objects):");
        foreach (var (key, sum) in byStack.OrderByDescending(kv => kv.Value.Bytes).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"{sum.Bytes,10} {sum.Count,7}\n{key}");
        return 0;
    }
}
