/*
 * Shows practice progress in a corner panel. Build creates the box and its three labels once, and
 * Update then rebuilds the texts from Practice.Current each frame, writing them to the labels only
 * when something changed. A drill takes its loops from the drill itself, other practice from the
 * practice's own list.
 */
namespace RiffRivals.Content.Battle;

/// <summary>
/// The practice's small panel in the battle: the stretch (or the hard part being drilled) and its
/// speed, the loops done and the accuracy of each.
/// </summary>
public sealed class PracticeHud : Component
{
    public TextLabel? heading, loops, accuracies;
    /// <summary>
    /// The last text written, all three lines joined, compared in Update to skip needless label
    /// changes.
    /// </summary>
    string shown = "";

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    public const float Width = 640, Height = 150;

    public static void Build(SceneObject hud)
    {
        var box = Ui.Node("PracticeHud", hud, Ui.TopRight, new Vector2(-24, -24), new Vector2(Width, Height), Ui.TopRight);
        Ui.Image(box, TitleArt.PanelSized(Width, Height));
        var h = box.AddComponent<PracticeHud>();
        h.heading = Ui.Text(Ui.Node("Heading", box, Ui.Top, new Vector2(0, -14), new Vector2(600, 44), Ui.Top), "", 30, TextAlign.Center, MenuArt.Gold, bold: true);
        h.loops = Ui.Text(Ui.Node("Loops", box, Ui.Top, new Vector2(0, -58), new Vector2(600, 38), Ui.Top), "", 26, TextAlign.Center, Color.White, bold: true);
        h.accuracies = Ui.Text(Ui.Node("Accuracies", box, Ui.Top, new Vector2(0, -98), new Vector2(600, 38), Ui.Top), "", 26, TextAlign.Center, MenuArt.Sky, bold: true);
    }

    protected override void Update()
    {
        var practice = Practice.Current;
        // With no plan the labels keep whatever they last showed.
        if (practice.plan is not { } plan) return;
        // Sections are counted from 0 inside and from 1 on screen: 0 to 2 reads "1–3".
        string Sections(int from, int to) => L("practice_sections") + " " + (from + 1).ToString(CultureInfo.InvariantCulture) + "–" + (to + 1).ToString(CultureInfo.InvariantCulture);
        string head, count;
        IEnumerable<double> accs;
        // Both are needed: a drill whose plan is of another kind is shown as plain practice.
        if (practice.drill is { } drill && plan.kind == PracticeKind.Drill)
        {
            head = L("practice_passage") + " " + (drill.passage + 1).ToString(CultureInfo.InvariantCulture) + "/" + drill.passages.Count.ToString(CultureInfo.InvariantCulture)
                + " · " + Sections(plan.from, plan.to) + " · " + SongSpeed.Text(plan.percent);
            count = L("practice_loops_done") + ": " + drill.loops.Count.ToString(CultureInfo.InvariantCulture);
            accs = drill.loops.Select(l => l.accuracy);
        }
        else
        {
            head = L("practice") + " · " + Sections(plan.from, plan.to) + " · " + SongSpeed.Text(plan.percent);
            var battle = ManagementBattle.instance;
            // Song progress runs 3 ahead of the time LoopAt expects, so 10 asks for LoopAt(7).
            // Before 3, or without a loop, this is 0, which the next line shows as loop 1.
            int loop = battle?.practice_loop is { } pl && battle.song_progress >= 3f ? pl.LoopAt(battle.song_progress - 3f) + 1 : 0;
            count = L("practice_loop") + " " + Math.Max(1, loop).ToString(CultureInfo.InvariantCulture) + " · " + L("practice_loops_done") + ": " + practice.loops.Count.ToString(CultureInfo.InvariantCulture);
            accs = practice.loops.Select(l => l.accuracy);
        }
        // Only the latest six accuracies are listed, oldest first, while the loop count covers
        // them all.
        var list = accs.TakeLast(6).Select(a => SongBestText.Percent(a)).ToList();
        string acc = list.Count == 0 ? "" : L("practice_accuracy") + ": " + string.Join(" · ", list);
        string all = head + "\n" + count + "\n" + acc;
        if (all == shown) return;
        shown = all;
        if (heading != null) heading.text = head;
        if (loops != null) loops.text = count;
        if (accuracies != null) accuracies.text = acc;
    }
}
