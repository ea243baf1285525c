/*
 * Shows the score service's boards, asks for their contents in two stages and lets the player pick
 * an entry to watch. Refresh asks for the player's best on all boards at once; when that answer
 * arrives, ShowSelected asks for the chosen board's two lists and keeps them until the next
 * Refresh. Requests go through OnlineGameServices.Call, whose outcomes are run from its OnFrame or
 * Settle, so the fields here are changed there and not on the worker. Poll feeds keys and clicks
 * to KeyPressed and Click, and the entry field decides whether the keys act on the boards or on
 * the entries.
 */
using System.Numerics;
using RiffRivals.Content.Scenes;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>
/// The leaderboards of the score service: every board with the player's best and rank on the
/// left; the chosen board's top players and the ten around the player on the right, any of whom
/// can be watched. ↑/↓ pick a board, Tab moves to the entries (↑/↓ pick one, Enter watches), F5
/// or the button reads them again. When the service cannot be reached the player's own bests
/// show, marked offline.
/// </summary>
public sealed class OnlineLeaderboardScreen : IModalOverlay, ITakesInput
{
    /// <summary>
    /// TopCount is sent with the request, while AroundCount is only the number of rows kept for the
    /// second list; longer answers are cut in Entries.
    /// </summary>
    public const int TopCount = 8, AroundCount = 10;
    const float PanelW = 1760, PanelH = 1010, ListW = BoardList.Width, RowH = BoardList.RowH, EntryH = 38f;
    public const int RowsShown = BoardList.RowsShown;

    readonly OnlineGameServices services;
    readonly IReadOnlyList<Leaderboard> boards;
    /// <summary>
    /// Keyed by the board's key, unlike mine and shown, which are keyed by its id.
    /// </summary>
    readonly Func<IReadOnlyDictionary<string, long>> localBests;
    readonly Action close;
    readonly Action<string, string, byte[]>? watch;
    readonly BoardList boardList;
    /// <summary>
    /// Row i shows Entries[i]: the first TopCount rows are the top list, the rest the players
    /// around.
    /// </summary>
    readonly List<(UIImage back, TextLabel rank, TextLabel name, TextLabel score)> entryRows = new();
    readonly SceneObject closeButton, refreshButton, watchButton;
    readonly TextLabel boardTitle, status, aroundHeader;
    /// <summary>
    /// A null value means the service had no entry or the call failed; both show as a dash.
    /// </summary>
    readonly Dictionary<string, BoardRow?> mine = new();
    /// <summary>
    /// A key is present from the moment a board is asked for, not from the moment its answer
    /// arrives.
    /// </summary>
    readonly Dictionary<string, (List<BoardRow> top, List<BoardRow> around)> shown = new();
    /// <summary>
    /// entry is an index into entryRows, or -1 while the keys act on the board list. generation
    /// goes up with each Refresh, so that older answers can be told apart.
    /// </summary>
    int selected, entry = -1, generation;
    bool offline, loading;

    public SceneObject Root { get; }
    public bool Offline => offline;
    public int Selected => selected;
    public string Status => status.text;
    public IReadOnlyList<(UIImage back, TextLabel name, TextLabel best, TextLabel rank)> Rows => boardList.Rows;
    public IReadOnlyList<(UIImage back, TextLabel rank, TextLabel name, TextLabel score)> EntryRows => entryRows;

    static readonly Color Pink = Color.Rgb(0xff9fe6), Gold = Color.Rgb(0xffe45f), Cyan = Color.Rgb(0x9fe8ff), Dim = Color.Rgb(0xb9b0c9), Away = Color.Rgb(0xffb35f);
    static readonly Sprite Shade = new("online_board_shade", new VectorDrawing(8, 8).Rect(0, 0, 8, 8, Color.Rgb(0x05020a, 0.78f)));
    static readonly Sprite Panel = new("online_board_panel", new VectorDrawing(PanelW, PanelH)
        .RoundRect(3, 3, PanelW - 6, PanelH - 6, 34, Paint.Linear(Color.Rgb(0x1b0f2e, 0.97f), Color.Rgb(0x0d0717, 0.97f), new(0, 0), new(0, PanelH)), Color.Rgb(0xff5fd2, 0.9f), 5));
    static readonly Sprite Row = new("online_board_row", new VectorDrawing(ListW - 40, RowH - 4).RoundRect(0, 0, ListW - 40, RowH - 4, 10, Color.White));
    static readonly Sprite EntryRow = new("online_board_entry", new VectorDrawing(640, EntryH - 4).RoundRect(0, 0, 640, EntryH - 4, 12, Color.White));
    static readonly Sprite Side = new("online_board_side", new VectorDrawing(690, 880)
        .RoundRect(0, 0, 690, 880, 26, Color.Rgb(0xffffff, 0.05f), Color.Rgb(0x9fe8ff, 0.35f), 2));
    static readonly Sprite ButtonBack = new("online_board_button", new VectorDrawing(220, 64)
        .RoundRect(2, 2, 216, 60, 30, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x7a3cff), new(0, 0), new(220, 0)), Color.Rgb(0x160b22), 3));

    public static IEnumerable<Sprite> Sprites => [Shade, Panel, Row, EntryRow, Side, ButtonBack];

    public OnlineLeaderboardScreen(OnlineGameServices services, IReadOnlyList<Leaderboard> boards, Func<IReadOnlyDictionary<string, long>> localBests, Action close,
        Action<string, string, byte[]>? watch)
    {
        this.services = services; this.boards = boards; this.localBests = localBests; this.close = close; this.watch = watch;
        Root = new SceneObject("OnlineLeaderboardScreen");
        Root.AddComponent<Canvas>().sortingOrder = 2000;
        Ui.Stretch(Root.AddComponent<LayoutRect>());
        Ui.Image(Root, Shade, raycast: true);
        var panel = Ui.Node("Panel", Root, Ui.Center, Vector2.Zero, new(PanelW, PanelH));
        Ui.Image(panel, Panel);
        Ui.Text(Ui.Node("Title", panel, Ui.TopLeft, new(50, -26), new(800, 70)), T("leaderboards", "Leaderboards"), 56, TextAlign.Left, Color.White, bold: true)
            .outline = Color.Rgb(0x160b22);
        status = Ui.Text(Ui.Node("Player", panel, Ui.TopLeft, new(52, -94), new(900, 40)), "", 30, TextAlign.Left, Cyan);

        // The buttons hang from the top right corner, 240 apart: 220 of width and a gap of 20.
        closeButton = Button("Button_Close", panel, new(-44, -34), T("close", "Close") + "  (Esc)");
        refreshButton = Button("Button_Refresh", panel, new(-284, -34), T("leaderboard_refresh", "Refresh") + "  (F5)");
        watchButton = Button("Button_Watch", panel, new(-524, -34), T("leaderboard_watch", "Watch") + "  (Enter)");

        boardList = new BoardList(panel, PanelH - 170, boards, Row, T);

        var side = Ui.Node("Top", panel, Ui.TopRight, new(-34, -112), new(690, 880));
        Ui.Image(side, Side);
        boardTitle = Ui.Text(Ui.Node("BoardTitle", side, Ui.TopLeft, new(30, -18), new(630, 54)), "", 40, TextAlign.Left, Color.White, bold: true);
        Ui.Text(Ui.Node("TopHeader", side, Ui.TopLeft, new(30, -76), new(630, 34)), T("leaderboard_top", "Top players"), 26, TextAlign.Left, Pink, bold: true);
        // With 8 top rows this lies at -418, between the last top row's end at -412 and the first
        // row around the player at -456.
        aroundHeader = Ui.Text(Ui.Node("AroundHeader", side, Ui.TopLeft, new(30, -114 - TopCount * EntryH), new(630, 34)), T("leaderboard_around", "Around you"), 26, TextAlign.Left, Pink, bold: true);
        for (int i = 0; i < TopCount + AroundCount; i++)
        {
            // Rows from TopCount on drop 40 more to make room for the second header. The last, i =
            // 17, starts at -112 - 646 - 40 = -798 and ends at -832, inside the side panel's 880.
            float y = -112 - i * EntryH - (i >= TopCount ? 40 : 0);
            var row = Ui.Node("Entry" + i, side, Ui.TopLeft, new(25, y), new(640, EntryH - 4));
            var back = Ui.Image(row, EntryRow, Color.Rgb(0xffffff, 0.06f), raycast: true);
            var rank = Ui.Text(Ui.Node("Rank", row, Ui.Left, new(16, 0), new(90, EntryH)), "", 26, TextAlign.Left, Gold, bold: true);
            var name = Ui.Text(Ui.Node("Name", row, Ui.Left, new(110, 0), new(320, EntryH)), "", 26, TextAlign.Left);
            var score = Ui.Text(Ui.Node("Score", row, Ui.Left, new(430, 0), new(190, EntryH)), "", 26, TextAlign.Right, Gold);
            entryRows.Add((back, rank, name, score));
        }
        // Must stay last: it writes to the labels, rows and buttons created above.
        Refresh();
    }

    SceneObject Button(string name, SceneObject panel, Vector2 at, string text)
    {
        var o = Ui.Node(name, panel, Ui.TopRight, at, new(220, 64));
        Ui.Image(o, ButtonBack, raycast: true);
        Ui.Text(Ui.Full("Label", o), text, 24, TextAlign.Center, Color.White, bold: true);
        return o;
    }

    static string T(string key, string fallback) => LocalizationManager.TextOr(key, fallback);

    /// <summary>
    /// The invariant culture keeps the grouping the same on every machine: 1234567 gives 1,234,567.
    /// </summary>
    static string Score(long s) => s.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Reads the player's standing on every board from the service again, then the chosen board.</summary>
    public void Refresh()
    {
        // The answer carries this number and is dropped if another Refresh has started since. The
        // same test discards board lists still on their way from before.
        int asked = ++generation;
        loading = true;
        shown.Clear();
        status.text = ServicesDatabase.Capped(services.userName, ServicesDatabase.NameCap) + "  ·  " + T("signin_busy", "Talking to the score service…");
        // Name, client and ids are read here because the first lambda runs on a worker thread.
        var name = services.userName;
        var client = services.Client;
        var ids = boards.Select(b => b.id).ToList();
        services.Call(async () =>
        {
            // WhenAll returns the answers in the order of the ids, whichever came first, so
            // answers[i] belongs to ids[i].
            var answers = await Task.WhenAll(ids.Select(id => client.BestAsync(id, name))).ConfigureAwait(false);
            return answers;
        }, answers =>
        {
            if (asked != generation) return;
            loading = false;
            // One unreachable board is enough to turn the whole screen to the local bests.
            offline = answers.Any(a => a.Unreachable);
            mine.Clear();
            for (int i = 0; i < ids.Count; i++) mine[ids[i]] = answers[i].Ok ? answers[i].Value!.Entry : null;
            ShowBoards();
            ShowSelected();
        });
        // Draws the waiting state at once. As loading is set, ShowSelected sends no request yet; a
        // screen that was offline goes on showing local bests during the retry.
        ShowBoards();
        ShowSelected();
    }

    void ShowBoards()
    {
        var local = offline ? localBests() : null;
        for (int i = 0; i < boards.Count; i++)
        {
            if (local != null)
            {
                // A missing best and a best of zero both show as a dash.
                boardList.Rows[i].best.text = local.TryGetValue(boards[i].key, out var b) && b > 0 ? Score(b) : "–";
                boardList.Rows[i].rank.text = "–";
                continue;
            }
            var e = mine.GetValueOrDefault(boards[i].id);
            boardList.Rows[i].best.text = loading ? "…" : e is { } m ? Score(m.Points) : "–";
            boardList.Rows[i].rank.text = loading ? "" : e is { } r ? "#" + r.Rank.ToString(CultureInfo.InvariantCulture) : "–";
        }
        var who = ServicesDatabase.Capped(services.userName, ServicesDatabase.NameCap);
        // While loading, the busy text set by Refresh is left standing.
        if (!loading) status.text = offline ? who + "  ·  " + T("leaderboard_offline", "offline") : who;
        status.color = offline ? Away : Cyan;
        boardList.Show(selected);
    }

    /// <summary>The chosen board's top and the ten around the player, read when first shown.</summary>
    void ShowSelected()
    {
        if (boards.Count == 0) return;
        var board = boards[selected];
        boardTitle.text = boardList.Rows[selected].name.text;
        // Asks at most once per board between refreshes, and not before the bests have arrived.
        if (!offline && !loading && !shown.ContainsKey(board.id))
        {
            // The empty lists go in before the call, so leaving the board and coming back while it
            // is under way does not ask twice.
            shown[board.id] = ([], []);
            int asked = generation;
            var name = services.userName;
            var client = services.Client;
            services.Call(async () =>
            {
                // Both requests are started before either is awaited, so they run side by side.
                var top = client.TopAsync(board.id, TopCount);
                var around = client.AroundAsync(board.id, name);
                return (await top.ConfigureAwait(false), await around.ConfigureAwait(false));
            }, r =>
            {
                if (asked != generation) return;
                if (r.Item1.Unreachable) { offline = true; ShowBoards(); }
                // A failed request leaves its list empty without touching the other one.
                shown[board.id] = (r.Item1.Ok ? r.Item1.Value!.Entries : [], r.Item2.Ok ? r.Item2.Value!.Entries : []);
                // The player may have moved to another board meanwhile; the lists are then stored
                // but not drawn.
                if (boards[selected].id == board.id) ShowEntries();
            });
        }
        ShowEntries();
    }

    /// <summary>The entries on the right: the top, then those around the player (the player's own row lit).</summary>
    public IReadOnlyList<BoardRow?> Entries
    {
        get
        {
            // The length is fixed and gaps are null: with 3 top players and 10 around, 0 to 2 and
            // 8 to 17 are filled and 3 to 7 are null. Each read builds a new array, so callers
            // keep it in a local.
            var list = new BoardRow?[TopCount + AroundCount];
            if (boards.Count == 0 || !shown.TryGetValue(boards[selected].id, out var s)) return list;
            for (int i = 0; i < TopCount && i < s.top.Count; i++) list[i] = s.top[i];
            for (int i = 0; i < AroundCount && i < s.around.Count; i++) list[TopCount + i] = s.around[i];
            return list;
        }
    }

    /// <summary>
    /// Redraws all rows from Entries, so it has to be called after a change to entry, shown or
    /// offline.
    /// </summary>
    void ShowEntries()
    {
        var entries = Entries;
        var me = services.userName;
        for (int i = 0; i < entryRows.Count; i++)
        {
            var (back, rank, name, score) = entryRows[i];
            var e = entries[i];
            rank.text = e is { } x ? "#" + x.Rank.ToString(CultureInfo.InvariantCulture) : "";
            name.text = e is { } y ? ServicesDatabase.Capped(y.Name, LeaderboardScreen.NameShown) : "";
            score.text = e is { } z ? Score(z.Points) : "";
            bool you = e != null && string.Equals(e.Name, me, StringComparison.OrdinalIgnoreCase);
            // The picked row's colour wins over the player's own, and an empty row is fully
            // transparent.
            back.color = i == entry && e != null ? Color.Rgb(0xff5fd2, 0.45f) : you ? Color.Rgb(0x5fd4ff, 0.30f) : Color.Rgb(0xffffff, e != null ? 0.06f : 0f);
        }
        aroundHeader.enabled = !offline;
        // Messages borrow the first row's name label, so they are written after the loop, which
        // would otherwise overwrite them. The next redraw replaces them.
        if (offline) entryRows[0].name.text = T("signin_error_unreachable", "The score service cannot be reached");
        else if (entries.All(e => e == null) && boards.Count > 0 && shown.ContainsKey(boards[selected].id) && !loading)
            entryRows[0].name.text = T("leaderboard_no_score", "No score yet — play this one!");
        watchButton.SetActive(!offline && entry >= 0 && entries[entry] != null);
    }

    /// <summary>Downloads the chosen entry's replay and watches it (the screen closes first).</summary>
    public void WatchSelected()
    {
        if (offline || watch == null || boards.Count == 0 || entry < 0 || Entries[entry] is not { } e) return;
        var board = boards[selected];
        status.text = T("signin_busy", "Talking to the score service…");
        // The lambdas use the board and entry captured here, so moving the selection during the
        // download does not change what is watched.
        services.Call(() => services.Client.ReplayAsync(board.id, e.Name), answer =>
        {
            if (!answer.Ok)
            {
                status.text = answer.Unreachable ? T("signin_error_unreachable", "The score service cannot be reached") : T("leaderboard_no_score", "No score yet — play this one!");
                return;
            }
            Log.Info("game services: watching a board's replay of " + board.key);
            close();
            watch(board.key, e.Name, answer.Value!);
        });
    }

    public void Select(int index)
    {
        // Besides having nothing to pick, Math.Clamp would throw with an upper bound of -1.
        if (boards.Count == 0) return;
        selected = Math.Clamp(index, 0, boards.Count - 1);
        // The row index belonged to the previous board's entries, so the keys go back to the board
        // list.
        entry = -1;
        boardList.Show(selected);
        ShowSelected();
    }

    /// <summary>
    /// Falls back to the first filled row when the index points at an empty one, and to -1 when all
    /// are empty, which keeps the keys on the boards.
    /// </summary>
    void SelectEntry(int index)
    {
        var entries = Entries;
        var filled = Enumerable.Range(0, entries.Count).Where(i => entries[i] != null).ToList();
        if (filled.Count == 0) { entry = -1; ShowEntries(); return; }
        entry = filled.Contains(index) ? index : filled[0];
        ShowEntries();
    }

    void MoveEntry(int step)
    {
        var entries = Entries;
        var filled = Enumerable.Range(0, entries.Count).Where(i => entries[i] != null).ToList();
        if (filled.Count == 0) return;
        int at = filled.IndexOf(entry);
        // Steps through filled rows only and wraps at both ends. With rows 0, 1, 2, 8 and 9
        // filled, down from 2 gives 8. Up from 0 gives position -1; as % keeps the sign, 5 is
        // added and the result is position 4, row 9.
        SelectEntry(filled[((at < 0 ? 0 : at + step) % filled.Count + filled.Count) % filled.Count]);
    }

    void Close(string how)
    {
        Log.Info("game services: leaderboard screen closed by " + how);
        close();
    }

    /// <summary>Keys and clicks from the engine's input (a script's too), taken from the game under the screen.</summary>
    public void Poll(Runtime rt)
    {
        // Keys and pointer events are copied first, so a handler that alters the input cannot
        // break the loop. Only the release of a pointer counts, giving one click per press, and
        // Consume runs after both have been read.
        foreach (var key in rt.input.KeysDown.ToArray()) KeyPressed(key);
        foreach (var e in rt.input.PointerEvents.ToArray())
            if (e.Phase == PointerPhase.Up) Click(e.Position);
        rt.input.Consume();
    }

    public void KeyPressed(Key key)
    {
        // Read once before the switch. Cases with a guard stand above the plain ones for the same
        // keys: Escape first leaves the entries, and closes the screen only when pressed on the
        // board list.
        bool onEntries = entry >= 0;
        switch (key)
        {
            case Key.Escape or Key.Backspace when onEntries: entry = -1; ShowEntries(); break;
            case Key.Escape or Key.Backspace: Close("key " + key); break;
            case Key.F5: Refresh(); break;
            case Key.Tab or Key.Right when !onEntries: SelectEntry(0); break;
            case Key.Tab or Key.Left when onEntries: entry = -1; ShowEntries(); break;
            case Key.Enter or Key.Space when onEntries: WatchSelected(); break;
            case Key.Enter or Key.Space: SelectEntry(0); break;
            case Key.Up when onEntries: MoveEntry(-1); break;
            case Key.Down when onEntries: MoveEntry(1); break;
            // Wraps from the first board to the last. With no boards the index becomes -1, and
            // Select returns before using it.
            case Key.Up: Select(selected == 0 ? boards.Count - 1 : selected - 1); break;
            case Key.Down: Select(selected == boards.Count - 1 ? 0 : selected + 1); break;
            // The paging keys act on the boards even while an entry is picked; Select then drops
            // that pick.
            case Key.PageUp or Key.Home: Select(0); break;
            case Key.PageDown or Key.End: Select(boards.Count - 1); break;
        }
    }

    public void Click(Vector2 position)
    {
        if (closeButton.rect!.PixelRect.Contains(position)) { Close("button"); return; }
        if (refreshButton.rect!.PixelRect.Contains(position)) { Refresh(); return; }
        // The flag is tested too, so a click where the hidden button would be does not start a
        // replay.
        if (watchButton.activeSelfFlag && watchButton.rect!.PixelRect.Contains(position)) { WatchSelected(); return; }
        // A click on an empty row picks the first filled one, through SelectEntry.
        for (int i = 0; i < entryRows.Count; i++)
            if (entryRows[i].back.sceneObject.rect!.PixelRect.Contains(position)) { SelectEntry(i); return; }
        if (boardList.RowAt(position) is >= 0 and var row) Select(row);
    }
}
