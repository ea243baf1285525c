/*
 * Turns WAV files into one PNG that compares them by eye. Run decodes the files, sizes a canvas to
 * fit their number, has DrawSpectra fill the shared panel at the top and calls DrawLoudness once
 * per file for the strips below, then writes the pixels out. The measuring is done by PowerBands
 * and Loudness; the code here maps their figures to pixel positions. Drawing goes through
 * Canvas.Set, which drops points outside the picture. Later drawing covers earlier drawing, so
 * grid lines go down before curves and bars.
 */
using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.SongForge;

/// <summary>
/// Draws renders side by side to look at: their average spectra over one another (log frequency,
/// 20 Hz to 20 kHz, 10 dB lines; the 250 Hz, 2 kHz and 8 kHz edges of the report's bands marked),
/// and under it a strip per render of its momentary loudness over time (−40 to −5 LUFS, the
/// −14 LUFS target marked). The first render is drawn grey, the second orange.
/// </summary>
public static class Picture
{
    /// <summary>
    /// Sizes in pixels. The loudness strips are placed from these numbers, so a change here moves
    /// the whole layout along with it.
    /// </summary>
    private const int Width = 1200, SpectrumHeight = 360, StripHeight = 160, Gap = 12;
    /// <summary>
    /// Red, green and blue per render. Callers index with the render's number modulo the length, so
    /// a fourth render is grey again, and a render's curve and strip share a colour.
    /// </summary>
    private static readonly byte[][] Colours = [[170, 170, 170], [255, 150, 40], [90, 180, 255]];

    public static int Run(string png, IReadOnlyList<string> wavs)
    {
        // Both meters are later told Synthesizer.SampleRate, so the files need to be at that rate
        // for the frequencies and times in the picture to hold.
        var songs = wavs.Select(w => Wav.Decode16(File.ReadAllBytes(w), out _)).ToList();
        // Two renders give 360 + 2 * (160 + 12) + 12 = 716 rows: the strips start at rows 372 and
        // 544, and 12 rows stay free at the bottom.
        int height = SpectrumHeight + songs.Count * (StripHeight + Gap) + Gap;
        var canvas = new Canvas(Width, height);
        DrawSpectra(canvas, songs);
        for (int s = 0; s < songs.Count; s++)
            DrawLoudness(canvas, songs[s], SpectrumHeight + Gap + s * (StripHeight + Gap), Colours[s % Colours.Length]);
        RiffRivals.Platform.UI.Png.Write(png, Width, height, canvas.Pixels);
        Console.WriteLine($"{png}: {songs.Count} renders drawn");
        return 0;
    }

    private static void DrawSpectra(Canvas canvas, List<float[]> songs)
    {
        // Levels are relative to a render's own loudest bin, so 0 dB is the top edge and the
        // curves compare tonal shape, not how loud the renders are.
        const double lo = 20, hi = 20000, top = 0, floor = -90;
        // Equal frequency ratios get equal widths: 20 Hz falls on column 0, 1000 Hz on log10(50) /
        // 3 of 1199, which is column 679, and 20 kHz on the last column, 1199.
        int X(double hz) => (int)((Math.Log10(hz) - Math.Log10(lo)) / (Math.Log10(hi) - Math.Log10(lo)) * (Width - 1));
        // Rows count downwards, so the distance is taken from the top: 0 dB is row 0, −45 dB row
        // 179 and −90 dB row 359. Clamping first keeps quieter bins on the bottom row instead of
        // letting them run into the loudness strips.
        int Y(double db) => (int)((top - Math.Clamp(db, floor, top)) / (top - floor) * (SpectrumHeight - 1));
        for (double db = top; db >= floor; db -= 10) canvas.Line(0, Y(db), Width - 1, Y(db), [45, 45, 45]);
        foreach (double hz in new[] { 100.0, 1000, 10000 }) canvas.Line(X(hz), 0, X(hz), SpectrumHeight - 1, [70, 70, 70]);
        foreach (double hz in new[] { 250.0, 2000, 8000 }) canvas.Line(X(hz), 0, X(hz), SpectrumHeight - 1, [40, 90, 60]);
        for (int s = 0; s < songs.Count; s++)
        {
            var power = new PowerBands(songs[s], Synthesizer.SampleRate);
            // each bin's power against the loudest bin's
            double most = power.Power.Skip(1).Max();
            // A px of −1 means no point has been placed yet, so the first bin in range sets the
            // start of the curve without drawing a line to it.
            int px = -1, py = 0;
            // Bin 0 is left out here and from the maximum above: it stands for 0 Hz, which has no
            // place on a logarithmic axis, and a constant offset would otherwise set the reference
            // level.
            for (int k = 1; k < power.Power.Length; k++)
            {
                double hz = k * power.BinHz;
                if (hz < lo || hz > hi) continue;
                // The 1e-12 keeps the logarithm finite for a bin without power: it comes out at
                // −120 dB, which Y clamps to the −90 dB floor.
                int x = X(hz), y = Y(10 * Math.Log10(power.Power[k] / most + 1e-12));
                if (px >= 0) canvas.Line(px, py, x, y, Colours[s % Colours.Length]);
                px = x; py = y;
            }
        }
    }

    private static void DrawLoudness(Canvas canvas, float[] song, int y0, byte[] colour)
    {
        const double top = -5, floor = -40;
        // Same mapping as in DrawSpectra, shifted down to the strip: −5 is row y0, −14 is y0 + 40
        // and −40 is y0 + 159.
        int Y(double lufs) => y0 + (int)((top - Math.Clamp(lufs, floor, top)) / (top - floor) * (StripHeight - 1));
        canvas.Fill(0, y0, Width, StripHeight, [20, 20, 20]);
        for (double l = top; l >= floor; l -= 5) canvas.Line(0, Y(l), Width - 1, Y(l), [45, 45, 45]);
        canvas.Line(0, Y(SoundGoals.TargetLufs), Width - 1, Y(SoundGoals.TargetLufs), [40, 90, 60]);
        var momentary = new Loudness(song, Synthesizer.SampleRate).Momentary();
        // A song that yields no momentary readings keeps its empty strip with the grid, and the
        // column arithmetic below can count on at least one reading.
        if (momentary.Length == 0) return;
        for (int x = 0; x < Width; x++)
        {
            // the loudest moment under each column, as a bar from the floor
            int from = x * momentary.Length / Width, to = Math.Max(from + 1, (x + 1) * momentary.Length / Width);
            double most = double.NegativeInfinity;
            for (int i = from; i < Math.Min(to, momentary.Length); i++) most = Math.Max(most, momentary[i]);
            // Readings at or under the floor, negative infinity included, draw nothing; without
            // the test they would leave a row of coloured dots along the bottom.
            if (most > floor) canvas.Line(x, Y(most), x, Y(floor), colour);
        }
    }

    /// <summary>An RGBA picture to draw lines and boxes on.</summary>
    private sealed class Canvas(int width, int height)
    {
        public readonly byte[] Pixels = Black(width, height);

        private static byte[] Black(int w, int h)
        {
            var p = new byte[w * h * 4];
            // A new array is all zeros, which is black but fully transparent, so the fourth byte
            // of each pixel is set to opaque once here. Set leaves that byte alone.
            for (int i = 3; i < p.Length; i += 4) p[i] = 255;
            return p;
        }

        public void Set(int x, int y, byte[] c)
        {
            // Clipping has to come before the index is worked out: an x just past the right edge
            // would otherwise land on the start of the next row.
            if (x < 0 || y < 0 || x >= width || y >= height) return;
            int i = 4 * (y * width + x);
            Pixels[i] = c[0]; Pixels[i + 1] = c[1]; Pixels[i + 2] = c[2];
        }

        /// <summary>
        /// The box runs from x to x + w − 1 and from y to y + h − 1; a width or height of zero
        /// paints nothing.
        /// </summary>
        public void Fill(int x, int y, int w, int h, byte[] c)
        {
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++) Set(i, j, c);
        }

        /// <summary>
        /// Bresenham's line in whole numbers, with both end points drawn. From (0,0) to (3,1) it
        /// sets (0,0), (1,0), (2,1) and (3,1). Equal end points give a single dot.
        /// </summary>
        public void Line(int x0, int y0, int x1, int y1, byte[] c)
        {
            // dy is kept negative so that err holds the balance between the two directions in one
            // number; the comparisons below depend on that sign.
            int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
            while (true)
            {
                Set(x0, y0, c);
                if (x0 == x1 && y0 == y1) return;
                // Both tests use the error as it was before this step, so one pass can move in x
                // and y together, which makes a diagonal step.
                int e2 = 2 * err;
                if (e2 >= dy) { err += dy; x0 += sx; }
                if (e2 <= dx) { err += dx; y0 += sy; }
            }
        }
    }
}
