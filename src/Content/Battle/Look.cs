namespace RiffRivals.Content.Battle;

/// <summary>
/// Where the battle's pictures come from: one place that maps a character pose, portrait,
/// stage layer or HUD piece to its sprite.
/// </summary>
public static partial class Look
{
    public static Color LaneColour(int lane) => Art.NotePalettes.Lane(lane);

    /// <summary>The palette's name in a sprite's cache name, empty for the game's own colours.</summary>
    static string PaletteTag => Art.NotePalettes.Current == Game.NotePalette.Game ? "" : "_" + Art.NotePalettes.Current.ToString().ToLowerInvariant();

    static readonly Dictionary<string, Sprite> cache = new();
    internal static Sprite Cached(string name, Func<VectorDrawing> draw, float resolution = 1f)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Sprite(name, draw(), resolution);
            return s;
        }
    }

    /// <summary>A hold-trail piece of a lane: a bar, rounded at the far end for the end piece.</summary>
    public static Sprite TrailPiece(int lane, bool end, bool down = false) => Cached($"trail{lane}{(end ? "_end" : "")}{(down ? "_down" : "")}{PaletteTag}", () =>
    {
        var c = LaneColour(lane);
        var d = new VectorDrawing(44, 47);
        if (end)
        {
            // rounded at the far end, square where it joins the next piece
            d.RoundRect(4, 0, 36, 47, 18, Paint.Linear(Color.Lerp(c, Color.White, 0.3f), c, new(4, 0), new(40, 0)), Color.Rgb(0x160b22), 4);
            d.Rect(6, down ? 0 : 27, 32, 20, Paint.Linear(Color.Lerp(c, Color.White, 0.3f), c, new(6, 0), new(38, 0)));
        }
        else d.Rect(6, 0, 32, 47, Paint.Linear(Color.Lerp(c, Color.White, 0.3f), c, new(6, 0), new(38, 0)), null);
        d.Rect(10, 0, 4, 47, Color.Rgb(0xffffff, 0.45f));
        return d;
    });

    /// <summary>A plain badge behind a grade word.</summary>
    public static Sprite Badge(string grade) => Art.UiArt.Get(grade == "combo" ? "combo" : "grade_" + grade);

    public static Sprite Plate => Cached("plate", () =>
    {
        var d = new VectorDrawing(400, 400);
        d.Circle(200, 200, 190, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x6a2bff), new(0, 0), new(400, 400)), Color.Rgb(0x160b22), 12);
        d.Circle(200, 200, 150, Color.Rgb(0xffffff, 0.12f));
        return d;
    });

    public static Sprite BarFrame => Art.UiArt.Get("healthbar_frame");
    public static Sprite BarRival => Art.UiArt.Get("healthbar_fill_rival");
    public static Sprite BarPlayer => Art.UiArt.Get("healthbar_fill_player");
    /// <summary>The bar's frame and fills drawn this long, for a bar shortened to the room there is.</summary>
    public static (Sprite frame, Sprite rival, Sprite player) BarOf(float length) =>
        (Art.UiArt.Bar("healthbar_frame", length), Art.UiArt.Bar("healthbar_fill_rival", length), Art.UiArt.Bar("healthbar_fill_player", length));

    public static Sprite ButtonBack => Art.UiArt.Get("button");

    public static Sprite PauseIcon => Art.UiArt.Get("pause");

    /// <summary>The ring around a panel's focused button, stretched to the button.</summary>
    public static Sprite FocusRing => Cached("focus_ring", () =>
    {
        var d = new VectorDrawing(388, 128);
        d.RoundRect(5, 5, 378, 118, 34, Color.Rgb(0xffffff, 0f), Color.Rgb(0x160b22), 10);
        d.RoundRect(5, 5, 378, 118, 34, Color.Rgb(0xffffff, 0f), Color.Rgb(0xffe45f), 6);
        return d;
    });

    // the middles of the player's four receptors across the glow
    static readonly float[] PanelNotches = [81f, 194f, 306f, 419f];

    /// <summary>A soft glow over the player's receptors behind the "you" label, a mark pointing down at each.</summary>
    public static Sprite SideGlow => Cached("side_glow", () =>
    {
        var d = new VectorDrawing(500, 70);
        d.RoundRect(0, 0, 500, 70, 35, Paint.Linear(Color.Rgb(0x2ec4b6, 0.15f), Color.Rgb(0x2ec4b6, 0.55f), new(0, 0), new(0, 70)), Color.Rgb(0xfff6a8, 0.9f), 4);
        foreach (var x in PanelNotches) d.Polygon(Color.Rgb(0xfff6a8), null, 0, new(x - 16, 56), new(x + 16, 56), new(x, 70));
        return d;
    });

    /// <summary>A keyboard key with a lane's arrow on it.</summary>
    public static Sprite KeyCap(int lane) => Cached("keycap" + lane + PaletteTag, () =>
    {
        var d = new VectorDrawing(88, 88);
        d.RoundRect(2, 2, 84, 84, 14, Paint.Linear(Color.Rgb(0xf4f0ff), Color.Rgb(0xb8b0d0), new(0, 0), new(0, 88)), Color.Rgb(0x160b22), 5);
        d.RoundRect(10, 8, 68, 62, 10, Color.Rgb(0xffffff, 0.5f));
        var c = LaneColour(lane);
        // an arrow pointing up, turned to the lane
        Vector2[] up = { new(44, 18), new(66, 44), new(52, 44), new(52, 68), new(36, 68), new(36, 44), new(22, 44) };
        float turn = lane switch { 0 => -MathF.PI / 2, 1 => MathF.PI, 3 => MathF.PI / 2, _ => 0 };
        var pts = up.Select(p => Rotate(p - new Vector2(44, 43), turn) + new Vector2(44, 43)).ToArray();
        d.Polygon(c, Color.Rgb(0x160b22), 4, pts);
        return d;
    });

    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    /// <summary>The dark strip behind a side's lanes, at a darkness of 0–100 %.</summary>
    public static Sprite LaneBack(int dim) => Cached("lane_back" + dim, () => new VectorDrawing(16, 16).Rect(0, 0, 16, 16, Color.Rgb(0x05020c, Math.Clamp(dim, 0, 100) / 100f)));

    public static Sprite Shade => Cached("shade", () => new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Color.Rgb(0x05020c, 0.82f)));

    public static Sprite Warning => Cached("lanes_warning", () =>
    {
        var d = new VectorDrawing(600, 80);
        d.RoundRect(0, 0, 600, 80, 40, Color.Rgb(0xffd400, 0.85f), Color.Rgb(0x160b22), 6);
        for (int i = 0; i < 6; i++) d.Polygon(Color.Rgb(0x160b22, 0.8f), null, 0, new(40 + i * 95, 70), new(80 + i * 95, 10), new(105 + i * 95, 10), new(65 + i * 95, 70));
        return d;
    });

    /// <summary>Arrow pictures for notes and receptors.</summary>
    public static Sprite Note(int lane) => Art.UiArt.Arrow(lane, "note");

    public static Sprite Receptor(int lane, string look) => Art.UiArt.Arrow(lane, look == "plain" ? "receptor" : "receptor_" + look);

}
