/*
 * Runs battles headless with the scope controls chosen, not chosen, or played by the pointer bot.
 * Battle builds the harness for each test. The layout tests step frames until InBattle holds and
 * then inspect the live scene, while the whole-song test runs to the quit and reads the static
 * BattleStats. The tests share static state such as ManagementBattle.instance, and their xUnit
 * collection keeps them from running in parallel with others in it.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Game;

/// <summary>The battle scene with the aim-scope controls, headless with the real charts.</summary>
[Collection("Singletons")]
public class ScopeBattleTests
{
    /// <summary>
    /// The bot flag also sets exitOnResults, which lets RunUntilQuit end at the results; without it
    /// the tests step the frames themselves.
    /// </summary>
    static GameHarness Battle(string? controls, bool bot = false, string song = "tutorial", float difficulty = 1f) =>
        new(new BootOptions { headless = true, battle = song, difficulty = difficulty, controls = controls, autoplayScope = bot, exitOnResults = bot, renderMusic = false });

    /// <summary>
    /// With no battle instance the comparison is against null and gives false, so this is also
    /// usable while the scene is still loading.
    /// </summary>
    static bool InBattle(GameHarness h) => h.rt.activeScene.name == "Battles" && ManagementBattle.instance?.song_progress > 0;

    [Fact]
    public void The_choice_is_stored_under_its_own_key_and_gives_the_battle_two_zones_with_a_scope_each()
    {
        using var h = Battle("scope");
        var stored = h.prefs.store;
        Assert.Equal("scope", stored.GetString(ControlScheme.key));
        Assert.Equal("", stored.GetString("songs_score"));
        Assert.True(stored.HasKey("services"));
        for (int i = 0; i < 600 && !InBattle(h); i++) h.Frames(1);
        Assert.True(InBattle(h));
        var zones = h.rt.FindAll<TouchZone>().ToList();
        // The order matters as well as the types: the checks below use the index as the zone
        // number.
        Assert.Equal(new[] { typeof(TouchZone1), typeof(TouchZone2) }, zones.Select(z => z.GetType()));
        var b = ManagementBattle.instance!;
        var hitLine = b.arrows_pj[0]!.position.Y;
        for (int z = 0; z < 2; z++)
        {
            var scope = zones[z].scope!.GetComponent<Scope>()!;
            // Each zone serves two neighbouring directions: zone 0 has 0 and 1, zone 1 has 2 and
            // 3. The receptors are indexed the same way below.
            Assert.Equal(((EnumClass.ArrowDirection)(2 * z), (EnumClass.ArrowDirection)(2 * z + 1)), (scope.arrow_direction1, scope.arrow_direction2));
            Assert.Equal(hitLine, zones[z].original_position.Y);
            Assert.NotNull(zones[z].bar);
            // the pads lie under the receptors on the player's side, zone 1 to the left of zone 2
            var corners = zones[z].zone_corners;
            // Y grows upwards here. Corners 0 and 3 give the left and right edges, 0 and 1 the
            // bottom and top, so the pad's top must stay more than 60 below the hit line.
            Assert.True(corners[2].Y < hitLine - 60, "a pad reaches up into the receptors");
            Assert.InRange(b.arrows_pj[2 * z]!.position.X, corners[0].X, corners[3].X);
            Assert.InRange(b.arrows_pj[2 * z + 1]!.position.X, corners[0].X, corners[3].X);
        }
        Assert.True(zones[0].zone_corners[3].X <= zones[1].zone_corners[0].X);
        // the score stays in sight, clear of the pads
        var score = b.text_score!.rect!.PixelRect;
        Assert.True(score.x >= 0 && score.x + score.width <= h.rt.screenWidth, $"score at {score}");
        foreach (var zone in zones)
        {
            var c = zone.zone_corners;
            // Two rectangles overlap only if they do so on both axes, so the score may share a
            // pad's columns if it lies wholly above or below it. Touching edges count as clear.
            Assert.False(score.x < c[3].X && c[0].X < score.x + score.width && score.y < c[1].Y && c[0].Y < score.y + score.height, $"score at {score} under a pad");
        }
        foreach (var splash in new[] { b.note_splash_left, b.note_splash_down, b.note_splash_up, b.note_splash_right })
        {
            var asset = splash!.GetComponent<AnimationController>()!.Asset!;
            Assert.All(new[] { "sick", "good", "bad" }, t => Assert.Equal(ParameterKind.Trigger, asset.Parameter(t)!.kind));
        }
    }

    [Fact]
    public void Without_the_choice_the_battle_has_receptors_only()
    {
        using var h = Battle(null);
        for (int i = 0; i < 600 && !InBattle(h); i++) h.Frames(1);
        Assert.True(InBattle(h));
        Assert.Empty(h.rt.FindAll<TouchZone>());
        Assert.Empty(h.rt.FindAll<Scope>());
        // Playing without a choice must not write one either, so the key stays absent from the
        // store.
        Assert.False(h.prefs.store.HasKey(ControlScheme.key));
    }

    [Theory]
    [InlineData("tutorial", 0.5f)]
    [InlineData("lumbatto", 1f)]
    [InlineData("lumbatto", 2f)]
    public void The_bot_plays_a_whole_song_with_the_pointer_and_every_note_is_judged(string song, float difficulty)
    {
        using var h = Battle(null, bot: true, song, difficulty);
        int frames = h.RunUntilQuit(60 * 60 * 4);
        Assert.True(h.rt.QuitRequested, $"the results were not reached in {frames} frames");
        Assert.True(BattleStats.finished);
        Assert.False(BattleStats.game_over);
        var g = BattleStats.grades;
        Assert.True(BattleStats.player_notes > 0);
        // Aiming with a pointer may cost some precision, so good and bad are accepted, but the
        // three grades together must account for every player note.
        Assert.Equal(BattleStats.player_notes, g["sick"] + g["good"] + g["bad"]);
        Assert.Equal(0, g["miss"] + g["shit"]);
        Assert.True(g["sick"] > g["good"] + g["bad"]);
        // Presses by the scope bot, and no AutoPlayer in the scene, show that the notes were hit
        // through the pointer.
        Assert.True(h.rt.FindFirst<ScopeAutoPlayer>()!.presses > 0);
        Assert.Empty(h.rt.FindAll<AutoPlayer>());
        Assert.Contains(h.log.Lines, l => l.text == "time_collision_offset_sick selected");
        Assert.DoesNotContain(h.log.Lines, l => l.level == LogLevel.Error);
    }
}
