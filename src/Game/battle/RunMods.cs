namespace RiffRivals.Game;

/// <summary>
/// How a run is played beyond its song and difficulty: no-fail (health cannot end the battle),
/// mirror (every lane of the chart reversed, the rival's with the player's, so its phrases still
/// mirror the player's answers), a rate for the whole song, and whether it is a practice. A run
/// with any of them is no plain score: it keeps its own bests, and a practice keeps none.
/// </summary>
public sealed class RunMods
{
    public const string NoFail = "nofail", Mirror = "mirror";
    public const int MinRate = SongSpeed.MinPercent, MaxRate = SongSpeed.MaxPercent, RateStep = SongSpeed.StepPercent;

    public bool no_fail;
    public bool mirror;
    /// <summary>The song's speed in percent: 50 to 150 in steps of 5.</summary>
    public int rate_percent = SongSpeed.Normal;
    /// <summary>A practice run: loops of a part of the song, never a score.</summary>
    public bool practice;

    /// <summary>What the menu or the command line chose for the battles to come.</summary>
    public static RunMods Chosen => RunState.Current.Get<RunMods>();

    /// <summary>A plain run: its score counts for the plain bests, the boards and the score service.</summary>
    public bool IsPlain => !no_fail && !mirror && rate_percent == 100 && !practice;

    /// <summary>A run that keeps a best at all (of its own mods when not plain); a practice keeps none.</summary>
    public bool KeepsBests => !practice;

    public double Rate => rate_percent / 100.0;

    public RunMods Copy() => (RunMods)MemberwiseClone();

    public static bool IsRate(int percent) => percent is >= MinRate and <= MaxRate && percent % RateStep == 0;

    /// <summary>One step faster (+1) or slower (−1), kept within the rates there are.</summary>
    public void StepRate(int steps) => rate_percent = Math.Clamp(rate_percent + steps * RateStep, MinRate, MaxRate);

    /// <summary>The on/off mods by name, in a fixed order ("nofail", "mirror").</summary>
    public List<string> Names()
    {
        var names = new List<string>();
        if (no_fail) names.Add(NoFail);
        if (mirror) names.Add(Mirror);
        return names;
    }

    /// <summary>A short key for the mods of a non-plain run ("nofail+mirror+r125"); "" for a plain one.</summary>
    public string Tag
    {
        get
        {
            var parts = Names();
            if (rate_percent != 100) parts.Add("r" + rate_percent.ToString(CultureInfo.InvariantCulture));
            return string.Join("+", parts);
        }
    }

    /// <summary>The mods a tag names, or null for a tag that is none of ours.</summary>
    public static RunMods? FromTag(string tag)
    {
        var mods = new RunMods();
        foreach (var part in tag.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == NoFail) mods.no_fail = true;
            else if (part == Mirror) mods.mirror = true;
            else if (part.Length > 1 && part[0] == 'r' && int.TryParse(part.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var r) && IsRate(r)) mods.rate_percent = r;
            else return null;
        }
        return mods;
    }

    /// <summary>Takes mods by name ("nofail", "mirror", any case, "no-fail" too); false with the first unknown name.</summary>
    public bool TrySet(IEnumerable<string> names, out string unknown)
    {
        foreach (var raw in names)
        {
            var name = raw.Trim().ToLowerInvariant().Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
            if (name == NoFail) no_fail = true;
            else if (name == Mirror) mirror = true;
            else if (name is not ("" or "none")) { unknown = raw; return false; }
        }
        unknown = "";
        return true;
    }

    /// <summary>A rate such as 1.25 as a percent of the rates there are; null for any other.</summary>
    public static int? RateOf(double rate)
    {
        if (!double.IsFinite(rate)) return null;
        double percent = rate * 100;
        int p = (int)Math.Round(percent);
        return Math.Abs(percent - p) < 1e-6 && IsRate(p) ? p : null;
    }

    /// <summary>What a replay's header says it was played with; null with the reason when the header names mods the game does not have.</summary>
    public static RunMods? OfHeader(ReplayHeader header, out string problem)
    {
        var mods = new RunMods();
        problem = "";
        if (header.mods is { } names)
            foreach (var name in names)
            {
                if (name == NoFail && !mods.no_fail) mods.no_fail = true;
                else if (name == Mirror && !mods.mirror) mods.mirror = true;
                else { problem = $"the replay names a mod the game does not have ('{name}')"; return null; }
            }
        if (RateOf(header.rate ?? 1.0) is not { } rate)
        {
            problem = $"the replay's rate {header.rate?.ToString(CultureInfo.InvariantCulture)} is not one the game plays ({MinRate / 100.0:0.0#} to {MaxRate / 100.0:0.0#} in steps of {RateStep / 100.0:0.0#})";
            return null;
        }
        mods.rate_percent = rate;
        return mods;
    }

    /// <summary>Writes the mods into a replay's header.</summary>
    public void Into(ReplayHeader header)
    {
        var names = Names();
        header.mods = names.Count > 0 ? names : null;
        header.rate = rate_percent != 100 ? Rate : null;
    }

    /// <summary>The mods as a player reads them ("No-fail · Mirror · 125 %"), in the given words; "" for a plain run.</summary>
    public string Describe(Func<string, string, string> text)
    {
        var parts = new List<string>();
        if (no_fail) parts.Add(text("mod_nofail", "No-fail"));
        if (mirror) parts.Add(text("mod_mirror", "Mirror"));
        if (rate_percent != 100) parts.Add(rate_percent.ToString(CultureInfo.InvariantCulture) + " %");
        return string.Join(" · ", parts);
    }

    /// <summary>Reverses a chart's lanes in place: left and right, down and up change places.</summary>
    public static void MirrorLanes(IEnumerable<SongNotes> sections)
    {
        foreach (var section in sections)
            if (section?.sectionNotes != null)
                foreach (var note in section.sectionNotes)
                    if (note != null) note.arrow = MirrorLane(note.arrow);
    }

    public static int MirrorLane(int lane) => lane is >= 0 and <= 3 ? 3 - lane : lane;
}
