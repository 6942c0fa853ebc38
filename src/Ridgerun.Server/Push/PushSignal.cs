namespace Ridgerun.Server;

/// <summary>
/// Wakes this server's open push streams when a message may have arrived: at once for messages
/// published here or announced by PostgreSQL, otherwise after the stream's own polling pause.
/// </summary>
internal sealed class PushSignal
{
    private TaskCompletionSource next = NewSource();

    private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The wake-up after now; take it before looking for messages so none slips between.</summary>
    public Task Next => Volatile.Read(ref next).Task;

    public void Pulse() => Interlocked.Exchange(ref next, NewSource()).TrySetResult();
}
