using RiffRivals.Content.Music;

namespace RiffRivals.SongForge;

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
    /// <summary>0 no 16th runs, 1 in the last chorus, 2 in every chorus.</summary>
    public int Runs { get; init; }
    public bool Thunder { get; init; }
    public int[] Verse { get; init; } = [0, 5, 3, 4];
    public int[] Chorus { get; init; } = [3, 4, 0, 0];
    public int[] Bridge { get; init; } = [5, 3, 4, 4];
    public int Seed { get; init; } = 1;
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

    private sealed record Part(PartKind Kind, int First, int Count, int[] Progression, bool LastChorus);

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
                bool final = part.Kind == PartKind.Outro;
                if (final && i > 0) continue; // the last chord rings over the whole outro
                int span = final ? part.Count * 16 - 2 : 16;
                WriteBass(plan, section * 16, chord, final ? "final" : plan.BassStyle, span, bass);
                WriteChords(plan, section * 16, chord, final ? "pad" : plan.ChordStyle, span, chords);
                if (plan.ExtraStyle is { } es) WriteChords(plan, section * 16, chord, final ? "pad" : es, span, extra);
            }
            WriteDrums(plan, part, drums, rng);
        }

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

    private static List<Part> Layout(SongPlan plan, int intro, int body, int outro)
    {
        var parts = new List<Part> { new(PartKind.Intro, 0, intro, plan.Verse, false) };
        int at = intro, left = body, unit = 2 * plan.Turn;
        PartKind[] order = [PartKind.Verse, PartKind.Chorus, PartKind.Verse, PartKind.Bridge, PartKind.Chorus, PartKind.Chorus];
        for (int k = 0; left > 0; k++)
        {
            var kind = order[k % order.Length];
            int want = kind == PartKind.Bridge ? Math.Max(unit, 4) : 8;
            int count = Math.Min(left, (want + unit - 1) / unit * unit);
            // a short tail would not make a part of its own: give it to this one
            if (left - count < unit * 2 && left - count > 0) count = left;
            var prog = kind switch { PartKind.Chorus => plan.Chorus, PartKind.Bridge => plan.Bridge, _ => plan.Verse };
            parts.Add(new Part(kind, at, count, prog, false));
            at += count;
            left -= count;
        }
        int lastChorus = parts.FindLastIndex(p => p.Kind == PartKind.Chorus);
        if (lastChorus >= 0) parts[lastChorus] = parts[lastChorus] with { LastChorus = true };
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
        Feel.City => (["x-x-x-x-x---x---", "x--x--x-x-x-----", "x-x--x-x-x------"],
                      ["x-x-x-xxx-x-x---", "x--x--x-x--x-x--", "x-xx-x-x-x-x----"]),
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

    private static readonly string[] RunRhythms = ["x-x-xxxxx-x-----", "xxxxx-x-x-------", "x-x-x-x-xxxxx---", "x-xxxx--x-x-x---"];

    private static int Pitch(SongPlan plan, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        return plan.Tonic + 12 * octave + plan.Scale[degree - 7 * octave];
    }

    private static int NearestChordTone(int degree, int chord)
    {
        int best = degree, bestDist = int.MaxValue;
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            int rel = ((d - chord) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(d - degree) < bestDist) { best = d; bestDist = Math.Abs(d - degree); }
        }
        return best;
    }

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

    /// <summary>The rival sings a phrase, the player answers with the same rhythm and a shifted, resolving line.</summary>
    private static void WriteLeads(SongPlan plan, Part part, Random rng, List<ScoreNote> rival, List<ScoreNote> player)
    {
        if (part.Kind is PartKind.Intro or PartKind.Outro) return;
        var (verse, chorus) = Rhythms(plan.Feel);
        var pool = part.Kind == PartKind.Chorus ? chorus : verse;
        bool runs = part.Kind == PartKind.Chorus && (plan.Runs == 2 || (plan.Runs == 1 && part.LastChorus));
        string a = pool[rng.Next(pool.Length)], b = pool[rng.Next(pool.Length)];
        string run = RunRhythms[rng.Next(RunRhythms.Length)];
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
                int chord = part.Progression[(section - part.First) % part.Progression.Length];
                bool lastOfPhrase = t == plan.Turn - 1;
                string rhythm = runs && (e + t) % 2 == 1 ? run : ((e + t) % 2 == 0 ? a : b);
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
            foreach (var n in call) rival.Add(new ScoreNote(n.abs, n.len, Pitch(plan, n.degree), 0.9f));

            // the answer: same rhythm one turn later, moved by the part's shift, small turns of its own,
            // ending on the chord root
            int offset = plan.Turn * 16;
            for (int k = 0; k < call.Count; k++)
            {
                var n = call[k];
                int d = n.degree + shift;
                if (k % 3 == 2 && rng.Next(2) == 0) d += rng.Next(2) == 0 ? 1 : -1;
                if (k == call.Count - 1)
                {
                    int section = (n.abs + offset) / 16;
                    int chord = part.Progression[(section - part.First) % part.Progression.Length];
                    d = NearestChordTone(d, chord);
                    int rel = ((d - chord) % 7 + 7) % 7;
                    d -= rel; // the chord's root
                }
                player.Add(new ScoreNote(n.abs + offset, n.len, Pitch(plan, d), 0.9f));
            }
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

    private static int InRange(int pitch, int lo)
    {
        while (pitch < lo) pitch += 12;
        while (pitch >= lo + 12) pitch -= 12;
        return pitch;
    }

    private static void WriteBass(SongPlan plan, int at, int chord, string style, int span, List<ScoreNote> notes)
    {
        int root = InRange(Pitch(plan, chord), 33);
        if (style == "final") { notes.Add(new ScoreNote(at, span, root, 0.9f)); return; }
        string r = BassRhythms[style];
        for (int i = 0; i < 16; i++)
        {
            char c = r[i];
            if (c is '-' or '.') continue;
            int len = 1;
            while (i + len < 16 && r[i + len] == '-') len++;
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

    private static void WriteChords(SongPlan plan, int at, int chord, string style, int span, List<ScoreNote> notes)
    {
        int[] tones = [InRange(Pitch(plan, chord), 54), InRange(Pitch(plan, chord + 2), 54), InRange(Pitch(plan, chord + 4), 54)];
        Array.Sort(tones);
        void Hit(int step, int len, float vel) { foreach (var t in tones) notes.Add(new ScoreNote(at + step, len, t, vel)); }
        void Arp(int every, int len, int[] order, int lift, float vel)
        {
            for (int i = 0, k = 0; i < 16; i += every, k++)
            {
                int idx = order[k % order.Length];
                int p = idx == 3 ? tones[0] + 12 : tones[idx];
                notes.Add(new ScoreNote(at + i, len, p + lift, vel));
            }
        }
        switch (style)
        {
            case "stab": foreach (var s in (int[])[2, 6, 10, 14]) Hit(s, 2, 0.8f); break;
            case "pluck": foreach (var s in (int[])[0, 3, 6, 8, 11, 14]) Hit(s, 2, s % 8 == 0 ? 1f : 0.75f); break;
            case "arp": Arp(2, 2, [0, 1, 2, 1], 12, 0.8f); break;
            case "chip-arp": Arp(1, 1, [0, 1, 2, 3], 12, 0.7f); break;
            case "bells": Arp(4, 4, [2, 1, 0, 3], 24, 0.8f); break;
            case "organ":
                Hit(0, span, 0.8f);
                notes.Add(new ScoreNote(at, span, tones[0] - 12, 0.8f));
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
            void Hit(int step, int pitch, float vel) => drums.Add(new ScoreNote(at + step, 1, pitch, vel));
            if (part.Kind == PartKind.Outro)
            {
                if (first) { Hit(0, DrumPitch.Kick, 1f); Hit(0, DrumPitch.Crash, 0.9f); }
                continue;
            }
            if (plan.Thunder && first && (part.Kind is PartKind.Intro or PartKind.Bridge or PartKind.Chorus)) Hit(0, DrumPitch.Thunder, 1f);
            if (first && part.Kind != PartKind.Intro) Hit(0, DrumPitch.Crash, 0.8f);
            bool sparse = part.Kind == PartKind.Intro && i == 0;
            switch (plan.Feel)
            {
                case Feel.Gentle:
                    Hit(0, DrumPitch.Kick, 0.7f); Hit(8, DrumPitch.Kick, 0.6f);
                    if (!sparse) { Hit(4, DrumPitch.SideStick, 0.6f); Hit(12, DrumPitch.SideStick, 0.6f); }
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.ClosedHat, 0.4f);
                    break;
                case Feel.Pop:
                case Feel.Festive:
                    Hit(0, DrumPitch.Kick, 1f); Hit(8, DrumPitch.Kick, 1f); Hit(10, DrumPitch.Kick, 0.7f);
                    if (!sparse) { Hit(4, DrumPitch.Snare, 0.9f); Hit(12, DrumPitch.Snare, 0.9f); }
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.ClosedHat, s % 4 == 0 ? 0.6f : 0.4f);
                    if (plan.Feel == Feel.Festive)
                        for (int s = 0; s < 16; s++) Hit(s, DrumPitch.Jingle, s % 4 == 0 ? 0.7f : 0.35f);
                    break;
                case Feel.Spooky:
                case Feel.Horror:
                    Hit(0, DrumPitch.Kick, 1f); Hit(6, DrumPitch.Kick, 0.7f);
                    if (!sparse) Hit(8, DrumPitch.Snare, 0.9f);
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.ClosedHat, 0.45f);
                    if (first || (plan.Feel == Feel.Horror && i % 2 == 1)) Hit(0, DrumPitch.Timpani, 0.8f);
                    if (plan.Feel == Feel.Horror) Hit(12, DrumPitch.LowTom, 0.7f);
                    break;
                case Feel.City:
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.Kick, 1f);
                    if (!sparse) { Hit(4, DrumPitch.Clap, 0.9f); Hit(12, DrumPitch.Clap, 0.9f); }
                    for (int s = 2; s < 16; s += 4) Hit(s, DrumPitch.OpenHat, 0.45f);
                    for (int s = 0; s < 16; s++) if (s % 4 != 2) Hit(s, DrumPitch.ClosedHat, s % 2 == 0 ? 0.45f : 0.25f);
                    break;
                case Feel.Drive:
                    Hit(0, DrumPitch.Kick, 1f); Hit(3, DrumPitch.Kick, 0.7f); Hit(8, DrumPitch.Kick, 1f); Hit(11, DrumPitch.Kick, 0.7f);
                    if (!sparse) { Hit(4, DrumPitch.Snare, 1f); Hit(12, DrumPitch.Snare, 1f); }
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.Ride, s % 4 == 0 ? 0.5f : 0.35f);
                    break;
                case Feel.Chip:
                    Hit(0, DrumPitch.Kick, 1f); Hit(8, DrumPitch.Kick, 1f); Hit(11, DrumPitch.Kick, 0.8f);
                    if (!sparse) { Hit(4, DrumPitch.Snare, 0.9f); Hit(12, DrumPitch.Snare, 0.9f); }
                    for (int s = 0; s < 16; s += 2) Hit(s, DrumPitch.ClosedHat, 0.5f);
                    break;
                case Feel.Martial:
                    for (int s = 0; s < 16; s += 4) Hit(s, DrumPitch.Kick, s % 8 == 0 ? 1f : 0.7f);
                    if (!sparse)
                        foreach (var s in (int[])[0, 2, 3, 4, 6, 8, 10, 11, 12, 14])
                            Hit(s, DrumPitch.MarchSnare, s % 4 == 0 ? 0.9f : 0.5f);
                    if (first || i % 4 == 2) Hit(0, DrumPitch.Timpani, 0.9f);
                    break;
            }
            if (last && part.Kind != PartKind.Intro && !sparse)
            {
                // a fill into the next part
                int tom = rng.Next(3);
                for (int s = 12; s < 16; s++)
                    Hit(s, tom == 0 ? DrumPitch.Snare : s < 14 ? DrumPitch.HighTom : DrumPitch.LowTom, 0.6f + 0.1f * (s - 12));
            }
        }
    }
}
