using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>
/// The game's icon for the desktop: the title logo's pieces on a square plate (its burst, one of
/// its ribbons, its pair of notes), large and bold enough to read at 16 pixels.
/// </summary>
public static class AppIcon
{
    public const float Size = 512;

    public static VectorDrawing Drawing()
    {
        var d = new VectorDrawing(Size, Size);
        var p = new Pen(d);
        var ink = Tone.Ink;
        p.RoundRect(14, 14, 484, 484, 112, Paint.Linear(Tone.Hex(0x3a1a6a), Tone.Hex(0x12062b), V(0, 14), V(0, 498)), ink, 16);
        p.RoundRect(40, 40, 432, 432, 88, null, Tone.Hex(0xffd23f), 8);
        p.Poly(Paint.Linear(Tone.Hex(0xff5fa2), Tone.Hex(0xb15cff), V(0, 60), V(0, 420)), ink, 6, Star(256, 230, 12, 182, 128));
        p.Poly(Paint.Linear(Tone.Hex(0x22d8ff), Tone.Hex(0xb15cff), V(60, 0), V(452, 0)), ink, 8, Ribbon(V(56, 446), V(300, 444), V(456, 318), 18, 58, 16));
        // the logo's beamed pair, tilted the same way
        p.Push().Translate(248, 146).Rotate(10).Scale(2.5f);
        p.Ellipse(-35, 70, 26, 19, Tone.Hex(0xffd23f), ink, 5).Ellipse(35, 58, 26, 19, Tone.Hex(0xffd23f), ink, 5);
        p.Rect(-14, -25, 10, 95, ink).Rect(56, -37, 10, 95, ink);
        p.Poly(ink, null, 0, V(-14, -25), V(66, -37), V(66, -12), V(-14, 0));
        p.Pop();
        foreach (var (x, y, r) in new[] { (112f, 112f, 30f), (408f, 132f, 22f) })
            p.Poly(Tone.Hex(0xfff07a), ink, 4, Star(x, y, 4, r, r * 0.35f));
        return d;
    }
}
