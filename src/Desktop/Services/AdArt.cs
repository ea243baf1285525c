/*
 * Draws the house ads' pictures in code as vector shapes and hands them out as sprites. A
 * picture's property or method gives Make a name and a drawing function; Make runs the function on
 * the first request and keeps the sprite in one shared dictionary under that name. StageBackdrop
 * fills the same dictionary from a battle stage's own drawing. Pictures tinted by a colour carry
 * that colour in their name through Key, so each tint is cached apart. Shapes are laid down in
 * order, later ones covering earlier ones, with y running downwards.
 */
using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>The house network's own pictures: ad frames, buttons, badges and the sibling apps' icons.</summary>
public static class AdArt
{
    /// <summary>
    /// Nothing here removes a sprite, so each stays for the life of the program. The name alone
    /// decides a match: two drawings under one name would both come out as whichever was asked for
    /// first.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();
    static Sprite Make(string name, Func<VectorDrawing> draw)
    {
        // Held while draw runs, so two threads asking for a new name can't both draw it; the
        // second waits and finds the sprite made.
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Sprite(name, draw());
            return s;
        }
    }

    static readonly Color Ink = Color.Rgb(0x160b22);

    /// <summary>A stage's back layer for an ad: the game's drawing at a lighter raster than in a
    /// battle, since it is only a backdrop here and gets ready in a frame or two.</summary>
    public static Sprite? StageBackdrop(string stage)
    {
        // A stage without a layer named back gives null, which is not cached, so the next call
        // looks again.
        var back = Content.Battle.Look.Stage(stage).layers.FirstOrDefault(l => l.name == "back");
        if (back == null) return null;
        lock (cache)
        {
            // The prefix keeps a stage's name apart from the other pictures in the shared cache.
            var name = "ad_stage_" + stage;
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Sprite(name, back.sprite.drawing, 0.45f);
            return s;
        }
    }

    /// <summary>
    /// Three decimals a channel, so pure red gives 1.000_0.000_0.000. Alpha is left out: accents
    /// that differ only in alpha share one cached sprite.
    /// </summary>
    static string Key(Color c) => Platform.Log.Invariant($"{c.r:F3}_{c.g:F3}_{c.b:F3}");

    public static Sprite BannerBack(Color accent) => Make($"ad_banner_{Key(accent)}", () => new VectorDrawing(620, 68)
        .RoundRect(1, 1, 618, 66, 12, Paint.Linear(Color.Lerp(accent, Ink, 0.55f), Color.Lerp(accent, Ink, 0.85f), new(0, 0), new(620, 0)), Color.Rgb(0xffffff, 0.35f), 2)
        .RoundRect(7, 5, 606, 22, 10, Color.Rgb(0xffffff, 0.07f)));

    /// <summary>
    /// A radius of 30 is half the 60 of height, which makes the ends full half circles.
    /// </summary>
    public static Sprite Pill(Color colour) => Make($"ad_pill_{Key(colour)}", () => new VectorDrawing(220, 64)
        .RoundRect(2, 2, 216, 60, 30, Paint.Linear(Color.Lerp(colour, Color.White, 0.25f), colour, new(0, 0), new(0, 64)), Ink, 4)
        .RoundRect(14, 7, 192, 18, 9, Color.Rgb(0xffffff, 0.25f)));

    public static Sprite Badge => Make("ad_badge", () => new VectorDrawing(64, 30)
        .RoundRect(1, 1, 62, 28, 6, Color.Rgb(0xffd400), Ink, 2));

    /// <summary>
    /// A flat colour has no detail to lose, so a tiny drawing can be stretched over the whole
    /// screen. Alpha 0.86 lets a little of the game through, where Black is opaque.
    /// </summary>
    public static Sprite Shade => Make("ad_shade", () => new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Color.Rgb(0x05020c, 0.86f)));

    public static Sprite Black => Make("ad_black", () => new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Color.Rgb(0x05020c)));

    public static Sprite Card(Color accent) => Make($"ad_card_{Key(accent)}", () => new VectorDrawing(1600, 960)
        .RoundRect(4, 4, 1592, 952, 36, Paint.Linear(Color.Lerp(accent, Ink, 0.7f), Ink, new(0, 0), new(0, 960)), Color.Rgb(0xffffff, 0.5f), 6));

    public static Sprite AppBackdrop(Color accent) => Make($"ad_app_back_{Key(accent)}", () => new VectorDrawing(1600, 900)
        .Rect(0, 0, 1600, 900, Paint.Linear(Color.Lerp(accent, Ink, 0.45f), Color.Lerp(accent, Ink, 0.9f), new(0, 0), new(0, 900))));

    /// <summary>A dark band under the titles so they read over any stage.</summary>
    public static Sprite TitleBand => Make("ad_title_band", () => new VectorDrawing(100, 100)
        .Rect(0, 0, 100, 100, Paint.Linear(Color.Rgb(0x05020c, 0), Color.Rgb(0x05020c, 0.92f), new(0, 0), new(0, 100))));

    /// <summary>
    /// Both ends of the gradient share one colour and differ only in alpha, so the band fades out
    /// without changing hue.
    /// </summary>
    public static Sprite TopBand => Make("ad_top_band", () => new VectorDrawing(100, 100)
        .Rect(0, 0, 100, 100, Paint.Linear(Color.Rgb(0x05020c, 0.8f), Color.Rgb(0x05020c, 0), new(0, 0), new(0, 100))));

    /// <summary>
    /// Same size and circle as Ring, so AdOverlay can swap the two in one node without the button
    /// appearing to move.
    /// </summary>
    public static Sprite CloseButton => Make("ad_close", () =>
    {
        var d = new VectorDrawing(80, 80);
        d.Circle(40, 40, 36, Color.Rgb(0x000000, 0.6f), Color.Rgb(0xffffff, 0.9f), 4);
        d.Line(Color.White, 7, new(26, 26), new(54, 54));
        d.Line(Color.White, 7, new(54, 26), new(26, 54));
        return d;
    });

    public static Sprite Ring => Make("ad_ring", () => new VectorDrawing(80, 80)
        .Circle(40, 40, 36, Color.Rgb(0x000000, 0.6f), Color.Rgb(0xffffff, 0.6f), 4));

    public static Sprite TimerBack => Make("ad_timer", () => new VectorDrawing(360, 64)
        .RoundRect(2, 2, 356, 60, 30, Color.Rgb(0x000000, 0.6f), Color.Rgb(0xffd400, 0.9f), 4));

    /// <summary>
    /// Drawn at full length and in the same shape as TimerTrack; AdOverlay shows part of it through
    /// fillAmount.
    /// </summary>
    public static Sprite TimerFill => Make("ad_timer_fill", () => new VectorDrawing(340, 10)
        .RoundRect(0, 0, 340, 10, 5, Color.Rgb(0xffd400)));

    public static Sprite TimerTrack => Make("ad_timer_track", () => new VectorDrawing(340, 10)
        .RoundRect(0, 0, 340, 10, 5, Color.Rgb(0xffffff, 0.2f)));

    public static Sprite RewardCard => Make("ad_reward_card", () =>
    {
        // The overlay's text box, 110 high and centred 40 above the middle of this card, spans y
        // 55 to 165. The tick's circle starts at about 175 (222 less 44 and half its outline), so
        // the two don't meet.
        var d = new VectorDrawing(760, 300);
        d.RoundRect(4, 4, 752, 292, 40, Paint.Linear(Color.Rgb(0x3be36b), Color.Rgb(0x14a36a), new(0, 0), new(0, 300)), Ink, 8);
        d.RoundRect(24, 16, 712, 70, 30, Color.Rgb(0xffffff, 0.2f));
        // a tick under the words
        d.Circle(380, 222, 44, Color.Rgb(0xffffff), Ink, 5);
        d.Line(Color.Rgb(0x14a36a), 12, new(356, 222), new(374, 242), new(406, 204));
        return d;
    });

    /// <summary>
    /// Sixteen faint discs with radii from 200 down to 35 pile up into a soft glow: the rim has one
    /// layer at 0.035, the middle all sixteen, about 0.43 in total (1 - 0.965^16).
    /// </summary>
    public static Sprite Spotlight(Color accent) => Make($"ad_spot_{Key(accent)}", () =>
    {
        var d = new VectorDrawing(400, 400);
        for (int i = 0; i < 16; i++) d.Circle(200, 200, 200 - i * 11, accent.WithAlpha(0.035f));
        return d;
    });

    // ---------------- the sibling apps ----------------

    static VectorDrawing AppTile(int top, int bottom) => new VectorDrawing(200, 200)
        .RoundRect(4, 4, 192, 192, 44, Paint.Linear(Color.Rgb(top), Color.Rgb(bottom), new(0, 0), new(0, 200)), Ink, 6)
        .RoundRect(18, 12, 164, 60, 28, Color.Rgb(0xffffff, 0.18f));

    public static Sprite DrumDuelIcon => Make("app_drumduel", () =>
    {
        var d = AppTile(0xff6b7a, 0xb0213a);
        d.Ellipse(100, 128, 62, 22, Color.Rgb(0xf3e9d2), Ink, 5);
        d.Rect(38, 128, 124, 40, Color.Rgb(0xd23b52), Ink, 5);
        d.Ellipse(100, 168, 62, 22, Color.Rgb(0xd23b52), Ink, 5);
        // Has no outline on purpose: it covers the upper arc of the bottom ellipse, which would
        // otherwise show through the drum's side. The skin is then drawn again on top.
        d.Rect(40, 126, 120, 42, Color.Rgb(0xd23b52));
        d.Ellipse(100, 126, 60, 20, Color.Rgb(0xf3e9d2), Ink, 5);
        d.Line(Color.Rgb(0xffe45f), 9, new(56, 40), new(92, 112));
        d.Line(Color.Rgb(0xffe45f), 9, new(146, 40), new(110, 112));
        d.Circle(56, 40, 9, Color.Rgb(0xffffff), Ink, 3);
        d.Circle(146, 40, 9, Color.Rgb(0xffffff), Ink, 3);
        return d;
    });

    public static Sprite BeatBakeryIcon => Make("app_beatbakery", () =>
    {
        var d = AppTile(0xffd27a, 0xd9782a);
        d.Polygon(Color.Rgb(0xf2b48a), Ink, 5, new Vector2(48, 110), new Vector2(152, 110), new Vector2(136, 170), new Vector2(64, 170));
        // The pleats stand 22 apart at the top and 20 at the bottom, following the cup's taper.
        // The ellipse drawn next hides their upper ends.
        for (int i = 0; i < 4; i++) d.Line(Color.Rgb(0xc9855c), 4, new(66 + i * 22, 114), new(72 + i * 20, 166));
        d.Ellipse(100, 96, 58, 30, Color.Rgb(0xff8fc7), Ink, 5);
        d.Circle(100, 60, 14, Color.Rgb(0xff3355), Ink, 4);
        d.Line(Ink, 4, new(100, 46), new(112, 30));
        return d;
    });

    public static Sprite StudioIcon => Make("app_studio", () =>
    {
        var d = AppTile(0x5fe3ff, 0x3b4bd8);
        // a guitar pick with a star
        d.Polygon(Color.Rgb(0xffffff), Ink, 6, new Vector2(100, 172), new Vector2(44, 78), new Vector2(62, 44), new Vector2(138, 44), new Vector2(156, 78));
        var star = Enumerable.Range(0, 10).Select(i =>
        {
            // Ten points 36 degrees apart alternate between radius 34 and 14. With y downwards,
            // -90 degrees points up, so the first tip is at (100, 54).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 34 : 14;
            return new Vector2(100 + r * MathF.Cos(a), 88 + r * MathF.Sin(a));
        }).ToArray();
        d.Polygon(Color.Rgb(0xffd400), Ink, 4, star);
        return d;
    });
}
