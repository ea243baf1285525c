/*
 * Builds the on-screen card for a posted notification out of UI nodes. Build lays out a canvas
 * root with the background, the two icons and the title line, then checks the text for the opening
 * and closing emoji, swaps those it finds for drawn sprites, and fits the text label into the
 * width left over. The sprites are static and shared by all cards, while each Build call makes a
 * fresh node tree and hands its root to the caller.
 */
using System.Numerics;
using RiffRivals.Content.Scenes;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>A posted notification as a card at the top of the screen: the app's icon, its name, title and text.</summary>
public static class NotificationCard
{
    public const float Width = 1120, Height = 176;

    /// <summary>
    /// The drawing is 10 taller than the card, because the lit body sits 8 below the dark shape
    /// behind it: that shape spans 0 to 176, the body 8 to 178 plus half its border.
    /// </summary>
    static readonly Sprite Back = new("notification_card", new VectorDrawing(Width, Height + 10)
        .RoundRect(6, 0, Width - 12, Height, 34, Color.Rgb(0x000000, 0.35f))
        .RoundRect(3, 8, Width - 6, Height - 6, 34, Color.Rgb(0x15101f), Color.Rgb(0xffffff, 0.25f), 3));

    // the emoji the notifications open and close with, drawn: the desktop's fonts rarely have them
    static readonly Sprite Microphone = new("emoji_microphone", new VectorDrawing(40, 40)
        .Polygon(Color.Rgb(0x3a3347), null, 0, new(17, 20), new(23, 20), new(21, 39), new(19, 39))
        .Circle(20, 13, 11, Color.Rgb(0xc9c3d6), Color.Rgb(0x3a3347), 2)
        .Line(Color.Rgb(0x3a3347), 1.5f, new(12, 9), new(28, 17))
        .Line(Color.Rgb(0x3a3347), 1.5f, new(12, 17), new(28, 9)));
    static readonly Sprite Horns = new("emoji_horns", new VectorDrawing(40, 40)
        .RoundRect(9, 2, 7, 22, 3.5f, Color.Rgb(0xffc94d), Color.Rgb(0x8a5a12), 1.5f)
        .RoundRect(27, 5, 7, 20, 3.5f, Color.Rgb(0xffc94d), Color.Rgb(0x8a5a12), 1.5f)
        .RoundRect(7, 18, 28, 20, 8, Color.Rgb(0xffc94d), Color.Rgb(0x8a5a12), 1.5f)
        .Line(Color.Rgb(0x8a5a12), 1.5f, new(17, 26), new(26, 26)));
    /// <summary>
    /// The space belongs to each constant, so cutting the emoji off also removes the gap beside it.
    /// </summary>
    const string OpenEmoji = "🎤 ", CloseEmoji = " 🤘";

    public static IEnumerable<Sprite> Sprites => [Back, AppIcon, SmallIcon, Microphone, Horns];

    /// <summary>The app's icon: a note on the game's pink-to-violet tile.</summary>
    public static readonly Sprite AppIcon = new("logo_1024", new VectorDrawing(120, 120)
        .RoundRect(0, 0, 120, 120, 28, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x7a3cff), new(0, 0), new(120, 120)))
        .Ellipse(50, 82, 20, 15, Color.Rgb(0xffe45f), Color.Rgb(0x160b22), 4)
        .Rect(64, 26, 9, 58, Color.Rgb(0x160b22))
        .Polygon(Color.Rgb(0x160b22), null, 0, new(68, 26), new(96, 38), new(96, 52), new(68, 42)));

    /// <summary>The small status-bar icon, drawn in the notification's colour.</summary>
    static readonly Sprite SmallIcon = new("notification_512", new VectorDrawing(32, 32)
        .Circle(16, 16, 15, Color.White)
        .Ellipse(13, 21, 6, 4.5f, Color.Rgb(0x15101f))
        .Rect(17, 7, 3, 15, Color.Rgb(0x15101f)));

    /// <summary>
    /// The text must not be null, since its start and end are tested. Without an accent the small
    /// icon turns light blue.
    /// </summary>
    public static SceneObject Build(string title, string text, Color? accent = null)
    {
        var root = new SceneObject("NotificationCard");
        root.AddComponent<Canvas>().sortingOrder = 1100;
        var r = root.AddComponent<LayoutRect>();
        r.anchor = Ui.Top;
        r.pivot = Ui.Top;
        // Anchor and pivot are both the top, so a negative y moves the card down: its upper edge
        // hangs 36 below the screen's.
        r.anchoredPosition = new Vector2(0, -36);
        r.sizeDelta = new Vector2(Width, Height);
        root.AddComponent<UIImage>().sprite = Back;

        Ui.Image(Ui.Node("Icon", root, Ui.Left, new(28, 0), new(120, 120)), AppIcon);
        Ui.Image(Ui.Node("SmallIcon", root, Ui.TopLeft, new(176, -22), new(30, 30)), SmallIcon, accent ?? Color.Rgb(0x5fd4ff));
        Ui.Text(Ui.Node("App", root, Ui.TopLeft, new(218, -18), new(600, 38)), "Riff Rivals · now", 24, TextAlign.Left, Color.Rgb(0xb9b0c9));
        Ui.Text(Ui.Node("Title", root, Ui.TopLeft, new(176, -56), new(Width - 210, 44)), title, 32, TextAlign.Left, Color.White, bold: true);
        // Left edge and right margin of the text line; each emoji found takes its share. With
        // neither, the label is 1120 - 176 - 34 = 910 wide; with both, x is 220, right is 80 and
        // 820 remain.
        float x = 176, right = 34;
        if (text.StartsWith(OpenEmoji, StringComparison.Ordinal))
        {
            text = text[OpenEmoji.Length..];
            Ui.Image(Ui.Node("Microphone", root, Ui.TopLeft, new(x, -108), new(34, 34)), Microphone);
            x += 44;
        }
        if (text.EndsWith(CloseEmoji, StringComparison.Ordinal))
        {
            text = text[..^CloseEmoji.Length];
            Ui.Image(Ui.Node("Horns", root, Ui.TopRight, new(-28, -104), new(38, 38)), Horns);
            right += 46;
        }
        // Comes last because its position, width and wording depend on both emoji checks above.
        Ui.Text(Ui.Node("Text", root, Ui.TopLeft, new(x, -100), new(Width - x - right, 64)), text, 27, TextAlign.Left, Color.Rgb(0xe8e2f2));
        return root;
    }
}
