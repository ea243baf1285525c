/*
 * Plays the tutorial battle up to the end of its countdown, then drives its pause, game-over and
 * results panels with fed key presses. Battle hooks a recording listener onto the buttons of the
 * three panels, Press feeds the keys, and a test compares the recorded "panel/button" names with
 * the one click it expects. The listeners join those the game uses, so a click also has its real
 * effect, such as resuming or leaving the scene. The battle is a static singleton, so these tests
 * share the "Singletons" collection and don't run side by side.
 */
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Battle;

/// <summary>
/// The battle's panels from the keyboard: the keys reach the same button clicks a pointer makes,
/// and Escape does what the battle's pause rules say on each panel.
/// </summary>
[Collection("Singletons")]
public class PanelKeysTests
{
    /// <summary>
    /// Hands over a battle that is past its countdown, with an empty click list that keeps filling
    /// as buttons are clicked. The harness is the caller's to dispose, hence the "using var _ = h"
    /// in the tests.
    /// </summary>
    static (GameHarness h, ManagementBattle battle, List<string> clicks) Battle()
    {
        var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 1f, renderMusic = false });
        for (int i = 0; i < 900; i++)
        {
            h.Frames(1);
            var b = ManagementBattle.instance;
            // The countdown object may still be referenced after it has been destroyed, so a null
            // check alone isn't enough and Exists is asked too. Without this wait the keys would
            // land while the countdown is still running.
            if (b?.bf != null && (b.readySetGo == null || !b.readySetGo.Exists)) break;
        }
        var battle = ManagementBattle.instance!;
        Assert.False(battle.readySetGo != null && battle.readySetGo.Exists, "the countdown never ended");
        var clicks = new List<string>();
        foreach (var panel in new[] { battle.panel_pause!, battle.panel_game_over!, battle.panel_score! })
            foreach (var button in panel.GetComponentsInChildren<Button>())
            {
                var name = panel.name + "/" + button.sceneObject.name;
                button.AddListener(() => clicks.Add(name));
            }
        return (h, battle, clicks);
    }

    static void Press(GameHarness h, params Key[] keys)
    {
        // Down and up are fed in separate frames, so the game sees a full press and the same key
        // twice in a row counts as two presses, as in Down, Down, Up, which ends on Restart.
        foreach (var k in keys)
        {
            h.rt.input.FeedKey(k, true);
            h.Frames(1);
            h.rt.input.FeedKey(k, false);
            h.Frames(1);
        }
    }

    [Theory]
    [InlineData(new[] { Key.Escape, Key.Enter }, "panel_pause/Resume")]
    [InlineData(new[] { Key.Escape, Key.Down, Key.Enter }, "panel_pause/Restart")]
    [InlineData(new[] { Key.Escape, Key.Tab, Key.Tab, Key.Enter }, "panel_pause/Quit")]
    [InlineData(new[] { Key.Escape, Key.Down, Key.Down, Key.Up, Key.Space }, "panel_pause/Restart")]
    public void The_pause_panel_answers_the_keys(Key[] keys, string clicked)
    {
        var (h, battle, clicks) = Battle();
        using var _ = h;
        Press(h, keys);
        // Comparing the whole list also proves that no other button was clicked on the way and
        // that the chosen one was clicked just once.
        Assert.Equal(new[] { clicked }, clicks);
        if (clicked.EndsWith("Resume"))
        {
            Assert.False(battle.panel_pause!.activeSelfFlag);
            // play goes on after the count of beats
            Assert.True(battle.Resuming);
            // The time scale comes back only after the count-in, so the test allows 200 frames
            // before it expects normal speed.
            h.Frames(200);
            Assert.Equal(1f, h.rt.timeScale);
        }
        else Assert.NotSame(battle, ManagementBattle.instance); // the scene was left or reloaded
    }

    [Fact]
    public void Escape_opens_and_closes_the_pause_panel_without_a_click()
    {
        var (h, battle, clicks) = Battle();
        using var _ = h;
        Press(h, Key.Escape);
        Assert.True(battle.panel_pause!.activeSelfFlag);
        Assert.Equal("Resume", battle.panel_pause.GetComponent<FocusGroup>()!.Focused!.sceneObject.name);
        Press(h, Key.Escape);
        Assert.False(battle.panel_pause.activeSelfFlag);
        h.Frames(200);
        Assert.Equal(1f, h.rt.timeScale);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, "panel_game_over/Restart")]
    [InlineData(new[] { Key.Right, Key.Enter }, "panel_game_over/Quit")]
    [InlineData(new[] { Key.Escape, Key.Escape, Key.Tab, Key.Enter }, "panel_game_over/Quit")]
    public void The_game_over_panel_answers_the_keys_and_ignores_escape(Key[] keys, string clicked)
    {
        var (h, battle, clicks) = Battle();
        using var _ = h;
        battle.ShowGameOver();
        h.Frames(1);
        Press(h, keys);
        Assert.Equal(new[] { clicked }, clicks);
        // Restart and Quit can leave this battle behind, so the pause panel's flag counts only
        // while this battle is still the current instance. That Escape is ignored also shows in
        // the click list: an open pause panel would have taken the Enter.
        Assert.False(battle.panel_pause!.activeSelfFlag && battle == ManagementBattle.instance);
    }

    [Theory]
    // the focus starts on "Play again"
    [InlineData(new[] { Key.Enter }, "panel_score/PlayAgain")]
    [InlineData(new[] { Key.Up, Key.Enter }, "panel_score/Share")]
    [InlineData(new[] { Key.Right, Key.Enter }, "panel_score/Menu")]
    [InlineData(new[] { Key.Right, Key.Up, Key.Enter }, "panel_score/WatchReplay")]
    [InlineData(new[] { Key.Right, Key.Up, Key.Left, Key.Enter }, "panel_score/Share")]
    // Escape over the results opens the pause panel, which then takes the keys
    [InlineData(new[] { Key.Escape, Key.Enter }, "panel_pause/Resume")]
    public void The_results_panel_answers_the_keys(Key[] keys, string clicked)
    {
        // The key rows describe a grid of two by two: Share above PlayAgain on the left,
        // WatchReplay above Menu on the right. Right, Up, Left therefore goes round from PlayAgain
        // to Share.
        var (h, battle, clicks) = Battle();
        using var _ = h;
        battle.panel_score!.SetActive(true);
        h.Frames(1);
        Press(h, keys);
        Assert.Equal(new[] { clicked }, clicks);
    }
}
