using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Rendering;

/// <summary>Where a picture lives: a page texture and the source rectangle in it (pixels, y down).</summary>
public readonly record struct AtlasEntry(int Page, Rectangle Source);

/// <summary>
/// Every sprite and glyph drawn comes from a few 2048 × 2048 pages, so a frame is one or two
/// texture batches (a texture switch breaks raylib's batch). Sprites are rasterized once, at
/// the size they will be seen, on first sight or in a scene's warm-up.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    const int MaxSide = PageSize - 8;
    const double SlowSpriteMs = 30;

    readonly List<(Texture2D texture, ShelfPacker packer)> pages = new();
    readonly Dictionary<Sprite, AtlasEntry> sprites = new(ReferenceEqualityComparer.Instance);
    public readonly float density;
    public AtlasEntry White { get; }
    public int PageCount => pages.Count;
    public int SpriteCount => sprites.Count;
    public double RasterizeMs { get; private set; }

    /// <param name="density">Atlas pixels per layout unit: the logical screen height over 1080.</param>
    public SpriteAtlas(float density)
    {
        this.density = density;
        // a small white block for untextured rectangles keeps them in the same batch
        var white = new RgbaImage(4, 4);
        Array.Fill(white.Pixels, (byte)255);
        White = Add(white);
        var s = White.Source;
        White = White with { Source = new Rectangle(s.X + 1, s.Y + 1, 2, 2) };
    }

    public Texture2D Texture(int page) => pages[page].texture;

    public bool Contains(Sprite sprite) => sprites.ContainsKey(sprite);

    /// <summary>The sprite's place, rasterizing it now when it was not met before.</summary>
    public AtlasEntry Get(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite, out var e)) return e;
        Prepare([sprite]);
        return sprites[sprite];
    }

    /// <summary>Raster size in pixels: the sprite's size × its resolution × the screen density, capped to a page.</summary>
    public static (int w, int h) PixelSize(Sprite sprite, float density)
    {
        float k = MathF.Max(0.0001f, sprite.resolution) * density;
        float w = MathF.Max(1, sprite.width * k), h = MathF.Max(1, sprite.height * k);
        float over = MathF.Max(w / MaxSide, h / MaxSide);
        if (over > 1) { w /= over; h /= over; }
        return (Math.Max(1, (int)MathF.Ceiling(w)), Math.Max(1, (int)MathF.Ceiling(h)));
    }

    /// <summary>
    /// The raster size for a sprite seen at a given size on screen: its own size, unless that is
    /// less than half of what is shown (a small drawing stretched over a panel would blur).
    /// </summary>
    public static (int w, int h) PixelSize(Sprite sprite, float density, Vector2? shown)
    {
        var (w, h) = PixelSize(sprite, density);
        if (shown is not { } s || (s.X <= w * 2 && s.Y <= h * 2) || OnlyUprightRectangles(sprite.drawing)) return (w, h);
        float sw = MathF.Max(w, MathF.Min(s.X, MaxSide)), sh = MathF.Max(h, MathF.Min(s.Y, MaxSide));
        return ((int)MathF.Ceiling(sw), (int)MathF.Ceiling(sh));
    }

    /// <summary>Plain rectangles (a shade, a gradient backdrop) stretch without blurring an edge: no need for more pixels.</summary>
    static bool OnlyUprightRectangles(VectorDrawing d) => d.shapes.All(sh =>
        sh.closed && sh.stroke == null && sh.points.Length == 4
        && sh.points.Select(p => p.X).Distinct().Count() == 2 && sh.points.Select(p => p.Y).Distinct().Count() == 2);

    /// <summary>Rasterizes the sprites not yet in the atlas (in parallel), then uploads them.</summary>
    /// <param name="shown">Largest on-screen size of each sprite, where known.</param>
    public int Prepare(IEnumerable<Sprite> wanted, IReadOnlyDictionary<Sprite, Vector2>? shown = null)
    {
        var todo = wanted.Where(s => s != null && !sprites.ContainsKey(s)).Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToArray();
        if (todo.Length == 0) return 0;
        long t0 = Stopwatch.GetTimestamp();
        var images = new RgbaImage[todo.Length];
        Parallel.For(0, todo.Length, i =>
        {
            var (w, h) = PixelSize(todo[i], density, shown != null && shown.TryGetValue(todo[i], out var sz) ? sz : null);
            long s0 = Stopwatch.GetTimestamp();
            try
            {
                images[i] = VectorRasterizer.Rasterize(todo[i].drawing, w, h);
                double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                if (ms > SlowSpriteMs) Log.Info(Log.Invariant($"renderer: sprite {todo[i].name} ({w}x{h}, {todo[i].drawing.shapes.Count} shapes) took {ms:F0} ms"));
            }
            catch (Exception e)
            {
                Log.Error($"renderer: cannot rasterize sprite {todo[i].name}: {e.GetType().Name}: {e.Message}");
                images[i] = new RgbaImage(1, 1);
            }
        });
        // tallest first packs shelves tighter
        foreach (var i in Enumerable.Range(0, todo.Length).OrderByDescending(i => images[i].Height))
            sprites[todo[i]] = Add(images[i]);
        RasterizeMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return todo.Length;
    }

    /// <summary>Places an image with a one-pixel copy of its edges around it, so filtering at the border stays inside it.</summary>
    public AtlasEntry Add(RgbaImage img)
    {
        int w = img.Width + 2, h = img.Height + 2;
        int page = -1, x = 0, y = 0;
        for (int p = 0; p < pages.Count && page < 0; p++)
            if (pages[p].packer.TryAdd(w, h, out x, out y)) page = p;
        if (page < 0)
        {
            NewPage();
            page = pages.Count - 1;
            if (!pages[page].packer.TryAdd(w, h, out x, out y))
                throw new InvalidOperationException($"image {img.Width}x{img.Height} does not fit an atlas page");
        }
        var padded = Extrude(img);
        Raylib.UpdateTextureRec(pages[page].texture, new Rectangle(x, y, w, h), padded);
        return new AtlasEntry(page, new Rectangle(x + 1, y + 1, img.Width, img.Height));
    }

    static byte[] Extrude(RgbaImage img)
    {
        int w = img.Width + 2, h = img.Height + 2;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - 1, 0, img.Height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x - 1, 0, img.Width - 1);
                Buffer.BlockCopy(img.Pixels, (sy * img.Width + sx) * 4, dst, (y * w + x) * 4, 4);
            }
        }
        return dst;
    }

    void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        pages.Add((tex, new ShelfPacker(PageSize, PageSize, padding: 1)));
        Log.Info($"renderer: atlas page {pages.Count} created");
    }

    public void Dispose()
    {
        foreach (var (t, _) in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        sprites.Clear();
    }
}
