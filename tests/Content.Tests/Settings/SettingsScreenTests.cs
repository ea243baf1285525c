/*
 * Drives the settings and calibration screens in a headless game, by key taps and counted frames,
 * as a player would. Most tests start from PausedBattle, open a screen over the pause panel, move
 * the focus to a row and press keys. They then check the live GameSettings, the strings written to
 * the preferences and the effect on the running game. Two theories skip the game and load stored
 * strings directly. The game keeps its state in statics such as ManagementBattle.instance and
 * GameSettings.current, so these tests must not overlap.
 */
using RiffRivals.Content.Components;
using RiffRivals.Content.Settings;
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Content.Tests.Settings;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared statics need.
/// </summary>
[Collection("Singletons")]
public class SettingsScreenTests
{
    /// <summary>
    /// Returns a tutorial battle paused part-way into the song; the caller owns the harness and
    /// disposes it. A time scale of 0 is the proof that the pause took hold.
    /// </summary>
    static GameHarness PausedBattle()
    {
        var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 1f, renderMusic = false });
        // A battle not there yet reads as −1, so the loop goes on waiting. The cap of 600 frames
        // keeps a battle that does not start from hanging the test.
        for (int i = 0; i < 600 && (ManagementBattle.instance?.song_progress ?? -1) < 3.5f; i++) h.Frames(1);
        ManagementBattle.instance!.ShowPause();
        h.Frames(1);
        Assert.Equal(0f, h.rt.timeScale);
        return h;
    }

    static SettingsMenu OpenOverPause(GameHarness h)
    {
        var root = SettingsScreen.Open(h.rt, ManagementBattle.instance!.panel_pause);
        h.Frames(1);
        return root.GetComponent<SettingsMenu>()!;
    }

    /// <summary>
    /// The tap is fed first and the frame then run, so that two presses in a row fall in separate
    /// frames.
    /// </summary>
    static void Press(GameHarness h, Key key)
    {
        h.rt.input.FeedTap(key);
        h.Frames(1);
    }

    [Fact]
    public void Rebinding_from_the_pause_panel_refuses_a_taken_key_takes_a_free_one_and_stores_it()
    {
        using var h = PausedBattle();
        var battle = ManagementBattle.instance!;
        var root = SettingsScreen.Open(h.rt, battle.panel_pause);
        h.Frames(1);
        var menu = root.GetComponent<SettingsMenu>()!;
        // The pause panel is hidden while the settings are over it and must be back once they
        // close.
        Assert.False(battle.panel_pause!.activeSelfFlag);

        Press(h, Key.Down);   // the down lane
        Press(h, Key.Right);  // its alternate key
        Press(h, Key.Enter);
        // Slot 1 is the down lane, counting left, down, up, right from 0; true means its alternate
        // key.
        Assert.Equal(new KeyBindings.Slot(1, true), menu.rebinding);
        Press(h, Key.J);      // the up lane's
        // A taken key leaves everything as it was: the old F stays bound, and the row goes on
        // waiting, so the next press can still answer it.
        Assert.True(menu.statusIsWarning);
        Assert.Equal(new KeyBindings.Slot(1, true), menu.rebinding);
        Assert.Equal(Key.F, KeyBindings.current.alternate[1]);
        Press(h, Key.Q);
        Assert.Null(menu.rebinding);
        Assert.Equal(Key.Q, KeyBindings.current.alternate[1]);
        // Each lane is stored as its main key, then its alternate. F became Q for the down lane
        // and the other lanes are untouched.
        Assert.Equal("Left=Left,D|Down=Down,Q|Up=Up,J|Right=Right,K", h.prefs.store.values[GameSettings.BindingsKey]);

        // Escape while waiting cancels; Escape again closes, and the battle stays paused
        Press(h, Key.Enter);
        Press(h, Key.Escape);
        Assert.Null(menu.rebinding);
        Assert.Equal(Key.Q, KeyBindings.current.alternate[1]);
        Press(h, Key.Escape);
        Assert.False(root.Exists);
        // Closing the settings brings back the pause panel but must not resume time.
        Assert.True(battle.panel_pause.activeSelfFlag);
        Assert.Equal(0f, h.rt.timeScale);
        Assert.False(GameSettings.screen_open);
    }

    [Fact]
    public void Volumes_offset_and_switches_change_with_left_and_right_and_are_kept()
    {
        using var h = PausedBattle();
        var menu = OpenOverPause(h);
        // Rows are found by kind and by index among those of that kind, so the test does not
        // depend on where they stand in the list.
        int Row(SettingsMenu.RowKind kind, int index = 0) => menu.rows.FindIndex(r => r.kind == kind && r.index == index);
        // Index 1 is the music volume; two presses of 5 take it from 100 to 90.
        menu.focus = Row(SettingsMenu.RowKind.Volume, 1);
        Press(h, Key.Left);
        Press(h, Key.Left);
        menu.focus = Row(SettingsMenu.RowKind.Offset);
        // The offset moves 1 ms a press.
        for (int i = 0; i < 3; i++) Press(h, Key.Right);
        menu.focus = Row(SettingsMenu.RowKind.Toggle, 1);
        Press(h, Key.Enter);
        var s = GameSettings.current;
        Assert.Equal((100, 90, 100, 3, false), (s.master_volume, s.music_volume, s.effects_volume, s.audio_offset_ms, s.vsync));
        // The mixer holds a fraction where the setting holds a percentage, and must follow at
        // once, not on the next start.
        Assert.Equal(0.9f, h.rt.services.Get<RiffRivals.Platform.Audio.AudioMix>().music, 3);
        var stored = h.prefs.store.values;
        Assert.Equal("master:100|music:90|effects:100", stored[GameSettings.VolumesKey]);
        Assert.Equal("3", stored[GameSettings.OffsetKey]);
        Assert.Equal("fullscreen:False|vsync:False", stored[GameSettings.DisplayKey]);
    }

    [Fact]
    public void Play_options_change_with_left_and_right_and_are_kept_and_read_back()
    {
        using var h = PausedBattle();
        var menu = OpenOverPause(h);
        int Row(SettingsMenu.RowKind kind, int index = 0) => menu.rows.FindIndex(r => r.kind == kind && r.index == index);
        var s = GameSettings.current;
        // today's play stands until the player changes it
        Assert.Equal((100, ScrollDirection.Split, false, 60), (s.scroll_speed, s.scroll_direction, s.hit_sounds, s.hit_volume));
        menu.focus = Row(SettingsMenu.RowKind.Speed);
        // This press must do nothing. The five to the right then add 10 each, from 100 to 150.
        Press(h, Key.Left); // already the slowest
        for (int i = 0; i < 5; i++) Press(h, Key.Right);
        menu.focus = Row(SettingsMenu.RowKind.Direction);
        // Split is the first direction, so a step back wraps round to the last, Up.
        Press(h, Key.Left); // round to "both up"
        menu.focus = Row(SettingsMenu.RowKind.Toggle, 2);
        Press(h, Key.Enter);
        // Index 3 is the volume of the hit sounds, which goes from 60 to 65 in one step.
        menu.focus = Row(SettingsMenu.RowKind.Volume, 3);
        Press(h, Key.Right);
        Assert.Equal((150, ScrollDirection.Up, true, 65), (s.scroll_speed, s.scroll_direction, s.hit_sounds, s.hit_volume));
        var stored = h.prefs.store.values[GameSettings.PlayKey];
        Assert.Equal("speed:150|direction:up|hit_sounds:True|hit_volume:65", stored);
        // Loading afresh from the store shows that the written text can be read back, not just
        // that the live object changed.
        var back = GameSettings.Load(h.prefs.store);
        Assert.Equal((150, ScrollDirection.Up, true, 65), (back.scroll_speed, back.scroll_direction, back.hit_sounds, back.hit_volume));
    }

    /// <summary>
    /// A speed outside the range is held at its limit: 999 gives 300 and 50 gives 100. A hit volume
    /// of −4 instead falls back to the default 60, as do words that cannot be read and entries left
    /// out. Direction names ignore case, but a bare number is refused.
    /// </summary>
    [Theory]
    [InlineData("speed:999|direction:sideways|hit_sounds:maybe|hit_volume:-4", 300, ScrollDirection.Split, false, 60)]
    [InlineData("speed:50|direction:Down|hit_volume:100", 100, ScrollDirection.Down, false, 100)]
    [InlineData("direction:3", 100, ScrollDirection.Split, false, 60)]
    public void Stored_play_options_are_kept_in_range(string stored, int speed, ScrollDirection direction, bool hits, int volume)
    {
        var prefs = new RiffRivals.Platform.Storage.MemoryPreferences();
        prefs.SetString(GameSettings.PlayKey, stored);
        var s = GameSettings.Load(prefs);
        Assert.Equal((speed, direction, hits, volume), (s.scroll_speed, s.scroll_direction, s.hit_sounds, s.hit_volume));
    }

    [Fact]
    public void Note_colours_marks_lane_background_and_reduced_motion_are_changed_kept_and_read_back()
    {
        using var h = PausedBattle();
        var camera = ManagementBattle.instance!.virtualCamera!;
        var menu = OpenOverPause(h);
        int Row(SettingsMenu.RowKind kind, int index = 0) => menu.rows.FindIndex(r => r.kind == kind && r.index == index);
        var s = GameSettings.current;
        // today's look until the player asks for another
        Assert.Equal((NotePalette.Game, false, 0, false), (s.note_palette, s.note_shapes, s.lane_dim, s.reduced_motion));
        // Checked before the switch is touched, so that the later true can be put down to it.
        Assert.False(camera.calm);
        menu.focus = Row(SettingsMenu.RowKind.Palette);
        // From the first palette a step left wraps to the last, and the second lands on the one
        // before it, BlueYellow.
        Press(h, Key.Left); // round to the last
        Press(h, Key.Left);
        menu.focus = Row(SettingsMenu.RowKind.Toggle, 4);
        Press(h, Key.Enter);
        menu.focus = Row(SettingsMenu.RowKind.Dim);
        Press(h, Key.Left); // already none
        for (int i = 0; i < 12; i++) Press(h, Key.Right); // stops at 100 %
        menu.focus = Row(SettingsMenu.RowKind.Toggle, 5);
        // Right flips a switch just as Enter does.
        Press(h, Key.Right);
        Assert.Equal((NotePalette.BlueYellow, true, 100, true), (s.note_palette, s.note_shapes, s.lane_dim, s.reduced_motion));
        // the camera calms at once, in the battle under the pause
        Assert.True(camera.calm);
        Assert.Equal("palette:blueyellow|shapes:True|dim:100|calm:True", h.prefs.store.values[GameSettings.AccessKey]);
        var back = GameSettings.Load(h.prefs.store);
        Assert.Equal((NotePalette.BlueYellow, true, 100, true), (back.note_palette, back.note_shapes, back.lane_dim, back.reduced_motion));
    }

    /// <summary>
    /// Dimming is held at its limits, 250 giving 100 and −5 giving 0. A palette must be given by
    /// name, in any case, so 2 is refused; a switch takes true but not 1. The unknown glow entry is
    /// skipped without spoiling the ones beside it.
    /// </summary>
    [Theory]
    [InlineData("palette:sepia|shapes:maybe|dim:250|calm:1", NotePalette.Game, false, 100, false)]
    [InlineData("palette:2|dim:-5", NotePalette.Game, false, 0, false)]
    [InlineData("palette:HighContrast|shapes:true|dim:30|calm:True|glow:on", NotePalette.HighContrast, true, 30, true)]
    public void Stored_access_options_are_kept_in_range_and_junk_skipped(string stored, NotePalette palette, bool shapes, int dim, bool calm)
    {
        var prefs = new RiffRivals.Platform.Storage.MemoryPreferences();
        prefs.SetString(GameSettings.AccessKey, stored);
        var s = GameSettings.Load(prefs);
        Assert.Equal((palette, shapes, dim, calm), (s.note_palette, s.note_shapes, s.lane_dim, s.reduced_motion));
    }

    [Fact]
    public void The_menus_gear_opens_the_settings_and_escape_closes_them_without_asking_to_quit()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        // Waits for the menu to come up, for at most 900 frames.
        for (int i = 0; i < 900 && h.rt.FindFirst<MenuNavigator>() == null; i++) h.Frames(1);
        h.Frames(2);
        var gear = h.rt.FindAll<RiffRivals.Platform.UI.Button>().Single(b => b.sceneObject.name == "ButtonSettings");
        gear.Click();
        h.Frames(1);
        Assert.True(GameSettings.screen_open);
        // which build a player runs, for a bug report
        Assert.Equal("v" + GameVersion.Text, h.rt.FindAll<RiffRivals.Platform.UI.TextLabel>().Single(l => l.sceneObject.name == "Version" && l.sceneObject.Exists).text);
        Press(h, Key.Down); // keys are the screen's: the song list stays where it was
        Assert.Equal(0, h.rt.FindFirst<MenuNavigator>()!.selected);
        Press(h, Key.Escape);
        Assert.False(GameSettings.screen_open);
        // A menu found by the search counts as open while its scene object still exists.
        Assert.DoesNotContain(h.rt.FindAll<SettingsMenu>(), m => m.sceneObject.Exists);
        // The Escape that closed the settings must not reach the menu below as well, where it
        // would ask to quit.
        Assert.False(h.rt.FindFirst<ManagementMenu>()!.panel_quit!.activeSelfFlag);
    }

    [Fact]
    public void Lane_keys_tapped_on_the_calibration_screen_never_judge_the_paused_battles_notes()
    {
        using var h = PausedBattle();
        var settings = SettingsScreen.Open(h.rt, ManagementBattle.instance!.panel_pause);
        var calibration = CalibrationScreen.Open(h.rt, settings);
        // The number of notes judged so far, over all grades, is taken before the first tap and
        // must not move.
        int judged = BattleStats.grades.Values.Sum();
        h.Frames(80);
        for (int i = 0; i < 20; i++)
        {
            h.rt.input.FeedTap(Key.Left);
            h.Frames(36); // 0.6 s: on every click
        }
        var screen = calibration.GetComponent<CalibrationScreen>()!;
        // Most of the 20 taps must have reached the calibration. Otherwise an unchanged count of
        // judged notes could merely mean that the input was lost.
        Assert.True(screen.offsets.Count >= 16);
        Assert.NotNull(screen.result);
        Assert.Equal(judged, BattleStats.grades.Values.Sum());
    }

    [Fact]
    public void Uneven_taps_are_not_offered_for_applying_and_the_screen_asks_for_a_retry()
    {
        using var h = PausedBattle();
        var settings = SettingsScreen.Open(h.rt, ManagementBattle.instance!.panel_pause);
        var calibration = CalibrationScreen.Open(h.rt, settings);
        var screen = calibration.GetComponent<CalibrationScreen>()!;
        int offset = GameSettings.current.audio_offset_ms;
        h.Frames(80);
        // taps far off the click, every other one early and late
        for (int i = 0; i < 16; i++)
        {
            // Gaps of 25 and 47 frames add up to 72, two clicks of 36. The taps keep the right
            // pace on average, yet swing by 11 frames, about 183 ms, from one to the next.
            h.Frames(i % 2 == 0 ? 25 : 47);
            h.rt.input.FeedTap(Key.Left);
        }
        h.Frames(2);
        Assert.False(screen.result!.Value.Even);
        // An uneven result leaves no button for applying it.
        Assert.False(calibration.Find("Button_apply_offset")!.activeSelfFlag);
        Assert.Contains("uneven", calibration.Find("Result")!.GetComponentInChildren<RiffRivals.Platform.UI.TextLabel>()!.text);
        h.rt.input.FeedTap(Key.Enter); // the retry has the focus
        h.Frames(2);
        // The retry clears the result and the taps behind it, and the stored offset stays as it
        // was before the screen opened.
        Assert.Null(screen.result);
        Assert.Empty(screen.offsets);
        Assert.Equal(offset, GameSettings.current.audio_offset_ms);
    }

    /// <summary>
    /// Notes each sound asked for with the game's time at that moment, then passes the call to a
    /// silent output so that the caller still gets a voice.
    /// </summary>
    sealed class ClickRecorder : RiffRivals.Platform.Audio.IAudioOutput
    {
        public readonly List<(string clip, double startAt, double tick)> starts = new();
        /// <summary>
        /// Must be set before the first sound is played, since Play reads the time from it.
        /// </summary>
        public Runtime? rt;
        readonly RiffRivals.Platform.Audio.SilentAudioOutput silent = new();
        public bool HasDevice => false;
        public RiffRivals.Platform.Audio.IVoice Play(RiffRivals.Platform.Audio.SoundClip clip, float volume, bool loop, double startAt = 0)
        {
            starts.Add((clip.name, startAt, rt!.RealTime));
            return silent.Play(clip, volume, loop, startAt);
        }
    }

    [Fact]
    public void Calibration_clicks_are_sent_ahead_to_sound_on_their_own_moments_not_on_the_tick_after()
    {
        using var h = PausedBattle();
        var recorder = new ClickRecorder { rt = h.rt };
        // Registered before the calibration opens, so that its first clicks are recorded too.
        h.rt.services.Add<RiffRivals.Platform.Audio.IAudioOutput>(recorder);
        var settings = SettingsScreen.Open(h.rt, ManagementBattle.instance!.panel_pause);
        CalibrationScreen.Open(h.rt, settings);
        // Six seconds at 60 frames a second, room for about ten clicks 0.6 s apart; eight are
        // asked for.
        h.Frames(60 * 6);
        var clicks = recorder.starts.Where(s => s.clip.StartsWith("click")).ToList();
        Assert.True(clicks.Count >= 8, $"{clicks.Count} clicks");
        // where each click is due: the tick it was sent on, less where it starts then
        var moments = clicks.Select(c => c.tick - c.startAt).ToList();
        for (int i = 0; i < clicks.Count; i++)
        {
            // Clicks go out at most one tick ahead and none may start part-way in, which a
            // positive value would mean. The tiny margin absorbs floating-point rounding.
            Assert.InRange(clicks[i].startAt, -1.0 / 60 - 1e-9, 0);
            // The due moments must be a whole period apart to nine decimals, which sending times
            // rounded to ticks would not guarantee.
            if (i > 0) Assert.Equal(CalibrationScreen.Period, moments[i] - moments[i - 1], 9);
        }
        Assert.Equal(new[] { "click_accent", "click", "click", "click" }, clicks.Take(4).Select(c => c.clip));
    }
}
