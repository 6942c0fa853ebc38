using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Remembers that the database is beyond use (its file gone or corrupt). From then on every
/// request that needs storage is refused with 503 instead of writing into a deleted file or
/// failing one by one; only a restart on a sound database clears it.
/// </summary>
internal sealed class StorageGuard(SqlDialect dialect, ILogger<StorageGuard> logger)
{
    /// <summary>
    /// How long a read may go on after the file's last look-up: every read looked the file up
    /// (thousands a second, a few per cent of the server's time); the writer still looks before
    /// every group of writes, and the background probe four times a second.
    /// </summary>
    internal static readonly TimeSpan ReadLookEvery = TimeSpan.FromMilliseconds(100);

    private readonly long lookEvery = (long)(ReadLookEvery.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
    private long nextLook;
    private string? failure;

    internal StorageGuard(SqlDialect dialect, ILogger<StorageGuard> logger, TimeSpan readLookEvery) : this(dialect, logger) =>
        lookEvery = (long)(readLookEvery.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Why storage is refused, or null while it is usable.</summary>
    public string? Failure => Volatile.Read(ref failure);

    /// <summary>Throws once storage is out of use; a database file found gone (one file look-up) takes it out of use now.</summary>
    public void ThrowIfFailed()
    {
        if (Failure is null && dialect.MissingStorage() is { } missing) Fail(missing);
        if (Failure is { } reason) throw new StorageUnavailableException(reason);
    }

    /// <summary>
    /// <see cref="ThrowIfFailed"/> for a read: the file is looked up again only once
    /// <see cref="ReadLookEvery"/> has passed since the last look, by one caller at a time.
    /// </summary>
    public void ThrowIfFailedForRead()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var next = Volatile.Read(ref nextLook);
        if (Failure is null && now >= next && Interlocked.CompareExchange(ref nextLook, now + lookEvery, next) == next
            && dialect.MissingStorage() is { } missing) Fail(missing);
        if (Failure is { } reason) throw new StorageUnavailableException(reason);
    }

    /// <summary>Takes the storage out of use when a probe found it gone or corrupt.</summary>
    public void Judge(StorageProbe.Result result)
    {
        if (result.Fatal) Fail(result.Detail);
    }

    /// <summary>Takes the storage out of use; the first call logs why.</summary>
    public void Fail(string reason)
    {
        if (Interlocked.CompareExchange(ref failure, reason, null) is null)
            logger.LogCritical("Storage failed: {Reason}. Writes and reads are refused until the server is restarted on a sound database", reason);
    }

    /// <summary>Whether <paramref name="error"/> is the database being out of reach for now (answered 503, nothing remembered).</summary>
    public bool Unreachable(Exception error) => dialect.IsUnreachable(error);

    /// <summary>Fails the storage when <paramref name="error"/> says the database cannot be trusted; true then.</summary>
    public bool Observe(Exception error)
    {
        if (dialect.FatalReason(error) is not { } reason) return false;
        Fail(reason);
        return true;
    }
}

/// <summary>The storage was taken out of use by <see cref="StorageGuard"/>.</summary>
internal sealed class StorageUnavailableException(string reason) : Exception("Storage is unavailable: " + reason);
