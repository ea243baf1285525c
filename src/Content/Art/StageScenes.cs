/*
 * Paints the backdrops for seven stages as code-drawn vector art. Each stage method sets an accent
 * colour on the Build it is given, then opens a "back" layer, a "front" layer and, for some
 * stages, extra named layers for things that move or flash. Coordinates inside a layer start at
 * that layer's own top-left corner, and within it later shapes cover earlier ones, so the order of
 * calls is the depth order. Scatter comes either from the build's shared rng, where an extra draw
 * shifts what follows, or from local generators with fixed seeds, which stay independent. Car and
 * Tank are reusable props that draw onto a pen supplied by the stage.
 */
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

public static partial class Stages
{
    static Color H(int rgb, float a = 1f) => Tone.Hex(rgb, a);
    /// <summary>
    /// Size of the full "back" canvas. Loops and fills follow these two, but most props use literal
    /// x positions laid out around a centre of 1400, so a new BackW would stretch the floors and
    /// leave those props where they are.
    /// </summary>
    const float W = BackW, Hh = BackH;

    // Week 1: a concert stage under a light truss.
    static void Concert(Build b)
    {
        b.accent = H(0xb15cff);
        var p = b.Layer("back", 0, 0, W, Hh);
        Sky(p, 0x12062b, 0x3a1060);
        Stars(p, b.rng, 40, W, 500, 0.5f);
        // Back wall with a big light screen.
        p.Rect(0, 250, W, Ground - 250, Paint.Linear(H(0x2a0f4a), H(0x1a0830), V(0, 250), V(0, Ground)));
        p.RoundRect(850, 330, 1100, 420, 24, Paint.Linear(H(0x5a1e8a), H(0x220b40), V(0, 330), V(0, 750)), H(0x0e0620), 10);
        // Rings grow from radius 40 to 196 while alpha falls from 0.35 to 0.11. The screen's top
        // edge is 210 above the ring centre, so the last ring just fits; an eighth, at 222, would
        // spill over the frame.
        for (int i = 0; i < 7; i++)
            p.Circle(1400, 540, 40 + i * 26, null, H(0xff5fa2, 0.35f - i * 0.04f), 6);
        p.Poly(H(0xff5fa2, 0.9f), H(0xffffff), 5, Star(1400, 540, 8, 60, 30));
        // Truss and light cans.
        p.Rect(200, 170, W - 400, 40, H(0x3a3350), H(0x0e0a18), 5);
        // Each step draws one V from the top rail down and back up, ending at x + 60, exactly
        // where the next begins, so the pieces read as one continuous zigzag brace.
        for (float x = 220; x < W - 220; x += 60) p.Line(H(0x1e1a2a), 4, V(x, 174), V(x + 30, 206), V(x + 60, 174));
        // Six entries, to match the six lamps indexed directly below and the crowd's pick between
        // 0 and 6. Change the length and both places must change with it.
        var beams = new[] { 0xff5fa2, 0x22d8ff, 0xffd23f, 0xb15cff, 0x3be36b, 0xff5fa2 };
        for (int i = 0; i < 6; i++)
        {
            float x = 500 + i * 360;
            float target = 900 + (i - 2.5f) * 260;
            p.Poly(H(beams[i], 0.13f), null, 0, V(x - 20, 210), V(x + 20, 210), V(target + 160, Ground), V(target - 160, Ground));
            p.RoundRect(x - 26, 200, 52, 50, 10, H(0x2a2638), H(0x0e0a18), 4);
            p.Circle(x, 240, 14, H(beams[i]));
        }
        // Speaker stacks at both wings.
        foreach (var x in new[] { 300f, 2230f })
        {
            Speaker(p, x, 420, 270, 260, H(0x231d30), H(0xb15cff));
            Speaker(p, x, 680, 270, 260, H(0x231d30), H(0xb15cff));
        }
        // Stage floor with planks.
        p.Rect(0, Ground - 20, W, Hh - Ground + 20, Paint.Linear(H(0x6b3f2a), H(0x2a1610), V(0, Ground), V(0, Hh)));
        p.Rect(0, Ground - 30, W, 14, H(0xb15cff), H(0x0e0620), 4);
        // Planks fan out from x = 1400 for perspective: 90 apart at the stage line and 300 apart
        // at the bottom edge. Plank 1 runs from 1490 to 1700, plank 8 from 2120 to 3800, past the
        // canvas, which keeps the lower corners covered.
        for (int i = -8; i <= 8; i++) p.Line(H(0x3a2014, 0.8f), 4, V(1400 + i * 90, Ground), V(1400 + i * 300, Hh));
        p.Ellipse(1400, Ground + 60, 800, 60, H(0xffd8a8, 0.12f));
        // Crowd in front.
        var f = b.Layer("front", 0, 1080, W, 420);
        // A private generator keeps the crowd's layout apart from the star field, which uses
        // b.rng. Each person draws a head height, then the arm test, then a colour if the arm is
        // up, and finally the gap to the next person; adding a draw anywhere reshuffles everyone
        // after it.
        var rng = new Rng(11);
        for (float x = -30; x < W + 40; x += rng.Range(55, 80))
        {
            float hy = rng.Range(90, 150);
            var c = H(0x0c0418);
            f.Ellipse(x, hy + 150, 52, 120, c);
            f.Circle(x, hy, 34, c);
            if (rng.Next() < 0.3f)
            {
                var g = beams[(int)rng.Range(0, 6)];
                f.Line(c, 16, V(x + 30, hy + 60), V(x + 55, hy - 40));
                f.Line(H(g), 10, V(x + 55, hy - 40), V(x + 62, hy - 80));
            }
        }
    }

    // Haunted house on a stormy night, with a separate flash for thunder.
    static void Horror(Build b)
    {
        b.accent = H(0xf59e0b);
        var p = b.Layer("back", 0, 0, W, Hh);
        Sky(p, 0x070b1e, 0x27325c);
        Stars(p, b.rng, 60, W, 600, 0.6f);
        Moon(p, 2150, 260, 110, 0xc8d4ff);
        Cloud(p, 700, 220, 2.2f, H(0x1a2140, 0.85f));
        Cloud(p, 1900, 380, 1.6f, H(0x1a2140, 0.8f));
        // Far hills.
        p.Poly(H(0x141a36), null, 0, [V(0, 820), .. Curve(V(0, 820), V(700, 600), V(1400, 760), 12), .. Curve(V(1400, 760), V(2100, 640), V(W, 780), 12), V(W, Hh), V(0, Hh)]);
        // The house.
        var wall = Paint.Linear(H(0x3a2f4e), H(0x1c1628), V(0, 360), V(0, Ground));
        p.Rect(780, 470, 860, Ground - 470, wall, Tone.Ink, 6);
        p.Poly(H(0x2a1f36), Tone.Ink, 6, V(740, 480), V(1210, 230), V(1680, 480));
        p.Rect(1150, 260, 200, 230, wall, Tone.Ink, 6);
        p.Poly(H(0x2a1f36), Tone.Ink, 6, V(1120, 270), V(1250, 120), V(1380, 270));
        p.Rect(1400, 250, 50, 160, H(0x2a2236), Tone.Ink, 5);
        // The gradient is placed in layer coordinates, not per window, so the lower row at y 540
        // shares one stretch of it, while the tower window at 330 to 440 lies wholly above its
        // start.
        var lit = Paint.Linear(H(0xffe27a), H(0xf59e0b), V(0, 500), V(0, 700));
        foreach (var (x, y) in new[] { (850f, 540f), (1020f, 540f), (1420f, 540f), (1530f, 540f), (1210f, 330f) })
        {
            // Lit or dark is decided by one draw per window from the shared b.rng, after the stars
            // have used it, so changing the star count can also change which windows glow.
            p.Rect(x, y, 80, 110, b.rng.Next() < 0.7f ? lit : H(0x120e1c), Tone.Ink, 5);
            p.Line(Tone.Ink, 5, V(x + 40, y), V(x + 40, y + 110)).Line(Tone.Ink, 5, V(x, y + 55), V(x + 80, y + 55));
        }
        p.Rect(1160, 720, 110, Ground - 720, H(0x1a0f14), Tone.Ink, 5);
        p.Poly(H(0xffe27a, 0.15f), null, 0, V(1160, Ground), V(1270, Ground), V(1360, Ground + 120), V(1080, Ground + 120));
        // A crooked tree on the left.
        p.Poly(H(0x0e0a18), null, 0, V(280, Ground), V(330, 600), V(250, 420), V(200, 330), V(270, 380), V(350, 520), V(380, 300), V(420, 250), V(400, 330), V(410, 560), V(520, 420), V(600, 380), V(540, 450), V(420, 650), V(400, Ground));
        // Ground and fence.
        p.Rect(0, Ground - 10, W, Hh - Ground + 10, Paint.Linear(H(0x2a2248), H(0x0c0a18), V(0, Ground), V(0, Hh)));
        for (float x = 40; x < W; x += 70)
        {
            // Leaves a gap in front of the house that matches the two rails drawn below. With
            // pickets every 70 from x = 40, the last one on the left is at 670 and ends at 700,
            // flush with its rail; the first on the right is at 1720.
            if (x > 700 && x < 1700) continue;
            p.Poly(H(0x0e0a18), null, 0, V(x, Ground + 10), V(x, Ground - 150), V(x + 15, Ground - 175), V(x + 30, Ground - 150), V(x + 30, Ground + 10));
        }
        p.Rect(0, Ground - 120, 700, 14, H(0x0e0a18)).Rect(1700, Ground - 120, W - 1700, 14, H(0x0e0a18));
        p.Poly(H(0x4a3a5a), null, 0, V(1170, Ground), V(1260, Ground), V(1420, Hh), V(980, Hh));
        // Bats are one outline whose offsets are all multiplied by k, so it scales around (x, y):
        // wing tips are 120 apart at k = 1 and 72 at k = 0.6.
        foreach (var (x, y, k) in new[] { (600f, 180f, 1f), (760f, 130f, 0.7f), (1500f, 90f, 0.8f), (1680f, 160f, 0.6f) })
            p.Poly(H(0x05040c), null, 0, V(x, y), V(x - 30 * k, y - 20 * k), V(x - 60 * k, y - 5 * k), V(x - 40 * k, y + 5 * k), V(x - 12 * k, y + 12 * k), V(x, y + 4 * k), V(x + 12 * k, y + 12 * k), V(x + 40 * k, y + 5 * k), V(x + 60 * k, y - 5 * k), V(x + 30 * k, y - 20 * k));
        // Graves and grass in front.
        var f = b.Layer("front", 0, 1060, W, 440);
        foreach (var x in new[] { 250f, 620f, 2250f, 2600f })
        {
            f.RoundRect(x - 60, 40, 120, 200, 55, Paint.Linear(H(0x5a5a78), H(0x2a2a40), V(0, 40), V(0, 240)), Tone.Ink, 6);
            f.Line(H(0x2a2a40), 8, V(x - 25, 110), V(x + 25, 110)).Line(H(0x2a2a40), 8, V(x, 80), V(x, 160));
        }
        f.Poly(H(0x07060e), null, 0, [V(0, 200), .. Curve(V(0, 200), V(W / 2, 120), V(W, 200), 16), V(W, 440), V(0, 440)]);
        // Tip height varies without randomness: x % 120 cycles through 0, 40 and 80, giving tips
        // at about 120, 133 and 147, while the bases stay on y = 190.
        for (float x = 0; x < W; x += 40) f.Poly(H(0x07060e), null, 0, V(x, 190), V(x + 14, 120 + (x % 120) / 3), V(x + 28, 190));
        // Thunder: a flash with a bolt, shown over everything for a moment.
        var l = b.Layer("lightning", 0, 0, W, Hh, 0.5f);
        l.Rect(0, 0, W, Hh, H(0xdde8ff, 0.35f));
        // The outline is written around x 1660 to 1960, then moved 1420 to the left and squashed,
        // so it ends up between x 240 and 540 with its lowest point at 612 instead of 720. ToArray
        // fixes the result once, because the same points are drawn twice: first as a wide
        // translucent glow, then as a thin bright core on top.
        var bolt = new[] { V(1850, 0), V(1780, 200), V(1860, 220), V(1720, 470), V(1800, 480), V(1660, 720), V(1900, 420), V(1820, 410), V(1960, 190), V(1880, 180), V(1950, 0) }
            .Select(v => V(v.X - 1420, v.Y * 0.85f)).ToArray();
        l.Poly(H(0xe0e8ff, 0.35f), H(0xe0e8ff, 0.3f), 40, bolt);
        l.Poly(H(0xffffff), H(0xe8f0ff), 6, bolt);
    }

    // Week 3: a rooftop over the city; a train passes on the elevated line behind.
    static void Rooftop(Build b)
    {
        b.accent = H(0x3a86ff);
        var p = b.Layer("back", 0, 0, W, Hh);
        Sky(p, 0x0b1030, 0x5a2a6a);
        Stars(p, b.rng, 50, W, 500, 0.6f);
        Moon(p, 500, 230, 80, 0xffd8f0);
        // Each skyline has its own seed, so the two differ from each other and neither depends on
        // how many stars were drawn. The darker one comes second because it stands nearer and must
        // cover the feet of the first.
        Skyline(p, new Rng(3), 760, 180, 420, H(0x241a48), H(0xffd27a), W, 5);
        Skyline(p, new Rng(4), 800, 100, 260, H(0x16102e), H(0x7ad8ff), W, 3);
        // Elevated rails.
        p.Rect(0, 770, W, 24, H(0x2a2238), Tone.Ink, 4);
        p.Line(H(0x9aa0b8), 6, V(0, 770), V(W, 770));
        // Posts run from 794 to 874, deeper than the roof's top edge at 860. The roof and its
        // ledge are painted next and hide the ends, so this has to stay ahead of them.
        for (float x = 40; x < W; x += 220) p.Rect(x, 794, 40, 80, H(0x1e1830), Tone.Ink, 4);
        // Rooftop.
        p.Rect(0, 860, W, Hh - 860, Paint.Linear(H(0x4a4260), H(0x1a1628), V(0, 860), V(0, Hh)));
        p.Rect(0, 850, W, 26, H(0x5e5678), Tone.Ink, 5);
        // Seams all lean the same way, ending 220 further left at the bottom than where they start
        // at y = 900.
        for (float x = 0; x < W; x += 160) p.Line(H(0x2a2438), 3, V(x, 900), V(x - 220, Hh));
        // Water tower and a neon sign on the right.
        p.Rect(2260, 560, 16, 300, H(0x1a1628)).Rect(2440, 560, 16, 300, H(0x1a1628));
        p.RoundRect(2220, 400, 280, 200, 30, Paint.Linear(H(0x7a4a3a), H(0x3a2018), V(0, 400), V(0, 600)), Tone.Ink, 6);
        p.Poly(H(0x4a2a20), Tone.Ink, 6, V(2210, 410), V(2360, 320), V(2510, 410));
        p.RoundRect(240, 520, 420, 150, 20, H(0x141028), H(0x3a86ff), 8);
        p.Line(H(0xff5fa2), 10, V(290, 630), V(340, 560), V(390, 630), V(440, 560));
        p.Line(H(0xffd23f), 10, V(480, 560), V(480, 630), V(600, 630));
        // Rooftop clutter at the wings: air units with fans, a skylight, puddles catching neon.
        foreach (var x in new[] { 280f, 2280f })
        {
            p.RoundRect(x, 880, 300, 170, 12, Paint.Linear(H(0x8a90a8), H(0x4a4e62), V(0, 880), V(0, 1050)), Tone.Ink, 5);
            p.Circle(x + 150, 965, 60, H(0x2a2838), Tone.Ink, 4);
            p.Line(H(0x6a7088), 8, V(x + 100, 965), V(x + 200, 965)).Line(H(0x6a7088), 8, V(x + 150, 915), V(x + 150, 1015));
        }
        p.Poly(H(0x7ad8ff, 0.25f), H(0x9aa0b8), 4, V(700, 1100), V(950, 1100), V(1000, 1180), V(650, 1180));
        p.Ellipse(1900, 1150, 180, 26, H(0xff5fa2, 0.22f));
        p.Ellipse(1050, 1230, 140, 20, H(0x3a86ff, 0.22f));
        var f = b.Layer("front", 0, 1150, W, 350);
        f.Rect(0, 120, W, 230, H(0x0e0a1a));
        f.Rect(0, 100, W, 30, H(0x2a2438), Tone.Ink, 5);
        f.Capsule(V(120, 60), V(120, 120), 22, H(0x3a3450), Tone.Ink, 5);
        f.Capsule(V(2650, 40), V(2650, 120), 26, H(0x3a3450), Tone.Ink, 5);
        // The passing train: engine plus cars, drawn to roll in from the right.
        const float carW = 620, trainH = 260;
        // Five cars of 620 make the layer 3100 wide, and its top is chosen so that its bottom edge
        // falls on the rails at 770. Wheels are centred 26 above that edge with radius 26, so they
        // touch the rail; move the rails and this height and the position below must follow.
        var t = b.Layer("train", 0, 770 - trainH, carW * 5, trainH);
        // It rests centred on the stage; the animation slides it in from the right and out to the left.
        b.positions["train"] = ToWorld(new(GfX, 770));
        // Cars repeat every 620 but are only 600 wide, with a margin of 10 on either side that
        // leaves a gap of 20 between neighbours. Both wheels sit 110 in from the ends of the body,
        // and the five windows end 34 short of its right side.
        for (int i = 0; i < 5; i++)
        {
            float x = i * carW + 10;
            t.RoundRect(x, 30, carW - 20, trainH - 60, 26, Paint.Linear(H(0xd8dde8), H(0x7a8098), V(0, 30), V(0, trainH - 30)), Tone.Ink, 6);
            t.Rect(x, 150, carW - 20, 22, H(0x3a86ff));
            for (int k = 0; k < 5; k++) t.RoundRect(x + 30 + k * 112, 60, 88, 70, 10, H(0xffe9a8), Tone.Ink, 4);
            t.Circle(x + 110, trainH - 26, 26, H(0x2a2438), Tone.Ink, 5);
            t.Circle(x + carW - 130, trainH - 26, 26, H(0x2a2438), Tone.Ink, 5);
        }
        // The nose goes on the left because the train travels leftwards. It is painted after the
        // cars so that it covers the front edge of the first one, which starts at x = 10.
        t.Poly(H(0xff5fa2), Tone.Ink, 6, V(0, 40), V(-0, trainH - 40), V(40, trainH - 40), V(40, 40));
    }

    // Week 4: a night highway seen from the side; both singers ride in cars and the lane marks slide by.
    static void Highway(Build b)
    {
        b.accent = H(0xff4fb0);
        var p = b.Layer("back", 0, 0, W, Hh);
        Sky(p, 0x140a2e, 0xff7a6a);
        // The sun reaches down to y = 860, but the road painted later starts at 830 and hides its
        // lowest part. The gradient is spent by the centre at 600, so the lower half has no
        // further change in colour.
        p.Circle(1400, 600, 260, Paint.Linear(H(0xffe27a), H(0xff4f8b), V(0, 340), V(0, 600)));
        for (int i = 0; i < 5; i++) p.Rect(1100, 520 + i * 26, 600, 8 + i * 2, H(0xff9a7a));
        Skyline(p, new Rng(8), 760, 80, 260, H(0x3a1a4a), H(0xffd27a), W, 3);
        Skyline(p, new Rng(9), 800, 40, 140, H(0x24123a), H(0xff9ad8), W, 2);
        for (float x = 60; x < W; x += 400)
        {
            p.Rect(x, 420, 14, 400, H(0x1a1628));
            p.Line(H(0x1a1628), 10, V(x + 7, 424), V(x + 90, 420));
            p.Ellipse(x + 95, 428, 28, 10, H(0xffe9a8));
            p.Poly(H(0xffe9a8, 0.12f), null, 0, V(x + 70, 432), V(x + 120, 432), V(x + 190, 820), V(x, 820));
        }
        // Guard rail, then the road down to the bottom edge.
        p.Rect(0, 790, W, 16, H(0x9aa0b8), Tone.Ink, 3);
        for (float x = 30; x < W; x += 120) p.Rect(x, 806, 12, 24, H(0x6a7088));
        p.Rect(0, 830, W, Hh - 830, Paint.Linear(H(0x3a3448), H(0x121018), V(0, 830), V(0, Hh)));
        p.Rect(0, 830, W, 10, H(0xffe27a, 0.8f));
        p.Rect(0, 1460, W, 10, H(0xffe27a, 0.6f));
        // Lane marks on their own layer so they can slide by, one period wider than the view.
        var r = b.Layer("road", 0, 1240, W + RoadPeriod, 24);
        // One mark per period means that a shift of exactly RoadPeriod lands every mark where its
        // neighbour was, so the slide can restart without a visible jump. The period must be above
        // zero or the loop never ends, and above 260 or a mark would run into the next one's slot.
        for (float x = 0; x < W + RoadPeriod; x += RoadPeriod) r.RoundRect(x + 40, 0, 220, 24, 10, H(0xf4f0e0, 0.9f));
        // The cars ride in front of the singers' legs.
        var f = b.Layer("front", 0, Ground - 200, W, 600);
        // Both cars share the same y so that their wheels stand on one line. The first spans 770
        // to 1260 and the second 1290 to 2030, which leaves 30 between the bodies before the
        // bumpers, each of which sticks out by 8.
        Car(f, 770, 70, 490, H(0xff4fb0), false);
        Car(f, 1290, 70, 740, H(0x3a86ff), true);
    }

    /// <summary>
    /// Draws a car facing right, with the pale headlamp at x + w and the red lamp at x. Only
    /// lengths scale with w; heights are fixed offsets from top, which is y + 60. The windshield
    /// rises to y - 12 and the tyres reach y + 332, so the layer needs that much room. Wheel
    /// centres lie at 20% and 80% of w, so below a width of about 207 the two tyres would overlap.
    /// </summary>
    static void Car(Pen p, float x, float y, float w, Color body, bool pickup)
    {
        var ink = Tone.Ink;
        float top = y + 60;
        p.Ellipse(x + w / 2, top + 290, w * 0.55f, 28, H(0x000000, 0.35f));
        // Windshield, leaning back from the hood.
        p.Poly(H(0xbfe8ff, 0.45f), ink, 4, V(x + w - 150, top + 5), V(x + w - 190, top - 70), V(x + w - 175, top - 72), V(x + w - 120, top + 5));
        // Painted after the windshield so that the body hides the lowest 5 units of the glass. The
        // roofline starts at 35% of the width and the right end slopes down over the last 60, so
        // longer cars get a longer flat top but the same nose.
        p.Poly(Paint.Linear(Tone.Light(body, 0.25f), Tone.Dark(body, 0.35f), V(0, top), V(0, top + 200)), ink, 6,
            V(x + 20, top + 40), V(x + w * 0.35f, top), V(x + w - 60, top), V(x + w, top + 60), V(x + w, top + 200), V(x, top + 200), V(x, top + 60));
        p.Line(Tone.Light(body, 0.5f), 8, V(x + 40, top + 60), V(x + w - 40, top + 60));
        p.Rect(x + 10, top + 110, w - 20, 16, Tone.Dark(body, 0.4f));
        p.RoundRect(x - 8, top + 175, 60, 30, 8, H(0x9aa0b8), ink, 4);
        p.RoundRect(x + w - 52, top + 175, 60, 30, 8, H(0x9aa0b8), ink, 4);
        p.Ellipse(x + w - 10, top + 90, 18, 24, H(0xffe9a8), ink, 3);
        p.Ellipse(x + 10, top + 90, 14, 20, H(0xff4d5e), ink, 3);
        foreach (var wx in new[] { x + w * 0.2f, x + w * 0.8f })
        {
            p.Circle(wx, top + 210, 62, H(0x16131e), ink, 6);
            p.Circle(wx, top + 210, 30, H(0x9aa0b8), ink, 4);
            p.Circle(wx, top + 210, 10, H(0x3a3648));
        }
        // A pickup has the same body outline; the flag only adds this dark opening over the rear,
        // 333 long for a car of 740. It has to come after the body, which would otherwise cover
        // it.
        if (pickup) p.Rect(x + 30, top + 10, w * 0.45f, 30, Tone.Dark(body, 0.5f), ink, 4);
    }

    // Week 5: a festive supermarket, and its evil twin.
    static void Market(Build b, bool evil)
    {
        // Both variants share one layout. The flag mainly swaps colours, and shapes differ only at
        // the tree: its tiers, where the ornaments fall, and a face instead of a star.
        b.accent = evil ? H(0xe0323c) : H(0x3be36b);
        var p = b.Layer("back", 0, 0, W, Hh);
        if (evil) Sky(p, 0x0a0206, 0x3a0610); else Sky(p, 0xf6e6c8, 0xd8b890);
        // Windows with snow (good) or a blood-red night (evil).
        for (int i = 0; i < 4; i++)
        {
            float x = 200 + i * 680;
            p.Rect(x, 120, 420, 260, evil ? Paint.Linear(H(0x1a0208), H(0x5a0a14), V(0, 120), V(0, 380)) : Paint.Linear(H(0x2a3a7a), H(0x6a8ad8), V(0, 120), V(0, 380)), Tone.Ink, 8);
            p.Line(Tone.Ink, 6, V(x + 210, 120), V(x + 210, 380));
            // Flake heights come from a wrapped multiple rather than a generator: k = 0 to 5 gives
            // y = 150, 203, 256, 309, 162 and 215. Every window therefore shows the same pattern,
            // always inside the pane from 120 to 380.
            for (int k = 0; k < 6; k++) p.Circle(x + 30 + k * 70, 150 + (k * 53 % 200), 6, evil ? H(0xff4040, 0.6f) : H(0xffffff, 0.9f));
        }
        // Lights strung under the ceiling.
        var bulbs = evil ? new[] { 0xe0323c, 0x8a1020, 0xff6040 } : new[] { 0xff4d5e, 0xffd23f, 0x3be36b, 0x22d8ff };
        for (int row = 0; row < 2; row++)
        {
            var pts = new List<Vector2>();
            for (int k = 0; k <= 28; k++) pts.Add(V(k * 100, 430 + row * 60 + 30 * MathF.Sin(k * 0.9f + row)));
            p.Line(Tone.Ink, 3, pts.ToArray());
            // Bulbs hang on every second point of the wire, so k / 2 counts them one by one
            // through the palette. Adding row starts the second string one colour later; with four
            // colours, row 1 and k = 4 pick entry 3.
            for (int k = 0; k < pts.Count; k += 2) p.Circle(pts[k].X, pts[k].Y + 10, 9, H(bulbs[(k / 2 + row) % bulbs.Length]));
        }
        // Shelves full of boxes on both sides.
        var goods = evil ? new[] { 0x4a0a14, 0x2a0a1a, 0x6a1a1a, 0x1a1a2a } : new[] { 0xff4d5e, 0x3a86ff, 0xffd23f, 0x3be36b, 0xff8a3d, 0xb15cff };
        foreach (var sx in new[] { 60f, 1990f })
        {
            p.Rect(sx, 520, 750, Ground - 520, evil ? H(0x1a0a10) : H(0x8a6a4a), Tone.Ink, 6);
            for (int s = 0; s < 3; s++)
            {
                float y = 540 + s * 125;
                p.Rect(sx, y + 100, 750, 14, evil ? H(0x3a1a20) : H(0xc8a878), Tone.Ink, 3);
                // Box height depends on x % 3, which takes 0, 1 or 2 here and steps by one from
                // box to box. Heights are 70, 62 or 54, and the top drops by the same amount as
                // the height shrinks, so every box stands on the board at y + 100. Adding s to the
                // colour index shifts the palette by one on each shelf.
                for (float x = sx + 15; x < sx + 720; x += 64)
                    p.Rect(x, y + 30 + (x % 3) * 8, 52, 70 - (x % 3) * 8, H(goods[(int)(x / 64 + s) % goods.Length]), Tone.Ink, 3);
            }
        }
        // The tree.
        float tx = 1400, ty = 840;
        p.Rect(tx - 40, ty - 20, 80, 100, evil ? H(0x1a0a08) : H(0x6a3a1a), Tone.Ink, 5);
        var green = evil ? H(0x1a0e0e) : H(0x1f8a4a);
        // Tiers go from bottom to top, with bases at 840, 690, 540 and 390 and half-widths of 300,
        // 235, 170 and 105. Each peak reaches 230 above its base but the next base is only 150
        // higher, so every upper tier covers the tip of the one below. A sixth tier would get a
        // negative half-width.
        for (int k = 0; k < 4; k++)
        {
            float wy = ty - k * 150, half = 300 - k * 65;
            if (evil)
                p.Poly(Paint.Linear(H(0x2a1010), green, V(0, wy - 200), V(0, wy)), Tone.Ink, 5,
                    V(tx - half, wy), V(tx - half * 0.55f, wy - 60), V(tx - half * 0.8f, wy - 90), V(tx - 10, wy - 230), V(tx + half * 0.7f, wy - 100), V(tx + half * 0.5f, wy - 70), V(tx + half * 1.1f, wy + 10));
            else
                p.Poly(Paint.Linear(H(0x3ab86a), green, V(0, wy - 200), V(0, wy)), Tone.Ink, 5, V(tx - half, wy), V(tx, wy - 230), V(tx + half, wy));
        }
        var orn = new Rng(evil ? 66 : 55);
        for (int k = 0; k < 18; k++)
        {
            // The allowed sideways reach grows with depth to follow the tree's cone: about 22 at y
            // = 300 and 254 at y = 820. The height must be drawn first because the spread depends
            // on it, and it must stay above 250 for the spread to be positive.
            float yy = orn.Range(300, 820), spread = (yy - 250) / 560 * 250;
            p.Circle(tx + orn.Range(-spread, spread), yy, 14, H(bulbs[k % bulbs.Length]), Tone.Ink, 3);
        }
        if (evil)
        {
            // A face in the trunk of the twisted tree.
            // High in the crown, above the girlfriend's head.
            p.Poly(H(0xff2020), null, 0, V(tx - 100, 330), V(tx - 30, 355), V(tx - 92, 372));
            p.Poly(H(0xff2020), null, 0, V(tx + 100, 330), V(tx + 30, 355), V(tx + 92, 372));
            p.Poly(H(0xff2020), null, 0, V(tx - 100, 420), V(tx - 55, 438), V(tx - 28, 420), V(tx, 446), V(tx + 28, 420), V(tx + 55, 438), V(tx + 100, 420), V(tx, 490));
        }
        else p.Poly(H(0xffd23f), Tone.Ink, 5, Star(tx, 230, 5, 60, 26));
        // Floor.
        p.Rect(0, Ground - 10, W, Hh - Ground + 10, evil ? Paint.Linear(H(0x2a0a10), H(0x0a0206), V(0, Ground), V(0, Hh)) : Paint.Linear(H(0xe8e0d0), H(0xa8987a), V(0, Ground), V(0, Hh)));
        for (int i = -10; i <= 10; i++) p.Line(evil ? H(0x3a1018) : H(0xc8bca0), 3, V(1400 + i * 110, Ground), V(1400 + i * 380, Hh));
        // The gap grows before it is added, so lines lie 40, 94, about 167 and about 265 below
        // Ground. Widening the spacing towards the viewer gives the floor its depth.
        for (float y = Ground + 40, step = 40; y < Hh; step *= 1.35f, y += step) p.Line(evil ? H(0x3a1018) : H(0xc8bca0), 3, V(0, y), V(W, y));
        // Presents and snow in front.
        var f = b.Layer("front", 0, 1160, W, 340);
        var snow = evil ? H(0x3a1a20) : H(0xf8faff);
        f.Poly(snow, null, 0, [V(0, 150), .. Curve(V(0, 150), V(700, 60), V(1400, 160), 10), .. Curve(V(1400, 160), V(2100, 70), V(W, 150), 10), V(W, 340), V(0, 340)]);
        foreach (var (x, c) in new[] { (180f, 0xff4d5e), (330f, 0x3a86ff), (2420f, 0xffd23f), (2590f, 0x3be36b) })
        {
            var col = evil ? Tone.Dark(H(c), 0.6f) : H(c);
            f.Rect(x - 70, 60, 140, 120, col, Tone.Ink, 5);
            f.Rect(x - 12, 60, 24, 120, evil ? H(0x5a0a14) : H(0xffffff));
            f.Rect(x - 80, 40, 160, 30, Tone.Light(col, 0.2f), Tone.Ink, 5);
        }
    }

    // Week 6: a pixel schoolyard by day (0), at dusk and angry (1), and corrupted (2).
    static void School(Build b, int mood)
    {
        // Pass only 0, 1 or 2. The palettes treat any other value as corrupted, but much of the
        // corruption artwork tests for exactly 2, so a 3 would get the red colours without the
        // torn slices, the tendrils or the eyes.
        b.accent = mood switch { 0 => H(0xff85be), 1 => H(0xff7a3a), _ => H(0xff2040) };
        const float cell = 20;
        var p = b.Layer("back", 0, 0, W, Hh, 0.5f, cell);
        var skyTop = mood switch { 0 => 0x5ab8ff, 1 => 0x3a1a5a, _ => 0x050005 };
        var skyBottom = mood switch { 0 => 0xc8ecff, 1 => 0xff8a5a, _ => 0x5a0010 };
        // Eight flat bands of 100 end at y = 800, where the grass begins. Dividing by 7f makes the
        // first band the pure top colour and the last the pure bottom colour; integer division
        // would leave all but the last band at the top colour.
        for (int i = 0; i < 8; i++)
            p.Rect(0, i * 100, W, 100, Tone.Mix(H(skyTop), H(skyBottom), i / 7f));
        if (mood == 0)
        {
            foreach (var (x, y) in new[] { (400f, 180f), (1300f, 120f), (2200f, 220f) })
            {
                p.Rect(x, y, 240, 60, H(0xffffff)).Rect(x + 40, y - 40, 140, 40, H(0xffffff)).Rect(x - 40, y + 20, 320, 40, H(0xffffff));
            }
            p.Rect(2450, 80, 120, 120, H(0xfff07a)).Rect(2470, 60, 80, 160, H(0xfff07a)).Rect(2430, 100, 160, 80, H(0xfff07a));
        }
        else if (mood == 1)
            p.Rect(1250, 500, 300, 160, H(0xff4a2a)).Rect(1290, 460, 220, 40, H(0xff6a3a));
        else
        {
            var r = new Rng(99);
            for (int i = 0; i < 40; i++) p.Rect(r.Range(0, W), r.Range(0, 800), r.Range(40, 200), 20, H(i % 3 == 0 ? 0xff2040 : 0x2a0010));
        }
        // Far trees.
        var treeC = mood switch { 0 => H(0x2a9a4a), 1 => H(0x4a2a3a), _ => H(0x1a0008) };
        for (float x = -40; x < W; x += 160) p.Rect(x, 560, 140, 200, treeC).Rect(x + 20, 520, 100, 40, treeC);
        // The school building.
        var wall = mood switch { 0 => H(0xf8e0b8), 1 => H(0x8a5a6a), _ => H(0x2a0a14) };
        var roof = mood switch { 0 => H(0xd84a4a), 1 => H(0x5a1a2a), _ => H(0x5a0010) };
        p.Rect(700, 320, 1400, 500, wall);
        p.Rect(660, 280, 1480, 60, roof);
        p.Rect(1300, 180, 200, 140, wall).Rect(1280, 160, 240, 40, roof);
        p.Rect(1350, 210, 100, 80, mood == 2 ? H(0xff2040) : H(0xffffff)).Rect(1395, 220, 10, 40, Tone.Ink);
        var win = mood switch { 0 => H(0x7ac8ff), 1 => H(0xffb06a), _ => H(0x8a0018) };
        for (int row = 0; row < 3; row++)
            for (int c = 0; c < 10; c++)
            {
                // Skips the two bottom windows, at x 1288 and 1420, that would run into the door
                // at 1320 to 1480.
                if (row == 2 && (c == 4 || c == 5)) continue;
                p.Rect(760 + c * 132, 380 + row * 140, 90, 90, win);
                p.Rect(760 + c * 132, 420 + row * 140, 90, 10, wall);
            }
        p.Rect(1320, 660, 160, 160, mood == 2 ? H(0x000000) : H(0x6a3a2a));
        // Yard: grass, a path, two big near trees.
        var grass = mood switch { 0 => H(0x5ad86a), 1 => H(0x5a4a4a), _ => H(0x1a0006) };
        p.Rect(0, 800, W, Hh - 800, grass);
        p.Rect(0, 800, W, 20, Tone.Dark(grass, 0.2f));
        p.Rect(1300, 820, 200, Ground - 820, mood == 2 ? H(0x3a0010) : H(0xd8c8a0));
        // The yard is built by overpainting. The path colour fills everything below Ground, then a
        // thin grass line covers 60 to 80 and solid grass takes over from 120, leaving two bare
        // strips between them.
        p.Rect(0, Ground, W, Hh - Ground, mood == 2 ? H(0x2a000a) : H(0xd8c8a0));
        p.Rect(0, Ground + 60, W, 20, Tone.Dark(grass, 0.1f));
        p.Rect(0, Ground + 120, W, Hh - Ground - 120, Tone.Dark(grass, 0.08f));
        var petals = mood switch { 0 => new[] { 0xffd23f, 0xff85be, 0xffffff }, 1 => new[] { 0xff7a3a, 0x8a5a6a }, _ => new[] { 0xff2040, 0x5a0010 } };
        var fr = new Rng(21 + mood);
        // Flooring to a multiple of cell snaps each petal to the pixel grid, so 437 becomes 420.
        // Snapping moves it by less than 20, and because the draw starts at Ground + 140 a petal
        // cannot climb above Ground + 120, where the grass begins.
        for (int i = 0; i < 40; i++) p.Rect(MathF.Floor(fr.Range(0, W) / cell) * cell, MathF.Floor(fr.Range(Ground + 140, Hh) / cell) * cell, cell, cell, H(petals[i % petals.Length]));
        foreach (var x in new[] { 200f, 2440f })
        {
            p.Rect(x + 60, 560, 60, 360, mood == 2 ? H(0x0a0004) : H(0x7a4a2a));
            p.Rect(x - 40, 380, 260, 200, treeC).Rect(x, 320, 180, 60, treeC).Rect(x - 80, 440, 340, 100, treeC);
            if (mood == 0) p.Rect(x + 20, 420, 40, 40, H(0xff9ec4)).Rect(x + 140, 470, 40, 40, H(0xff9ec4));
        }
        if (mood == 2)
        {
            // Corruption: torn slices of the wall, tendrils hanging from the roof, a cracked floor grid.
            var g = new Rng(13);
            for (int i = 0; i < 7; i++)
            {
                // Each slice is as wide as the wall but pushed up to 60 sideways, so it sticks out
                // at one end and looks torn loose. The 30 of jitter is less than the step of 70,
                // which keeps the slices in order and apart.
                float y = 360 + i * 70 + g.Range(0, 30), dx = g.Range(-60, 60);
                p.Rect(700 + dx, y, 1400, 20, H(i % 2 == 0 ? 0x14000a : 0x8a0018));
            }
            // Tendrils start at 320, inside the roof slab that ends at 340, so no gap shows above
            // them. Each pass draws the length first and the distance to the next one afterwards,
            // all from g, which the slices have already advanced.
            for (float x = 680; x < 2140; x += g.Range(60, 140))
                p.Rect(x, 320, 20, g.Range(60, 260), H(0x0a0004));
            for (float y = Ground + 40; y < Hh; y += 80) p.Rect(0, y, W, 20, H(0x4a0010));
            for (float x = 0; x < W; x += 200) p.Rect(x, Ground, 20, Hh - Ground, H(0x4a0010));
            p.Rect(200, 100, 240, 240, H(0xff2040)).Rect(260, 160, 120, 120, H(0x050005)).Rect(300, 200, 40, 40, H(0xffffff));
            // Red eyes watch from the dark windows.
            var r = new Rng(7);
            for (int i = 0; i < 6; i++)
            {
                float x = r.Range(760, 2000), y = r.Range(380, 640);
                p.Rect(x, y, 20, 20, H(0xff2040)).Rect(x + 40, y, 20, 20, H(0xff2040));
            }
        }
        var f = b.Layer("front", 0, 1200, W, 300, 0.5f, cell);
        var bush = mood switch { 0 => H(0x2a9a4a), 1 => H(0x3a2a3a), _ => H(0x0a0004) };
        for (float x = -20; x < W; x += 220) f.Rect(x, 80, 200, 220, bush).Rect(x + 30, 40, 140, 40, bush);
        if (mood == 0) for (float x = 60; x < W; x += 440) f.Rect(x, 60, 20, 20, H(0xffd23f)).Rect(x + 120, 100, 20, 20, H(0xff85be));
    }

    // Week 7: a desert battleground.
    static void Battle(Build b)
    {
        b.accent = H(0x8aa04a);
        var p = b.Layer("back", 0, 0, W, Hh);
        Sky(p, 0x4a6a9a, 0xf0c88a);
        p.Circle(2200, 300, 120, H(0xfff0c0, 0.9f));
        p.Circle(2200, 300, 180, H(0xfff0c0, 0.2f));
        // Mountains and dunes.
        p.Poly(H(0x9a7a6a), null, 0, V(0, 700), V(300, 450), V(600, 620), V(1000, 380), V(1400, 640), V(1900, 420), V(2300, 600), V(2600, 480), V(W, 640), V(W, 900), V(0, 900));
        p.Poly(Paint.Linear(H(0xe8b878), H(0xc8905a), V(0, 650), V(0, 900)), null, 0, [V(0, 760), .. Curve(V(0, 760), V(700, 620), V(1400, 760), 12), .. Curve(V(1400, 760), V(2100, 640), V(W, 740), 12), V(W, 900), V(0, 900)]);
        // Smoke plumes.
        foreach (var (x, s) in new[] { (500f, 1f), (2350f, 1.3f) })
            for (int i = 0; i < 6; i++)
                p.Circle(x + i * 30 * s, 700 - i * 90 * s, (50 + i * 22) * s, H(0x4a4448, 0.55f - i * 0.07f));
        // Distant tanks.
        foreach (var (x, y, s) in new[] { (380f, 700f, 0.6f), (1000f, 720f, 0.42f), (1900f, 700f, 0.5f) }) Tank(p, x, y, s, H(0x6a6a4a));
        p.Rect(0, Ground - 40, W, Hh - Ground + 40, Paint.Linear(H(0xd8a468), H(0x8a6038), V(0, Ground), V(0, Hh)));
        // Each patch takes four draws from the shared b.rng and the stones further down continue
        // from there, so changing the number of patches moves every stone.
        for (int i = 0; i < 12; i++) p.Ellipse(b.rng.Range(0, W), b.rng.Range(Ground + 40, Hh), b.rng.Range(60, 160), b.rng.Range(10, 24), H(0x7a5a38, 0.5f));
        // Tank tracks curving across the sand, a couple of craters, scattered stones.
        foreach (var dy in new[] { 0f, 70f })
            p.Line(H(0x9a6a3a, 0.6f), 18, Curve(V(-50, Ground + 120 + dy), V(1300, Ground + 330 + dy), V(W + 50, Ground + 160 + dy), 16));
        // A crater is a pale rim with a darker hole on top. The hole is smaller and sits 6 lower,
        // so more rim shows at the far side and it reads as a dip seen at an angle.
        foreach (var (x, y, r) in new[] { (560f, Ground + 250, 110f), (2250f, Ground + 380, 140f) })
        {
            p.Ellipse(x, y, r, r * 0.28f, H(0xe8bc80), null, 0);
            p.Ellipse(x, y + 6, r * 0.8f, r * 0.2f, H(0x6a4a2a));
        }
        for (int i = 0; i < 14; i++)
        {
            float x = b.rng.Range(0, W), y = b.rng.Range(Ground + 30, Hh - 40), r = b.rng.Range(8, 20);
            p.Ellipse(x, y, r * 1.4f, r, H(0x8a7a6a), Tone.Ink, 3, 12);
        }
        // Sandbags and a big tank behind the singers.
        var m = b.Layer("mid", 0, 500, W, 500);
        Tank(m, 2420, 350, 1.0f, H(0x5b6b2f));
        // Rows hold 6, 5 and 4 bags, each row shifted by 55, half the bag spacing, so every bag
        // rests over a joint. Bags are 60 high but rows rise by only 50, which makes them overlap.
        // The gradient's end points are in layer coordinates and so have to climb with the row.
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 6 - row; k++)
                m.RoundRect(120 + k * 110 + row * 55, 410 - row * 50, 120, 60, 28, Paint.Linear(H(0xd8c090), H(0x9a8050), V(0, 410 - row * 50), V(0, 470 - row * 50)), Tone.Ink, 4);
        var f = b.Layer("front", 0, 1180, W, 320);
        // The upper row is offset by 60, about half of the 130 spacing, and painted second, so it
        // overlaps the tops of the lower one. The dark strip that follows covers the bottom 10 of
        // the lower row.
        for (int row = 0; row < 2; row++)
            for (float x = -40 + row * 60; x < W; x += 130)
                f.RoundRect(x, 130 - row * 60, 140, 80, 36, Paint.Linear(H(0xc8b080), H(0x7a6038), V(0, 130 - row * 60), V(0, 210 - row * 60)), Tone.Ink, 5);
        f.Rect(0, 200, W, 120, H(0x5a4028));
    }

    /// <summary>
    /// Draws a tank in its own coordinates around (x, y), scaled by s, with the barrel pointing
    /// right. It spans -260 to 390 across and -190 to 90 down, so at s = 0.5 it takes up about 325
    /// by 140, mostly above y. Parts go from the tracks upwards because the hull hides the top of
    /// the tracks and the turret overlaps the hull.
    /// </summary>
    static void Tank(Pen p, float x, float y, float s, Color body)
    {
        var ink = Tone.Ink;
        p.Push().Translate(x, y).Scale(s);
        p.RoundRect(-260, -20, 520, 110, 50, H(0x2a2a22), ink, 6);
        for (int i = 0; i < 6; i++) p.Circle(-210 + i * 84, 35, 30, H(0x5a5a4a), ink, 4);
        p.Poly(Paint.Linear(Tone.Light(body, 0.2f), Tone.Dark(body, 0.3f), V(0, -120), V(0, 0)), ink, 6, V(-240, -10), V(-200, -90), V(220, -90), V(260, -10));
        p.RoundRect(-120, -190, 220, 110, 40, Paint.Linear(Tone.Light(body, 0.2f), body, V(0, -190), V(0, -80)), ink, 6);
        p.Rect(90, -160, 300, 34, Tone.Dark(body, 0.1f), ink, 5);
        p.Poly(H(0xe9d8a6), null, 0, Star(-20, -50, 5, 26, 10));
        // Must pair with the Push above; without it, whatever is drawn next on the same pen would
        // still be moved and scaled.
        p.Pop();
    }
}
