/*
 * Drives the leaderboard screen without a window, by key presses and clicks at the centre of its
 * elements, and reads the labels and selection back. Each test gets its own temporary database,
 * seeded with rivals and a local player named Ana who has no score until a test reports one. The
 * tests cover replays, bests made with mods, scrolling and selection, the overlay that holds the
 * screen, and a database damaged after seeding.
 */
using System.Numerics;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class LeaderboardScreenTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly ServicesDatabase db;
    readonly Runtime rt = new();
    readonly List<Leaderboard> boards;

    /// <summary>
    /// The database must be open before the rivals are seeded, and the boards come from the same
    /// settings as the rivals, so their ids match. Ana is stored as the local player but gets no
    /// score here.
    /// </summary>
    public LeaderboardScreenTests()
    {
        db = temp.Open();
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json"));
        boards = Leaderboards.All(settings);
        db.SeedRivals(Leaderboards.Boards(settings));
        db.SetPlayer(ServicesDatabase.LocalPlayer, "Ana", isLocal: true);
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_replay_of_the_players_best_on_the_chosen_board_is_watched_by_its_button_or_Enter()
    {
        var watched = new List<string>();
        int closed = 0;
        // only lumbatto (the second board) has a replay kept
        var screen = new LeaderboardScreen(db, boards, "Ana", () => closed++, hasReplay: key => key == "lumbatto", watch: watched.Add);
        var button = screen.Root.Find("Button_WatchReplay")!;
        // The screen opens on the first board, which has no replay, so the button is hidden and
        // Enter must do nothing.
        Assert.False(button.activeSelfFlag);
        screen.KeyPressed(Key.Enter);
        Assert.Empty(watched);

        screen.KeyPressed(Key.Down);
        Assert.True(button.activeSelfFlag);
        screen.KeyPressed(Key.Enter);
        Assert.Equal(new[] { "lumbatto" }, watched);
        // Watching a replay also closes the screen, so that the battle is not covered by it.
        Assert.Equal(1, closed);
        screen.Click(button.rect!.PixelRect.Center);
        Assert.Equal(new[] { "lumbatto", "lumbatto" }, watched);
    }

    [Fact]
    public void A_best_with_mods_is_shown_apart_with_its_difficulty_and_mods()
    {
        var bests = new Game.SongBests();
        // A best without mods must not appear in the mods line, which stays empty until a run with
        // mods is recorded.
        bests.Record("lumbatto", "normal", 1000, 0.5);
        Assert.Equal("", LeaderboardScreen.ModsBest(bests, "lumbatto"));
        bests.Record("lumbatto", "hard", 30000, 0.9, "nofail+mirror+r125");
        bests.Record("lumbatto", "easy", 20000, 0.9, "mirror");
        // Of the two runs with mods the higher score wins, 30,000 over 20,000, whatever the
        // difficulty. Its mod string is split at the plus signs and each part gets its own label,
        // r125 becoming 125 %.
        Assert.Equal("With mods: 30,000 · hard · No-fail · Mirror · 125 %", LeaderboardScreen.ModsBest(bests, "lumbatto"));
        Assert.Equal("", LeaderboardScreen.ModsBest(bests, "vimble"));
    }

    [Fact]
    public void Every_board_shows_the_players_best_and_rank_and_the_chosen_boards_top_players()
    {
        Assert.Equal(29, boards.Count);
        Assert.Equal(("tutorial", "week7"), (boards[0].key, boards[^1].key));
        // Higher than any rival on this board, so Ana comes first of seven: six rivals and
        // herself.
        db.Report(boards[1].id, ServicesDatabase.LocalPlayer, 1_000_000);
        int closed = 0;
        var screen = new LeaderboardScreen(db, boards, "Ana", () => closed++);

        Assert.Equal(29, screen.Rows.Count);
        Assert.Equal("1,000,000", screen.Rows[1].best.text);
        Assert.Equal("#1 / 7", screen.Rows[1].rank.text);
        Assert.Equal("–", screen.Rows[0].best.text);
        // Rows count from 0, so six rivals fill 0 to 5 and row 6 stays blank.
        Assert.Equal("", screen.TopRows[6].name.text); // six rivals on a board the player has not played
        Assert.NotEqual("", screen.TopRows[5].name.text);

        screen.KeyPressed(Key.Down);
        Assert.Equal(1, screen.Selected);
        Assert.Equal("Ana", screen.TopRows[0].name.text);
        Assert.Equal("#1", screen.TopRows[0].rank.text);
        // The selection is at 1 here: the first Up takes it to 0 and the second wraps to 28, the
        // last of 29.
        screen.KeyPressed(Key.Up);
        screen.KeyPressed(Key.Up);
        Assert.Equal(28, screen.Selected); // wraps round to the last week

        // the list has scrolled to the last week, which is in view with the boards before it
        Assert.Equal(29 - LeaderboardScreen.RowsShown, screen.FirstShown);
        Assert.Equal(LeaderboardScreen.RowsShown, screen.Rows.Count(r => r.back.sceneObject.activeSelfFlag));
        // a click on a row in view picks it; one scrolled away is not there to click
        var hidden = screen.Rows[3].back.sceneObject.rect!.PixelRect.Center;
        // The row still has a rectangle although it is inactive, so the click has a real position;
        // the selection must stay at 28.
        screen.Click(hidden);
        Assert.Equal(28, screen.Selected);
        // Counted from the first row in view, so the row is active and can be clicked however many
        // rows fit.
        int third = screen.FirstShown + 3;
        screen.Click(screen.Rows[third].back.sceneObject.rect!.PixelRect.Center);
        Assert.Equal(third, screen.Selected);
        screen.KeyPressed(Key.Home);
        Assert.Equal((0, 0), (screen.Selected, screen.FirstShown));
        screen.Click(screen.Root.Find("Button_Close")!.rect!.PixelRect.Center);
        screen.KeyPressed(Key.Escape);
        screen.Click(new Vector2(1, 1));
        // The close button and Escape account for one call each. The click near the corner must
        // add none.
        Assert.Equal(2, closed);
    }

    [Fact]
    public void An_open_screen_is_drawn_over_everything_until_closed_and_cards_queue_up()
    {
        var overlays = new Overlays();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        LeaderboardScreen? screen = null;
        // The close callback needs the screen it belongs to, so the variable is declared first and
        // read only when the callback runs.
        screen = new LeaderboardScreen(db, boards, "Ana", () => overlays.CloseModal(screen!));
        overlays.ShowModal(screen);
        overlays.Notification(rt, "one", "🎤 first 🤘", seconds: 1);
        overlays.Notification(rt, "two", "second", seconds: 1);
        // The second notification is not listed yet: cards are shown one at a time, after the
        // modal screen.
        Assert.Equal(new[] { "LeaderboardScreen", "NotificationCard" }, overlays.Current(rt).Select(o => o.name));
        // The horns emoji in the first text gives its card a Horns object. The second text has
        // none, and its card is checked for that below.
        Assert.NotNull(overlays.Current(rt)[1].Find("Horns"));
        screen.KeyPressed(Key.Escape);
        Assert.Null(overlays.Modal);
        // 75 frames are 1.25 seconds, enough for the first one-second card to go and the second to
        // take its place, but not for both to end.
        for (int i = 0; i < 75; i++) rt.Step(1 / 60.0);
        var second = Assert.Single(overlays.Current(rt));
        Assert.Null(second.Find("Horns"));
        for (int i = 0; i < 75; i++) rt.Step(1 / 60.0);
        Assert.Empty(overlays.Current(rt));
    }

    /// <summary>
    /// Each row pairs a damaging statement with the line expected for Ana. She has no score in any
    /// case, so damage to a rival's row leaves her line as usual; a missing table makes the boards
    /// unreadable.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        // what happened to the file → what the player's line says
        { "UPDATE scores SET best = NULL WHERE player = 'rival-marlo'", "No score yet — play this one!" },
        { "UPDATE scores SET best = 'lots', best_at = NULL WHERE player = 'rival-jinx'", "No score yet — play this one!" },
        { "UPDATE players SET name = NULL WHERE id = 'rival-pell'", "No score yet — play this one!" },
        { "UPDATE players SET name = printf('%.*c', 1000000, 'x') WHERE id = 'rival-kessa'", "No score yet — play this one!" },
        { "DROP TABLE players", "The leaderboards cannot be read right now" },
        { "DROP TABLE scores", "The leaderboards cannot be read right now" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_screen_opens_on_a_damaged_database_and_shows_what_it_can(string damage, string yourLine)
    {
        // Both tables are copied, dropped and created again with untyped columns and without their
        // constraints, apart from the players' key. Otherwise the database could refuse the NULLs
        // and text that the damage puts in.
        using (var loose = db.Command(
            "CREATE TABLE s2 AS SELECT * FROM scores; DROP TABLE scores; CREATE TABLE scores (board, player, best, best_at); INSERT INTO scores SELECT * FROM s2; DROP TABLE s2; " +
            "CREATE TABLE p2 AS SELECT * FROM players; DROP TABLE players; CREATE TABLE players (id TEXT PRIMARY KEY, name, is_local); INSERT INTO players SELECT * FROM p2; DROP TABLE p2"))
            loose.ExecuteNonQuery();
        using (var cmd = db.Command(damage)) cmd.ExecuteNonQuery();

        var screen = new LeaderboardScreen(db, boards, "Ana", () => { });
        Assert.Equal(yourLine, screen.Root.Find("YourRank")!.GetComponent<TextLabel>()!.text);
        Assert.All(screen.TopRows, r => Assert.InRange(r.name.text.Length, 0, LeaderboardScreen.NameShown));
        // The cases that drop a table are the ones where no top row can be filled; the others must
        // still show a name in the first row.
        bool readable = !damage.StartsWith("DROP");
        Assert.Equal(readable, screen.TopRows[0].name.text != "");
        if (damage.Contains("1000000"))
        {
            // A long name is cut twice, each time to a limit that includes the ellipsis: the
            // database returns at most NameCap characters and the screen shows at most NameShown.
            Assert.Contains(screen.TopRows, r => r.name.text == new string('x', LeaderboardScreen.NameShown - 1) + "…");
            Assert.Contains(db.Top(boards[0].id, 8), e => e.name == new string('x', ServicesDatabase.NameCap - 1) + "…");
        }
        screen.KeyPressed(Key.Down);
        Assert.Equal(1, screen.Selected);
    }
}
