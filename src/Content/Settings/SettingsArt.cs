/*
 * Draws the gear, the ring and the beat mark as vector pictures and hands them to Look.Cached
 * under fixed names. None of them takes a parameter, so a name alone identifies its picture.
 */
using RiffRivals.Content.Battle;

namespace RiffRivals.Content.Settings;

/// <summary>The settings' own pictures: the pause panel's gear, the calibration's ring and beat mark.</summary>
public static class SettingsArt
{
    static readonly Color Ink = Color.Rgb(0x160b22);
    static readonly Color Pink = Color.Rgb(0xff5fd2);

    public static Sprite Gear => Look.Cached("settings_gear", () =>
    {
        var d = new VectorDrawing(100, 100);
        d.Circle(50, 50, 48, Color.Rgb(0x0d0717, 0.85f), Pink, 4);
        var teeth = new List<Vector2>();
        // Steps of 22.5 degrees alternate between radius 36 and 27. The spread of 0.17 stays below
        // half a step (about 0.196), so the points keep their order round the circle and the
        // outline does not cross itself.
        for (int i = 0; i < 16; i++)
        {
            // eight teeth: two points out, two in
            float a = i * MathF.PI / 8f + MathF.PI / 16f;
            float r = i % 2 == 0 ? 36 : 27;
            float spread = 0.17f;
            teeth.Add(new Vector2(50 + r * MathF.Cos(a - spread), 50 + r * MathF.Sin(a - spread)));
            teeth.Add(new Vector2(50 + r * MathF.Cos(a + spread), 50 + r * MathF.Sin(a + spread)));
        }
        d.Polygon(Color.White, Ink, 3, teeth.ToArray());
        d.Circle(50, 50, 11, Color.Rgb(0x0d0717), null);
        return d;
    });

    public static Sprite Ring => Look.Cached("calibration_ring", () =>
        new VectorDrawing(260, 260).Circle(130, 130, 122, null, Color.Rgb(0xffffff, 0.35f), 6));

    public static Sprite Beat => Look.Cached("calibration_beat", () =>
    {
        var d = new VectorDrawing(200, 200);
        d.Circle(100, 100, 94, Color.White, Ink, 8);
        d.Circle(100, 100, 56, Color.Rgb(0xffffff, 0.35f), null);
        return d;
    });
}
