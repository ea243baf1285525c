/*
 * Draws the note arrows and the HUD and menu pieces as vector drawings and hands them out as
 * sprites. Arrow, Get and Bar are the ways in: they build a string key, look it up, and on a miss
 * draw the picture, clip it to its bounds and store the sprite. They share one dictionary behind
 * one lock, and nothing is removed from it, so a sprite lives as long as the program. Below them,
 * DrawArrow handles lanes and styles, Draw picks a picture by name, and DrawBar serves both Draw
 * at the usual length and Bar at other lengths.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>
/// Battle HUD and menu art in layout units. Arrows are 120 × 120 (lanes 0 left, 1 down, 2 up,
/// 3 right); hold trails are 50 × 47 pieces that tile along the hold, the end piece rounded at its
/// bottom. Badges leave room in their middle for a localized word drawn on top.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// ArrowShape and its centre (60, 60) are written out for a 120 square, so changing ArrowSize
    /// alone resizes the canvas and not the arrow on it.
    /// </summary>
    public const float ArrowSize = 120, TrailW = 50, TrailH = 47;

    /// <summary>
    /// Arrow accepts just these styles. One added here also needs a branch in DrawArrow, whose
    /// switch has no default: without it the arrow would come out undrawn and be cached that way.
    /// </summary>
    public static readonly string[] ArrowStyles = ["note", "receptor", "receptor_sick", "receptor_good", "receptor_bad", "receptor_hold", "trail", "trail_end"];

    /// <summary>
    /// Get does not consult this list; the cases in Draw decide what exists, so a new name has to
    /// go into both.
    /// </summary>
    public static readonly string[] Names =
    [
        "grade_sick", "grade_good", "grade_bad", "grade_shit", "combo",
        "healthbar_back", "healthbar_fill_player", "healthbar_fill_rival", "healthbar_frame",
        "pause", "panel", "panel_small", "button", "button_pressed",
        "countdown_ready", "countdown_set", "countdown_go", "logo",
    ];

    /// <summary>The game's own lane colours: purple, cyan, green, red.</summary>
    public static readonly Color[] LaneColors = [.. Enumerable.Range(0, 4).Select(l => NotePalettes.Lane(Game.NotePalette.Game, l))];

    /// <summary>
    /// Holds all three kinds of sprite. The "arrow/" and "ui/" prefixes keep arrows apart from the
    /// rest, and a bar of unusual length adds its length to the key.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();
    /// <summary>
    /// Held while drawing as well as while looking up, so two threads asking for the same new
    /// sprite get one instance and it is drawn once.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// Palette and shape setting are read on each call, so after a change the next call finds or
    /// draws the new look; a sprite a caller already holds stays as it was.
    /// </summary>
    public static Sprite Arrow(int lane, string style) => Arrow(lane, style, NotePalettes.Current, Game.GameSettings.current.note_shapes);

    public static Sprite Arrow(int lane, string style, Game.NotePalette palette, bool shapes)
    {
        // A bad lane or a bad style replaces both: lane 5 with "note" becomes lane 3 with
        // "receptor". This comes before the key is built, so the fallback shares the ordinary
        // receptor's cache entry and the palette is only asked for lanes 0 to 3.
        if (lane is < 0 or > 3 || Array.IndexOf(ArrowStyles, style) < 0)
        {
            Log.Warning($"Art: no arrow for lane {lane} style \"{style}\", using a receptor");
            lane = Math.Clamp(lane, 0, 3);
            style = "receptor";
        }
        // the game's own look keeps its old names
        string look = palette == Game.NotePalette.Game ? "" : "/" + palette.ToString().ToLowerInvariant();
        // Whatever changes the drawing must be in the key, or one look would be served for
        // another. Lane 2, "note", the game's palette and shapes on give "arrow/2/note/marked".
        if (shapes) look += "/marked";
        string key = $"arrow/{lane}/{style}{look}";
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = new Sprite(key, Clip.ToBounds(DrawArrow(lane, style, NotePalettes.Lane(palette, lane), shapes)));
            return s;
        }
    }

    public static Sprite Get(string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue("ui/" + name, out var s)) return s;
            var d = Draw(name);
            if (d is null)
            {
                // The blank panel is stored under the name that was asked for, so each unknown
                // name is warned about once and then comes from the cache. Draw has a case for
                // "panel_small", so the second call can't return null.
                Log.Warning($"Art: no UI sprite \"{name}\", using a blank panel");
                d = Draw("panel_small")!;
            }
            return cache["ui/" + name] = new Sprite("ui/" + name, Clip.ToBounds(d));
        }
    }

    /// <summary>The health bar's usual length in layout units.</summary>
    public const float BarLength = 600;

    /// <summary>A piece of the health bar ("healthbar_frame", "healthbar_fill_player", …) drawn this long: a shorter bar for a narrow screen.</summary>
    public static Sprite Bar(string name, float length)
    {
        // The usual length goes through Get and shares its entry. Other lengths are keyed by their
        // whole part: 450.2 and 450.9 both use "/450", and the sprite has the length that was
        // asked for first.
        if (length == BarLength) return Get(name);
        string key = $"ui/{name}/{(int)length}";
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = new Sprite(key, Clip.ToBounds(DrawBar(name, length)));
            return s;
        }
    }

    /// <summary>
    /// The arrow pointing up, y downwards, with its tip at (60, 10). DrawArrow turns it for the
    /// other lanes.
    /// </summary>
    static readonly Vector2[] ArrowShape =
        [V(60, 10), V(110, 60), V(110, 66), V(80, 66), V(80, 108), V(76, 112), V(44, 112), V(40, 108), V(40, 66), V(10, 66), V(10, 60)];

    static VectorDrawing DrawArrow(int lane, string style, Color c, bool shapes)
    {
        // Trails use their own small canvas and return early: they are neither turned nor marked,
        // so the lane shows only in their colour. They have no outline, which would draw a line
        // across the hold at each joint.
        if (style is "trail" or "trail_end")
        {
            var t = new VectorDrawing(TrailW, TrailH);
            var tp = new Pen(t);
            var body = Paint.Linear(Tone.Dark(c, 0.3f), Tone.Light(c, 0.2f), V(0, 0), V(TrailW / 2, 0));
            // The body spans x 6 to 44. On the end piece a half circle of radius 19 around (25,
            // 28) closes it, reaching down to exactly 47, the piece's height.
            if (style == "trail") tp.Rect(6, 0, TrailW - 12, TrailH, body);
            else tp.Poly(body, null, 0, [V(6, 0), V(TrailW - 6, 0), .. Arc(TrailW / 2, TrailH - 19, 19, 19, 0, 180, 10)]);
            // On the end piece the stripe stops at y 25, just before the rounding begins at 28.
            tp.Rect(TrailW / 2 - 5, 0, 10, style == "trail" ? TrailH : TrailH - 22, Tone.Light(c, 0.55f).WithAlpha(0.8f));
            return t;
        }
        var d = new VectorDrawing(ArrowSize, ArrowSize);
        var p = new Pen(d);
        float rot = lane switch { 0 => -90, 1 => 180, 3 => 90, _ => 0 };
        // Moving the centre to the origin and back makes the arrow turn in place: for lane 3 the
        // tip goes from (60, 10) to (110, 60). Without the moves it would swing around the canvas
        // corner.
        p.Push().Translate(60, 60).Rotate(rot).Translate(-60, -60);
        // Shrinks the outline towards the centre into a new array, leaving the shared ArrowShape
        // alone. At 0.55 the tip moves from y 10 to 32.5.
        Vector2[] Scaled(float k) => ArrowShape.Select(v => V(60, 60) + (v - V(60, 60)) * k).ToArray();
        var ink = Tone.Ink;
        switch (style)
        {
            case "note":
                p.Poly(Paint.Linear(Tone.Light(c, 0.35f), Tone.Dark(c, 0.25f), V(0, 10), V(0, 112)), ink, 8, ArrowShape);
                p.Poly(Tone.Light(c, 0.55f).WithAlpha(0.7f), null, 0, V(60, 22), V(92, 56), V(60, 44), V(28, 56));
                break;
            case "receptor":
                p.Poly(Paint.Linear(Tone.Hex(0xa8b0c8), Tone.Hex(0x6a7288), V(0, 10), V(0, 112)), Tone.Hex(0x2a2f40), 7, ArrowShape);
                p.Poly(Tone.Hex(0x4a5068, 0.8f), null, 0, Scaled(0.55f));
                break;
            case "receptor_sick":
                p.Poly(Color.White.WithAlpha(0.35f), null, 0, Scaled(1.0f));
                p.Poly(Paint.Linear(Color.White, Tone.Light(c, 0.3f), V(0, 10), V(0, 112)), Color.White, 10, Scaled(0.9f));
                p.Poly(Color.White, null, 0, Scaled(0.45f));
                break;
            case "receptor_good":
                p.Poly(Paint.Linear(Tone.Light(c, 0.5f), c, V(0, 10), V(0, 112)), Tone.Light(c, 0.7f), 7, Scaled(0.92f));
                break;
            case "receptor_bad":
                p.Poly(Paint.Linear(Tone.Grey(c, 0.6f), Tone.Dark(Tone.Grey(c, 0.6f), 0.4f), V(0, 10), V(0, 112)), Tone.Hex(0x2a2f40), 7, Scaled(0.88f));
                break;
            case "receptor_hold":
                // Two see-through outlines overlap behind the smaller solid arrow, so the glow is
                // denser near it and thins out at the rim.
                p.Poly(c.WithAlpha(0.3f), null, 0, Scaled(1.0f));
                p.Poly(c.WithAlpha(0.45f), null, 0, Scaled(0.95f));
                p.Poly(Paint.Linear(Tone.Light(c, 0.7f), Tone.Light(c, 0.2f), V(0, 10), V(0, 112)), Color.White, 6, Scaled(0.82f));
                break;
        }
        // Has to come before the mark, which would otherwise turn with the arrow.
        p.Pop();
        if (shapes) LaneMark(p, lane, style == "receptor" ? Tone.Hex(0x2a2f40) : ink, style == "receptor" ? Tone.Hex(0xc8d0e8) : Color.White);
        return d;
    }

    /// <summary>A lane's own mark in the arrow's middle, upright whatever way the arrow points:
    /// a ring, a square, a triangle, a plus, so no lane is told apart by colour alone.</summary>
    static void LaneMark(Pen p, int lane, Color fill, Color edge)
    {
        const float cx = 60, cy = 60, sw = 4;
        switch (lane)
        {
            case 0:
                p.Circle(cx, cy, 15, fill, edge, sw);
                p.Circle(cx, cy, 5, edge);
                break;
            case 1:
                p.Rect(cx - 13, cy - 13, 26, 26, fill, edge, sw);
                break;
            case 2:
                p.Poly(fill, edge, sw, V(cx, cy - 17), V(cx + 17, cy + 13), V(cx - 17, cy + 13));
                break;
            // Lane 3, the plus: arms 12 wide reaching 17 from the centre. Arrow has already
            // limited lanes to 0 to 3, so nothing else lands here.
            default:
                p.Poly(fill, edge, sw, V(cx - 6, cy - 17), V(cx + 6, cy - 17), V(cx + 6, cy - 6), V(cx + 17, cy - 6), V(cx + 17, cy + 6), V(cx + 6, cy + 6),
                    V(cx + 6, cy + 17), V(cx - 6, cy + 17), V(cx - 6, cy + 6), V(cx - 17, cy + 6), V(cx - 17, cy - 6), V(cx - 6, cy - 6));
                break;
        }
    }

    /// <summary>
    /// Returns null for a name it has no case for, which Get takes as the sign to fall back. Each
    /// case opens a canvas of its own size.
    /// </summary>
    static VectorDrawing? Draw(string name)
    {
        var ink = Tone.Ink;
        switch (name)
        {
            case "grade_sick":
            {
                var (d, p) = New(300, 180);
                // The star is stretched 1.6 times sideways around x 150. Its outer radius of 86
                // becomes at most 137.6, which still fits the 300 wide canvas.
                p.Poly(Paint.Linear(Tone.Hex(0xfff07a), Tone.Hex(0xff5fa2), V(0, 0), V(0, 180)), ink, 7, Star(150, 90, 14, 86, 62, -90).Select(v => V(150 + (v.X - 150) * 1.6f, v.Y)).ToArray());
                p.Ellipse(150, 90, 118, 50, Tone.Hex(0x2a0f4a, 0.85f));
                return d;
            }
            case "grade_good":
            {
                var (d, p) = New(300, 180);
                p.Ellipse(150, 90, 140, 78, Paint.Linear(Tone.Hex(0x7ae8ff), Tone.Hex(0x2a8ad8), V(0, 10), V(0, 170)), ink, 7);
                p.Ellipse(150, 90, 112, 52, Tone.Hex(0x0f2a4a, 0.85f));
                return d;
            }
            case "grade_bad":
            {
                var (d, p) = New(300, 180);
                p.RoundRect(12, 20, 276, 140, 14, Paint.Linear(Tone.Hex(0xffb35a), Tone.Hex(0xc86a1a), V(0, 20), V(0, 160)), ink, 7);
                p.RoundRect(36, 40, 228, 100, 10, Tone.Hex(0x3a1a0a, 0.85f));
                return d;
            }
            case "grade_shit":
            {
                var (d, p) = New(300, 180);
                p.Push().Translate(150, 90);
                foreach (var a in new[] { 25f, -25f })
                {
                    // Each plank turns inside its own Push and Pop. Otherwise the second turn of
                    // -25 would cancel the first 25 and the plank would lie level instead of
                    // crossing.
                    p.Push().Rotate(a);
                    p.RoundRect(-140, -26, 280, 52, 18, Paint.Linear(Tone.Hex(0xa08a7a), Tone.Hex(0x5a4a40), V(0, -26), V(0, 26)), ink, 7);
                    p.Pop();
                }
                p.Pop();
                p.RoundRect(50, 58, 200, 64, 18, Tone.Hex(0x2a1a14, 0.85f));
                return d;
            }
            case "combo":
            {
                var (d, p) = New(240, 130);
                p.Poly(Paint.Linear(Tone.Hex(0xffe45c), Tone.Hex(0xff5a2a), V(0, 0), V(0, 120)), ink, 5,
                    V(20, 120), V(10, 60), V(45, 80), V(50, 20), V(85, 60), V(110, 5), V(135, 55), V(170, 15), V(180, 75), V(225, 50), V(220, 120));
                p.RoundRect(30, 62, 180, 58, 20, Tone.Hex(0x2a0f4a, 0.9f), ink, 5);
                return d;
            }
            case "healthbar_back":
            case "healthbar_fill_player":
            case "healthbar_fill_rival":
            case "healthbar_frame":
                return DrawBar(name, BarLength);
            case "pause":
            {
                var (d, p) = New(100, 100);
                p.Circle(50, 50, 46, Paint.Linear(Tone.Hex(0x5a3a8a), Tone.Hex(0x2a1650), V(0, 4), V(0, 96)), Tone.Hex(0xf4f0ff), 5);
                p.RoundRect(32, 28, 13, 44, 4, Tone.Hex(0xf4f0ff)).RoundRect(55, 28, 13, 44, 4, Tone.Hex(0xf4f0ff));
                return d;
            }
            case "panel": return Panel(800, 500);
            case "panel_small": return Panel(500, 300);
            case "button":
            case "button_pressed":
            {
                bool down = name == "button_pressed";
                var (d, p) = New(360, 90);
                p.RoundRect(4, 10, 352, 76, 24, Tone.Hex(0x0e0a18, 0.6f));
                // Pressing moves the face down 6 units over a shadow that stays put, so 4 units of
                // shadow show below it instead of 10.
                float y = down ? 10 : 4;
                p.RoundRect(4, y, 352, 72, 24, Paint.Linear(down ? Tone.Hex(0xd04a9a) : Tone.Hex(0xff6fc0), down ? Tone.Hex(0x7a1a5a) : Tone.Hex(0xb02a7a), V(0, y), V(0, y + 72)), ink, 5);
                if (!down) p.RoundRect(20, y + 8, 320, 16, 8, Color.White.WithAlpha(0.3f));
                return d;
            }
            case "countdown_ready": return Countdown(Tone.Hex(0xb15cff), 1);
            case "countdown_set": return Countdown(Tone.Hex(0x22d8ff), 2);
            case "countdown_go": return Countdown(Tone.Hex(0x3be36b), 3);
            case "logo": return Logo();
        }
        return null;
    }

    /// <summary>The health bar's pieces, 40 high, this long: its rounded ends keep their shape at any length.</summary>
    static VectorDrawing DrawBar(string name, float w)
    {
        var (d, p) = New(w, 40);
        switch (name)
        {
            case "healthbar_back":
                p.RoundRect(0, 0, w, 40, 20, Tone.Hex(0x0e0a18, 0.85f));
                break;
            case "healthbar_frame":
                // Both outlines have no fill, so the bar underneath shows through the frame.
                p.Poly(null, Tone.Hex(0xf4f0ff), 5, RoundRectPts(3, 3, w - 6, 34, 17));
                p.Poly(null, Tone.Ink, 2, RoundRectPts(6, 6, w - 12, 28, 14));
                break;
            default:
                // Serves both fills: a name ending in "player" is green and any other name red.
                // The shine below is w - 32 wide, so w has to be more than 32.
                bool player = name.EndsWith("player", StringComparison.Ordinal);
                var top = player ? Tone.Hex(0x7dff8a) : Tone.Hex(0xff7a7a);
                var bottom = player ? Tone.Hex(0x1fa83a) : Tone.Hex(0xc01a2a);
                p.RoundRect(6, 6, w - 12, 28, 14, Paint.Linear(top, bottom, V(0, 6), V(0, 34)));
                p.RoundRect(16, 10, w - 32, 7, 3.5f, Color.White.WithAlpha(0.35f));
                break;
        }
        return d;
    }

    /// <summary>
    /// The pen draws onto the returned drawing, so callers draw through the pen and return the
    /// drawing.
    /// </summary>
    static (VectorDrawing, Pen) New(float w, float h) { var d = new VectorDrawing(w, h); return (d, new Pen(d)); }

    static Vector2[] RoundRectPts(float x, float y, float w, float h, float r) => Geo.RoundRect(x, y, w, h, r);

    static VectorDrawing Panel(float w, float h)
    {
        var (d, p) = New(w, h);
        p.RoundRect(4, 4, w - 8, h - 8, 28, Paint.Linear(Tone.Hex(0x1e1236, 0.88f), Tone.Hex(0x0c0818, 0.92f), V(0, 0), V(0, h)), Tone.Hex(0xb15cff), 6);
        p.RoundRect(16, 16, w - 32, h - 32, 20, null, Tone.Hex(0xffffff, 0.12f), 2);
        return d;
    }

    static VectorDrawing Countdown(Color c, int dots)
    {
        var (d, p) = New(420, 220);
        // Only the last step, "go" with three dots, gets a burst. Stretched 1.8 times, its radius
        // of 105 reaches at most 189 either side of x 210, inside the 420 canvas.
        if (dots == 3) p.Poly(Paint.Linear(Tone.Light(c, 0.4f), Tone.Dark(c, 0.2f), V(0, 0), V(0, 220)), Tone.Ink, 7, Star(210, 110, 16, 105, 82).Select(v => V(210 + (v.X - 210) * 1.8f, v.Y)).ToArray());
        p.RoundRect(30, 40, 360, 140, 70, Paint.Linear(Tone.Light(c, 0.25f), Tone.Dark(c, 0.3f), V(0, 40), V(0, 180)), Tone.Ink, 7);
        p.RoundRect(60, 62, 300, 96, 48, Tone.Hex(0x1a0f30, 0.85f));
        // Centres the row on x 210: one dot sits at 210, two at 190 and 230, three at 170, 210 and
        // 250. Dividing by 2f matters, since whole-number division would put two dots at 210 and
        // 250.
        for (int i = 0; i < dots; i++) p.Circle(210 + (i - (dots - 1) / 2f) * 40, 195, 12, Color.White, Tone.Ink, 4);
        return d;
    }

    /// <summary>
    /// Painted from back to front, so the order of the calls decides what covers what. The plate is
    /// left without lettering.
    /// </summary>
    static VectorDrawing Logo()
    {
        var (d, p) = New(900, 300);
        var ink = Tone.Ink;
        // Swoosh ribbons behind the plate, a burst at the left, a pair of notes on the right.
        p.Poly(Tone.Hex(0xffd23f, 0.9f), ink, 5, Star(110, 150, 12, 120, 80));
        p.Poly(Paint.Linear(Tone.Hex(0x22d8ff), Tone.Hex(0xb15cff), V(0, 0), V(900, 0)), ink, 6, Ribbon(V(40, 215), V(450, 330), V(880, 175), 16, 56, 16));
        p.Poly(Paint.Linear(Tone.Hex(0xff5fa2), Tone.Hex(0xffd23f), V(0, 0), V(900, 0)), ink, 6, Ribbon(V(40, 95), V(450, -30), V(880, 110), 56, 16, 16));
        p.RoundRect(90, 75, 680, 150, 60, Paint.Linear(Tone.Hex(0x3a1a6a), Tone.Hex(0x12062b), V(0, 75), V(0, 225)), ink, 8);
        p.RoundRect(104, 89, 652, 122, 50, null, Tone.Hex(0xffd23f), 4);
        // The notes are laid out around their own origin, so the pair can be moved or tilted here
        // as one.
        p.Push().Translate(825, 120).Rotate(10);
        p.Ellipse(-35, 70, 26, 19, Tone.Hex(0xffd23f), ink, 5).Ellipse(35, 58, 26, 19, Tone.Hex(0xffd23f), ink, 5);
        // Each stem ends at the height of its note head's centre, -25 + 95 = 70 and -37 + 95 = 58.
        // The beam's corners use the stems' tops, so heads, stems and beam have to be moved
        // together.
        p.Rect(-14, -25, 10, 95, ink).Rect(56, -37, 10, 95, ink);
        p.Poly(ink, null, 0, V(-14, -25), V(66, -37), V(66, -12), V(-14, 0));
        p.Pop();
        foreach (var (x, y, r) in new[] { (70f, 60f, 22f), (850f, 250f, 18f), (150f, 260f, 14f) })
            p.Poly(Tone.Hex(0xfff07a), ink, 3, Star(x, y, 4, r, r * 0.35f));
        return d;
    }
}
