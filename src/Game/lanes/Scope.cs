/*
 * Judges two lanes by position on every update in which the parent touch zone is held, so a finger
 * resting there keeps taking notes as they arrive. Update passes each lane's list from the battle
 * to ArrowSelected, which picks one note and a grade; ArrowSelectedEffects hides the head, scores
 * it and, for a note with a trail, launches a pooled Hold. The Hold then works through the trail
 * pieces in Step. The two stages share the note's own flags: a disabled head image is not judged
 * again, and is_selectable stays true until the note is finished.
 */
namespace RiffRivals.Game;

/// <summary>
/// The aiming marker of a touch zone, on the player's hit line: while its zone is held it judges
/// the notes of its two lanes that come under it, and holds a trail for as long as the finger
/// stays down.
/// </summary>
public sealed class Scope : Component
{
    /// <summary>Kept with the scope for the scene's use; the judgement does not read it.</summary>
    public SceneObject? zone_shooting;
    /// <summary>
    /// Distances from the hit line in the units of position, each a number of steps times the
    /// battle's step; Start leaves them untouched when the difficulty has no windows.
    /// </summary>
    public float time_collision_offset_sick;
    public float time_collision_offset_good;
    public float time_collision_offset_bad;
    public EnumClass.ArrowDirection arrow_direction1;
    public EnumClass.ArrowDirection arrow_direction2;
    public bool checking_extra;

    /// <summary>
    /// Looked up afresh on each read; with no parent, or no TouchZone on it, the scope counts as
    /// not touched.
    /// </summary>
    TouchZone? Zone => sceneObject.parent?.GetComponent<TouchZone>();
    bool Touched => Zone is { touching: true };

    protected override void Start()
    {
        // the same windows as the receptors'
        if (PjArrow.WindowSteps(ManagementApp.instance?.battle_difficulty_selected ?? 0f) is var (sick, good, bad))
        {
            float step = ManagementBattle.instance?.time_repetitions ?? 0f;
            time_collision_offset_sick = sick * step;
            time_collision_offset_good = good * step;
            time_collision_offset_bad = bad * step;
        }
    }

    protected override void Update()
    {
        if (!Touched || ManagementBattle.instance is not { LanesJudge: true }) return;
        ArrowSelecting(arrow_direction1);
        ArrowSelecting(arrow_direction2);
    }

    public void ArrowSelecting(EnumClass.ArrowDirection arrow_direction)
    {
        var battle = ManagementBattle.instance;
        if (battle == null) return;
        var list = arrow_direction switch
        {
            EnumClass.ArrowDirection.Left => battle.dynamic_arrows_left,
            EnumClass.ArrowDirection.Down => battle.dynamic_arrows_down,
            EnumClass.ArrowDirection.Up => battle.dynamic_arrows_up,
            EnumClass.ArrowDirection.Right => battle.dynamic_arrows_right,
            _ => null,
        };
        if (list != null) ArrowSelected(list, arrow_direction);
    }

    /// <summary>Judges the lane once: the first note under the scope, within reach, decides.</summary>
    public void ArrowSelected(List<SceneObject> dynamic_arrows, EnumClass.ArrowDirection arrow_direction)
    {
        var here = sceneObject.position;
        float s = time_collision_offset_sick, g = time_collision_offset_good, b = time_collision_offset_bad;
        // List order decides, not nearness. With the line at 100 and windows of 10, 20 and 30, a
        // note at 115 is still coming, 108 is sick, 85 good, 75 bad, and one at 65 is passed over
        // for the next in the list.
        foreach (var note in dynamic_arrows)
        {
            if (!note.Exists) continue;
            if (note.GetComponent<PjArrowAction>() is not { is_selectable: true }) continue;
            // A trail note whose head was taken stays selectable during its hold; the hidden head
            // keeps it from being graded again.
            if (note.GetComponent<UIImage>() is not { enabled: true }) continue;
            var p = note.position;
            if (p.Y > here.Y + s) continue; // still coming
            // The sick window also serves as the sideways reach, so changing it alters both.
            if (!(MathF.Abs(here.X - p.X) <= s)) continue; // the scope is not over this lane
            if (MathF.Abs(p.Y - here.Y) <= s)
            {
                Log.Debug("time_collision_offset_sick selected");
                ArrowSelectedEffects(note, "sick", arrow_direction);
                return;
            }
            // Only the side past the line is left here: a note further above than the sick window
            // was skipped earlier.
            if (here.Y - g <= p.Y && p.Y <= here.Y)
            {
                Log.Debug("time_collision_offset_good selected");
                ArrowSelectedEffects(note, "good", arrow_direction);
                return;
            }
            if (here.Y - b <= p.Y && p.Y <= here.Y)
            {
                Log.Debug("time_collision_offset_bad selected");
                ArrowSelectedEffects(note, "bad", arrow_direction);
                return;
            }
        }
    }

    /// <summary>Carries out a judgement where the note was taken; a note with a trail starts its hold.</summary>
    public void ArrowSelectedEffects(SceneObject dynamic_arrow, string effect_selected, EnumClass.ArrowDirection arrow_direction)
    {
        var battle = ManagementBattle.instance!;
        var action = dynamic_arrow.GetComponent<PjArrowAction>();
        bool trail = dynamic_arrow.childCount > 0;
        if (dynamic_arrow.GetComponent<UIImage>() is { } head) head.enabled = false;
        // A note with a trail must stay selectable here, since Hold.Begins refuses one that is
        // not.
        if (!trail && action != null) action.is_selectable = false;

        Judgement.Grade(runtime, battle, action, effect_selected, battle.ErrorMs(sceneObject.position.Y, dynamic_arrow.position.Y));

        var splash = arrow_direction switch
        {
            EnumClass.ArrowDirection.Left => battle.note_splash_left,
            EnumClass.ArrowDirection.Down => battle.note_splash_down,
            EnumClass.ArrowDirection.Up => battle.note_splash_up,
            EnumClass.ArrowDirection.Right => battle.note_splash_right,
            _ => null,
        };
        if (arrow_direction is >= EnumClass.ArrowDirection.Left and <= EnumClass.ArrowDirection.Right)
        {
            if (splash != null && battle.canvas_transform != null)
            {
                var shown = runtime.Spawn(splash, battle.canvas_transform);
                // The splash goes where the note was taken, which can lie off the scope's own
                // position.
                shown.position = dynamic_arrow.position;
                shown.GetComponent<Platform.Animation.AnimationController>()?.SetTrigger(effect_selected);
            }
            ManagementBattle.SetAnimation(battle.bf, PjArrow.GoodTrigger(arrow_direction));
        }

        if (trail)
        {
            checking_extra = true;
            // The last child is hidden along with the head, and Step leaves it out.
            if (dynamic_arrow.GetChild(dynamic_arrow.childCount - 1).GetComponent<UIImage>() is { } main) main.enabled = false;
            ManagementBattle.SetAnimation(battle.bf, "SetExtra", true);
            Launch(ArrowSelectedExtra(dynamic_arrow), "ArrowSelectedExtra");
        }
    }

    /// <summary>
    /// The hold: trail pieces in the hold window score while the zone is held; letting go ends it
    /// for good and leaves the rest of the trail see-through.
    /// </summary>
    public IEnumerator<Wait> ArrowSelectedExtra(SceneObject dynamic_arrow) => spare_holds.Take().Begin(this, dynamic_arrow);

    /// <summary>
    /// Holds are reused: Begin sets the owner and the note anew, and PutBack returns the object
    /// here.
    /// </summary>
    readonly RoutinePool<Hold> spare_holds = new();

    sealed class Hold : TrailHold
    {
        Scope scope = null!;

        public Hold Begin(Scope owner, SceneObject dynamic_arrow)
        {
            scope = owner;
            Follow(dynamic_arrow);
            return this;
        }

        /// <summary>
        /// The note may be gone or finished by the time the hold starts, so both are checked again.
        /// </summary>
        protected override bool Begins() => note.Exists && action is { is_selectable: true };

        protected override void Ends()
        {
            scope.checking_extra = false;
            ManagementBattle.SetAnimation(battle.bf, "SetExtra", false);
        }

        protected override void Step(SceneObject dynamic_arrow, PjArrowAction action)
        {
            var runtime = scope.runtime;
            float line = scope.sceneObject.position.Y;
            // The lower reach is half the scope's height, scaled from a 1080-high layout: with the
            // line at 300, a height of 120, a 720-high screen and a sick window of 20, pieces from
            // 260 to 320 score.
            float below = (scope.sceneObject.rect?.height ?? 0f) * 0.5f * (runtime.screenHeight / 1080f);
            for (int i = dynamic_arrow.childCount - 2; i >= 0; i--)
            {
                var piece = dynamic_arrow.GetChild(i).GetComponent<UIImage>();
                bool touched = scope.Touched;
                if (piece is { enabled: true } && touched)
                {
                    float y = piece.sceneObject.position.Y;
                    if (line - below <= y && y <= line + scope.time_collision_offset_sick)
                    {
                        piece.enabled = false;
                        battle.AddScore(0, "extra");
                        BattleStats.Count("extra");
                        // Child 0 is the trail's end, so taking it finishes the note.
                        if (i == 0)
                        {
                            action.is_selectable = false;
                            break;
                        }
                    }
                }
                else if (!touched)
                {
                    // Reached even when this piece is missing or already eaten, so a release is
                    // noticed at the first piece looked at. Clearing the flag bars the note from
                    // being judged or held again.
                    action.is_selectable = false;
                    SeeThrough(dynamic_arrow, runtime.resources.Load<Material>("Materials/TransparencyUI"));
                    break; // every piece would get the same
                }
            }
        }

        protected override void PutBack() => scope.spare_holds.Put(this);
    }

    // The head and every piece of a trail.
    static void SeeThrough(SceneObject note, Material? material)
    {
        // Images already hidden get the material too; it does not bring them back.
        if (note.GetComponent<UIImage>() is { } head) head.material = material;
        for (int i = 0; i < note.childCount; i++)
            if (note.GetChild(i).GetComponent<UIImage>() is { } piece) piece.material = material;
    }
}
