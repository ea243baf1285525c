/*
 * Draws the title screen's and the shared panels' pictures in code, so no image files are read
 * here. Each public member gives Make a name and a drawing function; Make runs the function the
 * first time the name is asked for and afterwards returns the stored Sprite. The name is therefore
 * the picture's whole identity: whatever changes the picture, such as the lane or the size, has to
 * be part of it.
 */
namespace RiffRivals.Content.Scenes;

/// <summary>Pictures of the title screen and shared panels.</summary>
public static class TitleArt
{
    static readonly Dictionary<string, Sprite> cache = new();
    /// <summary>
    /// The drawing runs inside the lock, so two threads asking for one name cannot both draw it.
    /// The resolution is not part of the key: the first call for a name decides it.
    /// </summary>
    static Sprite Make(string name, Func<VectorDrawing> draw, float resolution = 1f)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Sprite(name, draw(), resolution);
            return s;
        }
    }

    /// <summary>Night-club backdrop: gradient sky, spotlight beams, stars, a stage edge.</summary>
    public static Sprite Backdrop => Make("title_backdrop", () =>
    {
        var d = new VectorDrawing(1920, 1080);
        d.Rect(0, 0, 1920, 1080, Paint.Linear(Color.Rgb(0x3a1470), Color.Rgb(0x0a0618), new(0, 0), new(0, 1080)));
        // beams from the top
        var beam = new[] { (260f, Color.Rgb(0xff5fd2, 0.20f)), (760f, Color.Rgb(0x5fd4ff, 0.18f)), (1240f, Color.Rgb(0xffd45f, 0.16f)), (1700f, Color.Rgb(0x8aff6a, 0.16f)) };
        // A beam is 60 wide at the top and 520 wide at y 900, where its colour has faded to
        // nothing. The one at x 260 ends between 0 and 520.
        foreach (var (x, c) in beam)
            d.Polygon(Paint.Linear(c, c.WithAlpha(0), new(x, 0), new(x, 900)), null, 0, new(x - 30, 0), new(x + 30, 0), new(x + 260, 900), new(x - 260, 900));
        // stars
        var rnd = new Random(7);
        // The seed is fixed, so the stars fall in the same places on every draw. Adding or
        // reordering calls to rnd moves them all.
        for (int i = 0; i < 70; i++)
        {
            float x = rnd.Next(0, 1920), y = rnd.Next(0, 560), r = 1.5f + (float)rnd.NextDouble() * 2.5f;
            d.Circle(x, y, r, Color.Rgb(0xffffff, 0.35f + (float)rnd.NextDouble() * 0.5f));
        }
        // stage floor
        d.Polygon(Paint.Linear(Color.Rgb(0x2b1838), Color.Rgb(0x120a18), new(0, 860), new(0, 1080)), null, 0, new(0, 880), new(1920, 880), new(1920, 1080), new(0, 1080));
        d.Rect(0, 872, 1920, 10, Color.Rgb(0xff5fd2, 0.9f));
        return d;
    }, 0.5f);

    /// <summary>Four lane arrows in the lane colours, pointing left, down, up, right.</summary>
    public static Sprite Arrow(int lane) => Make("title_arrow" + lane, () =>
    {
        var colours = new[] { Color.Rgb(0xc24bff), Color.Rgb(0x00e5ff), Color.Rgb(0x12fa05), Color.Rgb(0xff2e5f) };
        var d = new VectorDrawing(120, 120);
        // an arrow pointing up, rotated for the lane
        Vector2[] up = { new(60, 8), new(112, 62), new(80, 62), new(80, 112), new(40, 112), new(40, 62), new(8, 62) };
        // Y grows downwards, so a negative angle turns the tip left: for lane 0 the tip (60, 8)
        // goes to (8, 60). Lane 2 takes the default and stays upright.
        float angle = lane switch { 0 => -MathF.PI / 2, 1 => MathF.PI, 3 => MathF.PI / 2, _ => 0 };
        var pts = up.Select(p => Rotate(p, new(60, 60), angle)).ToArray();
        d.Polygon(Paint.Linear(Color.Lerp(colours[lane], Color.White, 0.35f), colours[lane], new(0, 0), new(120, 120)), Color.Rgb(0x160b22), 7, pts);
        return d;
    });

    static Vector2 Rotate(Vector2 p, Vector2 c, float a)
    {
        var v = p - c;
        return c + new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    /// <summary>A dark rounded panel drawn at the size it is shown, so its corners stay round.</summary>
    public static Sprite PanelSized(float w, float h) => Make($"panel_dark_{w}x{h}", () =>
        new VectorDrawing(w, h).RoundRect(3, 3, w - 6, h - 6, 30, Color.Rgb(0x120a1f), Color.Rgb(0xff5fd2, 0.85f), 5));


    /// <summary>
    /// Drawn in plain white so that the image's colour becomes the row's colour. The corner radius
    /// follows the height: 44 high gives 17.6.
    /// </summary>
    public static Sprite RowSized(float w, float h) => Make($"panel_row_{w}x{h}", () =>
        new VectorDrawing(w, h).RoundRect(0, 0, w, h, h / 2.5f, Color.Rgb(0xffffff, 1f)));

    public static Sprite Bar => Make("bar_fill", () =>
        new VectorDrawing(200, 30).RoundRect(0, 0, 200, 30, 14, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x5fd4ff), new(0, 0), new(200, 0))));

    public static Sprite BarBack => Make("bar_back", () =>
        new VectorDrawing(200, 30).RoundRect(0, 0, 200, 30, 14, Color.Rgb(0x000000, 0.55f), Color.Rgb(0xffffff, 0.6f), 2));

    public static Sprite Logo => Make("title_logo", () =>
    {
        var d = new VectorDrawing(900, 300);
        d.RoundRect(10, 40, 880, 220, 110, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x7a3cff), new(0, 40), new(900, 260)), Color.Rgb(0x160b22), 10);
        d.RoundRect(40, 66, 820, 60, 30, Color.Rgb(0xffffff, 0.18f));
        // a note swoosh
        d.Line(Color.Rgb(0xffe45f), 12, new(60, 250), new(220, 280), new(420, 262), new(620, 286), new(840, 250));
        d.Circle(840, 250, 22, Color.Rgb(0xffe45f), Color.Rgb(0x160b22), 5);
        d.Line(Color.Rgb(0x160b22), 8, new(860, 250), new(860, 170), new(890, 185));
        return d;
    });
}
