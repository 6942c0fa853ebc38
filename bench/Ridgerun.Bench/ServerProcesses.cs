using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Ridgerun.Bench;

/// <summary>
/// Standalone server programs (as built beside this benchmark) as a deployment runs them: several
/// sharing one PostgreSQL database and signing key, or one on a SQLite data folder (its key kept
/// there); seeding off, limits lifted, like <see cref="BenchBackend"/>.
/// </summary>
internal sealed partial class ServerProcesses : IDisposable
{
    private readonly List<Process> processes = [];
    public readonly List<string> Urls = [];

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex Listening();

    public static ServerProcesses Start(int count, string connectionString)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return Start(count, ["--db", connectionString], key);
    }

    /// <summary>One server on a SQLite data folder, with settings of its own (<c>--Section:Key value</c> pairs).</summary>
    public static ServerProcesses OnFolder(string dataDirectory, params string[] settings) => Start(1, ["--data", dataDirectory, .. settings], key: null);

    private static ServerProcesses Start(int count, string[] storage, string? key)
    {
        var servers = new ServerProcesses();
        try
        {
            for (int i = 0; i < count; i++) servers.StartOne(storage, key);
            return servers;
        }
        catch
        {
            servers.Dispose();
            throw;
        }
    }

    /// <summary>The process ids, for a profiler.</summary>
    public IEnumerable<int> Ids => processes.Select(p => p.Id);

    private const string ServerRuntimePrefix = "RIDGERUN_SERVER_DOTNET_";

    private void StartOne(string[] storage, string? key)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Ridgerun.Server.dll"), "--urls", "http://127.0.0.1:0",
            "--Seeding:RunsPerTrack", "0", "--Rules:MinSecondsBetweenRaces", "0",
            // Races take no time here and every client shares one address.
            "--Rules:RaceClockChecks", "false", "--Pool:MaxPublishedPerPlayerPerTrackPerDay", "1000000", "--Pool:MaxPublishedPerAddressPerTrackPerDay", "1000000",
            "--RateLimit:CallsPerSecond", "1000000", "--RateLimit:Burst", "1000000", "--RateLimit:SignInsPerMinute", "1000000",
        }.Concat(storage)) start.ArgumentList.Add(a);
        if (key is not null) start.Environment["RIDGERUN_SigningKey"] = key;
        // Runtime settings for the servers alone, to compare collectors without a rebuild: RIDGERUN_SERVER_DOTNET_gcServer=1 runs them with DOTNET_gcServer=1.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith(ServerRuntimePrefix, StringComparison.Ordinal)))
            start.Environment["DOTNET_" + name[ServerRuntimePrefix.Length..]] = Environment.GetEnvironmentVariable(name);
        var process = Process.Start(start)!;
        processes.Add(process);
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line && Listening().Match(line) is { Success: true } m) url.TrySetResult(m.Groups[1].Value); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!url.Task.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("a server process did not start listening");
        Urls.Add(url.Task.Result);
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try { p.Kill(entireProcessTree: true); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
