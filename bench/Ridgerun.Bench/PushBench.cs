/*
 * Measures what idle push streams cost and how fast one message fans out, with server and clients
 * sharing this process, so the CPU figure covers both. RunAsync registers and subscribes the
 * players first, then starts one reader task per stream. The readers share two counters: opened
 * holds back the measurement until each stream has its response headers, and got completes
 * received at the last expected message. Only after the idle window is the message posted, so
 * delivery work stays out of the CPU figure.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Ridgerun.Bench;

/// <summary>
/// 1,000 idle push streams on one server over SQLite (250 players, four streams each, all
/// subscribed to one topic): the server process's CPU while they idle, then the time until one
/// topic message has reached every stream. Ratio: the 5 % CPU budget over the measured CPU.
/// </summary>
internal static class PushBench
{
    private const string AdminKey = "bench-admin-key";

    public static int Run(string[] args)
    {
        int streams = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        return RunAsync(streams).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int streams)
    {
        const int perPlayer = 4;
        await using var backend = await BenchBackend.StartAsync(o => { o.AdminKey = AdminKey; o.Push.MaxStreamsPerCaller = perPlayer; });
        // Rounds up so that a partial group still gets a player: 1000 streams need 250 players,
        // 1001 need 251. Reader i later uses the token of player i / 4, which keeps each player
        // within the per-caller limit set above.
        var players = await Task.WhenAll(Enumerable.Range(0, (streams + perPlayer - 1) / perPlayer).Select(backend.NewPlayerAsync));
        // Each open stream can hold a connection of its own, so the 16 spare ones leave room for
        // the admin post. A finite timeout could cut off streams that are meant to stay idle.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = streams + 16 }) { BaseAddress = new Uri(backend.server.Url + "/"), Timeout = Timeout.InfiniteTimeSpan };
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            await p.CallAsync<Ridgerun.Game.SaveTokenResponse>("saveToken", new Ridgerun.Game.SaveTokenRequest(p.Uid, "bench-token-" + i));
            await p.PostAsync("v1/push/subscribe", "{\"topic\":\"bench\"}");
        }

        using var stop = new CancellationTokenSource();
        var opened = 0;
        var received = new TaskCompletionSource();
        int got = 0;
        var readers = Enumerable.Range(0, streams).Select(i => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[i / perPlayer].Token);
            // Returns once the headers are in; waiting for the whole body would never finish on an
            // open stream.
            using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            answer.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await answer.Content.ReadAsStreamAsync(stop.Token));
            Interlocked.Increment(ref opened);
            while (await reader.ReadLineAsync(stop.Token) is { } line)
                if (line.StartsWith("data:", StringComparison.Ordinal) && Interlocked.Increment(ref got) == streams) received.TrySetResult();
        })).ToArray();
        while (Volatile.Read(ref opened) < streams) await Task.Delay(50);
        await Task.Delay(TimeSpan.FromSeconds(2)); // the streams' first looks are over

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(10));
        process.Refresh();
        // CPU time over wall time, so 100 means one core fully busy: 0.4 s of CPU in 10 s gives 4
        // %, and a ratio of 5 / 4 = 1.25.
        double cpuPercent = 100 * (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;

        var sent = Stopwatch.StartNew();
        using (var message = new HttpRequestMessage(HttpMethod.Post, "v1/admin/push") { Content = new StringContent("{\"topic\":\"bench\",\"title\":\"Hi\",\"body\":\"all\"}", Encoding.UTF8, "application/json") })
        {
            message.Headers.Add("X-Admin-Key", AdminKey);
            (await http.SendAsync(message)).EnsureSuccessStatusCode();
        }
        // True only if the last message beat the 30 s limit; otherwise the partial count is
        // printed and the exit code is 1.
        var all = await Task.WhenAny(received.Task, Task.Delay(TimeSpan.FromSeconds(30))) == received.Task;
        var fanOut = sent.Elapsed;
        stop.Cancel();
        // Cancelling breaks off pending reads, so these exceptions are the normal end of a reader.
        try { await Task.WhenAll(readers); } catch (OperationCanceledException) { } catch (HttpRequestException) { } catch (IOException) { }

        Console.WriteLine(FormattableString.Invariant($"{streams} idle push streams on SQLite: {cpuPercent:0.0} % of one core over 10 s (server and clients in one process, {Environment.ProcessorCount} processors)"));
        Console.WriteLine(FormattableString.Invariant($"one topic message reached {got} of {streams} streams {(all ? "" : "(not all) ")}in {fanOut.TotalMilliseconds:0} ms"));
        Console.WriteLine(FormattableString.Invariant($"ratio: {5 / Math.Max(0.01, cpuPercent):0.00}"));
        return all ? 0 : 1;
    }
}
