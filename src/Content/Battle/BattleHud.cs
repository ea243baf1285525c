namespace RiffRivals.Content.Battle;

/// <summary>
/// Shows its object until the player has hit <see cref="hits"/> notes in this run, then fades it
/// out over <see cref="fade"/> seconds of real time (so a pause does not freeze it half-seen).
/// </summary>
public sealed class FadeAfterHits : Component
{
    public int hits = 1;
    public float fade = 0.6f;
    float alpha = 1f;
    readonly List<(UIImage image, Color colour)> images = new();
    readonly List<(TextLabel label, Color colour, Color? outline)> labels = new();

    protected override void Start()
    {
        foreach (var i in sceneObject.GetComponentsInChildren<UIImage>()) images.Add((i, i.color));
        foreach (var t in sceneObject.GetComponentsInChildren<TextLabel>()) labels.Add((t, t.color, t.outline));
        // a later song of a week starts with the hits of the songs before it
        if (BattleStats.HitNotes >= hits) { alpha = 0; Apply(); }
    }

    protected override void Update()
    {
        if (BattleStats.HitNotes < hits || alpha <= 0) return;
        alpha = MathF.Max(0, alpha - runtime.unscaledDeltaTime / fade);
        Apply();
    }

    void Apply()
    {
        foreach (var (i, c) in images) i.color = c.WithAlpha(c.a * alpha);
        foreach (var (t, c, o) in labels) { t.color = c.WithAlpha(c.a * alpha); t.outline = o?.WithAlpha(o.Value.a * alpha); }
        if (alpha <= 0) sceneObject.SetActive(false);
    }
}

/// <summary>Fills the results panel's counts from the run's judgements while the panel is up.</summary>
public sealed class ResultsCounts : Component
{
    public readonly Dictionary<string, TextLabel> values = new();

    protected override void Update()
    {
        var g = BattleStats.grades;
        foreach (var (key, label) in values)
            label.text = key switch
            {
                "results_run" => BattleStats.longest_run.ToString(CultureInfo.InvariantCulture),
                "results_accuracy" => BattleStats.Accuracy() is { } a ? (a * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "-",
                _ => g.TryGetValue(key["results_".Length..], out var n) ? n.ToString(CultureInfo.InvariantCulture) : "0",
            };
    }
}

/// <summary>
/// The results name what was played and at which difficulty; a week's also list its songs, each
/// with its own points.
/// </summary>
public sealed class ResultsHeading : Component
{
    public TextLabel? title, songs;
    int shownSongs = -1;

    protected override void Update()
    {
        if (BattleStats.song_results.Count == shownSongs) return;
        shownSongs = BattleStats.song_results.Count;
        var lm = LocalizationManager.instance;
        // a song of the player's own has its title, and its chart its source's name, in no table
        string L(string key) => CustomSongLibrary.Current.Find(key)?.title ?? (key.Contains('#') ? key.Split('#')[0] : lm?.GetLocalizedValue(key) ?? key);
        var battle = BattleStats.battle;
        if (title != null) title.text = battle == "" ? "" : L(battle) + " · " + L(BattleStats.difficulty);
        if (songs != null)
            songs.text = battle.StartsWith("week", StringComparison.Ordinal)
                ? string.Join("   ", BattleStats.song_results.Select(r => L(r.song) + " " + SongBestText.Points(r.points)))
                : "";
    }
}

// The battle screen's reading aids: which lanes are the player's, the tutorial's keys, the song
// of a week, the results' counts.
public static partial class BattleScene
{
    /// <summary>The song being played: the selection, or the current song of a selected week.</summary>
    static string SelectedSong()
    {
        var app = ManagementApp.instance;
        var name = app?.battle_name_selected ?? "";
        if (name.StartsWith("week", StringComparison.Ordinal) && app!.battle_parameters.TryGetValue(name, out var week)
            && week.TryGetValue("current", out var current) && week.TryGetValue("song" + current, out var s)) return s;
        return name;
    }

    static bool InWeek => ManagementApp.instance?.battle_name_selected?.StartsWith("week", StringComparison.Ordinal) == true;

    /// <summary>The player's lanes span this many layout units from the right edge.</summary>
    static float PlayerLanesLeft => Templates.LaneMargin + 3 * Templates.LaneSpacing + Templates.NoteSize / 2;

    /// <summary>"YOU" just over the player's receptors, pointing down at them, until the first hit (the notes fall across it, drawn on top).</summary>
    static void BuildPlayerSide(SceneObject lanes, float receptorY)
    {
        if (SelectedSong() == "tutorial") return; // the tutorial's keys say it better
        float centre = -(Templates.LaneMargin + 1.5f * Templates.LaneSpacing);
        var mark = Ui.Node("PlayerSide", lanes, Ui.BottomRight, new Vector2(centre, receptorY + 105), new Vector2(PlayerLanesLeft - Templates.LaneMargin + Templates.NoteSize, 70), Ui.Center);
        Ui.Image(mark, Look.SideGlow);
        // when the receptors are drawn at the top the marks still point at them
        mark.AddComponent<TurnsWithYMap>();
        var label = Ui.Full("Label", mark);
        Ui.Text(label, "YOU", 44, TextAlign.Center, Color.Rgb(0xfff6a8), bold: true).outline = Color.Rgb(0x160b22);
        label.AddComponent<LocalizedText>().key = "your_side";
        mark.AddComponent<FadeAfterHits>().hits = 1;
    }

    /// <summary>
    /// The tutorial's lesson: a key cap over each of the player's receptors (the notes fall across
    /// them, drawn on top) and, beside the lanes, what to do with them.
    /// </summary>
    static void BuildTutorialOverlay(SceneObject lanes, float receptorY)
    {
        if (SelectedSong() != "tutorial") return;
        var overlay = Ui.Full("TutorialKeys", lanes);
        for (int lane = 0; lane < 4; lane++)
        {
            float x = -(Templates.LaneMargin + (3 - lane) * Templates.LaneSpacing);
            var cap = Ui.Node("Key_" + LaneNames[lane], overlay, Ui.BottomRight, new Vector2(x, receptorY + 112), new Vector2(88, 88), Ui.Center);
            Ui.Image(cap, Look.KeyCap(lane));
        }
        // in the badges' column, at the height of the receptors (where the grades will rise), and
        // above the portraits however far they ride
        var hint = Ui.Node("Hint", overlay, Ui.BottomRight, new Vector2(-(PlayerLanesLeft + 12 + BadgeWidth / 2), MathF.Max(receptorY, BarY + 170)), new Vector2(BadgeWidth, 150), Ui.Center);
        Ui.Text(hint, "tutorial_hint", 34, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        hint.AddComponent<LocalizedText>().key = "tutorial_hint";
        var fade = overlay.AddComponent<FadeAfterHits>();
        fade.hits = 4; fade.fade = 1.2f;
    }

    /// <summary>In a week, the song's own title over the battle title (which names the week and the song's number).</summary>
    static void BuildWeekSongLine(SceneObject hud, float titleY)
    {
        if (!InWeek) return;
        var line = Ui.Node("text_week_song", hud, Ui.BottomLeft, new Vector2(TitleX, titleY + WeekLineRise), new Vector2(TitleRoom, WeekLineHeight));
        Ui.Text(line, "", 36, TextAlign.Left, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        line.AddComponent<LocalizedText>().key = SelectedSong();
    }

    static void BuildResultsHeading(SceneObject box)
    {
        var heading = box.AddComponent<ResultsHeading>();
        heading.title = Ui.Text(Ui.Node("TextBattleName", box, Ui.Center, new Vector2(0, 326), new Vector2(1000, 50), Ui.Center), "", 34, TextAlign.Center, Color.Rgb(0xffe45f), bold: true);
        heading.songs = Ui.Text(Ui.Node("TextWeekSongs", box, Ui.Center, new Vector2(0, -138), new Vector2(1040, 40), Ui.Center), "", 26, TextAlign.Center, Color.Rgb(0xcfc3ff), bold: true);
    }

    /// <summary>The grades, the longest run and the accuracy, in two rows on the results panel.</summary>
    static void BuildResultsCounts(SceneObject box)
    {
        var counts = Ui.Node("Counts", box, Ui.Center, new Vector2(0, -40), new Vector2(1000, 150), Ui.Center);
        var filler = counts.AddComponent<ResultsCounts>();
        void Cell(string key, float x, float y, float width)
        {
            var name = Ui.Node(key, counts, Ui.Center, new Vector2(x, y + 22), new Vector2(width, 36), Ui.Center);
            Ui.Text(name, key, 26, TextAlign.Center, Color.Rgb(0xcfc3ff), bold: true);
            name.AddComponent<LocalizedText>().key = key;
            var value = Ui.Node(key + "_value", counts, Ui.Center, new Vector2(x, y - 16), new Vector2(width, 44), Ui.Center);
            filler.values[key] = Ui.Text(value, "0", 38, TextAlign.Center, Color.White, bold: true);
        }
        string[] grades = { "results_sick", "results_good", "results_bad", "results_shit", "results_miss" };
        for (int i = 0; i < grades.Length; i++) Cell(grades[i], -400 + i * 200, 40, 190);
        Cell("results_run", -150, -45, 300);
        Cell("results_accuracy", 150, -45, 300);
    }
}
