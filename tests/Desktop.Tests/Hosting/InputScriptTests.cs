/*
 * Checks input scripts from the reading of a line to the playing of a game. InputScript.Parse and
 * Load must refuse bad text and unsuitable files with an OptionsException that says why. For the
 * timing tests a script is stepped by hand against a bare Runtime: BeforeFrame puts in the frame's
 * input, Step runs the frame, and the state is read after it, so that order must be kept. The last
 * test drives the real game through its menus in the same loop, with autoplay hitting the notes.
 */
using System.Globalization;
using RiffRivals.Content;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These share global state, such as the
/// log's sinks and ManagementApp.instance, with the other classes of the collection.
/// </summary>
[Collection("Singletons")]
public sealed class InputScriptTests
{
    [Theory]
    [InlineData("tap Enter\njump 3", 2, "unknown step")]
    [InlineData("# a comment\n\npress Shout", 3, "no key named 'Shout'")]
    [InlineData("at zero tap Enter", 1, "frame number")]
    [InlineData("at 0 tap Enter", 1, "frame number")]
    [InlineData("wait 1.5", 1, "whole numbers")]
    [InlineData("wait -2", 1, "number of frames")]
    [InlineData("wheel lots", 1, "notches")]
    [InlineData("click", 1, "takes 1 argument")]
    [InlineData("after", 1, "scene name")]
    [InlineData("after Menu tap Enter Escape", 1, "takes 1 argument")]
    [InlineData("after Menu\nquit now", 2, "takes 0 arguments")]
    public void A_bad_line_is_an_error_that_names_it(string text, int line, string why)
    {
        var e = Assert.Throws<OptionsException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Contains($"run.txt line {line}:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_bad_line_of_a_megabyte_is_quoted_in_part()
    {
        var word = new string('x', 1 << 20);
        // The megabyte word stands in turn as an argument, as the step's name and in a line with
        // too many arguments, since each leads to a different message that quotes the input.
        foreach (var text in new[] { "tap " + word, word, "click " + word + " more" })
        {
            var e = Assert.Throws<OptionsException>(() => InputScript.Parse("wait 1\n" + text, "run.txt"));
            Assert.Contains("run.txt line 2:", e.Message);
            Assert.InRange(e.Message.Length, 1, 1000);
        }
    }

    [Fact]
    public void A_script_that_is_a_pipe_a_device_or_too_large_is_refused_without_reading_it()
    {
        var dir = Directory.CreateTempSubdirectory("rr-script").FullName;
        try
        {
            var fifo = Fifo.Make(dir, "run.txt");
            var big = Path.Combine(dir, "big.txt");
            // SetLength gives the file its size without writing the content, one byte over the
            // limit, so the refusal is tested right at the edge.
            using (var f = File.Create(big)) f.SetLength(InputScript.MaxFileBytes + 1);
            OptionsException? pipe = null;
            // Opening a pipe that has no writer blocks, so Load runs under Fifo.Finishes, which
            // turns a hang into a false result. The exception is carried out of the lambda in a
            // local for the check below.
            Assert.True(Fifo.Finishes(() => pipe = Assert.Throws<OptionsException>(() => InputScript.Load(fifo)), fifo), "reading the script blocked on a pipe");
            Assert.Contains("not a regular file", pipe!.Message);
            Assert.Contains("not a regular file", Assert.Throws<OptionsException>(() => InputScript.Load("/dev/zero")).Message);
            Assert.Contains("larger than 4 MB", Assert.Throws<OptionsException>(() => InputScript.Load(big)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Traced by frames: the first tap is down in 3 and up in 4, the second down in 5 and up in 6.
    /// The wait of 0.1 s is 6 frames at 60 a second, 7 to 12, so Left goes down in 13 and stays
    /// held until "Second" is there.
    /// </summary>
    [Fact]
    public void Steps_run_in_order_one_input_a_frame_at_their_frames_and_after_their_scenes()
    {
        var script = InputScript.Parse("at 3 tap Down\ntap Down\nwait 0.1s\npress Left\nafter Second\nrelease Left\nwheel 2.5", "s");
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("First", _ => { }));
        rt.RegisterScene(new SceneDefinition("Second", _ => { }));
        rt.StartWith("First");
        var downs = new List<long>();
        var held = new List<long>();
        float wheel = 0;
        for (int i = 0; i < 40; i++)
        {
            // FrameCount is the number of frames already run, so the scene is asked for before
            // frame 21.
            if (rt.FrameCount == 20) rt.LoadScene("Second");
            script.BeforeFrame(rt);
            rt.Step(1.0 / 60);
            if (rt.input.GetKeyDown(Key.Down)) downs.Add(rt.FrameCount);
            if (rt.input.GetKey(Key.Left)) held.Add(rt.FrameCount);
            // The wheel's delta belongs to one frame; summing it over the run would show a notch
            // step applied twice as 5 instead of 2.5.
            wheel += rt.input.wheelDelta;
        }
        Assert.Equal([3L, 5L], downs); // a tap is down one frame, up the next
        Assert.Equal(13, held[0]); // the wait starts once the second tap is released (frame 7), six frames
        Assert.Equal(21, held[^1]); // released in the first frame after "Second" loaded
        Assert.Equal(2.5f, wheel);
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_quit_step_ends_the_run_once_the_steps_before_it_are_done()
    {
        var script = InputScript.Parse("after Second\nwait 3\nquit", "s");
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("First", _ => { }));
        rt.RegisterScene(new SceneDefinition("Second", _ => { }));
        rt.StartWith("First");
        // The loop stops at the quit request, so FrameCount afterwards is the frame in which it
        // came. The limit of 40 keeps a script that never quits from hanging the test.
        for (int i = 0; i < 40 && !rt.QuitRequested; i++)
        {
            if (rt.FrameCount == 20) rt.LoadScene("Second");
            script.BeforeFrame(rt);
            rt.Step(1.0 / 60);
        }
        Assert.True(rt.QuitRequested);
        Assert.Equal(25, rt.FrameCount); // "Second" loaded in frame 21, frames 22 to 24 wait, and the quit comes with the last
        Assert.True(script.Finished);
    }

    /// <summary>
    /// Two buttons are both called "Go", under different parents, and both start hidden. The path
    /// "Other/Go" picks one, and the click must wait until that one is shown.
    /// </summary>
    [Fact]
    public void A_click_waits_for_its_control_and_presses_the_front_most_shown_one()
    {
        var rt = new Runtime();
        int clicks = 0, hiddenClicks = 0;
        SceneObject? late = null;
        rt.RegisterScene(new SceneDefinition("S", r =>
        {
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<LayoutRect>();
            var hidden = MakeButton(r, canvas, "Panel", "Go", () => hiddenClicks++);
            hidden.SetActive(false);
            late = MakeButton(r, canvas, "Other", "Go", () => clicks++);
            late.SetActive(false);
        }));
        rt.StartWith("S");
        var script = InputScript.Parse("click Other/Go", "s");
        // The button appears before the seventh frame, and the remaining four leave room for the
        // press and the release. Exactly one click shows that the step neither fires early nor
        // repeats.
        for (int i = 0; i < 10; i++) { if (i == 6) late!.SetActive(true); script.BeforeFrame(rt); rt.Step(1.0 / 60); }
        Assert.Equal(1, clicks);
        Assert.Equal(0, hiddenClicks);
    }

    /// <summary>
    /// Returns the parent, not the button: callers switch the parent on and off, which hides the
    /// button with it, and the script's path starts at the parent's name.
    /// </summary>
    static SceneObject MakeButton(Runtime r, SceneObject canvas, string parent, string name, Action onClick)
    {
        var p = r.CreateObject(parent, canvas);
        p.AddComponent<LayoutRect>();
        var o = r.CreateObject(name, p);
        var rect = o.AddComponent<LayoutRect>();
        rect.sizeDelta = new(200, 100);
        o.AddComponent<UIImage>();
        o.AddComponent<Button>().AddListener(onClick);
        return p;
    }

    [Fact]
    public void A_scripted_run_plays_a_song_at_each_difficulty_and_the_menu_shows_each_new_high_score()
    {
        var script = InputScript.Parse("""
            # start, the tutorial at each difficulty, back to the menu each time, quit
            after Menu
            click tutorial
            click ButtonEasy
            click panel_score/Menu
            after Menu
            click tutorial
            click ButtonNormal
            click panel_score/Menu
            after Menu
            click tutorial
            click ButtonHard
            click panel_score/Menu
            after Menu
            wait 10
            tap Escape
            click panel_quit/ButtonQuit
            """, "run.txt");
        // Capturing starts before the game is built, so errors logged while it boots count in the
        // last assert too.
        using var log = new Log.Capture();
        var game = new HeadlessGame(Path.Combine(Repo.Root, "data"), Path.Combine(Repo.Root, "src", "Desktop", "riffrivals.settings.json"),
            new BootOptions { headless = true, autoplay = true, renderMusic = false });
        var rt = game.rt;
        var shown = new List<int>();
        int menus = 0;
        // The limit is 21600 frames, six minutes of play at 60 a second. A step that waits for
        // ever ends there, and the message below gives the number of steps done.
        for (int i = 0; i < 60 * 60 * 6 && !rt.QuitRequested; i++)
        {
            script.BeforeFrame(rt);
            rt.Step(1.0 / 60);
            // LoadedScenes grows by one "Menu" with each visit, so comparing counts reads the
            // label once per visit, in the first frame where the menu is also the active scene.
            int seen = rt.LoadedScenes.Count(s => s == "Menu");
            if (seen > menus && rt.activeScene.name == "Menu")
            {
                menus = seen;
                var label = rt.FindFirst<ManagementMenu>()!.content_songs!.sceneObject.Find("tutorial")!.Find("TextPointsNum")!.GetComponent<TextLabel>()!;
                shown.Add(int.Parse(label.text, CultureInfo.InvariantCulture));
            }
        }
        Assert.True(rt.QuitRequested, $"the script stopped at step {script.Done} of {script.Count}");
        Assert.Equal(4, shown.Count);
        Assert.Equal(0, shown[0]);
        // Four visits give four scores: 0 before the first song, then one after each difficulty.
        // Each must beat the one before, so the menu has to show the new best and not the value it
        // was first built with.
        Assert.True(shown[1] > 0 && shown[2] > shown[1] && shown[3] > shown[2], string.Join(", ", shown));
        Assert.Equal(shown[3], ManagementApp.instance!.songs_score["tutorial"]);
        // The order is fixed: each song goes through "LoadingBattles" before "Battles" and comes
        // back to "Menu", three times over after the first "Loading" and "Menu".
        Assert.Equal(["Loading", "Menu", "LoadingBattles", "Battles", "Menu", "LoadingBattles", "Battles", "Menu", "LoadingBattles", "Battles", "Menu"], rt.LoadedScenes);
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
    }
}
