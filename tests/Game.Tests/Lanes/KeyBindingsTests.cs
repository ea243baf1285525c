/*
 * Checks key bindings from three sides: the KeyBindings object alone, GameSettings storing
 * bindings beside volumes, display and audio offset, and a running battle where fed keys must play
 * the right lane. The object tests compare the Format text, four lanes as name=primary,alternate
 * joined by bars, so one string covers eight slots. The battle tests start from Quiet(), place
 * notes, feed a key through the input and step; a note whose is_selectable has turned false counts
 * as played. They also edit the static KeyBindings.current, and the Singletons collection keeps
 * xUnit from running classes that share such state in parallel.
 */
using RiffRivals.Game.Tests.Battle;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Lanes;

[Collection("Singletons")]
public class KeyBindingsTests
{
    [Fact]
    public void Defaults_are_the_arrows_and_d_f_j_k()
    {
        var b = new KeyBindings();
        // The array index is the lane number used throughout these tests: 0 left, 1 down, 2 up, 3
        // right.
        Assert.Equal(new[] { Key.Left, Key.Down, Key.Up, Key.Right }, b.primary);
        Assert.Equal(new[] { Key.D, Key.F, Key.J, Key.K }, b.alternate);
        Assert.Equal("Left=Left,D|Down=Down,F|Up=Up,J|Right=Right,K", b.Format());
    }

    /// <summary>
    /// A holder lane of -1 means that no slot may be reported. In the third row F is already the
    /// alternate of lane 1, so giving it to lane 0 is a Conflict that names slot (1, true). Gamepad
    /// buttons are refused as Reserved, just like Escape and F11.
    /// </summary>
    [Theory]
    // lane, alternate slot, key → result, and the slot that already holds it
    [InlineData(0, false, Key.A, KeyBindings.BindResult.Bound, -1, false)]
    [InlineData(0, true, Key.D, KeyBindings.BindResult.Bound, -1, false)]       // the key it already has
    [InlineData(0, false, Key.F, KeyBindings.BindResult.Conflict, 1, true)]     // down's alternate
    [InlineData(3, true, Key.Up, KeyBindings.BindResult.Conflict, 2, false)]    // up's primary
    [InlineData(1, false, Key.Escape, KeyBindings.BindResult.Reserved, -1, false)]
    [InlineData(1, false, Key.F11, KeyBindings.BindResult.Reserved, -1, false)]
    [InlineData(2, true, Key.GamepadA, KeyBindings.BindResult.Reserved, -1, false)]
    public void Binding_refuses_keys_held_elsewhere_and_reserved_keys(int lane, bool alt, Key key, KeyBindings.BindResult expected, int holderLane, bool holderAlt)
    {
        var b = new KeyBindings();
        // The whole text is kept, so a refusal that altered some other lane would be noticed too.
        var before = b.Format();
        var result = b.Bind(lane, alt, key, out var conflict);
        Assert.Equal(expected, result);
        if (expected == KeyBindings.BindResult.Bound) Assert.Equal(key, b.Get(lane, alt));
        else Assert.Equal(before, b.Format()); // a refusal changes nothing
        // Bound and Reserved must both hand back null. The expected Slot is a new object, so slots
        // have to compare by value.
        Assert.Equal(holderLane < 0 ? null : new KeyBindings.Slot(holderLane, holderAlt), conflict);
    }

    /// <summary>
    /// Fallback works slot by slot: in Left=Bogus,S the unknown name becomes the default Left while
    /// S is kept. A number such as 7 is not accepted as a key, and Escape is refused here as it is
    /// in Bind. With Left=Down,D the Down key is taken, so the down lane shows None as primary and
    /// still plays on F.
    /// </summary>
    [Theory]
    [InlineData("", "Left=Left,D|Down=Down,F|Up=Up,J|Right=Right,K")]
    [InlineData("Left=A,S|Down=Down,F|Up=Up,J|Right=Right,K", "Left=A,S|Down=Down,F|Up=Up,J|Right=Right,K")]
    // damaged lanes keep their defaults; the others are read
    [InlineData("Left=Bogus,S|Down|Up=Up,J,K|Right=Right,Escape", "Left=Left,S|Down=Down,F|Up=Up,J|Right=Right,K")]
    [InlineData("Left=7,Z", "Left=Left,Z|Down=Down,F|Up=Up,J|Right=Right,K")]
    // a key stored twice plays the first lane only; a default pushed out is left unbound
    [InlineData("Left=F,S|Down=F,G", "Left=F,S|Down=Down,G|Up=Up,J|Right=Right,K")]
    [InlineData("Left=Down,D", "Left=Down,D|Down=None,F|Up=Up,J|Right=Right,K")]
    public void Stored_bindings_are_read_back_and_damage_falls_back_to_defaults(string stored, string expected)
    {
        Assert.Equal(expected, KeyBindings.Parse(stored).Format());
    }

    /// <summary>
    /// Free keys are tried in the order of the primary defaults. In the second row the down lane
    /// has lost Down and F; Left is held by the right lane, Down by the left and Up by the up lane,
    /// so Right is the first one free.
    /// </summary>
    [Theory]
    // both of a lane's defaults stored on other lanes: it takes the first default key left free
    [InlineData("Left=Down,F", "Left=Down,F|Down=Left,None|Up=Up,J|Right=Right,K", "Down", "Left")]
    [InlineData("Left=Down,F|Right=Left,D", "Left=Down,F|Down=Right,None|Up=Up,J|Right=Left,D", "Down", "Right")]
    [InlineData("Up=Right,K|Left=Up,J", "Left=Up,J|Down=Down,F|Up=Right,K|Right=Left,None", "Right", "Left")]
    public void A_lane_left_without_a_key_takes_one_no_other_lane_has_and_says_so(string stored, string expected, string lane, string key)
    {
        // The capture must be open before Parse, because the warning is logged while the text is
        // read.
        using var log = new Log.Capture();
        var b = KeyBindings.Parse(stored);
        Assert.Equal(expected, b.Format());
        for (int l = 0; l < KeyBindings.Lanes; l++) Assert.NotEqual(Key.None, b.KeyOf(l));
        // None is left out since several slots may be empty at once; the real keys must be unique
        // across both arrays.
        var keys = b.primary.Concat(b.alternate).Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains($"lane {lane} was left without a key") && l.text.EndsWith(key));

        // stored again and read back: the same bindings, with nothing to warn about
        using var again = new Log.Capture();
        // The repaired text contains None, as in Down=Left,None, so reading it must accept that
        // word and settle on the same slots.
        Assert.Equal(expected, KeyBindings.Parse(b.Format()).Format());
        Assert.DoesNotContain(again.Lines, l => l.text.StartsWith("settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_are_stored_under_their_own_keys_and_restored_leaving_scores_and_services_alone()
    {
        GameStatics.Reset();
        var prefs = new MemoryPrefs();
        // These two entries belong to other parts of the game and are present before Load, so both
        // Load and Save have to leave them as they are.
        prefs.values["songs_score"] = "tutorial:120|lumbatto:0";
        prefs.values["services"] = "ServicesAllow:False|PlayTime:12.5";
        var s = GameSettings.Load(prefs);
        Assert.Equal((100, 100, 100, false, true, 0), (s.master_volume, s.music_volume, s.effects_volume, s.fullscreen, s.vsync, s.audio_offset_ms));
        Assert.True(s.resume_countdown);
        s.resume_countdown = false;
        s.bindings.Bind(2, true, Key.Space, out _);
        (s.master_volume, s.music_volume, s.effects_volume, s.fullscreen, s.vsync, s.audio_offset_ms) = (80, 0, 35, true, false, -45);
        s.Save(prefs);
        // One call to Save flushes the store once, however many entries it writes.
        Assert.Equal(1, prefs.saves);
        Assert.Equal("tutorial:120|lumbatto:0", prefs.values["songs_score"]);
        Assert.Equal("ServicesAllow:False|PlayTime:12.5", prefs.values["services"]);
        // Two entries were there before, so the settings account for the other seven.
        Assert.Equal(9, prefs.values.Count);
        // The play options are not touched in this test, yet Save writes their entry too, with
        // four values in one text.
        Assert.Equal("speed:100|direction:split|hit_sounds:False|hit_volume:60", prefs.values[GameSettings.PlayKey]);

        var back = GameSettings.Load(prefs);
        Assert.Equal(Key.Space, back.bindings.alternate[2]);
        // Zero volume and a negative offset are ordinary values: 0 and -45 must come back as
        // stored, not as the defaults 100 and 0.
        Assert.Equal((80, 0, 35, true, false, -45), (back.master_volume, back.music_volume, back.effects_volume, back.fullscreen, back.vsync, back.audio_offset_ms));
        Assert.False(back.resume_countdown);
    }

    [Fact]
    public void Todays_encrypted_preferences_file_reads_with_default_settings_and_keeps_its_entries()
    {
        // The random part of the name gives each run its own file, which the finally block removes
        // even when an assertion fails.
        var file = Path.Combine(Path.GetTempPath(), "rr-prefs-" + Guid.NewGuid().ToString("N") + ".dat");
        const string password = "Rïff#R1vals-2026!", salt = "Sält_ÇhörUs%9x7@Lm";
        try
        {
            var old = new RiffRivals.Platform.Storage.EncryptedPreferences(file, password, salt);
            old.SetString("songs_score", "tutorial:0|lumbatto:4210|vimble:0");
            old.SetString("services", "ServicesAllow:True|PlayTime:731.25");
            old.Save();

            // Each stage opens the file through a new object with the same password and salt, so
            // the checks see what reached the disk and not what an earlier object held in memory.
            var prefs = new RiffRivals.Platform.Storage.EncryptedPreferences(file, password, salt);
            // The file has no settings entries yet, so Load has to supply the defaults.
            var s = GameSettings.Load(prefs);
            Assert.Equal(new KeyBindings().Format(), s.bindings.Format());
            Assert.Equal((100, 100, 100, false, true, 0), (s.master_volume, s.music_volume, s.effects_volume, s.fullscreen, s.vsync, s.audio_offset_ms));
            s.audio_offset_ms = 25;
            s.Save(prefs);

            var after = new RiffRivals.Platform.Storage.EncryptedPreferences(file, password, salt);
            // Saving the settings writes the same file again, and the two older entries must
            // survive that.
            Assert.Equal("tutorial:0|lumbatto:4210|vimble:0", after.GetString("songs_score"));
            Assert.Equal("ServicesAllow:True|PlayTime:731.25", after.GetString("services"));
            Assert.Equal(25, GameSettings.Load(after).audio_offset_ms);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// A number out of range goes to the nearest bound, while unreadable text gives the default. In
    /// the first row master 150 becomes 100, music -3 becomes 0, effects x falls back to 100, and
    /// the offset 999 stops at 300.
    /// </summary>
    [Theory]
    [InlineData("master:150|music:-3|effects:x", "fullscreen:maybe", "999", 100, 0, 100, false, 300)]
    [InlineData("music:40", "vsync:False", "-1000", 100, 40, 100, false, -300)]
    [InlineData("", "", "abc", 100, 100, 100, false, 0)]
    public void Stored_volumes_and_offsets_out_of_range_are_clamped_and_junk_skipped(string volumes, string display, string offset,
        int master, int music, int effects, bool fullscreen, int offsetMs)
    {
        // All three entries are written even when empty, so the last row covers an entry that
        // exists but holds nothing.
        var prefs = new MemoryPrefs();
        prefs.values[GameSettings.VolumesKey] = volumes;
        prefs.values[GameSettings.DisplayKey] = display;
        prefs.values[GameSettings.OffsetKey] = offset;
        var s = GameSettings.Load(prefs);
        Assert.Equal((master, music, effects, fullscreen, offsetMs), (s.master_volume, s.music_volume, s.effects_volume, s.fullscreen, s.audio_offset_ms));
    }

    /// <summary>
    /// Bind refuses gamepad buttons, so these play their lanes without being held in a binding
    /// slot.
    /// </summary>
    [Theory]
    // lane, key fed: the receptor of that lane judges (a note sits in every lane's sick window)
    [InlineData(0, Key.Left)]
    [InlineData(1, Key.F)]
    [InlineData(2, Key.GamepadUp)]
    [InlineData(3, Key.GamepadB)]
    [InlineData(1, Key.GamepadA)]
    [InlineData(0, Key.GamepadX)]
    public void Bound_keys_and_gamepad_buttons_play_their_lane_only(int lane, Key key)
    {
        using var f = Quiet();
        // Every lane gets a note, so a key that leaks into a second lane would use up that note
        // and be caught.
        var notes = Enumerable.Range(0, 4).Select(l => f.PlaceNote(l, 0)).ToArray();
        f.rt.input.FeedTap(key);
        f.Step();
        // Only the note of the pressed lane may have lost is_selectable; the other three must keep
        // it.
        for (int l = 0; l < 4; l++)
            Assert.Equal(l != lane, notes[l].GetComponent<PjArrowAction>()!.is_selectable);
    }

    [Fact]
    public void A_rebound_lane_answers_its_new_key_and_not_its_old_one()
    {
        using var f = Quiet();
        // The battle is already running here, so the change has to take effect without a restart.
        KeyBindings.current.Bind(0, false, Key.Q, out _);
        var note = f.PlaceNote(0, 0);
        // The old key goes first because a hit uses up the note; after Q there would be nothing
        // left to show that Left is ignored.
        f.rt.input.FeedTap(Key.Left);
        f.Step();
        Assert.True(note.GetComponent<PjArrowAction>()!.is_selectable);
        f.rt.input.FeedTap(Key.Q);
        f.Step();
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
    }

    [Fact]
    public void An_empty_slot_plays_nothing()
    {
        using var f = Quiet();
        var bound = KeyBindings.current;
        // Writing the arrays directly goes round Bind and leaves lane 1 with no key at all, while
        // lane 2 keeps its primary.
        bound.primary[1] = bound.alternate[1] = Key.None;
        bound.alternate[2] = Key.None;
        var notes = Enumerable.Range(0, 4).Select(l => f.PlaceNote(l, 0)).ToArray();
        // An empty slot holds Key.None, so a plain comparison with the fed key would match it and
        // play lanes 1 and 2.
        f.rt.input.FeedTap(Key.None);
        f.Step();
        Assert.All(notes, n => Assert.True(n.GetComponent<PjArrowAction>()!.is_selectable));
    }

    [Fact]
    public void The_bot_plays_a_lane_without_a_keyboard_key_on_the_d_pad_never_with_no_key()
    {
        using var f = Quiet();
        // With both slots empty, only the gamepad button is left for the bot to press on this
        // lane.
        KeyBindings.current.primary[1] = KeyBindings.current.alternate[1] = Key.None;
        // one step above the line: the bot presses as it steps onto it
        var note = f.PlaceNote(1, f.Battle.time_repetitions);
        f.Battle.sceneObject.AddComponent<AutoPlayer>();
        var fed = new List<Key>();
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            // The note was placed one time_repetitions above the line and drops by that same
            // distance after the first step, which brings it onto the line.
            if (i == 0) note.position -= new System.Numerics.Vector3(0, f.Battle.time_repetitions, 0);
            // Key presses are gathered after each step, and the enum's values include None, so a
            // press of no key would be recorded as well.
            fed.AddRange(Enum.GetValues<Key>().Where(f.rt.input.GetKeyDown));
        }
        Assert.DoesNotContain(Key.None, fed);
        Assert.Contains(Key.GamepadDown, fed);
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
    }

    /// <summary>
    /// The battle has been started and stepped once, so tests add their own notes to one that is
    /// under way. The caller owns the fixture and disposes it.
    /// </summary>
    static BattleFixture Quiet()
    {
        var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        f.Start("lumbatto", 1f);
        f.Step();
        return f;
    }
}
