/*
 * Builds the battle's animation state machines as data: each method names states, gives them
 * keyframed clips and joins them by triggers or by the end of a clip. Characters react to
 * parameters set from outside, while pop-ups, the countdown, the game-over panel and the warning
 * run through by themselves. Receptors, the game-over panel and the difficulty panel come as a
 * base asset plus overrides that swap clips by state name, so a state renamed in a base must be
 * renamed in its override too. The methods keep no state between calls; they share only the
 * trigger list and the clip helpers.
 */
using RiffRivals.Platform.Animation;

namespace RiffRivals.Content.Battle;

/// <summary>The animation controllers of the battle: characters, receptors, pop-ups, countdown, game over.</summary>
public static class Controllers
{
    /// <summary>Every parameter the battle sets on a character.</summary>
    static readonly string[] CharacterTriggers =
    {
        "SetOut", "SetLeftGood", "SetDownGood", "SetUpGood", "SetRightGood", "SetLeftBad", "SetDownBad", "SetUpBad", "SetRightBad",
        "SetCombo", "SetShit", "SetLeft", "SetDown", "SetUp", "SetRight", "SetAltAnim", "SetDestroy",
    };

    /// <summary>
    /// A single keyframe at 0 holds one look for the whole length. The end states pass length 0,
    /// because their hook does the work and there is nothing to watch.
    /// </summary>
    static AnimationClip Still(string name, Sprite? sprite, float length, Vector2? offset = null, Vector2? scale = null, Color? tint = null) =>
        new(name, length, new Keyframe(0, sprite, offset, scale, 0, tint));

    /// <summary>A quick pose: a small punch in scale, then held.</summary>
    static AnimationClip Punch(string name, Sprite? sprite, float length, Vector2 shove) =>
        new(name, length,
            new Keyframe(0, sprite, shove * 1.6f, new Vector2(1.06f, 0.95f)),
            new Keyframe(0.08f, sprite, shove, Vector2.One),
            new Keyframe(length, sprite, shove, Vector2.One));

    /// <summary>
    /// Builds the graph for one character. Idle and worried swap on BadState, triggers cut into
    /// action poses, and each pose finds its way back to idle.
    /// </summary>
    public static AnimatorAsset Character(string id, CharacterLook look)
    {
        var a = new AnimatorAsset("character_" + id);
        foreach (var t in CharacterTriggers) a.Param(t, ParameterKind.Trigger);
        a.Param("SetExtra", ParameterKind.Bool).Param("BadState", ParameterKind.Float);
        // A pose the look lacks falls back to idle0, so a character may omit worried, alt or the
        // misses, but idle0 itself must be present.
        Sprite P(string pose) => look.poses.TryGetValue(pose, out var s) ? s : look.poses["idle0"];

        // idle: a bob on the beat of a typical song
        var idle = new AnimationClip("idle", 0.8f,
            new Keyframe(0, P("idle0"), Vector2.Zero, new Vector2(1.0f, 1.0f)),
            new Keyframe(0.1f, P("idle1"), new Vector2(0, -4), new Vector2(1.03f, 0.97f)),
            new Keyframe(0.4f, P("idle0"), Vector2.Zero, Vector2.One),
            new Keyframe(0.8f, P("idle0"), Vector2.Zero, Vector2.One));
        a.State("idle", idle, loop: true);
        var worried = new AnimationClip("worried", 0.5f,
            new Keyframe(0, P("worried"), new Vector2(-3, 0)), new Keyframe(0.25f, P("worried"), new Vector2(3, 0)), new Keyframe(0.5f, P("worried"), new Vector2(-3, 0)));
        a.State("worried", worried, loop: true);
        // Both comparisons are strict, so at exactly 0.5 neither fires and the current loop stays:
        // 0.6 goes to worried, 0.5 remains there, 0.4 returns to idle.
        a.Go("idle", "worried", new Condition("BadState", ConditionMode.Greater, 0.5f));
        a.Go("worried", "idle", new Condition("BadState", ConditionMode.Less, 0.5f));

        // One hook instance serves all the action states of this character. By the rule below, 0.7
        // gives 0.7 × 0.7 = 0.49 s, so a pose is left before its 0.7 s clip runs out.
        var stop = new StopSceneObjectAnimation();
        // an action state of length L returns to idle after L × L seconds (the hook compares plays with seconds)
        const float action = 0.7f;
        // Adds one action state with its ways in and out. The trigger must be in
        // CharacterTriggers, and the state name must be unique because the hold state's name is
        // derived from it.
        void Action(string state, string trigger, Sprite sprite, Vector2 shove, bool holdable)
        {
            // Played once with the stop hook. For the left lane's shove of (-10, 0), the punch
            // opens at (-16, 0) and settles on (-10, 0) by 0.08 s.
            a.State(state, Punch(state, sprite, action, shove), false, stop);
            // A null source stands for any state, so a new action cuts a running one without
            // passing through idle.
            a.Go(null, state, new Condition(trigger, ConditionMode.If));
            if (holdable)
            {
                // The hold keeps the shove at which the punch ended, so the pose doesn't jump, and
                // its last keyframe equals its first, so the loop has no seam.
                a.State(state + "_hold", new AnimationClip(state + "_hold", 0.2f,
                    new Keyframe(0, sprite, shove, new Vector2(1.01f, 0.99f)), new Keyframe(0.1f, sprite, shove, new Vector2(0.99f, 1.01f)), new Keyframe(0.2f, sprite, shove, new Vector2(1.01f, 0.99f))), loop: true);
                // SetExtra is a bool, not a trigger: the hold lasts as long as it stays true. The
                // hold state has no stop hook and no SetOut transition, so it goes back to idle
                // only when SetExtra clears.
                a.Go(state, state + "_hold", new Condition("SetExtra", ConditionMode.If));
                a.Go(state + "_hold", "idle", new Condition("SetExtra", ConditionMode.IfNot));
            }
            a.Go(state, "idle", new Condition("SetOut", ConditionMode.If));
        }
        // The three arrays are read by the same lane index and must keep the same order: left,
        // down, up, right.
        string[] lanes = { "left", "down", "up", "right" };
        string[] laneNames = { "Left", "Down", "Up", "Right" };
        var shoves = new[] { new Vector2(-10, 0), new Vector2(0, 10), new Vector2(0, -10), new Vector2(10, 0) };
        for (int i = 0; i < 4; i++)
        {
            // Lane 0 gives the state left, entered by SetLeftGood, and its companion left_hold.
            Action(lanes[i], "Set" + laneNames[i] + "Good", P(lanes[i]), shoves[i], holdable: true);
            // the opponent's own triggers lead to the same poses
            a.Go(null, lanes[i], new Condition("Set" + laneNames[i], ConditionMode.If));
            // A miss recoils the other way at half strength: left's (-10, 0) becomes (5, 0). It
            // cannot be held, so SetExtra doesn't prolong it.
            Action(lanes[i] + "_miss", "Set" + laneNames[i] + "Bad", P(lanes[i] + "_miss"), -shoves[i] * 0.5f, holdable: false);
        }
        Action("cheer", "SetCombo", P("cheer"), new Vector2(0, -12), holdable: false);
        // Borrows the worried pose, but as a timed action with its own trigger, independent of
        // BadState.
        Action("shit", "SetShit", P("worried"), new Vector2(0, 6), holdable: false);
        Action("alt", "SetAltAnim", P("alt"), new Vector2(0, -8), holdable: true);
        // the destroy pose glitches until the next action cuts it
        a.State("destroy", new AnimationClip("destroy", 0.3f,
            new Keyframe(0, P("destroy"), new Vector2(-8, 0), Vector2.One, 0, new Color(1, 0.6f, 0.6f)),
            new Keyframe(0.1f, P("destroy"), new Vector2(8, 4), new Vector2(1.08f, 0.94f), 0, new Color(0.7f, 0.7f, 1f)),
            new Keyframe(0.2f, P("destroy"), new Vector2(-4, -4), new Vector2(0.96f, 1.05f), 0, Color.White),
            new Keyframe(0.3f, P("destroy"), new Vector2(-8, 0), Vector2.One, 0, new Color(1, 0.6f, 0.6f))), loop: true);
        a.Go(null, "destroy", new Condition("SetDestroy", ConditionMode.If));
        // The destroy loop carries no stop hook, so it doesn't time out; SetOut is its direct way
        // to idle.
        a.Go("destroy", "idle", new Condition("SetOut", ConditionMode.If));
        return a;
    }

    /// <summary>The receptor's flash: a short lit look that ends in the receptor's own look.</summary>
    public static AnimatorAsset ReceptorBase(int lane)
    {
        var a = new AnimatorAsset("receptor" + lane);
        var plain = Look.Receptor(lane, "plain");
        // The base flash shows the plain sprite, so nothing lights up until an override replaces
        // this clip.
        a.State("flash", Still("flash", plain, 0.12f));
        a.State("idle", Still("idle", plain, 1f), loop: true);
        a.After("flash", "idle", 1f);
        return a;
    }

    /// <summary>
    /// Expects a base with the states flash and idle, as ReceptorBase builds. Only the clips
    /// change; the step from flash to idle stays the base's.
    /// </summary>
    public static AnimatorOverride ReceptorFlash(AnimatorAsset baseAsset, int lane, string look, bool calm = false)
    {
        var lit = Look.Receptor(lane, look);
        // calm, the lit look shows without the receptor's swell
        float swell = calm ? 0f : 1f;
        // A swell of 0.12 gives a scale of 1.12, or exactly 1 when calm.
        Vector2 Swell(float by) => Vector2.One * (1 + by * swell);
        var o = new AnimatorOverride($"receptor{lane}_{look}", baseAsset);
        if (look == "hold")
        {
            o.Replace("flash", new AnimationClip("hold", 0.12f, new Keyframe(0, lit, scale: Swell(0.08f)), new Keyframe(0.12f, lit, scale: Vector2.One)));
            // A held receptor must stay lit after the flash, so idle is replaced as well; the
            // other looks leave it alone and drop back to the plain sprite.
            o.Replace("idle", new AnimationClip("hold_idle", 0.3f, new Keyframe(0, lit, scale: Vector2.One), new Keyframe(0.15f, lit, scale: Swell(0.04f)), new Keyframe(0.3f, lit, scale: Vector2.One)));
        }
        else
        {
            o.Replace("flash", new AnimationClip("flash_" + look, 0.12f, new Keyframe(0, lit, scale: Swell(0.12f)), new Keyframe(0.12f, lit, scale: Vector2.One)));
        }
        return o;
    }

    /// <summary>A pop-up that rises, fades and removes its object; calm, it neither swells nor
    /// bounces and rises less, over the same length.</summary>
    public static AnimatorAsset PopUp(string name, float rise, float length, bool calm = false)
    {
        var a = new AnimatorAsset("popup_" + name + (calm ? "_calm" : ""));
        // With a rise of 100, the keyframes sit at 0, 30, 70 and 100; calm, the lift is 35 and
        // they sit at 0, 10.5, 24.5 and 35.
        var (from, peak, lift) = calm ? (Vector2.One, Vector2.One, rise * 0.35f) : (new Vector2(0.6f, 0.6f), new Vector2(1.1f, 1.1f), rise);
        // The second keyframe is fixed at 0.08 s and the third scales with the length, so the
        // length must exceed about 0.134 s to keep them in order.
        a.State("pop", new AnimationClip("pop", length,
            new Keyframe(0, null, new Vector2(0, 0), from, 0, Color.White),
            new Keyframe(0.08f, null, new Vector2(0, lift * 0.3f), peak, 0, Color.White),
            new Keyframe(length * 0.6f, null, new Vector2(0, lift * 0.7f), Vector2.One, 0, Color.White),
            new Keyframe(length, null, new Vector2(0, lift), Vector2.One, 0, Color.White.WithAlpha(0))));
        // Transparent like the last keyframe of pop, so the picture doesn't flash back before the
        // hook removes the object.
        a.State("gone", Still("gone", null, 0f, tint: Color.White.WithAlpha(0)), false, new DestroySceneObjectAnimation());
        a.After("pop", "gone", 1f);
        return a;
    }

    /// <summary>Three, two, one, go over the 3-second lead-in, with the count's sounds.</summary>
    public static AnimatorAsset Countdown()
    {
        var a = new AnimatorAsset("ready_set_go");
        string[] states = { "three", "two", "one", "go" };
        string[] sounds = { "intro3", "intro2", "intro1", "introGo" };
        for (int i = 0; i < 4; i++)
        {
            // Four clips of 0.75 s fill the 3 seconds exactly; changing this length shifts the
            // count against the lead-in.
            var s = a.State(states[i], new AnimationClip(states[i], 0.75f,
                new Keyframe(0, null, Vector2.Zero, new Vector2(1.4f, 1.4f), 0, Color.White.WithAlpha(0.2f)),
                new Keyframe(0.12f, null, Vector2.Zero, Vector2.One, 0, Color.White),
                new Keyframe(0.55f, null, Vector2.Zero, Vector2.One, 0, Color.White),
                new Keyframe(0.75f, null, new Vector2(0, 30), new Vector2(0.9f, 0.9f), 0, Color.White.WithAlpha(0))));
            // The event sits at time 0, so each sound starts with its own picture; sounds and
            // states are paired by index.
            s.events.Add(new AnimationEventSpec(0, "PlayAudio", sounds[i]));
            // The 1 counts plays of the earlier clip, not seconds. The first state has no
            // predecessor to be linked from.
            if (i > 0) a.After(states[i - 1], states[i], 1f);
        }
        a.State("done", Still("done", null, 0f, tint: Color.White.WithAlpha(0)), false, new DestroySceneObjectAnimation());
        a.After("go", "done", 1f);
        return a;
    }

    /// <summary>The game-over panel: the player's fall, then a slow breathing loop.</summary>
    public static AnimatorAsset GameOverBase()
    {
        var a = new AnimatorAsset("game_over");
        a.State("fall", new AnimationClip("fall", 0.8f,
            new Keyframe(0, null, new Vector2(0, 60), new Vector2(1.2f, 1.2f), 0, Color.White.WithAlpha(0)),
            new Keyframe(0.4f, null, new Vector2(0, -10), Vector2.One, 0, Color.White),
            new Keyframe(0.8f, null, Vector2.Zero, Vector2.One, 0, Color.White)));
        // Starts at the rest position and scale where fall ends, so the handover is smooth.
        a.State("loop", new AnimationClip("loop", 2f,
            new Keyframe(0, null, Vector2.Zero, Vector2.One), new Keyframe(1f, null, new Vector2(0, 6), new Vector2(1.02f, 0.98f)), new Keyframe(2f, null, Vector2.Zero, Vector2.One)), loop: true);
        a.After("fall", "loop", 1f);
        return a;
    }

    /// <summary>A death override: the clips show the fallen character of the song.</summary>
    public static AnimatorOverride Death(string name, AnimatorAsset gameOver, Sprite fallen)
    {
        var o = new AnimatorOverride(name, gameOver);
        // Same times and offsets as the base fall, now with the fallen sprite; keep the two in
        // step when retiming.
        o.Replace("fall", new AnimationClip("fall_" + name, 0.8f,
            new Keyframe(0, fallen, new Vector2(0, 60), new Vector2(1.2f, 1.2f), 0, Color.White.WithAlpha(0)),
            new Keyframe(0.4f, fallen, new Vector2(0, -10), Vector2.One, 0, Color.White),
            new Keyframe(0.8f, fallen, Vector2.Zero, Vector2.One, 0, Color.White)));
        o.Replace("loop", new AnimationClip("loop_" + name, 2f,
            new Keyframe(0, fallen, Vector2.Zero, Vector2.One, 0, Color.White), new Keyframe(1f, fallen, new Vector2(0, 6), new Vector2(1.02f, 0.98f), 0, new Color(0.8f, 0.85f, 1f)), new Keyframe(2f, fallen, Vector2.Zero, Vector2.One, 0, Color.White)));
        return o;
    }

    /// <summary>A difficulty panel theme: the item's card (its rival, its colours), breathing softly.</summary>
    public static AnimatorOverride MenuTheme(string name, AnimatorAsset panel, Sprite card)
    {
        var o = new AnimatorOverride(name, panel);
        var dim = new Color(0.9f, 0.9f, 0.94f);
        // Only the tint moves, and it ends on the white it began with, so the loop doesn't jump.
        o.Replace("idle", new AnimationClip("theme_" + name, 2.4f,
            new Keyframe(0, card, tint: Color.White), new Keyframe(1.2f, card, tint: dim), new Keyframe(2.4f, card, tint: Color.White)));
        return o;
    }

    /// <summary>
    /// A bare base whose single idle state has no sprite; MenuTheme replaces that clip with a card.
    /// </summary>
    public static AnimatorAsset MenuPanel()
    {
        var a = new AnimatorAsset("difficulty_panel");
        a.State("idle", Still("idle", null, 1f), loop: true);
        return a;
    }

    /// <summary>The lanes warning: blinks a few times, then stays hidden.</summary>
    public static AnimatorAsset Warning()
    {
        var a = new AnimatorAsset("lanes_warning");
        // Dips at 0.25 and 0.75 s, then fades from full at 1 s to nothing at 2 s, matching the
        // hidden state.
        a.State("blink", new AnimationClip("blink", 2f,
            new Keyframe(0, null, tint: Color.White), new Keyframe(0.25f, null, tint: Color.White.WithAlpha(0.1f)), new Keyframe(0.5f, null, tint: Color.White),
            new Keyframe(0.75f, null, tint: Color.White.WithAlpha(0.1f)), new Keyframe(1f, null, tint: Color.White), new Keyframe(2f, null, tint: Color.White.WithAlpha(0))));
        // No destroy hook here, unlike the pop-ups: the object stays, merely transparent.
        a.State("hidden", Still("hidden", null, 1f, tint: Color.White.WithAlpha(0)), loop: true);
        a.After("blink", "hidden", 1f);
        return a;
    }
}
