/*
 * Draws the menu's pictures in code as vector shapes and keeps the finished sprites in a static
 * cache. The public members pass a name and a drawing function to Make, which runs the function
 * only when the name is new, so the name has to carry whatever changes the picture. ThemeCard is
 * the largest picture and uses Place to copy a rival's drawing onto its stage. Within a drawing,
 * later shapes cover earlier ones, so the order of the calls matters.
 */
using RiffRivals.Content.Art;

namespace RiffRivals.Content.Scenes;

/// <summary>Pictures of the song menu: the list drawer, entries, buttons, icons and the difficulty cards.</summary>
public static class MenuArt
{
    public static readonly Color Drawer = Color.Rgb(0x140a26);
    public static readonly Color Pink = Color.Rgb(0xff5fd2);
    public static readonly Color Gold = Color.Rgb(0xffe45f);
    public static readonly Color Sky = Color.Rgb(0x9fe8ff);

    /// <summary>
    /// Sprites by name, shared by every menu built in this run and never removed. Any access has to
    /// hold the lock in Make.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();
    /// <summary>
    /// The lock is held while drawing too, so two threads asking for the same name get one sprite.
    /// The draw function and the resolution count only on the first call for a name; later calls
    /// return the stored sprite.
    /// </summary>
    static Sprite Make(string name, Func<VectorDrawing> draw, float resolution = 1f)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Sprite(name, Clip.ToBounds(draw()), resolution);
            return s;
        }
    }

    /// <summary>The list's drawer: opaque, so the entries scrolled under its header and footer disappear.</summary>
    public static Sprite DrawerBack(float w, float h) => Make($"menu_drawer_{w}x{h}", () =>
    {
        var d = new VectorDrawing(w, h);
        d.Rect(0, 0, w, h, Drawer);
        d.Rect(0, 0, 6, h, Paint.Linear(Pink, Color.Rgb(0x5fd4ff), new(0, 0), new(0, h)));
        return d;
    }, 0.25f);

    /// <summary>
    /// Turns a colour into a piece of a cache name, cutting each channel down to a whole number:
    /// 0.5 gives 127, written 7f. Alpha is left out, so colours that differ only in alpha share one
    /// name.
    /// </summary>
    static string Hex(Color c) => $"{(int)(c.r * 255):x2}{(int)(c.g * 255):x2}{(int)(c.b * 255):x2}";

    public static Sprite Flat(float w, float h) => Make($"menu_flat_{w}x{h}", () => new VectorDrawing(w, h).Rect(0, 0, w, h, Drawer), 0.25f);

    /// <summary>
    /// Fades in from transparent at the left end to full pink at the middle, where the gradient
    /// stops.
    /// </summary>
    public static Sprite Divider(float w) => Make($"menu_divider_{w}", () =>
        new VectorDrawing(w, 4).Rect(0, 0, w, 4, Paint.Linear(Pink.WithAlpha(0), Pink, new(0, 0), new(w / 2, 0))));

    /// <summary>An entry's backing, white so the entry tints it (plain, week, selected).</summary>
    public static Sprite Entry(float w, float h) => Make($"menu_entry_{w}x{h}", () =>
        new VectorDrawing(w, h).RoundRect(2, 2, w - 4, h - 4, 22, Color.White, Color.Rgb(0xffffff, 0.9f), 3));

    /// <summary>A soft frame around the chosen entry.</summary>
    public static Sprite Glow(float w, float h) => Make($"menu_glow_{w}x{h}", () =>
        new VectorDrawing(w, h).Polygon(null, Pink, 6, Geo.RoundRect(4, 4, w - 8, h - 8, 22)));

    public static Sprite Play => Make("menu_play", () =>
    {
        var d = new VectorDrawing(96, 96);
        d.Circle(48, 48, 44, Paint.Linear(Color.Rgb(0x7dff8a), Color.Rgb(0x1fae4b), new(0, 0), new(0, 96)), Tone.Ink, 5);
        d.Polygon(Color.White, Tone.Ink, 3, new(38, 28), new(70, 48), new(38, 68));
        return d;
    });

    public static Sprite Lock => Make("menu_lock", () =>
    {
        // The shackle comes first because its ends at y 22 must disappear behind the body, which
        // starts at y 20.
        var d = new VectorDrawing(40, 48);
        d.Line(Sky, 6, new(10, 22), new(10, 14), new(14, 7), new(20, 4), new(26, 7), new(30, 14), new(30, 22));
        d.RoundRect(3, 20, 34, 26, 6, Sky, Tone.Ink, 3);
        d.Circle(20, 32, 4, Tone.Ink);
        return d;
    });

    /// <summary>A pill button in a colour, white-topped like the battle's buttons.</summary>
    public static Sprite Pill(float w, float h, Color c) => Make($"menu_pill_{w}x{h}_{Hex(c)}", () =>
    {
        // Three layers: shadow, body, then a pale gloss. The gloss is inset by a third of the
        // height on both sides: at 290 by 90 it starts at 30 and is 230 wide, ending 30 short of
        // the right edge. The width must therefore stay above two thirds of the height.
        var d = new VectorDrawing(w, h);
        d.RoundRect(3, 6, w - 6, h - 8, h / 2.4f, Tone.Hex(0x0e0a18, 0.6f));
        d.RoundRect(3, 2, w - 6, h - 8, h / 2.4f, Paint.Linear(Tone.Light(c, 0.25f), Tone.Dark(c, 0.3f), new(0, 0), new(0, h)), Tone.Ink, 4);
        d.RoundRect(h / 3, 8, w - h / 1.5f, h / 6, h / 12, Color.White.WithAlpha(0.28f));
        return d;
    });

    public static Sprite Trophy => Make("menu_trophy", () =>
    {
        var d = new VectorDrawing(56, 56);
        // The second handle mirrors the first about the middle (x becomes 56 - x). The cup is
        // drawn after both and covers their inner ends.
        d.Line(Gold, 5, new(12, 12), new(4, 14), new(6, 24), new(16, 28));
        d.Line(Gold, 5, new(44, 12), new(52, 14), new(50, 24), new(40, 28));
        d.Polygon(Gold, Tone.Ink, 3, new(12, 6), new(44, 6), new(40, 28), new(32, 34), new(24, 34), new(16, 28));
        d.Rect(24, 34, 8, 8, Gold);
        d.RoundRect(14, 42, 28, 10, 3, Gold, Tone.Ink, 3);
        return d;
    });

    public static Sprite Person => Make("menu_person", () =>
    {
        var d = new VectorDrawing(56, 56);
        d.Circle(28, 18, 12, Sky, Tone.Ink, 3);
        d.Polygon(Sky, Tone.Ink, 3, new(8, 52), new(12, 38), new(22, 32), new(34, 32), new(44, 38), new(48, 52));
        return d;
    });

    public static Sprite Star => Make("menu_star", () =>
    {
        var d = new VectorDrawing(56, 56);
        d.Polygon(Gold, Tone.Ink, 3, Geo.Star(28, 30, 5, 12, 26));
        return d;
    });

    public static Sprite Grid => Make("menu_grid", () =>
    {
        var d = new VectorDrawing(56, 56);
        // The remainder gives the column and the whole quotient the row, so square 3 lands at 30,
        // 30. LaneColors must hold at least four colours.
        for (int i = 0; i < 4; i++) d.RoundRect(6 + i % 2 * 24, 6 + i / 2 * 24, 20, 20, 5, Art.UiArt.LaneColors[i], Tone.Ink, 3);
        return d;
    });

    public static Sprite Close => Make("menu_close", () =>
    {
        var d = new VectorDrawing(72, 72);
        d.Circle(36, 36, 32, Color.Rgb(0xff4d5e), Tone.Ink, 5);
        d.Line(Color.White, 8, new(24, 24), new(48, 48));
        d.Line(Color.White, 8, new(48, 24), new(24, 48));
        return d;
    });

    /// <summary>A sibling app's tile: its initial on a coloured disc.</summary>
    public static Sprite AppTile(int index) => Make("menu_app_" + index, () =>
    {
        // The four lane colours repeat, so tiles 0 and 4 look alike though they are cached apart.
        // The index must not be negative. The tile is a rounded square with a white disc and a dot
        // in its colour.
        var c = Art.UiArt.LaneColors[index % 4];
        var d = new VectorDrawing(64, 64);
        d.RoundRect(4, 4, 56, 56, 16, Paint.Linear(Tone.Light(c, 0.3f), Tone.Dark(c, 0.2f), new(0, 0), new(64, 64)), Tone.Ink, 4);
        d.Circle(32, 32, 12, Color.White.WithAlpha(0.85f));
        d.Circle(32, 32, 5, c);
        return d;
    });

    /// <summary>
    /// The difficulty panel's box has this size, and MenuScene works out its column from CardW and
    /// the same 600 and 636 used in ThemeCard; change them together.
    /// </summary>
    public const float CardW = 1240, CardH = 720;

    /// <summary>
    /// The difficulty panel's card for a theme: the rival under a spotlight on the left, in the
    /// theme's colours, and a darker side on the right for the title and the buttons.
    /// </summary>
    public static Sprite ThemeCard(string theme, Sprite? rival, Color accent) => Make("menu_theme/" + theme, () =>
    {
        // The cache name holds only the theme, so the rival and accent of the first call stay with
        // that theme for the whole run.
        var d = new VectorDrawing(CardW, CardH);
        var deep = Tone.Dark(accent, 0.72f);
        d.RoundRect(0, 0, CardW, CardH, 44, Paint.Linear(Tone.Dark(accent, 0.35f), deep, new(0, 0), new(CardW * 0.6f, CardH)), Tone.Light(accent, 0.35f), 8);
        // spotlight and the stage's floor glow
        d.Polygon(Paint.Linear(Color.White.WithAlpha(0.28f), Color.White.WithAlpha(0), new(320, 0), new(320, CardH)), null, 0,
            new(270, 0), new(370, 0), new(600, CardH - 60), new(40, CardH - 60));
        d.Ellipse(320, CardH - 70, 250, 34, Tone.Light(accent, 0.4f).WithAlpha(0.55f));
        // The remainders scatter 14 specks the same way each time, without a random source. Since
        // x stays below 560, they keep to the stage, left of the dark side that begins at 600.
        for (int i = 0; i < 14; i++)
        {
            float x = 40 + (i * 97) % 520, y = 60 + (i * 53) % 420;
            d.Circle(x, y, 3 + i % 3, Color.White.WithAlpha(0.25f + (i % 4) * 0.1f));
        }
        // At most 520 wide around x 320, the rival spans 60 to 580 and so stays clear of the dark
        // side.
        if (rival != null) Place(d, rival.drawing, new Vector2(320, CardH - 62), 560, 520);
        d.RoundRect(600, 36, CardW - 636, CardH - 72, 34, Color.Rgb(0x0b0614, 0.62f), accent.WithAlpha(0.9f), 4);
        return d;
    });

    /// <summary>Copies a drawing into another, scaled to fit a box and standing on a point (bottom centre).</summary>
    static void Place(VectorDrawing dst, VectorDrawing src, Vector2 feet, float maxH, float maxW)
    {
        // The smaller ratio keeps the proportions and fits both limits. A 400 by 800 source in the
        // card's box gets k = min(0.7, 1.3) = 0.7, becomes 280 by 560 and is offset to 180, 98,
        // which puts its bottom centre at 320, 658.
        float k = MathF.Min(maxH / src.height, maxW / src.width);
        var offset = feet - new Vector2(src.width * k / 2, src.height * k);
        Vector2 T(Vector2 p) => offset + p * k;
        foreach (var s in src.shapes)
        {
            // The points go into a new array, so the rival's own drawing is left as it was.
            // Gradient ends move and scale with the points, and stroke widths scale too; otherwise
            // colours and outlines would no longer fit the smaller figure.
            var pts = s.points.Select(T).ToArray();
            Paint? fill = s.fill is { } f ? (f.gradient ? Paint.Linear(f.from, f.to, T(f.start), T(f.end)) : f) : null;
            dst.shapes.Add(new Shape(pts, fill, s.stroke, s.strokeWidth * k, s.closed));
        }
    }
}
