/*
 * Runs the command line: the first argument picks a command, and its result becomes the exit code,
 * 0 for success and 1 for failure. The commands form a chain through the data folder. Compose
 * writes score files from the song plans; render, charts and report read those files back, so
 * compose has to come first after a plan changes. Charts are made from the stored scores, and
 * check makes scores and charts again in memory to compare them with the files.
 */
using System.Diagnostics;
using RiffRivals.Content.Music;
using RiffRivals.SongForge;

// SongForge: writes the song scores, renders them, and makes the chart files from them.
return Forge.Run(args);

internal static class Forge
{
    private const string Usage = """
        usage: SongForge <command> [args]
          compose [dataFolder]           write data/Songs/<song>.json from the song plans
          render <song> <file.wav> [dataFolder]   render a song's music to a 16-bit WAV
          sfx <name> <file.wav>          render a sound effect (names: {0})
          charts [dataFolder]            write data/Notes/<song>-<difficulty>.json from the scores
          check [dataFolder]             fail when committed charts or scores differ from what this tool makes
          report [--charts] [dataFolder] [song...]  measure every song as rendered (loudness, peaks, balance, width, parts)
                                         and every chart (--charts: the charts alone, nothing rendered)
          picture <out.png> <file.wav>... draw the spectra and loudness over time of renders, to compare them
        """;

    /// <summary>
    /// The usage text goes through string.Format to fill in the effect names, so a literal brace
    /// added to it must be doubled.
    /// </summary>
    static string UsageText() => string.Format(System.Globalization.CultureInfo.InvariantCulture, Usage, string.Join(", ", SoundEffects.Names));

    public static int Run(string[] args)
    {
        // A missing command prints the same usage text as an unknown one and also exits with 1.
        if (args.Length == 0) return Fail(UsageText());
        try
        {
            // The length guards make a command with too few arguments fall through to the last
            // case, which prints the usage, so the bodies can index their required arguments
            // directly.
            return args[0] switch
            {
                "compose" => Compose(DataFolder(args, 1)),
                "render" when args.Length >= 3 => Render(args[1], args[2], DataFolder(args, 3)),
                "sfx" when args.Length >= 3 => Sfx(args[1], args[2]),
                "charts" => Charts(DataFolder(args, 1)),
                "check" => Check(DataFolder(args, 1)),
                "report" => ReportCommand(args),
                "picture" when args.Length >= 3 => Picture.Run(args[1], args[2..]),
                _ => Fail(UsageText()),
            };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // File trouble and bad data end as a one-line message. Other exception types are not
            // caught here and keep their stack trace.
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    /// <summary>The data folder given, or the repository's data/ found by walking up from here.</summary>
    private static string DataFolder(string[] args, int index)
    {
        // The index is where the command's optional folder would stand. ReportCommand passes an
        // empty array to go straight to the search.
        if (args.Length > index) return args[index];
        // The solution file marks the repository's root, so the tool works from a folder below it.
        // If no parent holds that file, the result is a data folder relative to the current
        // directory.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RiffRivals.slnx"))) return Path.Combine(dir.FullName, "data");
        return "data";
    }

    /// <summary>report [dataFolder] [song...]: a first argument that is no song's id is the data folder.</summary>
    private static int ReportCommand(string[] args)
    {
        // The flag may stand anywhere after the command, so it is taken out before the positions
        // of the other arguments are looked at.
        var rest = args.Skip(1).Where(a => a != "--charts").ToList();
        string data = rest.Count > 0 && !SongScores.Ids.Contains(rest[0]) ? rest[0] : DataFolder([], 0);
        // Removes the folder so that what is left are song ids. For "report --charts out
        // lumbatto", data becomes "out" and rest keeps "lumbatto"; for "report lumbatto" nothing
        // is removed and the folder is searched for.
        if (rest.Count > 0 && rest[0] == data) rest.RemoveAt(0);
        return Report.Run(data, rest, sound: !args.Contains("--charts"));
    }

    private static int Compose(string data)
    {
        Directory.CreateDirectory(Path.Combine(data, "Songs"));
        var scores = Arranger.ComposeAll(Songs.Plans);
        // Zip pairs by position, so this relies on ComposeAll giving the scores in the order of
        // the plans.
        foreach (var (plan, score) in Songs.Plans.Zip(scores))
        {
            // Line feeds and one closing newline give the same bytes on every platform. Check
            // builds its expected text the same way, so the two must change together.
            File.WriteAllText(SongScores.PathOf(data, plan.Id), SongScores.ToJson(score).ReplaceLineEndings("\n") + "\n");
            var timing = new SongTiming(score);
            Console.WriteLine($"{plan.Id,-16} {plan.Bpm,3} bpm  {plan.Key,-18} {score.Sections.Count,3} sections  {timing.End,6:F1} s");
        }
        return 0;
    }

    /// <summary>
    /// Plays the score stored on disk, not the plan, so an edited plan is not heard until compose
    /// has run.
    /// </summary>
    private static int Render(string song, string wavPath, string data)
    {
        var score = SongScores.Load(SongScores.PathOf(data, song));
        // Times the synthesis alone; loading the score, encoding and writing the file stay
        // outside.
        var watch = Stopwatch.StartNew();
        var samples = Synthesizer.Render(score);
        watch.Stop();
        File.WriteAllBytes(wavPath, Wav.Encode16(samples, Synthesizer.SampleRate));
        // The samples hold two channels interleaved, hence the division by 2.0 before the rate:
        // twice SampleRate values make 1.0 s.
        Console.WriteLine($"{song}: {samples.Length / 2.0 / Synthesizer.SampleRate:F1} s rendered in {watch.ElapsedMilliseconds} ms -> {wavPath}");
        return 0;
    }

    private static int Sfx(string name, string wavPath)
    {
        var samples = SoundEffects.Render(name);
        // An empty result is taken as an unknown name, and returning here means no file is written
        // for it.
        if (samples.Length == 0) return Fail($"no sound named '{name}'");
        File.WriteAllBytes(wavPath, Wav.Encode16(samples, Synthesizer.SampleRate));
        return 0;
    }

    /// <summary>
    /// Shared by Charts and Check, so both see the same paths and text. It is an iterator: a song's
    /// score is loaded when the loop reaches it, so a failure on a later song comes after Charts
    /// has already written the earlier ones.
    /// </summary>
    private static IEnumerable<(string path, string json)> ChartFiles(string data)
    {
        foreach (var id in SongScores.Ids)
        {
            var score = SongScores.Load(SongScores.PathOf(data, id));
            foreach (var difficulty in ChartMaker.Difficulties)
                yield return (ChartMaker.PathOf(data, id, difficulty), RiffRivals.Game.ChartFile.ToJson(ChartMaker.Make(score, difficulty)));
        }
    }

    private static int Charts(string data)
    {
        Directory.CreateDirectory(Path.Combine(data, "Notes"));
        int count = 0;
        foreach (var (path, json) in ChartFiles(data))
        {
            File.WriteAllText(path, json);
            count++;
        }
        Console.WriteLine($"{count} charts written to {Path.Combine(data, "Notes")}");
        return 0;
    }

    /// <summary>
    /// Writes nothing to the data folder. It gathers all differing paths before reporting, so one
    /// run shows the full list.
    /// </summary>
    private static int Check(string data)
    {
        var stale = new List<string>();
        foreach (var (plan, score) in Songs.Plans.Zip(Arranger.ComposeAll(Songs.Plans)))
        {
            var path = SongScores.PathOf(data, plan.Id);
            var expected = SongScores.ToJson(score).ReplaceLineEndings("\n") + "\n";
            // Line endings are evened out on reading, so a checkout with Windows line endings
            // still matches. A missing file counts as stale, and so does a lost final newline,
            // since the expected text ends with one.
            if (!File.Exists(path) || File.ReadAllText(path).ReplaceLineEndings("\n") != expected) stale.Add(path);
        }
        // These charts come from the scores on disk, not from the ones just composed. With a stale
        // score, its old charts can still match; they may show up as stale once compose has
        // rewritten the score, which is why both commands are to be run, compose first.
        foreach (var (path, json) in ChartFiles(data))
            if (!File.Exists(path) || File.ReadAllText(path).ReplaceLineEndings("\n") != json) stale.Add(path);
        foreach (var path in stale) Console.Error.WriteLine($"differs from what SongForge makes: {path}");
        Console.WriteLine(stale.Count == 0 ? "scores and charts are up to date" : $"{stale.Count} files differ; run compose and charts");
        // The exit code lets a script or build step fail on stale files.
        return stale.Count == 0 ? 0 : 1;
    }
}
