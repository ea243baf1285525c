using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>What every "sick", "good" or "bad" of a player note does, whichever control took it.</summary>
static class Judgement
{
    /// <summary>The grade's pop-up, the score and health it is worth, and the run's figures.</summary>
    public static void Grade(Runtime runtime, ManagementBattle battle, PjArrowAction? action, string effect_selected, float? error_ms = null)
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
        if (action != null) BattleStats.Timing(battle.song_progress - 3f, action.hit_time);
        // how far off, for the results graph: from the note's position when the caller knows it
        float song_time = battle.song_progress - 3f;
        BattleStats.Judge(song_time, error_ms ?? (action != null ? (song_time - action.hit_time) * 1000f : 0f), effect_selected);
    }
}
