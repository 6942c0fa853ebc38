using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ridgerun.Server;

/// <summary>The few places where SQLite and PostgreSQL differ; all other SQL is shared.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>Suffix that locks the selected rows for the rest of the transaction.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>A test of membership in an array parameter (Dapper expands it on SQLite, Npgsql sends it as an array).</summary>
    public virtual string InArray(string parameter) => "IN " + parameter;

    /// <summary>
    /// A table <c>j</c> of the rows of a JSON array of objects given as one text parameter, in the
    /// array's order: columns as "name TYPE, …", each read from the field of that name. One
    /// parameter instead of one per value, for writing many rows at once.
    /// </summary>
    public virtual string JsonRows(string parameter, string columns)
    {
        var read = columns.Split(',').Select(c => c.Trim().Split(' ')[0]).Select(name => $"json_extract(value, '$.{name}') AS {name}");
        return $"(SELECT {string.Join(", ", read)} FROM json_each({parameter}) ORDER BY key) AS j";
    }

    /// <summary>Collation clause that orders texts byte by byte, as <see cref="StringComparer.Ordinal"/> does for the server's names (SQLite's default).</summary>
    public virtual string OrdinalCollation => "";

    /// <summary>Auto-incrementing 64-bit key column type.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>Column type of raw bytes.</summary>
    public abstract string BlobColumn { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>A connection of its own for the storage probe, one that never makes a missing database anew.</summary>
    public virtual DbConnection CreateProbeConnection() => CreateConnection();

    /// <summary>Whether the database is a local file that can be deleted or broken under the server (watched in the background).</summary>
    public virtual bool IsLocalFile => false;

    /// <summary>Why storage is gone for good (a missing database file), or null.</summary>
    public virtual string? MissingStorage() => null;

    /// <summary>Why <paramref name="error"/> means the database cannot be trusted any more (corrupt, unopenable), or null.</summary>
    public virtual string? FatalReason(Exception error) => null;

    /// <summary>Whether <paramref name="error"/> means the database cannot be reached for now (down, restarting, out of connections).</summary>
    public virtual bool IsUnreachable(Exception error) => false;

    /// <summary>Takes the schema lock inside a migration transaction so two servers never migrate at once.</summary>
    public abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction);

    /// <summary>Whether an exception means "the transaction lost a race, run it again".</summary>
    public abstract bool IsTransient(Exception error);

    public virtual Task PrepareAsync() => Task.CompletedTask;

    /// <summary>
    /// Serialises, until the transaction ends, the transactions that take the lock of <paramref name="key"/>:
    /// a cap counted and then written holds under concurrency. SQLite needs none (one writer at a time).
    /// </summary>
    public virtual Task LockAsync(DbConnection connection, DbTransaction transaction, string key) => Task.CompletedTask;

    /// <summary>
    /// The shared form of <see cref="LockAsync"/>: transactions holding it for the same key run side by
    /// side, and one that takes the key's <see cref="LockAsync"/> waits for all of them (and they for it).
    /// </summary>
    public virtual Task LockSharedAsync(DbConnection connection, DbTransaction transaction, string key) => Task.CompletedTask;

    /// <summary>Whether <paramref name="error"/> says the database's disk is full.</summary>
    public abstract bool IsStorageFull(Exception error);

    /// <summary>Readies a freshly opened connection for a writing transaction.</summary>
    public virtual Task ReadyForWritingAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Readies the storage probe's connection for its write.</summary>
    public virtual Task ReadyProbeAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>After the storage probe's write, outside the writer's turn.</summary>
    public virtual Task AfterProbeWriteAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Whether the database takes one writer at a time, so this process groups its writing transactions (<see cref="GroupCommit"/>).</summary>
    public virtual bool TakesOneWriter => false;

    /// <summary>Waits for this process's turn to write, where the database takes one writer at a time; dispose to pass it on.</summary>
    public virtual ValueTask<IDisposable?> EnterWriterAsync(CancellationToken cancel) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Whether other servers on the same database hear of new push messages at once (else they poll).</summary>
    public virtual bool NotifiesPush => false;

    /// <summary>Closes pooled connections when the server stops.</summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Channel of new push messages.</summary>
    public const string PushChannel = "ridgerun_push";

    /// <summary>Tells every server on the database, at commit, that something was added on the channel.</summary>
    public virtual Task NotifyAsync(DbConnection connection, DbTransaction transaction, string channel) => Task.CompletedTask;

    public Task NotifyPushAsync(DbConnection connection, DbTransaction transaction) => NotifyAsync(connection, transaction, PushChannel);
}

internal sealed class SqliteDialect(string path) : SqlDialect
{
    // Only PrepareAsync makes the file: a connection opened after the file was deleted fails
    // (and takes storage out of use) instead of starting an empty database in its place.
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWrite,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    // Waiting in the process costs nothing, while a writer refused by a held file lock sleeps in
    // the driver and tries again, which under many concurrent writers turns milliseconds into
    // seconds: the groups of every Database on the file (and the storage probe) take turns here.
    // Other processes on the same file still meet the lock.
    public override bool TakesOneWriter => true;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> writers = new();
    private readonly SemaphoreSlim writer = writers.GetOrAdd(Path.GetFullPath(path), _ => new SemaphoreSlim(1, 1));

    public override async ValueTask<IDisposable?> EnterWriterAsync(CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        return new Turn(writer);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) gate.Release(); }
    }

    public override string Name => "sqlite";
    public override string ForUpdate => "";
    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string BlobColumn => "BLOB";

    public override DbConnection CreateConnection() => new SqliteConnection(connectionString);

    public override DbConnection CreateProbeConnection() => new SqliteConnection(new SqliteConnectionStringBuilder(connectionString)
    {
        Pooling = false,
        DefaultTimeout = 1,
    }.ToString());

    public override bool IsLocalFile => true;

    public override string? MissingStorage() => File.Exists(path) ? null : "the database file is gone";

    public override string? FatalReason(Exception error) => error is SqliteException e
        ? e.SqliteErrorCode switch
        {
            11 => "the database file is corrupt", // SQLITE_CORRUPT
            26 => "the database file is not a database", // SQLITE_NOTADB
            14 => "the database file cannot be opened", // SQLITE_CANTOPEN
            _ => null,
        }
        : null;

    // In WAL mode NORMAL syncs the log at checkpoints instead of at every commit: a commit is in
    // the log before the call returns, so a killed process loses nothing; a power loss or an
    // operating system crash can lose the last commits (never the file's consistency). Writers
    // leave checkpoints to the group's background checkpointer (WalCheckpointer).
    public override async Task ReadyForWritingAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;";
        await command.ExecuteNonQueryAsync();
    }

    // The probe's commit does not checkpoint either: with SQLite's default, every probe's commit
    // past a thousand pages of log copied the log back and synced the file inside the writer's
    // turn, four times a second. It checkpoints after its turn instead (it may write while no
    // group does, and then nobody else would).
    public override async Task ReadyProbeAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;";
        await command.ExecuteNonQueryAsync();
    }

    public override async Task AfterProbeWriteAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        await command.ExecuteNonQueryAsync();
    }

    // BEGIN IMMEDIATE (the default of Microsoft.Data.Sqlite) already serialises writers.
    public override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    public override bool IsTransient(Exception error) =>
        error is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public override bool IsStorageFull(Exception error) => error is SqliteException { SqliteErrorCode: 13 }; // SQLITE_FULL

    public override async Task PrepareAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // WAL lets readers run beside the single writer; the mode is kept in the file.
        command.CommandText = "PRAGMA journal_mode=WAL;";
        await command.ExecuteScalarAsync();
    }
}

internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    internal NpgsqlDataSource Source => source;

    public override string Name => "postgresql";
    public override string ForUpdate => " FOR UPDATE";
    public override string InArray(string parameter) => "= ANY(" + parameter + ")";
    public override string JsonRows(string parameter, string columns) => $"json_to_recordset(CAST({parameter} AS json)) AS j({columns})";
    public override string OrdinalCollation => " COLLATE \"C\"";
    public override string IdentityColumn => "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
    public override string BlobColumn => "BYTEA";

    public override DbConnection CreateConnection() => source.CreateConnection();

    public override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(7418230915)";
        await command.ExecuteScalarAsync();
    }

    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: "40001" or "40P01" };

    public override bool IsStorageFull(Exception error) => error is PostgresException { SqlState: "53100" }; // disk_full

    public override Task LockAsync(DbConnection connection, DbTransaction transaction, string key) =>
        AdvisoryLockAsync(connection, transaction, "pg_advisory_xact_lock", key);

    public override Task LockSharedAsync(DbConnection connection, DbTransaction transaction, string key) =>
        AdvisoryLockAsync(connection, transaction, "pg_advisory_xact_lock_shared", key);

    private static async Task AdvisoryLockAsync(DbConnection connection, DbTransaction transaction, string function, string key)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT {function}(hashtext(@key))";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "key";
        parameter.Value = "ridgerun:" + key;
        command.Parameters.Add(parameter);
        await command.ExecuteScalarAsync();
    }

    public override bool NotifiesPush => true;

    // Npgsql marks connection failures, time-outs and a server shutting down as transient.
    public override bool IsUnreachable(Exception error) => error is NpgsqlException { IsTransient: true };

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    public override async Task NotifyAsync(DbConnection connection, DbTransaction transaction, string channel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = channel == PushChannel ? $"NOTIFY {PushChannel}" : throw new ArgumentException("unknown channel", nameof(channel));
        await command.ExecuteNonQueryAsync();
    }
}
