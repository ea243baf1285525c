using static RiffRivals.Content.Art.Geo;

namespace RiffRivals.Content.Art;

/// <summary>A rectangle in world units (y up).</summary>
public readonly record struct WorldRect(float xMin, float yMin, float xMax, float yMax)
{
    public float width => xMax - xMin;
    public float height => yMax - yMin;
}

/// <summary>
/// A stage's layers ("back", optional "mid" and "front", plus animated extras such as "lightning"
/// or "train"), the world position of each layer sprite's bottom centre (its pivot, as for characters), the camera bounds (the back layer's
/// rectangle), the ground line and where the three characters stand (feet, world units).
/// <see cref="order"/> sorts layers against the characters (girlfriend 0, singers 1): negative
/// behind, positive in front. "road" (car stage) repeats every <see cref="RoadPeriod"/> units.
/// </summary>
public sealed record StageArt(
    Dictionary<string, Sprite> layers,
    Dictionary<string, Vector2> positions,
    Dictionary<string, int> order,
    WorldRect bounds,
    float groundY,
    Color accent,
    Vector2 rivalSpot,
    Vector2 gfSpot,
    Vector2 playerSpot);

public static partial class Stages
{
    public static readonly string[] Ids =
        ["stage", "horror_house", "train", "car", "supermarket", "evil_supermarket", "school", "bad_school", "evil_school", "battleground"];

    /// <summary>Back layers are this big in drawing units (28 × 15 world units).</summary>
    public const float BackW = 2800, BackH = 1500;
    /// <summary>World position of the back layer's top-left corner.</summary>
    static readonly Vector2 Origin = new(-14.5f, 8f);
    /// <summary>Drawing y of the ground line in a back layer (world y = -1.2).</summary>
    internal const float Ground = 920;
    internal const float RivalX = 1100, GfX = 1400, PlayerX = 1700;
    /// <summary>The car stage's "road" layer looks the same after sliding this many drawing units.</summary>
    public const float RoadPeriod = 400;

    /// <summary>Where each layer sorts against the characters.</summary>
    public static int SortingOrder(string layer) => layer switch
    {
        "back" => -30, "train" => -20, "road" => -15, "mid" => -10, "front" => 10, "lightning" => 20, _ => -5,
    };

    static readonly Dictionary<string, StageArt> cache = new();
    static readonly object gate = new();

    public static StageArt Get(string id)
    {
        lock (gate)
        {
            if (cache.TryGetValue(id, out var art)) return art;
            var b = new Build(id);
            switch (id)
            {
                case "stage": Concert(b); break;
                case "horror_house": Horror(b); break;
                case "train": Rooftop(b); break;
                case "car": Highway(b); break;
                case "supermarket": Market(b, false); break;
                case "evil_supermarket": Market(b, true); break;
                case "school": School(b, 0); break;
                case "bad_school": School(b, 1); break;
                case "evil_school": School(b, 2); break;
                case "battleground": Battle(b); break;
                default:
                    Log.Warning($"Art: no stage \"{id}\", using \"stage\"");
                    return cache[id] = Get("stage");
            }
            return cache[id] = b.Done();
        }
    }

    /// <summary>World position of a drawing-unit point of the back layer.</summary>
    public static Vector2 ToWorld(Vector2 d) => new(Origin.X + d.X / 100f, Origin.Y - d.Y / 100f);

    /// <summary>Collects a stage's layers while it is drawn.</summary>
    sealed class Build(string id)
    {
        public readonly string id = id;
        public readonly Dictionary<string, Sprite> layers = new();
        public readonly Dictionary<string, Vector2> positions = new();
        public Color accent = Color.White;
        public float groundDrawY = Ground;
        public Geo.Rng rng = new(id.Length * 977 + id[0]);

        /// <summary>A layer whose top-left sits at drawing point (x, y) of the back layer's frame; it is placed by its bottom centre.</summary>
        public Pen Layer(string name, float x, float y, float w, float h, float resolution = 0.75f, float pixel = 0)
        {
            var d = new VectorDrawing(w, h);
            pending.Add((name, d, resolution, pixel));
            positions[name] = ToWorld(new(x + w / 2, y + h));
            return new Pen(d);
        }

        readonly List<(string name, VectorDrawing d, float res, float pixel)> pending = new();

        public StageArt Done()
        {
            foreach (var (name, d, res, pixel) in pending)
            {
                var dd = pixel > 0 ? Pixelate.Apply(d, pixel) : d;
                layers[name] = new Sprite(id + "/" + name, Clip.ToBounds(dd), res);
            }
            var origin = Origin;
            var bounds = new WorldRect(origin.X, origin.Y - BackH / 100, origin.X + BackW / 100, origin.Y);
            float gy = MathF.Round(ToWorld(new(0, groundDrawY)).Y, 3);
            var order = layers.Keys.ToDictionary(k => k, SortingOrder);
            return new StageArt(layers, positions, order, bounds, gy, accent,
                ToWorld(new(RivalX, groundDrawY)), ToWorld(new(GfX, groundDrawY)), ToWorld(new(PlayerX, groundDrawY)));
        }
    }

    // ---------- shared pieces ----------

    static void Sky(Pen p, int top, int bottom, float w = BackW, float h = BackH) =>
        p.Rect(0, 0, w, h, Paint.Linear(Tone.Hex(top), Tone.Hex(bottom), V(0, 0), V(0, h)));

    static void Stars(Pen p, Geo.Rng r, int n, float w, float h, float alpha = 0.9f)
    {
        for (int i = 0; i < n; i++)
        {
            float x = r.Range(0, w), y = r.Range(0, h), s = r.Range(2, 5);
            if (i % 5 == 0) p.Poly(Tone.Hex(0xfff6d8, alpha), null, 0, Star(x, y, 4, s * 2.2f, s * 0.6f));
            else p.Rect(x, y, s, s, Tone.Hex(0xfff6d8, alpha * r.Range(0.4f, 1f)));
        }
    }

    static void Moon(Pen p, float x, float y, float r, int color)
    {
        for (int i = 3; i >= 1; i--) p.Circle(x, y, r * (1 + i * 0.35f), Tone.Hex(color, 0.07f));
        p.Circle(x, y, r, Paint.Linear(Tone.Hex(0xfffbe6), Tone.Hex(color), V(x - r, y - r), V(x + r, y + r)));
        p.Circle(x + r * 0.3f, y - r * 0.2f, r * 0.18f, Tone.Hex(color, 0.5f));
        p.Circle(x - r * 0.35f, y + r * 0.3f, r * 0.12f, Tone.Hex(color, 0.5f));
    }

    static void Cloud(Pen p, float x, float y, float s, Color c)
    {
        p.Ellipse(x, y, 90 * s, 30 * s, c);
        p.Ellipse(x - 40 * s, y - 15 * s, 50 * s, 32 * s, c);
        p.Ellipse(x + 35 * s, y - 22 * s, 55 * s, 38 * s, c);
    }

    static void Skyline(Pen p, Geo.Rng r, float baseY, float minH, float maxH, Color body, Color window, float w = BackW, int windows = 4)
    {
        float x = -20;
        while (x < w + 20)
        {
            float bw = r.Range(90, 200), bh = r.Range(minH, maxH);
            p.Rect(x, baseY - bh, bw, bh + 40, body);
            if (r.Next() < 0.3f) p.Rect(x + bw * 0.4f, baseY - bh - 40, 8, 40, body);
            for (int i = 0; i < windows; i++)
            {
                float wy = baseY - bh + 20 + r.Range(0, bh - 40), wx = x + r.Range(10, bw - 40);
                p.Rect(wx, wy, r.Range(16, 30), 10, window.WithAlpha(r.Range(0.5f, 1f)));
            }
            x += bw + r.Range(-10, 20);
        }
    }

    static void Speaker(Pen p, float x, float y, float w, float h, Color body, Color glow)
    {
        p.RoundRect(x, y, w, h, 10, Paint.Linear(Tone.Light(body, 0.1f), Tone.Dark(body, 0.4f), V(x, y), V(x, y + h)), Tone.Ink, 5);
        float r = w * 0.32f;
        foreach (var cy in new[] { y + h * 0.3f, y + h * 0.72f })
        {
            p.Circle(x + w / 2, cy, r + 6, Tone.Hex(0x0e0c14), glow.WithAlpha(0.8f), 3);
            p.Circle(x + w / 2, cy, r * 0.4f, Tone.Hex(0x3a3648));
        }
    }
}
