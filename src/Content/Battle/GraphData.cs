/*
 * Turns a song's judgements and health samples into figures, and those into three vector pictures.
 * FromStats reads the shared lists in BattleStats and the battle's windows and song length, and
 * passes them to From, which fills a GraphData with counts, mean, deviation and histogram bins.
 * The drawing methods only read that object and return a new VectorDrawing of the size asked for.
 * A NaN error_ms marks a miss, so From and TimingDrawing test for it before using the error.
 */
namespace RiffRivals.Content.Battle;

/// <summary>What the results graphs show, worked out from the song's judgements, and how they are drawn.</summary>
public sealed class GraphData
{
    /// <summary>
    /// An odd count puts one bin astride zero: an exact hit gives 0.5 * 31 = 15.5, which floors to
    /// the middle bin, 15.
    /// </summary>
    public const int Bins = 31;

    public readonly List<BattleStats.Judged> notes = new();
    public readonly List<(float song_time, float health)> health = new();
    /// <summary>The sick, good and bad windows in milliseconds.</summary>
    public float[] window_ms = { 50, 133, 216 };
    /// <summary>
    /// From keeps this at 1 or more, since the drawings divide by it.
    /// </summary>
    public float song_seconds = 1;
    public int hits, misses;
    /// <summary>
    /// Both stay 0 while hits is 0.
    /// </summary>
    public double mean_ms, sd_ms;
    /// <summary>Errors of the graded notes (misses aside) over −bad … +bad, in <see cref="Bins"/> bins.</summary>
    public readonly int[] bins = new int[Bins];

    // the grades' colours follow the note palette
    public static Color Sick => Art.NotePalettes.Grade(0);
    public static Color Good => Art.NotePalettes.Grade(1);
    public static Color Bad => Art.NotePalettes.Grade(2);
    public static Color Shit => Art.NotePalettes.Grade(3);
    public static Color Miss => Art.NotePalettes.Grade(4);

    /// <summary>
    /// Any name other than the four, null included, takes the miss colour.
    /// </summary>
    public static Color GradeColour(string grade) => grade switch
    {
        "sick" => Sick, "good" => Good, "bad" => Bad, "shit" => Shit, _ => Miss,
    };

    /// <summary>
    /// With no battle the windows fall back to the defaults and the song length is taken from the
    /// judgements.
    /// </summary>
    public static GraphData FromStats(ManagementBattle? battle) =>
        From(BattleStats.judged, BattleStats.health, WindowsMs(battle), battle?.background?.GetComponent<Platform.Audio.AudioSource>()?.clip?.LengthSeconds);

    /// <summary>The receptors' windows turned from pixels into milliseconds of note travel.</summary>
    public static float[] WindowsMs(ManagementBattle? battle)
    {
        // The first arrow carrying a PjArrow supplies the windows for all lanes.
        var pj = battle?.arrows_pj.Values.Select(o => o?.GetComponent<PjArrow>()).FirstOrDefault(p => p != null);
        if (battle == null || pj == null || battle.time_repetitions <= 0) return new float[] { 50, 133, 216 };
        return new[] { battle.PixelsToMs(pj.time_collision_offset_sick), battle.PixelsToMs(pj.time_collision_offset_good), battle.PixelsToMs(pj.time_collision_offset_bad) };
    }

    public static GraphData From(IEnumerable<BattleStats.Judged> judged, IEnumerable<(float, float)> health, float[] windowMs, double? songSeconds)
    {
        // The window array is kept by reference and needs three entries, sick, good, bad, with the
        // last above zero because the binning divides by it.
        var d = new GraphData { window_ms = windowMs };
        // Copied, so later changes to the source lists leave these graphs alone.
        d.notes.AddRange(judged);
        d.health.AddRange(health);
        float last = Math.Max(d.notes.Count > 0 ? d.notes.Max(n => n.song_time) : 0, d.health.Count > 0 ? d.health.Max(h => h.song_time) : 0);
        // The axis must reach the last judgement: a 180 s clip with a judgement at 182 gives 182,
        // no clip with a last judgement at 95 gives 96, and no data at all gives 1.
        d.song_seconds = (float)Math.Max(1.0, songSeconds is double s && s > 0 ? Math.Max(s, last) : last + 1);
        // Misses are left out here, as one NaN would turn the mean and deviation into NaN.
        var errors = d.notes.Where(n => !float.IsNaN(n.error_ms)).Select(n => (double)n.error_ms).ToList();
        d.misses = d.notes.Count(n => float.IsNaN(n.error_ms));
        d.hits = errors.Count;
        if (errors.Count > 0)
        {
            d.mean_ms = errors.Average();
            // Divides by the full count, not count minus one, so a single hit gives 0.
            d.sd_ms = Math.Sqrt(errors.Sum(e => (e - d.mean_ms) * (e - d.mean_ms)) / errors.Count);
        }
        float reach = windowMs[2];
        foreach (var e in errors)
        {
            // With a reach of 216, an error of +50 gives 266 / 432 * 31 = 19.09, so bin 19. An
            // error of +216 gives 31, one past the end, which the clamp puts in bin 30.
            int bin = (int)MathF.Floor(((float)e + reach) / (2 * reach) * Bins);
            d.bins[Math.Clamp(bin, 0, Bins - 1)]++;
        }
        return d;
    }

    static readonly Color Back = Color.Rgb(0x05020c, 0.55f), Grid = Color.Rgb(0xffffff, 0.18f), Axis = Color.Rgb(0xffffff, 0.55f);

    /// <summary>Error against song time: early at the top, late at the bottom, misses as crosses along the bottom edge.</summary>
    public static VectorDrawing TimingDrawing(GraphData d, float w, float h)
    {
        var v = new VectorDrawing(w, h);
        v.RoundRect(0, 0, w, h, 14, Back);
        // Reaching 8% past the bad window keeps its two lines inside the plot instead of on its
        // edge.
        float reach = d.window_ms[2] * 1.08f;
        // y grows downwards, so negative (early) errors land above the middle; those beyond the
        // reach are held 8 from the edge.
        float Y(float ms) => h / 2 + Math.Clamp(ms / reach, -1f, 1f) * (h / 2 - 8);
        float X(float t) => 10 + Math.Clamp(t / d.song_seconds, 0f, 1f) * (w - 20);
        // the windows as bands: sick brightest
        v.Rect(0, Y(-d.window_ms[1]), w, Y(d.window_ms[1]) - Y(-d.window_ms[1]), Good.WithAlpha(0.07f));
        // Drawn over the good band, so the two tints add up in the middle.
        v.Rect(0, Y(-d.window_ms[0]), w, Y(d.window_ms[0]) - Y(-d.window_ms[0]), Sick.WithAlpha(0.12f));
        foreach (var ms in new[] { -d.window_ms[2], d.window_ms[2] }) v.Line(Grid, 2, new(8, Y(ms)), new(w - 8, Y(ms)));
        v.Line(Axis, 2, new(8, h / 2), new(w - 8, h / 2));
        foreach (var n in d.notes)
        {
            float x = X(n.song_time);
            if (float.IsNaN(n.error_ms))
            {
                // A miss has no error to place it by, so only its song time counts and the height
                // is fixed.
                float y = h - 12;
                v.Line(Miss, 3, new(x - 6, y - 6), new(x + 6, y + 6));
                v.Line(Miss, 3, new(x - 6, y + 6), new(x + 6, y - 6));
                continue;
            }
            v.Circle(x, Y(n.error_ms), 4.5f, GradeColour(n.grade));
        }
        return v;
    }

    /// <summary>The errors' histogram, coloured by the window each bin lies in, with the mean and ± one deviation.</summary>
    public static VectorDrawing HistogramDrawing(GraphData d, float w, float h)
    {
        var v = new VectorDrawing(w, h);
        v.RoundRect(0, 0, w, h, 14, Back);
        int peak = Math.Max(1, d.bins.Max());
        float reach = d.window_ms[2];
        float binW = (w - 20) / Bins;
        // The same scale as the binning in From, so bars, axis and mean line up. It doesn't clamp.
        float X(double ms) => 10 + (float)((ms + reach) / (2 * reach)) * (w - 20);
        for (int i = 0; i < Bins; i++)
        {
            if (d.bins[i] == 0) continue;
            // One colour per bar, chosen by the bin's centre: with windows 50, 133 and 216, bin 19
            // is centred near 55.7 and drawn as good, though it also holds errors just under 50.
            float centre = -reach + (i + 0.5f) * 2 * reach / Bins;
            float a = MathF.Abs(centre);
            var colour = a <= d.window_ms[0] ? Sick : a <= d.window_ms[1] ? Good : Bad;
            float bh = d.bins[i] / (float)peak * (h - 20);
            v.Rect(10 + i * binW + 1, h - 8 - bh, binW - 2, bh, colour);
        }
        v.Line(Axis, 2, new(X(0), 6), new(X(0), h - 6));
        if (d.hits > 0)
        {
            // Cut to the plotted range, because a wide deviation would run past the panel.
            float lo = X(Math.Max(-reach, d.mean_ms - d.sd_ms)), hi = X(Math.Min(reach, d.mean_ms + d.sd_ms));
            // At least 2 wide, so a deviation of 0 still shows.
            v.Rect(lo, 6, Math.Max(2, hi - lo), h - 12, Color.Rgb(0xffffff, 0.10f));
            v.Line(Color.Rgb(0xffe45f), 3, new(X(d.mean_ms), 6), new(X(d.mean_ms), h - 6));
        }
        return v;
    }

    /// <summary>The health bar over the song, filled below its line; the half-way mark dashed across.</summary>
    public static VectorDrawing HealthDrawing(GraphData d, float w, float h)
    {
        var v = new VectorDrawing(w, h);
        v.RoundRect(0, 0, w, h, 14, Back);
        float X(float t) => 10 + Math.Clamp(t / d.song_seconds, 0f, 1f) * (w - 20);
        float Y(float f) => h - 8 - Math.Clamp(f, 0f, 1f) * (h - 16);
        for (float x = 12; x < w - 12; x += 24) v.Line(Grid, 2, new(x, Y(0.5f)), new(x + 12, Y(0.5f)));
        var pts = new List<Vector2>();
        // The first sample's value is carried back to time 0; with no samples the line lies flat
        // at half.
        float health = d.health.Count > 0 ? d.health[0].health : 0.5f;
        pts.Add(new(X(0), Y(health)));
        foreach (var (t, f) in d.health)
        {
            // the bar steps: it holds its value until the next judgement
            pts.Add(new(X(t), Y(health)));
            pts.Add(new(X(t), Y(f)));
            health = f;
        }
        pts.Add(new(X(d.song_seconds), Y(health)));
        // The two bottom corners go into a copy, so the line drawn from pts doesn't run along the
        // base.
        var area = new List<Vector2>(pts) { new(X(d.song_seconds), Y(0)), new(X(0), Y(0)) };
        v.Polygon(Paint.Linear(Good.WithAlpha(0.45f), Shit.WithAlpha(0.25f), new(0, 0), new(0, h)), null, 0, area.ToArray());
        v.Line(Good, 3, pts.ToArray());
        return v;
    }
}
