/*
 * Holds the song plans from which the scores are composed; it is data without logic. Forge hands
 * the whole list to Arranger.ComposeAll, then pairs plans and scores by position, both to write
 * the score files and to check them. The bare scale names come from Composer through the static
 * using. After an edit here, run compose and then charts: the charts are made from the stored
 * scores, so the other order would build them from the old music.
 */
using RiffRivals.Content.Music;
using static RiffRivals.SongForge.Composer;

namespace RiffRivals.SongForge;

/// <summary>The catalogue's 22 songs, in order. Each week has its own palette.</summary>
public static class Songs
{
    /// <summary>
    /// Id names the score file, so changing it leaves the old file behind; charts and report walk
    /// SongScores.Ids, so a new song has to appear there too. Key is text that compose prints, set
    /// apart from Tonic and Scale, so a change of key touches all of them: Tonic 62 goes with D, 60
    /// with C, as in MIDI note numbers. Verse, Chorus and, where given, Bridge hold four entries
    /// from 0 to 6. Plans with a BridgeBpm also give a Bridge. No two plans share a Seed.
    /// Properties left out keep SongPlan's defaults.
    /// </summary>
    public static readonly IReadOnlyList<SongPlan> Plans =
    [
        // the tutorial: slow, soft, long phrases
        new() { Id = "tutorial", Title = "Tutorial", Bpm = 90, Tonic = 60, Key = "C major", Scale = Major, Seconds = 50, Feel = Feel.Gentle, Turn = 2,
            RivalLead = "sine-lead", PlayerLead = "triangle-lead", Bass = "bass-sine", BassStyle = "gentle", Chords = "epiano", ChordStyle = "pad",
            Verse = [0, 3, 4, 0], Chorus = [3, 4, 0, 0], Seed = 11 },

        // week 1: bright pop
        new() { Id = "lumbatto", Title = "Lumbatto", Bpm = 118, Tonic = 62, Key = "D major", Scale = Major, Seconds = 82, Feel = Feel.Pop,
            RivalLead = "saw-lead", PlayerLead = "square-lead", Bass = "bass-saw", BassStyle = "pop", Chords = "stab", ChordStyle = "stab",
            Extra = "pad", ExtraStyle = "pad", Verse = [0, 4, 5, 3], Chorus = [3, 4, 0, 5], Dyads = 3, Punches = 2, Runs = 1, Seed = 21 },
        new() { Id = "vimble", Title = "Vimble", Bpm = 132, Tonic = 57, Key = "A mixolydian", Scale = Mixolydian, Seconds = 88, Feel = Feel.Pop, Turn = 2,
            RivalLead = "pulse-lead", PlayerLead = "square-lead", Bass = "bass-square", BassStyle = "octave", Chords = "pluck", ChordStyle = "pluck",
            Extra = "epiano", ExtraStyle = "arp", AltChorus = true, Verse = [0, 6, 3, 0], Chorus = [3, 6, 0, 4], Dyads = 2, Punches = 2, Runs = 1, Seed = 22 },
        new() { Id = "korvadel", Title = "Korvadel", Bpm = 150, Tonic = 65, Key = "F major", Scale = Major, Seconds = 100, Feel = Feel.Pop,
            RivalLead = "saw-lead", PlayerLead = "pulse-lead", Bass = "bass-saw", BassStyle = "walk", Chords = "stab", ChordStyle = "stab",
            Extra = "strings", ExtraStyle = "pad", BridgeBpm = 120, Verse = [0, 5, 1, 4], Chorus = [0, 4, 5, 3], Bridge = [1, 4, 0, 5], Dyads = 2, Punches = 2, Runs = 1, Seed = 23 },

        // week 2: spooky minor, organ and thunder
        new() { Id = "nastrel", Title = "Nastrel", Bpm = 104, Tonic = 64, Key = "E harmonic minor", Scale = HarmonicMinor, Seconds = 90, Feel = Feel.Spooky,
            RivalLead = "triangle-lead", PlayerLead = "square-lead", Bass = "bass-sine", BassStyle = "slow", Chords = "organ", ChordStyle = "organ",
            Extra = "strings", ExtraStyle = "pad", Thunder = true, Verse = [0, 5, 3, 4], Chorus = [0, 3, 4, 0], Bridge = [5, 4, 5, 4], Dyads = 3, Punches = 3, Runs = 2, Seed = 31 },
        new() { Id = "quendal", Title = "Quendal", Bpm = 122, Tonic = 61, Key = "C# dorian", Scale = Dorian, Seconds = 96, Feel = Feel.Spooky, Turn = 2,
            RivalLead = "saw-lead", PlayerLead = "pulse-lead", Bass = "bass-saw", BassStyle = "horror", Chords = "organ", ChordStyle = "organ",
            Extra = "glock", ExtraStyle = "bells", Thunder = true, Verse = [0, 3, 0, 6], Chorus = [0, 6, 3, 4], Dyads = 3, Punches = 3, Runs = 2, Seed = 32 },
        new() { Id = "drobbin", Title = "Drobbin", Bpm = 140, Tonic = 58, Key = "B-flat phrygian", Scale = Phrygian, Seconds = 105, Feel = Feel.Spooky,
            RivalLead = "brass", PlayerLead = "square-lead", Bass = "bass-saw", BassStyle = "walk", Chords = "organ", ChordStyle = "organ",
            Extra = "pluck", ExtraStyle = "arp", Thunder = true, BridgeBpm = 160, AltChorus = true,
            Verse = [0, 1, 0, 6], Chorus = [0, 5, 6, 1], Bridge = [3, 1, 6, 0], Dyads = 3, Punches = 3, Runs = 2, Seed = 33 },

        // week 3: fast city
        new() { Id = "tizmo", Title = "Tizmo", Bpm = 158, Tonic = 66, Key = "F# dorian", Scale = Dorian, Seconds = 100, Feel = Feel.City, Turn = 2,
            RivalLead = "pulse-lead", PlayerLead = "square-lead", Bass = "bass-saw", BassStyle = "octave", Chords = "stab", ChordStyle = "stab",
            Extra = "pluck", ExtraStyle = "arp", Verse = [0, 3, 0, 3], Chorus = [5, 6, 0, 0], Dyads = 1, Punches = 1, Runs = 0, Seed = 41 },
        new() { Id = "brindock", Title = "Brindock", Bpm = 172, Tonic = 63, Key = "E-flat major", Scale = Major, Seconds = 110, Feel = Feel.City, Turn = 2,
            RivalLead = "saw-lead", PlayerLead = "pulse-lead", Bass = "bass-square", BassStyle = "octave", Chords = "pluck", ChordStyle = "pluck",
            Extra = "pad", ExtraStyle = "pad", Verse = [0, 2, 3, 4], Chorus = [5, 3, 0, 4], Dyads = 1, Punches = 1, Runs = 0, Seed = 42 },
        new() { Id = "skazzle", Title = "Skazzle", Bpm = 186, Tonic = 60, Key = "C minor", Scale = Minor, Seconds = 118, Feel = Feel.City, Turn = 2,
            RivalLead = "square-lead", PlayerLead = "saw-lead", Bass = "bass-square", BassStyle = "drive", Chords = "stab", ChordStyle = "stab",
            Extra = "glock", ExtraStyle = "arp", Verse = [0, 5, 6, 4], Chorus = [5, 6, 0, 0], Dyads = 1, Punches = 1, Runs = 0, Seed = 43 },

        // week 4: driving
        new() { Id = "ombrin-tessen", Title = "Ombrin Tessen", Bpm = 128, Tonic = 57, Key = "A minor", Scale = Minor, Seconds = 95, Feel = Feel.Drive,
            RivalLead = "brass", PlayerLead = "saw-lead", Bass = "bass-saw", BassStyle = "drive", Chords = "strings", ChordStyle = "pad",
            Extra = "stab", ExtraStyle = "stab", Verse = [0, 6, 5, 6], Chorus = [5, 6, 0, 4], Dyads = 3, Punches = 3, Runs = 3, Seed = 51 },
        new() { Id = "zornel", Title = "Zornel", Bpm = 138, Tonic = 62, Key = "D minor", Scale = Minor, Seconds = 105, Feel = Feel.Drive, Turn = 2,
            RivalLead = "saw-lead", PlayerLead = "pulse-lead", Bass = "bass-saw", BassStyle = "drive", Chords = "stab", ChordStyle = "stab",
            Extra = "strings", ExtraStyle = "pad", AltChorus = true, Verse = [0, 3, 6, 4], Chorus = [3, 4, 0, 0], Dyads = 2, Punches = 2, Runs = 3, Seed = 52 },
        new() { Id = "pavvik", Title = "Pavvik", Bpm = 146, Tonic = 55, Key = "G minor", Scale = Minor, Seconds = 112, Feel = Feel.Drive,
            RivalLead = "brass", PlayerLead = "square-lead", Bass = "bass-square", BassStyle = "pop", Chords = "pluck", ChordStyle = "pluck",
            Extra = "pad", ExtraStyle = "pad", BridgeBpm = 116, Verse = [0, 5, 2, 6], Chorus = [0, 6, 5, 4], Bridge = [3, 5, 3, 4], Dyads = 2, Punches = 2, Runs = 2, Seed = 53 },

        // week 5: festive bells, then the horror variant
        new() { Id = "caspol", Title = "Caspol", Bpm = 112, Tonic = 55, Key = "G major", Scale = Major, Seconds = 92, Feel = Feel.Festive, Turn = 2,
            RivalLead = "triangle-lead", PlayerLead = "square-lead", Bass = "bass-sine", BassStyle = "walk", Chords = "epiano", ChordStyle = "pluck",
            Extra = "bell", ExtraStyle = "bells", Verse = [0, 3, 4, 0], Chorus = [3, 0, 4, 0], Dyads = 4, Punches = 3, Runs = 4, Seed = 61 },
        new() { Id = "glimmock", Title = "Glimmock", Bpm = 126, Tonic = 63, Key = "E-flat major", Scale = Major, Seconds = 100, Feel = Feel.Festive, Turn = 2,
            RivalLead = "pulse-lead", PlayerLead = "saw-lead", Bass = "bass-square", BassStyle = "pop", Chords = "strings", ChordStyle = "pad",
            Extra = "glock", ExtraStyle = "bells", AltChorus = true, Verse = [0, 5, 1, 4], Chorus = [3, 4, 2, 5], Dyads = 4, Punches = 3, Runs = 4, Seed = 62 },
        new() { Id = "vaskel-vanthome", Title = "Vaskel Vanthome", Bpm = 98, Tonic = 60, Key = "C harmonic minor", Scale = HarmonicMinor, Seconds = 100, Feel = Feel.Horror, Turn = 2,
            RivalLead = "saw-lead", PlayerLead = "triangle-lead", Bass = "bass-saw", BassStyle = "horror", Chords = "organ", ChordStyle = "organ",
            Extra = "bell", ExtraStyle = "bells", Thunder = true, AltChorus = true, Verse = [0, 1, 0, 4], Chorus = [5, 1, 4, 0], Dyads = 4, Punches = 3, Runs = 4, Seed = 64 },

        // week 6: chiptune school, then two darker turns
        new() { Id = "yundaro", Title = "Yundaro", Bpm = 144, Tonic = 57, Key = "A major", Scale = Major, Seconds = 95, Feel = Feel.Chip, Turn = 2,
            RivalLead = "chip-lead", PlayerLead = "chip-pulse", Bass = "chip-triangle", BassStyle = "chip", Chords = "chip-pulse", ChordStyle = "chip-arp",
            Kit = Instruments.ChipDrums, Verse = [0, 4, 5, 3], Chorus = [3, 4, 5, 0], Dyads = 3, Punches = 2, Runs = 2, Seed = 71 },
        new() { Id = "plimm", Title = "Plimm", Bpm = 130, Tonic = 57, Key = "A minor", Scale = Minor, Seconds = 100, Feel = Feel.Chip,
            RivalLead = "chip-pulse", PlayerLead = "chip-lead", Bass = "chip-triangle", BassStyle = "slow", Chords = "chip-pulse", ChordStyle = "stab",
            Extra = "pad", ExtraStyle = "pad", Kit = Instruments.ChipDrums, AltChorus = true, Verse = [0, 5, 3, 4], Chorus = [0, 6, 5, 4], Dyads = 3, Punches = 3, Runs = 3, Seed = 72 },
        new() { Id = "skerrow", Title = "Skerrow", Bpm = 164, Tonic = 62, Key = "D phrygian", Scale = Phrygian, Seconds = 115, Feel = Feel.Drive, Turn = 2,
            RivalLead = "saw-lead", PlayerLead = "chip-lead", Bass = "bass-saw", BassStyle = "drive", Chords = "organ", ChordStyle = "organ",
            Extra = "chip-pulse", ExtraStyle = "chip-arp", Kit = Instruments.ChipDrums, Destroy = true, Thunder = true,
            Verse = [0, 1, 0, 1], Chorus = [0, 5, 6, 1], Bridge = [3, 4, 1, 1], Dyads = 2, Punches = 2, Runs = 2, Seed = 73 },

        // week 7: martial
        new() { Id = "huzzok", Title = "Huzzok", Bpm = 100, Tonic = 62, Key = "D minor", Scale = Minor, Seconds = 95, Feel = Feel.Martial, Turn = 2,
            RivalLead = "brass", PlayerLead = "saw-lead", Bass = "bass-saw", BassStyle = "march", Chords = "strings", ChordStyle = "pad",
            Extra = "stab", ExtraStyle = "stab", Verse = [0, 4, 0, 5], Chorus = [5, 6, 4, 0], Dyads = 3, Punches = 3, Runs = 4, Seed = 81 },
        new() { Id = "brazzik", Title = "Brazzik", Bpm = 124, Tonic = 55, Key = "G minor", Scale = HarmonicMinor, Seconds = 108, Feel = Feel.Martial, Turn = 2,
            RivalLead = "brass", PlayerLead = "pulse-lead", Bass = "bass-square", BassStyle = "march", Chords = "strings", ChordStyle = "pad",
            Extra = "stab", ExtraStyle = "stab", AltChorus = true, Verse = [0, 3, 4, 0], Chorus = [5, 3, 4, 4], Dyads = 3, Punches = 2, Runs = 3, Seed = 82 },
        new() { Id = "quillet", Title = "Quillet", Bpm = 176, Tonic = 60, Key = "C minor", Scale = Minor, Seconds = 125, Feel = Feel.Martial, Turn = 4,
            RivalLead = "brass", PlayerLead = "saw-lead", Bass = "bass-saw", BassStyle = "drive", Chords = "strings", ChordStyle = "pad",
            Extra = "stab", ExtraStyle = "stab", BridgeBpm = 144, Destroy = true, AltChorus = true,
            Verse = [0, 6, 5, 4], Chorus = [5, 6, 0, 0], Bridge = [3, 4, 5, 4], Dyads = 3, Punches = 2, Runs = 3, Seed = 83 },
    ];
}
