/*
 * Starts the game on 160 damaged variants of the shipped desktop settings and checks that stored
 * scores survive. For each case Mutate builds the text, the test writes a store under the real
 * password and salt, and RunCase loads the settings, starts the game, changes a score and shuts
 * down. Afterwards the store must be unchanged, lie whole in a set-aside file, or still open with
 * the real key and hold the score. One random generator runs through the whole loop, so a case
 * depends on the draws of the cases before it.
 */
using System.Text;
using System.Text.Json;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

/// <summary>
/// Mutated copies of the real settings file: whatever it holds, the game starts, and the scores
/// stored under the real key are never lost. Seeded, so a failing case comes back.
/// </summary>
[Collection("Singletons")]
public sealed class SettingsFuzzTests : IDisposable
{
    /// <summary>
    /// 160 is 22 full rounds of the seven mutations plus six more, so the last kind (another root)
    /// runs 22 times and the others 23.
    /// </summary>
    const int Seed = 20270103, Cases = 160;

    static readonly string RealSettings = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Desktop", "riffrivals.settings.json"));
    static readonly string Password, Salt;

    /// <summary>
    /// Field initializers run before this body, so RealSettings is already read here. A missing key
    /// throws and fails the whole class.
    /// </summary>
    static SettingsFuzzTests()
    {
        using var doc = JsonDocument.Parse(RealSettings);
        Password = doc.RootElement.GetProperty("preferences_password").GetString()!;
        Salt = doc.RootElement.GetProperty("preferences_salt").GetString()!;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    readonly string dir = Directory.CreateTempSubdirectory("rr-settings-fuzz").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Raw JSON fragments, pasted in unquoted, so string values bring their own quotes. Some are
    /// merely of the wrong type; others strain a parser: a number beyond double, a lone surrogate,
    /// and 70 nested arrays where System.Text.Json reads 64 levels by default.
    /// </summary>
    static readonly string[] OddValues =
    [
        "null", "\"\"", "5", "-0", "1e999", "true", "[]", "{}", "[\"a\",1]", "{\"a\":{\"b\":[null]}}",
        "\"\\u0000\"", "\"\\ud800\"", "\"  \"", "\"x\"", new string('[', 70) + new string(']', 70),
        """{"drum_duel": {"title": "\ud800", "packages": {"default": 5}}, "x": []}""",
    ];

    /// <summary>
    /// The order matters: Mutate draws from the first two entries when it wants a part of the
    /// store's key.
    /// </summary>
    static readonly string[] KeyNames = ["preferences_password", "preferences_salt", "product_name", "sibling_apps", "house_ads_seed", "leaderboard_lumbatto"];

    /// <summary>One mutated settings file and what was done to it.</summary>
    static (string text, string what) Mutate(Random rng, int index)
    {
        var text = RealSettings;
        switch (index % 7)
        {
            case 0:
            {
                // The cut lies between 0 and length - 1: 0 gives an empty file, and the whole text
                // never comes out.
                int cut = rng.Next(text.Length);
                return (text[..cut], $"truncated at {cut}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int flips = 1 + rng.Next(6);
                // The same bit can be drawn twice and is then restored, so the label gives the
                // flips made, not the bits that differ.
                for (int k = 0; k < flips; k++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                return (Encoding.UTF8.GetString(bytes), $"{flips} bits flipped");
            }
            case 2:
            case 3:
            {
                // the value of a named key replaced, the key of the store most of all
                var key = KeyNames[rng.Next(index % 7 == 2 ? 2 : KeyNames.Length)];
                var odd = OddValues[rng.Next(OddValues.Length)];
                return (ReplaceValue(text, key, odd), $"{key} = {odd}");
            }
            case 4:
            {
                // a key removed, or given twice with the second value odd
                var key = KeyNames[rng.Next(2)];
                var odd = OddValues[rng.Next(OddValues.Length)];
                // Setting the value to 0 first gives the member a known text, so it can be cut out
                // together with its comma. This needs a comma after the member.
                return rng.Next(2) == 0
                    ? (ReplaceValue(text, key, "0").Replace($"\"{key}\": 0,", ""), $"{key} removed")
                    : (text.Insert(text.LastIndexOf('}'), $", \"{key}\": {odd}"), $"{key} again as {odd}");
            }
            case 5:
            {
                // When no comma follows the random position, the first one in the file is used.
                int at = text.IndexOf(',', rng.Next(text.Length));
                if (at < 0) at = text.IndexOf(',');
                var junk = rng.Next(3) switch { 0 => ",", 1 => " /* note */", _ => "\u00a0" };
                return (text.Insert(at + 1, junk), $"'{junk}' after the comma at {at}");
            }
            default:
            {
                // The last variant is valid JSON padded with MaxFileBytes spaces, which puts the
                // file over that limit.
                var root = rng.Next(5) switch { 0 => "null", 1 => "[]", 2 => "\"text\"", 3 => "[" + text + "]", _ => text + "\n" + new string(' ', (int)AppSettings.MaxFileBytes) };
                return (root, $"root {root[..Math.Min(root.Length, 12)]}…");
            }
        }
    }

    /// <summary>
    /// Swaps the value after the first occurrence of the key. The key must be present with its
    /// colon right after the closing quote; the 3 counts two quotes and the colon. In {"a": [1,2],
    /// "b": 3} the value of a ends at the second comma, as the first lies at depth 1.
    /// </summary>
    static string ReplaceValue(string text, string key, string value)
    {
        int at = text.IndexOf($"\"{key}\":", StringComparison.Ordinal);
        int start = at + key.Length + 3, end = start;
        int depth = 0;
        bool inString = false;
        for (; end < text.Length; end++)
        {
            char c = text[end];
            // A backslash skips the next character, so an escaped quote does not end the string.
            if (inString) { if (c == '\\') end++; else if (c == '"') inString = false; continue; }
            if (c == '"') inString = true;
            else if (c is '{' or '[') depth++;
            else if (c is '}' or ']') { if (depth == 0) break; depth--; }
            else if (c == ',' && depth == 0) break;
        }
        return text[..start] + " " + value + text[end..];
    }

    [Fact]
    public void Every_mutated_settings_file_starts_the_game_and_the_stored_scores_survive_it()
    {
        var store = Path.Combine(dir, "preferences.dat");
        var settingsFile = Path.Combine(dir, "riffrivals.settings.json");
        var rng = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            var (text, what) = Mutate(rng, i);
            string label = $"case {i} of seed {Seed} ({what})";
            // A set-aside copy left by the previous case would otherwise pass for this one's.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var good = new EncryptedPreferences(store, Password, Salt);
            good.SetString("songs_score", "lumbatto:28910");
            good.Save();
            var original = File.ReadAllBytes(store);
            File.WriteAllText(settingsFile, text);

            var problem = RunCase(settingsFile, store);
            Assert.True(problem == null, $"{label}: {problem}");
            if (File.ReadAllBytes(store).SequenceEqual(original)) continue;
            // a changed but usable key: the store was kept aside whole, never lost
            bool kept = Directory.GetFiles(dir, "preferences.dat.unreadable-*").Any(a => File.ReadAllBytes(a).SequenceEqual(original))
                || StillHoldsTheScores(store);
            Assert.True(kept, $"{label}: the stored scores are gone");
        }
    }

    /// <summary>Null when the game started and quit cleanly, else what went wrong.</summary>
    static string? RunCase(string settingsFile, string store)
    {
        using var w = new AppWorld();
        var settings = AppSettings.Load(settingsFile);
        w.rt.services.Add(settings);
        w.rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(store));
        w.StartLoadingScene();
        var app = ManagementApp.instance;
        if (app == null) return "no app";
        // the settings' other readers at start: the menu's table of the maker's other games
        SiblingApps.FromSettings(settings);
        // Changes a score before the save, so the game has new data to store under whatever key it
        // loaded.
        app.songs_score["vimble"] = 500;
        app.SetPlayerPrefData();
        w.rt.Shutdown();
        // Read after the shutdown, so errors while quitting count too. Without a match the default
        // entry has a null text.
        var crashed = w.log.Lines.FirstOrDefault(l => l.level == LogLevel.Error && l.text.Contains(" failed"));
        if (crashed.text != null) return "an exception reached the frame loop: " + crashed.text;
        bool usable = !string.IsNullOrEmpty(settings.Text("preferences_password")) && !string.IsNullOrEmpty(settings.Text("preferences_salt"));
        // Missing preferences count as silence too, since the null-conditional then gives null.
        if (!usable && ManagementApp.prefs?.Problem == null) return "no usable key, and nothing says so";
        return null;
    }

    /// <summary>Opens a copy, so that a look never moves the store aside.</summary>
    bool StillHoldsTheScores(string store)
    {
        var copy = Path.Combine(dir, "look", "preferences.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(store, copy, overwrite: true);
        return new EncryptedPreferences(copy, Password, Salt).GetString("songs_score").Contains("lumbatto:28910");
    }
}
