using System.Diagnostics;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The game's own backend serves the game and nothing else: the libraries of what it leaves off
/// (metrics, the API document, PostgreSQL, a country database) are never mapped into the game's process.
/// </summary>
public sealed class EmbeddedBackendImageTests
{
    [SkippableTheory]
    [InlineData("--headless")]
    [InlineData("--headless", "--autopilot")]
    public async Task The_game_process_maps_no_library_of_what_its_backend_leaves_off(params string[] mode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the game's mappings from /proc");
        var data = Path.Combine(Path.GetTempPath(), "ridgerun-images-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(GameOptions).Assembly.Location, "--data", data }.Concat(mode)) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The menu is up once the boot signed in and read its records through the backend;
            // the autopilot goes on into a race (rival search, seeding beside it).
            var wanted = mode.Contains("--autopilot") ? "Scene " + Scenes.GameScene : "Scene " + Scenes.MainMenu;
            var log = Path.Combine(data, Launcher.LogFileName);
            var watch = Stopwatch.StartNew();
            while (!game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(90) && !(File.Exists(log) && Read(log).Contains(wanted, StringComparison.Ordinal)))
                await Task.Delay(100);
            Assert.True(File.Exists(log) && Read(log).Contains(wanted, StringComparison.Ordinal), "the game did not reach " + wanted);

            var mapped = File.ReadAllLines($"/proc/{game.Id}/maps").Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())).ToHashSet();
            Assert.Contains("Ridgerun.Server.dll", mapped); // the backend does run in this process
            Assert.Contains("Microsoft.Data.Sqlite.dll", mapped);
            foreach (var left in new[] { "OpenTelemetry.dll", "OpenTelemetry.Exporter.Prometheus.AspNetCore.dll", "Microsoft.OpenApi.dll",
                "Microsoft.AspNetCore.OpenApi.dll", "Microsoft.AspNetCore.Mvc.Core.dll", "Microsoft.AspNetCore.Mvc.ApiExplorer.dll", "Npgsql.dll",
                "MaxMind.GeoIP2.dll", "MaxMind.Db.dll" })
                Assert.DoesNotContain(left, mapped);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Read(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }
}
