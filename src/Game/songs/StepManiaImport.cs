/*
 * Turns the text of a step file into an imported song with its charts and measure lines, in one
 * pass over its tags. Read keeps the state of that pass: the song's timing, the chart being
 * described and, for .ssc, that chart's own timing. A #NOTES tag is converted at once with the
 * timing as it stands, so tempo, stop, delay and offset tags have to come before the notes they
 * time. Rows become beats by their place in the measure, and Timing turns beats into music time.
 * Text that cannot be read stops the import with a ChartUnreadableException carrying a line
 * number.
 */
namespace RiffRivals.Game;

/// <summary>
/// Reads a StepMania song file (.sm or .ssc): its dance-single charts become imported charts,
/// timed by the file's tempo changes, stops, delays and offset. Other step types are named and left.
/// </summary>
public static class StepManiaImport
{
    const int Lanes = 4;
    const string Single = "dance-single";
    /// <summary>
    /// Absorbs the rounding of beats written as decimals: row 4 of 12 falls on beat 1.33333, and a
    /// stop written at 1.333 still counts as being on it. Even rows 1/192 of a measure apart differ
    /// by about 0.02 beats, so neighbours are not confused.
    /// </summary>
    const double BeatEpsilon = 0.0005;

    /// <summary>Tempo and pauses of a song (or of one chart, where a .ssc chart carries its own).</summary>
    sealed class Timing
    {
        public double offset;
        /// <summary>
        /// Sorted by beat and never empty: SecondsAt and BpmAt read the first entry unchecked. The
        /// 120 stands only until a #BPMS tag replaces the list.
        /// </summary>
        public List<(double beat, double bpm)> bpms = new() { (0, 120) };
        public List<(double beat, double seconds)> stops = new(), delays = new();

        /// <summary>Seconds of music time at a beat, as a note on that beat is hit: after the delays
        /// placed on it, before its stops.</summary>
        public double SecondsAt(double beat)
        {
            double t = -offset;
            for (int i = 0; i < bpms.Count; i++)
            {
                // Each tempo runs to the next one's beat. The first is stretched back to beat 0,
                // so a list that begins later leaves no gap.
                double from = i == 0 ? 0 : bpms[i].beat, to = i + 1 < bpms.Count ? bpms[i + 1].beat : double.PositiveInfinity;
                if (beat <= from) break;
                // With 120 BPM from beat 0 and 60 from beat 4, beat 6 gives 4 × 0.5 s + 2 × 1 s =
                // 4 s, less the offset.
                t += (Math.Min(beat, to) - from) * 60.0 / bpms[i].bpm;
            }
            // a tempo given before beat 0 applies from beat 0 backwards too
            if (beat < 0) t += beat * 60.0 / bpms[0].bpm;
            // The two epsilons have opposite signs on purpose: a note on beat 8 is hit before a
            // stop at 8 begins, but after a delay at 8 has run out.
            foreach (var (b, s) in stops) if (b < beat - BeatEpsilon) t += s;
            foreach (var (b, s) in delays) if (b < beat + BeatEpsilon) t += s;
            return t;
        }

        public double BpmAt(double beat)
        {
            double bpm = bpms[0].bpm;
            // Runs through the whole sorted list, so the last tempo at or before the beat wins,
            // including one placed right on it.
            foreach (var (b, v) in bpms) if (b <= beat + BeatEpsilon) bpm = v;
            return bpm;
        }

        /// <summary>
        /// The lists are copied too, so a chart's timing and the song's share no list.
        /// </summary>
        public Timing Copy() => new() { offset = offset, bpms = new(bpms), stops = new(stops), delays = new(delays) };
    }

    public static ImportedSong Read(string text, bool ssc)
    {
        var tags = ChartTags.Read(text);
        var song = new ImportedSong();
        var timing = new Timing();
        Timing? chartTiming = null;
        ImportedChart? pending = null;
        string stepsType = "";
        int lastMeasure = 0;
        foreach (var tag in tags)
        {
            switch (tag.key)
            {
                case "TITLE": song.title = tag.value.Trim(); break;
                case "ARTIST": song.artist = tag.value.Trim(); break;
                case "MUSIC": song.music = tag.value.Trim(); break;
                case "SAMPLESTART": song.previewStartSeconds = Number(tag, tag.value); break;
                case "SAMPLELENGTH": song.previewSeconds = Number(tag, tag.value); break;
                case "OFFSET": Current().offset = Number(tag, tag.value); break;
                case "BPMS": Current().bpms = Bpms(tag); break;
                case "STOPS": Current().stops = Pairs(tag); break;
                case "DELAYS": Current().delays = Pairs(tag); break;
                case "NOTEDATA":
                    pending = new ImportedChart();
                    chartTiming = null;
                    stepsType = "";
                    break;
                case "STEPSTYPE": stepsType = tag.value.Trim(); break;
                case "DIFFICULTY": if (pending != null) pending.name = tag.value.Trim(); break;
                // A chart name replaces the difficulty given before it; an empty one leaves the
                // difficulty as the name.
                case "CHARTNAME": if (pending != null && tag.value.Trim() != "") pending.name = tag.value.Trim(); break;
                case "METER": if (pending != null) pending.meter = (int)Number(tag, tag.value); break;
                case "NOTES":
                    // An .ssc chart without timing tags of its own has chartTiming null and uses
                    // the song's.
                    if (ssc && pending != null)
                        Take(song, pending, stepsType, tag, tag.value, 0, chartTiming ?? timing, ref lastMeasure);
                    else if (!ssc)
                        TakeSm(song, tag, timing, ref lastMeasure);
                    // Ends the chart, so that a timing tag after its notes goes to the song again.
                    pending = null;
                    break;
            }
        }
        Measures(song, timing, lastMeasure);
        return song;

        // a .ssc chart may carry its own timing after #NOTEDATA; it starts as the song's
        Timing Current()
        {
            if (pending == null) return timing;
            // Copied at the chart's first timing tag, so a chart that gives only #STOPS keeps the
            // song's tempo and offset.
            return chartTiming ??= timing.Copy();
        }
    }

    /// <summary>An .sm #NOTES value: type, description, difficulty, meter, radar values, then the notes.</summary>
    static void TakeSm(ImportedSong song, ChartTags.Tag tag, Timing timing, ref int lastMeasure)
    {
        var fields = new string[6];
        int at = 0;
        for (int f = 0; f < 5; f++)
        {
            int colon = tag.value.IndexOf(':', at);
            if (colon < 0) throw new ChartUnreadableException(tag.line, "#NOTES has fewer than six fields");
            fields[f] = tag.value[at..colon].Trim();
            // After the fifth colon this is where the notes begin within the value; Take needs it
            // to count the lines passed.
            at = colon + 1;
        }
        var chart = new ImportedChart { name = fields[2] != "" ? fields[2] : fields[1] };
        // A meter that is not whole goes through Number and is cut down, 7.5 to 7; an empty one
        // becomes 0 and other text is refused.
        if (!int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out chart.meter))
            chart.meter = (int)Number(tag, fields[3]);
        Take(song, chart, fields[0], tag, tag.value[at..], at, timing, ref lastMeasure);
    }

    static void Take(ImportedSong song, ImportedChart chart, string stepsType, ChartTags.Tag tag, string notes, int notesAt,
        Timing timing, ref int lastMeasure)
    {
        // Checked before any row is read, because ReadNotes refuses rows that are not four lanes
        // wide and one such chart would end the whole import.
        if (stepsType != Single)
        {
            song.ignored.Add(stepsType == "" ? "a chart with no step type" : stepsType + " " + chart.name);
            return;
        }
        int line = tag.line;
        // Moves from the tag's line to the line the notes start on, so errors in a row name the
        // right one.
        for (int i = 0; i < notesAt; i++) if (tag.value[i] == '\n') line++;
        int last = ReadNotes(chart, notes, line, timing);
        lastMeasure = Math.Max(lastMeasure, last);
        song.charts.Add(chart);
    }

    /// <summary>Reads the measures of a chart's notes; returns the index of its last measure.</summary>
    static int ReadNotes(ImportedChart chart, string notes, int firstLine, Timing timing)
    {
        // Rows are gathered by measure first: a row's beat depends on how many rows its measure
        // has, known only at the comma.
        var measures = new List<List<(string row, int line)>> { new() };
        int line = firstLine;
        foreach (var raw in notes.Split('\n'))
        {
            var text = raw.Trim();
            foreach (var piece in SplitKeep(text))
            {
                if (piece == ",") measures.Add(new());
                else if (piece != "") measures[^1].Add((piece, line));
            }
            line++;
        }
        // A comma after the last measure opens an empty one, which is dropped. Empty measures in
        // between stay and still take four beats.
        if (measures[^1].Count == 0) measures.RemoveAt(measures.Count - 1);
        var open = new (double beat, int line, bool roll)?[Lanes];
        // Not in time order while it fills: a hold is added when its end is read, after notes that
        // started later.
        var taken = new List<ImportedNote>();
        for (int m = 0; m < measures.Count; m++)
        {
            var rows = measures[m];
            for (int r = 0; r < rows.Count; r++)
            {
                var (row, rowLine) = rows[r];
                if (row.Length != Lanes)
                    throw new ChartUnreadableException(rowLine, $"row '{ChartTags.Quote(row)}' has {row.Length} lanes, not {Lanes}");
                // Rows share the measure's four beats evenly: row 3 of 8 in measure 2 (both from
                // 0) is beat 4 × 2.375 = 9.5.
                double beat = 4.0 * (m + (double)r / rows.Count);
                for (int lane = 0; lane < Lanes; lane++)
                {
                    switch (row[lane])
                    {
                        case '0': break;
                        case '1': taken.Add(new ImportedNote(timing.SecondsAt(beat) * 1000, lane, 0)); break;
                        case '2': case '4':
                            if (open[lane] != null) throw new ChartUnreadableException(rowLine, $"a hold starts in lane {lane + 1} while one is held there");
                            open[lane] = (beat, rowLine, row[lane] == '4');
                            break;
                        case '3':
                            // an end with no hold before it is a slip of the charting tool: there is nothing to hold
                            if (open[lane] is not { } head) { chart.strays++; break; }
                            double start = timing.SecondsAt(head.beat) * 1000;
                            // The length is the difference of two music times, so pauses inside
                            // count: beats 4 to 6 at 120 BPM last 1000 ms, or 1500 with a
                            // half-second stop at beat 5.
                            taken.Add(new ImportedNote(start, lane, timing.SecondsAt(beat) * 1000 - start));
                            if (head.roll) chart.rolls++; else chart.holds++;
                            open[lane] = null;
                            break;
                        case 'M': chart.mines++; break;
                        case 'L': chart.lifts++; break;
                        case 'F': chart.fakes++; break;
                        // key sounds and other marks that are not notes to hit
                        case 'K': break;
                        default: throw new ChartUnreadableException(rowLine, $"'{row[lane]}' in row '{row}' is not a note");
                    }
                }
            }
        }
        for (int lane = 0; lane < Lanes; lane++)
            if (open[lane] is { } head)
            {
                // A hold whose end never comes is kept as a plain note at its head, counted as a
                // stray and not as a hold or roll.
                taken.Add(new ImportedNote(timing.SecondsAt(head.beat) * 1000, lane, 0));
                chart.strays++;
            }
        // stable by time, then lane: a row's notes keep their lane order
        taken.Sort((a, b) => a.timeMs != b.timeMs ? a.timeMs.CompareTo(b.timeMs) : a.lane.CompareTo(b.lane));
        foreach (var n in taken)
        {
            // Notes before the music starts are counted and dropped; a hold that starts there goes
            // whole, even if it ends later.
            if (n.timeMs < 0) { chart.early++; continue; }
            chart.notes.Add(n);
        }
        return measures.Count;
    }

    /// <summary>
    /// "0000,1000" gives "0000", "," and "1000", so a comma need not stand on its own line. Empty
    /// pieces come through too, and ReadNotes skips them.
    /// </summary>
    static IEnumerable<string> SplitKeep(string text)
    {
        int at = 0;
        for (int i = 0; i < text.Length; i++)
            if (text[i] == ',')
            {
                yield return text[at..i].Trim();
                yield return ",";
                at = i + 1;
            }
        yield return text[at..].Trim();
    }

    /// <summary>
    /// Adds count + 1 lines, from beat 0 to the end of the longest chart taken, timed by the song's
    /// own timing.
    /// </summary>
    static void Measures(ImportedSong song, Timing timing, int count)
    {
        for (int m = 0; m <= count; m++)
            song.measures.Add(new ImportedMeasure(timing.SecondsAt(4.0 * m) * 1000, timing.BpmAt(4.0 * m)));
    }

    /// <summary>
    /// Refuses an empty list and tempos not above 0, since SecondsAt divides by them and needs a
    /// first entry.
    /// </summary>
    static List<(double beat, double bpm)> Bpms(ChartTags.Tag tag)
    {
        var list = Pairs(tag);
        if (list.Count == 0) throw new ChartUnreadableException(tag.line, "#BPMS names no tempo");
        foreach (var (beat, bpm) in list)
            if (!(bpm > 0)) throw new ChartUnreadableException(tag.line, $"a BPM of {bpm.ToString(CultureInfo.InvariantCulture)} at beat {beat.ToString(CultureInfo.InvariantCulture)}");
        return list;
    }

    /// <summary>
    /// Reads "beat=value" items and sorts them by beat, the order SecondsAt relies on. Empty items
    /// are skipped, so an empty value gives an empty list.
    /// </summary>
    static List<(double, double)> Pairs(ChartTags.Tag tag)
    {
        var list = new List<(double, double)>();
        foreach (var item in tag.value.Split(','))
        {
            var s = item.Trim();
            if (s == "") continue;
            var parts = s.Split('=');
            if (parts.Length < 2) throw new ChartUnreadableException(tag.line, $"'{ChartTags.Quote(s)}' in #{tag.key} is not beat=value");
            list.Add((Number(tag, parts[0]), Number(tag, parts[1])));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>
    /// Empty text counts as 0, so a tag left blank does not stop the import; infinities and NaN are
    /// refused before they can reach a note's time.
    /// </summary>
    static double Number(ChartTags.Tag tag, string s)
    {
        s = s.Trim();
        if (s == "") return 0;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new ChartUnreadableException(tag.line, $"'{ChartTags.Quote(s)}' in #{tag.key} is not a number");
    }
}
