namespace RiffRivals.Game;

// Arrow travel, hold trails and misses.
public sealed partial class ManagementBattle
{
    /// <summary>Layout units between two trail pieces.</summary>
    public const float trail_spacing = 47f;

    /// <summary>An opponent note's trail: pieces below the head.</summary>
    public void addExtraToArrow(SceneObject arrow, SceneObject? main, SceneObject? extra, SceneObject? end, int note_length)
        => AddTrail(arrow, main, extra, end, note_length, -1f);

    /// <summary>A player note's trail: pieces above the head.</summary>
    public void addExtraToArrowReverse(SceneObject arrow, SceneObject? main, SceneObject? extra, SceneObject? end, int note_length)
        => AddTrail(arrow, main, extra, end, note_length, +1f);

    /// <summary>
    /// The most pieces a trail gets. A player note is gone a screen height below the bottom, a
    /// rival's four screen heights up: pieces farther behind than that are never on screen while
    /// their note exists, so a longer hold would only cost time and memory.
    /// </summary>
    public const int max_trail_pieces = (int)((4 * 1080 + 2 * 200) / trail_spacing) + 1;

    // Children afterwards: end piece, middle pieces (farthest first), the template's own children, main piece last.
    void AddTrail(SceneObject arrow, SceneObject? main, SceneObject? extra, SceneObject? end, int n, float direction)
    {
        if (main == null || end == null || (n > 1 && extra == null))
        {
            Log.Error($"battle: trail templates missing for {arrow.name}; no trail");
            return;
        }
        if (n > max_trail_pieces)
        {
            Log.Warning($"battle: the hold of note {arrow.name} asks for {n.ToString(Inv)} trail pieces; cut to {max_trail_pieces.ToString(Inv)}");
            n = max_trail_pieces;
        }
        runtime.Spawn(main, arrow);
        // each piece goes straight to its place, farthest first, so the build stays linear
        for (int i = n - 1; i >= 0; i--)
        {
            var piece = runtime.Spawn(i == n - 1 ? end : extra!, arrow, siblingIndex: n - 1 - i);
            if (i > 0 && piece.rect != null) piece.rect.anchoredPosition += new Vector2(0, direction * trail_spacing * i);
        }
    }

    void Miss(SceneObject arrow, PjArrowAction? action, UIImage image)
    {
        image.enabled = false;
        if (action != null) action.is_selectable = false;
        if (note_shit != null && canvas_transform != null) runtime.Spawn(note_shit, canvas_transform);
        AddScore(action?.section_notes ?? 0, "shit");
        SetHealth("shit");
        SetAnimation(gf, "SetShit");
        SetAnimation(bf, BadTrigger(action?.arrow_direction ?? EnumClass.ArrowDirection.Left));
        BattleStats.Count("miss");
        BattleStats.Judge(action?.hit_time ?? song_progress - 3f, float.NaN, "miss");
        var transparent = runtime.resources.Load<Material>("Materials/TransparencyUI");
        for (int i = arrow.childCount - 2; i >= 0; i--)
        {
            var piece = arrow.GetChild(i).GetComponent<UIImage>();
            if (piece != null) piece.material = transparent;
        }
    }

    /// <summary>The player character's miss trigger of a lane.</summary>
    public static string BadTrigger(EnumClass.ArrowDirection lane) => lane switch
    {
        EnumClass.ArrowDirection.Left => "SetLeftBad",
        EnumClass.ArrowDirection.Down => "SetDownBad",
        EnumClass.ArrowDirection.Up => "SetUpBad",
        _ => "SetRightBad",
    };

    public void DeactivateOffScreenArrows(List<SceneObject> dynamic_arrows)
    {
        foreach (var arrow in dynamic_arrows) DeactivateOffScreenArrow(arrow);
    }

    /// <summary>Retires a player note below the bottom edge, judged or not; its section loses its combo.</summary>
    public void DeactivateOffScreenArrow(SceneObject dynamic_arrow)
    {
        if (!dynamic_arrow.Exists) return;
        if (!(dynamic_arrow.position.Y < -(dynamic_arrow.rect?.height ?? 0f))) return;
        var image = dynamic_arrow.GetComponent<UIImage>();
        if (image != null) image.enabled = false;
        var action = dynamic_arrow.GetComponent<PjArrowAction>();
        if (action != null) action.is_selectable = false;
        AddScore(action?.section_notes ?? 0, "shit");
    }
}
