/*
 * Checks the way from raw input to game actions: KeyMap.FeedPads or FeedTap puts keys into the
 * runtime's input, Step advances a frame, and only then are lanes and menu actions read. Each test
 * starts its own Runtime with an empty scene.
 */
using Raylib_cs;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Game;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class GamepadTests
{
    [Theory]
    // pad, button held → the lane it plays (-1: none), and the menu action it gives
    [InlineData(0, GamepadButton.LeftFaceLeft, 0, Nav.Left)]
    [InlineData(0, GamepadButton.LeftFaceDown, 1, Nav.Down)]
    [InlineData(1, GamepadButton.LeftFaceUp, 2, Nav.Up)]
    [InlineData(0, GamepadButton.LeftFaceRight, 3, Nav.Right)]
    [InlineData(0, GamepadButton.RightFaceLeft, 0, null)]
    [InlineData(2, GamepadButton.RightFaceDown, 1, Nav.Confirm)]
    [InlineData(0, GamepadButton.RightFaceUp, 2, null)]
    [InlineData(3, GamepadButton.RightFaceRight, 3, Nav.Back)]
    [InlineData(0, GamepadButton.MiddleRight, -1, null)]
    public void Gamepad_buttons_come_in_as_keys_that_play_lanes_and_work_menus(int pad, GamepadButton button, int lane, Nav? nav)
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var bindings = new KeyBindings();
        // The first callback tells which pads are connected, the second which buttons are held.
        // Just one pad answers, so the cases with pads 1 to 3 show that a player need not be on
        // pad 0.
        KeyMap.FeedPads(rt.input, p => p == pad, (p, b) => p == pad && b == button);
        rt.Step(1 / 60.0);
        // Each lane is compared, so a button that also set off a second lane would fail; -1
        // matches none.
        for (int l = 0; l < 4; l++) Assert.Equal(l == lane, bindings.LaneDown(rt.input, l));
        foreach (var n in Enum.GetValues<Nav>()) Assert.Equal(n == nav, rt.input.GetNavDown(n));
        Assert.Equal(button == GamepadButton.MiddleRight, rt.input.GetKeyDown(Key.GamepadStart));
        // let go: held no more
        KeyMap.FeedPads(rt.input, p => p == pad, (_, _) => false);
        rt.Step(1 / 60.0);
        Assert.All(Enumerable.Range(0, 4), l => Assert.False(bindings.LaneHeld(rt.input, l)));
    }

    [Fact]
    public void Alt_and_enter_together_confirm_nothing()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.input.FeedTap(Key.LeftAlt);
        rt.input.FeedTap(Key.Enter);
        rt.Step(1 / 60.0);
        Assert.False(rt.input.GetNavDown(Nav.Confirm));
        // Enter alone in the next frame does confirm, so the Alt tap must not linger beyond its
        // own frame.
        rt.input.FeedTap(Key.Enter);
        rt.Step(1 / 60.0);
        Assert.True(rt.input.GetNavDown(Nav.Confirm));
    }

    [Fact]
    public void A_pad_that_is_not_connected_plays_nothing()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        // The button callback says yes to everything, so only the connection check can keep the
        // keys up.
        KeyMap.FeedPads(rt.input, _ => false, (_, _) => true);
        rt.Step(1 / 60.0);
        Assert.False(rt.input.AnyKeyDown);
    }
}
