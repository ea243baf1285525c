namespace RiffRivals.Game;

/// <summary>Root of a chart file: the sections of one song at one difficulty.</summary>
[Serializable]
public sealed class NotesData
{
    public List<SongNotes>? notes = new();
    public int sections;
    public float bpm;
    public float speed;
}

/// <summary>One section of a chart.</summary>
[Serializable]
public sealed class SongNotes
{
    public int lengthInSteps;
    public int bpm;
    public bool changeBPM;
    public bool mustHitSection;
    public List<SectionNotes>? sectionNotes = new();
    public int typeOfSection;
    public bool altAnim;
    public bool destroy;
}

/// <summary>One note: hit time and hold length in milliseconds of song time, and its lane.</summary>
[Serializable]
public sealed class SectionNotes
{
    public float startTime;
    public int arrow;
    public float noteLength;
    public bool altAnim;
}
