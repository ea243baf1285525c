using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

// Continuing after a game over by watching a rewarded video.
public sealed partial class ManagementBattle
{
    /// <summary>Seconds of real time the countdown after a continue lasts.</summary>
    public const float resume_countdown = 3f;

    int WholeRealSeconds => (int)Math.Truncate(runtime.RealTime);

    // Both polls run on real time, so they keep going while the game stands still. A mark behind
    // the clock catches up by one second a frame.
    void RewardedChecks()
    {
        var ads = ManagementAds.instance;
        if (next_check_loadrewarded != -1 && WholeRealSeconds >= next_check_loadrewarded)
        {
            next_check_loadrewarded++;
            if (ads != null && ads.IsLoadedRewardedVideo())
            {
                next_check_loadrewarded = -1;
                loading_video?.SetActive(false);
            }
        }
        // a replay goes on after its game over where the recording did
        if (replay is { Playing: true } r) r.ApplyInStep(continues: true);
        else if (next_check_showrewarded != -1 && WholeRealSeconds >= next_check_showrewarded)
        {
            next_check_showrewarded++;
            if (ads != null && ads.CheckShownRewardedVideo() == 1)
            {
                next_check_showrewarded = -1;
                ActivateResume();
                loading_video?.SetActive(true);
                next_check_loadrewarded = WholeRealSeconds;
            }
        }
    }

    /// <summary>The player asks to continue: show the rewarded video and watch for its reward.</summary>
    public void Resume()
    {
        if (replay is { Playing: true }) return;
        ManagementAds.instance?.ShowRewardedVideo();
        next_check_showrewarded = WholeRealSeconds;
    }

    /// <summary>The reward is granted: full health, icons back in place, lanes cleaned, countdown.</summary>
    public void ActivateResume()
    {
        if (ViewerOnly) return;
        replay?.RecordPanel(ReplayEventKind.Continue);
        // a full bar: the icons half the bar's length left of where a half-full one has them
        float full = -icon_reach * icon_travel;
        Place(image_bf, 110f + full);
        Place(image_opponent, 10f + full);
        Health.Set(1f);
        if (progress_bar != null) progress_bar.fillAmount = Health.Value;
        if (image_bf != null) image_bf.sprite = icon_bf_sick;
        DeactivateOffScreenArrows(dynamic_arrows_left);
        DeactivateOffScreenArrows(dynamic_arrows_down);
        DeactivateOffScreenArrows(dynamic_arrows_up);
        DeactivateOffScreenArrows(dynamic_arrows_right);
        var countdown = runtime.resources.Load<SceneObject>("Interface/Ready,Set,Go");
        if (countdown != null)
        {
            readySetGo = runtime.Instantiate(countdown);
            // time stands still until the countdown is over: it must play on real time
            var anim = readySetGo.GetComponent<AnimationController>();
            if (anim != null) anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        }
        StartRoutine(ActivateResumeDelay(), "ActivateResumeDelay");
        panel_game_over?.SetActive(false);
        BattleStats.resumes++;

        static void Place(Platform.UI.UIImage? image, float x)
        {
            var r = image?.sceneObject.rect;
            if (r != null) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
        }
    }

    /// <summary>Waits out the countdown, then time and the song move on together from where they stopped.</summary>
    public IEnumerator<Wait> ActivateResumeDelay()
    {
        yield return Wait.RealSeconds(resume_countdown);
        runtime.timeScale = 1f;
        var source = background?.GetComponent<AudioSource>();
        if (source == null) yield break;
        // carry on from the paused position; a fresh start would put the song ahead of the notes
        if (source.isPaused) source.UnPause();
        else source.PlayFrom(Math.Max(0, song_progress - 3f));
    }
}
