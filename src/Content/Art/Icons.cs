/*
 * Turns an icon name into a cached Sprite. Get looks in the cache and on a miss calls Build, which
 * finds the character's design, picks a hurt or confident pose, and has the design draw itself
 * through a pen set up to centre the crop from Frame. The drawing is then pixelated if the design
 * asks for it and clipped to the icon square. A name without a design gets the Blank portrait.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>
/// Health-bar portraits, 150 × 150: head and shoulders cropped from the character's own figure,
/// "_sick" confident, "_shit" hurt. The player's portraits face left, the rivals' face right.
/// </summary>
public static class Icons
{
    public const float Size = 150;

    /// <summary>
    /// Get does not check against this list; a name works if Build can match it to a design.
    /// </summary>
    public static readonly string[] Names =
    [
        "BF_sick", "BF_shit", "nastrel_sick", "nastrel_shit", "tizmo_sick", "tizmo_shit", "mom_sick", "mom_shit",
        "dad_sick", "dad_shit", "GF", "mom_dad_sick", "mom_dad_shit", "drobbin_sick", "drobbin_shit",
        "BF_pixel", "yundaro", "skerrow", "dovrick_sick", "dovrick_shit",
    ];

    static readonly Dictionary<string, Sprite> cache = new();
    static readonly object gate = new();

    public static Sprite Get(string name)
    {
        // The lock is held while building, so threads asking for the same name share one Sprite.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var d = Build(name);
            if (d is null)
            {
                Log.Warning($"Art: no icon \"{name}\", using a blank portrait");
                d = Blank();
            }
            // Blank portraits are cached too, so an unknown name logs its warning once.
            return cache[name] = new Sprite("icon/" + name, d);
        }
    }

    static VectorDrawing? Build(string name)
    {
        // Names without a suffix, such as "GF" or "yundaro", count as not hurt and get the
        // confident pose.
        bool hurt = name.EndsWith("_shit", StringComparison.Ordinal);
        string who = name switch
        {
            "BF_sick" or "BF_shit" => "bf",
            "BF_pixel" => "bf_pixel",
            "GF" => "gf",
            "nastrel_sick" or "nastrel_shit" => "spookykids",
            _ => name.Replace("_sick", "").Replace("_shit", ""),
        };
        var design = Designs.Find(who);
        if (design is null) return null;
        var pose = hurt
            ? new FigurePose { eyes = Eyes.Squeeze, brows = Brows.Worried, mouth = Mouth.Frown, sweat = true, headTilt = 8, fs = -5, fe = 10, bs = 5, be = 10, look = new(-0.5f, 0.3f) }
            : new FigurePose { eyes = Eyes.Open, brows = Brows.Raised, mouth = Mouth.Grin, headTilt = -4, fs = -5, fe = 10, bs = 5, be = 10, look = new(0.6f, 0) };
        if (design.seated) pose = pose with { fs = 20, fe = 30, bs = -10, be = 30 };
        // A design's own mood may reshape the confident pose only; the hurt one stays as built
        // above.
        if (design.mood is { } mood && !hurt) pose = mood(pose, "icon");
        var (focus, side) = Frame(who, design);
        // The figure is mirrored below, which moves its head to -X, so the focus must flip with it
        // or the crop would miss the head.
        if (!design.faceRight) focus.X = -focus.X;
        var d = new VectorDrawing(Size, Size);
        var pen = new Pen(d);
        // Crop square of `side` units around `focus` (relative to the feet) into the icon.
        pen.Translate(Size / 2, Size / 2).Scale(Size / side).Translate(-focus);
        if (!design.faceRight) pen.Scale(-1, 1);
        // Must be set before the draw call. The tint carries the colour's own alpha, so only the
        // hue shifts, by 12%.
        if (hurt) pen.filter = c => Tone.Mix(c, Tone.Hex(0x7f8cff, c.a), 0.12f);
        design.draw(pen, pose, "icon");
        var result = design.pixel > 0 ? Pixelate.Apply(d, 6, design.pixelOutline) : d;
        // Clipping comes last because the figure runs far beyond the head and shoulders.
        return Clip.ToBounds(result);
    }

    /// <summary>Where the head sits in the figure and how wide a crop shows head and shoulders.</summary>
    static (Vector2 focus, float side) Frame(string who, CharDesign design)
    {
        switch (who)
        {
            case "spookykids": return (V(2, -140), 195);
            case "mom_dad": return (V(5, -300), 290);
        }
        var l = who switch
        {
            "bf" => Designs.Bf, "bf_pixel" => Designs.BfChibi, "gf" => Designs.Gf, "dad" => Designs.Dad, "mom" => Designs.Mom,
            "tizmo" => Designs.Tizmo, "drobbin" => Designs.Drobbin, "yundaro" => Designs.Yundaro, "skerrow" => Designs.Skerrow, _ => Designs.Dovrick,
        };
        // The same sum as Rig.Head, so change them together; only the seated case differs,
        // starting from a fixed 144 outside the scale.
        float headAbove = l.seated ? 150 - 6 + (l.torsoLen + l.headR * 0.92f + 8) * l.scale
            : l.floating ? (l.legLen * 0.75f + l.torsoLen + l.headR * 0.92f + 8) * l.scale
            : (l.legLen + l.torsoLen + l.headR * 0.92f + 8) * l.scale;
        float x = l.seated ? -12 : 0;
        float r = l.headR * l.scale;
        // With FigureLook's default proportions the head is 266.5 up with r = 44, giving a focus
        // of (6.6, -251.1) and a side of 149.6.
        return (V(x + r * 0.15f, -headAbove + r * 0.35f), r * 3.4f);
    }

    static VectorDrawing Blank()
    {
        var d = new VectorDrawing(Size, Size);
        d.Circle(75, 70, 48, Tone.Hex(0x8a90a8), Tone.Ink, 5);
        d.Line(Tone.Ink, 8, new(60, 55), new(75, 45), new(90, 55), new(75, 72), new(75, 85));
        d.Circle(75, 100, 6, Tone.Ink);
        return d;
    }
}
