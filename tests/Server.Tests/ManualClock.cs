namespace RiffRivals.Server.Tests;

/// <summary>A clock the test moves: now, plus what it was advanced by.</summary>
public sealed class ManualClock : TimeProvider
{
    long offsetTicks;
    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref offsetTicks));
}
