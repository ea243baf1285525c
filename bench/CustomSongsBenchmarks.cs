using BenchmarkDotNet.Attributes;
using RiffRivals.Game;

namespace RiffRivals.Bench;

/// <summary>
/// Reading a songs folder: the peer songs of other games (two StepMania songs, an osu!mania
/// beatmap), and one of 200 song folders made from copies of them, as a player's collection.
/// </summary>
public class CustomSongsBenchmark
{
    string peers = "", many = "";

    [GlobalSetup]
    public void Setup()
    {
        peers = Environment.GetEnvironmentVariable("RIFFRIVALS_PEER_SONGS") is { Length: > 0 } d ? d : "/work/shared/peer-songs";
        if (!Directory.Exists(peers)) throw new InvalidOperationException($"no peer songs at {peers} (set RIFFRIVALS_PEER_SONGS)");
        many = Directory.CreateTempSubdirectory("rr-bench-songs-").FullName;
        var sources = Directory.GetDirectories(Path.Combine(peers, "stepmania")).Append(Path.Combine(peers, "osu")).ToArray();
        for (int i = 0; i < 200; i++)
        {
            var from = sources[i % sources.Length];
            var to = Directory.CreateDirectory(Path.Combine(many, $"song {i:D3}")).FullName;
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(many, recursive: true);

    /// <summary>The shared folder as it is: every chart imported, every music file looked at.</summary>
    [Benchmark(Baseline = true)]
    public int PeerFolder() => CustomSongScan.Scan(Path.Combine(peers, "stepmania")).Count + CustomSongScan.Scan(peers).Count;

    [Benchmark]
    public int TwoHundredFolders() => CustomSongScan.Scan(many).Count;
}
