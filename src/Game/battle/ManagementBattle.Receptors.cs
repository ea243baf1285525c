using RiffRivals.Platform;

namespace RiffRivals.Game;

// Where to put the receptors so that notes cross them at their hit times.
public sealed partial class ManagementBattle
{
    /// <summary>time_repetitions for a difficulty value, screen height and note height (layout units).</summary>
    public static float StepDistance(float difficulty, int screenHeight, float noteHeightUnits) =>
        Difficulty.StepDistance(TravelOf(difficulty), screenHeight, noteHeightUnits);

    /// <summary>
    /// The hit line's y in screen pixels for the player's (notes fall from the top) or the
    /// opponent's (notes rise from y = 0) receptors.
    /// </summary>
    /// <remarks>
    /// A note spawns at the end of the first frame whose song time has reached
    /// hit − (time_move_arrow + 0.3); its mover takes the first step in the next frame and then
    /// one step a tick. When the battle clock reaches the hit time the note has made
    /// (time_move_arrow + 0.3) × ticks a second steps:
    /// 102 easy, 78 normal, 63 hard. The spawn lands up to one frame after its moment, so the note
    /// is on the line in the frame of its hit time or the one after. With a chart speed other
    /// than 1, pass it for every section but the first, whose notes keep the undivided lead time.
    /// </remarks>
    public static float ReceptorY(float difficulty, int screenHeight, float noteHeightUnits, bool opponent, float speed = 1f)
    {
        float travel = TravelOf(difficulty);
        float step = Difficulty.StepDistance(travel, screenHeight, noteHeightUnits);
        float distance = (travel / speed + 0.3f) * TickPacer.TicksPerSecond * step;
        return opponent ? distance : noteHeightUnits + screenHeight - distance;
    }

    /// <summary>An unknown difficulty keeps the travel time the battle starts with.</summary>
    static float TravelOf(float difficulty) => Difficulty.OfValue(difficulty)?.TravelSeconds ?? 1f;
}
