/*
 * Checks how pointer events fed into the input reach handlers on screen. `Scene` builds a canvas
 * with a pad at the left and a button further right, and returns both along with a list that grows
 * by one per click. Each test feeds downs, moves and ups, then steps the runtime, which delivers
 * them. The pad records what it hears and keeps a `PointerData` to follow the pointer after the
 * press.
 */
using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

sealed class HoldPad : Component, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> heard = new();
    public PointerData? touch;
    /// <summary>
    /// The data is built from the live input and the press position, so `position` can follow later
    /// moves while `pressPosition` stays where the press began.
    /// </summary>
    public void OnPointerDown(Vector2 position) { heard.Add($"down {position.X}"); touch = new PointerData(runtime.input, position); }
    public void OnPointerUp(Vector2 position) => heard.Add($"up {position.X}");
}

public class PointerTests
{
    static (Runtime rt, HoldPad pad, Button button, List<int> clicks) Scene()
    {
        HoldPad pad = null!;
        Button button = null!;
        var clicks = new List<int>();
        var rt = new Runtime(1920, 1080);
        rt.RegisterScene(new SceneDefinition("A", r =>
        {
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var cr = canvas.AddComponent<LayoutRect>();
            cr.anchorMin = Vector2.Zero; cr.anchorMax = Vector2.One; cr.sizeDelta = Vector2.Zero;
            // With anchor and pivot at zero, x is the left edge. The 1920x1080 screen has scale 1,
            // so the pad spans 0 to 100 and the button 500 to 600 in pixels.
            SceneObject Box(string name, float x)
            {
                var o = r.CreateObject(name, canvas);
                var rect = o.AddComponent<LayoutRect>();
                rect.anchor = Vector2.Zero; rect.pivot = Vector2.Zero; rect.anchoredPosition = new Vector2(x, 0); rect.sizeDelta = new Vector2(100, 100);
                o.AddComponent<UIImage>();
                return o;
            }
            pad = Box("pad", 0).AddComponent<HoldPad>();
            button = Box("button", 500).AddComponent<Button>();
            button.AddListener(() => clicks.Add(1));
        }));
        rt.StartWith("A");
        // The build callback assigns `pad` and `button`, so it must have run before the tuple is
        // returned.
        rt.Step(1 / 60.0);
        return (rt, pad, button, clicks);
    }

    [Fact]
    public void A_pad_hears_its_release_wherever_it_happens_and_sees_the_pointer_move_meanwhile()
    {
        var (rt, pad, _, _) = Scene();
        rt.input.FeedPointer(PointerPhase.Down, new Vector2(50, 50));
        rt.Step(1 / 60.0);
        // A move with no phase, to a point outside the pad. The press must stay with the pad for
        // the release to be heard there.
        rt.input.FeedPointerPosition(new Vector2(300, 400));
        rt.Step(1 / 60.0);
        Assert.Equal(new Vector2(300, 400), pad.touch!.position);
        Assert.Equal(new Vector2(50, 50), pad.touch.pressPosition);
        rt.input.FeedPointer(PointerPhase.Up, new Vector2(300, 400));
        rt.Step(1 / 60.0);
        Assert.Equal(new[] { "down 50", "up 300" }, pad.heard);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it()
    {
        var (rt, _, button, clicks) = Scene();
        rt.input.FeedPointer(PointerPhase.Down, new Vector2(550, 50));
        // Down and up are fed before one step, so both have to be handled in order within that
        // frame. 900 lies beyond the button's right edge at 600.
        rt.input.FeedPointer(PointerPhase.Up, new Vector2(900, 50));
        rt.Step(1 / 60.0);
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        rt.input.FeedPointer(PointerPhase.Down, new Vector2(550, 50));
        // The release may differ from the press point as long as it is still over the button.
        rt.input.FeedPointer(PointerPhase.Up, new Vector2(560, 60));
        rt.Step(1 / 60.0);
        Assert.Single(clicks);
    }
}
