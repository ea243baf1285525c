/*
 * Checks that options about looks and sound don't change how a song is judged. Most of the work is
 * done by autoplay running a song until the results panel is up, after which points, grades and
 * hit timings are read and compared with another run or with fixed figures. Settings are changed
 * on GameSettings.current after the harness is built and before its first frame, so they hold for
 * the whole song. Hit sounds are observed through Counter, an audio output that notes what is
 * played, and the mapping of drawn positions is tested on its own with plain numbers.
 */
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Battle;

[Collection("Singletons")]
public class PlayOptionsTests
{
    /// <summary>
    /// Plays the tutorial through and returns copies of its outcome: the grades as one string and
    /// the timings as a new array. BattleStats is static and the next run overwrites it, so handing
    /// out live collections would make two runs look equal. The returned values are read before the
    /// harness is disposed.
    /// </summary>
    static (int points, string grades, float[] timing, DrawnYMap? map) Play(int speed, ScrollDirection direction)
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 1f, autoplay = true, exitOnResults = true, renderMusic = false });
        GameSettings.current.scroll_speed = speed;
        GameSettings.current.scroll_direction = direction;
        // Until the battle and its panel exist the null-conditional chain gives null, which counts
        // as "not up yet". The limit of 10800 frames turns a song that never ends into a failed
        // assertion rather than a hang.
        for (int i = 0; i < 60 * 60 * 3 && !(ManagementBattle.instance?.panel_score?.activeSelfFlag ?? false); i++) h.Frames(1);
        var b = ManagementBattle.instance!;
        Assert.True(b.panel_score!.activeSelfFlag, "the song did not end");
        var receptor = b.arrows[ArrowGroup.PjReceptor, 0]!;
        return (ManagementApp.instance!.total_points, string.Join(",", BattleStats.grades.Select(g => g.Key + ":" + g.Value)), BattleStats.timing.ToArray(), receptor.GetComponent<DrawnYMap>());
    }

    [Fact]
    public void Faster_or_upward_notes_are_judged_to_the_same_milliseconds()
    {
        var today = Play(100, ScrollDirection.Split);
        // At speed 100 with split scrolling the receptor carries no DrawnYMap, so this is the
        // unmapped case the second run is held against. Speed 250 is a percentage and gives a
        // scale of 2.5.
        Assert.Null(today.map);
        var options = Play(250, ScrollDirection.Up);
        Assert.NotNull(options.map);
        Assert.True(options.map!.mirrored);
        Assert.Equal(2.5f, options.map.scale);
        Assert.Equal(today.points, options.points);
        Assert.Equal(today.grades, options.grades);
        // The timings are compared exactly, without a tolerance: the map may move what is drawn
        // but must not touch the values notes are judged by.
        Assert.Equal(today.timing, options.timing);
    }

    [Fact]
    public void Reduced_motion_and_the_note_looks_leave_lumbattos_autoplay_score_as_it_was()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "lumbatto", difficulty = 1f, autoplay = true, exitOnResults = true, renderMusic = false });
        var s = GameSettings.current;
        (s.reduced_motion, s.note_palette, s.note_shapes, s.lane_dim) = (true, NotePalette.RedGreen, true, 60);
        for (int i = 0; i < 60 * 60 * 4 && !(ManagementBattle.instance?.panel_score?.activeSelfFlag ?? false); i++) h.Frames(1);
        var b = ManagementBattle.instance!;
        Assert.True(b.panel_score!.activeSelfFlag, "the song did not end");
        Assert.True(b.virtualCamera!.calm);
        Assert.Equal(25440, ManagementApp.instance!.total_points);
        Assert.Equal(82, BattleStats.grades["sick"]);
    }

    /// <summary>
    /// Stores the number of hits at the moment of playing, which lets a test tell whether two
    /// sounds belong to the same hit, then passes the call on to a silent output so that the game
    /// still gets a working voice.
    /// </summary>
    sealed class Counter : RiffRivals.Platform.Audio.IAudioOutput
    {
        public readonly List<(string clip, float volume, int hits)> plays = new();
        readonly RiffRivals.Platform.Audio.SilentAudioOutput silent = new();
        public bool HasDevice => false;
        public RiffRivals.Platform.Audio.IVoice Play(RiffRivals.Platform.Audio.SoundClip clip, float volume, bool loop, double startAt = 0)
        {
            plays.Add((clip.name, volume, BattleStats.HitNotes));
            return silent.Play(clip, volume, loop, startAt);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hit_sounds_tick_on_the_players_hits_only_when_asked_for(bool on)
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 1f, autoplay = true, renderMusic = false });
        var counter = new Counter();
        h.rt.services.Add<RiffRivals.Platform.Audio.IAudioOutput>(counter);
        GameSettings.current.hit_sounds = on;
        GameSettings.current.hit_volume = 40;
        for (int i = 0; i < 60 * 60 * 3 && !(ManagementBattle.instance?.panel_score?.activeSelfFlag ?? false); i++) h.Frames(1);
        var ticks = counter.plays.Where(p => p.clip == "hitSound").ToList();
        if (!on) { Assert.Empty(ticks); return; }
        // There may be fewer ticks than hits, since hits that fall in the same frame share one.
        // The volume setting of 40 is a percentage and reaches the output as 0.4.
        Assert.InRange(ticks.Count, 1, BattleStats.HitNotes);
        Assert.All(ticks, t => Assert.Equal(0.4f, t.volume));
        // each in the frame of a hit: never twice for the same count of hits
        Assert.Equal(ticks.Count, ticks.Select(t => t.hits).Distinct().Count());
    }

    [Theory]
    // line, scale, mirrored, y -> drawn y (a 1080-pixel screen)
    [InlineData(300f, 1f, false, 500f, 500f)]
    [InlineData(300f, 2f, false, 500f, 700f)]
    [InlineData(300f, 2f, false, 300f, 300f)]
    [InlineData(300f, 2f, true, 300f, 780f)]
    [InlineData(300f, 1.5f, true, 200f, 930f)]
    public void The_drawn_distance_from_the_hit_line_grows_with_the_speed(float line, float scale, bool mirrored, float y, float drawn)
    {
        var map = new DrawnYMap { line = line, scale = scale, mirrored = mirrored, screenHeight = 1080 };
        Assert.Equal(drawn, map.Map(y), 3);
        // a head keeps its size and way up; a trail piece stretches, and turns over with the map
        var head = map.Map(new ScreenRect(10, y - 20, 40, 40), stretch: false);
        Assert.Equal((40f, drawn), (head.height, head.y + head.height / 2));
        var piece = map.Map(new ScreenRect(10, y, 40, 40), stretch: true);
        Assert.Equal((mirrored ? -40f : 40f) * scale, piece.height, 3);
        // a mark that points at the receptors turns over with them, at its own size
        var mark = map.Map(new ScreenRect(10, y - 20, 40, 40), stretch: false, turn: true);
        Assert.Equal((mirrored ? -40f : 40f, drawn), (mark.height, mark.y + mark.height / 2));
    }
}
