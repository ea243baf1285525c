/*
 * Checks how a finger on a touch zone drags that zone's scope along the hit line, and how a note
 * meeting the scope is graded, held or left alone. Battle puts zones, scopes, bars and splashes
 * into the scene through the fixture's onBuild callback, starts a song without notes and runs one
 * frame, so a test begins with corners and rest positions already recorded. Tests feed pointer
 * events, run a Step so that the battle handles them, and then read scene objects, BattleStats and
 * the log. Notes are placed by hand, so a test that needs one to travel moves it itself, 12 units
 * a frame.
 */
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>
/// The touch zones and their scopes on a battle built by code: zone 1 over lanes left and down
/// (x 1000–1295), zone 2 over up and right (x 1295–1560), both from y 0 to 200; each scope on
/// the player's hit line, resting between its lanes.
/// </summary>
[Collection("Singletons")]
public class ScopeTests
{
    /// <summary>
    /// The pads stand on y 0, so PadTop is both their top edge and their height. FingerY is halfway
    /// up, which leaves x alone to decide whether a default touch lands in a zone.
    /// </summary>
    const float PadTop = 200, FingerY = 100;

    /// <summary>
    /// Filled by the onBuild callback, so the fields hold real objects only once Battle has
    /// returned.
    /// </summary>
    sealed class Zones
    {
        public TouchZone one = null!, two = null!;
        public Scope scopeOne = null!, scopeTwo = null!;
        public AnimationController barOne = null!;
        public readonly AnimatorAsset splashAsset = SplashAsset();
    }

    /// <summary>
    /// The trigger names equal the grade keys, which lets a test ask for a trigger by grade. The
    /// asset has one looping state and no transitions, so nothing in it uses up a trigger that was
    /// set, and its state time keeps running while the controller is enabled.
    /// </summary>
    static AnimatorAsset SplashAsset()
    {
        var a = new AnimatorAsset("splash").Param("sick", ParameterKind.Trigger).Param("good", ParameterKind.Trigger).Param("bad", ParameterKind.Trigger);
        a.State("wait", new AnimationClip("wait", 1f), loop: true);
        return a;
    }

    /// <summary>
    /// The position is set after the parent, so centre is a place on the screen and not an offset
    /// from the parent.
    /// </summary>
    static SceneObject Rect(string name, SceneObject parent, float w, float h, Vector2 centre)
    {
        var o = new SceneObject(name);
        o.AddComponent<LayoutRect>().sizeDelta = new Vector2(w, h);
        o.SetParent(parent);
        o.position = new Vector3(centre, 0);
        return o;
    }

    /// <summary>
    /// Runs a battle with both zones in place; the caller disposes the fixture. The callback has to
    /// be assigned before Start, because the scene pieces it adds must be there when the battle
    /// sets itself up.
    /// </summary>
    static BattleFixture Battle(out ManagementBattle b, out Zones z, float difficulty = 1f, string chart = "none")
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and z is
        // assigned from it at the end.
        var zones = new Zones();
        var f = new BattleFixture();
        f.onBuild = holder =>
        {
            var battle = holder.GetComponent<ManagementBattle>()!;
            var canvas = battle.canvas_transform!;
            // notes are no pointer targets in the game either
            foreach (var t in new[] { battle.arrows.arrow_pj_action_left, battle.arrows.arrow_pj_action_down, battle.arrows.arrow_pj_action_up, battle.arrows.arrow_pj_action_right })
                t!.GetComponent<UIImage>()!.raycast = false;
            // The scopes must rest on the receptors' row, so their height comes from the battle's
            // own formula. The 1080 has to match the fixture's screen height, or the scopes would
            // stand off that row.
            float line = ManagementBattle.ReceptorY(difficulty, 1080, BattleFixture.NoteHeight, opponent: false);
            (TouchZone zone, Scope scope, AnimationController bar) Zone(TouchZone zone, float left, float right, int laneA, int laneB)
            {
                // For zone 1 this gives a pad 295 wide centred at 1147.5. Its scope rests at 1165,
                // the middle of lanes 0 and 1, so pad centre and scope rest are different places.
                var pad = Rect("zone", canvas, right - left, PadTop, new Vector2((left + right) / 2, PadTop / 2));
                pad.AddComponent<UIImage>();
                pad.AddComponent(zone); // steps before its scope, as in the game
                var bar = Rect("bar", pad, 100, 10, new Vector2((left + right) / 2, 20)).AddComponent<AnimationController>();
                bar.runtimeAnimatorController = SplashAsset();
                var scopeObject = Rect("scope", pad, 120, 120, new Vector2((BattleFixture.LaneX[laneA] + BattleFixture.LaneX[laneB]) / 2, line));
                var scope = scopeObject.AddComponent<Scope>();
                // The cast relies on ArrowDirection numbering its values in lane order: left 0,
                // down 1, up 2, right 3.
                scope.arrow_direction1 = (EnumClass.ArrowDirection)laneA;
                scope.arrow_direction2 = (EnumClass.ArrowDirection)laneB;
                zone.scope = scopeObject;
                zone.bar = bar;
                return (zone, scope, bar);
            }
            (zones.one, zones.scopeOne, zones.barOne) = Zone(new TouchZone1(), 1000, 1295, 0, 1);
            (zones.two, zones.scopeTwo, _) = Zone(new TouchZone2(), 1295, 1560, 2, 3);
            // The four templates get no parent, so a canvas child whose name starts with splash_3
            // can only be a copy spawned for a judged note.
            var splashes = Enumerable.Range(0, 4).Select(lane =>
            {
                var s = new SceneObject("splash_" + lane);
                s.AddComponent<LayoutRect>();
                s.AddComponent<UIImage>().raycast = false;
                s.AddComponent<AnimationController>().runtimeAnimatorController = zones.splashAsset;
                return s;
            }).ToArray();
            (battle.note_splash_left, battle.note_splash_down, battle.note_splash_up, battle.note_splash_right) = (splashes[0], splashes[1], splashes[2], splashes[3]);
        };
        // The difficulty argument decides which chart is loaded, so all three exist. Their one
        // section has no notes, which leaves the hand-placed ones as the only source of grades.
        foreach (var d in new[] { "easy", "normal", "hard" }) f.WriteChart("lumbatto", d, Of(100, S(true)));
        b = f.Start("lumbatto", difficulty);
        f.Step(); // zones and scopes have had their first run
        z = zones;
        return f;
    }

    static void Down(BattleFixture f, float x, float y = FingerY) => f.rt.input.FeedPointer(PointerPhase.Down, new Vector2(x, y));
    /// <summary>
    /// Releases wherever the pointer was last, so a finger that has left the pad is let go outside
    /// it.
    /// </summary>
    static void Up(BattleFixture f) => f.rt.input.FeedPointer(PointerPhase.Up, f.rt.input.pointerPosition);
    /// <summary>
    /// Changes the position without a phase: a finger that is down stays down.
    /// </summary>
    static void MoveTo(BattleFixture f, float x, float y = FingerY) => f.rt.input.FeedPointerPosition(new Vector2(x, y));

    /// <summary>Moves a hand-placed note down one step a frame, as its mover would, while the condition holds.</summary>
    static void Fall(BattleFixture f, SceneObject note, Func<bool> whilst, int maxFrames = 40)
    {
        // The condition is tested before each move, so the note stops on the frame that ended it.
        // After maxFrames the loop gives up silently, hence callers assert the outcome themselves.
        // The 12 is the note step at difficulty 1 only.
        for (int i = 0; i < maxFrames && whilst(); i++)
        {
            note.position -= new Vector3(0, 12, 0);
            f.Step();
        }
    }

    [Theory]
    // TouchZone1 drags from the screen's left edge to its own right edge, below its top
    [InlineData(1, 0.5f, 100f, true)]
    [InlineData(1, 0f, 100f, false)]
    [InlineData(1, 500f, 100f, true)]
    [InlineData(1, 1294.5f, 100f, true)]
    [InlineData(1, 1295f, 100f, false)]
    [InlineData(1, 1100f, 0f, false)]
    [InlineData(1, 1100f, 199.5f, true)]
    [InlineData(1, 1100f, 200f, false)]
    // TouchZone2 only between its own edges
    [InlineData(2, 1200f, 100f, false)]
    [InlineData(2, 1295f, 100f, false)]
    [InlineData(2, 1295.5f, 100f, true)]
    [InlineData(2, 1560f, 100f, false)]
    [InlineData(2, 1400f, 0.5f, true)]
    [InlineData(2, 1400f, 200f, false)]
    public void Drag_areas_compare_strictly(int variant, float px, float py, bool inside)
    {
        // InDragArea needs nothing but the corners, so the zones are tried without a scene.
        TouchZone zone = variant == 1 ? new TouchZone1() : new TouchZone2();
        float left = variant == 1 ? 1000 : 1295, right = variant == 1 ? 1295 : 1560;
        // Bottom left, top left, top right, bottom right: the same order a zone records for itself
        // in a battle.
        zone.zone_corners = [new(left, 0, 0), new(left, PadTop, 0), new(right, PadTop, 0), new(right, 0, 0)];
        Assert.Equal(inside, zone.InDragArea(px, py));
    }

    /// <summary>
    /// The windows are distances made of whole note steps. At difficulty 1 a step is 12, so 3, 8
    /// and 13 steps give 36 for sick, 96 for good and 156 for bad, the limits the grading cases
    /// below are built on.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, 10, 16)]
    [InlineData(1f, 3, 8, 13)]
    [InlineData(2f, 2, 7, 12)]
    public void Windows_are_the_receptors_whole_steps_by_difficulty(float difficulty, int sick, int good, int bad)
    {
        using var f = Battle(out var b, out var z, difficulty);
        var s = z.scopeTwo;
        Assert.Equal((sick * b.time_repetitions, good * b.time_repetitions, bad * b.time_repetitions),
            (s.time_collision_offset_sick, s.time_collision_offset_good, s.time_collision_offset_bad));
    }

    [Fact]
    public void The_zone_records_its_corners_and_its_scope_start()
    {
        using var f = Battle(out var b, out var z);
        Assert.Equal(new Vector3[] { new(1000, 0, 0), new(1000, PadTop, 0), new(1295, PadTop, 0), new(1295, 0, 0) }, z.one.zone_corners);
        // 1165 is the middle of lanes 0 and 1; the height must equal the receptor's, which ties
        // the scope built here to the row the battle laid out.
        Assert.Equal(new Vector2(1165, b.arrows_pj[0]!.position.Y), z.one.original_position);
    }

    [Fact]
    public void The_scope_follows_the_finger_along_its_row_stays_outside_the_area_and_goes_home_on_release()
    {
        using var f = Battle(out _, out var z);
        var scope = z.scopeTwo.sceneObject;
        // Taken before the touch, as the release must bring back exactly this position.
        var home = scope.position;
        Down(f, 1400);
        f.Step();
        Assert.True(z.two.touching);
        Assert.False(z.one.touching); // the other zone is not held
        Assert.Equal(new Vector3(1400, home.Y, 0), scope.position);
        MoveTo(f, 1480, 150); // up and down inside the pad does not lift the scope off its row
        f.Step();
        Assert.Equal(new Vector3(1480, home.Y, 0), scope.position);
        MoveTo(f, 1700); // past the right edge: stays where it was
        f.Step();
        MoveTo(f, 1450, 400); // above the pad: stays too, and the finger still counts
        f.Step();
        Assert.Equal(new Vector3(1480, home.Y, 0), scope.position);
        Assert.True(z.two.touching);
        Up(f); // let go anywhere
        f.Step();
        Assert.False(z.two.touching);
        Assert.Equal(home, scope.position);
    }

    [Fact]
    public void Zone_one_drags_its_scope_left_of_the_pad_zone_two_does_not()
    {
        using var f = Battle(out _, out var z);
        Down(f, 1100);
        f.Step();
        // 700 lies left of the pad's edge at 1000, but zone 1 accepts x from the screen's left
        // edge on.
        MoveTo(f, 700);
        f.Step();
        Assert.Equal(700f, z.scopeOne.sceneObject.position.X);
        // The release and the next press are fed with no frame between them, and both must count:
        // scope one ends at its rest position 1165 while scope two follows the new touch.
        Up(f);
        Down(f, 1300);
        f.Step();
        MoveTo(f, 1200); // left of zone 2's own left edge
        f.Step();
        Assert.Equal(1300f, z.scopeTwo.sceneObject.position.X);
        Assert.Equal(1165f, z.scopeOne.sceneObject.position.X);
    }

    [Fact]
    public void The_bar_is_reset_and_frozen_while_held_and_runs_again_after()
    {
        using var f = Battle(out _, out var z);
        // The bar has to have run for a while first, or the zero asserted after the touch would
        // not show a reset.
        f.Step(30);
        Assert.True(z.barOne.StateTime > 0);
        Down(f, 1100);
        f.Step();
        Assert.False(z.barOne.enabled);
        Assert.Equal(0f, z.barOne.StateTime);
        // Ten more frames tell a frozen bar from one that was merely set back once.
        f.Step(10);
        Assert.Equal(0f, z.barOne.StateTime);
        Up(f);
        f.Step(2);
        Assert.True(z.barOne.enabled);
        Assert.True(z.barOne.StateTime > 0);
    }

    /// <summary>
    /// The finger is down before the note exists, so the grade comes from the note moving into the
    /// window and not from the press. The scope is centred on lane 0, which leaves only the
    /// vertical distance to matter.
    /// </summary>
    [Fact]
    public void A_note_arriving_under_a_resting_held_scope_is_sick_as_it_comes_within_the_sick_distance()
    {
        using var f = Battle(out var b, out var z);
        Down(f, BattleFixture.LaneX[0]);
        f.Step();
        var note = f.PlaceNote(0, 60f);
        float line = b.arrows_pj[0]!.position.Y;
        var passed = new List<float>();
        // Each pass records the distance before moving the note. 60 and 48 are outside the sick
        // window of 36; the move to 36 brings the grade, so the limit itself counts. The cap of 10
        // ends the loop if no grade comes.
        while (note.GetComponent<UIImage>()!.enabled && passed.Count < 10)
        {
            passed.Add(note.position.Y - line);
            note.position -= new Vector3(0, 12, 0); // one step, as the mover would
            f.Step();
        }
        Assert.Equal(new[] { 60f, 48f }, passed);
        Assert.Equal(36f, note.position.Y - line);
        Assert.Equal(1, BattleStats.grades["sick"]);
        Assert.Equal(100, f.app.total_points);
    }

    /// <summary>
    /// "above" is the note's offset from the hit line, negative below it; "aside" is how far left
    /// of the lane the finger lands. Below the scope the windows reach 36, 96 and 156, but above it
    /// only the sick distance counts, so 40 above is nothing. The axes are compared separately: 36
    /// up and 36 aside is still sick, though about 51 away in a straight line.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f, "good")]
    [InlineData(-96f, 0f, "good")]
    [InlineData(-120f, 0f, "bad")]
    [InlineData(-156f, 0f, "bad")]
    [InlineData(-36f, 0f, "sick")]
    [InlineData(36f, 36f, "sick")]
    [InlineData(-200f, 0f, null)]
    [InlineData(-160f, 0f, null)]
    [InlineData(0f, 40f, null)]
    [InlineData(40f, 0f, null)]
    public void Putting_the_finger_down_grades_a_note_by_its_distance_below_the_scope(float above, float aside, string? grade)
    {
        using var f = Battle(out var b, out var z);
        // The cases and the expected error both assume this step. A note 96 below the line is 96 /
        // 12 = 8 ticks late, which is 8 / 60 s or 133.33 ms.
        Assert.Equal(12f, b.time_repetitions);
        var note = f.PlaceNote(3, above);
        // Counted after the note is placed, so an unchanged number later means that neither a
        // popup nor a splash was spawned.
        int children = b.canvas_transform!.childCount;
        Down(f, BattleFixture.LaneX[3] - aside);
        f.Step();
        var head = note.GetComponent<UIImage>()!;
        if (grade == null)
        {
            Assert.Equal(0, BattleStats.grades.Values.Sum());
            Assert.True(head.enabled);
            Assert.Equal(children, b.canvas_transform.childCount);
            Assert.False(f.Anim(b.bf).IsTriggerSet("SetRightGood"));
            return;
        }
        Assert.Equal(1, BattleStats.grades[grade]);
        // the same scale as the receptors': a step of the note is a tick late or early
        Assert.Equal(-above / 12f * 1000f / 60f, Assert.Single(BattleStats.judged).error_ms, 2);
        // A judged note is hidden and made unselectable but not destroyed, so its position can
        // still be compared with the splash's.
        Assert.False(head.enabled);
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Single(b.canvas_transform.Children, c => c.name.StartsWith("popup_" + grade));
        Assert.Single(f.log.Lines, l => l.text == $"time_collision_offset_{grade} selected");
        Assert.True(f.Anim(b.bf).IsTriggerSet("SetRightGood"));
        // the lane's splash, where the note was taken, with the grade's trigger
        var splash = Assert.Single(b.canvas_transform.Children, c => c.name.StartsWith("splash_3"));
        Assert.Equal(note.position, splash.position);
        // Filtering all three names shows that the grade's trigger is set and the other two are
        // not.
        Assert.Equal(new[] { grade }, new[] { "sick", "good", "bad" }.Where(t => f.Anim(splash).IsTriggerSet(t)));
    }

    [Fact]
    public void A_lifted_finger_judges_nothing_and_arrow_keys_still_judge_through_the_receptors()
    {
        using var f = Battle(out var b, out var z);
        f.PlaceNote(1, 0f);
        // The note rests exactly on the hit line for three frames, so only the missing finger can
        // explain the absent grade.
        f.Step(3);
        Assert.Equal(0, BattleStats.grades["sick"]);
        f.rt.input.FeedTap(Key.Down);
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
        // The sick flash on the lane's receptor shows that the key press was judged there and not
        // by a scope.
        Assert.Same(f.sickFlash, f.Anim(b.arrows_pj[1]).runtimeAnimatorController);
    }

    [Fact]
    public void A_hold_lasts_while_the_finger_is_down_even_off_the_lane()
    {
        using var f = Battle(out var b, out var z);
        var note = f.PlaceNote(2, 0f, trail: 3);
        Down(f, BattleFixture.LaneX[2]);
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
        Assert.True(z.scopeTwo.checking_extra);
        Assert.True(f.Anim(b.bf).GetBool("SetExtra"));
        // The last child is the main piece, the one next to the head; it vanishes together with
        // the head when the hold begins.
        Assert.False(note.GetChild(note.childCount - 1).GetComponent<UIImage>()!.enabled);
        MoveTo(f, BattleFixture.LaneX[3]); // the hold needs only the finger
        // The note stays selectable for as long as the hold has pieces left, so this runs the
        // trail to its end.
        Fall(f, note, () => note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Equal(3, BattleStats.grades["extra"]);
        Assert.False(z.scopeTwo.checking_extra);
        f.Step();
        Assert.False(f.Anim(b.bf).GetBool("SetExtra"));
        // One sick at 100 and three held pieces at 10 each.
        Assert.Equal(100 + 3 * 10, f.app.total_points);
    }

    [Fact]
    public void Lifting_the_finger_ends_the_hold_at_once_for_good_and_turns_the_whole_note_transparent()
    {
        using var f = Battle(out var b, out var z);
        var note = f.PlaceNote(0, 0f, trail: 4);
        Down(f, BattleFixture.LaneX[0]);
        f.Step();
        // Collected before the hold starts, so pieces it hides on the way are still checked for
        // the material afterwards.
        var pieces = Enumerable.Range(0, note.childCount).Select(i => note.GetChild(i).GetComponent<UIImage>()!).ToArray();
        // The second last child is the first piece beyond the main one. Stopping as it disappears
        // leaves the hold begun but unfinished, with between 1 and 3 of the 4 pieces counted.
        Fall(f, note, () => pieces[note.childCount - 2].enabled);
        int extra = BattleStats.grades["extra"];
        Assert.InRange(extra, 1, 3);
        Up(f);
        f.Step();
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.False(z.scopeOne.checking_extra);
        Assert.All(pieces.Append(note.GetComponent<UIImage>()!), image => Assert.Same(f.transparency, image.material));
        // Read after the release, so the comparison below covers only what the second touch might
        // add or take away.
        int points = f.app.total_points;
        float health = b.progress_bar!.fillAmount;
        Down(f, BattleFixture.LaneX[0]); // no way back into it
        Fall(f, note, () => true, 20);
        Assert.Equal(extra, BattleStats.grades["extra"]);
        Assert.Equal((points, health), (f.app.total_points, b.progress_bar.fillAmount));
        // Letting go early costs the remaining pieces but is not punished as a miss.
        Assert.Equal(0, BattleStats.grades["miss"] + BattleStats.grades["shit"]);
    }
}
