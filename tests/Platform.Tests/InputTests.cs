/*
 * Feeds key events straight into a runtime's input and steps it frame by frame, checking that
 * `GetKeyDown` is true for one frame while `GetKey` lasts until the release.
 */
namespace RiffRivals.Platform.Tests;

public class InputTests
{
    [Fact]
    public void A_key_is_pressed_in_the_frame_it_goes_down_and_held_while_down()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.input.FeedKey(Key.Left, true);
        rt.Step(1 / 60.0);
        Assert.True(rt.input.GetKeyDown(Key.Left));
        Assert.True(rt.input.GetKey(Key.Left));
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetKeyDown(Key.Left));
        Assert.True(rt.input.GetKey(Key.Left));
        rt.input.FeedKey(Key.Left, false);
        // The tap must still be reported by the next step, although the key is already up again by
        // then.
        rt.input.FeedTap(Key.Up); // down and up between two frames
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetKey(Key.Left));
        Assert.True(rt.input.GetKeyDown(Key.Up));
    }
}
