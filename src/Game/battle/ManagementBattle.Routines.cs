namespace RiffRivals.Game;

// The battle's routines that run for every note, score change and section, written out by hand
// so their bodies are reused: a dense chart starts dozens of them a second.
public sealed partial class ManagementBattle
{
    readonly RoutinePool<NoteSpawner> spare_spawners = new();
    readonly RoutinePool<NoteMover> spare_movers = new();
    readonly RoutinePool<ScorePulse> spare_pulses = new();
    readonly RoutinePool<ComboCheck> spare_combo_checks = new();

    /// <summary>The spawner of one note: filter duplicates, wait for the spawn moment, create and launch it.</summary>
    public IEnumerator<Wait> callNextArrows(int pos, int pos_arrow) =>
        spare_spawners.Take().Begin(this, pos, pos_arrow);

    /// <summary>Moves a player note down one step per step period; a note that leaves the screen unjudged is a miss.</summary>
    public IEnumerator<Wait> moveArrowReverse(SceneObject arrow) => spare_movers.Take().Begin(this, arrow, player: true);

    /// <summary>Moves an opponent note up one step per step period until it is far above the screen.</summary>
    public IEnumerator<Wait> moveArrow(SceneObject arrow) => spare_movers.Take().Begin(this, arrow, player: false);

    /// <summary>Refreshes the score label with a short pulse (real time, so it also ends while paused).</summary>
    public IEnumerator<Wait> DisplayScore() => spare_pulses.Take().Begin(this);

    /// <summary>Waits for a player section's entry, then for its notes; awards the combo when none failed.</summary>
    public IEnumerator<Wait> checkComboList(int pos) =>
        spare_combo_checks.Take().Begin(this, pos);

    sealed class NoteSpawner : ReusableRoutine
    {
        ManagementBattle b = null!;
        int pos, pos_arrow, state;
        SongNotes section = null!;
        SectionNotes note = null!;
        float note_start_time;
        int note_arrow, note_length;
        bool alt_anim, player;

        public NoteSpawner Begin(ManagementBattle battle, int pos, int pos_arrow)
        {
            b = battle; this.pos = pos; this.pos_arrow = pos_arrow; state = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                {
                    section = b.loader!.getNoteData(pos);
                    note = section.sectionNotes![pos_arrow];
                    note_start_time = note.startTime / 1000f - b.time_move_arrow - 0.3f;
                    note_arrow = note.arrow;
                    note_length = (int)MathF.Floor(note.noteLength / 100f);
                    alt_anim = note.altAnim;
                    player = section.mustHitSection;
                    var used = b.DuplicateList(note_arrow, player);
                    if (used == null)
                    {
                        Log.Warning($"battle: note {pos}/{pos_arrow} has lane {note_arrow}; skipped");
                        return Done();
                    }
                    if (used.Contains(note_start_time)) return Done();
                    used.Add(note_start_time);
                    if (note_start_time <= b.song_progress - 3f) { state = 1; goto case 1; }
                    // on time: waits at least one frame
                    state = 2;
                    Current = Wait.EndOfFrame;
                    return true;
                }
                case 1:
                    // late: held back by one more travel time
                    if (!(note_start_time <= b.song_progress - 3f - b.time_move_arrow)) { Current = Wait.EndOfFrame; return true; }
                    break;
                case 2:
                    if (!(note_start_time <= b.song_progress - 3f)) { Current = Wait.EndOfFrame; return true; }
                    break;
                default:
                    return false;
            }
            if (player) b.SpawnPlayerNote(pos, pos_arrow, section, note, note_arrow, note_length);
            else b.SpawnOpponentNote(pos, pos_arrow, note_arrow, note_length, alt_anim);
            return Done();
        }

        bool Done() { state = -1; return false; }

        protected override void Release()
        {
            section = null!; note = null!;
            b.spare_spawners.Put(this);
        }
    }

    sealed class NoteMover : ReusableRoutine
    {
        ManagementBattle b = null!;
        ObjectRef arrow;
        bool player;
        int state;
        PjArrowAction? action;
        UIImage? image;
        float height;

        public NoteMover Begin(ManagementBattle battle, SceneObject note, bool player)
        {
            b = battle; arrow = new ObjectRef(note); this.player = player; state = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var o = arrow.Object;
            var runtime = b.runtime;
            if (state == 0)
            {
                if (player)
                {
                    action = o.GetComponent<PjArrowAction>();
                    image = o.GetComponent<UIImage>();
                    height = o.rect?.height ?? 0f;
                }
            }
            else if (state == 1)
            {
                if (!arrow.Exists) return Done();
                var p = o.position;
                if (player)
                {
                    o.position = new Vector3(p.X, p.Y - b.time_repetitions, 0);
                    if (o.position.Y < -height && image != null && image.enabled) b.Miss(o, action, image);
                }
                else o.position = new Vector3(p.X, p.Y + b.time_repetitions, 0);
            }
            else return false;
            if (!arrow.Exists) return Done();
            bool on = player ? o.position.Y > -runtime.screenHeight : o.position.Y < 4f * runtime.screenHeight;
            if (!on)
            {
                runtime.Destroy(o);
                if (player) b.Vacate(o);
                return Done();
            }
            state = 1;
            Current = Wait.ForSeconds(b.time_next_loop);
            return true;
        }

        bool Done() { state = -1; return false; }

        protected override void Release()
        {
            arrow = default; action = null; image = null;
            b.spare_movers.Put(this);
        }
    }

    sealed class ScorePulse : ReusableRoutine
    {
        ManagementBattle b = null!;
        TextLabel? label;
        int state;

        public ScorePulse Begin(ManagementBattle battle) { b = battle; state = 0; return this; }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    label = b.text_score?.GetComponent<TextLabel>();
                    if (label == null || b.text_score == null) break;
                    label.SetNumber(ManagementApp.instance?.total_points ?? 0);
                    b.text_score.localScale = new Vector3(1.3f, 1.3f, 1f);
                    state = 1;
                    Current = Wait.RealSeconds(0.1);
                    return true;
                case 1:
                    label!.SetNumber(ManagementApp.instance?.total_points ?? 0);
                    b.text_score!.localScale = Vector3.One;
                    state = 2;
                    Current = Wait.NextFrame;
                    return true;
            }
            state = -1;
            return false;
        }

        protected override void Release()
        {
            label = null;
            b.spare_pulses.Put(this);
        }
    }

    sealed class ComboCheck : ReusableRoutine
    {
        ManagementBattle b = null!;
        int pos, state;
        SectionCombo? entry;

        public ComboCheck Begin(ManagementBattle battle, int pos) { b = battle; this.pos = pos; state = 0; entry = null; return this; }

        public override bool MoveNext()
        {
            if (state < 0) return false;
            if (state == 0)
            {
                if (!b.Score.Combos.TryGetValue(pos, out entry)) { Current = Wait.ForSeconds(0.25); return true; }
                state = 1;
            }
            if (!entry!.Decided) { Current = Wait.ForSeconds(0.25); return true; }
            state = -1;
            if (!entry.FullCombo) return false;
            b.AddScore(pos, "");
            if (b.note_combo != null && b.canvas_transform != null) b.runtime.Spawn(b.note_combo, b.canvas_transform);
            SetAnimation(b.bf, "SetCombo");
            SetAnimation(b.gf, "SetCombo");
            BattleStats.combos++;
            return false;
        }

        protected override void Release()
        {
            entry = null;
            b.spare_combo_checks.Put(this);
        }
    }

    // Made once the chart is read, so that spawning a note makes nothing new.
    string[]?[] note_names = Array.Empty<string[]?>();

    /// <summary>Names the chart's notes and sizes the battle's lists for it.</summary>
    void PrepareForChart()
    {
        if (loader == null) return;
        int sections = loader.song_notes.Count;
        note_names = new string[]?[sections];
        Score.Combos.Prepare(sections, pos => loader.song_notes[pos] is { mustHitSection: true, sectionNotes: not null });
        int player = 0, opponent = 0;
        longest_trail = 0;
        for (int pos = 0; pos < sections; pos++)
        {
            var section = loader.song_notes[pos];
            var notes = section?.sectionNotes;
            if (section == null || notes == null) continue;
            var names = note_names[pos] = new string[notes.Count];
            for (int k = 0; k < notes.Count; k++)
            {
                names[k] = MakeNoteName(pos, k, notes[k], section.mustHitSection);
                longest_trail = Math.Max(longest_trail, Math.Min((int)MathF.Floor(notes[k].noteLength / 100f), max_trail_pieces));
            }
            if (section.mustHitSection) player += notes.Count;
            else opponent += notes.Count;
        }
        foreach (var list in new[] { dynamic_arrows_left, dynamic_arrows_down, dynamic_arrows_up, dynamic_arrows_right }) list.Capacity = Math.Max(list.Capacity, player);
        foreach (var list in new[] { check_duplicate_arrows_left, check_duplicate_arrows_down, check_duplicate_arrows_up, check_duplicate_arrows_right })
            list.Capacity = Math.Max(list.Capacity, player);
        foreach (var list in new[] { check_duplicate_arrows_left_cpu, check_duplicate_arrows_down_cpu, check_duplicate_arrows_up_cpu, check_duplicate_arrows_right_cpu })
            list.Capacity = Math.Max(list.Capacity, opponent);
        BattleStats.Expect(player);
    }

    // Trail pieces, at most, that a note of this chart gets.
    int longest_trail;

    /// <summary>A note made new for its pool gets room for the longest trail of the chart right away,
    /// so that no later note given to it has to grow its children.</summary>
    void RoomForTrail(SceneObject arrow)
    {
        if (arrow.Incarnation == 0 && longest_trail > 0) arrow.ReserveChildren(arrow.childCount + longest_trail + 1);
    }

    static string MakeNoteName(int pos, int pos_arrow, SectionNotes note, bool player) => player
        ? "pj_" + pos.ToString(Inv) + "/" + pos_arrow.ToString(Inv) + " - " + note.startTime.ToString(Inv)
        : "cpu_" + pos.ToString(Inv) + "/" + pos_arrow.ToString(Inv);

    string NoteName(int pos, int pos_arrow, bool player)
    {
        if (pos < note_names.Length && note_names[pos] is { } names && pos_arrow < names.Length) return names[pos_arrow];
        var note = loader!.getNoteData(pos).sectionNotes![pos_arrow];
        return MakeNoteName(pos, pos_arrow, note, player);
    }

    /// <summary>
    /// A player note gone for good leaves its lane list: its place is kept by a stand-in that no
    /// longer exists, so the instance can be reused without showing up twice.
    /// </summary>
    void Vacate(SceneObject note)
    {
        for (int lane = 0; lane < 4; lane++)
        {
            var list = DynamicArrows(lane)!;
            int i = list.IndexOf(note);
            if (i >= 0) { list[i] = SceneObject.Vacant; return; }
        }
    }
}
