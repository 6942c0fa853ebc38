using System.Globalization;

namespace Ridgerun.Bench;

/// <summary>
/// A server program's own collector figures, read from its metrics route (the runtime's
/// instruments in the Prometheus text): bytes allocated, collections, time paused and processor
/// time so far.
/// </summary>
internal readonly record struct ServerRuntimeFigures(double AllocatedBytes, double Collections, double PausedSeconds, double CpuSeconds)
{
    public static ServerRuntimeFigures Parse(string text)
    {
        double Sum(string name) => text.Split('\n')
            .Where(l => l.StartsWith(name, StringComparison.Ordinal) && (l.Length == name.Length || l[name.Length] is ' ' or '{'))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        return new(Sum("dotnet_gc_heap_total_allocated_bytes_total"), Sum("dotnet_gc_collections_total"), Sum("dotnet_gc_pause_time_seconds_total"), Sum("dotnet_process_cpu_time_seconds_total"));
    }

    public static ServerRuntimeFigures operator -(ServerRuntimeFigures a, ServerRuntimeFigures b) =>
        new(a.AllocatedBytes - b.AllocatedBytes, a.Collections - b.Collections, a.PausedSeconds - b.PausedSeconds, a.CpuSeconds - b.CpuSeconds);
}
