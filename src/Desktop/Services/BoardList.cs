/*
 * Builds one row for each board up front and scrolls by moving a window of RowsShown rows over
 * them. Show sets the window from the chosen index, then hides, places and colours the rows; RowAt
 * relies on the state Show leaves. Call Show once after construction, because until then rows past
 * the window are still active. The best and rank labels start empty and are reached through Rows.
 */
using System.Numerics;
using RiffRivals.Content.Scenes;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// The leaderboard screens' list of boards: a row a board (its name, the player's best and rank),
/// as many shown as fit, scrolled so the chosen one is always in view, ▲/▼ when more lie beyond.
/// </summary>
public sealed class BoardList
{
    public const float Width = 1010, RowH = 50f, RowFont = 32f;
    public const int RowsShown = 15;
    static readonly Color Pink = Color.Rgb(0xff9fe6), Gold = Color.Rgb(0xffe45f), Cyan = Color.Rgb(0x9fe8ff);

    /// <summary>
    /// In the order of the boards, so a row's index is also its board's index.
    /// </summary>
    readonly List<(UIImage back, TextLabel name, TextLabel best, TextLabel rank)> rows = new();
    readonly TextLabel moreAbove, moreBelow;

    public IReadOnlyList<(UIImage back, TextLabel name, TextLabel best, TextLabel rank)> Rows => rows;
    /// <summary>The first board in view.</summary>
    public int First { get; private set; }

    /// <summary>
    /// The text function takes a key and a fallback; a board's name falls back to its own key.
    /// </summary>
    public BoardList(SceneObject panel, float height, IReadOnlyList<Leaderboard> boards, Sprite row, Func<string, string, string> text)
    {
        var list = Ui.Node("Boards", panel, Ui.TopLeft, new(30, -140), new(Width, height));
        Ui.Text(Ui.Node("HeaderSong", list, Ui.TopLeft, new(40, 0), new(520, 36)), text("leaderboard_song", "Song"), 28, TextAlign.Left, Pink, bold: true);
        Ui.Text(Ui.Node("HeaderBest", list, Ui.TopLeft, new(560, 0), new(220, 36)), text("leaderboard_best", "Your best"), 28, TextAlign.Right, Pink, bold: true);
        Ui.Text(Ui.Node("HeaderRank", list, Ui.TopLeft, new(790, 0), new(170, 36)), text("leaderboard_rank", "Rank"), 28, TextAlign.Right, Pink, bold: true);
        for (int i = 0; i < boards.Count; i++)
        {
            // Row 2 starts at -44 - 2 * 50 = -144; the height of 46 leaves a gap of 4 between
            // rows.
            var node = Ui.Node("Board_" + boards[i].key, list, Ui.TopLeft, new(20, -44 - i * RowH), new(Width - 40, RowH - 4));
            var back = Ui.Image(node, row, Color.Rgb(0xffffff, 0.05f), raycast: true);
            var name = Ui.Text(Ui.Node("Name", node, Ui.Left, new(20, 0), new(520, RowH)), text(boards[i].key, boards[i].key), RowFont, TextAlign.Left);
            var best = Ui.Text(Ui.Node("Best", node, Ui.Left, new(540, 0), new(220, RowH)), "", RowFont, TextAlign.Right, Gold);
            var rank = Ui.Text(Ui.Node("Rank", node, Ui.Left, new(770, 0), new(170, RowH)), "", RowFont, TextAlign.Right, Cyan);
            rows.Add((back, name, best, rank));
        }
        moreAbove = Ui.Text(Ui.Node("MoreAbove", list, Ui.TopLeft, new(960, 0), new(40, 36)), "▲", 26, TextAlign.Center, Pink);
        moreBelow = Ui.Text(Ui.Node("MoreBelow", list, Ui.TopLeft, new(960, -44 - RowsShown * RowH), new(40, 36)), "▼", 26, TextAlign.Center, Pink);
    }

    /// <summary>Brings the chosen board into view and lights its row.</summary>
    public void Show(int selected)
    {
        // Scrolls only as far as needed: with 20 boards and First at 0, choosing 17 gives First =
        // 3, so rows 3 to 17 show and the choice is last.
        if (selected < First) First = selected;
        else if (selected >= First + RowsShown) First = selected - RowsShown + 1;
        // Keeps the window inside the list: at most 5 for 20 boards, and 0 when they all fit.
        First = Math.Clamp(First, 0, Math.Max(0, rows.Count - RowsShown));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i].back.sceneObject;
            bool shown = i >= First && i < First + RowsShown;
            if (row.activeSelfFlag != shown) row.SetActive(shown);
            // Placed by distance from First, so the first row in view takes the top slot.
            row.rect!.anchoredPosition = new Vector2(20, -44 - (i - First) * RowH);
            rows[i].back.color = i == selected ? Color.Rgb(0xff5fd2, 0.42f) : Color.Rgb(0xffffff, i % 2 == 0 ? 0.05f : 0.09f);
        }
        moreAbove.enabled = First > 0;
        moreBelow.enabled = First + RowsShown < rows.Count;
    }

    /// <summary>The shown row under a point of the screen, or −1.</summary>
    public int RowAt(Vector2 position)
    {
        // Hidden rows keep a position too, so the active flag must be checked. The result is the
        // board's index, not its place on screen.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].back.sceneObject.activeSelfFlag && rows[i].back.sceneObject.rect!.PixelRect.Contains(position)) return i;
        return -1;
    }
}
