namespace RiffRivals.Game;

/// <summary>
/// Plays the player's lanes through the touch zones, as one finger (or the mouse) would: puts the
/// pointer down on the zone whose lane has the next note, slides it over that lane, keeps it down
/// while a trail is being collected or more notes follow closely (parked between the lanes), and
/// lifts it when nothing is left to take.
/// </summary>
/// <remarks>
/// Pointer input fed during frame N is latched at the start of frame N+1, where the zone moves its
/// scope and the scope judges positions the notes took in frame N's routines: one step lower than
/// what is seen now. One pointer serves both zones, so a note in the other zone is left until the
/// last moment that still grades it "sick" when a trail is being held here.
/// </remarks>
public sealed class ScopeAutoPlayer : Component
{
    sealed class Aim
    {
        public required Scope scope;
        public required TouchZone zone;
        public readonly int[] lanes = new int[2];
    }

    readonly List<Aim> aims = new();
    readonly int[] cursor = new int[4];
    ManagementBattle? battle;
    Aim? pressed;

    /// <summary>Times the pointer went down, for the run report.</summary>
    public int presses;

    protected override void Update()
    {
        var b = ManagementBattle.instance;
        if (b == null || runtime.timeScale == 0f) return;
        if (!ReferenceEquals(b, battle)) Reset(b);
        if (aims.Count == 0) return;
        float step = b.time_repetitions;
        bool moves = runtime.timeScale * runtime.unscaledDeltaTime >= b.time_next_loop;

        // the lowest note of every lane that a scope can still take, and the trails being held
        SceneObject? target = null;
        Aim? targetAim = null;
        float targetNext = float.MaxValue;
        bool holdingHere = false;
        float soonestHere = float.MaxValue; // steps until the next note of the held zone
        foreach (var aim in aims)
        {
            float line = aim.zone.original_position.Y;
            foreach (int lane in aim.lanes)
            {
                var (note, held) = Lowest(b.DynamicArrows(lane)!, ref cursor[lane]);
                if (held && ReferenceEquals(aim, pressed)) holdingHere = true;
                if (note == null) continue;
                float next = note.position.Y - (moves ? step : 0f);
                if (next < line - aim.scope.time_collision_offset_bad) continue; // out of a scope's reach for good
                if (ReferenceEquals(aim, pressed) && step > 0) soonestHere = MathF.Min(soonestHere, (next - line) / step);
                if (next - line > step * 0.5f) continue; // not due yet
                if (next < targetNext) (target, targetAim, targetNext) = (note, aim, next);
            }
        }

        var input = runtime.input;
        if (target == null || targetAim == null)
        {
            if (pressed == null) return;
            // between notes that follow closely the finger stays down, parked between the lanes
            if (holdingHere || soonestHere <= KeepDownSteps) input.FeedPointerPosition(Parked(pressed));
            else Lift();
            return;
        }
        var at = new Vector2(target.position.X, ZoneMiddleY(targetAim.zone));
        if (ReferenceEquals(pressed, targetAim))
        {
            input.FeedPointerPosition(at);
            return;
        }
        // switching zones ends the hold here: wait while the note can still be taken "sick"
        float lineThere = targetAim.zone.original_position.Y;
        if (pressed != null && holdingHere && targetNext > lineThere - targetAim.scope.time_collision_offset_sick + step * 1.5f) return;
        if (pressed != null) Lift();
        input.FeedPointer(PointerPhase.Down, at);
        pressed = targetAim;
        presses++;
    }

    void Lift()
    {
        runtime.input.FeedPointer(PointerPhase.Up, runtime.input.pointerPosition);
        pressed = null;
    }

    /// <summary>How near (in steps) the next note of a held zone keeps the finger down.</summary>
    const float KeepDownSteps = 24;

    // the scope's own resting place is out of reach of both its lanes
    static Vector2 Parked(Aim aim) => new(aim.zone.original_position.X, ZoneMiddleY(aim.zone));

    static float ZoneMiddleY(TouchZone zone) => (zone.zone_corners[0].Y + zone.zone_corners[1].Y) * 0.5f;

    void Reset(ManagementBattle b)
    {
        if (pressed != null) Lift();
        battle = b;
        Array.Clear(cursor);
        aims.Clear();
        foreach (var scope in runtime.FindAll<Scope>())
        {
            var zone = scope.sceneObject.parent?.GetComponent<TouchZone>();
            if (zone == null) continue;
            var aim = new Aim { scope = scope, zone = zone };
            aim.lanes[0] = (int)scope.arrow_direction1;
            aim.lanes[1] = (int)scope.arrow_direction2;
            aims.Add(aim);
        }
        if (aims.Count == 0) Log.Warning("autoplay: no touch zones in this battle; nothing to play with the pointer");
    }

    /// <summary>The lane's lowest note still to be judged, and whether one of its trails is being held.</summary>
    static (SceneObject? note, bool held) Lowest(List<SceneObject> list, ref int start)
    {
        bool prefix = true, held = false;
        for (int i = start; i < list.Count; i++)
        {
            var note = list[i];
            bool done = !note.Exists || note.GetComponent<PjArrowAction>() is not { is_selectable: true };
            if (!done)
            {
                if (note.GetComponent<UIImage>() is { enabled: true }) return (note, held);
                held = true; // head taken, trail still running
            }
            if (prefix && done) start = i + 1;
            else prefix = false;
        }
        return (null, held);
    }
}
