/*
 * Checks how fed key changes turn into per-tick state. Feeding only queues a change; the next Step
 * makes it visible through GetKey, GetKeyDown and the repeat queries, so each test feeds, steps
 * and then reads. Ticks of 1/60 s make the repeat times whole numbers of ticks.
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
        // Both changes of the tap fall before one Step, so reading only the final state would lose
        // the press; it must still show as down for that frame.
        rt.input.FeedTap(Key.Up); // down and up between two frames
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetKey(Key.Left));
        Assert.True(rt.input.GetKeyDown(Key.Up));
    }

    [Fact]
    public void A_held_arrow_repeats_after_0_4_s_every_0_05_s_and_starts_over_at_each_press()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var repeats = new List<int>();
        rt.input.FeedKey(Key.Down, true);
        // The 0.4 s delay is 24 ticks and the 0.05 s interval is 3, so repeats fall on 24, 27, 30
        // and 33; the next, at 36, lies just past the loop. Tick 0 is the press itself.
        for (int tick = 0; tick < 36; tick++)
        {
            rt.Step(1 / 60.0);
            if (rt.input.GetNavRepeat(Nav.Down)) repeats.Add(tick);
            Assert.Equal(tick == 0, rt.input.GetNavDown(Nav.Down));
        }
        Assert.Equal(new[] { 0, 24, 27, 30, 33 }, repeats);
        // let go and press again: the delay starts over
        rt.input.FeedKey(Key.Down, false);
        // The release needs a step of its own, so that the next press is seen as a new one.
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetNavRepeat(Nav.Down));
        rt.input.FeedKey(Key.Down, true);
        repeats.Clear();
        for (int tick = 0; tick < 26; tick++)
        {
            rt.Step(1 / 60.0);
            if (rt.input.GetKeyRepeat(Key.Down)) repeats.Add(tick);
        }
        Assert.Equal(new[] { 0, 24 }, repeats);
        // Enter never repeats
        rt.input.FeedKey(Key.Enter, true);
        int confirms = 0;
        // Forty ticks run well past the 24-tick delay, so a repeating Confirm would be counted
        // more than once.
        for (int tick = 0; tick < 40; tick++) { rt.Step(1 / 60.0); if (rt.input.GetNavRepeat(Nav.Confirm)) confirms++; }
        Assert.Equal(1, confirms);
    }

    [Fact]
    public void A_device_that_keeps_a_key_up_does_not_undo_a_key_another_feeder_holds()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        // the bot holds Down through a trail while the keyboard, sampled every frame, has it up
        rt.input.FeedKey(Key.Down, true);
        for (int frame = 0; frame < 5; frame++)
        {
            // The device reports up on each frame without ever having been down. Only a change in
            // its own reports may alter the key, so the other feeder's hold stays.
            rt.input.FeedDeviceKey(Key.Down, false);
            rt.Step(1 / 60.0);
            Assert.True(rt.input.GetKey(Key.Down), $"frame {frame}");
        }
        // the device's own changes still come through: down, held, up
        rt.input.FeedKey(Key.Down, false);
        rt.input.FeedDeviceKey(Key.Left, true);
        rt.Step(1 / 60.0);
        Assert.True(rt.input.GetKeyDown(Key.Left));
        Assert.False(rt.input.GetKey(Key.Down));
        // The same report again keeps the key held but must not count as a second press.
        rt.input.FeedDeviceKey(Key.Left, true);
        rt.Step(1 / 60.0);
        Assert.True(rt.input.GetKey(Key.Left));
        Assert.False(rt.input.GetKeyDown(Key.Left));
        rt.input.FeedDeviceKey(Key.Left, false);
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetKey(Key.Left));
    }
}
