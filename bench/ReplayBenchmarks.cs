using BenchmarkDotNet.Attributes;
using RiffRivals.Content;
using RiffRivals.Game;
using RiffRivals.Headless;

namespace RiffRivals.Bench;

/// <summary>
/// The replay of the densest hard chart (skazzle, 269 notes a minute) played by the bot: writing
/// and reading the file, and playing it again headless. Verification speed in game seconds per
/// wall second is the song's 118 s divided by <see cref="Verify"/>'s mean.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    byte[] file = [];
    Replay replay = null!;
    string data = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = DenseChart.RepoRoot();
        data = Path.Combine(root, "data");
        var game = new HeadlessGame(data, Path.Combine(root, "src", "Desktop", "riffrivals.settings.json"),
            new BootOptions { headless = true, battle = "skazzle", difficulty = 2, autoplay = true, exitOnResults = true, renderMusic = false });
        game.RunUntilQuit(60 * 60 * 10);
        file = ReplayPlayback.Of(game.rt).recorded[^1];
        if (!ReplayFile.TryRead(file, out var r, out _, out var message)) throw new InvalidOperationException(message);
        replay = r!;
        Console.WriteLine($"// skazzle hard: {replay.events.Count} events, {file.Length} bytes, {replay.header.result.ticks / 60.0:F1} s of play");
    }

    [Benchmark] public byte[] Encode() => ReplayFile.Encode(replay);

    [Benchmark] public bool Decode() => ReplayFile.TryRead(file, out _, out _, out _);

    [Benchmark] public ReplayVerification Verify() => ReplayVerifier.Verify(file, data);
}
