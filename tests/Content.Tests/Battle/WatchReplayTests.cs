/*
 * Lets autoplay finish a run, starts "Watch replay" from the results and follows the replay to its
 * own results. Until steps frames until a condition holds, and BattleReplay.Current tells a replay
 * apart from the first run, whose results panel looks the same to ResultsUp. The tests then
 * compare the result recomputed from the replay with the one stored in its header, along with the
 * points and the saved scores.
 */
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Content.Tests.Battle;

/// <summary>"Watch replay" on the results: the run plays again in the battle scene, its results at the end.</summary>
[Collection("Singletons")]
public class WatchReplayTests
{
    static bool ResultsUp(GameHarness h) => ManagementBattle.instance?.panel_score?.activeSelfFlag == true;

    /// <summary>
    /// Steps until the condition holds or the frames run out, then asks once more for the
    /// assertion. The condition is thus evaluated again after it has come true, so one with side
    /// effects must bear being repeated.
    /// </summary>
    static void Until(GameHarness h, Func<bool> done, int frames = 60 * 60 * 3)
    {
        for (int i = 0; i < frames && !done(); i++) h.Frames(1);
        Assert.True(done(), "it never came");
    }

    [Fact]
    public void The_results_play_the_run_again_with_its_badge_and_end_on_the_same_results_keeping_no_best()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 0.5f, autoplay = true, renderMusic = false });
        Until(h, () => ResultsUp(h));
        var app = ManagementApp.instance!;
        int points = app.total_points;
        var playback = ReplayPlayback.Of(h.rt);
        // One song gives one recording. The same check after the replay shows that watching does
        // not record a second one.
        Assert.Single(playback.recorded);
        // a best the replay would beat, were bests kept from replays
        app.songs_score["tutorial"] = 0;

        ManagementBattle.instance!.WatchReplay();
        Until(h, () => BattleReplay.Current is { Playing: true });
        var hud = h.rt.FindObject("ReplayBadge");
        Assert.NotNull(hud);
        Assert.Equal("REPLAY", hud!.Find("TextReplay")!.GetComponent<Platform.UI.TextLabel>()!.text);
        Assert.False(h.rt.FindObject("PauseButton")!.activeSelfFlag);
        Assert.Empty(h.rt.FindAll<AutoPlayer>());

        Until(h, () => ResultsUp(h) && BattleReplay.Current is { Playing: true });
        Assert.NotNull(playback.recomputed);
        Assert.Empty(playback.recomputed!.Differences(playback.played!.header.result));
        Assert.Equal(points, app.total_points);
        // The best was set to 0 above, so a replay that saved its score would have replaced it
        // with the run's points.
        Assert.Equal(0, app.songs_score["tutorial"]);
        Assert.Single(playback.recorded);
        Assert.True(ManagementBattle.instance!.panel_score!.Find("TextReplay")!.activeSelfFlag);

        // Escape leaves for the menu
        h.rt.input.FeedTap(Key.Escape);
        Until(h, () => h.rt.activeScene.name == "Menu", 600);
    }

    [Fact]
    public void A_week_is_watched_song_after_song_to_the_week_s_total()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "week1", difficulty = 0.5f, autoplay = true, renderMusic = false });
        Until(h, () => ResultsUp(h), 60 * 60 * 10);
        var app = ManagementApp.instance!;
        int total = app.total_points;
        var playback = ReplayPlayback.Of(h.rt);
        Assert.Equal(3, playback.run.Count);

        ManagementBattle.instance!.WatchReplay();
        var songs = new List<string>();
        Until(h, () =>
        {
            // The condition doubles as a recorder: it notes a song's key only when it differs from
            // the last one noted, so a song adds one entry however many frames it plays for.
            if (BattleReplay.Current is { Playing: true, playing: { } r } && (songs.Count == 0 || songs[^1] != r.header.song)) songs.Add(r.header.song);
            return ResultsUp(h) && BattleReplay.Current is { Playing: true };
        }, 60 * 60 * 10);
        // Each item of the run is an encoded replay, decoded alone here for the song in its
        // header. The songs seen while watching must match in order as well as in number.
        Assert.Equal(playback.run.Select(b => ReplayPlayback.Decode([b])[0].header.song), songs);
        Assert.Equal(total, app.total_points);
        Assert.Empty(playback.recomputed!.Differences(playback.played!.header.result));
    }
}
