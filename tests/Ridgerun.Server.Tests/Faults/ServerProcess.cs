using System.Diagnostics;

namespace Ridgerun.Server.Tests;

/// <summary>
/// The standalone server program as a child process on a free loopback port and a data folder of
/// the test's, so a test can kill it outright and start it again on the same data.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, params string[] settings)
    {
        var dll = typeof(BackendServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDir, "--Seeding:RunsPerTrack", "0", "--Rules:MinSecondsBetweenRaces", "0",
                     "--RateLimit:CallsPerSecond", "100000", "--RateLimit:Burst", "100000", "--RateLimit:SignInsPerMinute", "100000", "--RateLimit:SignInsPerDay", "100000", "--RateLimit:RefreshesPerMinute", "100000", "--RateLimit:GeoLookupsPerMinute", "100000" }.Concat(settings))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        const string Listening = "Ridgerun backend listening on ";
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line;
            try { line = await process.StandardOutput.ReadLineAsync(timeout.Token); }
            catch (OperationCanceledException) { line = null; }
            if (line is null)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                string text;
                lock (errors) text = errors.ToString();
                throw new InvalidOperationException("the server did not start: " + text);
            }
            if (line.StartsWith(Listening, StringComparison.Ordinal))
            {
                // Keep draining its output so the child never blocks on a full pipe.
                _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
                return new ServerProcess(process, line[Listening.Length..].Trim());
            }
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, nothing is flushed.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
