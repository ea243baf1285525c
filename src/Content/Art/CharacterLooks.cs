/*
 * Holds the cast as data and turns a character id into a CharDesign that knows its canvas, facing,
 * head positions and how to draw itself. Looks are variations of a few base figures; Solo,
 * SeatedGf, Duo and Carry wrap them in a closure around Rig.Draw, and the table maps an id to one
 * of these builders. Characters.BuildPose puts the pen origin at the feet, picks a pose, passes it
 * through mood and calls draw. Pen heights are negative going up, while head offsets are positive
 * for the same move. The canvas comes from the look alone, so one size has to serve all poses of a
 * character.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>How to draw one character id: canvas, facing, and a draw call for a pose.</summary>
internal sealed record CharDesign(string id, float w, float h, bool faceRight, Color accent, Action<Pen, FigurePose, string> draw)
{
    /// <summary>
    /// Makes Characters take poses from Seated instead of Standing. The look has a seated flag of
    /// its own that this does not touch, so a sitting design needs both set.
    /// </summary>
    public bool seated;
    /// <summary>
    /// Zero, the default, leaves the finished drawing as it is. Above zero the whole drawing, with
    /// its shadow and extras, goes through Pixelate.Apply using this value.
    /// </summary>
    public float pixel;
    /// <summary>
    /// Handed to Pixelate.Apply along with pixel, so it has no effect while pixel is zero.
    /// </summary>
    public Color? pixelOutline;
    /// <summary>
    /// Runs last in choosing a pose, after the miss changes and also on a signature alt. It gets
    /// the full pose name, such as "left_miss", not the facing-mapped "fwd" or "back". Null keeps
    /// the pose as chosen.
    /// </summary>
    public Func<FigurePose, string, FigurePose>? mood;
    /// <summary>A signature stance for the alternate animation, and what flies around it.</summary>
    public FigurePose? alt;
    /// <summary>
    /// Read only for the "alt" pose, where Characters.Sparkles picks its shape from it.
    /// </summary>
    public Flourish flourish = Flourish.Stars;
    /// <summary>Its heads in the idle stance, so the battle can keep faces clear of the HUD.</summary>
    public HeadSpot[] heads = [];
}

/// <summary>
/// Stars is what the default branch of Characters.Sparkles draws, so a new value shows as stars
/// until it gets a case there.
/// </summary>
internal enum Flourish { Stars, Hearts, Bolts, Bats }

/// <summary>
/// Speaker has no case of its own in Seat: it is the fallback for body and strip colour and adds no
/// decoration. A new kind looks like a plain speaker until each switch there handles it.
/// </summary>
internal enum SeatKind { Speaker, Winter, Flames, Crate, City }

/// <summary>The cast: looks built from a few bases, then each id as a design.</summary>
internal static class Designs
{
    static Color H(int rgb) => Tone.Hex(rgb);

    // --- the player ---
    internal static readonly FigureLook Bf = new()
    {
        legLen = 112, torsoLen = 96, headR = 46, skin = H(0xf6cfa8),
        hairStyle = HairStyle.Spiky, hair = H(0xff9340), hair2 = H(0xc2410c),
        jacket = H(0x2ec4b6), top = H(0xfff3d6), top2 = H(0xf2d9a0), trim = H(0xffd23f),
        bottom = H(0x27324f), shoe = H(0xe0323c), eye = H(0x2f7de1), headphones = true,
    };
    /// <summary>
    /// Static initialisers run in textual order, so a look made using `with` must stand below the
    /// look it copies. Moved above Bf, this one would copy a value that is not set yet.
    /// </summary>
    internal static readonly FigureLook BfCar = Bf with { jacket = H(0x232b4a), trim = H(0xff5fa2), longSleeves = true, top = H(0xff5fa2), top2 = H(0xc2367a) };
    /// <summary>
    /// `with` keeps everything it does not name, so the headphones inherited from Bf have to be
    /// switched off here to leave the beanie alone on the head.
    /// </summary>
    internal static readonly FigureLook BfXmas = Bf with
    {
        jacket = H(0x3454d1), coat = true, longSleeves = true, trim = H(0xf4f4ff), gloves = H(0xe0323c),
        scarf = H(0x2ec4b6), hat = HatStyle.Beanie, hatColor = H(0xe0323c), headphones = false, bottom = H(0x2a2540), shoe = H(0x5a3a22),
    };
    /// <summary>
    /// The big head decides the canvas height here. In Size the arm reach is 92 + 80 - 9 + 44 + 40
    /// + 55 = 302, while the head needs 92 + 80 + 8 + 60 * 2.5 = 330, so enlarging the head makes
    /// the sprite taller.
    /// </summary>
    internal static readonly FigureLook BfChibi = Bf with { legLen = 92, torsoLen = 80, headR = 60, limb = 15, upperArm = 44, foreArm = 40, headphones = false };

    // --- the girlfriend ---
    internal static readonly FigureLook Gf = new()
    {
        scale = 0.95f, legLen = 112, torsoLen = 94, headR = 44, shoulder = 27, hip = 20, limb = 13,
        skin = H(0xf9d4b8), hairStyle = HairStyle.Buns, hair = H(0xc4a1ff), hair2 = H(0x6d4ad1),
        top = H(0xff5fa2), top2 = H(0xd63a7c), skirt = true, bottom = H(0x2b1b3f), bareLegs = true, shoe = H(0xf4f0ea),
        eye = H(0x22b35e), blush = H(0xff6b8a), mic = false, earrings = true, seated = true, mouthColor = H(0x6a1030), lashes = true,
    };
    /// <summary>
    /// Gf has bare legs, so bareLegs must be cleared explicitly for the winter outfit. The seated
    /// flag and the proportions carry over, which keeps the canvas equal to Gf's.
    /// </summary>
    internal static readonly FigureLook GfXmas = Gf with
    {
        jacket = H(0x1f9e6a), longSleeves = true, trim = H(0xf4f4ff), gloves = H(0xf4f4ff), scarf = H(0xe0323c),
        hat = HatStyle.Beanie, hatColor = H(0xf4f4ff), bareLegs = false, bottom = H(0x3a2a5a), shoe = H(0x6a3a22),
    };
    internal static readonly FigureLook GfCar = Gf with { jacket = H(0x232b4a), trim = H(0xff5fa2), shades = true };
    internal static readonly FigureLook GfTank = Gf with { jacket = H(0x6b7a3a), trim = H(0xe9d8a6), hat = HatStyle.Cap, hatColor = H(0x5b6b2f), bottom = H(0x4a3b2a), shoe = H(0x3a2a1a), longSleeves = true };
    internal static readonly FigureLook GfCity = Gf with { jacket = H(0x141a2e), trim = H(0x3a86ff), chain = true, shades = true, hat = HatStyle.CapBack, hatColor = H(0x3a86ff), top = H(0xffd23f), top2 = H(0xe0a020) };
    /// <summary>
    /// SeatedGf ignores legLen, so the shorter legs do not lower the canvas. The larger head raises
    /// it: (78 + 8 + 58 * 2.6) * 0.95 + 150 is about 375, which ends as 400 against 380 for Gf.
    /// </summary>
    internal static readonly FigureLook GfChibi = Gf with { legLen = 92, torsoLen = 78, headR = 58 };

    // --- rivals ---
    internal static readonly FigureLook Dad = new()
    {
        scale = 1.12f, legLen = 135, torsoLen = 112, headR = 44, shoulder = 38, hip = 22, limb = 16, upperArm = 60, foreArm = 55,
        skin = H(0xe8b48a), hairStyle = HairStyle.Pompadour, hair = H(0x2a1840), hair2 = H(0x120a1e),
        jacket = H(0x2e1a46), top = H(0xff4f8b), top2 = H(0xc0306a), trim = H(0xc9a8ff), bottom = H(0x15121f), shoe = H(0x15121f),
        eye = H(0xb13bd8), beard = true, chain = true, earrings = true, longSleeves = true,
    };
    /// <summary>
    /// Clears the chain inherited from Dad but keeps his beard, earrings and proportions. A change
    /// to Dad's measurements therefore also resizes the "mom_dad" pair, which uses this look as its
    /// back figure.
    /// </summary>
    internal static readonly FigureLook DadWinter = Dad with { jacket = H(0x7a1f2e), coat = true, scarf = H(0xf4f4ff), gloves = H(0x15121f), trim = H(0xf4f4ff), chain = false };
    internal static readonly FigureLook Mom = new()
    {
        scale = 1.02f, legLen = 125, torsoLen = 98, headR = 42, shoulder = 28, hip = 21, limb = 13,
        skin = H(0xf4c9a8), hairStyle = HairStyle.Long, hair = H(0xffe08a), hair2 = H(0xd9902a),
        dress = true, top = H(0x19c99a), top2 = H(0x047857), bottom = H(0x0b8f6a), bareLegs = true, shoe = H(0xd4145a),
        eye = H(0x8b5cf6), earrings = true, mouthColor = H(0x7a0f32), blush = H(0xff7a9a), lips = H(0xd4145a), lashes = true, sparkles = true,
    };
    internal static readonly FigureLook MomWinter = Mom with { jacket = H(0x1aa6b7), coat = true, longSleeves = true, trim = H(0xf4f4ff), gloves = H(0xf4f4ff), bareLegs = false, bottom = H(0x1a3a5a), hat = HatStyle.Beanie, hatColor = H(0xf4f4ff) };
    /// <summary>
    /// Shares scale, legs, torso and head radius with VampKid, and neither sets arms or shoulders,
    /// so Size gives both the same canvas. Change one alone and the larger of the two sets the size
    /// of the pair.
    /// </summary>
    internal static readonly FigureLook GhostKid = new()
    {
        scale = 0.7f, legLen = 95, torsoLen = 82, headR = 52, head = HeadKind.Sheet, top = H(0xffffff), top2 = H(0xc8cbe8),
        longSleeves = true, jacket = H(0xeef0ff), gloves = H(0xeef0ff), bottom = H(0x3b2f5c), shoe = H(0x1f1535), mic = false,
    };
    internal static readonly FigureLook VampKid = new()
    {
        scale = 0.7f, legLen = 95, torsoLen = 82, headR = 52, hairStyle = HairStyle.Bob, hair = H(0x2a1840), hair2 = H(0x120a1e),
        skin = H(0xe3e6f5), top = H(0x2a2238), top2 = H(0x15121f), cape = H(0x9a1d46), bottom = H(0x1b1b2f), shoe = H(0x120c1c),
        eye = H(0xe11d48), longSleeves = true, trim = H(0xf4f4ff),
    };
    /// <summary>
    /// The long arms set the height: 155 + 112 - 9 + 72 + 68 + 55 = 453, more than the 395 the head
    /// needs, so the canvas is 470 high. Its width is (30 + 72 + 68 + 75) * 2 = 490.
    /// </summary>
    internal static readonly FigureLook Drobbin = new()
    {
        scale = 1.0f, legLen = 155, torsoLen = 112, headR = 48, shoulder = 30, hip = 16, limb = 11, upperArm = 72, foreArm = 68,
        head = HeadKind.Pumpkin, skin = H(0xf28c28), eye = H(0xffe45c),
        jacket = H(0x241a36), top = H(0x5b3a8a), top2 = H(0x3a2460), trim = H(0x9b6bff), bottom = H(0x241a36), shoe = H(0x120c1c),
        longSleeves = true, gloves = H(0xcfe3a0), hairStyle = HairStyle.None,
    };
    /// <summary>
    /// Changes only colours and clothing, so it keeps the 490 by 470 canvas of Drobbin. Size takes
    /// no account of hats; the Santa hat has to fit in the room left above the head.
    /// </summary>
    internal static readonly FigureLook DrobbinXmas = Drobbin with
    {
        skin = H(0xd9531e), eye = H(0xff3b3b), hat = HatStyle.Santa, hatColor = H(0x9a0f22),
        jacket = H(0x0f2a1a), top = H(0x7a0f1f), top2 = H(0x4a0812), trim = H(0xd33b3b), scarf = H(0xd33b3b), gloves = H(0x9aa07a),
    };
    internal static readonly FigureLook Tizmo = new()
    {
        legLen = 115, torsoLen = 98, headR = 45, shoulder = 34, skin = H(0xc68a5e), hairStyle = HairStyle.Buzz, hair = H(0x1a1024), hair2 = H(0x1a1024),
        hat = HatStyle.CapBack, hatColor = H(0xff3b30), trim = H(0xffd23f), jacket = H(0x3a86ff), longSleeves = true,
        top = H(0x141a2e), top2 = H(0x0b0f1e), bottom = H(0x4a4a62), shoe = H(0xf4f4ff), chain = true, shades = true, eye = H(0x5b3a1a),
    };
    /// <summary>
    /// The large head outweighs the short arms in Size, 338 against 314 before scaling, so headR is
    /// the value that drives the height of this look and of YundaroBad.
    /// </summary>
    internal static readonly FigureLook Yundaro = new()
    {
        legLen = 96, torsoLen = 84, headR = 60, limb = 15, upperArm = 46, foreArm = 42, skin = H(0xffe0c8),
        hairStyle = HairStyle.Swoop, hair = H(0xff85be), hair2 = H(0xc2418a),
        jacket = H(0xf5f5ff), trim = H(0x3a5bd6), top = H(0xe0323c), top2 = H(0xb0202a), bottom = H(0x3a5bd6), shoe = H(0x3a2a1a),
        eye = H(0x3a86ff), blush = H(0xff8aa8), longSleeves = true,
    };
    /// <summary>
    /// Blush is optional, and null removes the colour that would otherwise be copied from Yundaro.
    /// </summary>
    internal static readonly FigureLook YundaroBad = Yundaro with
    {
        skin = H(0xd9b9ab), hair = H(0x8a1f52), hair2 = H(0x3a0a24), jacket = H(0x3a3650), trim = H(0xb0204a),
        top = H(0x5a0a1a), top2 = H(0x3a0610), bottom = H(0x1f1f3a), eye = H(0xff2040), blush = null,
    };
    /// <summary>
    /// Size does not look at floating, and BuildPose paints its ground shadow regardless, so this
    /// figure gets the same canvas and shadow treatment as a standing one.
    /// </summary>
    internal static readonly FigureLook Skerrow = new()
    {
        scale = 1.1f, legLen = 120, torsoLen = 104, headR = 58, shoulder = 34, limb = 14, floating = true,
        skin = H(0xb89ac8), hairStyle = HairStyle.Wild, hair = H(0xff3a5a), hair2 = H(0x8a0a2a),
        top = H(0x4a1a5a), top2 = H(0xc0204a), eye = H(0xfff04a), outline = H(0x050208), mouthColor = H(0x14000a),
        gloves = H(0xd8c0e8), longSleeves = true, jacket = H(0x2a0f3a), trim = H(0xff3a5a),
    };
    /// <summary>
    /// With scale 1.06 the raised arm needs 387 * 1.06, about 410, which rounds up to 420 and
    /// becomes 430 with the margin.
    /// </summary>
    internal static readonly FigureLook Dovrick = new()
    {
        scale = 1.06f, legLen = 125, torsoLen = 108, headR = 45, shoulder = 36, hip = 22, limb = 16, upperArm = 56, foreArm = 52,
        skin = H(0xd9a77c), hairStyle = HairStyle.Buzz, hair = H(0x3a2a1a), hair2 = H(0x2a1a10), beard = true,
        hat = HatStyle.Helmet, hatColor = H(0x5b6b2f), trim = H(0xffd23f), jacket = H(0x6b7a3a), longSleeves = true,
        top = H(0x3f4a24), top2 = H(0x2f3a1a), bottom = H(0x4f5e2c), shoe = H(0x2a1f14), gloves = H(0x2a1f14), eye = H(0x4a6a3a),
    };

    /// <summary>
    /// Leaves misses, "worried", "cheer" and "alt" alone, so those keep their own expression and a
    /// signature stance is not overwritten. Elsewhere the brows turn angry, but only a smile
    /// becomes a grin; an open singing mouth stays open.
    /// </summary>
    static FigurePose Angry(FigurePose p, string pose) =>
        pose.EndsWith("_miss", StringComparison.Ordinal) || pose is "worried" or "cheer" or "alt" ? p
        : p with { brows = Brows.Angry, mouth = p.mouth == Mouth.Smile ? Mouth.Grin : p.mouth };

    /// <summary>
    /// Builds on Angry, then swaps only open or wide eyes for glowing ones. The wide eyes of
    /// "destroy" glow, while the squeezed eyes of a miss and the happy eyes of "cheer" survive.
    /// </summary>
    static FigurePose Glowing(FigurePose p, string pose) => Angry(p, pose) with { eyes = p.eyes is Eyes.Open or Eyes.Wide ? Eyes.Glow : p.eyes };

    /// <summary>
    /// Touches only the two idle frames, so singing, missing and cheering keep the eyes their pose
    /// gives them.
    /// </summary>
    static FigurePose Cool(FigurePose p, string pose) => pose == "idle0" || pose == "idle1" ? p with { eyes = Eyes.Half } : p;

    /// <summary>
    /// One figure at the canvas origin. The closure keeps the look and ignores the pose name,
    /// because the pose it receives has already been chosen and passed through mood.
    /// </summary>
    static CharDesign Solo(string id, FigureLook l, Color accent, bool faceRight, float extraW = 0)
    {
        var (w, h) = Size(l, extraW);
        return new CharDesign(id, w, h, faceRight, accent, (pen, p, _) => Rig.Draw(pen, l, p)) { heads = [Rig.Head(l)] };
    }

    /// <summary>
    /// Canvas for a standing look, in drawing units with the feet on the bottom edge. Dad shows the
    /// steps: the arm reach is 408 and the head top 365, so 408 * 1.12 = 457 rounds up to 460 and
    /// gets a margin of 10, giving 470. His width is 228 * 2 * 1.12 = 511, rounded up to 520.
    /// extraW is added after rounding and is not scaled.
    /// </summary>
    static (float w, float h) Size(FigureLook l, float extraW = 0)
    {
        float shoulderY = l.legLen + l.torsoLen - 9;
        // Height of a forearm and upper arm stretched straight up from the shoulder, plus 55 to
        // spare. Poses such as "up" raise an arm close to vertical, so dropping this term would
        // cut off hands on long-armed figures.
        float reach = shoulderY + l.upperArm + l.foreArm + 55;
        float top = l.legLen + l.torsoLen + 8 + l.headR * 2.5f;
        float h = MathF.Ceiling(MathF.Max(reach, top) * l.scale / 10) * 10 + 10;
        float w = MathF.Ceiling((l.shoulder + l.upperArm + l.foreArm + 75) * 2 * l.scale / 10) * 10 + extraW;
        return (w, h);
    }

    /// <summary>
    /// Height of the seat in drawing units. Seat, the canvas height, the figure's lift and the head
    /// position all use it, so they move together when it changes.
    /// </summary>
    const float SeatH = 150;

    /// <summary>
    /// Puts a figure on a seat that stands at the canvas origin. The width is fixed at 330, which
    /// leaves 45 on either side of the 240 wide seat; only the height follows the look. For Gf that
    /// is 150 + (94 + 8 + 44 * 2.6) * 0.95, about 356, rounded to 360 plus 20, so 380.
    /// </summary>
    static CharDesign SeatedGf(string id, FigureLook l, SeatKind seat, Color accent)
    {
        float h = MathF.Ceiling((SeatH + (l.torsoLen + 8 + l.headR * 2.6f) * l.scale) / 10) * 10 + 20;
        return new CharDesign(id, 330, h, true, accent, (pen, p, pose) =>
        {
            // The seat is drawn first so that the figure covers it. Its speakers swell on "idle1"
            // and "cheer", so alternating the idle frames makes them beat.
            Seat(pen, seat, pose == "idle1" || pose == "cheer");
            // Lifts the figure by 144, 6 short of the seat top, so that she sinks into it a
            // little. The head offset after the closure repeats this move with the opposite
            // vertical sign; change both together, or the heads reported to the battle drift from
            // the drawing.
            pen.Push().Translate(-12, -SeatH + 6);
            Rig.Draw(pen, l, p);
            pen.Pop();
        }) { seated = true, heads = [Rig.Head(l with { seated = true }).Moved(-12, SeatH - 6)] };
    }

    /// <summary>
    /// Draws the seat from y = 0 up to -150 and from x = -120 to 120 around the pen origin. The
    /// crate is complete in its own branch and returns early; the other kinds share a speaker body
    /// and then add their decoration on top.
    /// </summary>
    internal static void Seat(Pen pen, SeatKind kind, bool pulse)
    {
        var ink = Tone.Ink;
        float w = 240, h = SeatH;
        if (kind == SeatKind.Crate)
        {
            pen.Rect(-w / 2, -h, w, h, Paint.Linear(H(0x7a8a44), H(0x4a5526), V(0, -h), V(0, 0)), ink, 4);
            for (int i = 1; i < 4; i++) pen.Line(H(0x3a4420), 3, V(-w / 2 + 4, -h + i * h / 4), V(w / 2 - 4, -h + i * h / 4));
            pen.Line(H(0x3a4420), 5, V(-w / 2 + 6, -6), V(w / 2 - 6, -h + 6));
            // Metal corners centred on the crate's corners, so half of each square hangs over the
            // edge and the lower pair crosses the feet line at y = 0.
            foreach (var (cx, cy) in new[] { (-w / 2, -h), (w / 2, -h), (-w / 2, 0f), (w / 2, 0f) })
                pen.Rect(cx - 12, cy - 12, 24, 24, H(0x9aa0a8), ink, 3);
            pen.Circle(45, -h / 2, pulse ? 44 : 40, Paint.Linear(H(0x2a2a33), H(0x0c0c12), V(0, -h), V(0, 0)), ink, 4);
            pen.Circle(45, -h / 2, 14, H(0x3a3a48), ink, 3);
            pen.Poly(H(0xe9d8a6), null, 0, Star(-55, -h / 2, 5, 30, 12));
            return;
        }
        var body = kind switch { SeatKind.Flames => H(0xb0182c), SeatKind.Winter => H(0x2c2f4a), SeatKind.City => H(0x1c1f33), _ => H(0x2a2438) };
        pen.RoundRect(-w / 2, -h, w, h, 12, Paint.Linear(Tone.Light(body, 0.15f), Tone.Dark(body, 0.35f), V(0, -h), V(0, 0)), ink, 4);
        pen.RoundRect(-w / 2 + 10, -h + 10, w - 20, h - 20, 8, Tone.Dark(body, 0.3f));
        var led = kind switch { SeatKind.Flames => H(0xffd23f), SeatKind.Winter => H(0x8fe3ff), SeatKind.City => H(0x3a86ff), _ => H(0xff5fa2) };
        pen.Line(led.WithAlpha(0.9f), 4, V(-w / 2 + 14, -h + 8), V(w / 2 - 14, -h + 8));
        foreach (var cx in new[] { -58f, 58f })
        {
            // At the larger radius the rim is 52, so each speaker spans 6 to 110 from the middle.
            // That just reaches the edge of the inner panel and leaves 12 between the rims; a
            // bigger pulse would spill over.
            float r = pulse ? 48 : 44;
            pen.Circle(cx, -h / 2, r + 4, H(0x121018), ink, 3);
            pen.Circle(cx, -h / 2, r - 4, Paint.Linear(H(0x4a4658), H(0x15131c), V(cx - r, -h / 2 - r), V(cx + r, -h / 2 + r)));
            pen.Circle(cx, -h / 2, r * 0.35f, Paint.Linear(H(0x6a6678), H(0x2a2834), V(cx, -h / 2 - 15), V(cx, -h / 2 + 15)), ink, 2.5f);
            pen.Line(Tone.Hex(0xffffff, 0.25f), 3, Arc(cx, -h / 2, r - 10, r - 10, 200, 260, 5));
        }
        switch (kind)
        {
            case SeatKind.Flames:
                pen.Poly(H(0xffa020), null, 0, V(-w / 2 + 12, -16), V(-70, -60), V(-50, -28), V(-20, -70), V(0, -26), V(30, -64), V(50, -24), V(80, -58), V(w / 2 - 12, -16));
                pen.Poly(H(0xffe45c), null, 0, V(-w / 2 + 20, -14), V(-60, -40), V(-40, -20), V(-10, -46), V(10, -18), V(40, -42), V(60, -18), V(w / 2 - 20, -14));
                break;
            case SeatKind.Winter:
                // One closed snow outline: from the left edge over three bumps to the right edge,
                // then back along an underside inset by 20. The bumps reach from -120 to -40, -45
                // to 45 and 40 to 120, overlapping slightly so no gap shows.
                pen.Poly(H(0xf4f8ff), ink, 3, [V(-w / 2 - 4, -h + 6), .. Arc(-80, -h, 40, 18, 180, 360, 6), .. Arc(0, -h - 2, 45, 22, 180, 360, 6), .. Arc(80, -h, 40, 16, 180, 360, 6), V(w / 2 + 4, -h + 6), V(w / 2 - 20, -h + 16), V(-w / 2 + 20, -h + 16)]);
                var bulbs = new[] { 0xff4d5e, 0xffd23f, 0x3be36b, 0x22d8ff };
                for (int i = 0; i < 8; i++)
                {
                    // Dividing by 7 spreads eight bulbs evenly from x = -100 to x = 100, both ends
                    // included. The remainder by 2 makes them zigzag between y = -120 and y =
                    // -110.
                    float x = -w / 2 + 20 + i * (w - 40) / 7f, y = -h + 30 + (i % 2) * 10;
                    pen.Circle(x, y, 6, H(bulbs[i % 4]), ink, 2);
                }
                break;
            case SeatKind.City:
                pen.Ellipse(-70, -30, 40, 18, H(0xff5fa2).WithAlpha(0.85f));
                pen.Ellipse(30, -118, 50, 14, H(0xffd23f).WithAlpha(0.85f));
                pen.Ellipse(85, -25, 28, 20, H(0x3be36b).WithAlpha(0.85f));
                pen.Line(H(0x22d8ff), 5, V(-100, -110), V(-60, -125), V(-30, -100), V(10, -128));
                break;
        }
    }

    /// <summary>
    /// Two standing figures in one sprite, sharing a pose and a ground line. The front one is drawn
    /// last and overlaps the other. The canvas is the larger width plus the distance between them,
    /// so -52 and 58 add 110 before rounding up to the next ten.
    /// </summary>
    static CharDesign Duo(string id, FigureLook back, FigureLook front, Color accent, float backX, float frontX, bool faceRight)
    {
        var (w1, h1) = Size(back); var (w2, h2) = Size(front);
        float w = MathF.Ceiling((MathF.Max(w1, w2) + MathF.Abs(frontX - backX)) / 10) * 10;
        return new CharDesign(id, w, MathF.Max(h1, h2), faceRight, accent, (pen, p, pose) =>
        {
            pen.Push().Translate(backX, 0);
            // Shifts one arm angle and the head tilt a little so the two figures do not move as
            // exact copies.
            Rig.Draw(pen, back, p with { fs = p.fs - 6, headTilt = p.headTilt + 3 });
            pen.Pop();
            pen.Push().Translate(frontX, 0);
            Rig.Draw(pen, front, p);
            pen.Pop();
        }) { heads = [Rig.Head(back).Moved(backX, 0), Rig.Head(front).Moved(frontX, 0)] };
    }

    /// <summary>
    /// Bf with a smaller Gf on his back, on his own canvas made 40 wider and 60 higher. Her place
    /// is worked out from his pose, following his hip and then his shoulder, and has to agree with
    /// how Rig poses his body.
    /// </summary>
    static CharDesign Carry()
    {
        var (w, h) = Size(Bf, 40);
        var gf = Gf with { scale = 0.72f };
        return new CharDesign("bf_gf", w, h + 60, false, H(0x2ec4b6), (pen, p, pose) =>
        {
            // She rides on his back shoulder, so she moves with his lean and bob.
            float hipY = p.kneel ? Bf.legLen * 0.55f : Bf.legLen * (1 - 0.3f * p.crouch);
            // Without lean, crouch or bob the hip is at -112, the shoulder offset adds -90 and the
            // later shift -4, which makes -206. The head offset below uses the same sum, Bf.legLen
            // + Bf.torsoLen - 2 = 206, so edit them together.
            var hip = V(-p.lean * 0.4f, -hipY + p.bob);
            var shoulder = hip + Rot(V(-Bf.shoulder * 0.9f, -Bf.torsoLen + 6), p.lean);
            // Her pose comes straight from Characters.Seated, without PoseFor or mood. Misses and
            // "dead" make her worry, "idle1" and "cheer" are copied, and anything else, singing
            // included, leaves her in "idle0".
            var gp = Characters.Seated(pose is "idle1" ? "idle1" : pose.StartsWith("dead", StringComparison.Ordinal) ? "worried" : pose.EndsWith("_miss", StringComparison.Ordinal) ? "worried" : pose is "cheer" ? "cheer" : "idle0");
            pen.Push().Translate(shoulder + Rot(V(-40, -4), p.lean));
            // She is drawn before him, so his body hides the part of her that is behind his
            // shoulder.
            Rig.Draw(pen, gf, gp with { lean = -6, look = new(0.9f, -0.2f) });
            pen.Pop();
            Rig.Draw(pen, Bf, p);
        }) { heads = [Rig.Head(Bf), Rig.Head(gf with { seated = true }).Moved(-Bf.shoulder * 0.9f - 40, Bf.legLen + Bf.torsoLen - 2)] };
    }

    /// <summary>
    /// Builders instead of finished designs, so a design is made only when asked for. The key and
    /// the id passed to the builder must match: callers look up by key, while the id inside the
    /// design seeds the random decoration. `with` adds mood, pixel settings, flourish and the
    /// signature alt. A new character also belongs in Characters.Ids, and an id starting with "bf"
    /// is treated as a player there.
    /// </summary>
    static readonly Dictionary<string, Func<CharDesign>> table = new()
    {
        ["bf"] = () => Solo("bf", Bf, H(0x2ec4b6), false),
        ["bf_slow"] = () => Solo("bf_slow", Bf with { jacket = H(0x2aa8c4) }, H(0x2ec4b6), false),
        ["bf_car"] = () => Solo("bf_car", BfCar, H(0x2ec4b6), false) with { mood = (p, _) => p with { crouch = p.crouch + 0.08f } },
        ["bf_xmas"] = () => Solo("bf_xmas", BfXmas, H(0x2ec4b6), false),
        ["bf_pixel"] = () => Solo("bf_pixel", BfChibi, H(0x2ec4b6), false) with { pixel = 11, pixelOutline = Tone.Ink },
        ["bf_gf"] = Carry,
        ["gf"] = () => SeatedGf("gf", Gf, SeatKind.Speaker, H(0xff5fa2)) with { flourish = Flourish.Hearts },
        ["gf_slow"] = () => SeatedGf("gf_slow", Gf, SeatKind.Speaker, H(0xff5fa2)),
        ["gf_car"] = () => SeatedGf("gf_car", GfCar, SeatKind.Flames, H(0xff5fa2)),
        ["gf_xmas"] = () => SeatedGf("gf_xmas", GfXmas, SeatKind.Winter, H(0xff5fa2)),
        ["gf_pixel"] = () => SeatedGf("gf_pixel", GfChibi, SeatKind.Speaker, H(0xff5fa2)) with { pixel = 11, pixelOutline = Tone.Ink },
        ["gf_tank"] = () => SeatedGf("gf_tank", GfTank, SeatKind.Crate, H(0xff5fa2)),
        ["gf_tizmo"] = () => SeatedGf("gf_tizmo", GfCity, SeatKind.City, H(0xff5fa2)),
        ["dad"] = () => Solo("dad", Dad, H(0xa855f7), true) with { mood = Angry, flourish = Flourish.Bolts, alt = new FigurePose { lean = -14, fs = 170, fe = -5, bs = -60, be = 70, mouth = Mouth.Wide, eyes = Eyes.Squeeze, brows = Brows.Angry, headTilt = -18, spread = 1.5f } },
        ["spookykids"] = () => Duo("spookykids", GhostKid, VampKid, H(0xf59e0b), -52, 58, true) with { flourish = Flourish.Bats, alt = new FigurePose { bob = -24, fs = 160, fe = 10, bs = -160, be = -10, mouth = Mouth.Wide, eyes = Eyes.Happy, headTilt = -8, spread = 0.6f } },
        ["drobbin"] = () => Solo("drobbin", Drobbin, H(0xffc933), true) with { flourish = Flourish.Bats, alt = new FigurePose { lean = 16, crouch = 0.3f, fs = 120, fe = 40, bs = -70, be = 110, mouth = Mouth.Wide, brows = Brows.Angry, headTilt = 14, spread = 1.5f } },
        ["tizmo"] = () => Solo("tizmo", Tizmo, H(0x3a86ff), true) with { mood = Cool, alt = new FigurePose { lean = -10, fs = 95, fe = -5, bs = 40, be = 100, mouth = Mouth.Grin, eyes = Eyes.Half, headTilt = -12 } },
        ["mom"] = () => Solo("mom", Mom, H(0xff4fb0), true) with { mood = Cool, flourish = Flourish.Hearts, alt = new FigurePose { lean = -6, fs = 40, fe = 100, bs = -130, be = 20, mouth = Mouth.O, eyes = Eyes.Happy, headTilt = -8, brows = Brows.Raised } },
        ["mom_dad"] = () => Duo("mom_dad", DadWinter, MomWinter, H(0xd94a6a), -70, 85, true) with { flourish = Flourish.Hearts },
        ["drobbin_xmas"] = () => Solo("drobbin_xmas", DrobbinXmas, H(0xe0323c), true) with { mood = Angry, flourish = Flourish.Bolts, alt = new FigurePose { lean = 18, crouch = 0.35f, fs = 130, fe = 50, bs = -120, be = -40, mouth = Mouth.Wide, eyes = Eyes.Wide, brows = Brows.Angry, headTilt = 16, spread = 1.6f } },
        ["yundaro"] = () => Solo("yundaro", Yundaro, H(0xff85be), true) with { pixel = 11, pixelOutline = Tone.Ink },
        ["yundaro_bad"] = () => Solo("yundaro_bad", YundaroBad, H(0xb0204a), true) with { pixel = 11, pixelOutline = H(0x0b0614), mood = Angry },
        ["skerrow"] = () => Solo("skerrow", Skerrow, H(0xff2a4a), true) with { pixel = 12, pixelOutline = H(0x000000), mood = Glowing },
        ["dovrick"] = () => Solo("dovrick", Dovrick, H(0x8aa04a), true) with { mood = Angry, alt = new FigurePose { lean = -4, fs = 150, fe = 60, bs = -20, be = 30, mouth = Mouth.Open, brows = Brows.Angry, headTilt = -4, spread = 1.3f } },
    };

    /// <summary>
    /// Builds a new design on each call and returns null for an unknown id. Characters.Get handles
    /// the null and caches the finished art.
    /// </summary>
    public static CharDesign? Find(string id) => table.TryGetValue(id, out var f) ? f() : null;
}
