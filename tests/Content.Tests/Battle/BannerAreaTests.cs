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
        float s = rt.canvasScale, half = Ui.BannerHalfClear * s;
        return new ScreenRect(rt.screenWidth / 2f - half, 0, 2 * half, Ui.BannerClear * s);
    }

    static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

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
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) g.Frames(1);
        var b = ManagementBattle.instance!;
        var rt = g.rt;
        Clear(rt, b.progress_bar!.sceneObject.parent!, "the health bar");
        Clear(rt, b.text_score!, "the score");
        Clear(rt, b.text_song!.sceneObject, "the song's title");
        Clear(rt, rt.FindObject("text_week_song")!, "the week's song");
        var pads = rt.FindObject("TouchZones")!.Children.ToList();
        Assert.Equal(2, pads.Count);
        foreach (var pad in pads) Clear(rt, pad, "a touch pad");
        // the portraits from one end of the bar to the other: never under the banner, always on
        // screen, and beside the pads wherever the screen is wide enough for both on one row
        bool room = rt.screenWidth / rt.canvasScale >= 1700;
        foreach (float ride in new[] { -300f, 0f, 300f })
        {
            b.MoveIcon(ride);
            foreach (var icon in new[] { b.image_bf!.sceneObject, b.image_opponent!.sceneObject })
            {
                var r = icon.rect!.PixelRect;
                Clear(rt, icon, "a portrait");
                Assert.True(r.x >= 0 && r.x + r.width <= rt.screenWidth, $"{icon.name} off screen at {r}");
                if (room)
                    foreach (var pad in pads)
                        Assert.False(Overlaps(r, pad.rect!.PixelRect), $"{icon.name} rides under {pad.name} on a {w}x{h} screen");
            }
            b.MoveIcon(-ride);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2400, 1080)]
    public void No_button_or_hint_of_the_menu_lies_under_the_banner(int w, int h)
    {
        using var g = new GameHarness(new BootOptions { headless = true, renderMusic = false }, w: w, h: h);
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
        Assert.True(checkedButtons >= 8);
        Clear(rt, rt.FindObject("Hint")!, "the keys' hint");
    }
}
