using RiffRivals.Platform.Animation;

namespace RiffRivals.Game;

// Back into play after a pause: a count of beats with the count-in's sounds, so a note under the
// receptors or a hold in progress can be met again instead of running on at once.
public sealed partial class ManagementBattle
{
    /// <summary>Beats counted before play goes on after a pause.</summary>
    public const int resume_beats = 3;
    /// <summary>The tempo in force: the chart's, then each tempo change's.</summary>
    public float beat_bpm = 100f;

    Routine? resume_routine;
    /// <summary>The count shown while play is about to go on; it removes itself after "Go!".</summary>
    public SceneObject? resume_countdown_shown;

    /// <summary>
    /// The lanes judge only while the battle runs: never behind the pause or game-over panel, nor
    /// while time stands still for a count back into play, when the notes cannot be met fairly.
    /// </summary>
    public bool LanesJudge => runtime.timeScale > 0f
        && !(panel_pause != null && panel_pause.activeInHierarchy)
        && !(panel_game_over != null && panel_game_over.activeInHierarchy);

    /// <summary>A count back into play is running (time still stands still).</summary>
    public bool Resuming => resume_routine is { IsDone: false };

    /// <summary>One beat of the tempo in force, in seconds, kept within reason for a chart that names none.</summary>
    public float BeatSeconds => float.IsFinite(beat_bpm) && beat_bpm > 0 ? Math.Clamp(60f / beat_bpm, 0.2f, 2f) : 0.6f;

    void BeginResumeCountdown()
    {
        var template = runtime.resources.Load<SceneObject>("Interface/Ready,Set,Go");
        if (template != null)
        {
            resume_countdown_shown = runtime.Instantiate(template);
            var anim = resume_countdown_shown.GetComponent<AnimationController>();
            if (anim != null)
            {
                // on real time, time stands still; a beat a number (the count's states are 0.75 s long)
                anim.updateMode = AnimatorUpdateMode.UnscaledTime;
                anim.speed = CountStateSeconds / BeatSeconds;
            }
        }
        resume_routine = StartRoutine(ResumeAfterBeats(), "ResumeAfterBeats");
    }

    const float CountStateSeconds = 0.75f;

    IEnumerator<Wait> ResumeAfterBeats()
    {
        yield return Wait.RealSeconds(resume_beats * BeatSeconds);
        PlayOn();
    }

    // Escape while counting back: the pause panel again, as if the count had never started.
    internal void PauseAgain()
    {
        if (ViewerOnly) return;
        replay?.RecordPanel(ReplayEventKind.PauseAgain);
        resume_routine?.Stop();
        resume_routine = null;
        if (resume_countdown_shown != null && resume_countdown_shown.Exists) runtime.Destroy(resume_countdown_shown);
        resume_countdown_shown = null;
        panel_pause?.SetActive(true);
        BattleStats.pauses++;
    }
}
