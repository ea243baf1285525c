using RiffRivals.Content.Art;
using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Battle;

// The aim-scope controls: the touch pads along the bottom, their sweeping bars, the reticles on
// the hit line and the splashes where a note was taken.
public static partial class Look
{
    public const float PadWidth = 240, PadHeight = 180, ReticleSize = 190, SplashSize = 230;

    /// <summary>A touch pad for two lanes: dark glass with a rim that runs from one lane's colour to the other's.</summary>
    /// <remarks>Lit: the look while a finger is on it, brighter glass and a glowing rim.</remarks>
    public static Sprite TouchPad(int laneA, int laneB, bool lit = false) => Cached($"touch_pad{laneA}{laneB}{(lit ? "_lit" : "")}{PaletteTag}", () =>
    {
        var (a, b) = (LaneColour(laneA), LaneColour(laneB));
        if (lit) (a, b) = (Tone.Light(a, 0.35f), Tone.Light(b, 0.35f));
        var d = new VectorDrawing(PadWidth, PadHeight);
        if (lit) d.RoundRect(-2, -2, PadWidth + 4, PadHeight + 4, 32, Color.Rgb(0xffffff, 0f), Color.Rgb(0xffffff, 0.55f), 10);
        d.RoundRect(0, 0, PadWidth, PadHeight, 30, Color.Rgb(0x160b22, lit ? 0.7f : 0.62f), null);
        if (lit) d.RoundRect(0, 0, PadWidth, PadHeight, 30, Paint.Linear(a.WithAlpha(0.5f), b.WithAlpha(0.5f), V(0, 0), V(PadWidth, 0)), null);
        d.RoundRect(6, 6, PadWidth - 12, PadHeight - 12, 25,
            Paint.Linear(Color.Rgb(0xffffff, lit ? 0.26f : 0.10f), Color.Rgb(0xffffff, lit ? 0.06f : 0.02f), V(0, 0), V(0, PadHeight)), null);
        d.RoundRect(3, 3, PadWidth - 6, PadHeight - 6, 28, Color.Rgb(0xffffff, 0f), Color.Lerp(a, b, 0.5f), 6);
        // a rim lit in each lane's colour along its half
        d.Line(a, 6, V(30, 3), V(PadWidth / 2 - 8, 3));
        d.Line(b, 6, V(PadWidth / 2 + 8, 3), V(PadWidth - 30, 3));
        d.Line(a, 6, V(30, PadHeight - 3), V(PadWidth / 2 - 8, PadHeight - 3));
        d.Line(b, 6, V(PadWidth / 2 + 8, PadHeight - 3), V(PadWidth - 30, PadHeight - 3));
        return d;
    });

    /// <summary>The pad's bar: a thin track with a bright capsule that sweeps along it.</summary>
    public static Sprite PadTrack => Cached("touch_track", () =>
    {
        var d = new VectorDrawing(PadWidth - 60, 12);
        d.RoundRect(0, 0, PadWidth - 60, 12, 6, Color.Rgb(0xffffff, 0.16f), null);
        return d;
    });

    public static Sprite PadSweep => Cached("touch_sweep", () =>
    {
        var d = new VectorDrawing(64, 16);
        d.RoundRect(0, 0, 64, 16, 8, Paint.Linear(Color.Rgb(0xff9fe6, 0f), Color.Rgb(0xffffff, 0.95f), V(0, 0), V(64, 0)), null);
        d.RoundRect(40, 3, 22, 10, 5, Color.White, null);
        return d;
    });

    static readonly float[] Quarters = [0f, 90f, 180f, 270f];

    /// <summary>The scope: a reticle ring with four notches, sized to sit around a receptor.</summary>
    public static Sprite Reticle => Cached("scope_reticle", () =>
    {
        float c = ReticleSize / 2;
        var d = new VectorDrawing(ReticleSize, ReticleSize);
        d.Circle(c, c, c - 8, null, Color.Rgb(0x160b22, 0.8f), 14);
        d.Circle(c, c, c - 8, null, Color.Rgb(0xffffff), 7);
        d.Circle(c, c, c - 24, null, Color.Rgb(0xff9fe6, 0.75f), 3);
        foreach (var angle in Quarters)
        {
            var dir = Dir(angle);
            var outer = new Vector2(c, c) + dir * (c - 1);
            var inner = new Vector2(c, c) + dir * (c - 30);
            d.Line(Color.Rgb(0x160b22, 0.8f), 12, outer, inner);
            d.Line(Color.White, 6, outer, inner);
        }
        return d;
    });

    /// <summary>A soft glow under the finger on a held pad.</summary>
    public static Sprite Grip => Cached("touch_grip", () =>
    {
        var d = new VectorDrawing(110, 110);
        for (int i = 0; i < 5; i++) d.Circle(55, 55, 55 - i * 9, Color.Rgb(0xff9fe6, 0.12f + i * 0.08f));
        d.Circle(55, 55, 12, Color.White);
        return d;
    });

    /// <summary>Where a note was taken: a star burst in its lane's colour with a white core.</summary>
    public static Sprite Splash(int lane) => Cached($"note_splash{lane}{PaletteTag}", () =>
    {
        var col = LaneColour(lane);
        float c = SplashSize / 2;
        var d = new VectorDrawing(SplashSize, SplashSize);
        d.Polygon(Tone.Light(col, 0.15f).WithAlpha(0.9f), null, 0, Star(c, c, 8, c * 0.42f, c - 4, -90));
        d.Polygon(Tone.Light(col, 0.6f), null, 0, Star(c, c, 8, c * 0.3f, c * 0.62f, -67.5f));
        d.Circle(c, c, c * 0.26f, Color.White);
        d.Circle(c, c, c * 0.8f, null, Tone.Light(col, 0.4f).WithAlpha(0.8f), 5);
        return d;
    });
}
