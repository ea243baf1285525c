/*
 * Turns character designs into ready sprites, one per pose name, and caches them by id. Get finds
 * the design, has BuildPose draw each name from PoseNames and stores the result, all under one
 * lock. BuildPose takes the design's signature or a pose from PoseFor, applies mood, draws the
 * figure with any tint or decoration, then pixelates if asked and clips. Pose names carry meaning
 * throughout: the "_miss" suffix, "alt", "cheer", "destroy" and "dead" each change the path.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>
/// One character's sprites by pose name. Drawings are in drawing units (100 = one world unit) with
/// the feet at the bottom centre; <see cref="height"/> is the sprite height in drawing units.
/// </summary>
public sealed record CharacterArt(Dictionary<string, Sprite> poses, float height, bool faceRight, Color accent)
{
    /// <summary>Heads in the idle stance, x from the sprite's centre as drawn (already turned to the facing side).</summary>
    public IReadOnlyList<HeadSpot> heads { get; init; } = [];
}

public static class Characters
{
    /// <summary>
    /// Kept in step with the table in Designs by hand: an id listed only here would come back from
    /// Get as the player's art.
    /// </summary>
    public static readonly string[] Ids =
    [
        "bf", "bf_slow", "bf_car", "bf_xmas", "bf_pixel", "bf_gf",
        "gf", "gf_slow", "gf_car", "gf_xmas", "gf_pixel", "gf_tank", "gf_tizmo",
        "dad", "spookykids", "drobbin", "tizmo", "mom", "mom_dad", "drobbin_xmas",
        "yundaro", "yundaro_bad", "skerrow", "dovrick",
    ];

    /// <summary>
    /// The names are both keys in CharacterArt.poses and input to PoseFor. One that neither pose
    /// switch knows is drawn as a default FigurePose without any warning.
    /// </summary>
    public static readonly string[] CommonPoses =
        ["idle0", "idle1", "left", "down", "up", "right", "left_miss", "down_miss", "up_miss", "right_miss", "cheer", "worried"];
    /// <summary>Rivals (and the girlfriend, who is the rival of the first song) add these.</summary>
    public static readonly string[] RivalPoses = ["alt", "destroy"];
    /// <summary>
    /// Only Standing has a stance for "dead", which suffices because none of the "bf" designs is
    /// seated.
    /// </summary>
    public static readonly string[] PlayerPoses = ["dead"];

    /// <summary>
    /// Read and written only while holding gate. It also keeps the fallback for unknown ids, under
    /// the unknown id.
    /// </summary>
    static readonly Dictionary<string, CharacterArt> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// Decided by the prefix alone, so "bf_gf" counts as a player. A rival whose id began with "bf"
    /// would get "dead" and lack "alt" and "destroy".
    /// </summary>
    public static bool IsPlayer(string id) => id.StartsWith("bf", StringComparison.Ordinal);

    /// <summary>
    /// Gives 13 names for a player and 14 for the others.
    /// </summary>
    public static IEnumerable<string> PoseNames(string id) => IsPlayer(id) ? [.. CommonPoses, .. PlayerPoses] : [.. CommonPoses, .. RivalPoses];

    /// <summary>The art of a character; an unknown id is logged and answered with the player's art.</summary>
    public static CharacterArt Get(string id)
    {
        // Held while all poses are drawn, so a character is built once and other callers wait for
        // it. The lock can be taken again by the same thread, which the nested Get("bf") below
        // depends on.
        lock (gate)
        {
            if (cache.TryGetValue(id, out var art)) return art;
            var design = Designs.Find(id);
            if (design is null)
            {
                Log.Warning($"Art: no character \"{id}\", using \"bf\"");
                // Storing the fallback under the unknown id means the warning is logged once per
                // id. "bf" itself must stay in the table, or this call would repeat without end.
                return cache[id] = Get("bf");
            }
            var poses = new Dictionary<string, Sprite>();
            foreach (var pose in PoseNames(id)) poses[pose] = new Sprite(id + "/" + pose, BuildPose(design, pose));
            // Figures are designed facing right and BuildPose mirrors the left-facing ones, so
            // their head positions need the same flip around the centre.
            var heads = design.heads.Select(h => design.faceRight ? h : h with { x = -h.x }).ToArray();
            return cache[id] = new CharacterArt(poses, design.h, design.faceRight, design.accent) { heads = heads };
        }
    }

    // ---------- Poses ----------

    internal static VectorDrawing BuildPose(CharDesign s, string pose)
    {
        var d = new VectorDrawing(s.w, s.h);
        var pen = new Pen(d);
        // The origin moves to the bottom centre before the mirroring, so a left-facing figure
        // flips around its own middle. In the other order the shift itself would be mirrored and
        // push the figure off the canvas.
        pen.Translate(s.w / 2, s.h);
        if (!s.faceRight) pen.Scale(-1, 1);
        var p = pose == "alt" && s.alt is { } signature ? signature : PoseFor(pose, s.faceRight, s.seated);
        p = s.mood?.Invoke(p, pose) ?? p;
        // "dead" shares the cold tint of a miss, but not the pose changes, which PoseFor makes
        // only for the suffix.
        bool miss = pose.EndsWith("_miss", StringComparison.Ordinal) || pose == "dead";
        // A soft shadow grounds the figure; the sprite ends at the feet, so it sits just above.
        pen.Ellipse(0, -7, s.w * 0.3f, 7, Tone.Hex(0x000000, 0.28f));
        if (pose == "destroy")
        {
            // Seeded from the id so that the art is the same on each run. Only the length counts:
            // "dad" and "mom" both give 3 * 31 + 7 = 100 and so draw the same random numbers.
            var rng = new Rng(s.id.Length * 31 + 7);
            foreach (var (dx, col) in new[] { (-14f, Tone.Hex(0x00e5ff)), (14f, Tone.Hex(0xff2bd6)) })
            {
                pen.Push().Translate(dx, 0);
                // Halves the alpha of each colour instead of setting a fixed one, so fainter parts
                // stay fainter in the ghost.
                pen.filter = c => col.WithAlpha(c.a * 0.5f);
                s.draw(pen, p, pose);
                pen.Pop();
            }
            // The solid figure goes over the two ghosts, which then show only as cyan and magenta
            // fringes, 14 units to either side.
            s.draw(pen, p, pose);
            Glitch(pen, s, rng);
        }
        else
        {
            // Greys the colour, then mixes in 30 percent blue. The blue takes the alpha of the
            // source colour, so see-through parts stay see-through. The shadow was painted earlier
            // and keeps its colour.
            if (miss) pen.filter = c => Tone.Mix(Tone.Grey(c, 0.4f), Tone.Hex(0x6f86ff, c.a), 0.3f);
            s.draw(pen, p, pose);
            pen.filter = null;
            if (pose == "alt") Sparkles(pen, s);
            if (pose == "cheer") Notes(pen, s);
        }
        // Pixelating comes after all drawing so that decorations get the same blocks as the
        // figure, and clipping comes last to cover either result.
        var result = s.pixel > 0 ? Pixelate.Apply(d, s.pixel, s.pixelOutline) : d;
        return Clip.ToBounds(result);
    }

    /// <summary>The canonical pose for a figure facing +x; screen left/right map to back/forward by facing.</summary>
    internal static FigurePose PoseFor(string name, bool faceRight, bool seated)
    {
        string n = name.Replace("_miss", "");
        bool miss = name.EndsWith("_miss", StringComparison.Ordinal);
        // Forward means toward the facing side. For a left-facing player "left" becomes "fwd", and
        // the mirrored canvas turns that into a reach to screen left.
        if (n == "left") n = faceRight ? "back" : "fwd";
        else if (n == "right") n = faceRight ? "fwd" : "back";
        var p = seated ? Seated(n) : Standing(n);
        // A miss keeps the direction but weakens it and recoils. From "fwd", lean 12 becomes 12 *
        // 0.4 - 4 = 0.8, headTilt 4 becomes -6 and fs 88 becomes 76.
        if (miss)
            p = p with
            {
                eyes = Eyes.Squeeze, brows = Brows.Worried, mouth = Mouth.O, sweat = true,
                lean = p.lean * 0.4f - 4, headTilt = p.headTilt * 0.5f - 8, fs = p.fs - 12, bs = p.bs + 10, bob = p.bob + 4,
            };
        return p;
    }

    /// <summary>
    /// Each stance sets only what differs from a default FigurePose, so changing those defaults
    /// shifts all of them, "idle0" most directly. "alt" here serves designs without a signature.
    /// </summary>
    static FigurePose Standing(string n) => n switch
    {
        "idle0" => new FigurePose(),
        "idle1" => new FigurePose { crouch = 0.12f, headTilt = 5, fs = 18, fe = 118, bs = -6, be = 25 },
        "fwd" => new FigurePose { lean = 12, fs = 88, fe = 12, bs = -25, be = 40, mouth = Mouth.Open, headTilt = 4, look = new(0.8f, 0) },
        "back" => new FigurePose { lean = -12, fs = 25, fe = 125, bs = -95, be = -8, mouth = Mouth.Open, headTilt = -6, look = new(-0.8f, 0) },
        "up" => new FigurePose { lean = -4, fs = 168, fe = 8, bs = -30, be = 30, headTilt = -14, mouth = Mouth.Wide, bob = -8, look = new(0.4f, -0.8f) },
        "down" => new FigurePose { crouch = 0.45f, lean = 10, fs = 28, fe = 10, bs = -25, be = 10, headTilt = 12, mouth = Mouth.Open, look = new(0.4f, 0.8f) },
        "cheer" => new FigurePose { fs = 155, fe = -15, bs = -160, be = 15, eyes = Eyes.Happy, mouth = Mouth.Grin, bob = -6, headTilt = -6, brows = Brows.Raised },
        "worried" => new FigurePose { fs = 30, fe = 120, bs = 15, be = 75, crouch = 0.08f, brows = Brows.Worried, mouth = Mouth.Wavy, sweat = true, look = new(-0.6f, 0), headTilt = 4 },
        "alt" => new FigurePose { lean = -6, fs = 112, fe = -10, bs = -115, be = 10, mouth = Mouth.Wide, eyes = Eyes.Happy, headTilt = -10, brows = Brows.Raised },
        "destroy" => new FigurePose { lean = -8, fs = 140, fe = 25, bs = -140, be = -25, mouth = Mouth.Wide, eyes = Eyes.Wide, headTilt = -12, brows = Brows.Angry, spread = 1.4f },
        "dead" => new FigurePose { kneel = true, lean = 22, headTilt = 30, fs = -5, fe = 5, bs = 8, be = 5, eyes = Eyes.Dead, mouth = Mouth.Flat, brows = Brows.Worried, dropMic = true },
        _ => new FigurePose(),
    };

    /// <summary>
    /// Designs.Carry also calls this for the rider, using "idle0", "idle1", "cheer" and "worried",
    /// so edits to those four show in "bf_gf" too.
    /// </summary>
    internal static FigurePose Seated(string n) => n switch
    {
        "idle0" => new FigurePose { fs = 25, fe = 40, bs = -15, be = 40 },
        "idle1" => new FigurePose { fs = 30, fe = 45, bs = -10, be = 45, bob = 5, headTilt = 8 },
        "fwd" => new FigurePose { lean = 8, headTilt = 10, fs = 150, fe = 25, bs = -20, be = 45, mouth = Mouth.Open, look = new(0.9f, 0) },
        "back" => new FigurePose { lean = -8, headTilt = -10, fs = 30, fe = 45, bs = -150, be = -25, mouth = Mouth.Open, look = new(-0.9f, 0) },
        "up" => new FigurePose { fs = 165, fe = 10, bs = -165, be = -10, headTilt = -10, mouth = Mouth.Wide, bob = -4, look = new(0.3f, -0.8f) },
        "down" => new FigurePose { lean = 10, headTilt = 14, fs = 40, fe = 10, bs = -5, be = 10, mouth = Mouth.Open, bob = 4, look = new(0.3f, 0.8f) },
        "cheer" => new FigurePose { fs = 155, fe = -15, bs = -160, be = 15, eyes = Eyes.Happy, mouth = Mouth.Grin, bob = -4, brows = Brows.Raised },
        "worried" => new FigurePose { fs = 35, fe = 140, bs = 20, be = 120, brows = Brows.Worried, mouth = Mouth.Wavy, sweat = true, look = new(-0.5f, 0) },
        "alt" => new FigurePose { fs = 60, fe = 120, bs = -20, be = 40, eyes = Eyes.Happy, mouth = Mouth.O, headTilt = 10, brows = Brows.Raised },
        "destroy" => new FigurePose { fs = 150, fe = 30, bs = -150, be = -30, mouth = Mouth.Wide, eyes = Eyes.Wide, brows = Brows.Angry, headTilt = -8 },
        _ => new FigurePose(),
    };

    static void Sparkles(Pen pen, CharDesign s)
    {
        var rng = new Rng(s.id.Length * 131 + 5);
        var accent = s.accent;
        foreach (var (x, y, r) in new[] { (-0.38f, 0.25f, 22f), (0.4f, 0.18f, 18f), (-0.3f, 0.55f, 14f), (0.36f, 0.5f, 24f), (0.05f, 0.06f, 12f) })
        {
            // x and y are fractions of the canvas, y counted from the top: on Dad's 520 by 470
            // canvas the first shape sits at about (-198, -353). The sign cancels the mirroring,
            // so the layout on screen is the same for both facings.
            var c = V((x * s.w) * (s.faceRight ? 1 : -1), -s.h * (1 - y));
            var fill = Tone.Light(accent, 0.35f);
            switch (s.flourish)
            {
                case Flourish.Hearts:
                    pen.Poly(Tone.Hex(0xff4f8b), Tone.Ink, 2.5f, [.. Arc(c.X - r * 0.45f, c.Y - r * 0.2f, r * 0.5f, r * 0.5f, 150, 360, 6), .. Arc(c.X + r * 0.45f, c.Y - r * 0.2f, r * 0.5f, r * 0.5f, 180, 390, 6), V(c.X, c.Y + r * 0.8f)]);
                    break;
                case Flourish.Bolts:
                    pen.Poly(Tone.Hex(0xfff07a), Tone.Ink, 2.5f, c + V(-r * 0.2f, -r), c + V(r * 0.5f, -r), c + V(r * 0.1f, -r * 0.1f), c + V(r * 0.5f, -r * 0.1f), c + V(-r * 0.4f, r), c + V(-r * 0.05f, r * 0.1f), c + V(-r * 0.5f, r * 0.1f));
                    break;
                case Flourish.Bats:
                    // The bat is laid out for r = 30 and scaled from there; r = 24 gives 0.8, a
                    // wing of 48 to each side.
                    float k = r / 30;
                    pen.Poly(Tone.Hex(0x1a1030), fill, 2, c, c + V(-30 * k, -20 * k), c + V(-60 * k, -5 * k), c + V(-40 * k, 5 * k), c + V(-12 * k, 12 * k), c + V(0, 4 * k), c + V(12 * k, 12 * k), c + V(40 * k, 5 * k), c + V(60 * k, -5 * k), c + V(30 * k, -20 * k));
                    break;
                default:
                    pen.Poly(fill, Tone.Ink, 2.5f, Star(c.X, c.Y, 4, r, r * 0.35f, rng.Range(-60, 0)));
                    break;
            }
        }
    }

    static void Notes(Pen pen, CharDesign s)
    {
        foreach (var (x, y) in new[] { (-0.4f, 0.22f), (0.4f, 0.3f) })
        {
            // Without a facing sign, so on a left-facing figure the mirrored pen swaps the higher
            // and the lower note.
            var c = V(x * s.w, -s.h * (1 - y));
            pen.Ellipse(c.X, c.Y, 10, 8, s.accent, Tone.Ink, 2.5f, 16);
            pen.Line(Tone.Ink, 4, c + V(8, 0), c + V(8, -30), c + V(20, -22));
        }
    }

    /// <summary>
    /// The order of the random calls fixes the picture: one more call shifts all shapes after it. A
    /// bar can reach 0.55 of the width from the centre, past the edge at 0.5, and relies on the
    /// final clip.
    /// </summary>
    static void Glitch(Pen pen, CharDesign s, Rng rng)
    {
        for (int i = 0; i < 6; i++)
        {
            float y = -s.h * rng.Range(0.15f, 0.85f), hh = rng.Range(6, 16), x = rng.Range(-0.45f, 0.05f) * s.w, w = rng.Range(0.25f, 0.5f) * s.w;
            pen.Rect(x, y, w, hh, (i % 2 == 0 ? s.accent : Tone.Hex(0x0b0614)).WithAlpha(0.75f));
        }
        for (int i = 0; i < 10; i++)
        {
            float a = rng.Range(0, 360), r = rng.Range(0.32f, 0.46f) * MathF.Min(s.w, s.h);
            var c = V(0, -s.h * 0.55f) + Dir(a) * r;
            float k = rng.Range(8, 18);
            // The corner pointing outward is at full length and the other two at 0.6 of it, so the
            // shards seem to fly away from the body.
            pen.Poly(i % 3 == 0 ? Color.White : Tone.Light(s.accent, 0.2f), Tone.Ink, 2, c + Dir(a) * k, c + Dir(a + 120) * k * 0.6f, c + Dir(a + 240) * k * 0.6f);
        }
    }
}
