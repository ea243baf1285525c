/*
 * Holds a colour as four float channels, 1 being full strength, and makes colours from packed
 * integers, text or arithmetic on two others. No channel is clamped, so results can leave the
 * range 0 to 1.
 */
using System.Globalization;

namespace RiffRivals.Platform.UI;

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Reads the low 24 bits only; alpha comes from the second argument. 0xFF8000 gives 1, 128/255
    /// and 0.
    /// </summary>
    public static Color Rgb(int hex, float a = 1f) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Extrapolates when t is outside 0 to 1; Paint.At clamps it before calling.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>"#rrggbb", "#rrggbbaa" or a few names, as rich text writes colours.</summary>
    public static bool TryParse(string s, out Color c)
    {
        // Set first, so a false return leaves white in c.
        c = White;
        s = s.Trim().Trim('"');
        switch (s.ToLowerInvariant())
        {
            case "white": c = White; return true;
            case "black": c = Black; return true;
            case "red": c = new(1, 0, 0); return true;
            case "green": c = new(0, 1, 0); return true;
            case "blue": c = new(0, 0, 1); return true;
            case "yellow": c = new(1, 0.92f, 0.016f); return true;
            case "orange": c = new(1, 0.65f, 0); return true;
        }
        if (!s.StartsWith('#')) return false;
        var hex = s[1..];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte, so both lengths unpack alike: ff8000 becomes
        // FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = new(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }
}
