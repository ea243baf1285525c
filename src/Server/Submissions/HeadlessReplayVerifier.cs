using RiffRivals.Game;
using GameVerdict = RiffRivals.Game.ReplayVerdict;

namespace RiffRivals.Server.Submissions;

/// <summary>
/// The game's own replay files, read and played by its headless library: each call runs a whole
/// battle in a runtime of its own on the calling thread, so the worker threads verify side by side.
/// </summary>
public sealed class HeadlessReplayVerifier(ChartCatalog charts) : IReplayVerifier
{
    public ReplayHeader ReadHeader(byte[] replay)
    {
        if (!ReplayFile.TryRead(replay, out var read, out _, out var message)) throw new InvalidReplayException(message);
        var h = read!.header;
        // a header naming mods the game does not have is still one with mods
        var mods = RunMods.OfHeader(h, out _)?.Tag ?? (h.HasMods ? "unknown" : "");
        return new ReplayHeader(h.battle, h.song, h.week_song, h.difficulty_name, h.chart_sha256, h.points_before, h.result.points, h.player, mods);
    }

    public ReplayVerdict Verify(byte[] replay, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var v = Headless.ReplayVerifier.Verify(replay, charts.DataFolder);
        return v.Verdict switch
        {
            GameVerdict.Agree => new ReplayVerdict(true, v.Recomputed!.points),
            GameVerdict.Differ => new ReplayVerdict(false, v.Recomputed?.points ?? 0, v.Message),
            _ => throw new InvalidReplayException(v.Message),
        };
    }
}
