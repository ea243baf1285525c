/*
 * Feeds the script reader 400 damaged variants of one working script and runs those that still
 * parse. Mutate makes each variant together with a short description of the damage, which goes
 * into the assert messages. A variant either fails in InputScript.Parse with an OptionsException
 * that names a line, or drives the small runtime built by World for 120 frames with its log
 * captured. Any other exception escapes the test method and fails it. All random choices come from
 * one generator with a fixed seed.
 */
using System.Text;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>
/// Mutated copies of a real script: whatever a script file holds, reading it gives a script or
/// an error naming its line, never another exception or a message the size of the file, and a
/// script that reads runs without throwing. Seeded, so a failing case comes back.
/// </summary>
[Collection("Singletons")] // the log's sinks are global
public class InputScriptFuzzTests
{
    /// <summary>
    /// Mutate picks its kind by index modulo 5, so 400 cases give 80 truncations, 80 with flipped
    /// bits, 160 with replaced words and 80 with rearranged lines.
    /// </summary>
    const int Seed = 20270103, Cases = 400, FramesPerCase = 120;
    /// <summary>
    /// The longest odd word has 70,000 characters, so a message that quoted it whole would go far
    /// past this limit.
    /// </summary>
    const int MaxMessage = 1000;

    const string RealScript = """
        # start, a song, back to the menu, quit
        after Menu
        click tutorial
        click ButtonEasy
        at 400 tap Down
        wait 1.5s
        press Left
        wait 12
        release Left
        wheel -3
        after Battles tap Escape
        click panel_score/Menu
        after Menu
        tap Escape
        click panel_quit/ButtonQuit
        """;

    /// <summary>
    /// Words at the edges of what a parser takes: 9223372036854775808 is one more than a long can
    /// hold, and 1e999 is beyond the range of a double. Others are a negative zero, an empty word,
    /// control characters, letters outside ASCII and very long runs.
    /// </summary>
    static readonly string[] OddWords =
    [
        "0", "-1", "1e999", "NaN", "Infinity", "9223372036854775808", "1e7", "10000001", "0.5", "2.5s", "-0s", "1e300s",
        "", "None", "none", "Key.None", "GamepadA", "F13", "#", "at", "after", "/", "//", "a/", "\0", "\t", "é", "按",
        new string('x', 70_000), new string('9', 5000),
    ];

    /// <summary>
    /// The index alone decides the kind of damage and rng its details, so the kinds stay evenly
    /// spread whatever the seed.
    /// </summary>
    static (string text, string what) Mutate(Random rng, int index)
    {
        var text = RealScript;
        switch (index % 5)
        {
            case 0:
            {
                // Next excludes its upper bound: the cut runs from 0, an empty script, to one
                // character short of the whole.
                int cut = rng.Next(text.Length);
                return (text[..cut], $"truncated at {cut}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int flips = 1 + rng.Next(8);
                // Shifting 1 by 0 to 7 selects a single bit. Flips may break a UTF-8 sequence;
                // GetString then puts in replacement characters and does not throw, so the text
                // still reaches the parser.
                for (int k = 0; k < flips; k++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                return (Encoding.UTF8.GetString(bytes), $"{flips} bits flipped");
            }
            case 2:
            case 3:
            {
                // words replaced by odd ones, a few times
                var words = text.Split(' ');
                var what = new List<string>();
                int changes = 1 + rng.Next(4);
                for (int k = 0; k < changes; k++)
                {
                    int at = rng.Next(words.Length);
                    var odd = OddWords[rng.Next(OddWords.Length)];
                    // keep the line breaks around a replaced word
                    var w = words[at];
                    words[at] = (w.StartsWith('\n') ? "\n" : "") + odd + (w.EndsWith('\n') ? "\n" : "");
                    // Long words are described by their length, which keeps the label of a failing
                    // case readable.
                    what.Add($"word {at} = {(odd.Length > 20 ? odd.Length + " characters" : odd)}");
                }
                return (string.Join(' ', words), string.Join("; ", what));
            }
            default:
            {
                // lines repeated, swapped or run together
                var lines = text.Split('\n').ToList();
                // Both indexes may be the same; a swap then changes nothing, and the real script
                // itself is tried.
                int a = rng.Next(lines.Count), b = rng.Next(lines.Count);
                switch (rng.Next(3))
                {
                    case 0: lines.InsertRange(a, Enumerable.Repeat(lines[b], 1 + rng.Next(50))); return (string.Join('\n', lines), $"line {b} repeated at {a}");
                    case 1: (lines[a], lines[b]) = (lines[b], lines[a]); return (string.Join('\n', lines), $"lines {a} and {b} swapped");
                    default: return (string.Join(rng.Next(2) == 0 ? " " : "\r", lines), "lines run together");
                }
            }
        }
    }

    [Fact]
    public void Every_mutated_script_reads_or_names_its_bad_line_and_runs_without_throwing()
    {
        // One generator runs through all cases, so each depends on the draws before it. To repeat
        // case 250, run the loop from 0 with the same seed; starting at 250 gives other text.
        var rng = new Random(Seed);
        int read = 0;
        for (int i = 0; i < Cases; i++)
        {
            var (text, what) = Mutate(rng, i);
            string label = $"case {i} of seed {Seed} ({what})";
            InputScript script;
            // Only OptionsException is caught, so an overflow or an index error inside the parser
            // ends the test as a failure.
            try { script = InputScript.Parse(text, "fuzz.txt"); }
            catch (OptionsException e)
            {
                Assert.True(e.Message.StartsWith("--script fuzz.txt line ", StringComparison.Ordinal), $"{label}: {e.Message}");
                Assert.True(e.Message.Length <= MaxMessage, $"{label}: a message of {e.Message.Length} characters");
                continue;
            }
            // Counts the scripts that get as far as running; at the end at least 40 of the 400
            // must have done so.
            read++;
            using var log = new Log.Capture();
            var rt = World();
            // Two seconds of play at 60 frames a second. The scene changes at frames 30 and 60 let
            // steps that wait for "Battles" or a return to "Menu" go on, so later steps are run
            // too.
            for (int f = 0; f < FramesPerCase; f++)
            {
                script.BeforeFrame(rt);
                rt.Step(1.0 / 60);
                if (f == 30) rt.LoadScene("Battles");
                if (f == 60) rt.LoadScene("Menu");
            }
            // Max throws on an empty sequence, and a run may log nothing, hence the default of 0.
            var longest = log.Lines.Select(l => l.text.Length).DefaultIfEmpty(0).Max();
            Assert.True(longest <= MaxMessage, $"{label}: a log line of {longest} characters");
            Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
        }
        // the mutations must leave enough scripts that read for the run to be tried
        Assert.InRange(read, Cases / 10, Cases);
    }

    /// <summary>Two scenes and a shown button of one of the script's names.</summary>
    static Runtime World()
    {
        // Only "tutorial" exists as a button, so a script that gets to the click on ButtonEasy has
        // no such control to press and waits within the 120 frames.
        var rt = new Runtime();
        foreach (var name in new[] { "Menu", "Battles" })
            rt.RegisterScene(new SceneDefinition(name, r =>
            {
                var canvas = r.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<LayoutRect>();
                var button = r.CreateObject("tutorial", canvas);
                button.AddComponent<LayoutRect>().sizeDelta = new(200, 100);
                button.AddComponent<UIImage>();
                button.AddComponent<Button>();
            }));
        rt.StartWith("Menu");
        return rt;
    }
}
