using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

// Practice: a stretch of the song looped at a speed; nothing of it is a score.
public sealed partial class ManagementBattle
{
    /// <summary>The loop this battle practises, once its chart is read; null in a battle of the song itself.</summary>
    public PracticeLoop? practice_loop;
    /// <summary>The loop the music was last started for (−1: none yet).</summary>
    int practice_music_loop = -1;
    /// <summary>Loops whose accuracy has been taken.</summary>
    int practice_scored;

    /// <summary>This battle's finished loops: accuracy, misses and notes judged.</summary>
    readonly List<(double accuracy, int misses, int notes)> loop_results = new();

    /// <summary>A loop's last notes can still be judged (or missed) this long after it ends.</summary>
    const double PracticeSettleSeconds = 0.45;

    public bool Practising => Practice.Current.plan != null && practice_loop != null;

    /// <summary>The chart as read becomes the practice's loop of it.</summary>
    void PracticeChartOf(string song)
    {
        var practice = Practice.Current;
        if (practice.plan is not { } plan || loader == null) return;
        if (plan.song != song)
        {
            Log.Warning($"practice: planned for '{plan.song}', not '{song}'; the song plays as written");
            practice.End();
            return;
        }
        // the practice has its own speed, and is no score whatever mods are chosen
        loader.rate_percent = SongSpeed.Normal;
        mods.rate_percent = SongSpeed.Normal;
        mods.practice = true;
        int repeats = plan.kind == PracticeKind.Drill ? 1 : 0;
        loader.reshape = chart =>
        {
            var loop = PracticeChart.Build(chart, plan.from, plan.to, plan.percent, repeats);
            practice.loop = practice_loop = loop;
            Log.Info(Log.Invariant($"practice: {song} sections {loop.from + 1}-{loop.to + 1} at {loop.percent} %, a loop of {loop.loopSeconds:F2} s, {loop.repeats} loops at most"));
            return loop.chart;
        };
    }

    /// <summary>Where the music should be at a song time: the song's own time, or within the practice's loop; moved by the audio offset.</summary>
    public double MusicAt(double songTime) => (practice_loop?.MusicAt(songTime) ?? songTime) + MusicOffset;

    /// <summary>Each tick of a practice: the music goes back to the loop's lead-in as each loop begins, and each finished loop's accuracy is taken.</summary>
    void PracticeStep()
    {
        if (practice_loop is not { } loop || song_progress < 3f) return;
        double t = song_progress - 3.0;
        int k = loop.LoopAt(t);
        if (k != practice_music_loop && background?.GetComponent<AudioSource>() is { } source)
        {
            double at = MusicAt(t);
            // a stretch from the song's first bar leads in with a bar of silence
            if (at >= 0) { source.PlayFrom(at); practice_music_loop = k; }
            else if (source.isPlaying) source.Pause();
        }
        while (practice_scored < k && t >= (practice_scored + 1) * loop.loopSeconds + Math.Min(PracticeSettleSeconds, loop.leadSeconds * 0.9))
            ScoreLoop(practice_scored++);
    }

    /// <summary>A finished loop's accuracy and misses, from its judged notes; kept in the practice and the player's log.</summary>
    void ScoreLoop(int index)
    {
        var loop = practice_loop!;
        double lo = index * loop.loopSeconds, hi = lo + loop.loopSeconds;
        int notes = 0, misses = 0;
        double sum = 0;
        foreach (var j in BattleStats.judged)
        {
            if (j.song_time < lo || j.song_time >= hi) continue;
            double w = j.grade switch { "sick" => 1, "good" => 0.5, "bad" => 0.25, "shit" or "miss" => 0, _ => -1 };
            if (w < 0) continue;
            notes++;
            sum += w;
            if (j.grade is "shit" or "miss") misses++;
        }
        double accuracy = notes == 0 ? 1 : sum / notes;
        loop_results.Add((accuracy, misses, notes));
        var practice = Practice.Current;
        practice.loops.Add((accuracy, misses));
        if (practice.plan is { } plan && ManagementApp.instance is { } app)
            app.practice_log.Add(new PracticeLog.Loop(plan.song, DifficultyName(plan.difficulty), PracticeLog.Day(DateTime.UtcNow.ToLocalTime()), loop.from, loop.to, loop.percent, accuracy));
        Log.Info(Log.Invariant($"practice: loop {index + 1} at {loop.percent} %: {accuracy * 100:F1} % of {notes} notes, {misses} missed"));
    }

    /// <summary>The practice's chart has run out: a drill goes on to its next loop (at its new speed,
    /// through the loading screen that makes the music), a practice starts again. Nothing is kept as a score.</summary>
    void PracticeEnded()
    {
        BattleStats.finished = true;
        Launch(PracticeNext(), "PracticeNext");
    }

    IEnumerator<Wait> PracticeNext()
    {
        var loop = practice_loop!;
        // the last notes are judged (or missed) first
        yield return Wait.ForSeconds(PracticeSettleSeconds);
        var practice = Practice.Current;
        // the loops not yet taken (the last one may have been, while the last notes were judged)
        while (practice_scored < loop.repeats) ScoreLoop(practice_scored++);
        var last = loop_results.Count > 0 ? loop_results[^1] : (accuracy: 1.0, misses: 0, notes: 0);
        ManagementApp.instance?.SavePracticeLog();
        if (practice.drill is { } drill && practice.plan is { } plan)
        {
            var marks = practice.LastRun(plan.song, DifficultyName(plan.difficulty));
            if (drill.LoopEnded(last.accuracy, last.misses, last.notes, p => marks == null ? PracticeDrill.StartPercent(0.5) : PracticeDrill.StartPercent(marks.HitRate(p.from, p.to))))
            {
                var (from, to) = drill.Current;
                practice.Begin(plan with { from = from, to = to, percent = drill.percent });
                LoadBattle();
                yield break;
            }
            Log.Info("practice: every hard part played clean at full speed");
            practice_done?.Invoke();
            yield break;
        }
        LoadBattle();
    }

    /// <summary>Shown when a drill has no passage left (the scene shows its panel).</summary>
    public Action? practice_done;

    /// <summary>Plays a new practice plan (changed range or speed) from its start.</summary>
    public void PractiseAgain(PracticePlan plan)
    {
        var practice = Practice.Current;
        if (ManagementApp.instance is { } app)
        {
            // the song of a week's results, perhaps at another difficulty
            app.battle_name_selected = plan.song;
            app.battle_difficulty_selected = plan.difficulty;
        }
        practice.Begin(plan);
        runtime.timeScale = 1f;
        ResetRun();
        LoadBattle();
    }

    /// <summary>Leaves the practice for the menu; its loops are kept in the player's log.</summary>
    public void LeavePractice()
    {
        ManagementApp.instance?.SavePracticeLog();
        Practice.Current.End();
        Quit();
    }

    /// <summary>The finished run's misses and bad hits by section, for the practice strip and the hard parts.</summary>
    void KeepRunMarks()
    {
        if (loader == null || BattleStats.song == "") return;
        float rate = loader.rate > 0 ? loader.rate : 1f;
        var written = BattleStats.judged.Select(j => j with { song_time = j.song_time * rate }).ToList();
        var chart = new NotesData { notes = loader.song_notes, bpm = loader.bpm };
        var marks = RunMarks.Of(BattleStats.song, BattleStats.difficulty, chart, written);
        Practice.Current.last_runs[(marks.song, marks.difficulty)] = marks;
        ManagementApp.instance?.KeepRunMarks(marks);
    }

    /// <summary>Starts the drill of the hard parts of the run just played.</summary>
    public void PractiseHardParts()
    {
        var app = ManagementApp.instance;
        var practice = Practice.Current;
        if (app == null || practice.LastRun(BattleStats.song, BattleStats.difficulty) is not { } marks || !marks.HasTrouble)
        {
            Log.Warning("practice: the run had no miss or bad hit to practise");
            return;
        }
        var drill = PracticeDrill.From(marks);
        if (drill.done) return;
        var (from, to) = drill.Current;
        app.battle_name_selected = BattleStats.song;
        practice.drill = drill;
        practice.Begin(new PracticePlan(BattleStats.song, app.battle_difficulty_selected, from, to, drill.percent, PracticeKind.Drill));
        practice.drill = drill;
        runtime.timeScale = 1f;
        ResetRun();
        LoadBattle();
    }
}
