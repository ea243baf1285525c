using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Battle;

/// <summary>
/// Where the battle's pictures come from: one place that maps a character pose, portrait,
/// stage layer or HUD piece to its sprite.
/// </summary>
public static partial class Look
{
    public static Color LaneColour(int lane) => Art.UiArt.LaneColors[lane];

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
    public static Sprite TrailPiece(int lane, bool end, bool down = false) => Cached($"trail{lane}{(end ? "_end" : "")}{(down ? "_down" : "")}", () =>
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

    public static Sprite ButtonBack => Art.UiArt.Get("button");

    public static Sprite PauseIcon => Art.UiArt.Get("pause");

    public static Sprite Shade => Cached("shade", () => new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Color.Rgb(0x05020c, 0.72f)));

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
