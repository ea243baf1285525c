using RiffRivals.Content.Audio;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Battle;

// The battle's practice: its music at the practice's speed, its small panel, the practice panel over
// the pause and the results, and the offers of the results.
public static partial class BattleScene
{
    static bool Practising => Practice.Current.plan != null;

    const float ResultsColumn = 350, ResultsButtonWidth = 330;

    /// <summary>The results' offers: a practice of the song, and a drill of its hard parts after a run with misses or bad hits.</summary>
    static void BuildResultsPractice(Runtime rt, ManagementBattle battle, SceneObject rb, SceneObject results, Func<PracticePanel?> panel)
    {
        var practice = LocalizedButton(rb, "Practice", "practice", new Vector2(ResultsColumn, -210), () => { if (panel() is { } p) OpenPracticePanel(rt, p, results); }, ResultsButtonWidth);
        var hard = LocalizedButton(rb, "PractiseHardParts", "practice_hard_parts", new Vector2(ResultsColumn, -330), () => battle.PractiseHardParts(), ResultsButtonWidth);
        hard.GetChild(0).GetComponent<TextLabel>()!.fontSize = 30;
        // a replay watched, or a song of a week, is no run of one song to practise
        bool Offered() => battle.replay is not { Playing: true } && BattleStats.song != "" && SongAtSpeedOrOwn(BattleStats.song);
        var shown = rb.AddComponent<ShownWhen>();
        shown.target = practice;
        shown.when = Offered;
        var shownHard = rb.AddComponent<ShownWhen>();
        shownHard.target = hard;
        shownHard.when = () => Offered() && Practice.Current.LastRun(BattleStats.song, BattleStats.difficulty)?.HasTrouble == true;
    }

    /// <summary>The practice's pictures: its panel, its pause and its small panel in the HUD.</summary>
    static IEnumerable<Sprite> PracticeSprites()
    {
        foreach (var sprite in PracticePanel.Sprites()) yield return sprite;
        yield return TitleArt.PanelSized(PracticePauseSize.X, PracticePauseSize.Y);
        yield return TitleArt.PanelSized(DrillDoneSize.X, DrillDoneSize.Y);
        yield return TitleArt.PanelSized(PracticeHud.Width, PracticeHud.Height);
    }

    static readonly Vector2 DrillDoneSize = new(1000, 420);

    static bool SongAtSpeedOrOwn(string song) => ManagementApp.instance?.battle_parameters.ContainsKey(song) == true;

    /// <summary>The practice panel of the battle, opened over the pause or the results; Back shows what it was opened over.</summary>
    static PracticePanel BuildPracticePanel(ManagementBattle battle, SceneObject panels)
    {
        PracticePanel? made = null;
        var (panel, _, _) = PracticePanel.Build(panels, () => made!.Close());
        made = panel;
        var group = panel.sceneObject.AddComponent<FocusGroup>();
        group.ring = Look.FocusRing;
        group.onBack = panel.Close;
        panel.onStart = plan => battle.PractiseAgain(plan);
        return panel;
    }

    static void OpenPracticePanel(Runtime rt, PracticePanel panel, SceneObject? over)
    {
        var app = ManagementApp.instance;
        var song = Practice.Current.plan?.song ?? BattleStats.song;
        if (app == null || song == "") return;
        over?.SetActive(false);
        panel.returnTo = over;
        panel.Open(rt, song, Practice.Current.plan?.difficulty ?? app.battle_difficulty_selected, Practice.Current.plan ?? Practice.Current.last_plan);
    }

    /// <summary>The end of a drill with every hard part clean: said, with the way back.</summary>
    static void BuildDrillDone(ManagementBattle battle, SceneObject panels, PracticePanel practicePanel, Runtime rt)
    {
        var done = Panel("panel_practice_done", panels, DrillDoneSize);
        var db = done.GetChild(0);
        Label(db, "Title", "practice_drill_done", 44, new Vector2(0, 90), Color.Rgb(0xffe45f), width: 920);
        LocalizedButton(db, "Practice", "practice", new Vector2(-200, -90), () => OpenPracticePanel(rt, practicePanel, done));
        LocalizedButton(db, "Menu", "back_to_menu", new Vector2(200, -90), () => battle.LeavePractice());
        battle.practice_done = () => done.SetActive(true);
    }
}

/// <summary>Shows its object while a condition holds (a button offered only when it can be used).</summary>
public sealed class ShownWhen : Component
{
    public Func<bool>? when;
    public SceneObject? target;

    protected override void Update()
    {
        if (when == null || target == null) return;
        bool on = when();
        if (target.activeSelfFlag != on) target.SetActive(on);
    }
}
