namespace RiffRivals.Content.Music;

/// <summary>
/// Turns a score into the three charts of a song: every chart note is a note of the singing side's lead, at
/// its onset, with lanes following the melody's contour. Easy keeps the beats (and an eighth-note pair
/// now and then), normal the eighths; hard takes every note, the lead's two-note chords as chords and
/// the punches it sings on the drums' accents.
/// </summary>
public static class ChartMaker
{
    public static readonly IReadOnlyList<string> Difficulties = Difficulty.All.Select(d => d.Name).ToList();

    /// <summary>Hold notes shorter than this are written as taps (no trail piece would show).</summary>
    public const float MinHoldMs = 100f;

    /// <summary>Steps a lane stays blocked after a note (and its hold) ends.</summary>
    public const int LaneRestSteps = 2;

    /// <summary>Normal's in-between notes come at most this often, but on the second and fourth beats.</summary>
    public const float NormalShortestSeconds = 0.2f;

    /// <summary>Longest hold on easy, in steps.</summary>
    public const int EasyHoldSteps = 4;

    public static string FileName(string songId, string difficulty) => $"{songId}-{difficulty}.json";

    public static string PathOf(string dataFolder, string songId, string difficulty) =>
        Path.Combine(dataFolder, "Notes", FileName(songId, difficulty));

    public static NotesData Make(SongScore score, string difficulty)
    {
        int level = Difficulties.ToList().IndexOf(difficulty);
        if (level < 0) throw new ArgumentException($"unknown difficulty '{difficulty}'", nameof(difficulty));
        bool tutorial = score.Id == "tutorial";
        var timing = new SongTiming(score);
        var chart = new NotesData { bpm = score.StartBpm, speed = 1f, sections = score.Sections.Count };
        var sections = chart.notes!;
        int tempo = score.Sections[0].Bpm;
        for (int i = 0; i < score.Sections.Count; i++)
        {
            var s = score.Sections[i];
            sections.Add(new SongNotes
            {
                lengthInSteps = ScoreSection.Steps,
                bpm = s.Bpm,
                changeBPM = i > 0 && s.Bpm != tempo,
                mustHitSection = s.MustHitSection,
                destroy = s.Destroy && !tutorial,
            });
            tempo = s.Bpm;
        }

        int grid = Grid(score);
        var accents = DrumAccents(score);
        foreach (bool player in (ReadOnlySpan<bool>)[false, true])
        {
            var lead = score.Lead(player);
            if (lead is null) continue;
            var lanes = new LaneState();
            var starts = lead.Notes.Select(n => n.Start).ToHashSet();
            int melodyStart = int.MinValue, lastKept = int.MinValue, pairs = 0, pairSection = -1;
            // the melody's note first at each moment; any note under it makes a chord with it
            foreach (var note in lead.Notes.OrderBy(n => n.Start).ThenByDescending(n => n.Pitch))
            {
                int section = note.Start / ScoreSection.Steps;
                if (section >= score.Sections.Count || score.Sections[section].MustHitSection != player) continue;
                bool harmony = note.Start == melodyStart;
                melodyStart = note.Start;
                int noteLevel = harmony || IsPunch(note, accents, starts) ? 2 : Level(note.Start, grid);
                // where the in-between notes come fast, normal keeps only those after the second and fourth beats
                if (noteLevel == 1 && 2 * grid * timing.StepDuration(section) < NormalShortestSeconds && note.Start % 16 is not (6 or 14)) noteLevel = 2;
                // easy takes a pair now and then: the note an eighth after one it kept, in every other bar that has one
                bool pair = level == 0 && noteLevel == 1 && !harmony && lastKept == note.Start - 2 * grid && pairSection != section;
                if (pair)
                {
                    pairSection = section;
                    pair = pairs++ % 2 == 0;
                }
                if (noteLevel > level && !pair) continue;
                int hold = note.Length >= 3 && !harmony ? note.Length - 1 : 0;
                if (level == 0) hold = Math.Min(hold, EasyHoldSteps);
                float start = timing.TimeOfStep(note.Start) * 1000f;
                float length = hold > 0 ? timing.TimeOfStep(note.Start + hold) * 1000f - start : 0f;
                if (length < MinHoldMs) { length = 0f; hold = 0; }
                int? lane = lanes.Place(note.Start, hold, note.Pitch, harmony);
                if (lane is null) continue; // nowhere to put it without crowding a lane
                if (!harmony) lastKept = note.Start;
                sections[section].sectionNotes!.Add(new SectionNotes
                {
                    startTime = start,
                    arrow = lane.Value,
                    noteLength = length,
                    altAnim = !player && !tutorial && score.Sections[section].AltAnim,
                });
            }
        }
        return chart;
    }

    /// <summary>The drums that accent a step: kick, snares, claps, toms, timpani, crash (not the hats and shakers).</summary>
    private static readonly HashSet<int> AccentDrums =
        [DrumPitch.Kick, DrumPitch.SideStick, DrumPitch.Snare, DrumPitch.Clap, DrumPitch.MarchSnare, DrumPitch.LowTom, DrumPitch.MidTom,
         DrumPitch.HighTom, DrumPitch.Timpani, DrumPitch.Crash];

    /// <summary>The steps on which a drum accents.</summary>
    internal static HashSet<int> DrumAccents(SongScore score) =>
        score.Tracks.Where(t => t.Role == TrackRoles.Drums).SelectMany(t => t.Notes)
            .Where(n => AccentDrums.Contains(n.Pitch)).Select(n => n.Start).ToHashSet();

    /// <summary>
    /// A punch: a lone short lead note doubling a drum accent in a gap of the melody (no other note of
    /// the lead starts a step either side of it). Only hard takes them.
    /// </summary>
    internal static bool IsPunch(ScoreNote note, HashSet<int> accents, HashSet<int> leadStarts) =>
        note.Length == 1 && accents.Contains(note.Start) && !leadStarts.Contains(note.Start - 1) && !leadStarts.Contains(note.Start + 1);

    /// <summary>The finest subdivision the leads use: 1 (16ths), 2 (8ths) or 4 (quarters).</summary>
    public static int Grid(SongScore score)
    {
        var onsets = score.Tracks.Where(t => t.Role is TrackRoles.RivalLead or TrackRoles.PlayerLead).SelectMany(t => t.Notes).Select(n => n.Start).ToList();
        if (onsets.Any(s => s % 2 != 0)) return 1;
        if (onsets.Any(s => s % 4 != 0)) return 2;
        return 4;
    }

    /// <summary>0: strong beat (every difficulty), 1: in-between (normal, hard), 2: finest notes (hard only).</summary>
    internal static int Level(int step, int grid) =>
        step % (2 * grid) != 0 ? 2 : step % (4 * grid) != 0 ? 1 : 0;

    /// <summary>Lanes by contour: rising goes up/right, falling down/left, a repeat stays; a lane rests after each note.</summary>
    private sealed class LaneState
    {
        private readonly int[] freeAt = [int.MinValue, int.MinValue, int.MinValue, int.MinValue];
        private int lastLane = -1, lastPitch, lastStart = int.MinValue;

        /// <param name="harmony">A note under the melody's at the same moment: placed on another lane, the melody's contour kept.</param>
        public int? Place(int start, int hold, int pitch, bool harmony = false)
        {
            Span<int> order = stackalloc int[4];
            Preference(start, pitch, order);
            foreach (int lane in order)
            {
                if (freeAt[lane] > start) continue;
                freeAt[lane] = start + hold + LaneRestSteps;
                if (!harmony) { lastLane = lane; lastPitch = pitch; lastStart = start; }
                return lane;
            }
            return null;
        }

        private void Preference(int start, int pitch, Span<int> order)
        {
            int first;
            // a new phrase (long silence since this side's last note) starts from where the pitch sits
            if (lastLane < 0 || start - lastStart > 16) first = ((pitch % 12) * 4 / 12 + 4) % 4;
            else
            {
                int d = pitch - lastPitch;
                bool big = Math.Abs(d) >= 3;
                if (d > 0) first = big ? (lastLane == 3 ? 2 : 3) : (lastLane == 2 ? 3 : 2);
                else if (d < 0) first = big ? (lastLane == 0 ? 1 : 0) : (lastLane == 1 ? 0 : 1);
                else first = lastLane;
            }
            // then the other lane of the same direction, then the rest nearest first
            int partner = first switch { 0 => 1, 1 => 0, 2 => 3, _ => 2 };
            order[0] = first;
            order[1] = partner;
            int k = 2;
            foreach (int lane in (ReadOnlySpan<int>)[1, 2, 0, 3])
                if (lane != first && lane != partner) order[k++] = lane;
        }
    }
}
