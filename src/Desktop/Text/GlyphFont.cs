using System.Text.Json;
using Raylib_cs;
using RiffRivals.Desktop.Rendering;

namespace RiffRivals.Desktop.Text;

/// <summary>One glyph: where it sits in the atlas and how it advances, in font pixels at BaseSize.</summary>
public readonly record struct Glyph(AtlasEntry Entry, float OffsetX, float OffsetY, float Width, float Height, float Advance, bool Visible);

/// <summary>
/// The game's font: one face covering every character the translations use, loaded at 64 px
/// and copied glyph by glyph into the sprite atlas so text batches with the sprites. Text is
/// measured here from the glyph advances (raylib measures nothing without a window).
/// </summary>
public sealed class GlyphFont
{
    public const int LoadSize = 64;
    readonly Dictionary<int, Glyph> glyphs = new();
    public float BaseSize { get; private set; } = LoadSize;
    public string Source { get; private set; } = "raylib default";
    Glyph fallback;
    byte[]? faceBytes;
    string fontType = ".ttf";
    readonly HashSet<int> tried = new();
    readonly HashSet<int> missing = new();

    public bool TryGet(int codePoint, out Glyph g)
    {
        if (glyphs.TryGetValue(codePoint, out g)) return true;
        if (!tried.Contains(codePoint)) missing.Add(codePoint);
        return false;
    }

    public bool HasMissing => missing.Count > 0;

    /// <summary>Asks for code points that were not loaded (text that is not in the translations).</summary>
    public void Want(IEnumerable<int> codePoints)
    {
        foreach (var c in codePoints) if (c >= 32 && !glyphs.ContainsKey(c) && !tried.Contains(c)) missing.Add(c);
    }

    /// <summary>Loads the glyphs asked for since the last call from the same face, each at most once.</summary>
    public void LoadMissing(SpriteAtlas atlas)
    {
        if (missing.Count == 0) return;
        var want = missing.ToArray();
        missing.Clear();
        tried.UnionWith(want);
        if (faceBytes == null) return;
        var font = Raylib.LoadFontFromMemory(fontType, faceBytes, LoadSize, want, want.Length);
        if (font.BaseSize != LoadSize || font.GlyphCount != want.Length)
        {
            Log.Warning($"font: cannot add {want.Length} glyphs to {Source}");
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return;
        }
        int before = glyphs.Count;
        AddGlyphs(atlas, font);
        Raylib.UnloadFont(font);
        var listed = string.Join(' ', want.Take(12).Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))) + (want.Length > 12 ? " …" : "");
        Log.Info($"font: added {glyphs.Count - before} of {want.Length} glyphs asked for ({listed})");
    }
    public Glyph For(int codePoint) => glyphs.TryGetValue(codePoint, out var g) ? g : fallback;
    public int GlyphCount => glyphs.Count;
    /// <summary>Every code point with a glyph loaded (to load the same into another atlas).</summary>
    public IReadOnlyCollection<int> CodePoints => glyphs.Keys;

    /// <summary>Advance of one code point at a pixel size.</summary>
    public float Advance(int codePoint, float px) => For(codePoint).Advance * px / BaseSize + HangulTracking(codePoint, px);

    /// <summary>
    /// Air after a Hangul syllable in small text. The syllables are square blocks that fill their
    /// em, so below about 20 pixels neighbours (thickened by the bold pass) run together into one
    /// blot; they get a pixel or so, fading out by 32 pixels, where the face's own spacing reads.
    /// </summary>
    public static float HangulTracking(int codePoint, float px)
    {
        bool hangul = codePoint is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;
        if (!hangul || px >= 32f) return 0f;
        float full = MathF.Max(1f, px * 0.07f);
        return px <= 20f ? full : full * (32f - px) / 12f;
    }

    public float Measure(string text, float px)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, px);
        return w;
    }

    /// <summary>Printable ASCII plus every character of the translation files (or of those <paramref name="only"/> accepts, by file name).</summary>
    public static SortedSet<int> CodePointsFor(string? translationsDir, Func<string, bool>? only = null)
    {
        var set = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var c in "…•×·–—‘’“”«»¡¿ºªñÑáéíóúüÁÉÍÓÚÜ©®™★☆♪♫♥←→↑↓◀▶▲▼●○■□✓✗") set.Add(c);
        if (translationsDir == null || !Directory.Exists(translationsDir)) return set;
        foreach (var file in Directory.EnumerateFiles(translationsDir, "*.json"))
        {
            if (only != null && !only(Path.GetFileName(file))) continue;
            try
            {
                using var doc = JsonDocument.Parse(Platform.Storage.RegularFile.ReadAllText(file, Game.LocalizationManager.MaxTranslationBytes));
                Collect(doc.RootElement, set);
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Warning($"font: cannot read {file} for its characters: {e.Message}");
            }
        }
        return set;
    }

    static void Collect(JsonElement e, SortedSet<int> set)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                foreach (var r in e.GetString()!.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Collect(p.Value, set);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, set);
                break;
        }
    }

    /// <summary>
    /// Loads the best installed face for the code points (window only: raylib uploads a texture).
    /// With <paramref name="loadNow"/> the face is still chosen to cover them all, but only those
    /// glyphs are made at once; the others are made the first time a text asks for them.
    /// </summary>
    public static GlyphFont Load(SpriteAtlas atlas, IReadOnlyCollection<int> codePoints, IReadOnlyCollection<int>? loadNow = null)
    {
        var gf = new GlyphFont();
        var all = codePoints.ToArray();
        var ascii = all.Where(c => c < 128).ToArray();
        FontChoice? choice = null;
        try { choice = FontLocator.Find(all); }
        catch (Exception e) { Log.Warning($"font: fontconfig lookup failed: {e.Message}"); }

        var first = loadNow?.ToArray() ?? all;
        if (choice != null && choice.CoversAll && gf.TryLoad(atlas, choice, first)) return gf;
        // one line says why Korean or Chinese will be missing
        Log.Warning(choice == null
            ? "font: fontconfig found no font; using raylib's built-in font, only ASCII will draw"
            : $"font: no installed font covers every character of the translations (install fonts-wqy-microhei); using {Path.GetFileName(choice.Path)} for Latin text only");
        if (choice != null && gf.TryLoad(atlas, choice, ascii)) return gf;
        var latin = FontLocator.Find(ascii);
        if (latin != null && latin != choice && gf.TryLoad(atlas, latin, ascii)) return gf;
        gf.FromRaylib(atlas, Raylib.GetFontDefault(), owned: false);
        return gf;
    }

    bool TryLoad(SpriteAtlas atlas, FontChoice choice, int[] codePoints)
    {
        byte[] bytes;
        try { bytes = FontLocator.ExtractFace(File.ReadAllBytes(choice.Path), choice.FaceIndex); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            Log.Warning($"font: cannot use {choice.Path}#{choice.FaceIndex}: {e.Message}");
            return false;
        }
        var ext = Path.GetExtension(choice.Path).ToLowerInvariant() is ".otf" or ".otc" ? ".otf" : ".ttf";
        var font = Raylib.LoadFontFromMemory(ext, bytes, LoadSize, codePoints, codePoints.Length);
        if (font.BaseSize != LoadSize || font.GlyphCount != codePoints.Length)
        {
            Log.Warning($"font: raylib could not load {choice.Path}#{choice.FaceIndex} (got {font.GlyphCount} glyphs at {font.BaseSize} px)");
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return false;
        }
        FromRaylib(atlas, font, owned: true);
        faceBytes = bytes;
        fontType = ext;
        tried.UnionWith(codePoints);
        Source = $"{choice.Path}#{choice.FaceIndex}";
        Log.Info($"font: {Source}, {glyphs.Count} glyphs at {LoadSize} px");
        return true;
    }

    void FromRaylib(SpriteAtlas atlas, Font font, bool owned)
    {
        glyphs.Clear();
        BaseSize = font.BaseSize;
        AddGlyphs(atlas, font);
        fallback = glyphs.TryGetValue('?', out var q) ? q : default;
        if (owned) Raylib.UnloadFont(font);
    }

    unsafe void AddGlyphs(SpriteAtlas atlas, Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var img = ToAtlasImage(info.Image);
            bool visible = img.Width > 0 && img.Height > 0 && info.Image.Width > 0;
            var entry = visible ? atlas.Add(img) : atlas.White;
            float adv = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            // a glyph the face lacks comes back empty; '?' stands in for it
            if (!visible && info.Value != ' ' && info.Value > 32 && glyphs.ContainsKey('?')) continue;
            glyphs[info.Value] = new Glyph(entry, info.OffsetX, info.OffsetY, img.Width, img.Height, adv, visible);
        }
    }

    /// <summary>A glyph image as white with its coverage as alpha.</summary>
    static unsafe RgbaImage ToAtlasImage(Image src)
    {
        if (src.Width <= 0 || src.Height <= 0 || src.Data == null) return new RgbaImage(1, 1);
        var img = new RgbaImage(src.Width, src.Height);
        var px = img.Pixels;
        int n = src.Width * src.Height;
        var data = (byte*)src.Data;
        switch (src.Format)
        {
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < n; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255; px[i * 4 + 3] = data[i * 2 + 1]; }
                break;
            case PixelFormat.UncompressedGrayscale:
                for (int i = 0; i < n; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255; px[i * 4 + 3] = data[i]; }
                break;
            case PixelFormat.UncompressedR8G8B8A8:
                for (int i = 0; i < n; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255; px[i * 4 + 3] = data[i * 4 + 3]; }
                break;
            default:
                var copy = Raylib.ImageCopy(src);
                Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
                var c = (byte*)copy.Data;
                for (int i = 0; i < n; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255; px[i * 4 + 3] = c[i * 4 + 3]; }
                Raylib.UnloadImage(copy);
                break;
        }
        return img;
    }
}
