/*
 * Checks how `LayoutRect` turns anchors and canvas units into screen pixels, and back again when a
 * position is assigned. `Canvas` builds a started runtime of a given screen size with a root rect
 * stretched over the whole screen, and each test hangs one child rect under it. The expected
 * numbers rest on a scale of screen height divided by 1080.
 */
using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

public class LayoutTests
{
    static (Runtime rt, SceneObject canvas) Canvas(int w, int h)
    {
        var rt = new Runtime(w, h);
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var r = canvas.AddComponent<LayoutRect>();
        r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero;
        return (rt, canvas);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f, 100f, -60f, 1060f, 1020f)]  // anchored top centre
    [InlineData(960, 540, 0.5f, 1f, 100f, -60f, 530f, 510f)]     // half-size screen: units scale by 0.5
    [InlineData(2400, 1080, 0f, 0f, 50f, 50f, 50f, 50f)]          // bottom-left corner
    public void Screen_position_follows_anchor_and_canvas_scale(int w, int h, float ax, float ay, float px, float py, float ex, float ey)
    {
        var (rt, canvas) = Canvas(w, h);
        var o = rt.CreateObject("o", canvas);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = new Vector2(ax, ay);
        r.anchoredPosition = new Vector2(px, py);
        // At 960x540 this gives 0.5 * 960 + 100 * 0.5 = 530. Only the height sets the scale, so
        // the 2400-wide screen keeps 50 units at 50 pixels.
        float cx = ax * w + px * h / 1080f;
        Assert.Equal(cx, o.position.X, 3);
        Assert.Equal(ey, o.position.Y, 3);
        _ = ex;
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position_back()
    {
        var (rt, canvas) = Canvas(960, 540);
        var o = rt.CreateObject("o", canvas);
        var r = o.AddComponent<LayoutRect>();
        r.sizeDelta = new(100, 120);
        o.position = new Vector3(480, 100, 0);
        // The default anchor is the centre, (480, 270) here, so y is 170 pixels below it, or -340
        // units at scale 0.5.
        Assert.Equal(new Vector2(0, (100 - 270) * 2f), r.anchoredPosition);
        Assert.Equal(120, r.height);
        var px = r.PixelRect;
        Assert.Equal(60, px.height, 3);
        // 120 units are 60 pixels high, and half of that below y = 100 puts the lower edge at 70.
        Assert.Equal(70, px.y, 3);
    }
}
