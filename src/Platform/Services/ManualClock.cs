namespace RiffRivals.Platform.Services;

/// <summary>A wall clock that stands still until moved, in a fixed zone (tests, scripted runs).</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset now;
    readonly TimeZoneInfo zone;

    public ManualClock(DateTimeOffset start)
    {
        now = start;
        zone = TimeZoneInfo.CreateCustomTimeZone("fixed" + start.Offset, start.Offset, "fixed", "fixed");
    }

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => zone;
}
