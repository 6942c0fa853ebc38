using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

/// <summary>A store whose process is killed outright mid-save still opens, with one whole saved state.</summary>
public class PrefKillTests : IDisposable
{
    internal const string WriterCommand = "pref-writer";
    private const string CounterKey = "counter";
    private const string StateKey = "state";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "ridgerun-kill-test-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(folder, EncryptedPrefStore.DefaultFileName);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// State text of step i: the step number, a large payload and its hash, so a torn or mixed
    /// value is detected. Large enough that a save takes a while and a kill lands inside one.
    /// </summary>
    private static string StateOf(int i)
    {
        var payload = string.Concat(Enumerable.Repeat($"step-{i};", 20_000));
        return $"{i}|{Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(payload)))}|{payload}";
    }

    private static int CheckState(string text)
    {
        var parts = text.Split('|', 3);
        Assert.Equal(3, parts.Length);
        Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(parts[2]))), parts[1]);
        int i = int.Parse(parts[0]);
        Assert.Equal(StateOf(i), text);
        return i;
    }

    /// <summary>Child side: continue from the stored counter and write forever.</summary>
    internal static void WriteForever(string file)
    {
        var store = EncryptedPrefStore.Open(file, TempPrefStore.Password, TempPrefStore.Salt);
        int i = store.ReadInt(CounterKey, 0);
        store.WriteInt(CounterKey, ++i);
        store.WriteString(StateKey, StateOf(i));
        store.Flush();
        Console.WriteLine("ready " + i);
        Console.Out.Flush();
        while (true)
        {
            store.WriteInt(CounterKey, ++i);
            store.WriteString(StateKey, StateOf(i));
        }
    }

    [Fact]
    public void A_store_killed_in_the_middle_of_writing_opens_with_a_whole_old_or_new_state()
    {
        Directory.CreateDirectory(folder);
        int lastSeen = 0;
        var random = new Random(7);
        for (int round = 0; round < 8; round++)
        {
            int startedAt;
            using (var child = StartWriter())
            {
                try
                {
                    var ready = child.StandardOutput.ReadLine();
                    if (ready is null || !ready.StartsWith("ready "))
                        Assert.Fail("writer did not start: " + child.StandardError.ReadToEnd());
                    startedAt = int.Parse(ready!["ready ".Length..]);
                    Assert.Equal(lastSeen + 1, startedAt);
                    Thread.Sleep(50 + random.Next(200));
                }
                finally
                {
                    child.Kill(); // SIGKILL: no handlers, no flush
                    child.WaitForExit();
                }
            }

            using var store = EncryptedPrefStore.Open(StoreFile, TempPrefStore.Password, TempPrefStore.Salt);
            Assert.False(File.Exists(EncryptedPrefStore.TempPath(StoreFile)));
            int counter = store.ReadInt(CounterKey, -1);
            int state = CheckState(store.ReadString(StateKey, ""));
            // A save snapshots between the two writes of a step at worst: the counter is one ahead.
            Assert.InRange(counter - state, 0, 1);
            Assert.True(counter >= startedAt, $"round {round}: counter {counter} went back before {startedAt}");
            Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
            lastSeen = counter;
        }
    }

    private Process StartWriter()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(PrefKillTests).Assembly.Location);
        info.ArgumentList.Add(WriterCommand);
        info.ArgumentList.Add(StoreFile);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer process");
    }
}
