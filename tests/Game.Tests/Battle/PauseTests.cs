using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>Pausing, the count back into play, and the lanes standing still behind the panels.</summary>
[Collection("Singletons")]
public class PauseTests
{
    // 100 bpm: a beat is 0.6 s, the count back into play 1.8 s (108 frames)
    const int CountFrames = 108;

    static BattleFixture Playing(out ManagementBattle b, params SectionNotes[] notes)
    {
        var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, notes), S(true)));
        b = f.Start("lumbatto", 1f);
        var battle = b;
        Assert.True(f.RunUntil(() => !battle.readySetGo!.Exists, 400));
        return f;
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    public void A_lane_key_behind_a_panel_judges_nothing_and_judges_again_once_play_goes_on(string panel)
    {
        using var f = Playing(out var b);
        GameSettings.current.resume_countdown = false;
        var note = f.PlaceNote(1, 0f);
        if (panel == "pause") b.ShowPause(); else b.ShowGameOver();
        for (int i = 0; i < 3; i++)
        {
            f.rt.input.FeedTap(Key.Down);
            f.Step();
        }
        f.Receptor(1).button_pressed = true; // a click on the receptor, armed behind the panel
        f.Step();
        Assert.Equal(0, BattleStats.JudgedNotes);
        Assert.True(note.GetComponent<UIImage>()!.enabled);
        if (panel == "pause") b.HidePause();
        else
        {
            b.ActivateResume();
            Assert.True(f.RunUntil(() => f.rt.timeScale == 1f, 400));
        }
        // the armed press takes the note as soon as play goes on
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
    }

    [Fact]
    public void Play_goes_on_after_three_beats_of_the_count_in_and_escape_pauses_again()
    {
        using var f = Playing(out var b, N(1500, 0));
        var music = b.background!.GetComponent<AudioSource>()!;
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        var note = b.dynamic_arrows_left[0];
        b.ShowPause();
        float y = note.position.Y;
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.False(b.panel_pause!.activeSelfFlag);
        Assert.True(b.Resuming);
        var count = b.resume_countdown_shown!;
        Assert.True(count.Exists);
        Assert.Equal(0f, f.rt.timeScale);
        // Escape in the count: the pause panel again, the count gone
        f.Step(30);
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.True(b.panel_pause.activeSelfFlag);
        Assert.False(b.Resuming);
        Assert.False(count.Exists);
        Assert.Equal(2, BattleStats.pauses);
        f.Step(CountFrames * 2);
        Assert.Equal(0f, f.rt.timeScale);

        b.HidePause();
        f.Step(CountFrames - 2);
        Assert.Equal(0f, f.rt.timeScale);
        Assert.Equal(y, note.position.Y);
        Assert.True(music.isPaused);
        Assert.True(f.RunUntil(() => f.rt.timeScale == 1f, 4));
        Assert.False(music.isPaused);
        f.Step(2);
        Assert.True(note.position.Y < y);
    }

    [Fact]
    public void The_count_follows_the_tempo_in_force_and_a_player_may_do_without_it()
    {
        using var f = Playing(out var b);
        b.beat_bpm = 150; // 0.4 s a beat
        b.ShowPause();
        b.HidePause();
        Assert.Equal(0.4f, b.BeatSeconds, 4);
        var anim = b.resume_countdown_shown!.GetComponent<Platform.Animation.AnimationController>()!;
        Assert.Equal(0.75f / 0.4f, anim.speed, 4);
        Assert.Equal(Platform.Animation.AnimatorUpdateMode.UnscaledTime, anim.updateMode);
        Assert.False(f.RunUntil(() => f.rt.timeScale == 1f, 70));
        Assert.True(f.RunUntil(() => f.rt.timeScale == 1f, 4));

        GameSettings.current.resume_countdown = false;
        b.ShowPause();
        b.HidePause();
        Assert.Equal(1f, f.rt.timeScale);
        Assert.False(b.Resuming);
        // a chart with no usable tempo still counts, at a steady 100 bpm
        b.beat_bpm = 0;
        Assert.Equal(0.6f, b.BeatSeconds, 4);
    }

    [Fact]
    public void A_hold_under_the_receptors_survives_a_pause_when_the_key_is_down_again_in_the_count()
    {
        using var f = Playing(out var b);
        var note = f.PlaceNote(0, 0f, trail: 4);
        // moves the hand-placed note as its mover would: a step a frame while time runs
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (f.rt.timeScale > 0) note.position -= new System.Numerics.Vector3(0, b.time_repetitions, 0);
                f.Step();
            }
        }
        f.rt.input.FeedKey(Key.Left, true);
        Play(1);
        var pj = f.Receptor(0);
        Assert.True(pj.checking_extra);
        Play(3);
        b.ShowPause();
        f.rt.input.FeedKey(Key.Left, false); // the hand leaves the key to unpause
        Play(10);
        b.HidePause();
        Play(20); // the key goes down again a third of a second later
        f.rt.input.FeedKey(Key.Left, true);
        Play(CountFrames);
        Assert.Equal(1f, f.rt.timeScale);
        for (int i = 0; i < 80 && pj.checking_extra; i++) Play(1);
        // every piece the trail brought under the held key was taken, none faded
        Assert.Equal(0, BattleStats.grades["miss"] + BattleStats.grades["shit"]);
        Assert.Equal(4, BattleStats.grades["extra"]);
        Assert.All(Enumerable.Range(0, note.childCount - 1), i => Assert.Null(note.GetChild(i).GetComponent<UIImage>()!.material));
    }

    [Fact]
    public void Escape_pauses_the_start_countdown_and_play_goes_on_through_the_count()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0))));
        var b = f.Start("lumbatto", 1f);
        f.Step(30);
        var start = b.readySetGo!;
        Assert.True(start.Exists);
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        float lead = b.song_progress;
        Assert.True(b.panel_pause!.activeSelfFlag);
        Assert.Equal(0f, f.rt.timeScale);
        Assert.False(start.activeSelfFlag); // out of sight under the panel
        f.Step(200);
        Assert.Equal(lead, b.song_progress, 4);
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.True(f.RunUntil(() => f.rt.timeScale == 1f, CountFrames + 2));
        Assert.True(start.Exists && start.activeSelfFlag);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
    }
}
