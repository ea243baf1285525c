/*
 * Checks how a focus group moves the focus among buttons and turns keys, hover and pointer input
 * into clicks. Panel builds a scene with a canvas, three buttons and one group, and records clicks
 * and back requests. Tests feed input to the runtime, step frames so that the group can react, and
 * then read the focused name or the records. Input is only fed between steps, so a press and its
 * release can fall in the same frame or in different ones.
 */
using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

/// <summary>A panel of buttons driven by keys, hover and the pointer.</summary>
public class FocusGroupTests
{
    // a panel like the results: one button on top, two side by side under it
    sealed class Panel
    {
        public readonly Runtime rt = new();
        /// <summary>
        /// These are filled while the scene is built, which has happened by the time the
        /// constructor returns; that is why they are declared null and not checked later.
        /// </summary>
        public SceneObject root = null!;
        public FocusGroup group = null!;
        public readonly Dictionary<string, Button> buttons = new();
        public readonly List<string> clicks = new();
        public int backs;

        /// <summary>
        /// The callback runs last in the scene build, when the root, the buttons and the group
        /// exist, so a test can add a second panel next to the first.
        /// </summary>
        public Panel(Action<Panel>? more = null)
        {
            rt.RegisterScene(new SceneDefinition("A", r =>
            {
                var canvas = r.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<LayoutRect>().sizeDelta = new Vector2(1920, 1080);
                root = Add(canvas, "Panel", Vector2.Zero, new Vector2(900, 700));
                // Y grows upwards, so Share is the top button. The order here is also the Tab
                // order: Share, Again, Menu, then Share again.
                foreach (var (name, pos) in new[] { ("Share", new Vector2(0, 100)), ("Again", new Vector2(-200, -100)), ("Menu", new Vector2(200, -100)) })
                {
                    var o = Add(root, name, pos, new Vector2(360, 100));
                    o.AddComponent<UIImage>();
                    var b = o.AddComponent<Button>();
                    var n = name;
                    b.AddListener(() => clicks.Add(n));
                    buttons[name] = b;
                }
                group = root.AddComponent<FocusGroup>();
                group.onBack = () => backs++;
                group.ring = new Sprite("ring", new VectorDrawing(10, 10));
                more?.Invoke(this);
            }));
            rt.StartWith("A");
            Step();
        }

        /// <summary>
        /// Needs no runtime: the object comes alive through the parent it is attached to, so it
        /// also serves for panels added by a test.
        /// </summary>
        public static SceneObject Add(SceneObject parent, string name, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name);
            var r = o.AddComponent<LayoutRect>();
            r.anchoredPosition = pos; r.sizeDelta = size;
            o.SetParent(parent);
            return o;
        }

        public void Step() => rt.Step(1 / 60.0);

        /// <summary>
        /// Holds the keys for one frame and releases them in the next, so one call is one full
        /// press over two steps. Keys fed by the test itself, such as a held Shift, are left as
        /// they are.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys) rt.input.FeedKey(k, true);
            Step();
            foreach (var k in keys) rt.input.FeedKey(k, false);
            Step();
        }

        public string Focused => group.Focused!.sceneObject.name;
        public Vector2 CentreOf(string name) => buttons[name].sceneObject.rect!.PixelRect.Center;
    }

    /// <summary>
    /// From Share, both lower buttons are equally far away (200 to the side, 200 down), and Down is
    /// expected to pick Again, the earlier one. Where nothing lies in the direction, the focus
    /// stays: the second Down and the Left in the case ending on Again change nothing, and neither
    /// does Up from Share.
    /// </summary>
    [Theory]
    [InlineData(new Key[] { }, "Share")]
    [InlineData(new[] { Key.Tab }, "Again")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "Share")]
    [InlineData(new[] { Key.Down }, "Again")]
    [InlineData(new[] { Key.Down, Key.Right }, "Menu")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Up }, "Share")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Left }, "Again")]
    [InlineData(new[] { Key.Up }, "Share")]
    public void Keys_move_the_focus_the_way_they_point(Key[] keys, string focused)
    {
        var p = new Panel();
        foreach (var k in keys) p.Press(k);
        Assert.Equal(focused, p.Focused);
        Assert.Empty(p.clicks);
    }

    [Fact]
    public void Shift_tab_goes_back_round()
    {
        var p = new Panel();
        // Fed outside Press so that Shift is still down while Tab goes down and up. One step back
        // from Share, the first button, wraps to Menu, the last.
        p.rt.input.FeedKey(Key.LeftShift, true);
        p.Press(Key.Tab);
        Assert.Equal("Menu", p.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_clicks_the_focused_button_once(Key key)
    {
        var p = new Panel();
        p.Press(Key.Down);
        p.Press(Key.Right);
        p.Press(key);
        // The comparison is with the whole list, so a second click on the release frame would fail
        // it too.
        Assert.Equal(new[] { "Menu" }, p.clicks);
    }

    [Fact]
    public void Escape_goes_back_and_the_focused_button_is_drawn_as_focused()
    {
        var p = new Panel();
        p.Press(Key.Escape);
        Assert.Equal(1, p.backs);
        Assert.Empty(p.clicks);
        var share = p.buttons["Share"];
        Assert.Equal(p.group.focusTint, share.GetComponent<UIImage>()!.color);
        Assert.Equal(Color.White, p.buttons["Menu"].GetComponent<UIImage>()!.color);
        Assert.Contains(share.sceneObject.Children, c => c.name == "FocusRing" && c.activeSelfFlag);
        p.Press(Key.Tab);
        // The ring must be gone from the old button altogether; an inactive one left behind among
        // its children would fail here.
        Assert.DoesNotContain(share.sceneObject.Children, c => c.name == "FocusRing");
        Assert.Equal(Color.White, share.GetComponent<UIImage>()!.color);
    }

    [Fact]
    public void Hovering_focuses_a_button_and_a_resting_pointer_leaves_the_keys_alone()
    {
        var p = new Panel();
        p.rt.input.FeedPointerPosition(p.CentreOf("Menu"));
        p.Step();
        Assert.Equal("Menu", p.Focused);
        // The pointer still rests on Menu while the key moves the focus to Again. Hover may take
        // the focus only when the pointer comes to a button, or the next step would pull it
        // straight back to Menu.
        p.Press(Key.Left);
        Assert.Equal("Again", p.Focused);
        p.Step();
        Assert.Equal("Again", p.Focused);
    }

    [Fact]
    public void The_panel_shown_last_takes_the_keys_and_gives_them_back_when_it_hides()
    {
        SceneObject? over = null;
        var clicksOver = new List<string>();
        var p = new Panel(outer =>
        {
            over = Panel.Add(outer.root.parent!, "Pause", Vector2.Zero, new Vector2(600, 500));
            var b = Panel.Add(over, "Resume", Vector2.Zero, new Vector2(360, 100));
            b.AddComponent<UIImage>();
            b.AddComponent<Button>().AddListener(() => clicksOver.Add("Resume"));
            over.AddComponent<FocusGroup>();
            // Starts hidden, so the first panel holds the keys until the test shows this one.
            over.SetActive(false);
        });
        p.Press(Key.Tab);
        over!.SetActive(true);
        // The step lets the newly shown group take over before Enter is fed; the same is done
        // after hiding it.
        p.Step();
        p.Press(Key.Enter);
        Assert.Equal(new[] { "Resume" }, clicksOver);
        Assert.Empty(p.clicks);
        over.SetActive(false);
        p.Step();
        p.Press(Key.Enter);
        // The first panel was never hidden itself, so it still has the focus that Tab gave it.
        // Hiding a panel and showing it again puts the focus back on its first button instead, as
        // the next test checks.
        Assert.Equal(new[] { "Again" }, p.clicks);
    }

    [Fact]
    public void Each_showing_starts_on_the_first_button()
    {
        var p = new Panel();
        p.Press(Key.Tab);
        p.root.SetActive(false);
        p.Step();
        p.root.SetActive(true);
        p.Step();
        Assert.Equal("Share", p.Focused);
    }

    [Theory]
    // pointer down and up positions, how many frames apart, and whether it clicks
    [InlineData("Menu", "Menu", 0, true)]
    [InlineData("Menu", "Menu", 1, true)]
    [InlineData("Menu", "Menu", 90, true)]
    [InlineData("Menu", "Again", 0, false)]
    [InlineData("Again", "Menu", 3, false)]
    public void A_click_counts_on_release_inside_the_pressed_button_whatever_its_length(string down, string up, int frames, bool clicks)
    {
        var p = new Panel();
        p.rt.input.FeedPointer(PointerPhase.Down, p.CentreOf(down));
        // With 0 frames, down and up are both waiting when the one step runs, and the click must
        // still be seen. 90 frames are a hold of 1.5 s, which must count just the same.
        for (int i = 0; i < frames; i++) p.Step();
        p.rt.input.FeedPointer(PointerPhase.Up, p.CentreOf(up));
        p.Step();
        Assert.Equal(clicks ? new[] { "Menu" } : Array.Empty<string>(), p.clicks.ToArray());
    }
}
