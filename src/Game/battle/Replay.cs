namespace RiffRivals.Game;

/// <summary>One song of a battle as it was played: its header and every input event, in tick order.</summary>
public sealed class Replay
{
    public ReplayHeader header = new();
    public List<ReplayEvent> events = new();
}
