namespace Ridgerun.Server.Tests;

/// <summary>A backend clock that moves only when a test moves it.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public ManualClock() : this(new DateTimeOffset(2026, 3, 11, 12, 0, 0, TimeSpan.Zero)) { } // a Wednesday

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public void Set(DateTimeOffset at) => Interlocked.Exchange(ref ticks, at.UtcTicks);

    public long NowMillis => GetUtcNow().ToUnixTimeMilliseconds();
}
