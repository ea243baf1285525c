using System.Globalization;
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game;

// Score, combo counters and health, as the battle's operations and its HUD: the rules are
// ScoreProcessor's and BattleHealth's.
public sealed partial class ManagementBattle
{
    /// <summary>Scores a judgement; the empty grade adds a section's combo bonus.</summary>
    public void AddScore(int pos, string effect_selected)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        if (effect_selected == "") app.total_points += Score.ComboBonus(pos);
        else if (GradeKeys.TryParse(effect_selected, out var grade)) app.total_points += Score.Judge(pos, grade);
        else Log.Warning($"battle: unknown grade '{effect_selected}'");
        Launch(DisplayScore(), "DisplayScore");
    }

    /// <summary>Moves the health and the icons; a bad grade on an empty bar ends the battle.</summary>
    public void SetHealth(string effect_selected)
    {
        if (!GradeKeys.TryParse(effect_selected, out var grade) || Health.Apply(grade) is not { } change) return;
        if (change.IconMove != 0f) MoveIcon(change.IconMove);
        BattleStats.Health(song_progress - 3f, change.After);
        ShowHealth();
    }

    /// <summary>The bar, the player's icon and both characters' mood follow the health.</summary>
    void ShowHealth()
    {
        float f = Health.Value;
        if (progress_bar != null) progress_bar.fillAmount = f;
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

    /// <summary>Half the bar's usual length: how far the icons ride from their half-health place to either end.</summary>
    const float icon_reach = 300f;

    // the icons' places on a half-full bar, as the scene puts them
    float icon_home_bf, icon_home_opponent;

    /// <summary>
    /// Shifts both icons sideways, in layout units of the bar's usual length (scaled to a shorter
    /// bar's), never past where a full or an empty bar has them: the steps are sized for the
    /// exact tenths, and a health a hair off an end would otherwise carry them off the bar for good.
    /// </summary>
    public void MoveIcon(float distance)
    {
        distance *= icon_travel;
        float reach = icon_reach * icon_travel;
        Shift(image_bf, icon_home_bf);
        Shift(image_opponent, icon_home_opponent);
        void Shift(UIImage? image, float home)
        {
            var r = image?.sceneObject.rect;
            if (r != null) r.anchoredPosition = new Vector2(Math.Clamp(r.anchoredPosition.X + distance, home - reach, home + reach), r.anchoredPosition.Y);
        }
    }

    /// <summary>Stops the battle (time scale 0, song paused) and shows the game-over panel.</summary>
    public void ShowGameOver()
    {
        // with no-fail, or in a practice (it is for the bars that go wrong), the bar stays empty and the song plays on
        if (mods.no_fail || practice_loop != null) return;
        // a press judged while the panel is already up does not make a second game over
        if (panel_game_over == null || !panel_game_over.activeSelfFlag)
        {
            BattleStats.game_overs++;
            // a run that ended here is practised from what it missed too
            if (replay is not { Playing: true }) KeepRunMarks();
        }
        runtime.timeScale = 0f;
        background?.GetComponent<AudioSource>()?.Pause();
        panel_game_over?.SetActive(true);
        BattleStats.game_over = true;
    }
}
