/*
 * Read walks the text once, keeping the current section's name: header fields set mode, keys and
 * overall, timing points gather in a list, and hit objects become notes. Mode and key count must
 * come before the first hit object, where they are checked, and are checked again after the loop
 * for a file that has none. Then the notes are sorted and Measures turns the timing points into
 * measures reaching past the last note. Input that breaks a rule ends in a
 * ChartUnreadableException.
 */
namespace RiffRivals.Game;

/// <summary>
/// Reads an osu!mania beatmap (.osu): one four-key chart, timed in ms of the audio, with its
/// uninherited timing points as the measures. Other modes and key counts are refused by name.
/// </summary>
public static class OsuManiaImport
{
    const int Lanes = 4;
    /// <summary>
    /// Bits of a hit object's type, tested by mask because others can be set beside them: 5 is a
    /// circle that also starts a new combo.
    /// </summary>
    const int HoldFlag = 128, CircleFlag = 1;

    public static ImportedSong Read(string text)
    {
        var song = new ImportedSong();
        var chart = new ImportedChart();
        string section = "";
        int mode = 0;
        // The -1 makes a file that gives no CircleSize fail the key check.
        double keys = -1, overall = 0;
        bool sawHeader = false;
        var points = new List<(double time, double beatLength, int meter, int line)>();
        // Lets the first object pass the order check, whatever its time.
        double lastTime = double.NegativeInfinity;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].Trim();
            if (line == "" || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (!sawHeader)
            {
                if (!line.StartsWith("osu file format", StringComparison.Ordinal))
                    throw new ChartUnreadableException(lineNo, "not an osu! beatmap (no 'osu file format' line)");
                sawHeader = true;
                continue;
            }
            if (line.StartsWith('[') && line.EndsWith(']')) { section = line[1..^1]; continue; }
            switch (section)
            {
                case "General" or "Metadata" or "Difficulty":
                    int colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                    switch (key)
                    {
                        case "Mode": mode = (int)Number(value, lineNo); break;
                        case "AudioFilename": song.music = value; break;
                        case "PreviewTime": song.previewStartSeconds = Math.Max(0, Number(value, lineNo) / 1000); break;
                        // Fills only an empty title, while TitleUnicode overwrites, so the Unicode
                        // title wins in either order. The artist works the same way.
                        case "Title": if (song.title == "") song.title = value; break;
                        case "TitleUnicode": if (value != "") song.title = value; break;
                        case "Artist": if (song.artist == "") song.artist = value; break;
                        case "ArtistUnicode": if (value != "") song.artist = value; break;
                        case "Version": chart.name = value; break;
                        case "CircleSize": keys = Number(value, lineNo); break;
                        case "OverallDifficulty": overall = Number(value, lineNo); break;
                    }
                    break;
                case "TimingPoints":
                    {
                        var f = line.Split(',');
                        if (f.Length < 2) throw new ChartUnreadableException(lineNo, $"timing point '{ChartTags.Quote(line)}' has fewer than two fields");
                        double time = Number(f[0], lineNo), beatLength = Number(f[1], lineNo);
                        int meter = f.Length > 2 ? (int)Number(f[2], lineNo) : 4;
                        // inherited points (speed changes) do not move the beat; older files have no flag and mark them with a negative length
                        bool uninherited = f.Length > 6 ? f[6].Trim() == "1" : beatLength > 0;
                        if (!uninherited) continue;
                        // Measures divides by the beat and steps forward by it, so it must be
                        // above 0.
                        if (!(beatLength > 0)) throw new ChartUnreadableException(lineNo, $"a beat of {beatLength.ToString(CultureInfo.InvariantCulture)} ms (a BPM of 0 or less)");
                        points.Add((time, beatLength, meter > 0 ? meter : 4, lineNo));
                        break;
                    }
                case "HitObjects":
                    {
                        // Checked before the object's fields are parsed, so a beatmap of another
                        // mode is refused by its mode and not for a field that reads differently
                        // there.
                        if (mode != 3) throw new ChartUnreadableException(0, mode switch
                        {
                            0 => "an osu! standard beatmap, not osu!mania",
                            1 => "an osu!taiko beatmap, not osu!mania",
                            2 => "an osu!catch beatmap, not osu!mania",
                            _ => $"osu! mode {mode}, not osu!mania",
                        });
                        if (keys != Lanes) throw new ChartUnreadableException(0, $"a {keys.ToString(CultureInfo.InvariantCulture)}-key osu!mania chart; only 4 keys are played");
                        var f = line.Split(',');
                        if (f.Length < 4) throw new ChartUnreadableException(lineNo, $"hit object '{ChartTags.Quote(line)}' has fewer than four fields");
                        double x = Number(f[0], lineNo), time = Number(f[2], lineNo);
                        int type = (int)Number(f[3], lineNo);
                        // Equal times are allowed, as chords need them. The check comes before the
                        // type is looked at, so objects that are skipped below count for the order
                        // too.
                        if (time < lastTime) throw new ChartUnreadableException(lineNo, $"notes out of order: {time.ToString(CultureInfo.InvariantCulture)} ms after {lastTime.ToString(CultureInfo.InvariantCulture)} ms");
                        lastTime = time;
                        // The playfield is 512 wide, 128 a lane: x = 192 gives 1.5, so lane 1. The
                        // clamp keeps x = 512, which gives 4, in lane 3.
                        int lane = Math.Clamp((int)Math.Floor(x * Lanes / 512.0), 0, Lanes - 1);
                        double length = 0;
                        if ((type & HoldFlag) != 0)
                        {
                            if (f.Length < 6) throw new ChartUnreadableException(lineNo, "a hold with no end time");
                            // The end time shares its field with the sample data: "2500:0:0:0:0:"
                            // gives 2500, and a hold from 2000 is then 500 ms long.
                            double end = Number(f[5].Split(':')[0], lineNo);
                            if (end < time) throw new ChartUnreadableException(lineNo, "a hold that ends before it starts");
                            length = end - time;
                            chart.holds++;
                        }
                        else if ((type & CircleFlag) == 0) continue;
                        // Notes before the music starts are only counted, for the log line of
                        // LeftOut.
                        if (time < 0) { chart.early++; continue; }
                        chart.notes.Add(new ImportedNote(time, lane, length));
                        break;
                    }
            }
        }
        if (!sawHeader) throw new ChartUnreadableException(0, "an empty file");
        if (mode != 3) throw new ChartUnreadableException(0, $"osu! mode {mode}, not osu!mania");
        if (keys != Lanes) throw new ChartUnreadableException(0, $"a {keys.ToString(CultureInfo.InvariantCulture)}-key osu!mania chart; only 4 keys are played");
        if (points.Count == 0) throw new ChartUnreadableException(0, "no timing points");
        // The builder takes notes in time order; the lane settles the order within a chord.
        chart.notes.Sort((a, b) => a.timeMs != b.timeMs ? a.timeMs.CompareTo(b.timeMs) : a.lane.CompareTo(b.lane));
        // osu! charts carry no meter; their overall difficulty (0 to 10) is the nearest to one
        chart.meter = (int)Math.Round(overall);
        song.charts.Add(chart);
        Measures(song, points, chart.notes.Count > 0 ? chart.notes[^1].timeMs + chart.notes[^1].lengthMs : 0);
        return song;
    }

    /// <summary>The measures from each timing point to the next, the last one running past the last note.</summary>
    static void Measures(ImportedSong song, List<(double time, double beatLength, int meter, int line)> points, double lastMs)
    {
        points.Sort((a, b) => a.time.CompareTo(b.time));
        for (int p = 0; p < points.Count; p++)
        {
            var (time, beatLength, meter, _) = points[p];
            // The last point has no successor, so it runs one full measure past the end of the
            // last note.
            double until = p + 1 < points.Count ? points[p + 1].time : lastMs + meter * beatLength;
            double bpm = 60000.0 / beatLength;
            for (int k = 0; ; k++)
            {
                // Multiplied out from the point's time, not summed, so rounding errors do not pile
                // up. With a beat of 500 ms and meter 4 the starts are 2000 ms apart at 120 BPM.
                double start = time + k * meter * beatLength;
                // A start within half a millisecond of the next point would double that point's
                // own first measure. The k > 0 test gives each point at least one measure, even
                // when two share a time.
                if (k > 0 && start >= until - 0.5) break;
                song.measures.Add(new ImportedMeasure(start, bpm));
                // Stops a tiny beat length from filling memory with measures.
                if (song.measures.Count > ImportedSong.MaxMeasures)
                    throw new ChartUnreadableException(points[p].line, $"a beat of {beatLength.ToString(CultureInfo.InvariantCulture)} ms makes more than {ImportedSong.MaxMeasures} measures");
                // Only k = 0 can get here with start at or past until, as when two points share a
                // time.
                if (start >= until) break;
            }
        }
    }

    /// <summary>
    /// Reads with a decimal point whatever the system's culture, and refuses infinity and NaN,
    /// which would upset the comparisons and casts of the callers.
    /// </summary>
    static double Number(string s, int line)
    {
        s = s.Trim();
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new ChartUnreadableException(line, $"'{ChartTags.Quote(s)}' is not a number");
    }
}
