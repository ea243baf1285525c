/*
 * Boots the battle scene headless and checks where its on-screen pieces lie and when they show,
 * through pixel rectangles, object names and label texts. Boot builds a harness and steps frames
 * until the battle's player character exists; a test then reads the scene through
 * ManagementBattle.instance and compares rectangles taken with Rect. Time moves only when a test
 * asks for frames, so a hint's disappearance is tested by counting frames around
 * BattleStats.HitNotes. The battle instance and BattleStats are static state, which is why the
 * class sits in the "Singletons" collection: xUnit runs the tests of one collection one after
 * another.
 */
using RiffRivals.Content.Battle;
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Battle;

/// <summary>The battle screen as a player reads it: what sits where, what shows when.</summary>
[Collection("Singletons")]
public class HudTests
{
    /// <summary>
    /// Steps up to 600 frames and stops as soon as the battle has its bf. It doesn't assert that
    /// this happened: if the limit runs out, the harness is returned anyway and the caller's first
    /// use of the instance fails instead. The caller owns the harness and must dispose it.
    /// </summary>
    static GameHarness Boot(string battle, bool autoplay = false, float difficulty = 1f, string language = "English")
    {
        var h = new GameHarness(new BootOptions { headless = true, battle = battle, difficulty = difficulty, autoplay = autoplay, renderMusic = false }, language);
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) h.Frames(1);
        return h;
    }

    /// <summary>
    /// The rectangle is in screen pixels with y growing upward, so "a lies above b" is written a.y
    /// &gt;= b.y + b.height throughout these tests. An object without a rect throws here.
    /// </summary>
    static ScreenRect Rect(SceneObject o) => o.rect!.PixelRect;

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Grade_badges_rise_beside_the_player_lanes_and_the_score_clears_the_portraits(float difficulty)
    {
        using var h = Boot("lumbatto", difficulty: difficulty);
        var b = ManagementBattle.instance!;
        // The smallest left edge of the four receptors bounds the player's lanes, whatever order
        // they are laid out in. Together with the right edge of the rival's lane 3 it gives the
        // gap a badge must fit in.
        float lanesLeft = Enumerable.Range(0, 4).Min(l => Rect(b.arrows_pj[l]!).x);
        foreach (var template in new[] { b.note_sick, b.note_good, b.note_bad, b.note_shit, b.note_combo })
        {
            // The template is copied under the battle's canvas so that its rectangle is worked out
            // against the real layout. The copy is destroyed at the end of the pass, before the
            // next template is measured.
            var badge = h.rt.Instantiate(template!, b.canvas_transform!);
            var r = Rect(badge);
            // the pop-up only rises, so its column is all it ever covers
            Assert.True(r.x + r.width <= lanesLeft, $"{template!.name} reaches into the player's lanes: {r}");
            Assert.True(r.x >= Rect(b.arrows_cpu[3]!).x + Rect(b.arrows_cpu[3]!).width, $"{template.name} reaches into the rival's lanes: {r}");
            h.rt.Destroy(badge);
        }
        var score = Rect(b.text_score!);
        var icon = Rect(b.image_bf!.sceneObject);
        Assert.True(score.y >= icon.y + icon.height, $"the score {score} sits on the portraits' run {icon}");
    }

    [Fact]
    public void The_player_side_is_marked_until_the_first_hit()
    {
        using var h = Boot("lumbatto", autoplay: true);
        var mark = h.rt.FindObject("PlayerSide")!;
        Assert.Equal("YOU", mark.GetComponentInChildren<TextLabel>()!.text);
        var b = ManagementBattle.instance!;
        var r = Rect(mark);
        foreach (var lane in Enumerable.Range(0, 4).Select(l => Rect(b.arrows_pj[l]!)))
        {
            Assert.True(r.y >= lane.y + lane.height, "the mark covers a receptor");
            Assert.InRange(lane.Center.X, r.x, r.x + r.width);
        }
        // Stops in the very frame in which the first hit is counted, or after 3600 frames. The
        // mark must still be up in that frame and be gone 60 frames later, which leaves it time to
        // fade rather than demanding an instant cut.
        for (int i = 0; i < 60 * 60 && BattleStats.HitNotes == 0; i++) h.Frames(1);
        Assert.True(mark.activeSelfFlag, "gone before the first hit");
        h.Frames(60);
        Assert.False(mark.activeSelfFlag);
        Assert.Null(h.rt.FindObject("TutorialKeys"));
    }

    [Theory]
    [InlineData("English", "Press them as the arrows reach them", 1f)]
    [InlineData("Korean", "화살표가 닿을 때 누르세요", 0.5f)]
    [InlineData("English", "Press them as the arrows reach them", 2f)]
    public void The_tutorial_shows_the_keys_over_the_receptors_until_a_few_hits(string language, string hint, float difficulty)
    {
        using var h = Boot("tutorial", autoplay: true, difficulty: difficulty, language: language);
        var b = ManagementBattle.instance!;
        var overlay = h.rt.FindObject("TutorialKeys")!;
        Assert.Equal(hint, overlay.Find("Hint")!.GetComponent<TextLabel>()!.text);
        Assert.Null(h.rt.FindObject("PlayerSide"));
        for (int lane = 0; lane < 4; lane++)
        {
            // The key objects are named by direction while the receptors are indexed by number, so
            // this array fixes the order: lane 0 is left, 1 down, 2 up and 3 right. A changed lane
            // order would put a key's centre outside its receptor's width.
            var key = Rect(overlay.Find("Key_" + new[] { "left", "down", "up", "right" }[lane])!);
            var receptor = Rect(b.arrows_pj[lane]!);
            Assert.InRange(key.Center.X, receptor.x, receptor.x + receptor.width);
            Assert.True(key.y >= receptor.y + receptor.height, "a key cap covers its receptor");
        }
        var hintRect = Rect(overlay.Find("Hint")!);
        Assert.True(hintRect.x + hintRect.width <= Enumerable.Range(0, 4).Min(l => Rect(b.arrows_pj[l]!).x), "the hint reaches into the lanes");
        var icon = Rect(b.image_bf!.sceneObject);
        Assert.True(hintRect.y >= icon.y + icon.height, "the hint meets the portraits' run");
        // Checks both sides of the limit: at three hits, and five frames on, the overlay must
        // still be up; from the fourth hit it has 90 frames to go.
        for (int i = 0; i < 60 * 60 && BattleStats.HitNotes < 3; i++) h.Frames(1);
        h.Frames(5);
        Assert.True(overlay.activeSelfFlag, "gone after fewer than four hits");
        for (int i = 0; i < 60 * 60 && BattleStats.HitNotes < 4; i++) h.Frames(1);
        h.Frames(90);
        Assert.False(overlay.activeSelfFlag);
    }

    [Fact]
    public void A_week_shows_the_song_over_the_week_title()
    {
        using var h = Boot("week1");
        h.Frames(2);
        Assert.Equal("Sugar Rush", h.rt.FindObject("text_week_song")!.GetComponent<TextLabel>()!.text);
        Assert.StartsWith("Week 1: Pop Debut (1/3)", ManagementBattle.instance!.text_song!.text);
        using var single = Boot("lumbatto");
        Assert.Null(single.rt.FindObject("text_week_song"));
    }

    [Fact]
    public void The_results_count_the_grades_the_longest_run_and_the_accuracy()
    {
        using var h = Boot("tutorial");
        var b = ManagementBattle.instance!;
        BattleStats.Reset();
        // Seven grades: three sick and one each of good, bad, shit and miss. The miss has three
        // grades on either side of it, so no run can be longer than 3. The expected 53.6% is 3.75
        // out of 7, rounded to one decimal. The counts go in before the panel is switched on, and
        // its labels are read two frames later.
        foreach (var g in "sick sick good miss sick bad shit".Split(' ')) BattleStats.Count(g);
        b.panel_score!.SetActive(true);
        h.Frames(2);
        string Value(string key) => b.panel_score.Find(key + "_value")!.GetComponent<TextLabel>()!.text;
        Assert.Equal(new[] { "3", "1", "1", "1", "1", "3", "53.6%" },
            new[] { "results_sick", "results_good", "results_bad", "results_shit", "results_miss", "results_run", "results_accuracy" }.Select(Value).ToArray());
        Assert.Equal("Longest run", b.panel_score.Find("results_run")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void The_results_name_the_song_and_difficulty_and_a_week_lists_its_songs()
    {
        using var h = Boot("week1");
        var b = ManagementBattle.instance!;
        // The names are catalogue keys, which the panel must turn into titles, in the order they
        // were added and with thousands separators: 34500 reads "34,500". The third value, null in
        // the last entry, leaves no trace in the expected line.
        BattleStats.song_results.Add(("lumbatto", 1200, 1.0));
        BattleStats.song_results.Add(("vimble", 34500, 0.5));
        BattleStats.song_results.Add(("korvadel", 0, null));
        b.panel_score!.SetActive(true);
        h.Frames(2);
        string Text(string name) => b.panel_score.Find(name)!.GetComponent<TextLabel>()!.text;
        Assert.Equal("Week 1: Pop Debut · " + LocalizationManager.instance!.GetLocalizedValue(BattleStats.difficulty), Text("TextBattleName"));
        Assert.Equal("Sugar Rush 1,200   Bubblegum Sky 34,500   Head Over Heels 0", Text("TextWeekSongs"));

        using var single = Boot("lumbatto");
        var s = ManagementBattle.instance!;
        s.panel_score!.SetActive(true);
        single.Frames(2);
        Assert.StartsWith("Sugar Rush · ", s.panel_score.Find("TextBattleName")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("", s.panel_score.Find("TextWeekSongs")!.GetComponent<TextLabel>()!.text);
    }
}
