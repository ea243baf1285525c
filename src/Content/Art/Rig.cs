/*
 * Draws a whole figure from a FigureLook, which says who it is, and a FigurePose, which says how
 * it stands. Draw derives the hips, neck and shoulders from the two, then paints back to front:
 * cape, long hair, back arm, legs or tail, torso, neck, head, front arm. Later shapes cover
 * earlier ones, so the order of calls is the depth. Torso and the head methods work in local
 * frames set by Push, Translate and Rotate, and each Push needs its Pop. Angles are in degrees and
 * y points down, so up is negative.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

public enum HairStyle { None, Spiky, Long, Buns, Pompadour, Bob, Buzz, Swoop, Wild }
public enum HatStyle { None, Cap, CapBack, Beanie, Helmet, Santa }
/// <summary>
/// Sheet is more than a head: Torso then draws the body, face and hem as one piece, and neck,
/// scarf, headphones and Head are skipped.
/// </summary>
public enum HeadKind { Human, Pumpkin, Sheet }
/// <summary>
/// Eye gives Happy, Squeeze, Dead and Glow their own shapes; the others share the white eye with a
/// pupil. A new value falls into that shared case until it gets its own.
/// </summary>
public enum Eyes { Open, Happy, Squeeze, Wide, Dead, Glow, Half }
public enum Brows { None, Calm, Raised, Angry, Worried }
public enum Mouth { Smile, Open, Wide, O, Frown, Grin, Wavy, Flat, Jagged }

/// <summary>Who a figure is: proportions, colours, hair, clothes. Variants are made with `with`.</summary>
public sealed record FigureLook
{
    /// <summary>
    /// Applied once by Draw to the whole pen, so the lengths below are unscaled, and methods that
    /// return sizes must multiply by it themselves.
    /// </summary>
    public float scale = 1f;
    /// <summary>
    /// upperArm and foreArm are arm lengths, but legLen is split evenly between thigh and shin.
    /// limb is the base thickness from which arms, legs and neck take a share.
    /// </summary>
    public float legLen = 118, torsoLen = 100, headR = 44, shoulder = 38, hip = 24, limb = 15, upperArm = 52, foreArm = 48;
    public Color skin = Tone.Hex(0xf2c29b), hair = Tone.Hex(0x6b3a1f), hair2 = Tone.Hex(0x3d1f10);
    public Color top = Tone.Hex(0xffffff), top2 = Tone.Hex(0xdddddd), bottom = Tone.Hex(0x2b3a67), shoe = Tone.Hex(0xe0323c);
    public Color eye = Tone.Hex(0x2f7de1), outline = Tone.Ink, hatColor = Tone.Hex(0xd33b3b), mouthColor = Tone.Hex(0x4a0f22);
    /// <summary>
    /// Null leaves the part out or falls back: no jacket means sleeves in top, no gloves means
    /// hands in skin, no lips means a mouth drawn in outline, and no trim means white or gold on
    /// hats that use it.
    /// </summary>
    public Color? jacket, scarf, gloves, cape, trim, blush, lips;
    public HairStyle hairStyle = HairStyle.Spiky;
    public HatStyle hat = HatStyle.None;
    public HeadKind head = HeadKind.Human;
    /// <summary>
    /// seated is tested before floating when the hips are placed, and dress before coat and skirt
    /// when the hem is drawn.
    /// </summary>
    public bool longSleeves, bareLegs, skirt, dress, coat, mic = true, chain, shades, headphones, beard, earrings, seated, floating, lashes, sparkles;
}

/// <summary>How a figure stands at one moment. Angles in degrees; arm angles from straight down, positive toward the facing side.</summary>
public sealed record FigurePose
{
    /// <summary>
    /// lean turns the body about the hips, and headTilt is added on top of it for the head. bob is
    /// added to y, so a positive value lowers the hips. crouch is ignored while kneeling.
    /// </summary>
    public float lean, crouch, headTilt, bob, spread = 1f;
    /// <summary>
    /// fs and bs aim the front and back upper arms; fe and be are added to them for the forearms.
    /// The defaults put the front forearm at 20 + 125 = 145 degrees from straight down, lifting the
    /// hand and mic toward the face.
    /// </summary>
    public float fs = 20, fe = 125, bs = -10, be = 15;
    public Eyes eyes = Eyes.Open;
    public Brows brows = Brows.Calm;
    public Mouth mouth = Mouth.Smile;
    /// <summary>
    /// Shifts the pupils as a share of the eye's size, +X toward the facing side and +Y down.
    /// </summary>
    public Vector2 look = new(0.3f, 0);
    public bool sweat, kneel, dropMic;
}

/// <summary>A head in a character's drawing: centre (x toward the facing side, y up from the feet) and radius, drawing units.</summary>
public readonly record struct HeadSpot(float x, float y, float r)
{
    /// <summary>
    /// Scales about the feet first, then shifts. (0, 266, 44) moved by (10, 0) with k = 2 becomes
    /// (10, 532, 88).
    /// </summary>
    public HeadSpot Moved(float dx, float dy, float k = 1f) => new(dx + x * k, dy + y * k, r * k);
}

/// <summary>
/// The shared body builder. Draws one figure facing +x with its feet at the pen's origin (y down),
/// back limbs first so depth reads without any sorting.
/// </summary>
public static class Rig
{
    const float OutlineW = 3.5f;

    /// <summary>Where the head sits in the idle stance: centre above the feet and radius, drawing units, facing +x.</summary>
    public static HeadSpot Head(FigureLook l)
    {
        // Must match the hip heights in Draw for a pose without lean, crouch or bob.
        float hip = l.seated ? 0 : l.floating ? l.legLen * 0.75f : l.legLen;
        // With the default look: 118 + 100 + 44 * 0.92 + 8 = 266.5 above the feet. The result
        // counts up as positive, while the pen counts down.
        return new HeadSpot(0, (hip + l.torsoLen + l.headR * 0.92f + 8) * l.scale, l.headR * l.scale);
    }

    /// <summary>
    /// Gives 335.4 for the default look. It reads only the four proportions and the scale, so hats,
    /// hair, sitting and floating do not change it.
    /// </summary>
    public static float StandingHeight(FigureLook l) => (l.legLen + l.torsoLen + 14 + l.headR * 2.35f) * l.scale;

    public static void Draw(Pen pen, FigureLook L, FigurePose P)
    {
        // Everything until the last Pop is in unscaled units; the caller's pen comes back as it
        // was.
        pen.Push().Scale(L.scale);
        var ink = L.outline;
        float crouch = P.kneel ? 0 : P.crouch;
        // A seated figure has its hips at the pen's origin. Standing, a full crouch lowers the
        // hips from 118 to 82.6 and kneeling to 64.9 with the default legs. Lean also shifts the
        // hips the other way, which keeps the weight over the feet.
        Vector2 hipC = L.seated ? new(0, P.bob)
            : L.floating ? new(0, -L.legLen * 0.75f + P.bob)
            : new(-P.lean * 0.4f, -L.legLen * (P.kneel ? 0.55f : 1f - 0.3f * crouch) + P.bob);
        // The body's own axes, turned by lean. Joints are placed along these rather than along x
        // and y, so they follow when the body tips.
        var up = Rot(new(0, -1), P.lean);
        var side = Rot(new(1, 0), P.lean);
        var neck = hipC + up * L.torsoLen;
        // Subtracting up moves down: both shoulders sit 9 below the neck, the front one slightly
        // farther out.
        var fsh = neck + side * (L.shoulder * 0.55f) - up * 9;
        var bsh = neck - side * (L.shoulder * 0.5f) - up * 9;
        var sleeve = L.jacket ?? L.top;
        Color Back(Color c) => Tone.Dark(c, 0.22f);

        if (L.cape is { } cape) Cape(pen, L, neck, hipC, up, side, cape);
        if (L.hairStyle is HairStyle.Long || L.hairStyle is HairStyle.Pompadour)
        {
            // Long hair falls behind the shoulders: drawn before the body.
            pen.Push().Translate(HeadCentre(L, neck, up)).Rotate(P.lean + P.headTilt);
            HairBack(pen, L);
            pen.Pop();
        }

        // Back arm and back leg, a shade darker.
        Arm(pen, L, bsh, P.bs, P.be, Back(sleeve), Back(L.longSleeves ? sleeve : L.skin), Back(L.gloves ?? L.skin), false, P);
        // A floating figure has no legs. Otherwise the back leg goes first so the front one
        // overlaps it.
        if (L.floating) Tail(pen, L, hipC);
        else
        {
            Legs(pen, L, P, hipC, back: true);
            Legs(pen, L, P, hipC, back: false);
        }

        Torso(pen, L, P, hipC);
        if (L.head != HeadKind.Sheet)
        {
            // Drawn before the head, which hides its upper end.
            pen.Capsule(neck - up * 4, neck + up * 14, L.limb * 0.75f, Tone.Dark(L.skin, 0.1f), ink, OutlineW);
            if (L.scarf is { } sc) Scarf(pen, L, neck, up, side, sc);
            if (L.headphones) pen.Line(Tone.Hex(0x1f2a44), 6, Arc(neck.X, neck.Y - 4, L.shoulder * 0.55f, 12, 20, 160, 8))
                                 .Circle(neck + side * 16 - up * 2, 9, Tone.Hex(0x2ec4b6), ink, 3);
        }

        // After this the head's centre is the origin and the head turns about it, which is the
        // frame Head expects.
        pen.Push().Translate(HeadCentre(L, neck, up)).Rotate(P.lean + P.headTilt);
        Head(pen, L, P);
        pen.Pop();

        // Comes after the head so that a raised hand and the mic pass in front of the face.
        Arm(pen, L, fsh, P.fs, P.fe, sleeve, L.longSleeves ? sleeve : L.skin, L.gloves ?? L.skin, L.mic && !P.dropMic, P);
        // A dropped mic is placed from the figure's origin, near the ground, instead of from the
        // hand.
        if (P.dropMic && L.mic) Mic(pen, new(46, -8), Dir(95), L);
        pen.Pop();
    }

    /// <summary>
    /// Shared by the head and the long hair behind it so the two stay joined. Rig.Head repeats the
    /// same 0.92 and 8.
    /// </summary>
    static Vector2 HeadCentre(FigureLook L, Vector2 neck, Vector2 up) => neck + up * (L.headR * 0.92f + 8);

    static void Limb(Pen pen, Color ink, float r, Color c1, Color c2, params Vector2[] joints)
    {
        // Inks the full chain first and fills it second. Doing one segment at a time would draw an
        // outline across the elbow or knee.
        for (int i = 0; i + 1 < joints.Length; i++) pen.Capsule(joints[i], joints[i + 1], r + OutlineW, ink);
        for (int i = 0; i + 1 < joints.Length; i++) pen.Capsule(joints[i], joints[i + 1], r, i == 0 ? c1 : c2);
    }

    static void Arm(Pen pen, FigureLook L, Vector2 sh, float a1, float a2, Color upper, Color fore, Color hand, bool mic, FigurePose P)
    {
        var elbow = sh + Dir(a1) * L.upperArm;
        // The second angle is relative to the upper arm, so changing a1 swings the arm without
        // changing the bend.
        var fdir = Dir(a1 + a2);
        var wrist = elbow + fdir * L.foreArm;
        Limb(pen, L.outline, L.limb * 0.7f, upper, fore, sh, elbow, wrist);
        // The trim is a cuff, so it shows only at the end of a long sleeve.
        if (L.trim is { } t && L.longSleeves) pen.Capsule(wrist - fdir * 8, wrist - fdir * 3, L.limb * 0.7f, t);
        pen.Circle(wrist + fdir * 4, L.limb * 0.72f, hand, L.outline, OutlineW);
        // The mic sits at the hand's centre, points along the forearm, and is drawn last so its
        // handle lies over the hand.
        if (mic) Mic(pen, wrist + fdir * 4, fdir, L);
    }

    static void Mic(Pen pen, Vector2 at, Vector2 dir, FigureLook L)
    {
        pen.Capsule(at - dir * 6, at + dir * 16, 5, Tone.Hex(0x2a2d3a), L.outline, 2.5f);
        var head = at + dir * 25;
        pen.Circle(head, 10, Paint.Linear(Tone.Hex(0xf2f4fa), Tone.Hex(0x8a90a8), head - new Vector2(6, 8), head + new Vector2(6, 8)), L.outline, 3);
        pen.Line(Tone.Hex(0x6a7088, 0.8f), 1.5f, head - new Vector2(7, 0), head + new Vector2(7, 0));
    }

    static void Legs(Pen pen, FigureLook L, FigurePose P, Vector2 hipC, bool back)
    {
        // The legs hang either side of the hip centre, 10.8 units each way with the default hip of
        // 24.
        float x = back ? -L.hip * 0.45f : L.hip * 0.45f;
        var hj = hipC + new Vector2(x, -4);
        Color pants = back ? Tone.Dark(L.bottom, 0.22f) : L.bottom;
        Color shin = L.bareLegs ? (back ? Tone.Dark(L.skin, 0.22f) : L.skin) : pants;
        Color shoe = back ? Tone.Dark(L.shoe, 0.22f) : L.shoe;
        // Thigh and shin are equally long, which the knee sum below relies on.
        float half = L.legLen * 0.5f;
        Vector2 knee, foot;
        if (L.seated)
        {
            // Seated, the thigh runs forward almost level and the shin hangs from it; the back leg
            // differs a little so both can be seen.
            knee = hj + new Vector2(half * 0.95f, back ? -2 : 4);
            foot = knee + Rot(new(0, half), back ? 12 : -6);
        }
        else if (P.kneel && back)
        {
            // Only the back leg kneels, with its knee on the ground and its foot behind. The front
            // leg is solved like a standing one from the lowered hips.
            knee = new(hj.X + 8, -6);
            foot = new(hj.X - half * 0.9f, -4);
        }
        else
        {
            // Standing legs are solved from the foot up: the foot has a fixed target on the ground
            // and the knee is found between it and the hip, so lean and crouch bend the legs
            // instead of sliding the feet.
            foot = new(back ? -20 * P.spread : 24 * P.spread, 0);
            var d = foot - hj;
            // Reach stops at 1.98 of the 2 half lengths, so the knee keeps a slight bend even when
            // the target is too far away.
            float len = MathF.Min(d.Length(), half * 1.98f);
            var mid = hj + Vector2.Normalize(d) * (len / 2);
            // Height of a triangle with two equal sides of half and a base of len. With default
            // legs and no lean or bob, the front knee stands out 8.3 upright and 39.5 in a full
            // crouch. Max guards the root against a negative value.
            float h = MathF.Sqrt(MathF.Max(0, half * half - len * len / 4));
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            // Of the two possible bends, takes the one toward +x, so knees point the way the
            // figure faces.
            if (n.X < 0) n = -n;
            knee = mid + n * h;
            // Puts the foot at the capped length, or the shin would be stretched to an
            // out-of-reach target.
            foot = hj + Vector2.Normalize(d) * len;
        }
        Limb(pen, L.outline, L.limb * 0.85f, pants, shin, hj, knee, foot);
        // Shoe points forward.
        var sole = foot + new Vector2(9, -3);
        // The shoe has a fixed size and stays level; it follows the foot's position but not the
        // shin's angle.
        pen.Poly(Paint.Linear(Tone.Light(shoe, 0.25f), shoe, sole - new Vector2(0, 12), sole + new Vector2(0, 6)), L.outline, OutlineW,
            sole + V(-19, 4), sole + V(-17, -10), sole + V(-2, -12), sole + V(14, -6), sole + V(22, 2), sole + V(20, 6), sole + V(-18, 6));
        pen.Line(Tone.Hex(0xf4f0ea), 3, sole + V(-16, 3), sole + V(19, 3));
    }

    static void Tail(Pen pen, FigureLook L, Vector2 hipC)
    {
        var body = L.top2;
        // The ribbon starts at the hips, swings forward and ends behind the figure, fading 20%
        // toward clear on the way.
        pen.Poly(Paint.Linear(L.top, Tone.Mix(body, Color.Clear, 0.2f), hipC, V(0, 0)), L.outline, OutlineW,
            Ribbon(hipC + V(0, -10), hipC + V(40, L.legLen * 0.45f), V(-38, -6), L.hip * 2.6f, 4, 12));
    }

    static void Torso(Pen pen, FigureLook L, FigurePose P, Vector2 hipC)
    {
        var ink = L.outline;
        float t = L.torsoLen, s = L.shoulder, h = L.hip;
        // From here the hips are the origin, y = -t is the neck and lean is already applied, so
        // the clothes below can be laid out as if the body stood straight.
        pen.Push().Translate(hipC).Rotate(P.lean);
        // This early return needs its own Pop to balance the Push above.
        if (L.head == HeadKind.Sheet) { Sheet(pen, L, P); pen.Pop(); return; }
        var body = L.jacket ?? L.top;
        // Hems are drawn before the torso, which covers their upper edge. A dress takes priority
        // over a coat and uses the bottom colour; a coat carries on the body's colour.
        if (L.coat || L.dress)
        {
            float len = L.dress ? L.legLen * 0.45f : L.legLen * 0.35f;
            var hem = L.dress ? L.bottom : body;
            pen.Poly(Paint.Linear(hem, Tone.Dark(hem, 0.25f), V(0, 0), V(0, len)), ink, OutlineW,
                V(-h - 2, -6), V(h + 4, -6), V(h + 22, len), V(0, len + 6), V(-h - 18, len));
        }
        else if (L.skirt)
            pen.Poly(Paint.Linear(L.bottom, Tone.Dark(L.bottom, 0.3f), V(0, 0), V(0, 34)), ink, OutlineW,
                V(-h - 2, -8), V(h + 3, -8), V(h + 18, 30), V(4, 36), V(-h - 16, 30));
        // Runs up the back and down the front. The front points reach slightly farther than the
        // back ones, giving the chest its turn toward the facing side.
        var shape = new[] { V(-h, 2), V(-h * 1.05f, -t * 0.45f), V(-s * 0.85f, -t + 14), V(-s * 0.55f, -t), V(s * 0.6f, -t), V(s * 0.95f, -t + 14), V(h * 1.15f, -t * 0.45f), V(h, 2) };
        // Without a jacket the body shades from top to top2; with one it keeps to the jacket's
        // colour, since top and top2 go on the shirt front below.
        pen.Poly(Paint.Linear(Tone.Light(body, 0.12f), Tone.Dark(L.jacket is null ? L.top2 : body, 0.12f), V(0, -t), V(0, 0)), ink, OutlineW, shape);
        // Shade on the side turned away.
        pen.Poly(Tone.Hex(0x000000, 0.16f), null, 0, V(-h + 2, 0), V(-h * 1.02f, -t * 0.45f), V(-s * 0.8f, -t + 16), V(-s * 0.35f, -t + 8), V(-h * 0.45f, -t * 0.4f), V(-h * 0.35f, 0));
        if (L.jacket is not null)
        {
            // The shirt shows through the open front.
            pen.Poly(Paint.Linear(L.top, L.top2, V(0, -t), V(0, 0)), ink, 2.5f,
                V(s * 0.05f, -t + 2), V(s * 0.5f, -t + 2), V(h * 0.75f, -t * 0.3f), V(h * 0.55f, 0), V(h * 0.1f, 0), V(0, -t * 0.4f));
            if (L.trim is { } tr) pen.Line(tr, 4, V(s * 0.05f, -t + 4), V(0, -t * 0.4f), V(h * 0.1f, -2));
        }
        else
            pen.Line(Tone.Light(L.top, 0.5f), 5, V(-s * 0.4f, -t + 12), V(-h * 0.6f, -t * 0.35f));
        // x is a share of the shoulder width and y the way down from neck to hips: 0.3 lands at
        // -0.7 of the torso length.
        if (L.sparkles)
            foreach (var (x, y) in new[] { (-0.5f, 0.3f), (0.3f, 0.45f), (-0.1f, 0.7f), (0.55f, 0.8f), (-0.6f, 0.85f) })
                pen.Poly(Color.White.WithAlpha(0.85f), null, 0, Star(x * s, -t * (1 - y), 4, 7, 2));
        if (L.chain) pen.Line(Tone.Hex(0xffd23f), 4, Curve(V(-s * 0.2f, -t + 2), V(h * 0.3f, -t * 0.45f), V(s * 0.55f, -t + 4), 8))
                       .Circle(h * 0.25f, -t * 0.58f, 7, Tone.Hex(0xffd23f), ink, 2);
        // The belt hides the seam between shirt and trousers, so outfits with a hem of their own
        // go without it.
        if (!L.dress && !L.skirt && !L.coat) pen.Rect(-h - 1, -10, h * 2 + 2, 9, Tone.Dark(L.bottom, 0.35f), ink, 2.5f);
        pen.Pop();
    }

    static void Sheet(Pen pen, FigureLook L, FigurePose P)
    {
        var ink = L.outline;
        // The top of the sheet, measured up from the hips: -197.6 with the default look. The face
        // and the dome are placed from it.
        float t = L.torsoLen, R = L.headR, top = -t - 14 - R * 1.9f;
        var pts = new List<Vector2>();
        // The outline goes over the dome from back to front, down the front, along the hem to the
        // back and up again, so points must stay in that order.
        pts.AddRange(Arc(0, top + R * 1.05f, R * 1.05f, R * 1.05f, 180, 360, 12));
        pts.Add(V(L.shoulder * 1.2f, -t * 0.5f));
        // Seven hem points from front to back, alternating between 0.3 and 0.2 of the leg length
        // to make the ragged edge. With default sizes the first two are (51.3, 35.4) and (34.2,
        // 23.6).
        for (int i = 0; i <= 6; i++) pts.Add(V(L.shoulder * 1.35f - i * L.shoulder * 2.7f / 6, i % 2 == 0 ? L.legLen * 0.3f : L.legLen * 0.2f));
        pts.Add(V(-L.shoulder * 1.2f, -t * 0.5f));
        pen.Poly(Paint.Linear(Tone.Hex(0xffffff), Tone.Hex(0xc8cbe8), V(0, top), V(0, L.legLen * 0.3f)), ink, OutlineW, pts.ToArray());
        var face = V(R * 0.25f, top + R * 1.0f);
        // The cloth does not turn with the head, so the eyes take only half the tilt. This frame
        // is closed before the mouth, which stays untilted.
        pen.Push().Translate(face).Rotate(P.headTilt * 0.5f);
        foreach (var ex in new[] { -R * 0.3f, R * 0.32f })
        {
            if (P.eyes is Eyes.Happy) pen.Line(ink, 5, V(ex - 9, 2), V(ex, -8), V(ex + 9, 2));
            else if (P.eyes is Eyes.Squeeze || P.eyes is Eyes.Dead) pen.Line(ink, 5, V(ex - 9, -7), V(ex + 9, 7)).Line(ink, 5, V(ex - 9, 7), V(ex + 9, -7));
            else pen.Ellipse(ex, 0, 9, P.eyes is Eyes.Wide ? 16 : 13, ink);
        }
        pen.Pop();
        pen.Push().Translate(face + V(0, R * 0.45f));
        // The mouth is drawn at 0.8 of the head radius and is shared with human heads.
        MouthShape(pen, L, P.mouth, R * 0.8f);
        pen.Pop();
    }

    static void Cape(Pen pen, FigureLook L, Vector2 neck, Vector2 hip, Vector2 up, Vector2 side, Color c)
    {
        var a = neck - side * L.shoulder * 0.7f; var b = neck + side * L.shoulder * 0.6f;
        // Shoulder corners follow the body, but the hem is measured from the ground and takes only
        // its x from the hips. Crouching therefore shortens the cape instead of pushing it through
        // the floor.
        pen.Poly(Paint.Linear(c, Tone.Dark(c, 0.4f), neck, V(0, 0)), L.outline, OutlineW,
            a, b, V(hip.X + L.hip * 1.6f, -L.legLen * 0.2f), V(hip.X - 10, -L.legLen * 0.12f), V(hip.X - L.hip * 3.2f, -L.legLen * 0.25f));
    }

    static void Scarf(Pen pen, FigureLook L, Vector2 neck, Vector2 up, Vector2 side, Color c)
    {
        pen.Capsule(neck - side * 16 + up * 2, neck + side * 16 + up * 2, 9, c, L.outline, 3);
        // The loose end hangs down and back from the knot; it is drawn over the wrap and then both
        // get the light stripe.
        pen.Poly(c, L.outline, 3, neck - side * 10, neck - side * 2, neck - side * 14 - up * 42, neck - side * 26 - up * 38);
        pen.Line(Tone.Light(c, 0.45f), 3, neck - side * 14 + up * 4, neck + side * 14 + up * 4);
    }

    // ---------- Head ----------

    public static void Head(Pen pen, FigureLook L, FigurePose P)
    {
        var ink = L.outline;
        float R = L.headR;
        // The sheet already carries its face, drawn by Sheet from within Torso.
        if (L.head == HeadKind.Sheet) return;
        // A pumpkin replaces the whole human head, including hair and ears, and draws its own hat
        // and sweat.
        if (L.head == HeadKind.Pumpkin) { Pumpkin(pen, L, P); return; }
        // These styles need hair behind the skull only. Long and Pompadour reach below the
        // shoulders, so HairBack drew them before the body.
        if (L.hairStyle is HairStyle.Buns or HairStyle.Wild or HairStyle.Swoop or HairStyle.Bob) HairBehind(pen, L);
        // Ear, head, jaw toward the facing side.
        pen.Poly(Paint.Linear(Tone.Light(L.skin, 0.1f), Tone.Dark(L.skin, 0.08f), V(0, -R), V(0, R)), ink, OutlineW,
            [.. Arc(0, 0, R * 0.98f, R, 140, 350, 16), V(R * 1.02f, R * 0.25f), V(R * 0.75f, R * 0.85f), V(R * 0.2f, R * 1.02f), V(-R * 0.45f, R * 0.85f)]);
        pen.Ellipse(-R * 0.42f, R * 0.12f, R * 0.17f, R * 0.23f, L.skin, ink, 3);
        pen.Line(Tone.Dark(L.skin, 0.3f), 3, V(-R * 0.38f, R * 0.02f), V(-R * 0.46f, R * 0.12f), V(-R * 0.38f, R * 0.22f));
        // The last three points repeat the jaw of the head outline above; move them together or
        // the beard will spill over the chin.
        if (L.beard) pen.Poly(Tone.Dark(L.hair, 0.1f).WithAlpha(0.32f), null, 0, V(-R * 0.3f, R * 0.5f), V(R * 0.95f, R * 0.45f), V(R * 0.75f, R * 0.85f), V(R * 0.2f, R * 1.02f), V(-R * 0.45f, R * 0.85f));
        if (L.blush is { } bl) pen.Ellipse(R * 0.55f, R * 0.38f, R * 0.16f, R * 0.09f, bl.WithAlpha(0.55f));
        // Nose.
        pen.Line(Tone.Dark(L.skin, 0.35f), 3, V(R * 0.9f, R * 0.05f), V(R * 1.0f, R * 0.25f), V(R * 0.86f, R * 0.3f));
        // Order matters: the fringe has to fall over the brows, and the hat over the hair.
        Face(pen, L, P, R);
        HairFront(pen, L);
        Hat(pen, L);
        if (L.earrings) pen.Circle(-R * 0.22f, R * 0.45f, 6, Tone.Hex(0xffd23f), ink, 2);
        if (P.sweat) pen.Poly(Tone.Hex(0x9fe3ff), ink, 2, V(-R * 0.5f, -R * 0.55f), V(-R * 0.62f, -R * 0.28f), V(-R * 0.56f, -R * 0.18f), V(-R * 0.44f, -R * 0.2f), V(-R * 0.4f, -R * 0.3f));
    }

    static void Face(Pen pen, FigureLook L, FigurePose P, float R)
    {
        var ink = L.outline;
        // The eye nearer the facing side is drawn at 0.85 size, which turns the face to
        // three-quarter view.
        var eyes = new[] { (x: R * 0.14f, s: 1f), (x: R * 0.6f, s: 0.85f) };
        // Dead eyes show in place of the shades; other eye shapes are hidden by them.
        if (!L.shades || P.eyes is Eyes.Dead)
            foreach (var (ex, es) in eyes) Eye(pen, L, P, ex, -R * 0.02f, R * 0.17f * es, R * 0.24f * es);
        else
        {
            pen.Poly(Paint.Linear(Tone.Hex(0x2a2a44), Tone.Hex(0x0b0b16), V(0, -R * 0.2f), V(0, R * 0.2f)), ink, 3,
                V(-R * 0.15f, -R * 0.22f), V(R * 1.0f, -R * 0.22f), V(R * 0.95f, R * 0.05f), V(R * 0.7f, R * 0.18f), V(R * 0.45f, R * 0.05f), V(R * 0.3f, R * 0.18f), V(-R * 0.05f, R * 0.12f));
            pen.Line(Tone.Hex(0xffffff, 0.7f), 3, V(R * 0.05f, -R * 0.12f), V(R * 0.22f, -R * 0.12f));
        }
        // The "or" belongs to the pattern and binds tighter than "&&", so lashes and no shades are
        // required for the three eye shapes alike.
        if (L.lashes && !L.shades && P.eyes is Eyes.Open or Eyes.Wide or Eyes.Half)
            foreach (var (ex, es) in eyes)
            {
                // Lashes flick outward: dir is -1 for the eye farther back and 1 for the one
                // nearer the facing side.
                float rx = R * 0.17f * es, ry = R * 0.24f * es, dir = ex < R * 0.3f ? -1 : 1;
                var corner = V(ex + dir * rx * 0.75f, -R * 0.02f - ry * 0.7f);
                pen.Line(ink, 3.5f, corner, corner + V(dir * 8, -7)).Line(ink, 3, corner + V(-dir * 6, -4), corner + V(-dir * 2, -12));
            }
        foreach (var (ex, es) in eyes)
        {
            float by = -R * (L.shades ? 0.34f : 0.36f), w = R * 0.2f * es;
            bool inner0 = ex < R * 0.3f; // which end sits between the eyes
            // Moves only the end of the brow between the eyes. y points down, so +7 pulls it down
            // for Angry and -7 lifts it for Worried.
            float innerDy = P.brows switch { Brows.Angry => 7, Brows.Worried => -7, _ => 0 };
            float lift = P.brows == Brows.Raised ? -6 : 0;
            if (P.brows == Brows.None) continue;
            var a = V(ex - w, by + lift + (inner0 ? 0 : innerDy));
            var b = V(ex + w, by + lift + (inner0 ? innerDy : 0));
            pen.Line(Tone.Dark(L.hair, 0.3f), 5, a, (a + b) / 2 + V(0, -3), b);
        }
        // MouthShape draws around the origin, so the pen is first moved to where the mouth sits.
        pen.Push().Translate(R * 0.45f, R * 0.55f);
        MouthShape(pen, L, P.mouth, R);
        pen.Pop();
    }

    static void Eye(Pen pen, FigureLook L, FigurePose P, float x, float y, float rx, float ry)
    {
        var ink = L.outline;
        switch (P.eyes)
        {
            case Eyes.Happy:
                pen.Line(ink, 4.5f, V(x - rx, y + 3), V(x, y - ry * 0.7f), V(x + rx, y + 3)); break;
            case Eyes.Squeeze:
                pen.Line(ink, 4.5f, V(x - rx, y - ry * 0.6f), V(x + rx * 0.6f, y), V(x - rx, y + ry * 0.6f)); break;
            case Eyes.Dead:
                pen.Line(ink, 4.5f, V(x - rx, y - ry * 0.7f), V(x + rx, y + ry * 0.7f)).Line(ink, 4.5f, V(x - rx, y + ry * 0.7f), V(x + rx, y - ry * 0.7f)); break;
            case Eyes.Glow:
                pen.Ellipse(x, y, rx * 1.1f, ry * 0.8f, L.eye, ink, 2.5f).Ellipse(x, y, rx * 0.45f, ry * 0.35f, Tone.Light(L.eye, 0.7f)); break;
            // Open, Wide and Half end up here and differ by size and lid only.
            default:
                bool wide = P.eyes == Eyes.Wide;
                pen.Ellipse(x, y, rx * (wide ? 1.15f : 1), ry * (wide ? 1.15f : 1), Color.White, ink, 2.5f, 20);
                // A wide eye has a larger white but a smaller iris, which is what makes it look
                // startled.
                float pr = wide ? 0.45f : 0.68f;
                // Nothing clips the iris to the white. With look.X at 0.6 its edge reaches 0.27 +
                // 0.68 = 0.95 of the eye's half width; above about 0.71 it would pass the rim.
                var pc = V(x + P.look.X * rx * 0.45f, y + P.look.Y * ry * 0.4f + ry * 0.1f);
                pen.Ellipse(pc.X, pc.Y, rx * pr, ry * pr, Paint.Linear(Tone.Light(L.eye, 0.3f), Tone.Dark(L.eye, 0.4f), pc - V(0, ry), pc + V(0, ry)), null, 0, 16);
                pen.Ellipse(pc.X, pc.Y, rx * pr * 0.45f, ry * pr * 0.45f, Tone.Ink, null, 0, 12);
                pen.Circle(pc.X - rx * 0.25f, pc.Y - ry * 0.3f, rx * 0.22f, Color.White);
                // The lid is a skin-coloured cap over the upper half, so it has to come after the
                // pupil and highlight.
                if (P.eyes == Eyes.Half)
                    pen.Poly(L.skin, ink, 2.5f, [.. Arc(x, y, rx * 1.15f, ry * 1.15f, 180, 360, 8), V(x + rx * 1.1f, y + 1), V(x - rx * 1.1f, y + 1)]);
                break;
        }
    }

    static void MouthShape(Pen pen, FigureLook L, Mouth m, float R)
    {
        var ink = L.lips ?? L.outline;
        var dark = L.mouthColor;
        switch (m)
        {
            // Angles grow clockwise on screen because y points down: 20 to 160 is the lower half
            // of the arc and smiles, while Frown's 200 to 340 is the upper half.
            case Mouth.Smile: pen.Line(ink, 4, Arc(0, -R * 0.12f, R * 0.22f, R * 0.16f, 20, 160, 8)); break;
            case Mouth.Frown: pen.Line(ink, 4, Arc(0, R * 0.1f, R * 0.2f, R * 0.13f, 200, 340, 8)); break;
            case Mouth.Flat: pen.Line(ink, 4, V(-R * 0.16f, 0), V(R * 0.18f, 2)); break;
            case Mouth.Wavy: pen.Line(ink, 3.5f, V(-R * 0.2f, 0), V(-R * 0.1f, -4), V(0, 0), V(R * 0.1f, -4), V(R * 0.2f, 0)); break;
            case Mouth.O: pen.Ellipse(0, 0, R * 0.1f, R * 0.13f, dark, ink, 3, 16); break;
            case Mouth.Grin:
                pen.Poly(Color.White, ink, 3.5f, [.. Arc(0, -R * 0.1f, R * 0.26f, R * 0.26f, 0, 180, 10)]);
                pen.Line(Tone.Hex(0xd8d4e0), 2, V(-R * 0.22f, -R * 0.04f), V(R * 0.22f, -R * 0.04f));
                break;
            case Mouth.Jagged:
                pen.Poly(dark, ink, 3, V(-R * 0.3f, -R * 0.1f), V(-R * 0.15f, -R * 0.02f), V(0, -R * 0.12f), V(R * 0.15f, -R * 0.02f), V(R * 0.3f, -R * 0.12f), V(R * 0.2f, R * 0.2f), V(-R * 0.2f, R * 0.2f));
                break;
            // Open and Wide share one shape, Wide being 1.35 times as large, with a tongue below
            // and teeth above.
            default:
                float s = m == Mouth.Wide ? 1.35f : 1f;
                pen.Ellipse(0, 0, R * 0.2f * s, R * 0.2f * s, dark, ink, 3.5f, 20);
                pen.Ellipse(0, R * 0.1f * s, R * 0.12f * s, R * 0.07f * s, Tone.Hex(0xf0607a), null, 0, 14);
                pen.Poly(Color.White, null, 0, [.. Arc(0, 0, R * 0.17f * s, R * 0.17f * s, 200, 340, 6)]);
                break;
        }
    }

    /// <summary>
    /// Front and rear hair take the same gradient over the same span, so the two pieces read as one
    /// head of hair.
    /// </summary>
    static Paint HairPaint(FigureLook L) => Paint.Linear(L.hair, L.hair2, V(0, -L.headR * 1.2f), V(0, L.headR * 1.2f));

    static void HairBack(Pen pen, FigureLook L)
    {
        float R = L.headR;
        // Draw calls this only for Long and Pompadour, so the other branch is the Pompadour.
        if (L.hairStyle == HairStyle.Long)
            pen.Poly(Paint.Linear(L.hair, L.hair2, V(0, -R), V(0, R * 2.4f)), L.outline, OutlineW,
                [.. Arc(-R * 0.1f, 0, R * 1.12f, R * 1.1f, 150, 390, 14), V(R * 0.6f, R * 1.4f), V(R * 0.1f, R * 2.5f), V(-R * 0.5f, R * 2.2f), V(-R * 1.0f, R * 2.6f), V(-R * 1.35f, R * 1.6f)]);
        else // rocker mane
            pen.Poly(Paint.Linear(L.hair, L.hair2, V(0, -R), V(0, R * 2)), L.outline, OutlineW,
                [.. Arc(-R * 0.1f, 0, R * 1.05f, R * 1.05f, 150, 360, 12), V(R * 0.2f, R * 1.2f), V(-R * 0.4f, R * 1.9f), V(-R * 0.7f, R * 1.5f), V(-R * 1.1f, R * 1.8f), V(-R * 1.2f, R * 0.9f)]);
    }

    static void HairBehind(Pen pen, FigureLook L)
    {
        float R = L.headR;
        var hp = HairPaint(L);
        switch (L.hairStyle)
        {
            case HairStyle.Buns:
                pen.Circle(-R * 0.55f, -R * 0.85f, R * 0.42f, hp, L.outline, OutlineW);
                pen.Circle(R * 0.3f, -R * 1.05f, R * 0.4f, hp, L.outline, OutlineW);
                pen.Poly(hp, L.outline, OutlineW, V(-R * 0.7f, R * 0.2f), V(-R * 1.1f, R * 1.3f), V(-R * 0.6f, R * 1.0f), V(-R * 0.2f, R * 0.5f));
                break;
            case HairStyle.Wild:
                pen.Poly(hp, L.outline, OutlineW, Star(-R * 0.1f, -R * 0.2f, 9, R * 1.55f, R * 1.0f, -100));
                break;
            case HairStyle.Swoop:
            case HairStyle.Bob:
                pen.Poly(hp, L.outline, OutlineW, [.. Arc(-R * 0.05f, -R * 0.05f, R * 1.12f, R * 1.1f, 120, 380, 14), V(R * 0.2f, R * 0.5f), V(-R * 0.6f, R * 1.05f)]);
                break;
        }
    }

    /// <summary>
    /// Draws the part of the hair lying over the face's upper edge. HairStyle.None matches no case
    /// and draws nothing.
    /// </summary>
    static void HairFront(Pen pen, FigureLook L)
    {
        float R = L.headR;
        var ink = L.outline;
        var hp = HairPaint(L);
        var shine = Tone.Light(L.hair, 0.45f);
        switch (L.hairStyle)
        {
            case HairStyle.Spiky:
            {
                var pts = new List<Vector2>();
                // Eleven points sweep from 150 to 350 degrees, over the crown from back to front.
                // Even ones sit on the skull at 1.05 R, odd ones stick out to 1.45 R, giving five
                // spikes.
                for (int i = 0; i <= 10; i++)
                {
                    float a = 150 + i * 20f;
                    float r = i % 2 == 0 ? R * 1.05f : R * 1.45f;
                    var p = V(MathF.Cos(a * MathF.PI / 180) * r, MathF.Sin(a * MathF.PI / 180) * r - R * 0.05f);
                    if (i % 2 == 1) p += V(-R * 0.25f, 0); // spikes sweep back
                    pts.Add(p);
                }
                // Returns along the brow from front to back as a jagged fringe, closing the shape
                // that the spikes began.
                pts.AddRange([V(R * 1.0f, -R * 0.3f), V(R * 0.7f, -R * 0.25f), V(R * 0.75f, R * 0.05f), V(R * 0.45f, -R * 0.3f), V(R * 0.2f, -R * 0.05f), V(R * 0.05f, -R * 0.35f), V(-R * 0.4f, -R * 0.2f), V(-R * 0.45f, R * 0.25f), V(-R * 0.8f, R * 0.5f)]);
                pen.Poly(hp, ink, OutlineW, pts.ToArray());
                pen.Line(shine, 4, V(-R * 0.45f, -R * 0.75f), V(R * 0.1f, -R * 0.9f));
                break;
            }
            // Both share this fringe; what tells them apart was drawn earlier, behind the body or
            // behind the head.
            case HairStyle.Long:
            case HairStyle.Buns:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.02f, R * 1.08f, R * 1.08f, 150, 345, 14), V(R * 0.9f, -R * 0.15f), V(R * 0.55f, -R * 0.45f), V(R * 0.35f, -R * 0.1f), V(R * 0.1f, -R * 0.45f), V(-R * 0.35f, -R * 0.3f), V(-R * 0.5f, R * 0.5f), V(-R * 0.95f, R * 0.6f)]);
                pen.Line(shine, 4, V(-R * 0.5f, -R * 0.75f), V(R * 0.15f, -R * 0.92f));
                break;
            case HairStyle.Pompadour:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.05f, R * 1.05f, R * 1.05f, 150, 250, 8), V(-R * 0.1f, -R * 1.45f), V(R * 0.8f, -R * 1.55f), V(R * 1.35f, -R * 1.15f), V(R * 1.0f, -R * 0.95f), V(R * 0.9f, -R * 0.55f), V(R * 0.3f, -R * 0.5f), V(-R * 0.3f, -R * 0.3f), V(-R * 0.45f, R * 0.3f), V(-R * 0.9f, R * 0.5f)]);
                pen.Line(shine, 4.5f, Curve(V(-R * 0.3f, -R * 1.1f), V(R * 0.5f, -R * 1.5f), V(R * 1.1f, -R * 1.15f), 8));
                break;
            case HairStyle.Bob:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.05f, R * 1.08f, R * 1.05f, 160, 350, 12), V(R * 0.95f, -R * 0.2f), V(R * 0.3f, -R * 0.35f), V(-R * 0.35f, -R * 0.25f), V(-R * 0.5f, R * 0.7f), V(-R * 1.0f, R * 0.75f)]);
                break;
            case HairStyle.Swoop:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.05f, R * 1.1f, R * 1.08f, 160, 330, 12), V(R * 1.15f, -R * 0.2f), V(R * 0.9f, R * 0.2f), V(R * 0.6f, -R * 0.2f), V(R * 0.2f, -R * 0.35f), V(-R * 0.4f, -R * 0.2f), V(-R * 0.6f, R * 0.5f), V(-R * 1.05f, R * 0.55f)]);
                pen.Line(shine, 4, V(-R * 0.3f, -R * 0.8f), V(R * 0.5f, -R * 0.7f));
                break;
            case HairStyle.Buzz:
                pen.Poly(hp, ink, 2.5f, [.. Arc(0, 0, R * 1.0f, R * 1.02f, 165, 335, 12), V(R * 0.7f, -R * 0.45f), V(-R * 0.3f, -R * 0.4f), V(-R * 0.6f, R * 0.2f)]);
                break;
            case HairStyle.Wild:
                pen.Poly(hp, ink, OutlineW, V(-R * 0.9f, -R * 0.2f), V(-R * 0.5f, -R * 0.95f), V(R * 0.3f, -R * 1.05f), V(R * 1.05f, -R * 0.55f), V(R * 0.75f, -R * 0.35f), V(R * 0.8f, -R * 0.05f), V(R * 0.4f, -R * 0.35f), V(R * 0.1f, -R * 0.05f), V(-R * 0.2f, -R * 0.4f), V(-R * 0.5f, R * 0.2f));
                break;
        }
    }

    static void Hat(Pen pen, FigureLook L)
    {
        float R = L.headR;
        var ink = L.outline;
        var c = L.hatColor;
        var hp = Paint.Linear(Tone.Light(c, 0.15f), Tone.Dark(c, 0.25f), V(0, -R * 1.3f), V(0, -R * 0.2f));
        switch (L.hat)
        {
            case HatStyle.Cap:
            case HatStyle.CapBack:
            {
                bool back = L.hat == HatStyle.CapBack;
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.25f, R * 1.05f, R * 0.85f, 180, 360, 14)]);
                // A cap worn backwards uses the same points with x mirrored, so the brim and badge
                // change sides together.
                float dir = back ? -1 : 1;
                pen.Poly(Tone.Dark(c, 0.2f), ink, OutlineW, V(dir * R * 0.6f, -R * 0.32f), V(dir * R * 1.65f, -R * 0.2f), V(dir * R * 1.6f, -R * 0.05f), V(dir * R * 0.8f, -R * 0.1f));
                pen.Circle(R * 0.1f * dir, -R * 0.75f, R * 0.18f, L.trim ?? Color.White, ink, 2.5f);
                break;
            }
            case HatStyle.Beanie:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.3f, R * 1.05f, R * 0.95f, 180, 360, 14)]);
                // The band and bobble follow the dome so that they cover its lower edge and top.
                pen.RoundRect(-R * 1.1f, -R * 0.5f, R * 2.2f, R * 0.4f, R * 0.15f, L.trim ?? Color.White, ink, OutlineW);
                pen.Circle(-R * 0.05f, -R * 1.3f, R * 0.28f, L.trim ?? Color.White, ink, OutlineW);
                break;
            case HatStyle.Santa:
                pen.Poly(hp, ink, OutlineW, V(-R * 1.0f, -R * 0.45f), V(-R * 0.4f, -R * 1.3f), V(-R * 1.2f, -R * 1.7f), V(-R * 1.55f, -R * 1.3f), V(-R * 0.9f, -R * 1.9f), V(R * 0.3f, -R * 1.3f), V(R * 1.0f, -R * 0.45f));
                pen.RoundRect(-R * 1.15f, -R * 0.62f, R * 2.3f, R * 0.38f, R * 0.18f, Tone.Hex(0xf4f4ff), ink, OutlineW);
                pen.Circle(-R * 1.55f, -R * 1.3f, R * 0.25f, Tone.Hex(0xf4f4ff), ink, OutlineW);
                break;
            case HatStyle.Helmet:
                pen.Poly(hp, ink, OutlineW, [.. Arc(0, -R * 0.2f, R * 1.2f, R * 1.02f, 175, 365, 14)]);
                pen.RoundRect(-R * 1.3f, -R * 0.35f, R * 2.6f, R * 0.26f, R * 0.1f, Tone.Dark(c, 0.3f), ink, OutlineW);
                pen.Line(Tone.Dark(c, 0.5f), 3, V(-R * 0.5f, -R * 0.35f), V(-R * 0.1f, R * 0.6f), V(R * 0.6f, R * 0.9f));
                pen.Line(Tone.Light(c, 0.4f), 4, Arc(0, -R * 0.2f, R * 0.85f, R * 0.7f, 205, 260, 6));
                // The helmet's star falls back to gold when there is no trim, where the cap and
                // beanie fall back to white.
                pen.Poly(L.trim ?? Tone.Hex(0xffd23f), ink, 2, Star(R * 0.3f, -R * 0.75f, 5, R * 0.22f, R * 0.09f));
                break;
        }
    }

    static void Pumpkin(Pen pen, FigureLook L, FigurePose P)
    {
        float R = L.headR;
        var ink = L.outline;
        // A pumpkin reads the look differently: skin is the colour of its shell and eye the glow
        // of its carvings.
        var orange = L.skin;
        pen.Poly(Tone.Hex(0x3e6b2a), ink, OutlineW, V(-R * 0.1f, -R * 0.85f), V(-R * 0.05f, -R * 1.35f), V(R * 0.35f, -R * 1.5f), V(R * 0.2f, -R * 1.2f), V(R * 0.15f, -R * 0.85f));
        pen.Ellipse(0, 0, R * 1.25f, R * 0.95f, Paint.Linear(Tone.Light(orange, 0.15f), Tone.Dark(orange, 0.35f), V(0, -R), V(0, R)), ink, OutlineW, 32);
        foreach (var k in new[] { -0.55f, 0.05f, 0.6f })
            pen.Line(Tone.Dark(orange, 0.3f), 3.5f, Curve(V(R * k, -R * 0.9f), V(R * (k + 0.18f), 0), V(R * k, R * 0.9f), 8));
        // Hats are sized by headR, so a copy of the look with a larger radius fits the wider shell
        // and leaves L unchanged.
        if (L.hat != HatStyle.None) Hat(pen, L with { headR = R * 1.1f });
        var glow = L.eye;
        var core = Tone.Light(glow, 0.6f);
        // Carved face toward the facing side.
        foreach (var (ex, s) in new[] { (R * 0.05f, 1f), (R * 0.7f, 0.85f) })
        {
            float h = R * 0.32f * s, w = R * 0.22f * s, y = -R * 0.15f;
            switch (P.eyes)
            {
                case Eyes.Happy: pen.Line(glow, 6, V(ex - w, y + 4), V(ex, y - h * 0.6f), V(ex + w, y + 4)); break;
                case Eyes.Squeeze:
                case Eyes.Dead: pen.Line(glow, 6, V(ex - w, y - h * 0.5f), V(ex + w, y + h * 0.5f)).Line(glow, 6, V(ex - w, y + h * 0.5f), V(ex + w, y - h * 0.5f)); break;
                default:
                    // Positive slant lowers the inner upper corner of each eye, so Angry frowns
                    // and Worried does the opposite; the carved eyes thus show the mood without
                    // separate brows.
                    float slant = P.brows == Brows.Angry ? 0.35f : P.brows == Brows.Worried ? -0.35f : 0;
                    bool inner0 = ex < R * 0.3f;
                    float dyL = inner0 ? 0 : slant * h, dyR = inner0 ? slant * h : 0;
                    float grow = P.eyes == Eyes.Wide ? 1.25f : 1;
                    pen.Poly(glow, ink, 2.5f, V(ex - w * grow, y + h * 0.5f), V(ex - w * grow, y - h * 0.5f * grow + dyL), V(ex + w * grow, y - h * 0.5f * grow + dyR), V(ex + w * grow, y + h * 0.5f));
                    // A lighter wedge inside the glow gives the carving depth.
                    pen.Poly(core, null, 0, V(ex - w * 0.4f, y + h * 0.4f), V(ex, y - h * 0.1f), V(ex + w * 0.4f, y + h * 0.4f));
                    break;
            }
        }
        var m = P.mouth;
        // Share of R that the mouth opens. Even closed mouths keep 0.12, because the carving must
        // stay a visible slit.
        float open = m switch { Mouth.Wide => 0.4f, Mouth.Open or Mouth.Jagged or Mouth.Grin => 0.28f, Mouth.O => 0.2f, _ => 0.12f };
        float mx = R * 0.38f, my = R * 0.42f, mw = m == Mouth.O ? R * 0.2f : R * 0.6f;
        // Positive bends the middle of the mouth down into a smile, negative bends it up.
        float curve = m is Mouth.Frown or Mouth.Wavy ? -R * 0.12f : R * 0.1f;
        var mouth = new List<Vector2>();
        int teeth = m == Mouth.O ? 2 : 5;
        // Lays the upper edge from back to front; the second loop returns along the lower edge, so
        // the points form one closed outline.
        for (int i = 0; i <= teeth; i++)
        {
            float t = i / (float)teeth;
            float x = mx - mw + 2 * mw * t;
            // A parabola that is 0 at both corners and the full curve in the middle: t = 0 gives 1
            // - 4 * 0.25 = 0, and t = 0.5 gives 1.
            float bend = curve * (1 - 4 * (t - 0.5f) * (t - 0.5f));
            // Every second point drops by 0.1 R as an upper tooth. The edge takes only 0.4 of the
            // bend while the lower takes it in full, so a smile opens widest in the middle.
            mouth.Add(V(x, my - R * open * 0.5f + bend * 0.4f + (i % 2 == 1 ? R * 0.1f : 0)));
        }
        for (int i = teeth; i >= 0; i--)
        {
            float t = i / (float)teeth;
            float x = mx - mw + 2 * mw * t;
            float bend = curve * (1 - 4 * (t - 0.5f) * (t - 0.5f));
            // Teeth here rise from the even points and the upper ones hang from the odd, so they
            // interlock instead of meeting.
            mouth.Add(V(x, my + R * open * 0.5f + bend + (i % 2 == 0 ? -R * 0.08f : 0)));
        }
        pen.Poly(glow, ink, 2.5f, mouth.ToArray());
        // Set farther back than on a human head because the shell is 1.25 R wide.
        if (P.sweat) pen.Poly(Tone.Hex(0x9fe3ff), ink, 2, V(-R * 0.8f, -R * 0.6f), V(-R * 0.92f, -R * 0.3f), V(-R * 0.84f, -R * 0.2f), V(-R * 0.72f, -R * 0.24f));
    }
}
