/*
 * Checks how PointerFeed turns mouse and touch samples in window pixels into the pointer of a
 * 1920×1080 game. Frames plays a list of samples through a fresh runtime, one per step, and
 * returns a line of text per frame for the tests to compare whole. The feed must come before the
 * step, because events and position are read back once the step has run. The last test drives the
 * feed by hand, as it also moves the pointer itself between two frames.
 */
using System.Numerics;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The mouse and the first touch as the game's pointer; a 1920×1080 game in a window.</summary>
public class PointerFeedTests
{
    static PointerSample Mouse(float x, float y, bool down = false, bool pressed = false, bool released = false) =>
        new(down, pressed, released, new Vector2(x, y), 0, Vector2.Zero);

    static PointerSample Touch(float x, float y, float mouseX = 0, float mouseY = 0) =>
        new(false, false, false, new Vector2(mouseX, mouseY), 1, new Vector2(x, y));

    /// <summary>What the game sees in each frame: its pointer events and then the pointer position.</summary>
    static List<string> Frames(int windowW, int windowH, params PointerSample[] samples)
    {
        var rt = new Runtime(1920, 1080);
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var feed = new PointerFeed();
        var box = Letterbox.Fit(windowW, windowH, 1920, 1080);
        var seen = new List<string>();
        foreach (var s in samples)
        {
            feed.Feed(rt.input, box, 1920, 1080, s);
            rt.Step(1 / 60.0);
            var events = rt.input.PointerEvents.Select(e => $"{e.Phase.ToString().ToLowerInvariant()} {e.Position.X},{e.Position.Y}");
            seen.Add(string.Join(" ", events.Append($"at {rt.input.pointerPosition.X},{rt.input.pointerPosition.Y}")));
        }
        return seen;
    }

    [Fact]
    public void A_held_mouse_button_goes_down_moves_and_comes_up_where_it_was_let_go()
    {
        // A 1280×720 window has the game's shape, at 1.5 game units per pixel, so 200,360 becomes
        // 300,540.
        Assert.Equal(new[] { "down 300,540 at 300,540", "at 600,540", "up 600,540 at 600,540" },
            Frames(1280, 720, Mouse(200, 360, down: true, pressed: true), Mouse(400, 360, down: true), Mouse(400, 360, released: true)));
    }

    [Fact]
    public void A_click_between_two_frames_still_goes_down_and_up()
    {
        Assert.Equal(new[] { "down 300,540 up 300,540 at 300,540" }, Frames(1280, 720, Mouse(200, 360, pressed: true, released: true)));
    }

    [Fact]
    public void The_first_touch_is_the_pointer_and_lifts_where_it_was_last_seen()
    {
        // The game's y runs upwards: 100 pixels from the top is 1080 - 150 = 930. The mouse
        // position in the first sample must not show, and the last sample has no touch, so the up
        // comes at the last touched place and not at 0,0.
        Assert.Equal(new[] { "down 150,930 at 150,930", "at 300,930", "up 300,930 at 300,930" },
            Frames(1280, 720, Touch(100, 100, mouseX: 900, mouseY: 500), Touch(200, 100), Mouse(0, 0)));
    }

    /// <summary>
    /// At x 50 the result is (50 - 160) × 1.5 = -165, held at 0 with no down sent. The second frame
    /// has no new press, only a held button, yet the down comes there, at (400 - 160) × 1.5 = 360.
    /// </summary>
    [Fact]
    public void A_press_on_a_letterbox_bar_is_nobodys_until_it_comes_onto_the_game()
    {
        // 1600×720: bars 160 wide at both sides
        Assert.Equal(new[] { "at 0,540", "down 360,540 at 360,540", "up 360,540 at 360,540" },
            Frames(1600, 720, Mouse(50, 360, down: true, pressed: true), Mouse(400, 360, down: true), Mouse(400, 360, released: true)));
    }

    [Fact]
    public void A_resting_mouse_leaves_a_scripted_pointer_where_it_was_put()
    {
        var rt = new Runtime(1920, 1080);
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var feed = new PointerFeed();
        var box = Letterbox.Fit(1280, 720, 1920, 1080);
        feed.Feed(rt.input, box, 1920, 1080, Mouse(200, 360));
        rt.Step(1 / 60.0);
        rt.input.FeedPointerPosition(new Vector2(1500, 100)); // the bot's pointer
        // The same sample as before: an unmoved mouse must not put 300,540 back over the scripted
        // place.
        feed.Feed(rt.input, box, 1920, 1080, Mouse(200, 360));
        rt.Step(1 / 60.0);
        Assert.Equal(new Vector2(1500, 100), rt.input.pointerPosition);
        feed.Feed(rt.input, box, 1920, 1080, Mouse(210, 360)); // a person moving the mouse takes over
        rt.Step(1 / 60.0);
        Assert.Equal(new Vector2(315, 540), rt.input.pointerPosition);
    }
}
