namespace RiffRivals.Game;

/// <summary>What the player did in one tick of a battle, as the battle took it.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A lane was pressed this tick (by any of its keys or buttons).</summary>
    Press = 0,
    /// <summary>A lane is held from this tick on.</summary>
    Hold = 1,
    /// <summary>A lane is no longer held from this tick on.</summary>
    Release = 2,
    /// <summary>A touch on a player receptor armed it.</summary>
    Arm = 3,
    /// <summary>The pointer went down on a touch pad (lane is the pad: 0 left, 1 right).</summary>
    PointerDown = 4,
    /// <summary>Where the pointer is this tick, while it is down on a pad.</summary>
    PointerMove = 5,
    /// <summary>The pointer came up from a pad.</summary>
    PointerUp = 6,
    Pause = 7,
    Unpause = 8,
    /// <summary>Paused again while counting back into play.</summary>
    PauseAgain = 9,
    /// <summary>The rewarded video was watched: the battle goes on after its game over.</summary>
    Continue = 10,
}

/// <summary>
/// One event of a replay at its tick (counted from the battle's first tick). Pointer positions are
/// in layout units of the 1080-unit reference height. <see cref="inStep"/> says the battle took it
/// in its own frame step (the back key, the reward's poll) rather than before the frame steps (a
/// button or a touch), so a replay applies it at the same point of its tick. <see cref="moment"/> is
/// when a press or release came inside its tick (see Input.KeyDownMoment), 0 for one at the tick.
/// </summary>
public readonly record struct ReplayEvent(int tick, ReplayEventKind kind, int lane = 0, float x = 0, float y = 0, bool inStep = false, float moment = 0f)
{
    public bool IsPointer => kind is ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp;
}
