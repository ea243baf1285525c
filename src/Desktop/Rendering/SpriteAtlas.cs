using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Where a picture lives: a page texture and the source rectangle in it (pixels, y down), and
/// the runs of alike columns and rows kept sliced there (the picture is wider or taller when drawn).
/// </summary>
public readonly record struct AtlasEntry(int Page, Rectangle Source, NineSlice X = default, NineSlice Y = default)
{
    public bool NineSliced => X.Any || Y.Any;
    /// <summary>The picture's size in atlas pixels as drawn, its runs stretched out again.</summary>
    public float FullWidth => Source.Width + X.Saved;
    public float FullHeight => Source.Height + Y.Saved;
}

/// <summary>
/// Every sprite and glyph drawn comes from a few pages 2048 wide, so a frame is a few
/// texture batches (a texture switch breaks raylib's batch). Sprites are rasterized once, at
/// the size they will be seen, on first sight or in a scene's warm-up. Where the pages are
/// compressed (see <see cref="AtlasCompression"/>), the sprites go to BC3 pages (a byte a pixel,
/// encoded on the workers that rasterize them) and only glyphs and loose pictures to a plain page.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    const int MaxSide = PageSize - 8;
    const double SlowSpriteMs = 30;

    // a compressed page is packed in 4×4 blocks: its packer counts blocks, not pixels
    readonly List<(Texture2D texture, SkylinePacker packer, bool compressed)> pages = new();
    /// <summary>Whether the pictures of jobs go to compressed pages.</summary>
    public readonly bool CompressesPictures;
    readonly Dictionary<Sprite, AtlasEntry> sprites = new(ReferenceEqualityComparer.Instance);
    public readonly float density;
    public AtlasEntry White { get; }
    public int PageCount => pages.Count;
    public int SpriteCount => sprites.Count;
    public double RasterizeMs { get; private set; }

    /// <param name="density">Atlas pixels per layout unit: the logical screen height over 1080.</param>
    /// <param name="compressed">Whether sprites go to compressed pages (<see cref="AtlasCompression.Choose"/>).</param>
    public SpriteAtlas(float density, bool compressed)
    {
        this.density = density;
        CompressesPictures = compressed;
        // a small white block for untextured rectangles keeps them in the same batch
        var white = new RgbaImage(4, 4);
        Array.Fill(white.Pixels, (byte)255);
        White = Add(white);
        var s = White.Source;
        White = White with { Source = new Rectangle(s.X + 1, s.Y + 1, 2, 2) };
    }

    public Texture2D Texture(int page) => pages[page].texture;

    public bool Contains(Sprite sprite) => sprites.ContainsKey(sprite);
    /// <summary>Every sprite in the atlas.</summary>
    public IEnumerable<Sprite> Sprites => sprites.Keys;

    /// <summary>The sprite's place, rasterizing it now when it was not met before.</summary>
    public AtlasEntry Get(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite, out var e)) return e;
        Prepare([sprite]);
        return sprites[sprite];
    }

    /// <summary>The sprite's place if it is in the atlas; false (and nothing drawn) while it is not.</summary>
    public bool TryGet(Sprite sprite, out AtlasEntry entry) => sprites.TryGetValue(sprite, out entry);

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

    /// <summary>Rasterizes the sprites not yet in the atlas (in parallel), then uploads them, all before returning.</summary>
    /// <param name="shown">Largest on-screen size of each sprite, where known.</param>
    public int Prepare(IEnumerable<Sprite> wanted, IReadOnlyDictionary<Sprite, Vector2>? shown = null)
    {
        var job = Begin(wanted, shown, background: false);
        if (job == null) return 0;
        Finish(job);
        return job.Count;
    }

    /// <summary>
    /// Starts rasterizing, on worker threads, the sprites not yet in the atlas nor on their way;
    /// null when there is nothing to do. The pictures go to the GPU later, through Upload.
    /// </summary>
    /// <param name="workers">Threads to make them on; all cores but one by default, six at most.</param>
    public RasterJob? Begin(IEnumerable<Sprite> wanted, IReadOnlyDictionary<Sprite, Vector2>? shown = null, bool background = true, int? workers = null)
    {
        var todo = new List<Sprite>();
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var s in wanted)
            if (s != null && !sprites.ContainsKey(s) && seen.Add(s)) todo.Add(s);
        if (todo.Count == 0) return null;
        var sizes = todo.Select(s => PixelSize(s, density, shown != null && shown.TryGetValue(s, out var sz) ? sz : null)).ToArray();
        var job = new RasterJob(todo.ToArray(), sizes) { workers = workers, compressed = CompressesPictures };
        // tallest first packs tighter; the pictures are made in that order too, so each
        // goes up (and its pixels go) as soon as it and those before it are done
        job.order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].h).ToArray();
        Interlocked.Increment(ref rasterizing);
        VectorRasterizer.ExpectWidth(sizes.Max(z => z.w));
        if (background) job.task = BackgroundWork.Run(() => Rasterize(job));
        else Rasterize(job);
        return job;
    }

    static void Rasterize(RasterJob job)
    {
        try { RasterizeAll(job); }
        finally { Interlocked.Decrement(ref rasterizing); }
    }

    const int MostWorkers = 6;

    static void RasterizeAll(RasterJob job)
    {
        long t0 = Stopwatch.GetTimestamp();
        // a core stays free for the frames drawn meanwhile; six finished a battle's pictures as soon
        // as fourteen did, each holding its picture's pixels while it works
        int workers = Math.Min(job.sprites.Length, Math.Max(1, job.workers ?? Math.Min(MostWorkers, Environment.ProcessorCount - 1)));
        int cursor = -1;
        Parallel.For(0, workers, BackgroundWork.Options(workers), _ =>
        {
            for (int n = Interlocked.Increment(ref cursor); n < job.order!.Length; n = Interlocked.Increment(ref cursor))
            {
                int i = job.order[n];
                var sprite = job.sprites[i];
                var (w, h) = job.sizes[i];
                long s0 = Stopwatch.GetTimestamp();
                MadePicture made;
                try
                {
                    var img = VectorRasterizer.Rasterize(sprite.drawing, w, h, pixelPool);
                    // a panel's straight middle is kept as a few pixels, stretched when drawn
                    img = NineSlice.Apply(img, out var sx, out var sy, pixelPool);
                    job.slices[i] = (sx, sy);
                    made = job.compressed ? Compress(img) : new MadePicture(img.Width, img.Height, img, null);
                    double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                    if (ms > SlowSpriteMs) Log.Info(Log.Invariant($"renderer: sprite {sprite.name} ({w}x{h}, {sprite.drawing.shapes.Count} shapes) took {ms:F0} ms"));
                }
                catch (Exception e)
                {
                    Log.Error($"renderer: cannot rasterize sprite {sprite.name}: {e.GetType().Name}: {e.Message}");
                    var blank = new RgbaImage(1, 1);
                    made = job.compressed ? Compress(blank) : new MadePicture(1, 1, blank, null);
                }
                Volatile.Write(ref job.made[i], made);
                Interlocked.Increment(ref job.rasterized);
            }
        });
        job.rasterizeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// The picture with its one-pixel border, in blocks for a compressed page; its pixels go back
    /// to the pool at once, so a picture waiting for its upload holds a quarter of them.
    /// </summary>
    static MadePicture Compress(RgbaImage img)
    {
        var blocks = pixelPool.Rent(Bc3.Size(img.Width + 2, img.Height + 2));
        Bc3.Encode(img.Pixels.AsSpan(0, img.Length), img.Width, img.Height, blocks, border: 1);
        pixelPool.Return(img.Pixels);
        return new MadePicture(img.Width, img.Height, null, blocks);
    }

    /// <summary>
    /// Puts a job's pictures on the GPU in packing order as they are made, about byteBudget bytes
    /// and msBudget milliseconds of them per call (at least one picture when one is ready); true
    /// once all of them are in. The pixels are dropped once uploaded.
    /// </summary>
    public bool Upload(RasterJob job, long byteBudget = long.MaxValue, double msBudget = double.MaxValue)
    {
        var order = job.order!;
        long spent = 0, start = Stopwatch.GetTimestamp();
        while (job.next < order.Length && (spent == 0 || (spent < byteBudget && Stopwatch.GetElapsedTime(start).TotalMilliseconds < msBudget)))
        {
            int i = order[job.next];
            if (Volatile.Read(ref job.made[i]) is not { } made) break;
            bool known = sprites.ContainsKey(job.sprites[i]);
            // a picture that needs a new page starts the next call: making the page is most of one
            if (spent > 0 && !known && !HasRoom(made.Width, made.Height, job.compressed)) break;
            if (!known)
            {
                var (sx, sy) = job.slices[i];
                var entry = made.Blocks is { } blocks ? AddBlocks(made.Width, made.Height, blocks) : Add(made.Image!, job);
                sprites[job.sprites[i]] = entry with { X = sx, Y = sy };
            }
            spent += made.Bytes;
            job.made[i] = null;
            pixelPool.Return(made.Blocks ?? made.Image!.Pixels);
            job.next++;
        }
        if (job.next < order.Length) return false;
        if (!job.counted)
        {
            // the last picture is in, so the job has ended: only its clock is still to be read
            job.task?.Wait();
            RasterizeMs += job.rasterizeMs;
            job.counted = true;
            // nothing else is being made: the working buffers go, and the loading's collection takes them
            if (!Rasterizing)
            {
                VectorRasterizer.DropSpareBuffers();
                pixelPool.Clear();
                uploadBuffer = [];
            }
        }
        return true;
    }

    // jobs still being rasterized, in any atlas
    static int rasterizing;

    /// <summary>Some atlas is still making pictures.</summary>
    public static bool Rasterizing => Volatile.Read(ref rasterizing) > 0;

    // the pictures' pixels, lent while they are made and taken back once uploaded (every atlas shares it)
    static readonly PixelPool pixelPool = new();

    /// <summary>Waits for a job and uploads all of it.</summary>
    public void Finish(RasterJob job)
    {
        job.task?.Wait();
        Upload(job);
    }

    /// <summary>Places an image with a one-pixel copy of its edges around it, so filtering at the border stays inside it.</summary>
    public AtlasEntry Add(RgbaImage img) => Add(img, null);

    AtlasEntry Add(RgbaImage img, RasterJob? job)
    {
        int w = img.Width + 2, h = img.Height + 2;
        int page = -1, x = 0, y = 0;
        for (int p = 0; p < pages.Count && page < 0; p++)
            if (!pages[p].compressed && pages[p].packer.TryAdd(w, h, out x, out y)) page = p;
        if (page < 0)
        {
            int rows = job != null ? Math.Min(PageHeightFor(job), Math.Max(NewPageHeight, RoundedHeight(h)))
                // a page of its own for the glyphs and loose pictures when jobs' pictures are compressed
                : CompressesPictures ? Math.Max(PlainPageHeight, RoundedHeight(h))
                : PageSize;
            NewPage(rows, compressed: false);
            page = pages.Count - 1;
            if (!pages[page].packer.TryAdd(w, h, out x, out y))
                throw new InvalidOperationException($"image {img.Width}x{img.Height} does not fit an atlas page");
        }
        int n = w * h * 4;
        if (uploadBuffer.Length < n) uploadBuffer = new byte[Math.Max(n, uploadBuffer.Length * 3 / 2)];
        Extrude(img, uploadBuffer);
        Raylib.UpdateTextureRec(pages[page].texture, new Rectangle(x, y, w, h), uploadBuffer);
        return new AtlasEntry(page, new Rectangle(x + 1, y + 1, img.Width, img.Height));
    }

    /// <summary>A compressed picture (w×h, its border around it, in blocks) on a compressed page.</summary>
    AtlasEntry AddBlocks(int width, int height, byte[] blocks)
    {
        int bw = (width + 2 + 3) / 4, bh = (height + 2 + 3) / 4;
        int page = -1, x = 0, y = 0;
        for (int p = 0; p < pages.Count && page < 0; p++)
            if (pages[p].compressed && pages[p].packer.TryAdd(bw, bh, out x, out y)) page = p;
        if (page < 0)
        {
            // a whole compressed page is cheap to clear: fewer pages, fewer texture switches
            NewPage(PageSize, compressed: true);
            page = pages.Count - 1;
            if (!pages[page].packer.TryAdd(bw, bh, out x, out y))
                throw new InvalidOperationException($"image {width}x{height} does not fit an atlas page");
        }
        CompressedPage.Upload(pages[page].texture, x * 4, y * 4, bw * 4, bh * 4, blocks.AsSpan(0, bw * bh * Bc3.BlockBytes));
        return new AtlasEntry(page, new Rectangle(x * 4 + 1, y * 4 + 1, width, height));
    }

    // one buffer for every upload: the padded copy is only needed until the GPU has it
    byte[] uploadBuffer = [];

    /// <summary>
    /// The most rows a plain page made for a job's pictures has, unless its first picture needs
    /// more. The software GL clears a new texture's memory as it makes it, so a full plain page
    /// would be a frame of its own and a shorter one fits beside the frame's work. Without
    /// compressed pages the first page (glyphs, then the first scenes) is made full before the
    /// first frame.
    /// </summary>
    internal const int NewPageHeight = 1024;

    bool HasRoom(int width, int height, bool compressed)
    {
        int w = width + 2, h = height + 2;
        if (compressed) { w = (w + 3) / 4; h = (h + 3) / 4; }
        foreach (var (_, packer, c) in pages) if (c == compressed && packer.HasRoom(w, h)) return true;
        return false;
    }

    /// <summary>The rows of a page for glyphs and loose pictures, beside compressed pages for the rest.</summary>
    internal const int PlainPageHeight = 512;

    static int RoundedHeight(int rows) => Math.Min(PageSize, (rows + 2 + 63) / 64 * 64);

    /// <summary>A new page for the rest of a job is as tall as that rest needs, up to a full page.</summary>
    static int PageHeightFor(RasterJob job)
    {
        var rest = new List<(int w, int h)>();
        // those made already at their sliced size, the rest as they are asked for
        for (int k = job.next; k < job.order!.Length; k++)
            rest.Add(Volatile.Read(ref job.made[job.order[k]]) is { } made ? (made.Width, made.Height) : job.sizes[job.order[k]]);
        return PageHeightFor(rest);
    }

    /// <summary>The page height that holds pictures of these sizes (tallest first, each with its one-pixel border), with a little room over.</summary>
    internal static int PageHeightFor(IEnumerable<(int w, int h)> sizes)
    {
        var trial = new SkylinePacker(PageSize, PageSize, padding: 1);
        foreach (var (w, h) in sizes)
            if (!trial.TryAdd(w + 2, h + 2, out _, out _)) return PageSize;
        // room over for what comes later (glyphs, a toast)
        return Math.Min(PageSize, (trial.UsedHeight + 64 + 63) / 64 * 64);
    }

    /// <summary>The image into dst with a one-pixel border copied from its edges (dst is (w+2)×(h+2) pixels).</summary>
    internal static void Extrude(RgbaImage img, byte[] dst)
    {
        int iw = img.Width, ih = img.Height, w = iw + 2, h = ih + 2, row = iw * 4;
        var src = img.Pixels.AsSpan(0, img.Length);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan(0, w * h * 4));
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - 1, 0, ih - 1);
            var from = src.Slice(sy * row, row);
            from.CopyTo(dst.AsSpan((y * w + 1) * 4, row));
            var line = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(from);
            pixels[y * w] = line[0];
            pixels[y * w + w - 1] = line[iw - 1];
        }
    }

    unsafe void NewPage(int height, bool compressed)
    {
        // no pixels sent (a full page would take much of a frame): the page is filled
        // picture by picture, and the room between them is never sampled
        var format = compressed ? PixelFormat.CompressedDxt5Rgba : PixelFormat.UncompressedR8G8B8A8;
        uint id = Rlgl.LoadTexture(null, PageSize, height, format, 1);
        Texture2D tex;
        if (id != 0) tex = new Texture2D { Id = id, Width = PageSize, Height = height, Mipmaps = 1, Format = format };
        else if (compressed) throw new InvalidOperationException("the GL made no compressed page, though it made one at start");
        else
        {
            var blank = Raylib.GenImageColor(PageSize, height, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
            tex = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        pages.Add((tex, compressed ? new SkylinePacker(PageSize / 4, height / 4, padding: 0) : new SkylinePacker(PageSize, height, padding: 1), compressed));
        Log.Info($"renderer: atlas page {pages.Count} created ({PageSize}x{height}{(compressed ? ", compressed" : "")})");
    }

    /// <summary>The pages' memory: four bytes a pixel, one on a compressed page.</summary>
    public long PageBytes => pages.Sum(p => (long)p.texture.Width * p.texture.Height * (p.compressed ? 1 : 4));

    public void Dispose()
    {
        foreach (var (t, _, _) in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        sprites.Clear();
    }
}

/// <summary>Sprites being rasterized off the main thread, then uploaded a few at a time.</summary>
public sealed class RasterJob
{
    internal readonly Sprite[] sprites;
    internal readonly (int w, int h)[] sizes;
    internal readonly MadePicture?[] made;
    internal readonly (NineSlice x, NineSlice y)[] slices;
    internal Task? task;
    internal int[]? order;
    internal int next;
    internal double rasterizeMs;
    internal int rasterized;
    internal int? workers;
    internal bool compressed;
    internal bool counted;

    /// <summary>Made and uploaded, as a share of the whole job (rasterizing and uploading weigh the same).</summary>
    public float Progress => sprites.Length == 0 ? 1f : (Volatile.Read(ref rasterized) + next) / (2f * sprites.Length);

    internal RasterJob(Sprite[] sprites, (int w, int h)[] sizes)
    {
        this.sprites = sprites; this.sizes = sizes;
        made = new MadePicture?[sprites.Length];
        slices = new (NineSlice, NineSlice)[sprites.Length];
    }

    public int Count => sprites.Length;
    public IReadOnlyList<Sprite> Sprites => sprites;
}

/// <summary>A picture made for the atlas: its size, and its pixels or its blocks (border included) for a compressed page.</summary>
internal sealed record MadePicture(int Width, int Height, RgbaImage? Image, byte[]? Blocks)
{
    /// <summary>What its upload weighs.</summary>
    public int Bytes => Image?.Length ?? Bc3.Size(Width + 2, Height + 2);
}
