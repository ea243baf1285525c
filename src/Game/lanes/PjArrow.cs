using RiffRivals.Platform.Animation;

namespace RiffRivals.Game;

/// <summary>
/// A player receptor: judges its lane's lowest active note on a key press or an armed press,
/// grades it by distance, and runs the hold of a note with a trail.
/// </summary>
public sealed class PjArrow : Component
{
    /// <summary>
    /// Distances in pixels to either side of the receptor's height. Start overwrites them only for
    /// a known difficulty; otherwise the values already set stay. The sick one is also the upper
    /// reach of the hold window.
    /// </summary>
    public float time_collision_offset_sick;
    public float time_collision_offset_good;
    public float time_collision_offset_bad;
    public EnumClass.ArrowDirection arrow_direction;
    /// <summary>
    /// Counts only towards holding a trail, through Held; the key press that starts a judgement
    /// comes from KeyBindings in Update.
    /// </summary>
    public Key arrow_keycode;
    public AnimatorOverride? arrow_sick_animation;
    public AnimatorOverride? arrow_hold_animation;
    public AnimatorOverride? arrow_good_animation;
    public AnimatorOverride? arrow_bad_animation;
    public Sprite? original_sprite;
    /// <summary>Armed press, set by the scene (a touch on the receptor); cleared by a judgement.</summary>
    public bool button_pressed;
    /// <summary>
    /// Set when a trail's hold starts and cleared when it ends. Meanwhile Update judges the lane
    /// every frame without a new press, and ArrowSelected accepts only sick, so a head that reaches
    /// the sick window during a hold is taken by itself and no press is counted against the player.
    /// </summary>
    public bool checking_extra;

    UIImage? image;
    AnimationController? controller;

    /// <summary>Window factors (sick, good, bad) in steps, by difficulty value.</summary>
    public static (int sick, int good, int bad)? WindowSteps(float difficulty) =>
        Difficulty.OfValue(difficulty) is { } d ? (d.SickSteps, d.GoodSteps, d.BadSteps) : null;

    protected override void Start()
    {
        image = GetComponent<UIImage>();
        controller = GetComponent<AnimationController>();
        var steps = WindowSteps(ManagementApp.instance?.battle_difficulty_selected ?? 0f);
        if (steps is var (sick, good, bad))
        {
            // A factor of 2 with a step of 10 pixels gives a window of 20. The step is read only
            // here, so the battle must have it ready before Start; with no battle it is 0 and the
            // windows shrink to exact hits.
            float step = ManagementBattle.instance?.time_repetitions ?? 0f;
            time_collision_offset_sick = sick * step;
            time_collision_offset_good = good * step;
            time_collision_offset_bad = bad * step;
        }
        // Hold.Ends puts this sprite back after it takes the controller off the receptor.
        original_sprite = image?.sprite;
    }

    public static Key LaneKey(EnumClass.ArrowDirection lane) => lane switch
    {
        EnumClass.ArrowDirection.Left => Key.Left,
        EnumClass.ArrowDirection.Down => Key.Down,
        EnumClass.ArrowDirection.Up => Key.Up,
        _ => Key.Right,
    };

    protected override void Update()
    {
        int lane = (int)arrow_direction;
        bool replaying = BattleReplay.Current is { Playing: true };
        bool key = replaying ? BattleReplay.Current!.LaneDown(lane) : LiveKeyDown;
        if (!(key || button_pressed || checking_extra)) return;
        var battle = ManagementBattle.instance;
        if (battle == null || !battle.LanesJudge) return;
        var list = battle.DynamicArrows(lane);
        // a key's press is judged at its own moment inside the tick; an armed press at the tick's
        float moment = !key ? 0f : replaying ? BattleReplay.Current!.LaneDownMoment(lane) : LiveDownMoment;
        if (list != null) ArrowSelected(list, moment);
    }

    // the moment of the press being judged, in ticks (see Input.KeyDownMoment)
    float judgedMoment;

    /// <summary>Judges the lane once: the lowest active note decides, where it stood at the press's <paramref name="moment"/>.</summary>
    public void ArrowSelected(List<SceneObject> dynamic_arrows, float moment = 0f)
    {
        judgedMoment = moment;
        float receptor = sceneObject.position.Y;
        foreach (var note in dynamic_arrows)
        {
            if (!note.Exists) continue;
            var action = note.GetComponent<PjArrowAction>();
            if (action == null || !action.is_selectable) continue;
            var head = note.GetComponent<UIImage>();
            if (head == null || !head.enabled) continue;
            float y = note.PositionAt(moment).Y;
            float distance = MathF.Abs(receptor - y);
            if (distance <= time_collision_offset_sick)
            {
                Log.Debug(note.name);
                ArrowSelectedEffects(note, "sick");
                return;
            }
            if (distance <= time_collision_offset_good && !checking_extra)
            {
                ArrowSelectedEffects(note, "good");
                return;
            }
            if (distance <= time_collision_offset_bad && !checking_extra)
            {
                ArrowSelectedEffects(note, "bad");
                return;
            }
            if (receptor > y && !checking_extra)
            {
                Shit(action, note);
                return;
            }
        }
    }

    // A press on a note long gone past: the note stays as it is and can still be missed.
    void Shit(PjArrowAction action, SceneObject note)
    {
        var battle = ManagementBattle.instance!;
        // The note stays selectable, so a press left armed would bring the same penalty again
        // every frame.
        button_pressed = false;
        if (battle.note_shit != null && battle.canvas_transform != null) runtime.Spawn(battle.note_shit, battle.canvas_transform);
        if (controller != null) controller.runtimeAnimatorController = arrow_bad_animation;
        battle.AddScore(action.section_notes, "shit");
        battle.SetHealth("shit");
        ManagementBattle.SetAnimation(battle.gf, "SetShit");
        ManagementBattle.SetAnimation(battle.bf, ManagementBattle.BadTrigger(arrow_direction));
        BattleStats.Count("shit");
        BattleStats.Judge(battle.song_progress - 3f, ErrorMs(note), "shit");
    }

    /// <summary>How far off the press was, from where the note stood: positive when it had passed the receptor.</summary>
    float ErrorMs(SceneObject note) => ManagementBattle.instance!.ErrorMs(sceneObject.position.Y, note.PositionAt(judgedMoment).Y);

    /// <summary>Carries out a "sick", "good" or "bad" judgement; a note with a trail starts its hold.</summary>
    public void ArrowSelectedEffects(SceneObject dynamic_arrow, string effect_selected)
    {
        var battle = ManagementBattle.instance!;
        var action = dynamic_arrow.GetComponent<PjArrowAction>();
        var head = dynamic_arrow.GetComponent<UIImage>();
        bool trail = dynamic_arrow.childCount > 0;
        if (head != null) head.enabled = false;
        // A note with a trail must stay selectable, because Hold.Begins refuses a spent note and
        // TrailHold ends on one. Its hidden head alone keeps ArrowSelected away from it.
        if (!trail && action != null) action.is_selectable = false;

        if (controller != null)
        {
            controller.Rebind();
            controller.runtimeAnimatorController = effect_selected switch
            {
                "sick" => arrow_sick_animation,
                "good" => arrow_good_animation,
                _ => arrow_bad_animation,
            };
        }
        Judgement.Grade(runtime, battle, action, effect_selected, ErrorMs(dynamic_arrow));
        ManagementBattle.SetAnimation(battle.bf, GoodTrigger(arrow_direction));

        // An armed press outlives the head of a note with a trail, since Held reads it as the
        // finger still being down. A plain note disarms it, unless it was taken during a hold,
        // which still needs it.
        if (trail)
        {
            checking_extra = true;
            // The last child is hidden at once and scores nothing. With 5 children, child 4 goes
            // here and Hold.Step collects 3 down to 0.
            var main = dynamic_arrow.GetChild(dynamic_arrow.childCount - 1).GetComponent<UIImage>();
            if (main != null) main.enabled = false;
            ManagementBattle.SetAnimation(battle.bf, "SetExtra", true);
            Launch(ArrowSelectedExtra(dynamic_arrow), "ArrowSelectedExtra");
        }
        else if (!checking_extra) button_pressed = false;
    }

    public static string GoodTrigger(EnumClass.ArrowDirection lane) => lane switch
    {
        EnumClass.ArrowDirection.Left => "SetLeftGood",
        EnumClass.ArrowDirection.Down => "SetDownGood",
        EnumClass.ArrowDirection.Up => "SetUpGood",
        _ => "SetRightGood",
    };

    /// <summary>The lane's keys or buttons went down this tick (while the settings or their calibration are up, lane keys are theirs).</summary>
    public bool LiveKeyDown => KeyBindings.current.LaneDown(runtime.input, (int)arrow_direction) && !GameSettings.ScreenHasKeys(runtime.FrameCount);

    /// <summary>When the lane's keys went down this tick, in ticks from the moment the tick's positions stand for.</summary>
    public float LiveDownMoment => KeyBindings.current.LaneDownMoment(runtime.input, (int)arrow_direction);

    /// <summary>When the lane's keys were let go this tick, in ticks; 0 when they were not.</summary>
    public float LiveUpMoment => LiveKeyHeld ? 0f : KeyBindings.current.LaneUpMoment(runtime.input, (int)arrow_direction);

    /// <summary>When the lane was let go this tick (played back or live); 0 when it was not.</summary>
    float ReleaseMoment => BattleReplay.Current is { Playing: true } replay ? replay.LaneUpMoment((int)arrow_direction) : LiveUpMoment;

    /// <summary>One of the lane's keys or buttons is down this tick.</summary>
    public bool LiveKeyHeld => runtime.input.GetKey(arrow_keycode) || KeyBindings.current.LaneHeld(runtime.input, (int)arrow_direction);

    bool Held => (BattleReplay.Current is { Playing: true } replay ? replay.LaneHeld((int)arrow_direction) : LiveKeyHeld) || button_pressed;

    /// <summary>The hold: trail pieces in the hold window score while held; the end piece ends it.</summary>
    public IEnumerator<Wait> ArrowSelectedExtra(SceneObject dynamic_arrow) =>
        spare_holds.Take().Begin(this, dynamic_arrow);

    /// <summary>
    /// Bodies are reused, so Begin and Begins must reset whatever an earlier hold left behind.
    /// </summary>
    readonly RoutinePool<Hold> spare_holds = new();

    sealed class Hold : TrailHold
    {
        PjArrow p = null!;
        bool extra_notes_transparent;

        public Hold Begin(PjArrow receptor, SceneObject dynamic_arrow)
        {
            p = receptor;
            Follow(dynamic_arrow);
            return this;
        }

        protected override bool Begins()
        {
            extra_notes_transparent = false;
            if (p.controller != null) p.controller.runtimeAnimatorController = p.arrow_hold_animation;
            // On false TrailHold goes straight to Ends, which undoes the hold animation and the
            // flags set before the launch.
            return action != null && action.is_selectable;
        }

        protected override void Ends()
        {
            p.button_pressed = false;
            p.checking_extra = false;
            ManagementBattle.SetAnimation(battle.bf, "SetExtra", false);
            if (p.controller != null) p.controller.runtimeAnimatorController = null;
            if (p.image != null) p.image.sprite = p.original_sprite;
        }

        protected override void Step(SceneObject dynamic_arrow, PjArrowAction action)
        {
            var runtime = p.runtime;
            float receptor = p.sceneObject.position.Y;
            float below = (p.sceneObject.rect?.height ?? 0f) * 0.5f * (runtime.screenHeight / 1080f);
            for (int i = dynamic_arrow.childCount - 2; i >= 0; i--)
            {
                var piece = dynamic_arrow.GetChild(i).GetComponent<UIImage>();
                if (piece == null || !piece.enabled) continue;
                bool held = p.Held;
                // let go inside this tick, after the moment its positions stand for: a piece that
                // reached the window before the release was held there
                float released = held || p.button_pressed ? 0f : p.ReleaseMoment;
                float y = piece.sceneObject.PositionAt(released > 0f ? released : 0f).Y;
                if (receptor - below <= y && y <= receptor + p.time_collision_offset_sick)
                {
                    if (held || released > 0f)
                    {
                        piece.enabled = false;
                        battle.AddScore(0, "extra");
                        BattleStats.Count("extra");
                    }
                    else if (!extra_notes_transparent)
                    {
                        extra_notes_transparent = true;
                        if (p.controller != null) p.controller.runtimeAnimatorController = null;
                        SetMaterial(dynamic_arrow, i, runtime.resources.Load<Material>("Materials/TransparencyUI"));
                    }
                    if (i == 0)
                    {
                        p.button_pressed = false;
                        p.checking_extra = false;
                        action.is_selectable = false;
                        break;
                    }
                }
                if (extra_notes_transparent && held)
                {
                    extra_notes_transparent = false;
                    if (p.controller != null) p.controller.runtimeAnimatorController = p.arrow_hold_animation;
                    SetMaterial(dynamic_arrow, i, null);
                }
            }
        }

        protected override void PutBack() => p.spare_holds.Put(this);
    }

    // Pieces from..0 of a trail get a material (null: their own look back).
    static void SetMaterial(SceneObject arrow, int from, Material? material)
    {
        for (int j = from; j >= 0; j--)
        {
            var img = arrow.GetChild(j).GetComponent<UIImage>();
            if (img != null) img.material = material;
        }
    }
}
