/*
 * Holds the arrow objects of the battle scene in named fields and lets other code reach them by
 * group and lane number instead. The indexer's get and set both go through Slot, whose switch ties
 * each pair of ArrowGroup and lane to one field. The fields stay the only storage, so a change
 * made by name shows through the indexer and the other way round. A field that was never filled
 * reads as null, while a pair outside the table throws.
 */
namespace RiffRivals.Game;

/// <summary>
/// The battle scene's receptors and note templates: nine groups of four lanes, each group in
/// lane order left, down, up, right.
/// </summary>
[Serializable]
public sealed class Arrows
{
    // opponent receptors (live objects; their positions are the opponent's hit lines)
    public SceneObject? arrow_cpu_left, arrow_cpu_down, arrow_cpu_up, arrow_cpu_right;
    // opponent note templates
    public SceneObject? arrow_cpu_action_left, arrow_cpu_action_down, arrow_cpu_action_up, arrow_cpu_action_right;
    // opponent middle trail pieces
    public SceneObject? arrow_cpu_action_extra_left, arrow_cpu_action_extra_down, arrow_cpu_action_extra_up, arrow_cpu_action_extra_right;
    // opponent last trail pieces
    public SceneObject? arrow_cpu_action_end_left, arrow_cpu_action_end_down, arrow_cpu_action_end_up, arrow_cpu_action_end_right;
    // player receptors
    public SceneObject? arrow_pj_left, arrow_pj_down, arrow_pj_up, arrow_pj_right;
    // player note templates
    public SceneObject? arrow_pj_action_left, arrow_pj_action_down, arrow_pj_action_up, arrow_pj_action_right;
    // first trail piece, both sides
    public SceneObject? arrow_action_main_left, arrow_action_main_down, arrow_action_main_up, arrow_action_main_right;
    // player middle trail pieces
    public SceneObject? arrow_action_extra_left, arrow_action_extra_down, arrow_action_extra_up, arrow_action_extra_right;
    // player last trail pieces
    public SceneObject? arrow_action_end_left, arrow_action_end_down, arrow_action_end_up, arrow_action_end_right;

    /// <summary>One object of a group by lane (0 left … 3 right).</summary>
    public SceneObject? this[ArrowGroup group, int lane]
    {
        get => Slot(group, lane);
        // Slot returns the field itself by reference, so this assignment lands in the field:
        // setting [ArrowGroup.CpuNote, 2] replaces arrow_cpu_action_up.
        set => Slot(group, lane) = value;
    }

    /// <summary>
    /// Returning a ref lets one table serve reading and writing, so the two can't drift apart. A
    /// new group needs its four fields, its name in ArrowGroup and four cases here; until the cases
    /// exist, using the group throws at run time, not at compile time.
    /// </summary>
    ref SceneObject? Slot(ArrowGroup group, int lane)
    {
        switch (group, lane)
        {
            // Within each group the lanes run 0 left, 1 down, 2 up, 3 right. Swapping two cases
            // would still compile but hand out the arrow of another direction.
            case (ArrowGroup.CpuReceptor, 0): return ref arrow_cpu_left;
            case (ArrowGroup.CpuReceptor, 1): return ref arrow_cpu_down;
            case (ArrowGroup.CpuReceptor, 2): return ref arrow_cpu_up;
            case (ArrowGroup.CpuReceptor, 3): return ref arrow_cpu_right;
            case (ArrowGroup.CpuNote, 0): return ref arrow_cpu_action_left;
            case (ArrowGroup.CpuNote, 1): return ref arrow_cpu_action_down;
            case (ArrowGroup.CpuNote, 2): return ref arrow_cpu_action_up;
            case (ArrowGroup.CpuNote, 3): return ref arrow_cpu_action_right;
            case (ArrowGroup.CpuTrailExtra, 0): return ref arrow_cpu_action_extra_left;
            case (ArrowGroup.CpuTrailExtra, 1): return ref arrow_cpu_action_extra_down;
            case (ArrowGroup.CpuTrailExtra, 2): return ref arrow_cpu_action_extra_up;
            case (ArrowGroup.CpuTrailExtra, 3): return ref arrow_cpu_action_extra_right;
            case (ArrowGroup.CpuTrailEnd, 0): return ref arrow_cpu_action_end_left;
            case (ArrowGroup.CpuTrailEnd, 1): return ref arrow_cpu_action_end_down;
            case (ArrowGroup.CpuTrailEnd, 2): return ref arrow_cpu_action_end_up;
            case (ArrowGroup.CpuTrailEnd, 3): return ref arrow_cpu_action_end_right;
            case (ArrowGroup.PjReceptor, 0): return ref arrow_pj_left;
            case (ArrowGroup.PjReceptor, 1): return ref arrow_pj_down;
            case (ArrowGroup.PjReceptor, 2): return ref arrow_pj_up;
            case (ArrowGroup.PjReceptor, 3): return ref arrow_pj_right;
            case (ArrowGroup.PjNote, 0): return ref arrow_pj_action_left;
            case (ArrowGroup.PjNote, 1): return ref arrow_pj_action_down;
            case (ArrowGroup.PjNote, 2): return ref arrow_pj_action_up;
            case (ArrowGroup.PjNote, 3): return ref arrow_pj_action_right;
            // Both sides share this group, so replacing one of its objects changes the first trail
            // piece for opponent and player alike.
            case (ArrowGroup.TrailMain, 0): return ref arrow_action_main_left;
            case (ArrowGroup.TrailMain, 1): return ref arrow_action_main_down;
            case (ArrowGroup.TrailMain, 2): return ref arrow_action_main_up;
            case (ArrowGroup.TrailMain, 3): return ref arrow_action_main_right;
            // The player's trail fields carry no "pj" in their names, unlike the opponent's "cpu"
            // ones, so match them by group and not by name.
            case (ArrowGroup.PjTrailExtra, 0): return ref arrow_action_extra_left;
            case (ArrowGroup.PjTrailExtra, 1): return ref arrow_action_extra_down;
            case (ArrowGroup.PjTrailExtra, 2): return ref arrow_action_extra_up;
            case (ArrowGroup.PjTrailExtra, 3): return ref arrow_action_extra_right;
            case (ArrowGroup.PjTrailEnd, 0): return ref arrow_action_end_left;
            case (ArrowGroup.PjTrailEnd, 1): return ref arrow_action_end_down;
            case (ArrowGroup.PjTrailEnd, 2): return ref arrow_action_end_up;
            case (ArrowGroup.PjTrailEnd, 3): return ref arrow_action_end_right;
            // Lanes below 0 or above 3 end here, and so does a group value outside the enum,
            // though the exception names lane as the argument in either case. Lane 4 of PjNote
            // gives "no lane 4 in PjNote".
            default: throw new ArgumentOutOfRangeException(nameof(lane), $"no lane {lane} in {group}");
        }
    }
}

/// <summary>The nine groups of <see cref="Arrows"/>.</summary>
public enum ArrowGroup
{
    /// <summary>
    /// Slot matches these by name, so their order doesn't affect the lookup; CpuReceptor, being
    /// first, is the value of an unset ArrowGroup.
    /// </summary>
    CpuReceptor, CpuNote, CpuTrailExtra, CpuTrailEnd, PjReceptor, PjNote, TrailMain, PjTrailExtra, PjTrailEnd,
}
