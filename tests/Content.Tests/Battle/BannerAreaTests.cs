/*
 * Boots the game headless at several screen sizes and compares pixel rectangles, with y counted up
 * from the bottom edge, to keep the interface clear of the ad banner. Two tests enter a battle and
 * move the health bar's portraits, by hand or through the health itself; the third walks the
 * menu's buttons. Clear measures one object against the rectangle from Banner, and Overlaps also
 * serves the checks against touch pads and titles. The battle is reached through a static
 * instance, so the class belongs to a collection whose tests do not run beside each other.
 */
using RiffRivals.Content.Battle;
using RiffRivals.Content.Scenes;
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Battle;

/// <summary>The ad banner's place at the bottom centre: every screen lays out around it.</summary>
[Collection("Singletons")]
public class BannerAreaTests
{
    static ScreenRect Banner(Runtime rt)
    {
        // The clear area is given in canvas units, so it is scaled to pixels here, the same unit
        // as PixelRect. The half width is laid out on both sides of the screen's middle.
        float s = rt.canvasScale, half = Ui.BannerHalfClear * s;
        return new ScreenRect(rt.screenWidth / 2f - half, 0, 2 * half, Ui.BannerClear * s);
    }

    static bool Under(SceneObject o, SceneObject ancestor)
    {
        // The climb starts at the object itself, so an object counts as being under itself.
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning 0 to 10 is clear of one starting at 10.
    /// </summary>
    static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    static void Clear(Runtime rt, SceneObject o, string what)
    {
        var r = o.rect!.PixelRect;
        Assert.False(Overlaps(r, Banner(rt)), $"{what} ({o.name} {r}) lies under the banner {Banner(rt)} on a {rt.screenWidth}x{rt.screenHeight} screen");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1440, 1080)]
    [InlineData(2400, 1080)]
    public void Nothing_a_player_needs_in_a_battle_lies_under_the_banner_wherever_the_portraits_ride(int w, int h)
    {
        using var g = new GameHarness(new BootOptions { headless = true, battle = "week1", difficulty = 2f, controls = "scope", renderMusic = false }, w: w, h: h);
        // The battle is ready once its player character exists. The 600 frames are a limit, so a
        // battle that never loads fails the test instead of hanging it.
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) g.Frames(1);
        var b = ManagementBattle.instance!;
        var rt = g.rt;
        Clear(rt, b.progress_bar!.sceneObject.parent!, "the health bar");
        Clear(rt, b.text_score!, "the score");
        Clear(rt, b.text_song!.sceneObject, "the song's title");
        Clear(rt, rt.FindObject("text_week_song")!, "the week's song");
        var pads = rt.FindObject("TouchZones")!.Children.ToList();
        // Without this count, a missing pad would let the loops over the pads pass with nothing
        // compared.
        Assert.Equal(2, pads.Count);
        foreach (var pad in pads) Clear(rt, pad, "a touch pad");
        // the portraits from one end of the bar to the other: never under the banner or a pad, always on screen
        foreach (float ride in new[] { -300f, 0f, 300f })
        {
            b.MoveIcon(ride);
            foreach (var icon in new[] { b.image_bf!.sceneObject, b.image_opponent!.sceneObject })
            {
                var r = icon.rect!.PixelRect;
                Clear(rt, icon, "a portrait");
                Assert.True(r.x >= 0 && r.x + r.width <= rt.screenWidth, $"{icon.name} off screen at {r}");
                foreach (var pad in pads)
                    Assert.False(Overlaps(r, pad.rect!.PixelRect), $"{icon.name} rides under {pad.name} on a {w}x{h} screen");
            }
            // The opposite move takes the portraits back, so each ride is measured from the same
            // starting place instead of adding to the one before.
            b.MoveIcon(-ride);
        }
    }

    // 4:3, 5:4, 16:10, 16:9 and 21:9, at two pixel sizes where it matters, each at both ends of the bar
    public static IEnumerable<object[]> ScreensAndEnds() =>
        from size in new[] { (1024, 768), (1280, 960), (1280, 1024), (1680, 1050), (1920, 1200), (1280, 720), (1920, 1080), (2560, 1080) }
        from end in new[] { "empty", "full" }
        from battle in new[] { "lumbatto", "week1" }
        select new object[] { size.Item1, size.Item2, end, battle };

    [Theory]
    [MemberData(nameof(ScreensAndEnds))]
    public void With_the_touch_pads_the_bar_and_its_portraits_keep_clear_of_them_the_banner_and_the_title_at_either_end(int w, int h, string end, string battle)
    {
        // The cases are eight screen sizes, each with two ends of the bar and two battles, 32
        // boots in all. The empty end takes health to zero, so the run carries the nofail mod.
        using var g = new GameHarness(new BootOptions { headless = true, battle = battle, difficulty = 1f, controls = "scope", mods = RunMods.FromTag("nofail")!, renderMusic = false }, w: w, h: h);
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) g.Frames(1);
        var b = ManagementBattle.instance!;
        var rt = g.rt;
        var pads = rt.FindObject("TouchZones")!.Children.ToList();
        Assert.Equal(2, pads.Count);
        // the health driven to the end by judgements: the icons' steps on the way leave them past the bar's end
        for (int i = 0; i < 12; i++) b.SetHealth(end == "full" ? "sick" : "shit");
        // Confirms that the twelve judgements reached the very end. If a judgement came to move
        // the health less, the rectangles below would be measured partway along and prove nothing
        // about the ends.
        Assert.Equal(end == "full" ? 1f : 0f, b.Health.Value);

        var bar = b.progress_bar!.sceneObject.parent!;
        // The bar is measured by its Frame child, while its size and position are read further
        // down from the parent.
        var pieces = new[] { ("the bar", bar.Find("Frame")!), ("the rival's portrait", b.image_opponent!.sceneObject), ("the player's portrait", b.image_bf!.sceneObject) };
        float s = rt.canvasScale;
        // the first stretch of the title's lines, where a song's title and difficulty are written
        var corner = new[] { "text_song", "text_week_song" }.Select(rt.FindObject).Where(o => o != null)
            .Select(o => o!.rect!.PixelRect with { width = BattleScene.TitleReserve * s }).ToList();
        foreach (var (what, o) in pieces)
        {
            var r = o.rect!.PixelRect;
            Clear(rt, o, what);
            Assert.True(r.x >= 0 && r.x + r.width <= rt.screenWidth, $"{what} off screen at {r} on a {w}x{h} screen");
            foreach (var pad in pads)
                Assert.False(Overlaps(r, pad.rect!.PixelRect), $"{what} {r} lies on {pad.name} {pad.rect!.PixelRect} on a {w}x{h} screen with the bar {end}");
            // Only the reserved first stretch of each title line is compared, as its width was
            // replaced above. A piece may therefore reach into the rest of a label's rectangle.
            foreach (var c in corner)
                Assert.False(Overlaps(r, c), $"{what} {r} covers the title {c} on a {w}x{h} screen with the bar {end}");
        }
        // 16:9 and wider keep the bar's own length and height
        if (w * 9 >= h * 16)
        {
            // The condition compares the ratio in whole numbers: 1280x720 gives 11520 on both
            // sides and counts, while 1680x1050 gives 15120 against 16800 and does not. These
            // values are in canvas units, so they hold at any pixel size.
            Assert.Equal(600, bar.rect!.sizeDelta.X);
            Assert.Equal(BattleScene.BarY, bar.rect.anchoredPosition.Y);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2400, 1080)]
    public void No_button_or_hint_of_the_menu_lies_under_the_banner(int w, int h)
    {
        using var g = new GameHarness(new BootOptions { headless = true, renderMusic = false }, w: w, h: h);
        // With no battle in the options the game goes to its menu; up to 1200 frames are allowed
        // for that.
        for (int i = 0; i < 60 * 20 && g.rt.activeScene.name != "Menu"; i++) g.Frames(1);
        g.Frames(5);
        var rt = g.rt;
        var list = rt.FindObject("content_songs")!;
        int checkedButtons = 0;
        foreach (var button in rt.FindAll<Button>())
        {
            var o = button.sceneObject;
            // the list's rows scroll under its footer, which hides them
            if (!o.activeInHierarchy || Under(o, list)) continue;
            Clear(rt, o, "a button");
            checkedButtons++;
        }
        // A lower bound on the buttons really measured, so the test cannot pass because the menu
        // was empty or its buttons were inactive.
        Assert.True(checkedButtons >= 8);
        Clear(rt, rt.FindObject("Hint")!, "the keys' hint");
    }
}
