/*
 * Lays out and fills the graphs panel beside the results box. AddTo shifts the box, creates the
 * panel and stores its empty images and labels in the component. The first Update then takes the
 * figures from GraphData.FromStats, draws the three pictures at the plot sizes used in the layout,
 * and sets the texts. After that the panel doesn't change, so the judgements must be complete
 * before its first Update.
 */
namespace RiffRivals.Content.Battle;

/// <summary>
/// Beside the results: every judged note's timing against its song time coloured by grade, with
/// misses marked; a histogram of the errors with their mean and spread; the health over the song.
/// Drawn from the song's judgements when the panel shows.
/// </summary>
public sealed class ResultsGraphs : Component
{
    public const float Width = 740, Height = 900;
    const float PlotW = 680, TimingH = 270, HistH = 170, HealthH = 130;

    public UIImage? timing, histogram, healthImage;
    public TextLabel? timingTitle, histogramTitle, healthTitle, stats, early, late;
    /// <summary>
    /// Set on the first Update, so the graphs are drawn once per component.
    /// </summary>
    bool drawn;
    /// <summary>
    /// Shared by all panels, so each drawing gets sprite names of its own, such as results_timing_1
    /// and then results_timing_2.
    /// </summary>
    static int made;

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    /// <summary>Puts the graphs beside the results box, moving the box left to make room.</summary>
    public static void AddTo(SceneObject resultsPanel, SceneObject box, Vector2 boxSize)
    {
        float gap = 20;
        // Centres box, gap and graphs as one group. For a box 800 wide the total is 1560, so the
        // box moves to -380 and the graphs to 410, spanning -780 to 780.
        float left = -(boxSize.X + gap + Width) / 2 + boxSize.X / 2;
        box.rect!.anchoredPosition = new Vector2(left, 0);
        var g = Ui.Node("Graphs", resultsPanel, Ui.Center, new Vector2(left + boxSize.X / 2 + gap + Width / 2, 0), new Vector2(Width, Height), Ui.Center);
        Ui.Image(g, TitleArt.PanelSized(Width, Height));
        var c = g.AddComponent<ResultsGraphs>();
        // y is a centre position that walks down from the panel's top; each step adds half of the
        // plot just placed or about to be placed, so changing one height shifts all that follows.
        float y = Height / 2 - 50;
        c.timingTitle = Caption(g, "TimingTitle", y);
        y -= 30 + TimingH / 2;
        c.timing = Plot(g, "Timing", y, TimingH);
        // Early sits at the top and late at the bottom, matching the direction TimingDrawing plots
        // errors in.
        c.early = Side(g, "Early", new Vector2(-PlotW / 2 + 40, y + TimingH / 2 - 18));
        c.late = Side(g, "Late", new Vector2(-PlotW / 2 + 40, y - TimingH / 2 + 18));
        y -= TimingH / 2 + 46;
        c.histogramTitle = Caption(g, "HistogramTitle", y);
        y -= 30 + HistH / 2;
        c.histogram = Plot(g, "Histogram", y, HistH);
        y -= HistH / 2 + 26;
        c.stats = Ui.Text(Ui.Node("Stats", g, Ui.Center, new Vector2(0, y), new Vector2(PlotW, 36), Ui.Center), "", 26, TextAlign.Center, Color.Rgb(0xd8d0ea), bold: true);
        y -= 46;
        c.healthTitle = Caption(g, "HealthTitle", y);
        y -= 30 + HealthH / 2;
        c.healthImage = Plot(g, "Health", y, HealthH);
    }

    static TextLabel Caption(SceneObject g, string name, float y) =>
        Ui.Text(Ui.Node(name, g, Ui.Center, new Vector2(0, y), new Vector2(PlotW, 40), Ui.Center), "", 30, TextAlign.Left, Color.Rgb(0xff9fe6), bold: true);

    static TextLabel Side(SceneObject g, string name, Vector2 pos) =>
        Ui.Text(Ui.Node(name, g, Ui.Center, pos, new Vector2(80, 28), Ui.Center), "", 20, TextAlign.Center, Color.Rgb(0xd8d0ea), bold: true);

    /// <summary>
    /// Fully transparent while it has no sprite; Update sets it to white along with the picture.
    /// </summary>
    static UIImage Plot(SceneObject g, string name, float y, float h) =>
        Ui.Image(Ui.Node(name, g, Ui.Center, new Vector2(0, y), new Vector2(PlotW, h), Ui.Center), null, Color.White.WithAlpha(0));

    protected override void Update()
    {
        if (drawn) return;
        drawn = true;
        var data = GraphData.FromStats(ManagementBattle.instance);
        int n = ++made;
        // Drawn at the same PlotW and TimingH as the node, so the picture isn't stretched.
        if (timing != null) { timing.sprite = new Sprite("results_timing_" + n, GraphData.TimingDrawing(data, PlotW, TimingH)); timing.color = Color.White; }
        if (histogram != null) { histogram.sprite = new Sprite("results_histogram_" + n, GraphData.HistogramDrawing(data, PlotW, HistH)); histogram.color = Color.White; }
        if (healthImage != null) { healthImage.sprite = new Sprite("results_health_" + n, GraphData.HealthDrawing(data, PlotW, HealthH)); healthImage.color = Color.White; }
        // The bad window, the widest, rounded to whole milliseconds.
        if (timingTitle != null) timingTitle.text = L("graph_timing") + "  ·  ±" + data.window_ms[2].ToString("F0", CultureInfo.InvariantCulture) + " ms";
        if (histogramTitle != null) histogramTitle.text = L("graph_histogram");
        if (healthTitle != null) healthTitle.text = L("graph_health");
        if (early != null) early.text = L("graph_early");
        if (late != null) late.text = L("graph_late");
        // With no hits there is no mean to report, so the whole line stays blank, the miss count
        // included.
        if (stats != null)
            stats.text = data.hits == 0 ? "" : L("graph_mean") + " " + Signed(data.mean_ms) + " ms  ·  " + L("graph_sd") + " "
                + data.sd_ms.ToString("F1", CultureInfo.InvariantCulture) + " ms  ·  " + L("graph_miss") + " " + data.misses.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only the plus needs adding, as formatting supplies the minus: 12.34 gives "+12.3" and 0
    /// gives "0.0".
    /// </summary>
    static string Signed(double v) => (v > 0 ? "+" : "") + v.ToString("F1", CultureInfo.InvariantCulture);
}
