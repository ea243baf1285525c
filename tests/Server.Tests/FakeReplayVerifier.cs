using System.Text;
using System.Text.Json;
using RiffRivals.Server.Submissions;

namespace RiffRivals.Server.Tests;

/// <summary>
/// A replay format of the tests' own, JSON: the header's fields and the points its play "really"
/// comes to. Verification can be held at a gate, to see submissions wait in the queue.
/// </summary>
public sealed class FakeReplayVerifier : IReplayVerifier
{
    public sealed record Replay(string Battle, string Song, int WeekSong, string Difficulty, string Chart, long PointsBefore, long Points, long Plays, string Nonce);

    public ManualResetEventSlim Gate { get; } = new(true);
    int verified;
    public int Verified => Volatile.Read(ref verified);

    /// <summary>A song played alone.</summary>
    public static byte[] Make(ChartCatalog charts, string song, long points, long? plays = null, string difficulty = "normal", string? chart = null) =>
        Encode(new Replay(song, song, 0, difficulty, chart ?? charts.Of(song, difficulty) ?? "", 0, points, plays ?? points, Guid.NewGuid().ToString()));

    /// <summary>Song 1 to 3 of a week, from the running total before it to the one after.</summary>
    public static byte[] Week(ChartCatalog charts, string week, int song, long before, long after, string difficulty = "normal")
    {
        var name = charts.SongsOf(week)![song - 1];
        return Encode(new Replay(week, name, song, difficulty, charts.Of(name, difficulty)!, before, after, after, Guid.NewGuid().ToString()));
    }

    public static byte[] Encode(Replay r) => JsonSerializer.SerializeToUtf8Bytes(r);

    public ReplayHeader ReadHeader(byte[] replay)
    {
        var r = Parse(replay);
        return new ReplayHeader(r.Battle, r.Song, r.WeekSong, r.Difficulty, r.Chart, r.PointsBefore, r.Points, "recorded name");
    }

    public ReplayVerdict Verify(byte[] replay, CancellationToken ct)
    {
        Gate.Wait(ct);
        var r = Parse(replay);
        Interlocked.Increment(ref verified);
        return new ReplayVerdict(r.Plays == r.Points, r.Plays);
    }

    static Replay Parse(byte[] bytes)
    {
        try { return JsonSerializer.Deserialize<Replay>(bytes) ?? throw new InvalidReplayException("empty"); }
        catch (JsonException) { throw new InvalidReplayException("not a replay: " + Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 8))); }
    }
}
