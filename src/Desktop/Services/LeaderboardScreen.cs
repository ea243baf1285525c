using System.Numerics;
using Microsoft.Data.Sqlite;
using RiffRivals.Content.Scenes;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// The services' leaderboard screen: every board with the player's best and rank on the left,
/// the chosen board's top players on the right. ↑/↓ or a click picks a board; Escape or the
/// close button leaves. The list shows as many boards as its rows hold at a size that reads in a
/// small window, and scrolls to keep the chosen one in view.
/// </summary>
public sealed class LeaderboardScreen : IModalOverlay
{
    public const int TopCount = 8;
    /// <summary>As much of a name as its row holds.</summary>
    public const int NameShown = 24;
    const float PanelW = 1760, PanelH = 1010, ListW = BoardList.Width, RowH = BoardList.RowH;
    /// <summary>Boards in view at once.</summary>
    public const int RowsShown = BoardList.RowsShown;

    readonly ServicesDatabase db;
    readonly IReadOnlyList<Leaderboard> boards;
    readonly Action close;
    readonly BoardList boardList;
    readonly List<(UIImage back, TextLabel rank, TextLabel name, TextLabel score)> topRows = new();
    readonly SceneObject closeButton;
    TextLabel boardTitle = null!, yourLine = null!, modsLine = null!;
    int selected;
    // standings do not change while the screen is open: read once, reused on every move
    Dictionary<string, (long? best, int? rank, int entries)>? standings;
    bool unreadable;

    public SceneObject Root { get; }
    /// <summary>Whether a board's best has a replay kept, and watching it (the screen closes first).</summary>
    readonly Func<string, bool>? hasReplay;
    readonly Action<string>? watch;
    readonly SceneObject watchButton;
    public int Selected => selected;
    public IReadOnlyList<(UIImage back, TextLabel name, TextLabel best, TextLabel rank)> Rows => boardList.Rows;
    public IReadOnlyList<(UIImage back, TextLabel rank, TextLabel name, TextLabel score)> TopRows => topRows;

    static readonly Color Pink = Color.Rgb(0xff9fe6), Gold = Color.Rgb(0xffe45f), Cyan = Color.Rgb(0x9fe8ff), Dim = Color.Rgb(0xb9b0c9);
    static readonly Sprite Shade = new("leaderboard_shade", new VectorDrawing(8, 8).Rect(0, 0, 8, 8, Color.Rgb(0x05020a, 0.78f)));
    static readonly Sprite Panel = new("leaderboard_panel", new VectorDrawing(PanelW, PanelH)
        .RoundRect(3, 3, PanelW - 6, PanelH - 6, 34, Paint.Linear(Color.Rgb(0x1b0f2e, 0.97f), Color.Rgb(0x0d0717, 0.97f), new(0, 0), new(0, PanelH)), Color.Rgb(0xff5fd2, 0.9f), 5));
    /// <summary>
    /// Drawn white because the row's look comes from the image colour, which ShowSelected changes
    /// with the selection. Its size repeats that of the row nodes made in the constructor; change
    /// both together.
    /// </summary>
    static readonly Sprite Row = new("leaderboard_row", new VectorDrawing(ListW - 40, RowH - 3).RoundRect(0, 0, ListW - 40, RowH - 3, 10, Color.White));
    static readonly Sprite TopRow = new("leaderboard_top_row", new VectorDrawing(640, 62).RoundRect(0, 0, 640, 62, 18, Color.White));
    static readonly Sprite Side = new("leaderboard_side", new VectorDrawing(690, 880)
        .RoundRect(0, 0, 690, 880, 26, Color.Rgb(0xffffff, 0.05f), Color.Rgb(0x9fe8ff, 0.35f), 2));
    static readonly Sprite CloseBack = new("leaderboard_close", new VectorDrawing(220, 64)
        .RoundRect(2, 2, 216, 60, 30, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x7a3cff), new(0, 0), new(220, 0)), Color.Rgb(0x160b22), 3));

    public static IEnumerable<Sprite> Sprites => [Shade, Panel, Row, TopRow, Side, CloseBack];

    public LeaderboardScreen(ServicesDatabase db, IReadOnlyList<Leaderboard> boards, string playerName, Action close,
        Func<string, bool>? hasReplay = null, Action<string>? watch = null)
    {
        this.db = db; this.boards = boards; this.close = close; this.hasReplay = hasReplay; this.watch = watch;
        Root = new SceneObject("LeaderboardScreen");
        Root.AddComponent<Canvas>().sortingOrder = 2000;
        Ui.Stretch(Root.AddComponent<LayoutRect>());
        Ui.Image(Root, Shade, raycast: true);

        var panel = Ui.Node("Panel", Root, Ui.Center, Vector2.Zero, new(PanelW, PanelH));
        Ui.Image(panel, Panel);
        Ui.Text(Ui.Node("Title", panel, Ui.TopLeft, new(50, -26), new(800, 70)), Text("leaderboards", "Leaderboards"), 56, TextAlign.Left, Color.White, bold: true)
            .outline = Color.Rgb(0x160b22);
        Ui.Text(Ui.Node("Player", panel, Ui.TopLeft, new(52, -94), new(900, 40)), ServicesDatabase.Capped(playerName, ServicesDatabase.NameCap), 30, TextAlign.Left, Cyan);

        closeButton = Ui.Node("Button_Close", panel, Ui.TopRight, new(-44, -34), new(220, 64));
        Ui.Image(closeButton, CloseBack, raycast: true);
        Ui.Text(Ui.Full("Label", closeButton), Text("close", "Close") + "  (Esc)", 28, TextAlign.Center, Color.White, bold: true);

        boardList = new BoardList(panel, PanelH - 170, boards, Row, Text);

        var side = Ui.Node("Top", panel, Ui.TopRight, new(-34, -112), new(690, 880));
        Ui.Image(side, Side);
        boardTitle = Ui.Text(Ui.Node("BoardTitle", side, Ui.TopLeft, new(30, -22), new(630, 54)), "", 40, TextAlign.Left, Color.White, bold: true);
        Ui.Text(Ui.Node("TopHeader", side, Ui.TopLeft, new(30, -84), new(630, 34)), Text("leaderboard_top", "Top players"), 26, TextAlign.Left, Pink, bold: true);
        for (int i = 0; i < TopCount; i++)
        {
            var row = Ui.Node("Entry" + i, side, Ui.TopLeft, new(25, -128 - i * 70), new(640, 62));
            var back = Ui.Image(row, TopRow, Color.Rgb(0xffffff, 0.06f));
            var rank = Ui.Text(Ui.Node("Rank", row, Ui.Left, new(18, 0), new(70, 62)), "", 30, TextAlign.Left, Gold, bold: true);
            var name = Ui.Text(Ui.Node("Name", row, Ui.Left, new(90, 0), new(330, 62)), "", 28, TextAlign.Left);
            var score = Ui.Text(Ui.Node("Score", row, Ui.Left, new(420, 0), new(200, 62)), "", 28, TextAlign.Right, Gold);
            topRows.Add((back, rank, name, score));
        }
        yourLine = Ui.Text(Ui.Node("YourRank", side, Ui.BottomLeft, new(30, 30), new(330, 44)), "", 30, TextAlign.Left, Cyan, bold: true);
        // the player's best with mods: shown apart, never ranked among the plain scores
        modsLine = Ui.Text(Ui.Node("ModsBest", side, Ui.BottomLeft, new(30, 96), new(630, 36)), "", 24, TextAlign.Left, Pink, bold: true);
        // the replay of the player's own best on the chosen board
        watchButton = Ui.Node("Button_WatchReplay", side, Ui.BottomRight, new(-24, 22), new(300, 60));
        Ui.Image(watchButton, CloseBack, raycast: true);
        Ui.Text(Ui.Full("Label", watchButton), Text("watch_replay", "Watch replay") + "  (Enter)", 24, TextAlign.Center, Color.White, bold: true);
        watchButton.SetActive(false);
        Refresh();
    }

    static string Text(string key, string fallback) => LocalizationManager.TextOr(key, fallback);

    /// <summary>
    /// Groups digits the same way in every system language: 1234567 becomes 1,234,567.
    /// </summary>
    static string Score(long s) => s.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Reads every board's standing again from the database.</summary>
    public void Refresh()
    {
        unreadable = false;
        standings = Read(() => db.Standings(ServicesDatabase.LocalPlayer), []);
        for (int i = 0; i < boards.Count; i++)
        {
            var (best, rank, entries) = standings.TryGetValue(boards[i].id, out var st) ? st : (null, null, 0);
            boardList.Rows[i].best.text = best is { } b ? Score(b) : "–";
            boardList.Rows[i].rank.text = rank is { } r ? $"#{r} / {entries}" : "–";
        }
        ShowSelected(standings);
    }

    /// <summary>The first board in view: the chosen one is always shown.</summary>
    public int FirstShown => boardList.First;

    void ShowSelected(Dictionary<string, (long? best, int? rank, int entries)> standings)
    {
        boardList.Show(selected);
        if (boards.Count == 0) return;
        var board = boards[selected];
        boardTitle.text = boardList.Rows[selected].name.text;
        watchButton.SetActive(hasReplay?.Invoke(board.key) == true);
        var top = Read(() => db.Top(board.id, TopCount), []);
        for (int i = 0; i < TopCount; i++)
        {
            var (back, rank, name, score) = topRows[i];
            bool has = i < top.Count;
            bool you = has && top[i].playerId == ServicesDatabase.LocalPlayer;
            rank.text = has ? "#" + top[i].rank.ToString(CultureInfo.InvariantCulture) : "";
            name.text = has ? ServicesDatabase.Capped(top[i].name, NameShown) : "";
            score.text = has ? Score(top[i].score) : "";
            back.color = you ? Color.Rgb(0x5fd4ff, 0.30f) : Color.Rgb(0xffffff, has ? 0.06f : 0f);
        }
        modsLine.text = ModsBest(ManagementApp.instance?.song_bests, board.key);
        yourLine.text = unreadable ? Text("leaderboard_unreadable", "The leaderboards cannot be read right now")
            : standings.TryGetValue(board.id, out var mine) && mine.rank is { } yr ? $"{Text("leaderboard_rank", "Rank")}: #{yr} / {mine.entries}"
            : Text("leaderboard_no_score", "No score yet — play this one!");
    }

    /// <summary>The best made with mods on a board's song or week, marked with its difficulty and mods; "" when there is none.</summary>
    public static string ModsBest(SongBests? bests, string item)
    {
        if (bests?.WithMods(item) is not [var (difficulty, tag, best), ..] || RunMods.FromTag(tag) is not { } mods) return "";
        var level = Difficulty.OfName(difficulty) is { } d ? Text(d.Name, d.Name) : difficulty.Split('#')[0];
        return $"{Text("mods_best_line", "With mods")}: {SongBestText.Points(best.points)} · {level} · {mods.Describe(Text)}";
    }

    /// <summary>A read the screen can do without: a database that cannot answer shows empty boards, said once on screen and in the log.</summary>
    T Read<T>(Func<T> read, T empty)
    {
        try { return read(); }
        catch (SqliteException e)
        {
            if (!unreadable) Log.Warning($"game services: the leaderboards cannot be read: {e.Message}");
            unreadable = true;
            return empty;
        }
    }

    /// <summary>
    /// Only logs and calls back; how names the key or button for the log.
    /// </summary>
    void Close(string how)
    {
        Log.Info("game services: leaderboard screen closed by " + how);
        close();
    }

    /// <summary>Watches the replay of the player's best on the chosen board, when one is kept.</summary>
    public void WatchSelected()
    {
        if (boards.Count == 0 || watch == null || hasReplay?.Invoke(boards[selected].key) != true) return;
        var key = boards[selected].key;
        Close("watching the replay of " + key);
        watch(key);
    }

    public void Select(int index)
    {
        if (boards.Count == 0) return;
        selected = Math.Clamp(index, 0, boards.Count - 1);
        ShowSelected(standings ??= Read(() => db.Standings(ServicesDatabase.LocalPlayer), []));
    }

    public void KeyPressed(Key key)
    {
        switch (key)
        {
            case Key.Escape or Key.Backspace: Close("key " + key); break;
            case Key.Enter or Key.Space: WatchSelected(); break;
            case Key.Up: Select(selected == 0 ? boards.Count - 1 : selected - 1); break;
            case Key.Down: Select(selected == boards.Count - 1 ? 0 : selected + 1); break;
            case Key.PageUp or Key.Home: Select(0); break;
            case Key.PageDown or Key.End: Select(boards.Count - 1); break;
        }
    }

    public void Click(Vector2 position)
    {
        if (closeButton.rect!.PixelRect.Contains(position)) { Close("button"); return; }
        if (watchButton.activeSelfFlag && watchButton.rect!.PixelRect.Contains(position)) { WatchSelected(); return; }
        if (boardList.RowAt(position) is >= 0 and var row) Select(row);
    }
}
