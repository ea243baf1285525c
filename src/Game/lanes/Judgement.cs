namespace RiffRivals.Game;

/// <summary>What every "sick", "good" or "bad" of a player note does, whichever control took it.</summary>
static class Judgement
{
    /// <summary>The grade's pop-up, the score and health it is worth, and the run's figures.</summary>
    /// <param name="error_ms">How far off, from where the note stood against the line that took it.</param>
    public static void Grade(Runtime runtime, ManagementBattle battle, PjArrowAction? action, string effect_selected, float error_ms)
    {
        var popup = effect_selected switch
        {
            "sick" => battle.note_sick,
            "good" => battle.note_good,
            _ => battle.note_bad,
        };
        if (popup != null && battle.canvas_transform != null) runtime.Spawn(popup, battle.canvas_transform);
        battle.AddScore(action?.section_notes ?? 0, effect_selected);
        battle.SetHealth(effect_selected);
        BattleStats.Count(effect_selected);
        // one figure for the report and the graph: the distance the grade was judged on, in time
        BattleStats.Timing(error_ms);
        BattleStats.Judge(battle.song_progress - 3f, error_ms, effect_selected);
    }
}
