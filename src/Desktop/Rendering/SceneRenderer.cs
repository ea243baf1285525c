using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RiffRivals.Desktop.Text;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;
using RColor = Raylib_cs.Color;
using UColor = RiffRivals.Platform.UI.Color;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Draws a runtime's frame into the current render target (the logical screen, y down): the
/// world through the main camera, then the UI canvases in hierarchy order.
/// </summary>
public sealed class SceneRenderer
{
    readonly SpriteAtlas atlas;
    readonly GlyphFont font;
    readonly List<(SpriteRenderer sr, int order)> worldItems = new();
    readonly Random shakeRandom = new(7);
    readonly FollowCamera fallbackCamera = new();
    Scene? warmedScene;
    int screenW, screenH;

    public SceneRenderer(SpriteAtlas atlas, GlyphFont font)
    {
        this.atlas = atlas; this.font = font;
    }

    public void Draw(Runtime rt)
    {
        if (!ReadyToDraw(rt)) return;
        if (font.HasMissing) font.LoadMissing(atlas);
        DrawWorld(rt);
        foreach (var canvas in PointerDispatch.UiRootsInOrder(rt)) DrawUiTree(canvas, rt.canvasScale);
        if (overlays != null)
            foreach (var overlay in overlays.Current(rt))
            {
                // an overlay whose pictures are not all in waits a frame or two for them, made in
                // the background, rather than be drawn half or stall the frame while they are made
                bool ready = true;
                foreach (var sprite in SpriteCollector.FromRoots(new[] { overlay }))
                    if (!atlas.Contains(sprite)) { late.Add(sprite); ready = false; }
                font.Want(overlay.GetComponentsInChildren<TextLabel>().SelectMany(l => l.text.EnumerateRunes().Select(r => r.Value)));
                if (font.HasMissing) font.LoadMissing(atlas);
                if (ready) DrawUiTree(overlay, rt.canvasScale);
            }
    }

    Services.Overlays? overlays;
    /// <summary>The desktop services' overlays, drawn over everything.</summary>
    public void Attach(Services.Overlays o) => overlays = o;

    Queue<object>? ahead;
    /// <summary>The pictures a loading scene asks for ahead, made here a batch at a time and taken off once they are in.</summary>
    public void Attach(Queue<object> pictures) => ahead = pictures;

    /// <summary>Threads for pictures made while the game plays: a quarter of the cores leaves the rest to drawing.</summary>
    static readonly int QuietWorkers = Math.Max(1, Environment.ProcessorCount / 4);

    // pictures go to the GPU a few megabytes and milliseconds a frame, so no frame waits long for them
    const long UploadBytesPerFrame = 6L << 20;
    const double UploadMsPerFrame = 3;
    RasterJob? sceneJob, aheadJob, lateJob;
    int aheadTaken;
    readonly HashSet<Sprite> late = new(ReferenceEqualityComparer.Instance);
    long sceneJobStart;

    /// <summary>
    /// Moves the pictures being made along: a new scene's, those a loading scene asked for, those
    /// met while drawing. False while the active scene's own are not all in: the window then keeps
    /// showing the last picture rather than wait or show the scene half drawn.
    /// </summary>
    public bool ReadyToDraw(Runtime rt)
    {
        long start = Stopwatch.GetTimestamp();
        bool arriving = sceneJob != null || !ReferenceEquals(warmedScene, rt.activeScene);
        if (!SceneReady(rt, announce: true)) return false;
        // the frame that put a new scene's last pictures up spent its share on them: the scene's
        // first drawing (several milliseconds of its own) and the rest of the uploads wait a frame
        if (arriving && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadMsPerFrame / 2) return false;
        AdvanceAhead(rt);
        AdvanceLate(rt);
        return true;
    }

    /// <summary>
    /// Finds a newly built scene's pictures now, in the tick that only built it: walking its tree
    /// is a few milliseconds that its first drawn frame then does not spend.
    /// </summary>
    public void Meet(Runtime rt)
    {
        screenW = rt.screenWidth; screenH = rt.screenHeight;
        if (!ReferenceEquals(warmedScene, rt.activeScene)) BeginScene(rt);
    }

    /// <summary>Starts the active scene's pictures when it is new and uploads them a piece at a time; true once all are in.</summary>
    bool SceneReady(Runtime rt, bool announce)
    {
        screenW = rt.screenWidth; screenH = rt.screenHeight;
        if (!ReferenceEquals(warmedScene, rt.activeScene)) BeginScene(rt);
        if (sceneJob == null) return true;
        if (!atlas.Upload(sceneJob, UploadBytesPerFrame, UploadMsPerFrame)) return false;
        if (announce)
        {
            // a scene's own pictures should have been made ahead: name the few that were not
            var names = sceneJob.Count <= 8 ? ": " + string.Join(", ", sceneJob.Sprites.Select(sp => sp.name)) : "";
            Log.Info(Log.Invariant($"renderer: scene {rt.activeScene.name}: {sceneJob.Count} sprites made in {Stopwatch.GetElapsedTime(sceneJobStart).TotalMilliseconds:F0} ms ({atlas.SpriteCount} in {atlas.PageCount} atlas pages, {atlas.PageBytes >> 20} MB){names}"));
        }
        sceneJob = null;
        return true;
    }

    /// <summary>How far the pictures a loading scene asked for have got (for its progress bar).</summary>
    public float AheadProgress => aheadJob?.Progress ?? 0f;

    /// <summary>Rasterizes on worker threads what a loading scene says the next one will show; the items leave the queue once on the GPU.</summary>
    void AdvanceAhead(Runtime rt)
    {
        if (aheadJob == null)
        {
            if (ahead == null || ahead.Count == 0) return;
            var items = ahead.ToArray();
            var sprites = new List<Sprite>();
            foreach (var item in items)
            {
                switch (item)
                {
                    case Sprite s: sprites.Add(s); break;
                    case SceneObject o: sprites.AddRange(SpriteCollector.FromRoots(new[] { o })); break;
                    case IEnumerable<Sprite> list: sprites.AddRange(list); break;
                    default: sprites.AddRange(SpriteCollector.FromObject(item)); break;
                }
            }
            aheadTaken = items.Length;
            // behind a loading screen the pictures take every core; in play (an ad's) a few, so the frames keep theirs
            aheadJob = atlas.Begin(sprites, workers: rt.PreparingScene ? null : QuietWorkers);
            if (aheadJob == null) { Take(aheadTaken); return; }
        }
        if (!atlas.Upload(aheadJob, UploadBytesPerFrame, UploadMsPerFrame)) return;
        Log.Info(Log.Invariant($"renderer: {aheadJob.Count} sprites rasterized ahead ({atlas.SpriteCount} in {atlas.PageCount} atlas pages, {atlas.PageBytes >> 20} MB)"));
        aheadJob = null;
        Take(aheadTaken);
        LetPixelsGo(rt);
    }

    void Take(int n)
    {
        for (int i = 0; i < n && ahead!.Count > 0; i++) ahead.Dequeue();
    }

    List<Sprite>? carried;
    RasterJob? carryJob;

    /// <summary>Pictures an earlier atlas held, to make again in this one in the background.</summary>
    public void Carry(IEnumerable<Sprite> sprites) => carried = sprites.ToList();

    /// <summary>Pictures to make in the background as if met while drawing (those not in the atlas yet).</summary>
    public void MakeLate(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) if (!atlas.Contains(s)) late.Add(s);
    }

    /// <summary>
    /// For a renderer getting ready beside the one that draws: moves its own pictures along (the
    /// active scene's, then those carried over), leaving the loading queue to the other; true once
    /// all of them are in.
    /// </summary>
    public bool Remade(Runtime rt)
    {
        if (!SceneReady(rt, announce: false)) return false;
        if (carried != null)
        {
            // the scene's own went up first, at the sizes they are shown at
            carryJob = atlas.Begin(carried, workers: QuietWorkers);
            carried = null;
        }
        if (carryJob != null && !atlas.Upload(carryJob, UploadBytesPerFrame, UploadMsPerFrame)) return false;
        carryJob = null;
        AdvanceLate(rt);
        return lateJob == null && late.Count == 0;
    }

    /// <summary>Sprites nobody announced are made in the background and show a frame or two late, rather than stall a frame.</summary>
    void AdvanceLate(Runtime rt)
    {
        if (lateJob == null)
        {
            if (late.Count == 0) return;
            lateJob = atlas.Begin(late, workers: QuietWorkers);
            Log.Info(Log.Invariant($"renderer: {late.Count} sprites met while drawing: {string.Join(", ", late.Take(8).Select(s => s.name))}"));
            late.Clear();
            if (lateJob == null) return;
        }
        if (!atlas.Upload(lateJob, UploadBytesPerFrame, UploadMsPerFrame)) return;
        lateJob = null;
        LetPixelsGo(rt);
    }

    static void LetPixelsGo(Runtime rt) => GarbagePolicy.LetPixelsGo(rt.PreparingScene, SpriteAtlas.Rasterizing);

    bool TryEntry(Sprite sprite, out AtlasEntry e)
    {
        if (atlas.TryGet(sprite, out e)) return true;
        late.Add(sprite);
        return false;
    }

    /// <summary>Starts making every sprite the new scene can reach, so first sights cost nothing later.</summary>
    void BeginScene(Runtime rt)
    {
        warmedScene = rt.activeScene;
        // a scene left before its pictures were in: they still go up, in the background
        if (sceneJob != null && lateJob == null) lateJob = sceneJob;
        sceneJobStart = Stopwatch.GetTimestamp();
        var sprites = SpriteCollector.FromRoots(rt.AllRoots());
        var shown = new Dictionary<Sprite, Vector2>(ReferenceEqualityComparer.Instance);
        foreach (var root in rt.AllRoots()) MeasureShown(root, rt, shown);
        // measured in logical pixels; the atlas may be rasterized for a smaller or larger window
        float toAtlas = atlas.density / rt.canvasScale;
        if (toAtlas != 1) foreach (var k in shown.Keys.ToList()) shown[k] *= toAtlas;
        sceneJob = atlas.Begin(sprites, shown);
        if (font.HasMissing) font.LoadMissing(atlas);
        double ms = Stopwatch.GetElapsedTime(sceneJobStart).TotalMilliseconds;
        if (ms > 4) Log.Info(Log.Invariant($"renderer: scene {rt.activeScene.name}: {sprites.Count} sprites found in {ms:F1} ms"));
    }

    /// <summary>Makes every sprite the active scene can reach before returning (start-up and tools).</summary>
    public void WarmUp(Runtime rt)
    {
        BeginScene(rt);
        if (sceneJob != null) atlas.Finish(sceneJob);
        sceneJob = null;
    }

    /// <summary>Largest size each sprite is shown at now, in pixels; and the characters of every label.</summary>
    void MeasureShown(SceneObject o, Runtime rt, Dictionary<Sprite, Vector2> shown)
    {
        void Note(Sprite? s, float w, float h)
        {
            if (s == null || !float.IsFinite(w) || !float.IsFinite(h)) return;
            var v = new Vector2(MathF.Abs(w), MathF.Abs(h));
            shown[s] = shown.TryGetValue(s, out var old) ? Vector2.Max(old, v) : v;
        }
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UIImage img when o.rect != null:
                    var r = o.rect.PixelRect;
                    Note(img.sprite, r.width, r.height);
                    break;
                case TextLabel label:
                    font.Want(label.text.EnumerateRunes().Select(x => x.Value));
                    break;
                case SpriteRenderer sr when sr.sprite != null:
                    var cam = rt.GetSystem<CameraSystem>()?.Main ?? fallbackCamera;
                    float ppu = cam.PixelsPerUnit(rt.screenHeight), k = sr.unitsPerPixel * ppu;
                    Note(sr.sprite, sr.sprite.width * k * o.lossyScale.X, sr.sprite.height * k * o.lossyScale.Y);
                    break;
            }
        }
        foreach (var ch in o.Children) MeasureShown(ch, rt, shown);
    }

    // ---------------- world ----------------

    void DrawWorld(Runtime rt)
    {
        worldItems.Clear();
        int order = 0;
        foreach (var r in rt.AllRoots()) CollectWorld(r, ref order);
        if (worldItems.Count == 0) return;
        worldItems.Sort((a, b) => a.sr.sortingOrder != b.sr.sortingOrder ? a.sr.sortingOrder.CompareTo(b.sr.sortingOrder) : a.order.CompareTo(b.order));
        var cam = rt.GetSystem<CameraSystem>()?.Main ?? fallbackCamera;
        float ppu = cam.PixelsPerUnit(screenH);
        var shake = Vector2.Zero;
        if (cam.shake > 0 && !cam.calm)
            shake = new Vector2((float)(shakeRandom.NextDouble() * 2 - 1), (float)(shakeRandom.NextDouble() * 2 - 1)) * cam.shake * ppu;
        foreach (var (sr, _) in worldItems) DrawSprite(sr, cam, ppu, shake);
    }

    void CollectWorld(SceneObject o, ref int order)
    {
        if (!o.activeSelfFlag || !o.Exists || o.GetComponent<Canvas>() != null) return;
        foreach (var c in o.Components)
            if (c is SpriteRenderer { enabled: true, sprite: not null } sr) worldItems.Add((sr, order++));
        foreach (var ch in o.Children) CollectWorld(ch, ref order);
    }

    void DrawSprite(SpriteRenderer sr, FollowCamera cam, float ppu, Vector2 shake)
    {
        var o = sr.sceneObject;
        var sprite = sr.sprite!;
        var scale = o.lossyScale;
        var pos = o.position + new Vector3(sr.animOffset * 0.01f, 0);
        float wWorld = sprite.width * sr.unitsPerPixel * scale.X * sr.animScale.X;
        float hWorld = sprite.height * sr.unitsPerPixel * scale.Y * sr.animScale.Y;
        float w = MathF.Abs(wWorld) * ppu, h = MathF.Abs(hWorld) * ppu;
        if (w < 0.01f || h < 0.01f || sr.color.a <= 0) return;
        var p = cam.WorldToScreen(pos, screenW, screenH) + shake;
        float x = p.X, yDown = screenH - p.Y;
        float reach = MathF.Max(w, h) * 1.5f;
        if (x + reach < 0 || x - reach > screenW || yDown + reach < 0 || yDown - reach > screenH) return;
        bool flipX = sr.flipX ^ (wWorld < 0), flipY = hWorld < 0;
        if (!TryEntry(sprite, out var e)) return;
        var src = new Rectangle(0, 0, e.FullWidth, e.FullHeight);
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        float px = flipX ? 1 - sr.pivot.X : sr.pivot.X;
        float py = flipY ? sr.pivot.Y : 1 - sr.pivot.Y;
        DrawPicture(e, src, new Rectangle(x, yDown, w, h), new Vector2(px * w, py * h), -sr.animRotation, ToRaylib(sr.color));
    }

    /// <summary>
    /// Draws part of an atlas picture: src in the picture's own pixels (a negative width or height
    /// flips it), onto dst turned about origin as raylib does. A nine-sliced picture goes as up to
    /// nine pieces, its runs stretched back out.
    /// </summary>
    void DrawPicture(AtlasEntry e, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RColor tint)
    {
        var tex = atlas.Texture(e.Page);
        if (!e.NineSliced)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(e.Source.X + src.X, e.Source.Y + src.Y, src.Width, src.Height), dst, origin, rotation, tint);
            return;
        }
        bool flipX = src.Width < 0, flipY = src.Height < 0;
        float sw = MathF.Abs(src.Width), sh = MathF.Abs(src.Height);
        if (sw <= 0 || sh <= 0) return;
        Span<(float f0, float f1, float a0, float a1)> xs = stackalloc (float, float, float, float)[3], ys = stackalloc (float, float, float, float)[3];
        int nx = e.X.Pieces(src.X, src.X + sw, xs), ny = e.Y.Pieces(src.Y, src.Y + sh, ys);
        for (int j = 0; j < ny; j++)
        {
            var py = ys[j];
            // where this piece falls in dst, as a share of it (mirrored when flipped)
            float v0 = (py.f0 - src.Y) / sh, v1 = (py.f1 - src.Y) / sh;
            if (flipY) (v0, v1) = (1 - v1, 1 - v0);
            for (int i = 0; i < nx; i++)
            {
                var px = xs[i];
                float u0 = (px.f0 - src.X) / sw, u1 = (px.f1 - src.X) / sw;
                if (flipX) (u0, u1) = (1 - u1, 1 - u0);
                var piece = new Rectangle(e.Source.X + px.a0, e.Source.Y + py.a0, (px.a1 - px.a0) * (flipX ? -1 : 1), (py.a1 - py.a0) * (flipY ? -1 : 1));
                // every piece turns about the same point as the whole
                var at = new Rectangle(dst.X, dst.Y, (u1 - u0) * dst.Width, (v1 - v0) * dst.Height);
                Raylib.DrawTexturePro(tex, piece, at, origin - new Vector2(u0 * dst.Width, v0 * dst.Height), rotation, tint);
            }
        }
    }

    // ---------------- UI ----------------

    void DrawUiTree(SceneObject o, float canvasScale, DrawnYMap? map = null)
    {
        if (!o.activeSelfFlag || !o.Exists) return;
        map = DrawnYMap.Read(o, map, out bool stretch, out bool turn);
        if (o.rect != null)
        {
            foreach (var c in o.Components)
            {
                if (!c.enabled) continue;
                if (c is UIImage img) DrawImage(img, o.rect, canvasScale, map, stretch, turn);
                else if (c is TextLabel label) DrawLabel(label, o.rect, canvasScale, map);
            }
        }
        foreach (var ch in o.Children) DrawUiTree(ch, canvasScale, map);
    }

    /// <summary>The rectangle after the animation's scale (about the pivot) and offset, y up.</summary>
    static ScreenRect Animated(LayoutRect rect, Vector2 animScale, Vector2 animOffset, float canvasScale)
    {
        var r = rect.PixelRect;
        float pivX = r.x + rect.pivot.X * r.width, pivY = r.y + rect.pivot.Y * r.height;
        float w = r.width * animScale.X, h = r.height * animScale.Y;
        return new ScreenRect(pivX - rect.pivot.X * w + animOffset.X * canvasScale, pivY - rect.pivot.Y * h + animOffset.Y * canvasScale, w, h);
    }

    void DrawImage(UIImage img, LayoutRect rect, float canvasScale, DrawnYMap? map = null, bool stretch = false, bool turn = false)
    {
        var tint = img.color * img.animTint * (img.material?.tint ?? UColor.White);
        if (tint.a <= 0 || img.fillAmount <= 0) return;
        var r = Animated(rect, img.animScale, img.animOffset, canvasScale);
        if (map != null) r = map.Map(r, stretch, turn);
        bool flipX = r.width < 0, flipY = r.height < 0;
        float x = MathF.Min(r.x, r.x + r.width), y = MathF.Min(r.y, r.y + r.height), w = MathF.Abs(r.width), h = MathF.Abs(r.height);
        if (w < 0.01f || h < 0.01f) return;
        var e = atlas.White;
        if (img.sprite != null && !TryEntry(img.sprite, out e)) return;
        var src = new Rectangle(0, 0, e.FullWidth, e.FullHeight);
        if (img.preserveAspect && img.sprite != null && img.sprite.height > 0)
        {
            float aspect = img.sprite.width / img.sprite.height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        float fill = img.fillAmount;
        if (fill < 1)
        {
            if (img.fillMethod == FillMethod.Horizontal)
            {
                float fw = w * fill, sw = src.Width * fill;
                if (img.fillFromEnd) { x += w - fw; src.X += src.Width - sw; }
                w = fw; src.Width = sw;
            }
            else
            {
                // y is up on screen and down in the texture: the bottom of the picture is the end of its rows
                float fh = h * fill, sh = src.Height * fill;
                if (img.fillFromEnd) y += h - fh;
                else src.Y += src.Height - sh;
                h = fh; src.Height = sh;
            }
        }
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        DrawPicture(e, src, new Rectangle(x, screenH - (y + h), w, h), Vector2.Zero, 0, ToRaylib(tint));
    }

    void DrawLabel(TextLabel label, LayoutRect rect, float canvasScale, DrawnYMap? map = null)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var tint = label.color * label.animTint;
        if (tint.a <= 0) return;
        var r = Animated(rect, label.animScale, label.animOffset, canvasScale);
        if (map != null) r = map.Map(r, stretch: false);
        float scale = canvasScale * MathF.Abs(label.animScale.Y);
        for (var o = label.sceneObject; o != null; o = o.parent) scale *= o.localScale.Y;
        float px = label.fontSize * scale;
        if (px < 1) return;
        var (lines, total) = Laid(label, px, scale, MathF.Abs(r.width));
        // vertically centred in the rectangle (y up)
        float top = MathF.Min(r.y, r.y + r.height) + MathF.Abs(r.height) / 2 + total / 2;
        float left = MathF.Min(r.x, r.x + r.width), width = MathF.Abs(r.width);
        float outlinePx = MathF.Max(1f, px / 24f);
        foreach (var line in lines)
        {
            float lineH = line.height * LineSpacing;
            float lineX = label.alignment switch
            {
                TextAlign.Left => left,
                TextAlign.Right => left + width - line.width,
                _ => left + (width - line.width) / 2,
            };
            float baseTop = screenH - top + (lineH - line.height) / 2; // y down
            if (label.outline is { } ol && ol.a > 0)
            {
                var oc = ol with { a = ol.a * tint.a };
                foreach (var (dx, dy) in OutlineOffsets)
                    DrawLine(line, lineX + dx * outlinePx, baseTop + dy * outlinePx, oc, label.bold, forceColor: true);
            }
            DrawLine(line, lineX, baseTop, tint, label.bold, forceColor: false);
            top -= lineH;
        }
    }

    /// <summary>A label's lines as last laid out, and what they were laid out for.</summary>
    sealed class LaidText
    {
        public string text = "";
        public bool rich;
        public float px, scale, width;
        public int glyphs;
        public List<TextLine> lines = new();
        public float total;
    }

    // most labels read the same from one frame to the next: laid out again only when they change
    readonly ConditionalWeakTable<TextLabel, LaidText> laid = new();

    (List<TextLine> lines, float total) Laid(TextLabel label, float px, float scale, float width)
    {
        if (laid.TryGetValue(label, out var l) && l.rich == label.richText && l.px == px && l.scale == scale && l.width == width
            && l.glyphs == font.GlyphCount && string.Equals(l.text, label.text, StringComparison.Ordinal))
            return (l.lines, l.total);
        var runs = label.richText ? RichText.Parse(label.text) : [new TextRun(label.text, false, null, null)];
        var lines = TextLayout.Lay(runs, px, scale, width, font.Advance);
        float total = 0;
        foreach (var line in lines) total += line.height * LineSpacing;
        laid.AddOrUpdate(label, new LaidText { text = label.text, rich = label.richText, px = px, scale = scale, width = width, glyphs = font.GlyphCount, lines = lines, total = total });
        return (lines, total);
    }

    const float LineSpacing = 1.15f;
    static readonly (float, float)[] OutlineOffsets = [(-1, 0), (1, 0), (0, -1), (0, 1)];

    void DrawLine(TextLine line, float x0, float lineTop, UColor tint, bool bold, bool forceColor)
    {
        foreach (var ch in line.chars)
        {
            if (!font.TryGet(ch.CodePoint, out var g))
                g = font.For('?');
            if (!g.Visible) continue;
            float k = ch.Size / font.BaseSize;
            var c = forceColor || ch.Color is not { } rc ? tint : rc with { a = rc.a * tint.a };
            var color = ToRaylib(c);
            // a smaller run sits on the line's baseline
            var dst = new Rectangle(x0 + ch.X + g.OffsetX * k, lineTop + (line.height - ch.Size) * 0.8f + g.OffsetY * k, g.Width * k, g.Height * k);
            var tex = atlas.Texture(g.Entry.Page);
            Raylib.DrawTexturePro(tex, g.Entry.Source, dst, Vector2.Zero, 0, color);
            if (bold || ch.Bold)
            {
                dst.X += MathF.Max(1f, ch.Size / 28f);
                Raylib.DrawTexturePro(tex, g.Entry.Source, dst, Vector2.Zero, 0, color);
            }
        }
    }

    public static RColor ToRaylib(UColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
