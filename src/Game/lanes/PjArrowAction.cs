namespace RiffRivals.Game;

/// <summary>Marker on every spawned player note: its lane, section and whether it can still be judged.</summary>
public sealed class PjArrowAction : Component
{
    public EnumClass.ArrowDirection arrow_direction;
    public bool is_selectable = true;
    public int section_notes;
    /// <summary>Song time (s) at which the note should be hit; for the timing figures of the run report.</summary>
    public float hit_time;
}
