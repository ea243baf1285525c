namespace RiffRivals.Game;

/// <summary>
/// Plays the player's lanes through the keys a person would use: presses a lane's key so that
/// the receptor judges the lane's lowest active note at its nearest position, and keeps the key
/// down while a trail is being collected.
/// </summary>
/// <remarks>
/// Input fed during frame N's frame step is latched at the start of frame N+1, and the receptor
/// then judges the position the note took in frame N's routines: one step lower than what is
/// seen now (notes move in the routines, after the frame steps). So the key goes down now when
/// that next position lies within half a step of the receptor.
/// </remarks>
public sealed class AutoPlayer : Component
{
    readonly bool[] holding = new bool[4];
    readonly bool[] regrab = new bool[4];
    readonly long[] pressFrame = { long.MinValue / 2, long.MinValue / 2, long.MinValue / 2, long.MinValue / 2 };
    // the notes last pressed, by lane; a pooled note reused later is another note
    readonly ObjectRef[] lastPressed = new ObjectRef[4];
    // entries before these are judged, missed or gone for good
    readonly int[] cursor = new int[4];
    ManagementBattle? battle;

    /// <summary>Presses made, for the run report.</summary>
    public int presses;
    /// <summary>The first this many notes of the battle are let pass unplayed.</summary>
    public int let_pass;
    int passed;
    double continuedAt = double.NegativeInfinity;
    /// <summary>Real seconds before continue is pressed again while the game-over panel stays up.</summary>
    const double ContinueRetrySeconds = 40;

    protected override void Update()
    {
        var b = ManagementBattle.instance;
        if (b == null) return;
        if (b.panel_game_over is { } over && over.activeSelfFlag) PressContinue(over);
        if (runtime.timeScale == 0f) return;
        if (!ReferenceEquals(b, battle)) Reset(b);
        var input = runtime.input;
        long frame = runtime.FrameCount;
        float step = b.time_repetitions;
        bool moves = runtime.timeScale * runtime.unscaledDeltaTime >= b.time_next_loop;

        for (int lane = 0; lane < 4; lane++)
        {
            // the keys a person would press: the lane's own, whatever the player bound
            var key = LaneKey(lane);
            var receptor = b.arrows_pj.TryGetValue(lane, out var r) ? r : null;
            var pj = receptor?.GetComponent<PjArrow>();
            if (receptor == null || pj == null) continue;

            if (regrab[lane])
            {
                input.FeedKey(key, true);
                regrab[lane] = false;
            }
            // the judgement of a press lands one frame after it was fed; only then can the hold be seen
            if (holding[lane] && frame >= pressFrame[lane] + 2 && !pj.checking_extra)
            {
                input.FeedKey(key, false);
                holding[lane] = false;
            }

            var note = LowestActive(b.DynamicArrows(lane)!, ref cursor[lane]);
            if (note == null || lastPressed[lane].Is(note)) continue;
            float next = note.position.Y - (moves ? step : 0f);
            if (!(MathF.Abs(next - receptor.position.Y) <= step * 0.5f)) continue;
            if (passed < let_pass)
            {
                passed++;
                lastPressed[lane] = new ObjectRef(note);
                continue;
            }
            // during a hold the receptor takes notes in its sick window by itself
            if (pj.checking_extra && holding[lane]) continue;

            lastPressed[lane] = new ObjectRef(note);
            pressFrame[lane] = frame;
            presses++;
            bool trail = note.childCount > 0;
            if (holding[lane])
            {
                // a key that is down must come up to go down again
                input.FeedKey(key, false);
                input.FeedTap(key);
                regrab[lane] = trail;
            }
            else if (trail) input.FeedKey(key, true);
            else input.FeedTap(key);
            holding[lane] = trail;
        }
    }

    // a lane without a keyboard key is played on the gamepad's D-pad, never with Key.None
    static Key LaneKey(int lane) =>
        KeyBindings.current.KeyOf(lane) is var key && key != Key.None ? key : KeyBindings.PadDirection[lane];

    // after a game over, continue through a rewarded video as a player would: once the button can
    // be used, and again only if nothing came of it for a long while
    void PressContinue(SceneObject over)
    {
        var button = over.Find("Continue")?.GetComponent<Button>();
        if (button == null || !button.interactable || !button.sceneObject.activeInHierarchy) return;
        if (runtime.RealTime - continuedAt < ContinueRetrySeconds) return;
        continuedAt = runtime.RealTime;
        Log.Info("autoplay: continue after the game over");
        button.Click();
    }

    void Reset(ManagementBattle b)
    {
        battle = b;
        for (int i = 0; i < 4; i++)
        {
            if (holding[i]) runtime.input.FeedKey(LaneKey(i), false);
            holding[i] = regrab[i] = false;
            pressFrame[i] = long.MinValue / 2;
            lastPressed[i] = default;
            cursor[i] = 0;
        }
    }

    static SceneObject? LowestActive(List<SceneObject> list, ref int start)
    {
        bool prefix = true;
        for (int i = start; i < list.Count; i++)
        {
            var note = list[i];
            bool done = !note.Exists || note.GetComponent<PjArrowAction>() is not { is_selectable: true };
            if (!done && note.GetComponent<UIImage>() is { enabled: true }) return note;
            // a hold note with its head taken is still selectable: skipped, but not for good
            if (prefix && done) start = i + 1;
            else prefix = false;
        }
        return null;
    }
}
