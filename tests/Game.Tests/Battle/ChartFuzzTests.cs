using System.Text;
using RiffRivals.Platform;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>
/// Mutated copies of a real chart: whatever a chart file holds, the loader ends ready and the
/// battle plays or says clearly that it has no chart. Seeded, so a failing case comes back.
/// </summary>
[Collection("Singletons")]
public class ChartFuzzTests
{
    const int Seed = 20261224, Cases = 300;
    const int FramesPerCase = 900;

    static readonly string RealChart = File.ReadAllText(Path.Combine(RepoRoot(), "data", "Notes", "lumbatto-normal.json"));

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    static readonly string[] OddValues =
    [
        "1e999", "-1e999", "3.4e38", "-3.4e38", "1e300", "2147483648", "-2147483649", "-0", "0.0000001", "1e8",
        "\"NaN\"", "\"Infinity\"", "\"12\"", "\"\"", "null", "true", "[]", "{}", "[1,2]", "{\"a\":1}",
    ];

    /// <summary>One mutated chart and what was done to it.</summary>
    static (string text, string what) Mutate(Random rng, int index)
    {
        var text = RealChart;
        switch (index % 6)
        {
            case 0:
            {
                int cut = rng.Next(text.Length);
                return (text[..cut], $"truncated at {cut}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int flips = 1 + rng.Next(8);
                for (int k = 0; k < flips; k++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                return (Encoding.UTF8.GetString(bytes), $"{flips} bits flipped");
            }
            case 2:
            case 3:
            {
                // a number or value of one key replaced, a few times
                var sb = new StringBuilder(text);
                var what = new List<string>();
                int changes = 1 + rng.Next(4);
                for (int k = 0; k < changes; k++)
                {
                    var s = sb.ToString();
                    int at = s.IndexOf(':', rng.Next(s.Length));
                    if (at < 0) continue;
                    int end = at + 1;
                    while (end < s.Length && s[end] is not (',' or '}' or ']')) end++;
                    // every other case keeps to numbers, so that more charts still load and play
                    var odd = OddValues[rng.Next(index % 6 == 3 ? 10 : OddValues.Length)];
                    sb.Remove(at + 1, end - at - 1).Insert(at + 1, odd);
                    what.Add($"value at {at} = {odd}");
                }
                return (sb.ToString(), string.Join("; ", what));
            }
            case 4:
            {
                int depth = 10 + rng.Next(5000);
                int at = text.IndexOf("\"sectionNotes\":", StringComparison.Ordinal);
                var deep = new string('[', depth) + new string(']', depth);
                return (text.Insert(at + "\"sectionNotes\":".Length, deep + ","), $"arrays nested {depth} deep");
            }
            default:
            {
                // a real note made a huge hold, or a section with a huge count
                var key = rng.Next(3) switch { 0 => "\"noteLength\":", 1 => "\"lengthInSteps\":", _ => "\"sections\":" };
                int at = text.IndexOf(key, rng.Next(text.Length / 2), StringComparison.Ordinal);
                if (at < 0) at = text.IndexOf(key, StringComparison.Ordinal);
                int start = at + key.Length, end = start;
                while (end < text.Length && text[end] is not (',' or '}')) end++;
                var odd = OddValues[rng.Next(10)];
                return (text[..start] + odd + text[end..], $"{key} {odd} at {at}");
            }
        }
    }

    [Fact]
    public async Task Every_mutated_chart_leaves_the_loader_ready_and_the_battle_playing_or_saying_why()
    {
        var rng = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            var (text, what) = Mutate(rng, i);
            string label = $"case {i} of seed {Seed} ({what})";
            // the harness bounds each case: a loader or battle that hangs fails here instead of stopping the run
            var run = Task.Run(() => RunCase(text));
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{label}: did not finish");
            var problem = run.IsFaulted ? run.Exception!.InnerException!.ToString() : await run;
            Assert.True(problem == null, $"{label}: {problem}");
        }
    }

    /// <summary>Null when the case holds, else what went wrong.</summary>
    static string? RunCase(string chart)
    {
        using var f = new BattleFixture();
        File.WriteAllText(Path.Combine(f.data, "Notes", "lumbatto-normal.json"), chart);
        var b = f.Start("lumbatto", 1f);
        var loader = b.Loader!;
        f.Step(FramesPerCase);
        if (!loader.isReady) return "the loader is not ready";
        var crashed = f.log.Lines.FirstOrDefault(l => l.level == LogLevel.Error && l.text.Contains(" failed"));
        if (crashed.text != null) return "an exception reached the frame loop: " + crashed.text;
        bool saidWhy = f.log.HasError("LoadSongNotes -> Cannot find file!");
        if (loader.song_notes.Count == 0 && !saidWhy) return "no sections and no error line";
        if (!(b.song_progress > 3f)) return $"the battle clock stands at {b.song_progress}";
        return null;
    }
}
