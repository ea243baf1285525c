using RiffRivals.Content.Art;
using RiffRivals.Game;
using Xunit;

namespace RiffRivals.Content.Tests.Art;

/// <summary>
/// The lanes of each note palette seen through a colour-vision deficiency: sRGB to linear light,
/// the Machado, Oliveira and Fernandes (2009) simulation at full severity, then CIELAB, and the
/// CIE76 distance between every two lanes.
/// </summary>
public class PaletteVisionTests
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    // Machado et al. 2009, severity 1.0, on linear RGB
    static readonly double[,] Protan = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    static readonly double[,] Deutan = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    static readonly double[,] Tritan = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.146602 }, { 0.004733, 0.691367, 0.303900 } };

    const double MinDeltaE = 20;

    static double Linear(int channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static (double L, double a, double b) Seen(int rgb, Vision vision)
    {
        double[] v = { Linear((rgb >> 16) & 0xff), Linear((rgb >> 8) & 0xff), Linear(rgb & 0xff) };
        var m = vision switch { Vision.Protanopia => Protan, Vision.Deuteranopia => Deutan, Vision.Tritanopia => Tritan, _ => null };
        if (m != null)
            v = Enumerable.Range(0, 3).Select(i => Math.Clamp(m[i, 0] * v[0] + m[i, 1] * v[1] + m[i, 2] * v[2], 0, 1)).ToArray();
        // linear sRGB to XYZ under D65, then CIELAB
        double x = 0.4124564 * v[0] + 0.3575761 * v[1] + 0.1804375 * v[2];
        double y = 0.2126729 * v[0] + 0.7151522 * v[1] + 0.0721750 * v[2];
        double z = 0.0193339 * v[0] + 0.1191920 * v[1] + 0.9503041 * v[2];
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    static double DeltaE((double L, double a, double b) p, (double L, double a, double b) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));

    static double Closest(NotePalette palette, Vision vision)
    {
        var seen = Enumerable.Range(0, 4).Select(l => Seen(NotePalettes.LaneHex(palette, l), vision)).ToArray();
        double closest = double.MaxValue;
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++) closest = Math.Min(closest, DeltaE(seen[i], seen[j]));
        return closest;
    }

    [Theory]
    [InlineData(NotePalette.Game, Vision.Normal)]
    [InlineData(NotePalette.RedGreen, Vision.Normal)]
    [InlineData(NotePalette.RedGreen, Vision.Protanopia)]
    [InlineData(NotePalette.RedGreen, Vision.Deuteranopia)]
    [InlineData(NotePalette.BlueYellow, Vision.Normal)]
    [InlineData(NotePalette.BlueYellow, Vision.Tritanopia)]
    [InlineData(NotePalette.HighContrast, Vision.Normal)]
    [InlineData(NotePalette.HighContrast, Vision.Protanopia)]
    [InlineData(NotePalette.HighContrast, Vision.Deuteranopia)]
    [InlineData(NotePalette.HighContrast, Vision.Tritanopia)]
    public void Every_two_lanes_stay_apart_under_the_vision_the_palette_is_for(NotePalette palette, Vision vision)
    {
        double closest = Closest(palette, vision);
        Assert.True(closest >= MinDeltaE, $"{palette} under {vision}: two lanes only ΔE {closest:0.0} apart");
    }

    [Fact]
    public void The_simulation_tells_the_games_own_lanes_apart_less_well_than_the_safe_palettes()
    {
        // the game's own green and cyan, or purple and cyan, fall together for these viewers: the reason for the others
        Assert.True(Closest(NotePalette.Game, Vision.Deuteranopia) < MinDeltaE);
        Assert.True(Closest(NotePalette.Game, Vision.Tritanopia) < MinDeltaE);
        // a known anchor: white stays white and black black whatever the deficiency
        foreach (var vision in Enum.GetValues<Vision>())
        {
            Assert.Equal(100, Seen(0xffffff, vision).L, 0.5);
            Assert.Equal(0, Seen(0x000000, vision).L, 0.01);
        }
    }
}
