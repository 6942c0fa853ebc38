using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL server for the test run: initdb into a temporary folder and start
/// it on a free loopback port, as the postgres OS user when the tests run as root. Absent when
/// no PostgreSQL binaries are installed; <see cref="Unavailable"/> then says why.
/// </summary>
internal sealed class PostgresInstance
{
    private static readonly Lazy<PostgresInstance> shared = new(() => new PostgresInstance(durable: false));
    private readonly string? binDir;
    private readonly string dataDir;
    private readonly bool asPostgresUser, durable;
    private int port;

    /// <summary>The tests' instance: syncing to disk off, for speed.</summary>
    public static PostgresInstance Shared => shared.Value;

    /// <summary>An instance of its own that syncs every commit, as a production server does (benchmarks).</summary>
    public static PostgresInstance StartDurable() => new(durable: true);

    public string? Unavailable { get; private set; }

    private PostgresInstance(bool durable)
    {
        this.durable = durable;
        dataDir = Path.Combine(Path.GetTempPath(), $"ridgerun-pg-{Environment.ProcessId}{(durable ? "-durable" : "")}");
        binDir = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderByDescending(d => d).FirstOrDefault()
            : null;
        if (binDir is null) { Unavailable = "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb)"; return; }
        asPostgresUser = Environment.UserName == "root";
        if (asPostgresUser && Run("id", "-u postgres", quiet: true) != 0) { Unavailable = "running as root and there is no postgres OS user"; return; }
        try { Start(); }
        catch (Exception error) { Unavailable = "PostgreSQL did not start: " + error.Message; }
    }

    private void Start()
    {
        RemoveLeftovers();
        Directory.CreateDirectory(dataDir);
        if (asPostgresUser) Run("chown", $"postgres {dataDir}");
        Exec("initdb", $"-D {dataDir} -U postgres -A trust --no-sync -E UTF8");
        // The port is free when picked; another program may bind it before PostgreSQL does, and
        // the server then does not start: pick another.
        for (int attempt = 1; ; attempt++)
        {
            port = FreePort();
            try
            {
                Exec("pg_ctl", $"-D {dataDir} -w -t 60 -l {dataDir}/server.log -o \"-p {port} -k {dataDir} -c listen_addresses=127.0.0.1 {(durable ? "" : "-c fsync=off ")}-c max_connections={MaxConnections}\" start");
                break;
            }
            catch (InvalidOperationException) when (attempt < 3) { }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>Data folders of earlier test runs whose process is gone.</summary>
    private static void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "ridgerun-pg-*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)["ridgerun-pg-".Length..].Replace("-durable", ""), out var pid)) continue;
            var alive = true;
            try { using var p = Process.GetProcessById(pid); } catch (ArgumentException) { alive = false; }
            if (alive) continue;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Stop()
    {
        try { Exec("pg_ctl", $"-D {dataDir} -m immediate stop"); } catch { /* already gone */ }
        try { Directory.Delete(dataDir, recursive: true); } catch { /* left for the OS to clean */ }
    }

    /// <summary>A fresh, empty database; its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    // Each test's server has a pool of its own: room for several busy ones side by side.
    private const int PoolSize = 40, MaxConnections = 400;

    // Tests send far more calls at once than a pool has connections (a thousand players on 40):
    // on a loaded machine a call can wait its turn longer than the driver's 15 s and fail as an
    // exhausted pool, so a call waits up to two minutes for a connection here.
    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size={PoolSize};Timeout=120";

    private void Exec(string tool, string arguments)
    {
        var exe = Path.Combine(binDir!, tool);
        var code = asPostgresUser ? Run("runuser", $"-u postgres -- {exe} {arguments}") : Run(exe, arguments);
        if (code != 0) throw new InvalidOperationException($"{tool} exited with {code}");
    }

    private static int Run(string file, string arguments, bool quiet = false)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
