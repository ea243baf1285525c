using RiffRivals.Content.Music;

namespace RiffRivals.SongForge;

/// <summary>
/// Picks the lead rhythms in Rhythms and the groove in WriteDrums. A new value would fall to the
/// default rhythms, but would get no groove until WriteDrums has a case for it.
/// </summary>
public enum Feel { Gentle, Pop, Spooky, City, Drive, Festive, Horror, Chip, Martial }

/// <summary>What makes one song its own: tempo, key, length, sounds, grooves and the special moments.</summary>
public sealed record SongPlan
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required int Bpm { get; init; }
    /// <summary>MIDI pitch of the tonic in the lead's octave.</summary>
    public required int Tonic { get; init; }
    public required string Key { get; init; }
    public required int[] Scale { get; init; }
    public required float Seconds { get; init; }
    public required Feel Feel { get; init; }
    public int Turn { get; init; } = 1;
    public string RivalLead { get; init; } = "saw-lead";
    public string PlayerLead { get; init; } = "square-lead";
    public string Bass { get; init; } = "bass-saw";
    public string BassStyle { get; init; } = "pop";
    public string Chords { get; init; } = "pad";
    public string ChordStyle { get; init; } = "pad";
    public string? Extra { get; init; }
    public string? ExtraStyle { get; init; }
    public string Kit { get; init; } = Instruments.Drums;
    public int? BridgeBpm { get; init; }
    public bool Destroy { get; init; }
    public bool AltChorus { get; init; }
    /// <summary>16th runs in every other bar: 0 none, 1 in the last chorus, 2 in every chorus, 3 in every chorus and
    /// verse, 4 in every bar of a chorus as well.</summary>
    public int Runs { get; init; }
    /// <summary>Two-note chords in the leads: 0 none, 1 on the chorus's downbeats, 2 on every half bar of a
    /// chorus and the verse's downbeats, 3 on every beat of a chorus and half bar of a verse, 4 on every beat.</summary>
    public int Dyads { get; init; }
    /// <summary>Short lead notes that punch the drums' backbeat in the gaps of the melody: 0 none, 1 in choruses, 2 in
    /// verses too, 3 on the downbeats as well.</summary>
    public int Punches { get; init; }
    public bool Thunder { get; init; }
    public int[] Verse { get; init; } = [0, 5, 3, 4];
    public int[] Chorus { get; init; } = [3, 4, 0, 0];
    public int[] Bridge { get; init; } = [5, 3, 4, 4];
    public int Seed { get; init; } = 1;
    /// <summary>How loud the band plays in a verse against the chorus (1: as loud); unset, a level by feel.</summary>
    public float? VerseLevel { get; init; }
    /// <summary>How loud the band plays in a chorus (1: full), for a song whose verse cannot come up far enough.</summary>
    public float ChorusLevel { get; init; } = 1f;
    /// <summary>How loud the leads sing in a chorus (1: as written), for a song whose chorus sings so many more notes than its verse that a held-back band still leaves it too far above.</summary>
    public float ChorusLead { get; init; } = 1f;
    /// <summary>How loud the breakdown's held chords and the leads over them are (1: as written).</summary>
    public float BreakdownLevel { get; init; } = 1f;
}

/// <summary>
/// Writes a score from a plan. Deterministic: the same plan always gives the same notes, so the committed
/// scores can be regenerated and compared.
/// </summary>
public static class Composer
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    private enum PartKind { Intro, Verse, Chorus, Bridge, Outro }

    /// <param name="Opening">The song's first verse: it starts thinner still, the bass coming in halfway.</param>
    private sealed record Part(PartKind Kind, int First, int Count, int[] Progression, bool LastChorus, bool Opening = false);

    public static SongScore Compose(SongPlan plan)
    {
        var rng = new Random(plan.Seed);
        float sectionSec = 240f / plan.Bpm;
        int total = (int)MathF.Round(plan.Seconds / sectionSec);
        int intro = plan.Bpm >= 150 ? 3 : 2;
        int outro = Math.Max(1, (int)MathF.Ceiling(1.7f / sectionSec));
        int unit = 2 * plan.Turn;
        int body = Math.Max(unit * 2, (total - intro - outro) / unit * unit);
        var parts = Layout(plan, intro, body, outro);

        var sections = new List<ScoreSection>();
        foreach (var part in parts)
            for (int i = 0; i < part.Count; i++)
            {
                int index = sections.Count;
                bool sung = part.Kind is not (PartKind.Intro or PartKind.Outro);
                int exchange = (index - part.First) / plan.Turn;
                bool player = sung && exchange % 2 == 1;
                sections.Add(new ScoreSection
                {
                    Bpm = part.Kind == PartKind.Bridge && plan.BridgeBpm is { } b ? b : plan.Bpm,
                    MustHitSection = player,
                    AltAnim = sung && !player && plan.AltChorus && part.Kind == PartKind.Chorus,
                    Destroy = plan.Destroy && part.Kind == PartKind.Bridge && i == 0,
                    Part = part.Kind.ToString().ToLowerInvariant(),
                });
            }

        var rival = new List<ScoreNote>();
        var answer = new List<ScoreNote>();
        var bass = new List<ScoreNote>();
        var chords = new List<ScoreNote>();
        var extra = new List<ScoreNote>();
        var drums = new List<ScoreNote>();

        foreach (var part in parts)
        {
            WriteLeads(plan, part, rng, rival, answer);
            for (int i = 0; i < part.Count; i++)
            {
                int section = part.First + i;
                int chord = part.Progression[i % part.Progression.Length];
                var layers = Layers(plan, part, i);
                if (part.Kind == PartKind.Outro && i > 0) continue; // the last chord rings over the whole outro
                int span = part.Kind == PartKind.Outro ? part.Count * 16 - 2 : 16;
                string Style(string style) => part.Kind == PartKind.Outro || layers.Held ? "pad" : style;
                if (layers.Bass > 0) Scaled(bass, layers.Bass, () => WriteBass(plan, section * 16, chord, part.Kind == PartKind.Outro ? "final" : plan.BassStyle, span, bass));
                if (layers.Chords > 0) Scaled(chords, layers.Chords, () => WriteChords(plan, section * 16, chord, Style(plan.ChordStyle), span, chords, layers.Octave));
                if (plan.ExtraStyle is { } es && layers.Extra > 0) Scaled(extra, layers.Extra, () => WriteChords(plan, section * 16, chord, Style(es), span, extra, false));
            }
            WriteDrums(plan, part, drums, rng);
        }
        Duck(drums, rival.Concat(answer));

        var tracks = new List<ScoreTrack>
        {
            new() { Name = "Drums", Role = TrackRoles.Drums, Instrument = plan.Kit, Volume = 0.85f, Echo = 0.02f, Notes = drums },
            new() { Name = "Bass", Role = TrackRoles.Bass, Instrument = plan.Bass, Volume = 0.5f, Notes = bass },
            new() { Name = "Chords", Role = TrackRoles.Chords, Instrument = plan.Chords, Volume = 0.22f, Pan = -0.1f, Echo = 0.15f, Notes = chords },
        };
        if (plan.Extra is { } ex)
            tracks.Add(new() { Name = "Colour", Role = TrackRoles.Extra, Instrument = ex, Volume = 0.16f, Pan = 0.2f, Echo = 0.25f, Notes = extra });
        tracks.Add(new() { Name = "Rival", Role = TrackRoles.RivalLead, Instrument = plan.RivalLead, Volume = 0.5f, Pan = -0.3f, Echo = 0.2f, Notes = rival });
        tracks.Add(new() { Name = "Player", Role = TrackRoles.PlayerLead, Instrument = plan.PlayerLead, Volume = 0.5f, Pan = 0.3f, Echo = 0.2f, Notes = answer });
        foreach (var t in tracks) t.Notes.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Pitch.CompareTo(b.Pitch));

        return new SongScore { Id = plan.Id, Title = plan.Title, Key = plan.Key, Sections = sections, Tracks = tracks };
    }

    /// <summary>How loud each backing layer plays in a bar (0: out), whether the chords only hold, and whether they double an octave up.</summary>
    private readonly record struct Backing(float Bass, float Chords, float Extra, bool Held, bool Octave);

    /// <summary>
    /// The arrangement: a count-in bar of clicks, the verse thin (no colour, the band held back), the
    /// chorus with the colour layer (or the chords doubled an octave up) and the band full, a
    /// breakdown (drums and bass out, the chords only held) that builds back, and a last chorus that
    /// lifts again (chords doubled an octave up).
    /// </summary>
    private static Backing Layers(SongPlan plan, Part part, int i) => part.Kind switch
    {
        PartKind.Intro => i == 0 ? new(0, 0, 0, false, false) : new(0.6f, 0.6f, 0, false, false),
        PartKind.Verse when part.Opening && i < part.Count / 2 => new(0, 0.6f * VerseLevel(plan), 0, false, false),
        PartKind.Verse => new(VerseLevel(plan), 0.75f * VerseLevel(plan), 0, false, false),
        PartKind.Chorus when part.LastChorus => new(plan.ChorusLevel, plan.ChorusLevel, plan.ChorusLevel, false, true),
        // a song without a colour layer doubles its chords an octave up in every chorus instead
        PartKind.Chorus => new(plan.ChorusLevel, plan.ChorusLevel, plan.ChorusLevel, false, plan.Extra is null),
        PartKind.Bridge when i < Breakdown(part) => new(0, 0.35f * plan.BreakdownLevel, 0, true, false),
        PartKind.Bridge => new(0, 0.6f, 0.7f, false, false),
        _ => new(0.9f, 0.9f, 0.9f, true, false),
    };

    /// <summary>
    /// How far the band holds back in a verse, so the chorus comes in 2 to 3 LU louder: the feels
    /// whose grooves are busy (hats on every step, a ride) hold back less, the sparse ones more.
    /// </summary>
    private static float VerseLevel(SongPlan plan) => plan.VerseLevel ?? plan.Feel switch
    {
        Feel.City or Feel.Drive => 0.8f,
        Feel.Spooky => 0.68f,
        Feel.Horror => 0.62f,
        _ => 0.72f,
    };

    /// <summary>Bars of a bridge that break down before it builds.</summary>
    private static int Breakdown(Part part) => part.Count / 2;

    /// <summary>The cymbals and shakers that keep time; they give way where a lead note comes between the beats.</summary>
    private static readonly HashSet<int> TimeKeepers = [DrumPitch.ClosedHat, DrumPitch.OpenHat, DrumPitch.Ride, DrumPitch.Jingle];

    /// <summary>The backing ducks under the leads: no hat, ride or shaker starts with a lead note off the beat.</summary>
    private static void Duck(List<ScoreNote> drums, IEnumerable<ScoreNote> leads)
    {
        var offBeat = leads.Where(n => n.Start % 4 != 0).Select(n => n.Start).ToHashSet();
        drums.RemoveAll(d => TimeKeepers.Contains(d.Pitch) && offBeat.Contains(d.Start));
    }

    private static void Scaled(List<ScoreNote> notes, float gain, Action write)
    {
        int from = notes.Count;
        write();
        for (int k = from; k < notes.Count; k++) notes[k] = notes[k] with { Velocity = notes[k].Velocity * gain };
    }

    private static List<Part> Layout(SongPlan plan, int intro, int body, int outro)
    {
        var parts = new List<Part> { new(PartKind.Intro, 0, intro, plan.Verse, false) };
        int unit = 2 * plan.Turn;
        int Whole(int bars) => Math.Max(unit, (bars + unit - 1) / unit * unit);
        // the song ends on its last chorus, after a bridge; verses and choruses take turns before them
        int last = Whole(body >= 60 ? 12 : 8), bridge = Whole(body >= 28 ? 8 : 4);
        if (last + bridge > body) { bridge = 0; last = body; }
        int front = body - last - bridge;
        var kinds = new List<(PartKind kind, int count)>();
        for (int k = 0; front > 0; k++)
        {
            int count = Math.Min(front, Whole(8));
            // a short tail would not make a part of its own: give it to this one
            if (front - count < Whole(8) && front - count > 0) count = front;
            kinds.Add((k % 2 == 0 ? PartKind.Verse : PartKind.Chorus, count));
            front -= count;
        }
        if (bridge > 0) kinds.Add((PartKind.Bridge, bridge));
        kinds.Add((PartKind.Chorus, last));
        int at = intro;
        foreach (var (kind, count) in kinds)
        {
            var prog = kind switch { PartKind.Chorus => plan.Chorus, PartKind.Bridge => plan.Bridge, _ => plan.Verse };
            parts.Add(new Part(kind, at, count, prog, false, at == intro && kind == PartKind.Verse));
            at += count;
        }
        parts[^1] = parts[^1] with { LastChorus = true };
        parts.Add(new Part(PartKind.Outro, at, outro, [0], false));
        return parts;
    }

    // --- melody -------------------------------------------------------------------------------------------

    private static (string[] verse, string[] chorus) Rhythms(Feel feel) => feel switch
    {
        Feel.Gentle => (["x---x---x-------", "x---x-x-x---x---", "x-x-x---x-------", "x-------x---x---"],
                        ["x---x---x-x-x---", "x-x-x-x-x-------", "x---x-x-x---x---"]),
        Feel.Pop => (["x-x-x---x--x-x--", "x--x--x-x-------", "..x-x-x-x-x-x---", "x-x-x-x-x--x----"],
                     ["x-x-xx-x-x-x-x--", "x--x--x-x-x-x---", "x-xxx-x-x---x-x-", "x-x-x-x-xx-x-x--"]),
        Feel.Spooky => (["x-----x-x---x---", "x--x--x---------", "x---x--x-x------"],
                        ["x-x-x--x-x-x-x--", "x--x-xx-x-------", "x-x-x-x-x--x----"]),
        Feel.City => (["x-x-x-x-x---x---", "x---x-x-x-x-----", "x-x---x-x-x-----"],
                      ["x-x-x-x-x-x-x---", "x---x-x-x-x-x-x-", "x-x-x---x-x-x-x-"]),
        Feel.Drive => (["x-x-x-x-x-x-x---", "x--x-x--x-x-x---", "xx-x-x-xx-x-----"],
                       ["x-x-x-x-x-xx-x--", "x--x--x-x-x-x-x-", "x-x-xx-x-x------"]),
        Feel.Festive => (["x-x-x---x-x-x---", "x--x--x-x---x---", "x-x-x-x-x--x----"],
                         ["x-x-x-x-x-x-x---", "x--x--x-x-x-x---", "x-xx-x-x-x------"]),
        Feel.Horror => (["x-----x--x------", "x--x---x-x------", "x-x-x--x--------"],
                        ["x-x-x--x-x-x----", "x--x-x--x--x----", "x-x-xx-x--------"]),
        Feel.Chip => (["x-x-x-x-x-x-x---", "x-xx-x-xx-x-----", "x--x--x-x-x-x---"],
                      ["x-x-x-xx-x-x-x--", "x-xx-x-x-xx-x---", "x--x--x-x-x-x-x-"]),
        _ => (["x-xxx-x-x-------", "x--xx-x-x-x-x---", "x-x-x-xxx-------"],
              ["x-xxx-x-x-x-x---", "x--xx-x-x-xxx---", "x-x-x-xxx-x-----"]),
    };

    /// <summary>
    /// Sixteen steps per string: x starts a note and - holds it. Neighbouring x's are the fast runs
    /// that WriteLeads moves through stepwise.
    /// </summary>
    private static readonly string[] RunRhythms = ["x-x-xxxxx-x-----", "xxxxx-x-x-------", "x-x-x-x-xxxxx---", "x-xxxx--x-x-x---"];

    /// <summary>Longer runs, for the slow songs late in the game.</summary>
    private static readonly string[] LongRunRhythms = ["x-xxxxxxx-x-x---", "xxxx-xxxx-x-x---", "x-x-xxxxxxxx----", "xxxxx-xxxxx-x---"];

    /// <summary>
    /// Degrees may be negative or above 6, each seven being an octave. With tonic 60 and the major
    /// scale, 9 gives 60 + 12 + 4 = 76 and -1 gives 60 - 12 + 11 = 59. Dividing by 7.0 and flooring
    /// matters: integer division would round -1 to octave 0 and index the scale at -1.
    /// </summary>
    private static int Pitch(SongPlan plan, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        return plan.Tonic + 12 * octave + plan.Scale[degree - 7 * octave];
    }

    /// <summary>
    /// Finds the closest root, third or fifth of the chord, in any octave. The widest gap between
    /// them is three degrees, so a reach of 3 finds one. On a tie the lower wins, because the
    /// search goes upward and needs a strictly smaller distance: degree 1 over chord 0 gives 0, not
    /// 2.
    /// </summary>
    private static int NearestChordTone(int degree, int chord)
    {
        int best = degree, bestDist = int.MaxValue;
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            // The second modulo brings negative remainders into 0 to 6.
            int rel = ((d - chord) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(d - degree) < bestDist) { best = d; bestDist = Math.Abs(d - degree); }
        }
        return best;
    }

    /// <summary>
    /// Reads a 16 step rhythm into start and length pairs: "x-----x--x------" gives (0, 6), (6, 3)
    /// and (9, 7). A step that is neither an x nor held by one is a rest.
    /// </summary>
    private static List<(int step, int len)> Onsets(string rhythm)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < 16; i++)
        {
            if (rhythm[i] != 'x') continue;
            int len = 1;
            while (i + len < 16 && rhythm[i + len] == '-') len++;
            list.Add((i, len));
        }
        return list;
    }

    /// <summary>
    /// How loud a lead note sings: the further it falls between the beats, the louder, so the band does
    /// not cover it; a little louder again in a chorus, where the band is full.
    /// </summary>
    private static float Velocity(int step, bool chorus) =>
        (step % 2 == 1 ? 1.25f : step % 4 == 2 ? 1.1f : 0.9f) + (chorus ? 0.08f : 0f);

    private const float HarmonyVelocity = 0.7f, PunchVelocity = 1.1f;

    /// <summary>The drums' accents a punch may double: the backbeat of each feel.</summary>
    private static int[] PunchSteps(SongPlan plan) => (plan.Feel, plan.Punches >= 3) switch
    {
        (Feel.Spooky, false) => [6, 8],
        (Feel.Spooky, true) => [0, 6, 8],
        (Feel.Horror, false) => [8, 12],
        (Feel.Horror, true) => [0, 8, 12],
        (_, false) => [4, 12],
        (_, true) => [0, 4, 8, 12],
    };

    /// <summary>The leads sing a little softer in a verse, softer still in the breakdown, and come back up as it builds.</summary>
    private static float Hush(SongPlan plan, Part part, int bar) => part.Kind switch
    {
        PartKind.Verse => 0.9f,
        PartKind.Chorus => plan.ChorusLead,
        PartKind.Bridge => bar - part.First < Breakdown(part) ? 0.75f * plan.BreakdownLevel : 0.9f,
        _ => 1f,
    };

    private static bool RunsIn(SongPlan plan, Part part) => plan.Runs switch
    {
        >= 3 => part.Kind is PartKind.Chorus or PartKind.Verse,
        2 => part.Kind == PartKind.Chorus,
        1 => part.LastChorus,
        _ => false,
    };

    /// <summary>Whether a lead note at this step of a bar is sung with a second note a third below.</summary>
    private static bool DyadAt(SongPlan plan, Part part, int step)
    {
        bool chorus = part.Kind == PartKind.Chorus;
        return plan.Dyads switch
        {
            >= 4 => step % 4 == 0,
            3 => step % (chorus ? 4 : 8) == 0,
            2 => step % (chorus ? 8 : 16) == 0,
            1 => chorus && step == 0,
            _ => false,
        };
    }

    private static bool PunchesIn(SongPlan plan, Part part) =>
        plan.Punches >= 2 ? part.Kind is PartKind.Chorus or PartKind.Verse : plan.Punches == 1 && part.Kind == PartKind.Chorus;

    /// <summary>
    /// The rival sings a phrase; the player answers a turn later with a line of its own: the call's
    /// melody moved by the part's shift, its rhythm varied a little in every bar, ending on the chord root.
    /// </summary>
    private static void WriteLeads(SongPlan plan, Part part, Random rng, List<ScoreNote> rival, List<ScoreNote> player)
    {
        if (part.Kind is PartKind.Intro or PartKind.Outro) return;
        var (verse, chorus) = Rhythms(plan.Feel);
        var pool = part.Kind == PartKind.Chorus ? chorus : verse;
        bool runs = RunsIn(plan, part);
        string a = pool[rng.Next(pool.Length)], b = pool[rng.Next(pool.Length)];
        var runPool = plan.Runs >= 4 ? LongRunRhythms : RunRhythms;
        string run = runPool[rng.Next(runPool.Length)];
        int shift = part.Kind switch { PartKind.Chorus => 2, PartKind.Bridge => -2, _ => rng.Next(2) == 0 ? 0 : 1 };
        int lo = part.Kind == PartKind.Chorus ? 3 : 0, hi = part.Kind == PartKind.Chorus ? 11 : 9;
        int degree = part.Kind == PartKind.Chorus ? 7 : 4;
        int dir = 1;

        int exchanges = part.Count / (2 * plan.Turn);
        for (int e = 0; e < exchanges; e++)
        {
            int callFirst = part.First + e * 2 * plan.Turn;
            var call = new List<(int abs, int len, int degree)>();
            for (int t = 0; t < plan.Turn; t++)
            {
                int section = callFirst + t;
                int chord = ChordOf(part, section);
                bool lastOfPhrase = t == plan.Turn - 1;
                bool runHere = runs && ((e + t) % 2 == 1 || (plan.Runs >= 4 && part.Kind == PartKind.Chorus));
                string rhythm = runHere ? run : ((e + t) % 2 == 0 ? a : b);
                if (lastOfPhrase && plan.Turn > 1) rhythm = rhythm[..8] + "x-------"; // a held note closes the phrase
                var onsets = Onsets(rhythm);
                for (int k = 0; k < onsets.Count; k++)
                {
                    var (step, len) = onsets[k];
                    bool strong = step % 4 == 0;
                    bool inRun = k > 0 && onsets[k - 1].step == step - 1;
                    if (call.Count == 0) degree = NearestChordTone(degree, chord);
                    else if (inRun) degree += dir;
                    else if (strong) degree = NearestChordTone(degree + dir * (1 + rng.Next(2)), chord);
                    else degree += rng.Next(4) == 0 ? -dir : dir;
                    if (degree >= hi) { degree = hi; dir = -1; }
                    else if (degree <= lo) { degree = lo; dir = 1; }
                    else if (rng.Next(5) == 0) dir = -dir;
                    call.Add((section * 16 + step, len, degree));
                }
            }
            Sing(plan, part, call, rival);

            int offset = plan.Turn * 16;
            var reply = new List<(int abs, int len, int degree)>();
            for (int k = 0; k < call.Count; k++)
            {
                var n = call[k];
                int d = n.degree + shift;
                if (k % 3 == 2 && rng.Next(2) == 0) d += rng.Next(2) == 0 ? 1 : -1;
                reply.Add((n.abs + offset, n.len, d));
            }
            for (int t = 0; t < plan.Turn; t++) Vary(reply, (callFirst + plan.Turn + t) * 16, rng);
            if (reply.Count > 0)
            {
                var n = reply[^1];
                int chord = ChordOf(part, n.abs / 16);
                int d = NearestChordTone(n.degree, chord);
                d -= ((d - chord) % 7 + 7) % 7; // the chord's root
                reply[^1] = n with { degree = d };
            }
            Sing(plan, part, reply, player);
        }
    }

    private static int ChordOf(Part part, int section) => part.Progression[(section - part.First) % part.Progression.Length];

    /// <summary>
    /// Changes the rhythm of one bar of an answer so it is not the call's again: a long note split in
    /// two, an in-between note left out, or the bar's last note pushed an eighth early.
    /// </summary>
    private static void Vary(List<(int abs, int len, int degree)> line, int barStart, Random rng)
    {
        int first = line.FindIndex(n => n.abs >= barStart && n.abs < barStart + 16);
        if (first < 0) return;
        int end = line.FindLastIndex(n => n.abs >= barStart && n.abs < barStart + 16);
        int pick = rng.Next(3);
        for (int tried = 0; tried < 3; tried++, pick = (pick + 1) % 3)
        {
            if (pick == 0)
            {
                int k = line.FindIndex(first, end - first + 1, n => n.len >= 4 && (n.abs - barStart) % 2 == 0);
                if (k < 0) continue;
                var n = line[k];
                line[k] = n with { len = 2 };
                line.Insert(k + 1, (n.abs + 2, n.len - 2, n.degree + (rng.Next(2) == 0 ? 1 : -1)));
                return;
            }
            if (pick == 1)
            {
                int k = line.FindIndex(first + 1, end - first, n => (n.abs - barStart) % 4 == 2);
                if (k < 0 || k == line.Count - 1) continue;
                var before = line[k - 1];
                line[k - 1] = before with { len = line[k].abs + line[k].len - before.abs };
                line.RemoveAt(k);
                return;
            }
            var last = line[end];
            int at = last.abs - barStart;
            if (end == first || at < 4 || at % 4 != 0 || line[end - 1].abs + line[end - 1].len > last.abs - 2) continue;
            line[end] = last with { abs = last.abs - 2, len = last.len + 2 };
            return;
        }
    }

    /// <summary>
    /// Writes a line into a lead: each note at its velocity (the 16ths in between sung out), a third
    /// below where the plan wants two-note chords, and punches on the drums' accents in its gaps.
    /// </summary>
    private static void Sing(SongPlan plan, Part part, List<(int abs, int len, int degree)> line, List<ScoreNote> lead)
    {
        foreach (var (abs, len, degree) in line)
        {
            int step = abs % 16;
            bool dyad = len >= 2 && DyadAt(plan, part, step);
            // a chord is an accent: its top note sung out over the harmony
            float hush = Hush(plan, part, abs / 16);
            lead.Add(new ScoreNote(abs, len, Pitch(plan, degree), hush * (Velocity(step, part.Kind == PartKind.Chorus) + (dyad ? 0.2f : 0f))));
            if (dyad) lead.Add(new ScoreNote(abs, len, Pitch(plan, degree - 2), hush * HarmonyVelocity));
        }
        if (!PunchesIn(plan, part) || line.Count == 0) return;
        int firstBar = line[0].abs / 16, lastBar = line[^1].abs / 16;
        for (int bar = firstBar; bar <= lastBar; bar++)
            foreach (int step in PunchSteps(plan))
            {
                int at = bar * 16 + step;
                if (line.Any(n => Math.Abs(n.abs - at) <= 1 || (n.abs < at && n.abs + n.len > at))) continue;
                var before = line.LastOrDefault(n => n.abs < at);
                int degree = NearestChordTone(before.len > 0 ? before.degree : line[0].degree, ChordOf(part, bar));
                lead.Add(new ScoreNote(at, 1, Pitch(plan, degree), Hush(plan, part, bar) * PunchVelocity));
            }
    }

    // --- accompaniment ------------------------------------------------------------------------------------

    private static readonly Dictionary<string, string> BassRhythms = new()
    {
        ["pop"] = "r-.r..r-r-.r..f-",
        ["octave"] = "r-o-r-o-r-o-r-o-",
        ["walk"] = "r---t---f---o---",
        ["drive"] = "r-r-r-r-r-r-r-f-",
        ["slow"] = "r-------f-------",
        ["chip"] = "r-f-r-f-o-f-r-f-",
        ["march"] = "r---f---r---f---",
        ["gentle"] = "r-------r---f---",
        ["horror"] = "r-----r-.r------",
    };

    /// <summary>
    /// Moves a pitch by octaves into lo to lo + 11, keeping the note name: 72 with lo 33 becomes
    /// 36.
    /// </summary>
    private static int InRange(int pitch, int lo)
    {
        while (pitch < lo) pitch += 12;
        while (pitch >= lo + 12) pitch -= 12;
        return pitch;
    }

    /// <summary>
    /// Writes one section of bass from a 16 step pattern, where a letter starts a note and picks
    /// its chord tone, - holds it and . is silent. Only the "final" style uses span.
    /// </summary>
    private static void WriteBass(SongPlan plan, int at, int chord, string style, int span, List<ScoreNote> notes)
    {
        int root = InRange(Pitch(plan, chord), 33);
        // Handled before the lookup, as "final" has no pattern in BassRhythms.
        if (style == "final") { notes.Add(new ScoreNote(at, span, root, 0.9f)); return; }
        string r = BassRhythms[style];
        for (int i = 0; i < 16; i++)
        {
            char c = r[i];
            if (c is '-' or '.') continue;
            int len = 1;
            while (i + len < 16 && r[i + len] == '-') len++;
            // The fifth and third are folded into the octave above the root, so they never sound
            // below it; o is the root an octave up.
            int pitch = c switch
            {
                'o' => root + 12,
                'f' => InRange(Pitch(plan, chord + 4), root),
                't' => InRange(Pitch(plan, chord + 2), root),
                _ => root,
            };
            notes.Add(new ScoreNote(at + i, len, pitch, i % 4 == 0 ? 1f : 0.8f));
        }
    }

    private static void WriteChords(SongPlan plan, int at, int chord, string style, int span, List<ScoreNote> notes, bool octave)
    {
        int[] tones = [InRange(Pitch(plan, chord), 54), InRange(Pitch(plan, chord + 2), 54), InRange(Pitch(plan, chord + 4), 54)];
        Array.Sort(tones);
        void Hit(int step, int len, float vel)
        {
            foreach (var t in tones) notes.Add(new ScoreNote(at + step, len, t, vel));
            if (octave) foreach (var t in tones) notes.Add(new ScoreNote(at + step, len, t + 12, vel * 0.6f));
        }
        void Arp(int every, int len, int[] order, int lift, float vel)
        {
            for (int i = 0, k = 0; i < 16; i += every, k++)
            {
                int idx = order[k % order.Length];
                int p = idx == 3 ? tones[0] + 12 : tones[idx];
                notes.Add(new ScoreNote(at + i, len, p + lift, vel));
                if (octave) notes.Add(new ScoreNote(at + i, len, p + lift + 12, vel * 0.6f));
            }
        }
        switch (style)
        {
            case "stab": foreach (var s in (int[])[2, 6, 10, 14]) Hit(s, 2, 0.8f); break;
            case "pluck": foreach (var s in (int[])[0, 3, 6, 8, 11, 14]) Hit(s, 2, s % 8 == 0 ? 1f : 0.75f); break;
            case "arp": Arp(2, 2, [0, 1, 2, 1], 12, 0.8f); break;
            case "chip-arp": Arp(1, 1, [0, 1, 2, 3], 12, 0.7f); break;
            case "bells": Arp(4, 4, [2, 1, 0, 3], 24, 0.4f); break; // high and bright: kept under the leads
            case "organ":
                // held under the whole bar, so kept low: the leads' attacks stand out of it
                Hit(0, span, 0.6f);
                notes.Add(new ScoreNote(at, span, tones[0] - 12, 0.6f));
                break;
            default: Hit(0, span, 0.8f); break;
        }
    }

    private static void WriteDrums(SongPlan plan, Part part, List<ScoreNote> drums, Random rng)
    {
        for (int i = 0; i < part.Count; i++)
        {
            int at = (part.First + i) * 16;
            bool first = i == 0, last = i == part.Count - 1;
            float gain = part.Kind switch
            {
                PartKind.Verse => VerseLevel(plan) * (part.Opening && i < part.Count / 2 ? 0.75f : 1f),
                PartKind.Intro => 0.6f,
                PartKind.Chorus => plan.ChorusLevel,
                _ => 1f,
            };
            void Hit(int step, int pitch, float vel) => drums.Add(new ScoreNote(at + step, 1, pitch, MathF.Min(1f, vel * gain)));
            if (part.Kind == PartKind.Outro)
            {
                if (first) { Hit(0, DrumPitch.Kick, 1f); Hit(0, DrumPitch.Crash, 0.9f); }
                continue;
            }
            if (plan.Thunder && first && (part.Kind is PartKind.Intro or PartKind.Bridge or PartKind.Chorus)) Hit(0, DrumPitch.Thunder, 1f);
            if (part.Kind == PartKind.Intro && first)
            {
                // the count-in: four clicks, the band comes in on the next bar
                for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.SideStick, 0.7f + 0.08f * s / 4);
                continue;
            }
            if (part.Kind == PartKind.Bridge)
            {
                int down = Breakdown(part);
                if (i < down)
                {
                    if (first) Hit(0, DrumPitch.Crash, 0.6f);
                    continue;
                }
                // the build: kicks on the beat, then on every eighth, the snare closing in to a roll
                int j = i - down, n = part.Count - down;
                float p = (j + 1f) / n;
                for (int s = 0; s < 16; s += j >= n / 2 ? 2 : 4) Hit(s, DrumPitch.Kick, 0.45f + 0.5f * p);
                if (last)
                    for (int s = 0; s < 16; s += s < 8 ? 2 : 1) Hit(s, DrumPitch.Snare, 0.35f + 0.65f * s / 15f);
                else { Hit(4, DrumPitch.Snare, 0.5f + 0.4f * p); Hit(12, DrumPitch.Snare, 0.5f + 0.4f * p); }
                for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.ClosedHat, 0.3f);
                continue;
            }
            if (first && part.Kind != PartKind.Intro) Hit(0, DrumPitch.Crash, 0.8f);
            if (part.LastChorus && i % 4 == 0 && !first) Hit(0, DrumPitch.Crash, 0.7f);
            if (part.Kind == PartKind.Chorus) Hit(14, DrumPitch.OpenHat, 0.4f);
            switch (plan.Feel)
            {
                case Feel.Gentle:
                    Hit(0, DrumPitch.Kick, 0.7f); Hit(8, DrumPitch.Kick, 0.6f);
                    Hit(4, DrumPitch.SideStick, 0.6f); Hit(12, DrumPitch.SideStick, 0.6f);
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.ClosedHat, 0.4f);
                    break;
                case Feel.Pop:
                case Feel.Festive:
                    Hit(0, DrumPitch.Kick, 1f); Hit(8, DrumPitch.Kick, 1f); Hit(10, DrumPitch.Kick, 0.7f);
                    Hit(4, DrumPitch.Snare, 0.9f); Hit(12, DrumPitch.Snare, 0.9f);
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.ClosedHat, s % 4 == 0 ? 0.6f : 0.4f);
                    if (plan.Feel == Feel.Festive)
                        for (int s = 0; s < 16; s++) Hit(s, DrumPitch.Jingle, s % 4 == 0 ? 0.7f : 0.35f);
                    break;
                case Feel.Spooky:
                case Feel.Horror:
                    Hit(0, DrumPitch.Kick, 1f); Hit(6, DrumPitch.Kick, 0.7f);
                    Hit(8, DrumPitch.Snare, 0.9f);
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.ClosedHat, 0.45f);
                    if (first || (plan.Feel == Feel.Horror && i % 2 == 1)) Hit(0, DrumPitch.Timpani, 0.8f);
                    if (plan.Feel == Feel.Horror) Hit(12, DrumPitch.LowTom, 0.7f);
                    break;
                case Feel.City:
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.Kick, 1f);
                    Hit(4, DrumPitch.Clap, 0.9f); Hit(12, DrumPitch.Clap, 0.9f);
                    for (int s = 2; s < 16; s += 4) Hit(s, DrumPitch.OpenHat, 0.45f);
                    for (int s = 0; s < 16; s++) if (s % 4 != 2) Hit(s, DrumPitch.ClosedHat, s % 2 == 0 ? 0.45f : 0.25f);
                    break;
                case Feel.Drive:
                    Hit(0, DrumPitch.Kick, 1f); Hit(3, DrumPitch.Kick, 0.7f); Hit(8, DrumPitch.Kick, 1f); Hit(11, DrumPitch.Kick, 0.7f);
                    Hit(4, DrumPitch.Snare, 1f); Hit(12, DrumPitch.Snare, 1f);
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.Ride, s % 4 == 0 ? 0.5f : 0.35f);
                    break;
                case Feel.Chip:
                    Hit(0, DrumPitch.Kick, 1f); Hit(8, DrumPitch.Kick, 1f); Hit(11, DrumPitch.Kick, 0.8f);
                    Hit(4, DrumPitch.Snare, 0.9f); Hit(12, DrumPitch.Snare, 0.9f);
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.ClosedHat, 0.5f);
                    break;
                case Feel.Martial:
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.Kick, s % 8 == 0 ? 1f : 0.7f);
                    foreach (var s in (int[])[0, 2, 3, 4, 6, 8, 10, 11, 12, 14])
                        Hit(s, DrumPitch.MarchSnare, s % 4 == 0 ? 0.9f : 0.5f);
                    if (first || i % 4 == 2) Hit(0, DrumPitch.Timpani, 0.9f);
                    break;
            }
            if (last)
            {
                // a fill into the next part
                int tom = rng.Next(3);
                for (int s = 12; s < 16; s++)
                    Hit(s, tom == 0 ? DrumPitch.Snare : s < 14 ? DrumPitch.HighTom : DrumPitch.LowTom, 0.6f + 0.1f * (s - 12));
            }
        }
    }
}
