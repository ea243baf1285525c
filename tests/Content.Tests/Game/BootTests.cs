/*
 * Starts the game headless at its loading screen and walks it into the menu, the panels opened
 * from there, or straight into a battle. ToMenu steps through the loading screen; the tests then
 * feed keys, wheel or pointer input, run a frame so that it is handled, and read the scene
 * objects. Saved scores and the sign-in outcome are planted on the harness before the first frame,
 * because the loading screen and the menu use them on the way. The managers reached through static
 * instances are shared by the whole process, so the class belongs to the "Singletons" collection
 * and its tests run in turn.
 */
using System.Numerics;
using RiffRivals.Content.Battle;
using RiffRivals.Content.Components;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Tests.Game;

/// <summary>The game's own first scenes: the loading screen, then the menu with its panels.</summary>
[Collection("Singletons")]
public class BootTests
{
    /// <summary>Through the loading screen into the menu (the sign-in wait takes its six seconds).</summary>
    static void ToMenu(GameHarness h)
    {
        // Allows 600 frames for the sign-in wait, then fails if the menu hasn't come. The two
        // extra frames let the menu's objects start before a test looks for them. It also works
        // for a second pass, after a sign-in has sent the game back to the loading screen.
        for (int i = 0; i < 60 * 10 && h.rt.activeScene.name != "Menu"; i++) h.Frames(1);
        Assert.Equal("Menu", h.rt.activeScene.name);
        h.Frames(2);
    }

    static string Text(SceneObject o, string child) => o.Find(child)!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData("English", "Sugar Rush")]
    [InlineData("Spanish", null)]
    [InlineData("Korean", null)]
    [InlineData("ChineseSimplified", null)]
    public void The_menu_lists_every_item_in_catalogue_order_with_its_localized_name_and_score(string language, string? second)
    {
        using var h = new GameHarness(new BootOptions { headless = true }, language);
        // The saved form is key:score pairs joined by a bar. Here lumbatto is the entry at index 1
        // and week1 the one at index 4; the entry at index 0 has no saved score and must show 0.
        h.prefs.store.values["songs_score"] = "lumbatto:4210|week1:9000";
        h.Frames(2);
        var table = LocalizationManager.instance!;
        Assert.Equal("Loading", h.rt.activeScene.name);
        Assert.Equal(table.GetLocalizedValue("loading_connecting"), Text(h.rt.activeScene.Roots.First(r => r.name == "Canvas"), "Text_Charging"));
        ToMenu(h);

        var app = ManagementApp.instance!;
        var content = h.rt.FindFirst<ManagementMenu>()!.content_songs!.sceneObject;
        Assert.Equal(app.list_songs, content.Children.Select(c => c.name));
        foreach (var entry in content.Children)
        {
            Assert.Equal(table.GetLocalizedValue(entry.name), Text(entry, "TextName"));
            // The first comparison would also pass for a key missing from the table, since both
            // sides would then hold the same placeholder. This line rules that out.
            Assert.NotEqual(table.missingTextString, Text(entry, "TextName"));
        }
        // The literal title is given for English only; the other languages are checked against
        // their own table, so their rows pass null.
        if (second != null) Assert.Equal(second, Text(content.GetChild(1), "TextName"));
        Assert.Equal("4210", Text(content.GetChild(1), "TextPointsNum"));
        Assert.Equal("9000", Text(content.GetChild(4), "TextPointsNum"));
        Assert.Equal("0", Text(content.GetChild(0), "TextPointsNum"));
        // a week shows the names of its three songs
        var songs = Text(content.Find("week2")!, "TextSongs");
        foreach (var s in new[] { "nastrel", "quendal", "drobbin" }) Assert.Contains(table.GetLocalizedValue(s), songs);
        Assert.DoesNotContain(h.log.Lines, l => l.level == LogLevel.Error);
        Assert.Equal(["Loading", "Menu"], h.rt.LoadedScenes);
    }

    [Fact]
    public void The_weeks_start_locked_and_the_connect_panel_waits_hidden()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var content = h.rt.FindFirst<ManagementMenu>()!.content_songs!.sceneObject;
        // A locked week shows in three places that must agree: the button takes no clicks, its
        // picture has the transparency material, and the loading_video object is up.
        for (int n = 1; n <= 7; n++)
        {
            var week = content.Find("week" + n)!;
            Assert.False(week.GetComponent<Button>()!.enabled);
            Assert.Equal("TransparencyUI", week.Find("button_play")!.GetComponent<UIImage>()!.material?.name);
            Assert.True(week.Find("loading_video")!.activeSelfFlag);
        }
        var connect = h.rt.FindObject("Panel_ConnectServices")!;
        Assert.False(connect.activeSelfFlag);
        Assert.NotNull(connect.Find("ButtonSignIn")!.GetComponent<Button>());
        Assert.NotNull(connect.Find("ButtonClose")!.GetComponent<Button>());
    }

    [Fact]
    public void Every_theme_of_the_catalogue_is_a_card_of_its_rival_in_its_colours()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        h.Frames(2);
        var app = ManagementApp.instance!;
        var cards = new HashSet<Sprite>();
        foreach (var item in app.list_songs)
        {
            // Follows the path the data takes: the item's parameters name a theme, the theme names
            // an animator override, and the sprite its only clip shows at time 0 is the card.
            // Single throws if an override has no clip or more than one.
            var theme = app.battle_parameters[item]["ui_animator"];
            var o = h.rt.resources.Load<AnimatorOverride>("Animations/" + theme);
            Assert.NotNull(o);
            var card = o!.clips.Values.Single().Evaluate(0).sprite!;
            Assert.Equal("menu_theme/" + theme, card.name);
            cards.Add(card);
            var rival = Templates.MenuThemes.Single(t => t.theme == theme).character;
            // the card's rival sings in that theme's songs (the girlfriend is the tutorial's rival)
            var songs = item.StartsWith("week") ? new[] { "song1", "song2", "song3" }.Select(k => app.battle_parameters[item][k]) : [item];
            // Gathers the opponents of the songs that use this theme. Items without an "opponent"
            // entry are skipped, and "gf" is always added, so the tutorial's theme finds its rival
            // as well.
            var opponents = app.list_songs.Where(s => app.battle_parameters[s]["ui_animator"] == theme && app.battle_parameters[s].ContainsKey("opponent"))
                .Select(s => app.battle_parameters[s]["opponent"]).Append("gf");
            Assert.Contains(rival, opponents);
            // the card is drawn in the rival's own accent
            var accent = Look.Character(rival).accent;
            Assert.Contains(card.drawing.shapes, s => s.stroke is { } c && Near(c, RiffRivals.Content.Art.Tone.Light(accent, 0.35f)));
        }
        // The catalogue has more items than themes, so items sharing a theme must bring the same
        // sprite to the set; 8 is the number of different cards that remains.
        Assert.Equal(8, cards.Count);
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and allows a little for rounding in the
    /// blend. Alpha is not compared.
    /// </summary>
    static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 0.01f;

    [Theory]
    [InlineData("skazzle")]
    [InlineData("week7")]
    public void Back_from_a_battle_the_menu_shows_the_song_just_played(string battle)
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = battle, renderMusic = false });
        // Waits until the battle is fully set up, so that Quit is called on a running battle and
        // the menu has a song to come back to.
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) h.Frames(1);
        ManagementBattle.instance!.Quit();
        for (int i = 0; i < 60 * 20 && h.rt.activeScene.name != "Menu"; i++) h.Frames(1);
        h.Frames(3);
        var nav = h.rt.FindFirst<MenuNavigator>()!;
        Assert.Equal(battle, nav.entries[nav.selected].name);
        var viewport = nav.viewport!.PixelRect;
        var chosen = nav.entries[nav.selected].rect!.PixelRect;
        // The entry must lie wholly inside the viewport, top and bottom. Half a pixel of slack
        // absorbs rounding in the scroll position.
        Assert.True(chosen.y >= viewport.y - 0.5f && chosen.y + chosen.height <= viewport.y + viewport.height + 0.5f, $"{battle} is out of view: {chosen} in {viewport}");
    }

    [Fact]
    public void Keys_move_the_choice_and_keep_it_in_view_the_wheel_scrolls_and_Enter_opens_a_song()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var nav = h.rt.FindFirst<MenuNavigator>()!;
        var input = h.rt.input;
        Assert.Equal(0, nav.selected);
        Assert.True(nav.entries[0].Find("Glow")!.activeSelfFlag);
        // down to the last song of the third week ("skazzle"), far below the first screen
        for (int i = 0; i < 11; i++) { input.FeedTap(Key.Down); h.Frames(1); }
        // Scrolling follows the choice over several frames, so the view gets 60 frames to settle
        // before the entry is measured.
        h.Frames(60);
        Assert.Equal(11, nav.selected);
        Assert.False(nav.entries[0].Find("Glow")!.activeSelfFlag);
        var viewport = nav.viewport!.PixelRect;
        var chosen = nav.entries[11].rect!.PixelRect;
        Assert.True(chosen.y >= viewport.y - 0.5f && chosen.y + chosen.height <= viewport.y + viewport.height + 0.5f, "the chosen entry is out of view");

        // A positive wheel step moves towards the top, where the position can't go below 0. The
        // -100 that follows is far more than the list is long, so it must stop at MaxScroll.
        input.FeedWheel(3);
        h.Frames(60);
        Assert.Equal(Math.Max(0, nav.scrollTarget), nav.content!.anchoredPosition.Y, 1);
        input.FeedWheel(-100);
        h.Frames(90);
        Assert.Equal(nav.MaxScroll, nav.content.anchoredPosition.Y, 1);

        // The wheel has moved only the view: Enter still opens the entry chosen with the keys,
        // although the list now stands at its end.
        input.FeedTap(Key.Enter);
        h.Frames(1);
        var menu = h.rt.FindFirst<ManagementMenu>()!;
        Assert.True(menu.panel_difficulty!.activeSelfFlag);
        Assert.Equal("skazzle", ManagementApp.instance!.battle_name_selected);
        // the panel has the keys now: Normal first, Down to Hard, Enter plays it
        input.FeedTap(Key.Down); h.Frames(1);
        input.FeedTap(Key.Enter); h.Frames(2);
        // Hard is difficulty 2 and Normal is 1. The second frame after Enter gives the scene
        // change time to happen.
        Assert.Equal(2f, ManagementApp.instance.battle_difficulty_selected);
        Assert.Equal("LoadingBattles", h.rt.activeScene.name);
    }

    [Fact]
    public void The_difficulty_panels_keys_and_clicks_choose_the_mods_the_battle_is_played_with()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var input = h.rt.input;
        input.FeedTap(Key.Down); h.Frames(1);
        input.FeedTap(Key.Enter); h.Frames(1);
        var panel = h.rt.FindFirst<ManagementMenu>()!.panel_difficulty!;
        Assert.True(panel.activeSelfFlag);
        void Tap(Key key) { input.FeedTap(key); h.Frames(1); }
        // from Normal: Hard, No-fail (on), Mirror, slower (twice), as the panel's other buttons are walked
        Tap(Key.Down); Tap(Key.Down); Tap(Key.Enter);
        // Two steps down lead from No-fail past Mirror to the slower button, and two presses take
        // the speed from 100 to 90 percent. Mirror is walked over but not pressed, so the tag
        // holds only "nofail" and "r90".
        Tap(Key.Down); Tap(Key.Down); Tap(Key.Enter); Tap(Key.Enter);
        Assert.Equal("nofail+r90", RunMods.Chosen.Tag);
        Assert.Equal("90 %", panel.Find("TextSpeed")!.GetComponent<TextLabel>()!.text);
        // the mirror by a click, and off again
        Click(h, panel.Find("ButtonMirror")!);
        Assert.True(RunMods.Chosen.mirror);
        Click(h, panel.Find("ButtonMirror")!);
        Assert.False(RunMods.Chosen.mirror);
        // the pointer off the panel's buttons, then back up to Normal, which plays with them
        input.FeedPointerPosition(Vector2.Zero);
        h.Frames(1);
        // the click left the focus on Mirror
        for (int i = 0; i < 3; i++) Tap(Key.Up);
        Tap(Key.Enter);
        // the song at 90 % is rendered on another thread while the loading screen runs
        Assert.True(h.FramesUntil(() => ManagementBattle.instance != null), "no battle after two minutes");
        Assert.Equal(1f, ManagementApp.instance!.battle_difficulty_selected);
        // The mods were chosen in the menu's scene and must survive the loading scene: the battle
        // carries the same tag and shows its mods label.
        Assert.Equal("nofail+r90", ManagementBattle.instance!.mods.Tag);
        Assert.True(ManagementBattle.instance.text_mods!.sceneObject.activeSelfFlag);
    }

    [Fact]
    public void Escape_shows_the_quit_panel_its_close_button_hides_it_and_its_quit_button_quits()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var quit = h.rt.FindObject("panel_quit")!;
        Assert.False(quit.activeSelfFlag);
        h.rt.input.FeedTap(Key.Escape);
        h.Frames(1);
        Assert.True(quit.activeSelfFlag);
        Click(h, quit.Find("ButtonClose")!);
        Assert.False(quit.activeSelfFlag);
        // Closing the panel must not count as quitting. The panel is then opened again, and only
        // its quit button raises the request.
        Assert.False(h.rt.QuitRequested);
        h.rt.input.FeedTap(Key.Escape);
        h.Frames(1);
        Click(h, quit.Find("ButtonQuit")!);
        Assert.True(h.rt.QuitRequested);
    }

    [Fact]
    public void A_second_Escape_cancels_the_quit_panel_and_a_third_opens_it_again()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var quit = h.rt.FindObject("panel_quit")!;
        // The expected states after the first, second and third Escape. With only two presses, a
        // panel that can't be opened again after a cancel would go unnoticed.
        foreach (var open in new[] { true, false, true })
        {
            h.rt.input.FeedTap(Key.Escape);
            h.Frames(1);
            Assert.Equal(open, quit.activeSelfFlag);
        }
        Assert.False(h.rt.QuitRequested);
    }

    /// <summary>
    /// Feeds press and release at the centre of the object and then runs one frame, so both are
    /// handled together as one click. The object needs a laid-out rectangle, and something lying
    /// over its centre could take the click instead.
    /// </summary>
    static void Click(GameHarness h, SceneObject o)
    {
        var at = o.rect!.PixelRect.Center;
        h.rt.input.FeedPointer(PointerPhase.Down, at);
        h.rt.input.FeedPointer(PointerPhase.Up, at);
        h.Frames(1);
    }

    [Fact]
    public void Tab_reaches_the_side_buttons_and_Enter_presses_one()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        ToMenu(h);
        var nav = h.rt.FindFirst<MenuNavigator>()!;
        // The harness registers a scripted device that keeps the addresses it is asked to open.
        // The cast gives the test access to that list, and no browser or shop is started.
        var device = (RiffRivals.Platform.Services.ScriptedDevice)h.rt.services.Get<RiffRivals.Platform.Services.IDevice>();
        h.rt.input.FeedTap(Key.Tab); h.Frames(1);
        Assert.True(nav.inSideButtons);
        // The glow marks where the keys go. It leaves the song entry while the side buttons have
        // the focus and returns with the second Tab, so the two areas are never both marked.
        Assert.False(nav.entries[0].Find("Glow")!.activeSelfFlag);
        // leaderboards, sign in, rate us
        h.rt.input.FeedTap(Key.Right); h.Frames(1);
        h.rt.input.FeedTap(Key.Right); h.Frames(1);
        h.rt.input.FeedTap(Key.Enter); h.Frames(1);
        Assert.Equal(["market://details?id=com.riffrivals.game"], device.openedUrls);
        h.rt.input.FeedTap(Key.Tab); h.Frames(1);
        Assert.False(nav.inSideButtons);
        Assert.True(nav.entries[0].Find("Glow")!.activeSelfFlag);
    }

    [Fact]
    public void Signed_in_the_menu_reports_every_score_of_at_least_1_and_the_leaderboard_button_opens_the_board()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        h.prefs.store.values["songs_score"] = "tutorial:1|lumbatto:0|week3:9000";
        ToMenu(h);
        Assert.True(ServicesScript.services_on);
        // A score of 0 is not reported, so lumbatto is missing, while the tutorial's 1 is just
        // enough. Comparing the whole list also fixes the order and shows that no score is sent
        // twice.
        Assert.Equal([(1L, GPGSIds.ForKey("tutorial")!), (9000L, GPGSIds.ForKey("week3")!)], h.gameServices.reports);
        Click(h, h.rt.FindObject("ButtonLeaderboards")!);
        Assert.Equal(1, h.gameServices.leaderboardScreens);
        Assert.False(h.rt.FindObject("Panel_ConnectServices")!.activeSelfFlag);
    }

    [Fact]
    public void Signed_out_the_leaderboard_button_offers_the_sign_in_which_restarts_at_the_loading_screen()
    {
        using var h = new GameHarness(new BootOptions { headless = true });
        // The sign-in is tried while the loading screen runs, so the refusal must be set before
        // ToMenu; set later, the menu would already be signed in and the button would open the
        // board.
        h.gameServices.outcome = RiffRivals.Platform.Services.SignInOutcome.Decline;
        ToMenu(h);
        Assert.False(ServicesScript.services_on);
        Assert.Empty(h.gameServices.reports);
        var connect = h.rt.FindObject("Panel_ConnectServices")!;
        Click(h, h.rt.FindObject("ButtonLeaderboards")!);
        Assert.True(connect.activeSelfFlag);
        Click(h, connect.Find("ButtonClose")!);
        Assert.False(connect.activeSelfFlag);
        Click(h, h.rt.FindObject("ButtonLeaderboards")!);
        // The outcome changes only now, with the panel open, so the sign-in button is the first
        // attempt that can succeed. It reloads the loading scene, and the second ToMenu arrives
        // signed in.
        h.gameServices.outcome = RiffRivals.Platform.Services.SignInOutcome.Allow;
        Click(h, connect.Find("ButtonSignIn")!);
        h.Frames(1);
        Assert.Equal("Loading", h.rt.activeScene.name);
        ToMenu(h);
        Assert.True(ServicesScript.services_on);
    }

    [Fact]
    public void An_unknown_battle_on_the_command_line_is_logged_and_the_menu_follows()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "nosuchsong" });
        ToMenu(h);
        // The bad name must appear in an error line, and ToMenu has already shown that the game
        // carried on to the menu as if no battle had been asked for.
        Assert.Contains(h.log.Lines, l => l.level == LogLevel.Error && l.text.Contains("nosuchsong"));
    }

    [Fact]
    public void A_battle_on_the_command_line_skips_the_menu()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "vimble", renderMusic = false });
        for (int i = 0; i < 60 && h.rt.activeScene.name != "Battles"; i++) h.Frames(1);
        // LoadedScenes keeps the scenes in the order they were loaded, so an exact match proves
        // the menu was never visited, not even briefly. The limit of 60 frames is a tenth of what
        // ToMenu allows for the way through the sign-in wait.
        Assert.Equal(["Loading", "LoadingBattles", "Battles"], h.rt.LoadedScenes);
    }
}
