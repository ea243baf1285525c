/*
 * Lets the player choose a stretch of a song, a speed and a difficulty, and hands the choice on as
 * a PracticePlan. Build makes the node tree once and leaves it hidden; Open then loads the chart
 * and the last run's marks, settles the stretch, draws the strip and shows the panel. The arrow
 * buttons and strip clicks change from, to and percent, and each change ends in Refresh, which
 * rewrites the labels and recolours the strip from those fields. A change of difficulty goes
 * through Open again, because the chart, its sections and the marks all depend on it.
 */
using RiffRivals.Content.Audio;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Content.Scenes;

/// <summary>
/// The practice panel: the song's sections as a strip (how many notes each holds, the misses and bad
/// hits of the last run marked above them, the chosen stretch lit), the stretch's start and end, the
/// speed, the progress of earlier practice, and Start. The same panel serves the menu, the results
/// and the practice's own pause.
/// </summary>
public sealed class PracticePanel : Component
{
    public const float Width = 1400, Height = 940;
    /// <summary>
    /// The tallest column starts at 6 and is ColumnTop high, so it ends at 136; the marks begin at
    /// ColumnTop + 12 = 142, in the band kept free above.
    /// </summary>
    const float StripWidth = 1240, StripHeight = 190, ColumnTop = 130;

    public string song = "";
    public float difficulty = 1f;
    /// <summary>
    /// Section indexes counted from 0, both ends included; the moves and clicks keep from no
    /// greater than to.
    /// </summary>
    public int from, to, percent = SongSpeed.Normal;
    /// <summary>Called with the plan when Start is pressed.</summary>
    public Action<PracticePlan>? onStart;
    /// <summary>Shown again when the panel closes (the panel it was opened over).</summary>
    public SceneObject? returnTo;

    NotesData? chart;
    /// <summary>
    /// One entry more than the chart has sections: the last is where the final section ends, so
    /// section i runs from starts[i] to starts[i + 1].
    /// </summary>
    double[] starts = Array.Empty<double>();
    RunMarks? marks;
    /// <summary>
    /// True when SongAtSpeed does not support the song; percent is then held at normal.
    /// </summary>
    bool ownSong;
    TextLabel? title, fromText, toText, speedText, difficultyText, progress, note;
    SceneObject? strip, columns, lit;
    /// <summary>
    /// Entry i is the column of section i; Refresh looks up chart.notes by the same index, so no
    /// section may be left out.
    /// </summary>
    readonly List<UIImage> columnImages = new();

    static readonly Color Player = Color.Rgb(0xff5fd2), Rival = Color.Rgb(0x8c7bb8), Missed = Color.Rgb(0xff3b4e), BadHit = Color.Rgb(0xffa02e);

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    /// <summary>A plain block, tinted for each use.</summary>
    static Sprite Block => Battle.Look.Cached("practice_block", () => new VectorDrawing(8, 8).Rect(0, 0, 8, 8, Color.White));

    /// <summary>The panel, hidden, under a parent; its buttons in the order the keys go round them.</summary>
    public static (PracticePanel panel, List<Button> buttons, Button back) Build(SceneObject parent, Action onBack)
    {
        var root = Ui.Full("panel_practice", parent);
        Ui.Image(root, Battle.Look.Shade, raycast: true);
        var box = Ui.Node("Box", root, Ui.Center, Vector2.Zero, new Vector2(Width, Height), Ui.Center);
        Ui.Image(box, TitleArt.PanelSized(Width, Height));
        var p = root.AddComponent<PracticePanel>();
        p.title = Ui.Text(Ui.Node("TextTitle", box, Ui.Top, new Vector2(0, -40), new Vector2(1300, 70), Ui.Top), "", 50, TextAlign.Center, Color.White, bold: true);

        p.strip = Ui.Node("Strip", box, Ui.Top, new Vector2(0, -130), new Vector2(StripWidth, StripHeight), Ui.Top);
        Ui.Image(p.strip, Block, Color.Rgb(0x0c0618, 0.7f), raycast: true);
        p.strip.AddComponent<StripClicks>().panel = p;
        p.lit = Ui.Node("Lit", p.strip, Ui.BottomLeft, Vector2.Zero, new Vector2(10, StripHeight), Ui.BottomLeft);
        Ui.Image(p.lit, Block, Color.Rgb(0xffe45f, 0.22f));
        p.columns = Ui.Node("Columns", p.strip, Ui.BottomLeft, Vector2.Zero, new Vector2(StripWidth, StripHeight), Ui.BottomLeft);
        Ui.Text(Ui.Node("Legend", box, Ui.Top, new Vector2(0, -330), new Vector2(1300, 36), Ui.Top), "", 24, TextAlign.Center, MenuArt.Sky)
            .sceneObject.AddComponent<LegendText>();

        var buttons = new List<Button>();
        (string name, float y, Func<PracticePanel, TextLabel> label, Action<PracticePanel, int> move)[] rows =
        [
            ("From", -400, q => q.fromText = RowText(box, "TextFrom", -400), (q, d) => q.MoveFrom(d)),
            ("To", -480, q => q.toText = RowText(box, "TextTo", -480), (q, d) => q.MoveTo(d)),
            ("Speed", -560, q => q.speedText = RowText(box, "TextSpeed", -560), (q, d) => q.MoveSpeed(d)),
            ("Difficulty", -640, q => q.difficultyText = RowText(box, "TextDifficulty", -640), (q, d) => q.MoveDifficulty(d)),
        ];
        // Each row's y is written twice, for the arrows and for the label, and the two must stay
        // equal for them to line up.
        foreach (var (name, y, label, move) in rows)
        {
            // Called for its side effect: it creates the row's label and stores it in the panel's
            // field, for Refresh to fill.
            label(p);
            buttons.Add(Small(box, name + "Down", new Vector2(-330, y), "◀", () => move(p, -1)));
            buttons.Add(Small(box, name + "Up", new Vector2(330, y), "▶", () => move(p, +1)));
        }
        p.progress = Ui.Text(Ui.Node("TextProgress", box, Ui.Top, new Vector2(0, -712), new Vector2(1300, 40), Ui.Top), "", 28, TextAlign.Center, MenuArt.Gold, bold: true);
        p.note = Ui.Text(Ui.Node("TextNote", box, Ui.Top, new Vector2(0, -758), new Vector2(1300, 36), Ui.Top), "", 24, TextAlign.Center, Color.Rgb(0xcfc3ff));
        var (_, start, startLabel) = Ui.Button("ButtonStart", box, Ui.Bottom, new Vector2(-200, 36), new Vector2(340, 96), MenuArt.Pill(340, 96, Go), L("practice_start"), 38, () => p.StartPractice());
        startLabel.sceneObject.AddComponent<LocalizedText>().key = "practice_start";
        var (_, back, backLabel) = Ui.Button("ButtonBack", box, Ui.Bottom, new Vector2(200, 36), new Vector2(340, 96), MenuArt.Pill(340, 96, Away), L("practice_back"), 38, onBack);
        backLabel.sceneObject.AddComponent<LocalizedText>().key = "practice_back";
        buttons.Add(start);
        buttons.Add(back);
        root.SetActive(false);
        return (p, buttons, back);
    }

    static readonly Color Arrows = Color.Rgb(0x2aa8c8), Go = Color.Rgb(0x2fbf5a), Away = Color.Rgb(0x5a4a7a);

    /// <summary>The panel's pictures, to be made ahead of its first showing.</summary>
    public static IEnumerable<Sprite> Sprites()
    {
        // These sizes and colours repeat the ones Build asks for, so a button changed there must
        // be changed here too. Being an iterator, it makes each picture only as the caller steps
        // through.
        yield return TitleArt.PanelSized(Width, Height);
        yield return Block;
        yield return MenuArt.Pill(88, 64, Arrows);
        yield return MenuArt.Pill(340, 96, Go);
        yield return MenuArt.Pill(340, 96, Away);
    }

    static TextLabel RowText(SceneObject box, string name, float y) =>
        Ui.Text(Ui.Node(name, box, Ui.Top, new Vector2(0, y), new Vector2(560, 60), Ui.Center), "", 34, TextAlign.Center, Color.White, bold: true);

    static Button Small(SceneObject box, string name, Vector2 pos, string text, Action onClick)
    {
        var (_, b, _) = Ui.Button(name, box, Ui.Top, pos, new Vector2(88, 64), MenuArt.Pill(88, 64, Arrows), text, 30, onClick);
        return b;
    }

    /// <summary>Opens on a song: the stretch and speed of its last practice, else its first four sections the player sings, at 100 %.</summary>
    public void Open(Runtime rt, string songId, float difficultyValue, PracticePlan? last = null)
    {
        song = songId;
        difficulty = difficultyValue;
        chart = ChartOf(rt, songId, difficultyValue);
        starts = chart == null ? Array.Empty<double>() : PracticeChart.SectionStarts(chart);
        string difficultyName = Difficulty.OfValue(difficultyValue)?.Name ?? "normal";
        marks = Practice.Current.LastRun(songId, difficultyName);
        // marks of a chart that has changed since would fall on the wrong sections
        if (marks != null && chart != null && marks.sections.Length != starts.Length - 1)
        {
            Log.Warning($"practice: the last run's marks of '{songId}' ({difficultyName}) are for {marks.sections.Length} sections, the chart has {starts.Length - 1}: not shown");
            marks = null;
        }
        ownSong = !SongAtSpeed.Supports(songId);
        int count = Math.Max(1, starts.Length - 1);
        // A plan is taken whole or not at all: if its end lies past this chart's last section, the
        // stretch and the speed both fall back to the defaults.
        if (last != null && last.song == songId && last.to < count)
            (from, to, percent) = (last.from, last.to, last.percent);
        else
        {
            // Only the starting section has to be the player's with notes in it; the three after
            // it are simply the next ones. With a first match at 2 of 12 sections the stretch is 2
            // to 5, with 4 sections it is cut to 2 to 3. No match gives -1, which becomes 0.
            int first = chart?.notes?.FindIndex(s => s is { mustHitSection: true, sectionNotes.Count: > 0 }) ?? 0;
            from = Math.Max(0, first);
            to = Math.Min(count - 1, from + 3);
            percent = SongSpeed.Normal;
        }
        // Done after both branches, since a plan passed in may carry another speed.
        if (ownSong) percent = SongSpeed.Normal;
        // Must come before Refresh, which tints the columns made here.
        BuildColumns();
        sceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>The chart the practice would loop, read as the battle reads it.</summary>
    public static NotesData? ChartOf(Runtime rt, string songId, float difficultyValue)
    {
        var name = Difficulty.OfValue(difficultyValue)?.Name ?? "normal";
        // A song found in the player's library is settled here, even when it has no chart of this
        // difficulty; the data folder is not tried.
        if (CustomSongLibrary.Current.Find(songId) is { } own) return CustomSongLibrary.Current.ChartOf(own, name)?.chart;
        var folder = rt.services.TryGet<DataFolder>()?.path;
        // A folder given as a URL cannot be read with file calls.
        if (folder == null || folder.Contains("://")) return null;
        var text = DataFolder.ReadAllTextOrEmpty(Path.Combine(folder, "Notes", songId + "-" + name + ".json"), SongNotesDataLoader.MaxChartBytes, out _);
        return text == "" ? null : ChartFile.Parse(text, "practice: " + songId + "-" + name);
    }

    /// <summary>
    /// Never below 1, so the strip's width can be divided by it and the clamps keep a valid range
    /// when starts is empty.
    /// </summary>
    int Count => Math.Max(1, starts.Length - 1);

    /// <summary>
    /// Moving the start past the end takes the end along: from 3 to 3, one step up gives 4 to 4.
    /// MoveTo does the same the other way.
    /// </summary>
    public void MoveFrom(int by) { from = Math.Clamp(from + by, 0, Count - 1); to = Math.Max(to, from); Refresh(); }

    public void MoveTo(int by) { to = Math.Clamp(to + by, 0, Count - 1); from = Math.Min(from, to); Refresh(); }

    public void MoveSpeed(int by)
    {
        percent = ownSong ? SongSpeed.Normal : SongSpeed.Snap(percent + by * SongSpeed.StepPercent);
        Refresh();
    }

    /// <summary>Another difficulty: its chart and its marks, the stretch kept where it fits.</summary>
    public void MoveDifficulty(int by)
    {
        var all = Difficulty.All.ToList();
        // An exact match of floats, so difficulty has to be a value taken from Difficulty itself;
        // any other counts as the first in the list.
        int i = Math.Max(0, all.FindIndex(d => d.Value == difficulty));
        // Adding the count keeps the remainder from going negative: with three difficulties, one
        // step down from 0 gives (0 - 1 + 3) % 3 = 2, the last.
        var next = all[(i + by + all.Count) % all.Count].Value;
        Open(runtime, song, next, new PracticePlan(song, next, from, to, percent));
    }

    /// <summary>A click on the strip moves the nearer end of the stretch to the section under it.</summary>
    public void ClickSection(int section)
    {
        section = Math.Clamp(section, 0, Count - 1);
        // A tie goes to the start. With 2 to 6 chosen, a click on 4 moves the start, on 5 the end;
        // a click outside the stretch moves the end on that side, so from never passes to.
        if (section < from || (section <= to && section - from <= to - section)) from = section;
        else to = section;
        Refresh();
    }

    public void Close()
    {
        sceneObject.SetActive(false);
        returnTo?.SetActive(true);
    }

    public void StartPractice()
    {
        if (chart == null) { Log.Warning($"practice: no chart of '{song}' to practise"); return; }
        // The panel does not hide itself here; that is left to whoever handles onStart.
        onStart?.Invoke(new PracticePlan(song, difficulty, from, to, percent));
    }

    void BuildColumns()
    {
        if (columns == null) return;
        // Backwards, so that a child leaving the list does not shift the indexes still to be
        // visited.
        for (int i = columns.childCount - 1; i >= 0; i--) runtime.Destroy(columns.GetChild(i));
        columnImages.Clear();
        var sections = chart?.notes ?? new List<SongNotes>();
        // At least 1, so a chart whose sections hold no notes does not divide zero by zero in the
        // height below.
        int most = Math.Max(1, sections.Max(s => s?.sectionNotes?.Count ?? 0));
        float w = StripWidth / Count;
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            int n = s?.sectionNotes?.Count ?? 0;
            // Heights are relative to the fullest section, with 8 as the least: 20 notes where the
            // fullest has 40 give 8 + 122 * 20 / 40 = 69.
            float h = 8 + (ColumnTop - 8) * n / most;
            var c = Ui.Node("Section" + i, columns, Ui.BottomLeft, new Vector2(i * w + 1, 6), new Vector2(Math.Max(2, w - 2), h), Ui.BottomLeft);
            columnImages.Add(Ui.Image(c, Block, s?.mustHitSection == true ? Player : Rival));
            // Skips only the marks; the column is already in columnImages, which must stay
            // complete.
            if (marks == null || i >= marks.sections.Length) continue;
            var m = marks.sections[i];
            float y = ColumnTop + 12;
            foreach (var (count, colour, tag) in new[] { (m.misses, Missed, "Misses"), (m.bad, BadHit, "Bad") })
            {
                if (count <= 0) continue;
                // One miss gives a block 14 high, three give 26, and from six on it stays at 40.
                // Bad hits stack on top of the misses with a gap of 2.
                float mh = Math.Min(40, 8 + 6 * count);
                Ui.Image(Ui.Node(tag + i, columns, Ui.BottomLeft, new Vector2(i * w + 1, y), new Vector2(Math.Max(2, w - 2), mh), Ui.BottomLeft), Block, colour);
                y += mh + 2;
            }
        }
    }

    void Refresh()
    {
        string Time(int section) => ChartFacts.Length((float)(starts.Length > section ? starts[section] : 0));
        if (title != null) title.text = L("practice") + " · " + SongTitle(song) + " · " + L(Difficulty.OfValue(difficulty)?.Name ?? "normal");
        if (fromText != null) fromText.text = L("practice_from") + ": " + L("practice_section") + " " + (from + 1).ToString(CultureInfo.InvariantCulture) + " · " + Time(from);
        // The stretch ends where the section after it starts, hence starts[to + 1], while the
        // number shown is to counted from 1.
        if (toText != null) toText.text = L("practice_to") + ": " + L("practice_section") + " " + (to + 1).ToString(CultureInfo.InvariantCulture) + " · " + Time(to + 1);
        if (speedText != null) speedText.text = L("practice_speed") + ": " + SongSpeed.Text(percent);
        if (difficultyText != null) difficultyText.text = L("practice_difficulty") + ": " + L(Difficulty.OfValue(difficulty)?.Name ?? "normal");
        if (note != null) note.text = L(ownSong ? "practice_own_song" : "practice_same_pitch");
        if (progress != null)
        {
            var days = ManagementApp.instance?.practice_log.Days(song, Difficulty.OfValue(difficulty)?.Name ?? "normal") ?? new();
            progress.text = days.Count == 0 ? L("practice_none_yet")
                : L("practice_progress") + ": " + string.Join("  ·  ", days.Select(d => DayText(d.day) + " " + d.loops.ToString(CultureInfo.InvariantCulture) + " " + L("practice_loops") + " " + SongBestText.Percent(d.accuracy)));
        }
        float w = StripWidth / Count;
        // Both ends are included, hence the + 1: with ten sections of 124 each, 2 to 4 is lit from
        // 248 over a width of 372.
        if (lit?.rect is { } r) { r.anchoredPosition = new Vector2(from * w, 0); r.sizeDelta = new Vector2((to - from + 1) * w, StripHeight); }
        for (int i = 0; i < columnImages.Count; i++)
        {
            var c = columnImages[i];
            bool player = chart?.notes?[i]?.mustHitSection == true;
            var baseColour = player ? Player : Rival;
            // Worked out from the section each time, not from the colour the image has now, so
            // repeated calls do not fade it further.
            c.color = i >= from && i <= to ? baseColour : baseColour.WithAlpha(0.35f);
        }
    }

    static string DayText(int day)
    {
        var today = PracticeLog.Day(DateTime.UtcNow.ToLocalTime());
        if (day == today) return L("practice_today");
        // The day is a number in yyyyMMdd form, so one ending in 0305 shows as "5 Mar"; one that
        // is no real date is shown as the bare number.
        return DateTime.TryParseExact(day.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d MMM", CultureInfo.InvariantCulture) : day.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For a song outside the player's library the id itself is the localisation key of its title.
    /// </summary>
    static string SongTitle(string id) => CustomSongLibrary.Current.Find(id) is { } own ? own.title : L(id);

    /// <summary>The strip's click: the section under the pointer.</summary>
    sealed class StripClicks : Component, IPointerDownHandler
    {
        public PracticePanel? panel;

        public void OnPointerDown(Vector2 position)
        {
            if (panel == null || sceneObject.rect is not { } r) return;
            var px = r.PixelRect;
            if (px.width <= 0) return;
            // The share of the strip's width times the section count: a quarter of the way along 8
            // sections gives 2. The right edge gives Count itself, which ClickSection clamps to
            // the last section.
            panel.ClickSection((int)Math.Floor((position.X - px.x) / px.width * panel.Count));
        }
    }

    /// <summary>What the strip's colours mean.</summary>
    sealed class LegendText : Component
    {
        protected override void Start()
        {
            if (GetComponent<TextLabel>() is { } t)
            {
                t.richText = true;
                // The colours repeat Player, Missed and BadHit as text, so a change to one of
                // those has to be made here as well.
                t.text = "<color=#ff5fd2>■</color> " + L("practice_notes") + "    <color=#ff3b4e>■</color> " + L("practice_misses") + "    <color=#ffa02e>■</color> " + L("practice_bad");
            }
        }
    }
}
