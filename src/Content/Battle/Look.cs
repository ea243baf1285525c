using System.Numerics;
using RiffRivals.Content.Scenes;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Battle;

/// <summary>
/// Where the battle's pictures come from: one place that maps a character pose, portrait,
/// stage layer or HUD piece to its sprite.
/// </summary>
public static partial class Look
{
    public static readonly string[] PlayerPoses = { "idle0", "idle1", "left", "down", "up", "right", "left_miss", "down_miss", "up_miss", "right_miss", "cheer", "worried", "dead" };
    public static readonly string[] OpponentPoses = { "idle0", "idle1", "left", "down", "up", "right", "cheer", "worried", "alt", "destroy", "left_miss", "down_miss", "up_miss", "right_miss" };

    static readonly Color[] LaneColours = { Color.Rgb(0xc24bff), Color.Rgb(0x00e5ff), Color.Rgb(0x12fa05), Color.Rgb(0xff2e5f) };
    public static Color LaneColour(int lane) => LaneColours[lane];

    static readonly Dictionary<string, Sprite> cache = new();
    static Sprite Cached(string name, Func<VectorDrawing> draw, float resolution = 1f)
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
    public static Sprite Badge(string grade) => Cached("badge_" + grade, () =>
    {
        var c = grade switch
        {
            "sick" => Color.Rgb(0xffd400), "good" => Color.Rgb(0x32e0ff), "bad" => Color.Rgb(0xff9b3d), "combo" => Color.Rgb(0xff5fd2), _ => Color.Rgb(0x8a8a9a),
        };
        var d = new VectorDrawing(320, 130);
        d.RoundRect(6, 10, 308, 110, 55, Paint.Linear(Color.Lerp(c, Color.White, 0.35f), Color.Lerp(c, Color.Black, 0.25f), new(0, 10), new(0, 120)), Color.Rgb(0x160b22), 8);
        d.RoundRect(30, 22, 260, 26, 13, Color.Rgb(0xffffff, 0.28f));
        return d;
    });

    public static Sprite Plate => Cached("plate", () =>
    {
        var d = new VectorDrawing(400, 400);
        d.Circle(200, 200, 190, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x6a2bff), new(0, 0), new(400, 400)), Color.Rgb(0x160b22), 12);
        d.Circle(200, 200, 150, Color.Rgb(0xffffff, 0.12f));
        return d;
    });

    public static Sprite BarFrame => Cached("health_frame", () =>
        new VectorDrawing(620, 44).RoundRect(2, 2, 616, 40, 20, Color.Rgb(0x000000, 0.0f), Color.Rgb(0x0b0616), 6));
    public static Sprite BarRival => Cached("health_rival", () =>
        new VectorDrawing(600, 30).RoundRect(0, 0, 600, 30, 15, Paint.Linear(Color.Rgb(0xff5a5a), Color.Rgb(0xb3122e), new(0, 0), new(0, 30))));
    public static Sprite BarPlayer => Cached("health_player", () =>
        new VectorDrawing(600, 30).RoundRect(0, 0, 600, 30, 15, Paint.Linear(Color.Rgb(0x8aff6a), Color.Rgb(0x1ea83a), new(0, 0), new(0, 30))));

    public static Sprite ButtonBack => Cached("button_back", () =>
    {
        var d = new VectorDrawing(360, 100);
        d.RoundRect(4, 4, 352, 92, 40, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x8a2bd6), new(0, 0), new(0, 100)), Color.Rgb(0x160b22), 6);
        d.RoundRect(24, 14, 312, 22, 11, Color.Rgb(0xffffff, 0.25f));
        return d;
    });

    public static Sprite PauseIcon => Cached("pause_icon", () =>
    {
        var d = new VectorDrawing(100, 100);
        d.Circle(50, 50, 46, Color.Rgb(0x0d0717, 0.7f), Color.Rgb(0xffffff, 0.9f), 5);
        d.RoundRect(32, 28, 12, 44, 4, Color.White);
        d.RoundRect(56, 28, 12, 44, 4, Color.White);
        return d;
    });

    public static Sprite Shade => Cached("shade", () => new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Color.Rgb(0x05020c, 0.72f)));

    public static Sprite Warning => Cached("lanes_warning", () =>
    {
        var d = new VectorDrawing(600, 80);
        d.RoundRect(0, 0, 600, 80, 40, Color.Rgb(0xffd400, 0.85f), Color.Rgb(0x160b22), 6);
        for (int i = 0; i < 6; i++) d.Polygon(Color.Rgb(0x160b22, 0.8f), null, 0, new(40 + i * 95, 70), new(80 + i * 95, 10), new(105 + i * 95, 10), new(65 + i * 95, 70));
        return d;
    });

    /// <summary>Arrow pictures for notes and receptors.</summary>
    public static Sprite Note(int lane) => TitleArt.Arrow(lane);

    public static Sprite Receptor(int lane, string look) => Cached($"receptor{lane}_{look}", () =>
    {
        Vector2[] up = { new(60, 10), new(110, 62), new(80, 62), new(80, 110), new(40, 110), new(40, 62), new(10, 62) };
        float angle = lane switch { 0 => -MathF.PI / 2, 1 => MathF.PI, 3 => MathF.PI / 2, _ => 0 };
        var pts = up.Select(p => Rot(p, angle)).ToArray();
        var d = new VectorDrawing(120, 120);
        var c = LaneColour(lane);
        switch (look)
        {
            case "sick": d.Circle(60, 60, 58, Color.Rgb(0xffffff, 0.35f)); d.Polygon(Color.Lerp(c, Color.White, 0.6f), Color.White, 6, pts); break;
            case "good": d.Polygon(Color.Lerp(c, Color.White, 0.3f), Color.Rgb(0xffffff), 6, pts); break;
            case "bad": d.Polygon(Color.Lerp(c, Color.Rgb(0x555555), 0.6f), Color.Rgb(0x2a2a2a), 6, pts); break;
            case "hold": d.Circle(60, 60, 58, c.WithAlpha(0.35f)); d.Polygon(Color.Lerp(c, Color.White, 0.15f), Color.White, 6, pts); break;
            default: d.Polygon(Color.Rgb(0x8b8fa8, 0.55f), Color.Rgb(0x1c1630), 7, pts); break;
        }
        return d;
    });

    static Vector2 Rot(Vector2 p, float a)
    {
        var v = p - new Vector2(60, 60);
        return new Vector2(60, 60) + new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }
}
