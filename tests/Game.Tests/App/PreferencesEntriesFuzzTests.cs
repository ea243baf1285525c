/*
 * Feeds damaged preference texts to a full run of the game: start, thirty frames, save and quit.
 * Mutate takes one real entry and spoils it, RunCase puts it in a store beside the untouched ones
 * and returns the first broken rule as text, and the one test loops over both. The game's statics
 * are in use, so the class shares the collection that keeps such tests from overlapping.
 */
using System.Text;
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Game.Tests.App;

/// <summary>
/// Stored entries with mutated text: whatever they hold, the game starts and saves, the play time
/// stays a finite number of seconds, the settings stay in their ranges, and the entries left
/// alone keep their values. Seeded, so a failing case comes back.
/// </summary>
[Collection("Singletons")]
public class PreferencesEntriesFuzzTests
{
    /// <summary>
    /// One generator runs through the cases in turn, so case 50 depends on the draws of the 50
    /// before it and cannot be replayed on its own.
    /// </summary>
    const int Seed = 20270105, Cases = 200;

    /// <summary>
    /// Both the raw material for mutation and the values expected back. Mutate picks by position,
    /// so adding or reordering entries changes what the seed produces, and RunCase looks for the
    /// lumbatto score by its exact text.
    /// </summary>
    static readonly Dictionary<string, string> RealEntries = new()
    {
        ["songs_score"] = "tutorial:120|lumbatto:28910|vimble:0|korvadel:0|week1:268640",
        ["services"] = "ServicesAllow:True|PlayTime:86.41666412353516",
        ["key_bindings"] = "Left=Left,D|Down=Down,F|Up=Up,J|Right=Right,K",
        ["volumes"] = "master:100|music:80|effects:100",
        ["display"] = "fullscreen:False|vsync:True",
        ["audio_offset_ms"] = "0",
        ["controls"] = "receptors",
    };

    /// <summary>
    /// Besides broken separators, these hold edge numbers: 2147483648 is one more than an int can
    /// hold, 1e308 is still a finite double and 1e999 is not. Changing the list shifts the seeded
    /// cases.
    /// </summary>
    static readonly string[] OddTexts =
    [
        "", "|", ":", "::", "||||", "a:b:c", "5", "{\"a\":1}", "[1,2]", "null", "\0", "\ud800", "é:ü",
        "PlayTime:Infinity", "PlayTime:NaN", "PlayTime:-1", "PlayTime:1e308", "PlayTime:1e999", "ServicesAllow:", "ServicesAllow:yes",
        "lumbatto:2147483648", "lumbatto:-2147483648", "lumbatto:1e3", "lumbatto:", ":28910",
        "master:-5|music:1000|effects:x", "fullscreen:1|vsync:", "2147483647", "-300.5", "Left=Down,F", "Left=,|Down==", "scope", "SCOPE",
    ];

    static (string entry, string text, string what) Mutate(Random rng, int index)
    {
        var entry = RealEntries.Keys.ElementAt(rng.Next(RealEntries.Count));
        var real = RealEntries[entry];
        // The index picks the kind of damage, so 200 cases give 50 of each.
        switch (index % 4)
        {
            case 0:
            {
                var odd = OddTexts[rng.Next(OddTexts.Length)];
                return (entry, odd, $"{entry} = '{odd}'");
            }
            case 1:
            {
                // The cut is below the length, so at least the last character goes; the
                // one-character offset entry becomes empty.
                int cut = rng.Next(real.Length);
                return (entry, real[..cut], $"{entry} cut at {cut}");
            }
            case 2:
            {
                // a few characters replaced by separators, digits, signs and letters
                var sb = new StringBuilder(real);
                int changes = 1 + rng.Next(4);
                // Two changes may hit the same place or put back the same character, so a few
                // cases may differ less than planned.
                for (int k = 0; k < changes; k++) sb[rng.Next(sb.Length)] = "|:=,-.e9xI\0"[rng.Next(11)];
                return (entry, sb.ToString(), $"{entry} = '{sb}'");
            }
            default:
            {
                // an odd piece among the real ones, or a long run of them
                var odd = OddTexts[rng.Next(OddTexts.Length)];
                // One time in four the real text is replaced by a run of 20,000 pieces, which also
                // tests the game with a very long entry.
                var text = rng.Next(4) == 0 ? string.Concat(Enumerable.Repeat(odd + "|", 20_000)) : real + "|" + odd;
                return (entry, text, $"{entry} with '{odd}' {(text.Length > 1000 ? "20,000 times" : "added")}");
            }
        }
    }

    [Fact]
    public void Every_mutated_entry_leaves_the_game_starting_saving_and_in_range()
    {
        var rng = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            var (entry, text, what) = Mutate(rng, i);
            // The description can hold the whole mutated text, hence the cut to 120 characters.
            string label = $"case {i} of seed {Seed} ({what[..Math.Min(what.Length, 120)]})";
            var problem = RunCase(entry, text);
            Assert.True(problem == null, $"{label}: {problem}");
        }
    }

    /// <summary>Null when the case holds, else what went wrong.</summary>
    static string? RunCase(string entry, string text)
    {
        using var w = new AppWorld();
        foreach (var (k, v) in RealEntries) w.prefs.store.values[k] = v;
        // Written after the real entries, so it replaces just the one under test.
        w.prefs.store.values[entry] = text;
        w.StartLoadingScene();
        var app = ManagementApp.instance;
        if (app == null) return "no app";
        var settings = GameSettings.Load(ManagementApp.prefs);
        // Read for its own sake: a controls text that made it throw would fail the test here.
        _ = ControlScheme.Current;
        w.Frames(30);
        app.SetPlayerPrefData();
        w.rt.Shutdown();
        // Errors thrown during a frame show up as log lines. When none matches, the default value
        // has a null text, which is what the next line tests.
        var crashed = w.log.Lines.FirstOrDefault(l => l.level == LogLevel.Error && l.text.Contains(" failed"));
        if (crashed.text != null) return "an exception reached the frame loop: " + crashed.text;
        if (!double.IsFinite(ManagementApp.play_time) || ManagementApp.play_time < 0) return $"play time {ManagementApp.play_time}";
        if (!w.prefs.store.values["services"].Contains("|PlayTime:")) return "services not saved: " + w.prefs.store.values["services"];
        if (new[] { settings.master_volume, settings.music_volume, settings.effects_volume }.Any(v => v is < 0 or > 100)) return "a volume out of range";
        if (Math.Abs(settings.audio_offset_ms) > GameSettings.MaxOffsetMs) return $"offset {settings.audio_offset_ms}";
        var saved = w.prefs.store.values["songs_score"].Split('|');
        if (saved.Length != 29) return $"{saved.Length} scores saved";
        // A damaged score text may lose the best, but damage to another entry may not.
        if (entry != "songs_score" && !saved.Contains("lumbatto:28910")) return "the best of an entry left alone is gone";
        foreach (var (k, v) in RealEntries)
            if (k != entry && k is not ("songs_score" or "services") && w.prefs.store.values[k] != v) return $"{k} changed to '{w.prefs.store.values[k]}'";
        return null;
    }
}
