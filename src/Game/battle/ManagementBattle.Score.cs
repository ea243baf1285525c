using System.Globalization;
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game;

// Score, combo counters and health.
public sealed partial class ManagementBattle
{
    /// <summary>Points a grade earns at the selected difficulty, rounded up ("bad" at 0.5 earns 13).</summary>
    public int Points(string grade)
    {
        if (!effect_points.TryGetValue(grade, out var base_points)) return 0;
        float difficulty = ManagementApp.instance?.battle_difficulty_selected ?? 1f;
        return (int)MathF.Ceiling(base_points * difficulty);
    }

    /// <summary>Scores a judgement; the empty grade adds a section's combo bonus.</summary>
    public void AddScore(int pos, string effect_selected)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        if (effect_selected != "")
        {
            int points = Points(effect_selected);
            if (effect_selected is "sick" or "good" or "bad" or "shit")
            {
                if (combo_list.TryGetValue(pos, out var entry))
                {
                    if (effect_selected is "sick" or "good")
                    {
                        entry["count"] += 1;
                        entry["score"] += points;
                    }
                    else entry["failed"] = 1;
                }
                else Log.Warning($"battle: no combo counters for section {pos}");
            }
            else if (!effect_points.ContainsKey(effect_selected)) Log.Warning($"battle: unknown grade '{effect_selected}'");
            app.total_points += points;
        }
        else if (combo_list.TryGetValue(pos, out var entry))
        {
            app.total_points += 2 * entry["score"];
        }
        Launch(DisplayScore(), "DisplayScore");
    }

    /// <summary>Moves the health bar and the icons; a bad grade on an empty bar ends the battle.</summary>
    public void SetHealth(string effect_selected)
    {
        if (progress_bar == null) return;
        float f = progress_bar.fillAmount;
        switch (effect_selected)
        {
            case "sick":
                if (f != 1f) MoveIcon(f == 0.95f ? -30f : -60f);
                progress_bar.fillAmount = f + 0.1f;
                break;
            case "good":
                if (f != 1f) MoveIcon(-30f);
                progress_bar.fillAmount = f + 0.05f;
                break;
            case "bad":
                if (f == 0f) ShowGameOver();
                else MoveIcon(30f);
                progress_bar.fillAmount = f - 0.05f;
                break;
            case "shit":
                if (f == 0f) ShowGameOver();
                else MoveIcon(f == 0.05f ? 30f : 60f);
                progress_bar.fillAmount = f - 0.1f;
                break;
            default:
                return;
        }
        f = progress_bar.fillAmount;
        BattleStats.Health(song_progress - 3f, f);
        if (f <= 0.1f)
        {
            if (image_bf != null) image_bf.sprite = icon_bf_shit;
            SetAnimation(bf, "BadState", 1f);
            SetAnimation(gf, "BadState", 1f);
        }
        else
        {
            if (image_bf != null) image_bf.sprite = icon_bf_sick;
            SetAnimation(bf, "BadState", 0f);
            SetAnimation(gf, "BadState", 0f);
        }
        if (image_opponent != null) image_opponent.sprite = f >= 0.9f ? icon_opponent_shit : icon_opponent_sick;
    }

    /// <summary>Shifts both icons sideways, in layout units.</summary>
    public void MoveIcon(float distance)
    {
        Shift(image_bf);
        Shift(image_opponent);
        void Shift(UIImage? image)
        {
            var r = image?.sceneObject.rect;
            if (r != null) r.anchoredPosition = new Vector2(r.anchoredPosition.X + distance, r.anchoredPosition.Y);
        }
    }

    /// <summary>Stops the battle (time scale 0, song paused) and shows the game-over panel.</summary>
    public void ShowGameOver()
    {
        // with no-fail, or in a practice (it is for the bars that go wrong), the bar stays empty and the song plays on
        if (mods.no_fail || practice_loop != null) return;
        // a press judged while the panel is already up does not make a second game over
        if (panel_game_over == null || !panel_game_over.activeSelfFlag) BattleStats.game_overs++;
        runtime.timeScale = 0f;
        background?.GetComponent<AudioSource>()?.Pause();
        panel_game_over?.SetActive(true);
        BattleStats.game_over = true;
    }
}
