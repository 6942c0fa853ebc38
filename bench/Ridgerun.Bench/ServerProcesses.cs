using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Ridgerun.Bench;

/// <summary>
/// Standalone server programs (as built beside this benchmark) sharing one PostgreSQL database and
/// signing key, as a deployment runs them; seeding off, limits lifted, like <see cref="BenchBackend"/>.
/// </summary>
internal sealed partial class ServerProcesses : IDisposable
{
    private readonly List<Process> processes = [];
    public readonly List<string> Urls = [];

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex Listening();

    public static ServerProcesses Start(int count, string connectionString)
    {
        var servers = new ServerProcesses();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        try
        {
            for (int i = 0; i < count; i++) servers.StartOne(connectionString, key);
            return servers;
        }
        catch
        {
            servers.Dispose();
            throw;
        }
    }

    private void StartOne(string connectionString, string key)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Ridgerun.Server.dll"), "--urls", "http://127.0.0.1:0", "--db", connectionString,
            "--Seeding:RunsPerTrack", "0", "--Rules:MinSecondsBetweenRaces", "0",
            // Races take no time here and every client shares one address.
            "--Rules:RaceClockChecks", "false", "--Pool:MaxPublishedPerPlayerPerTrackPerDay", "1000000", "--Pool:MaxPublishedPerAddressPerTrackPerDay", "1000000",
            "--RateLimit:CallsPerSecond", "1000000", "--RateLimit:Burst", "1000000", "--RateLimit:SignInsPerMinute", "1000000",
            "--Logging:LogLevel:Default", "Warning",
        }) start.ArgumentList.Add(a);
        start.Environment["RIDGERUN_SigningKey"] = key;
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
