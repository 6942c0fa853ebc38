namespace Ridgerun.Engine;

/// <summary>Wall-clock time in milliseconds since 1970, injectable so tests move it independently of game time.</summary>
public interface IClock
{
    long NowMillis { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public long NowMillis => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock(long startMillis = 1_700_000_000_000) : IClock
{
    private long now = startMillis;
    public long NowMillis => Interlocked.Read(ref now);
    public void Advance(long millis) => Interlocked.Add(ref now, millis);
    public void Set(long millis) => Interlocked.Exchange(ref now, millis);
}

/// <summary>The wall clock of the running engine.</summary>
public static class WallClock
{
    public static long currentMillis => EngineContext.Current.clock.NowMillis;
}
