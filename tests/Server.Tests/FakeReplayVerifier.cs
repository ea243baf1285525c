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
    public sealed record Replay(string Item, string Difficulty, string[] Charts, long Points, long Plays, string Nonce);

    public ManualResetEventSlim Gate { get; } = new(true);
    int verified;
    public int Verified => Volatile.Read(ref verified);

    public static byte[] Make(ChartCatalog charts, string item, long points, long? plays = null, string difficulty = "normal", string[]? chartHashes = null) =>
        JsonSerializer.SerializeToUtf8Bytes(new Replay(item, difficulty, chartHashes ?? charts.Expected(item, difficulty)!.ToArray(), points, plays ?? points, Guid.NewGuid().ToString()));

    public ReplayHeader ReadHeader(byte[] replay)
    {
        var r = Parse(replay);
        return new ReplayHeader(r.Item, r.Difficulty, r.Charts, r.Points, "recorded name");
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
