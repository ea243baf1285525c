using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

// Beat clock, note spawning and section combos.
public sealed partial class ManagementBattle
{
    /// <summary>The beat clock: waits for the chart, plays the lead-in, walks the sections, ends in the results.</summary>
    public IEnumerator<Wait> track()
    {
        do yield return Wait.EndOfFrame;
        while (loader != null && !loader.isReady);
        if (loader == null) yield break;

        song_progress = 0f;
        beat_bpm = loader.bpm * loader.rate;
        song_clock = 0;
        PrepareForChart();
        if (loader.song_notes.Count > 0)
        {
            var first = loader.getNoteData(0).sectionNotes;
            for (int k = 0; k < (first?.Count ?? 0); k++) Launch(callNextArrows(0, k), "callNextArrows");
        }

        StartRoutine(StartMusic(), "StartMusic");
        yield return Wait.ForSeconds(3);

        EnableAnimator(gf);
        EnableAnimator(bf);
        EnableAnimator(opponent);
        if (virtualCamera != null) virtualCamera.confiner = background?.GetComponentInChildren<PolygonShape>();

        time_move_arrow /= loader.speed;
        float bpm = loader.bpm;
        int i = 0;
        // each section ends at the sum of the lengths so far, not a length after the frame that
        // began it: a wait ends on a frame boundary, and those rounded-up ends would add up
        double section_end = runtime.GameTime;
        while (i < loader.sections)
        {
            var section = loader.getNoteData(i);
            if (section.mustHitSection)
            {
                moveCamera(bf, 3.5f);
                Launch(checkComboList(i), "checkComboList");
            }
            else moveCamera(gf, 4f);
            if (i == 0)
                for (int next = 1; next <= 4; next++) CheckCallMultipleNextArrows(0, next);
            CheckCallMultipleNextArrows(i, 5);
            if (section.changeBPM) beat_bpm = (bpm = section.bpm) * loader.rate;
            if (section.destroy) SetAnimation(opponent, "SetDestroy");
            if (section.typeOfSection == 0)
            {
                float seconds = SongNotes.SectionSeconds(section.lengthInSteps, bpm) / loader.rate;
                if (float.IsFinite(seconds) && seconds > 0)
                {
                    section_end += seconds;
                    yield return Wait.ForSeconds(section_end - runtime.GameTime);
                }
                else if (!(seconds == 0)) Log.Warning($"battle: section {i} has no usable length at tempo {bpm.ToString(CultureInfo.InvariantCulture)}; skipped");
            }
            i++;
        }
        moveCamera(gf, 5f);
        yield return Wait.NextFrame;
        ShowScore();
    }

    /// <summary>The player's audio offset in seconds: the music plays this far ahead of the chart.</summary>
    public static float MusicOffset => GameSettings.current.OffsetSeconds;

    /// <summary>Where the music should be at a song time (song time 0 is the end of the lead-in).</summary>
    public static double MusicTime(double songTime) => songTime + MusicOffset;

    /// <summary>
    /// Starts the music at the end of the lead-in, moved by the audio offset: earlier for outputs
    /// that lag, later for a negative offset. The wait ends at a frame boundary, a little after
    /// its moment, so the music starts where the song is.
    /// </summary>
    IEnumerator<Wait> StartMusic()
    {
        // a practice starts its music with each loop
        if (practice_loop != null) yield break;
        float offset = MusicOffset;
        yield return Wait.ForSeconds(3 - offset);
        double at = Math.Max(0, MusicTime(song_progress - 3f));
        if (offset != 0) Log.Info(Log.Invariant($"music: started {at:F3} s in at song time {song_progress - 3f:F3} s (audio offset {offset * 1000:F0} ms)"));
        background?.GetComponent<AudioSource>()?.PlayFrom(at);
    }

    static void EnableAnimator(SceneObject? character)
    {
        var c = character?.GetComponent<Platform.Animation.AnimationController>();
        if (c != null) c.enabled = true;
    }

    /// <summary>Launches the spawners of section pos + next, if it exists and has notes.</summary>
    public void CheckCallMultipleNextArrows(int pos, int next)
    {
        if (loader == null) return;
        int target = pos + next;
        // Near the end of the song the look-ahead runs past the last section: with 20 sections,
        // section 15 asks for 20 and nothing is launched.
        if (target >= loader.sections || target >= loader.song_notes.Count) return;
        var notes = loader.getNoteData(target).sectionNotes;
        if (notes == null || notes.Count == 0) return;
        for (int k = 0; k < notes.Count; k++) Launch(callNextArrows(target, k), "callNextArrows");
    }

    void SpawnPlayerNote(int pos, int pos_arrow, SongNotes section, SectionNotes note, int lane, int note_length)
    {
        Score.Combos.Begin(pos, section.sectionNotes!.Count);
        var template = arrows_pj_action[lane];
        if (template == null || canvas_transform == null) { Log.Error($"battle: no player note template for lane {lane}"); return; }
        var arrow = runtime.Spawn(template, canvas_transform);
        RoomForTrail(arrow);
        arrow.name = NoteName(pos, pos_arrow, player: true);
        var p = arrow.position;
        arrow.position = new Vector3(p.X, (arrow.rect?.height ?? 0f) + runtime.screenHeight, 0);
        var action = arrow.GetComponent<PjArrowAction>();
        if (action != null)
        {
            action.section_notes = pos;
            action.hit_time = note.startTime / 1000f;
        }
        DynamicArrows(lane)!.Add(arrow);
        if (action != null) action.arrow_direction = (EnumClass.ArrowDirection)lane;
        BattleStats.player_notes++;
        if (note_length > 0)
            addExtraToArrowReverse(arrow, arrows_action_main[lane], arrows_action_extra[lane], arrows_action_end[lane], note_length);
        Launch(moveArrowReverse(arrow), "moveArrowReverse");
    }

    void SpawnOpponentNote(int pos, int pos_arrow, int lane, int note_length, bool alt_anim)
    {
        var template = arrows_cpu_action[lane];
        if (template == null || canvas_transform == null) { Log.Error($"battle: no opponent note template for lane {lane}"); return; }
        var arrow = runtime.Spawn(template, canvas_transform);
        RoomForTrail(arrow);
        arrow.name = NoteName(pos, pos_arrow, player: false);
        var p = arrow.position;
        // Opponent notes rise from y = 0, keeping the template's x.
        arrow.position = new Vector3(p.X, 0, 0);
        var action = arrow.GetComponent<CpuArrowAction>();
        if (action != null)
        {
            action.arrow_static = arrows_cpu[lane];
            action.arrow_alt_anim = alt_anim;
            action.arrow_direction = (EnumClass.ArrowDirection)lane;
        }
        // Counted after the template check, so a note that could not be spawned is left out.
        BattleStats.opponent_notes++;
        if (note_length > 0)
            addExtraToArrow(arrow, arrows_action_main[lane], arrows_cpu_action_extra[lane], arrows_cpu_action_end[lane], note_length);
        Launch(moveArrow(arrow), "moveArrow");
    }
}
