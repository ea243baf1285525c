namespace RiffRivals.Game;

// Where to put the receptors so that notes cross them at their hit times.
public sealed partial class ManagementBattle
{
    /// <summary>time_repetitions for a difficulty value, screen height and note height (layout units).</summary>
    public static float StepDistance(float difficulty, int screenHeight, float noteHeightUnits)
    {
        float travel = TravelTime(DifficultyNameOf(difficulty));
        return (noteHeightUnits + screenHeight) / (travel / 0.01f);
    }

    /// <summary>
    /// The hit line's y in screen pixels for the player's (notes fall from the top) or the
    /// opponent's (notes rise from y = 0) receptors.
    /// </summary>
    /// <remarks>
    /// A note spawns at the end of the first frame whose song time has reached
    /// hit − (time_move_arrow + 0.3); its mover takes the first step in the next frame and then
    /// one step per frame (at 60 fps a frame outlasts the 0.01 s step period). When the battle
    /// clock reaches the hit time the note has made (time_move_arrow + 0.3) × 60 steps:
    /// 102 easy, 78 normal, 63 hard. The spawn lands up to one frame after its moment, so the note
    /// is on the line in the frame of its hit time or the one after. With a chart speed other
    /// than 1, pass it for every section but the first, whose notes keep the undivided lead time.
    /// </remarks>
    public static float ReceptorY(float difficulty, int screenHeight, float noteHeightUnits, bool opponent, float speed = 1f)
    {
        float travel = TravelTime(DifficultyNameOf(difficulty));
        float step = (noteHeightUnits + screenHeight) / (travel / 0.01f);
        float distance = (travel / speed + 0.3f) * 60f * step;
        return opponent ? distance : noteHeightUnits + screenHeight - distance;
    }

    static string DifficultyNameOf(float value) => value == 0.5f ? "easy" : value == 1f ? "normal" : value == 2f ? "hard" : "";
}
