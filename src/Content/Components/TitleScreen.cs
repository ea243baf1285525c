/*
 * Shows a song list that stays inert until both the texts and the catalogue have arrived, then
 * lets keys or clicks choose a row and a difficulty. TitleScreen.Update polls for that moment,
 * calls Fill once and only then reads keys; Play writes the selection into ManagementApp and
 * leaves through GameBoot.GoToBattle. BootDirector waits for the same condition but takes its
 * battle from its own fields, with no input from the player.
 */
using System.Globalization;
using System.Numerics;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Components;

/// <summary>
/// The first screen: status of the start-up, the song list with localized names and high
/// scores, and a way into a battle (arrows to choose, Enter to play).
/// </summary>
public sealed class TitleScreen : Component
{
    public TextLabel? status, percent, subtitle, hint, header_songs, header_score, difficulty_label;
    public UIImage? bar;
    /// <summary>
    /// Row i shows entry i of the app's list_songs, so the order of the two must agree.
    /// </summary>
    public readonly List<(UIImage back, TextLabel name, TextLabel score, Button button)> rows = new();
    public readonly List<SceneObject> arrows = new();
    public int selected;
    /// <summary>
    /// Indexed by difficulty, 0 to 2, which ShowDifficulty names easy, normal and hard. The battle
    /// receives the factor, not the index.
    /// </summary>
    public static readonly float[] Difficulties = { 0.5f, 1f, 2f };
    public int difficulty = 1;
    /// <summary>
    /// Set by Fill; until then Play does nothing.
    /// </summary>
    bool filled;

    static readonly Color SelectedTint = Color.Rgb(0xff5fd2, 0.45f);
    static readonly Color WeekTint = Color.Rgb(0xffd45f, 0.14f);
    static readonly Color SongTint = Color.Rgb(0xffffff, 0.05f);

    LocalizationManager? Table => LocalizationManager.instance;
    string L(string key) => Table?.GetLocalizedValue(key) ?? key;

    protected override void Start()
    {
        if (status != null) status.text = "";
        for (int i = 0; i < rows.Count; i++)
        {
            // The listener needs its own copy: a for loop has one shared variable, which would
            // equal rows.Count by the time of any click.
            int index = i;
            // The first click on a row selects it, and a click on the selected row starts it.
            rows[i].button.AddListener(() => { if (selected == index) Play(); else Select(index); });
        }
    }

    protected override void Update()
    {
        // the decorative arrows bob to a steady 120 bpm
        float t = Time.realtimeSinceStartup;
        for (int i = 0; i < arrows.Count; i++)
        {
            var r = arrows[i].rect!;
            // The absolute sine peaks once per half second, so the height runs between 40 and 54:
            // arrow 0 is at 40 at 0 s, 54 at 0.25 s and 40 again at 0.5 s. Each further arrow is a
            // quarter of a beat ahead.
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, 40 + 14 * MathF.Abs(MathF.Sin((t * 2f + i * 0.25f) * MathF.PI)));
        }

        var app = ManagementApp.instance;
        bool ready = Table != null && Table.isReady && app != null && app.list_songs.Count > 0;
        if (!ready)
        {
            // The texts can be ready before the catalogue, and only then can this message be
            // looked up.
            if (Table != null && Table.isReady && status != null) status.text = L("loading_connecting");
            return;
        }
        if (!filled) Fill(app!);

        var input = runtime.input;
        if (input.GetKeyDown(Key.Down)) Select((selected + 1) % rows.Count);
        // Rows wrap around: with 5 rows, up from 0 gives (0 + 5 - 1) % 5 = 4. The difficulty below
        // stops at its ends instead.
        if (input.GetKeyDown(Key.Up)) Select((selected + rows.Count - 1) % rows.Count);
        if (input.GetKeyDown(Key.Right)) { difficulty = Math.Min(2, difficulty + 1); ShowDifficulty(); }
        if (input.GetKeyDown(Key.Left)) { difficulty = Math.Max(0, difficulty - 1); ShowDifficulty(); }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Play();
        if (input.GetKeyDown(Key.Escape)) runtime.Quit();
    }

    void Fill(ManagementApp app)
    {
        filled = true;
        if (status != null) status.text = L("loading_game");
        if (bar != null) bar.fillAmount = 1f;
        if (percent != null) percent.text = (1f * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
        if (subtitle != null) subtitle.text = L("title_subtitle");
        if (header_songs != null) header_songs.text = L("title_songs");
        if (header_score != null) header_score.text = L("title_high_score");
        if (hint != null) hint.text = L("press_start");
        for (int i = 0; i < rows.Count && i < app.list_songs.Count; i++)
        {
            var id = app.list_songs[i];
            rows[i].name.text = L(id);
            rows[i].name.bold = id.StartsWith("week");
            rows[i].score.text = app.songs_score.TryGetValue(id, out var s) ? s.ToString(CultureInfo.InvariantCulture) : "0";
        }
        // The remembered position may lie beyond the rows of this screen, so it is clamped before
        // Select colours the row and stores it back.
        selected = Math.Clamp(app.content_songs_scroll_position, 0, rows.Count - 1);
        Select(selected);
        ShowDifficulty();
    }

    void Select(int index)
    {
        selected = index;
        var app = ManagementApp.instance;
        for (int i = 0; i < rows.Count; i++)
        {
            bool week = app != null && i < app.list_songs.Count && app.list_songs[i].StartsWith("week");
            rows[i].back.color = i == selected ? SelectedTint : week ? WeekTint : SongTint;
        }
        // Kept in the app, not in this component, so that Fill can restore the choice.
        if (app != null) app.content_songs_scroll_position = selected;
    }

    void ShowDifficulty()
    {
        if (difficulty_label == null) return;
        var name = difficulty switch { 0 => "easy", 2 => "hard", _ => "normal" };
        difficulty_label.text = "◀  " + L(name) + "  ▶";
    }

    void Play()
    {
        var app = ManagementApp.instance;
        // The row buttons get their listeners in Start, so a click can arrive before the catalogue
        // does.
        if (app == null || !filled) return;
        app.battle_name_selected = app.list_songs[selected];
        app.battle_difficulty_selected = Difficulties[difficulty];
        GameBoot.GoToBattle(runtime);
    }
}

/// <summary>Starts the battle given on the command line once the app has its catalogue.</summary>
public sealed class BootDirector : Component
{
    public string battle = "";
    public float difficulty = 1f;
    bool done;

    protected override void Update()
    {
        if (done) return;
        var app = ManagementApp.instance;
        if (app == null || app.list_songs.Count == 0 || LocalizationManager.instance?.isReady != true) return;
        // Set before the name is looked up, so an unknown battle is logged once and not in every
        // frame.
        done = true;
        if (!app.battle_parameters.ContainsKey(battle))
        {
            Log.Error($"--battle {battle}: no such song or week; staying on the title screen");
            return;
        }
        // The selection must be written before GoToBattle, which reads it from the app.
        app.battle_name_selected = battle;
        app.battle_difficulty_selected = difficulty;
        GameBoot.GoToBattle(runtime);
    }
}
