/*
 * Damages a known preferences store in several ways and checks how EncryptedPreferences copes. For
 * each case Mutate makes the plain text, WriteStore encrypts it to disk, and TextEntries works out
 * independently what should be readable. A null expectation means the file must be set aside
 * unchanged; otherwise each text entry must read back, and some cases are also saved and reopened.
 * One Random serves all cases in order, so a case is reproduced only by running those before it.
 */
using System.Text;
using System.Text.Json;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Platform.Tests;

/// <summary>
/// Stores whose decrypted text is mutated: whatever they hold, the store opens; the entries that
/// are still text read back as they were, and a store that is no object of entries is kept aside
/// whole. Seeded, so a failing case comes back.
/// </summary>
[Collection("Preferences")]
public sealed class PreferencesFuzzTests : IDisposable
{
    /// <summary>
    /// Mutate picks its kind by index modulo 6, so 150 cases give 25 of each.
    /// </summary>
    const int Seed = 20270104, Cases = 150;

    readonly string dir = Directory.CreateTempSubdirectory("rr-prefs-fuzz").FullName;
    string File_ => Path.Combine(dir, "preferences.dat");
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // the entries as the game writes them
    static readonly string RealStore = JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["songs_score"] = "tutorial:120|lumbatto:28910|vimble:0|korvadel:0|week1:268640",
        ["services"] = "ServicesAllow:True|PlayTime:86.41666412353516",
        ["key_bindings"] = "Left=Left,D|Down=Down,F|Up=Up,J|Right=Right,K",
        ["volumes"] = "master:100|music:80|effects:100",
        ["display"] = "fullscreen:False|vsync:True",
        ["audio_offset_ms"] = "0",
        ["controls"] = "receptors",
    });

    /// <summary>
    /// Raw JSON, pasted in unquoted. Some are strings, though awkward ones (empty, a lone
    /// surrogate, a NUL, 100,000 characters); the rest are other types. Sixty nested arrays stay
    /// under the JSON reader's default depth limit of 64.
    /// </summary>
    static readonly string[] OddValues =
    [
        "5", "-1e999", "1e999", "true", "null", "[]", "{}", "[1,\"a\",null]", "{\"master\":100}", "\"\"",
        "\"\\ud800\"", "\"\\u0000\"", "\"" + new string('x', 100_000) + "\"", new string('[', 60) + new string(']', 60),
    ];

    /// <summary>
    /// These must match the keys of RealStore, because Mutate finds entries by searching its text
    /// for them.
    /// </summary>
    static readonly string[] Entries = ["songs_score", "services", "key_bindings", "volumes", "display", "audio_offset_ms", "controls"];

    static (byte[] plain, string what) Mutate(Random rng, int index)
    {
        var text = RealStore;
        switch (index % 6)
        {
            case 0:
            {
                // The cut is always short of the full length, so the closing brace is lost and the
                // result is never a whole object; a cut at 0 leaves an empty file.
                int cut = rng.Next(text.Length);
                return (Encoding.UTF8.GetBytes(text[..cut]), $"truncated at {cut}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int flips = 1 + rng.Next(4);
                // The result may be broken UTF-8, broken JSON or still a valid store with a
                // changed letter; TextEntries decides which outcome to expect.
                for (int k = 0; k < flips; k++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                return (bytes, $"{flips} bits flipped");
            }
            case 2:
            case 3:
            {
                // one or two entries of another JSON type
                var what = new List<string>();
                // Kind 2 has an even index and changes one entry; kind 3 has an odd one and
                // changes two.
                for (int k = 0; k < 1 + index % 2; k++)
                {
                    var entry = Entries[rng.Next(Entries.Length)];
                    var odd = OddValues[rng.Next(OddValues.Length)];
                    // Skips the name, its two quotes and the colon, landing on the value's opening
                    // quote: 8 + 3 = 11 characters on for "services".
                    int at = text.IndexOf($"\"{entry}\":", StringComparison.Ordinal) + entry.Length + 3;
                    // The next quote closes the value, as the values in RealStore contain none
                    // themselves.
                    int end = text.IndexOf('"', at + 1) + 1;
                    text = text[..at] + odd + text[end..];
                    what.Add($"{entry} = {odd[..Math.Min(odd.Length, 16)]}");
                }
                return (Encoding.UTF8.GetBytes(text), string.Join("; ", what));
            }
            case 4:
            {
                // an entry twice, the second of another type
                var entry = Entries[rng.Next(Entries.Length)];
                var odd = OddValues[rng.Next(OddValues.Length)];
                // Inserted just before the final brace, so the odd value comes after the real one
                // and decides the entry.
                return (Encoding.UTF8.GetBytes(text.Insert(text.Length - 1, $",\"{entry}\":{odd}")), $"{entry} again as {odd[..Math.Min(odd.Length, 16)]}");
            }
            default:
            {
                // None of the four roots is an object, the last being empty text, so each must be
                // set aside.
                var root = rng.Next(4) switch { 0 => "[" + text + "]", 1 => "null", 2 => "\"songs_score\"", _ => "" };
                return (Encoding.UTF8.GetBytes(root), $"root '{root[..Math.Min(root.Length, 12)]}'");
            }
        }
    }

    [Fact]
    public void Every_mutated_store_opens_keeps_its_text_entries_and_sets_aside_only_what_is_no_store()
    {
        // Made from the same password and salt the constructor gets below, so the store decrypts
        // and only its text is at fault.
        var key = PreferencesOnDiskTests.StoreKey("pw", "salt");
        var rng = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            var (plain, what) = Mutate(rng, i);
            string label = $"case {i} of seed {Seed} ({what})";
            // Clears the previous case's store and set-aside copies, which would otherwise be
            // counted in this one.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            PreferencesOnDiskTests.WriteStore(File_, plain, key);
            // Read before the store is opened, because opening may move the file away.
            var original = File.ReadAllBytes(File_);
            var expected = TextEntries(plain);

            EncryptedPreferences p;
            // The throw after Assert.Fail is never reached, but the compiler needs it to accept p
            // as assigned below.
            try { p = new EncryptedPreferences(File_, "pw", "salt"); }
            catch (Exception e) { Assert.Fail($"{label}: {e}"); throw; }
            var asides = Directory.GetFiles(dir, "preferences.dat.unreadable-*");
            if (expected == null)
            {
                Assert.True(asides.Length == 1 && File.ReadAllBytes(asides[0]).SequenceEqual(original), $"{label}: no store, and not kept aside whole");
                continue;
            }
            Assert.True(asides.Length == 0, $"{label}: a store of entries was set aside");
            foreach (var (name, value) in expected)
                Assert.True(p.GetString(name) == value, $"{label}: {name} reads '{p.GetString(name)}'");
            // Saves only cases 2, 6, 10 and so on, which are kinds 2, 0 and 4. Truncated stores
            // have already left the loop, so this covers a replaced entry and a doubled one.
            if (i % 4 != 2) continue;
            // saved and read again, every entry is as it was read
            p.Save();
            var again = new EncryptedPreferences(File_, "pw", "salt");
            // Goes through all the names, so an entry that was not text must also read the same
            // after the save.
            foreach (var name in Entries) Assert.True(again.GetString(name) == p.GetString(name), $"{label}: {name} changed in a save");
        }
    }

    /// <summary>The entries that are valid text, by the last of each name; null when the text is no object of entries.</summary>
    static Dictionary<string, string>? TextEntries(byte[] plain)
    {
        try
        {
            using var doc = JsonDocument.Parse(plain);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string>();
            // A name that cannot be read is skipped. A later value that is not text removes an
            // earlier one of the same name, so "controls" followed by "controls":5 leaves no
            // expectation for it.
            foreach (var e in doc.RootElement.EnumerateObject())
                if (JsonText.Name(e) is not { } name) continue;
                else if (JsonText.String(e.Value) is { } v) map[name] = v;
                else map.Remove(name);
            return map;
        }
        catch (JsonException) { return null; }
    }
}
