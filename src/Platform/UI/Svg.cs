/*
 * Builds the whole document as a string in one pass over the shapes. Paths collect in one builder
 * and gradient definitions in another, since a gradient is met only while its shape is written,
 * yet its definition goes ahead of the paths. The helpers format numbers, colours and opacity
 * independently of the machine's culture.
 */
using System.Globalization;
using System.Text;

namespace RiffRivals.Platform.UI;

/// <summary>
/// A vector drawing as an SVG document: each shape a path in drawing order, filled by the non-zero
/// rule and outlined with round joins, as the rasterizer paints it; gradients in drawing units.
/// </summary>
public static class Svg
{
    public static string Write(VectorDrawing drawing)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(drawing.width)}\" height=\"{N(drawing.height)}\" viewBox=\"0 0 {N(drawing.width)} {N(drawing.height)}\">\n");
        var defs = new StringBuilder();
        var body = new StringBuilder();
        int gradients = 0;
        foreach (var shape in drawing.shapes)
        {
            // Fewer than two points make no segment, so the shape leaves no element and uses up no
            // gradient id.
            if (shape.points.Length < 2) continue;
            body.Append("  <path d=\"M");
            for (int i = 0; i < shape.points.Length; i++)
                body.Append(i == 0 ? "" : " L").Append(N(shape.points[i].X)).Append(',').Append(N(shape.points[i].Y));
            if (shape.closed) body.Append(" Z");
            body.Append('"');
            // An open shape gets a fill of none even when it has a fill set; without the attribute
            // SVG would paint it black.
            if (shape.fill is { } fill && shape.closed)
            {
                if (fill.gradient)
                {
                    var id = "g" + gradients++;
                    defs.Append(CultureInfo.InvariantCulture,
                        $"    <linearGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" x1=\"{N(fill.start.X)}\" y1=\"{N(fill.start.Y)}\" x2=\"{N(fill.end.X)}\" y2=\"{N(fill.end.Y)}\">")
                        .Append(CultureInfo.InvariantCulture, $"<stop offset=\"0\" stop-color=\"{Hex(fill.from)}\"{Opacity("stop-opacity", fill.from)}/>")
                        .Append(CultureInfo.InvariantCulture, $"<stop offset=\"1\" stop-color=\"{Hex(fill.to)}\"{Opacity("stop-opacity", fill.to)}/></linearGradient>\n");
                    body.Append(CultureInfo.InvariantCulture, $" fill=\"url(#{id})\"");
                }
                else body.Append(CultureInfo.InvariantCulture, $" fill=\"{Hex(fill.from)}\"{Opacity("fill-opacity", fill.from)}");
            }
            else body.Append(" fill=\"none\"");
            if (shape.stroke is { } stroke && shape.strokeWidth > 0)
                body.Append(CultureInfo.InvariantCulture, $" stroke=\"{Hex(stroke)}\"{Opacity("stroke-opacity", stroke)} stroke-width=\"{N(shape.strokeWidth)}\" stroke-linejoin=\"round\" stroke-linecap=\"round\"");
            body.Append("/>\n");
        }
        if (defs.Length > 0) sb.Append("  <defs>\n").Append(defs).Append("  </defs>\n");
        return sb.Append(body).Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Keeps at most two decimals, with a point in any culture because a comma separates
    /// coordinates: 3.14159 gives 3.14.
    /// </summary>
    static string N(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.r):x2}{Byte(c.g):x2}{Byte(c.b):x2}");

    /// <summary>
    /// Clamping keeps the hex form at two digits; 0.5 gives 127.5, rounded to the even 128, hex 80.
    /// </summary>
    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// The hex colour carries no alpha, so it goes in its own attribute; from 0.999 up that is left
    /// out, as SVG defaults to opaque.
    /// </summary>
    static string Opacity(string attribute, Color c) =>
        c.a >= 0.999f ? "" : string.Create(CultureInfo.InvariantCulture, $" {attribute}=\"{MathF.Round(Math.Clamp(c.a, 0f, 1f), 3)}\"");
}
