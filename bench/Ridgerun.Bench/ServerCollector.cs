using System.Diagnostics;
using System.Runtime;

namespace Ridgerun.Bench;

/// <summary>
/// The server program runs with the server garbage collector (the web SDK's default); this
/// benchmark process, shared with the game's benchmarks, runs with the workstation one. A
/// benchmark of the server in this process runs itself again in a child process with the
/// server collector, so it measures the server as it is deployed (DOTNET_gcServer=0 keeps the
/// workstation one, to compare).
/// </summary>
internal static class ServerCollector
{
    /// <summary>Null when this process already has the server collector; otherwise the exit code of the benchmark run again with it.</summary>
    public static int? RunAgainWithIt(string benchmark, string[] args)
    {
        if (GCSettings.IsServerGC || Environment.GetEnvironmentVariable("DOTNET_gcServer") == "0") return null;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(typeof(ServerCollector).Assembly.Location);
        start.ArgumentList.Add(benchmark);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    public static string Describe()
    {
        var settings = GC.GetConfigurationVariables();
        string Setting(string name) => settings.TryGetValue(name, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "?";
        return (GCSettings.IsServerGC ? "server" : "workstation") + $" collector ({Setting("HeapCount")} heaps, dynamic adaptation {Setting("GCDynamicAdaptationMode")})";
    }
}
