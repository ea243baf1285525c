using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RiffRivals.Content;
using RiffRivals.Desktop.Audio;
using RiffRivals.Desktop.Rendering;
using RiffRivals.Desktop.Text;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;
using RColor = Raylib_cs.Color;

namespace RiffRivals.Desktop.Hosting;

/// <summary>The game in a resizable window: the logical screen drawn into a render texture, letterboxed.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the run disposes what it made when it ends")]
public sealed class WindowHost
{
    readonly Runtime rt;
    readonly DesktopOptions options;
    readonly RunReport report;
    RenderTexture2D target;
    SceneRenderer renderer = null!;
    WindowLoading loading = null!;
    RaylibAudioOutput? audio;
    bool screenshotTaken;
    readonly PointerFeed pointer = new();
    readonly Services.Overlays overlays = new();
    readonly HashSet<Key> heldOverModal = new();
    Services.AdOverlay? ads;
    bool bannerPress;

    const string NoWindowMessage = "riff rivals: cannot open a window (no display?). Set DISPLAY, run under xvfb-run, or use --headless.";

    /// <summary>False on a Linux or BSD desktop session with neither an X nor a Wayland display.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    DisplayControl display = null!;
    // keys that went down since the last drawn frame, even if already up again
    readonly HashSet<Key> tapped = new();
    // the frame loop's clock, which input is stamped on; when raylib last read the devices
    readonly Stopwatch loopClock = new();
    double polledAt = double.NaN;

    /// <summary>The game's own code, compiled ahead at start-up.</summary>
    public static readonly System.Reflection.Assembly[] GameAssemblies =
        [typeof(Runtime).Assembly, typeof(Game.ManagementApp).Assembly, typeof(Content.Battle.BattleScene).Assembly, typeof(WindowHost).Assembly];

    readonly QuitSignals? signals;

    public WindowHost(Runtime rt, DesktopOptions options, RunReport report, QuitSignals? signals = null)
    {
        this.rt = rt; this.options = options; this.report = report; this.signals = signals;
    }

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run(string dataFolder)
    {
        var title = rt.services.TryGet<AppSettings>()?.Get("product_name", "Riff Rivals") ?? "Riff Rivals";
        // without a display raylib's window layer crashes the process before it can say why
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoWindowMessage);
            Log.Error("desktop: cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set)");
            return 1;
        }
        // one line, on the terminal as in the log (errors go to both)
        if (SystemLibraries.MissingForWindow() is { } missing)
        {
            Log.Error("desktop: " + missing);
            return 1;
        }
        if (XDisplay.Unreachable(Environment.GetEnvironmentVariable) is { } unreachable)
        {
            Log.Error("desktop: " + unreachable);
            return 1;
        }
        // the game's code compiles beside the start-up, not in the frames of its first sights
        var warming = JitWarmer.Start(GameAssemblies);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // vsync paces the drawing; the game itself runs in fixed ticks whatever the refresh rate
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Fps == null ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoWindowMessage);
            Log.Error("desktop: cannot open a window");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();
        if (options.Fps is { } fps) frameCap.Set(fps);
        // the device needs a second or two before it plays: open it long before the first song
        Raylib.InitAudioDevice();
        // streams hold this many frames twice over: a busy machine that leaves the game off the
        // processor for a while must not let the music run dry (positions still follow what plays)
        Raylib.SetAudioStreamBufferSizeDefault(RaylibAudioOutput.StreamBufferFrames);
        IAudioOutput output;
        if (Raylib.IsAudioDeviceReady())
        {
            output = audio = new RaylibAudioOutput();
            Log.Info("audio: sound device ready");
        }
        else
        {
            Log.Warning("audio: no sound device; playing silently");
            output = new SilentAudioOutput();
        }
        rt.services.Add(output);
        rt.services.Add(new AudioMix());
        display = new DisplayControl(options.Fps == null);

        try
        {
            FitTarget();
            long t0 = Stopwatch.GetTimestamp();
            compressedPages = AtlasCompression.Choose(rt.services.TryGet<AppSettings>()?.Get(AtlasCompression.SettingKey, "auto") ?? "auto");
            // pictures are rasterized for the pixels they will cover in this window
            atlas = new SpriteAtlas(target.Texture.Height / 1080f, compressedPages);
            Log.Info(Log.Invariant($"desktop: drawing at {target.Texture.Width}x{target.Texture.Height} for a {rt.screenWidth}x{rt.screenHeight} screen"));
            var translations = GameSetup.LocalDataDirectory(dataFolder) is { } dir ? Path.Combine(dir, "Translations") : null;
            // the face covers every language; the glyphs made now are the player's language's
            // (a Korean name on a leaderboard in an English game is made when it first shows)
            var languageFile = Game.LocalizationManager.FileName(Game.LocalizationManager.LanguageCode(rt.services.TryGet<IDevice>()?.systemLanguage ?? "English").code);
            font = GlyphFont.Load(atlas, GlyphFont.CodePointsFor(translations),
                GlyphFont.CodePointsFor(translations, file => file.Equals(languageFile, StringComparison.OrdinalIgnoreCase)));
            Log.Info(Log.Invariant($"desktop: font ready in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
            renderer = new SceneRenderer(atlas, font);
            renderer.Attach(overlays);
            // a scene prepared behind a loading screen is built in a frame of its own, and its
            // pictures are found there too; its first starts and drawing come the frame after
            loading = new WindowLoading(() => renderer.AheadProgress, _ =>
            {
                // walking the new scene takes a few milliseconds: after a long build its first drawn frame does it
                if (Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < MeetWithinMs) renderer.Meet(rt);
            });
            renderer.Attach(loading.Ahead);
            rt.services.Add<ILoadingHost>(loading);
            rt.services.Add<IShareSheet>(new Services.DesktopShareSheet(rt, overlays, text => Raylib.SetClipboardText(text)));
            rt.services.Add<IToasts>(new Services.OverlayToasts(rt, overlays));
            Services.ServicesOverlays.Attach(rt, overlays, () => Raylib.GetClipboardText_());
            ads = AttachAds(overlays);
            WarmUp(atlas, font);
            rt.draw = DrawFrame;
            WaitForWarming(warming);
            GameBoot.Start(rt, GameSetup.Boot(options));
            if (Game.ManagementApp.prefs?.Problem is { } problem) overlays.Toast(rt, problem, 8);
            Loop();
            if (options.ScreenshotPath != null && !screenshotTaken)
                Log.Warning($"desktop: no screenshot: the run ended at frame {rt.FrameCount}, before frame {options.ScreenshotFrame}");
            Log.Info(Log.Invariant($"renderer: {atlas.SpriteCount} sprites in {atlas.PageCount} atlas pages, {atlas.RasterizeMs:F0} ms rasterizing"));
            rt.Shutdown();
            remaking?.atlas.Dispose();
            atlas.Dispose();
        }
        finally
        {
            audio?.Dispose();
            Raylib.CloseAudioDevice();
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The game's icon on the window, for a dock or task bar that has no desktop entry to take it from.</summary>
    static unsafe void SetWindowIcon()
    {
        const int size = 64;
        var icon = VectorRasterizer.Rasterize(Content.Art.AppIcon.Drawing(), size, size);
        fixed (byte* pixels = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    // made as the frames start, so the first frame's collections are its own and not the start-up's
    SlowFrameLog slowFrames = null!;
    // the drawing's own pace where vsync gives none: raylib's frame cap waits inside the drawing, so the work after it in the same tick made frames uneven
    readonly FrameCap frameCap = new();
    // when the drawn frame being made began
    long frameStart;
    // a frame that only built a scene also finds its pictures when the build ended this soon
    const double MeetWithinMs = 12;
    // where the last drawn frame's time went, for the log of slow frames
    DrawSplit drawSplit;

    void Loop()
    {
        var pacer = new TickPacer();
        slowFrames = new SlowFrameLog();
        var vsync = new VsyncWatch(options.Fps == null);
        var clock = loopClock;
        clock.Restart();
        double last = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) { rt.Quit(); break; }
            if (signals?.QuitIfAsked(rt) == true) break;
            if (options.StallEvery is { } stall && pacer.DrawnFrames > 0 && pacer.DrawnFrames % stall.frames == 0)
                Thread.Sleep(stall.ms);
            // what the devices said at their last reading (the present's, or the wait's last) waits
            // for the first tick that runs after it, each change stamped with its reading's moment
            FeedInput(polledAt);
            display.Shortcuts(tapped);
            tapped.Clear();
            display.Apply();
            options.Script?.BeforeFrame(rt);
            while (adPictures.TryDequeue(out var pictures)) loading.MakeAhead(pictures);
            double now = clock.Elapsed.TotalSeconds;
            rt.HostClock = now;
            frameStart = Stopwatch.GetTimestamp();
            if (options.ResizeAt is { } resize && pacer.DrawnFrames == resize.frame) Raylib.SetWindowSize(resize.width, resize.height);
            double updateMs = 0;
            // a scripted input lands before its own tick, also when one drawn frame runs several
            int ticks = pacer.RunFrame(rt, now - last, ms => { updateMs += ms; options.Script?.BeforeFrame(rt); }, options.Frames);
            // the frame ends on its moment once all of its ticks are done, not part-way through the last one
            long waitStart = Stopwatch.GetTimestamp();
            frameCap.Wait(PollBetweenFrames);
            drawSplit.waitMs = Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds;
            last = now;
            double wholeMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            report.Frame(wholeMs, updateMs, ticks, rt.activeScene.name);
            slowFrames.Frame(pacer.DrawnFrames, wholeMs, updateMs, drawSplit, ticks, rt.activeScene.name);
            drawSplit = default;
            if (vsync.Watch(now) is { } cap) frameCap.Set(cap);
            if (rt.QuitRequested) break;
            if (options.Frames is { } n && rt.FrameCount >= n) { rt.Quit(); break; }
        }
        report.Paced(pacer.DrawnFrames, pacer.DroppedSeconds * 1000);
    }

    /// <summary>
    /// The first frames start the services and the boot's scenes, and beside the compiling ahead
    /// their ticks run long. It ends soon after the window and the renderer are ready, so the first
    /// frame waits for it, a few seconds at most.
    /// </summary>
    static void WaitForWarming(Task warming)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool done;
        try { done = warming.Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException e)
        {
            Log.Warning($"desktop: compiling ahead failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            return;
        }
        Log.Info(Log.Invariant($"desktop: the first frame waited {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms for the compiling ahead{(done ? "" : ", which goes on beside it")}"));
    }

    /// <summary>The house network's ads drawn over the game; clicking through one shows where it leads.</summary>
    Services.AdOverlay? AttachAds(Services.Overlays overlays)
    {
        if (rt.services.TryGet<IAdMediation>() is not Services.HouseAdNetwork network) return null;
        var view = new Services.AdOverlay(network);
        overlays.AddSource(view.Roots);
        network.onClickThrough = c => overlays.Toast(rt, c.title + " — " + c.clickText);
        // the creative's pictures are drawn up on a worker (a rival first met is several
        // milliseconds of shapes) and made ahead from the next frame on, before the ad shows
        network.onCreativeChosen = c => Task.Run(() =>
        {
            try { adPictures.Enqueue(c.Sprites().ToList()); }
            catch (Exception e) { Log.Error($"house ads: drawing up the ad {c.id} failed: {e.GetType().Name}: {e.Message}"); }
        });
        return view;
    }

    // an ad's pictures, drawn up on a worker, on their way to the loading queue on the frame loop
    readonly System.Collections.Concurrent.ConcurrentQueue<List<Platform.UI.Sprite>> adPictures = new();

    /// <summary>A covering ad has the keyboard and mouse, as a phone's ad screen takes them; the
    /// game sees every key up. The back key closes the ad when it may be closed.</summary>
    void FeedCoveringAd(Services.AdOverlay view)
    {
        ReleaseAllForOverlay();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyMap.FromRaylib(code) == Key.Escape) view.Back();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        var p = box.ToLogical(Raylib.GetMousePosition(), rt.screenHeight);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && p is { } down) view.Pointer(PointerPhase.Down, down);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && p is { } up) view.Pointer(PointerPhase.Up, up);
        bannerPress = false;
        pointer.Lift(rt.input);
    }

    /// <summary>A screen over the game takes every key, the bot's too: the game sees them all up.</summary>
    void ReleaseAllForOverlay()
    {
        foreach (var (key, _) in KeyMap.All)
        {
            rt.input.FeedDeviceKey(key, false);
            rt.input.FeedKey(key, false);
            heldOverModal.Add(key);
        }
    }

    /// <summary>A press that starts on the banner is the banner's, down to its release.</summary>
    bool BannerTakesPointer()
    {
        if (ads == null) return false;
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        var p = box.ToLogical(Raylib.GetMousePosition(), rt.screenHeight);
        if (!bannerPress && Raylib.IsMouseButtonPressed(MouseButton.Left) && p is { } down) bannerPress = ads.Pointer(PointerPhase.Down, down);
        if (!bannerPress) return false;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            if (p is { } up) ads.Pointer(PointerPhase.Up, up);
            bannerPress = false;
        }
        return true;
    }

    /// <summary>
    /// While the frame waits for its moment: what raylib read last goes to the game, stamped, and
    /// the devices are read again, about every millisecond, so a press is placed inside its tick
    /// to the millisecond. Each reading is fed once, before the next one replaces it.
    /// </summary>
    void PollBetweenFrames()
    {
        FeedInput(polledAt);
        Raylib.PollInputEvents();
        polledAt = loopClock.Elapsed.TotalSeconds;
    }

    void FeedInput(double at)
    {
        // a screen that reads the engine's input (typed text, a script's keys) gets it as the game would
        if (overlays.Modal is { } modal and not Services.Online.ITakesInput) { FeedModal(modal); return; }
        if (ads is { Covering: true } view) { FeedCoveringAd(view); return; }
        var input = rt.input;
        // text as the keyboard layout and input method made it, one code point at a time
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.FeedText(char.ConvertFromUtf32(c));
        foreach (var (key, rk) in KeyMap.All)
        {
            // a key that closed an overlay screen is not a press for the game when it comes back
            bool keyDown = Raylib.IsKeyDown(rk);
            if (!keyDown) heldOverModal.Remove(key);
            input.FeedDeviceKey(key, keyDown && !heldOverModal.Contains(key), at);
        }
        KeyMap.FeedPads(input, pad => Raylib.IsGamepadAvailable(pad), (pad, b) => Raylib.IsGamepadButtonDown(pad, b), at: at);
        // keys that went down and up between two readings still count as presses
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyMap.FromRaylib(code) is { } k) { input.FeedTap(k, at); tapped.Add(k); }

        if (BannerTakesPointer()) return;
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        input.FeedWheel(Raylib.GetMouseWheelMove());
        pointer.Feed(input, box, rt.screenWidth, rt.screenHeight, SamplePointer(), at);
    }

    // the first touch of a touch screen is the pointer, as the left mouse button is
    static PointerSample SamplePointer()
    {
        int touches = Raylib.GetTouchPointCount();
        return new PointerSample(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.GetMousePosition(), touches, touches > 0 ? Raylib.GetTouchPosition(0) : Vector2.Zero);
    }

    /// <summary>A screen over the game has the keyboard and mouse; the game sees every key up.</summary>
    void FeedModal(Services.IModalOverlay modal)
    {
        ReleaseAllForOverlay();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyMap.FromRaylib(code) is { } k) modal.KeyPressed(k);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && box.ToLogical(Raylib.GetMousePosition(), rt.screenHeight) is { } p) modal.Click(p);
        pointer.Lift(rt.input);
    }

    void DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        FitTarget();
        RemakeAtlas();
        // while the scene's pictures are being made the last frame stays on screen
        bool ready = renderer.ReadyToDraw(rt);
        drawSplit.picturesMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (ready) DrawScene();
        // a drawn frame may run two ticks: the first drawing at or after the asked-for tick
        if (options.ScreenshotPath is { } shot && !screenshotTaken && rt.FrameCount >= options.ScreenshotFrame) Screenshot(shot);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        DrawTarget(new Rectangle(box.X, box.Y, box.Width, box.Height));
        long t1 = Stopwatch.GetTimestamp();
        // while this thread is in the present the collector's pause costs the frame nothing
        loading.Presenting();
        Raylib.EndDrawing();
        // the present reads the devices as it ends
        polledAt = loopClock.Elapsed.TotalSeconds;
        drawSplit.presentMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    // render textures are stored upside down: a negative source height flips them back
    void DrawTarget(Rectangle to) =>
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), to, Vector2.Zero, 0, RColor.White);

    void DrawScene()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode2D(LogicalToTarget());
        long t0 = Stopwatch.GetTimestamp();
        renderer.Draw(rt);
        drawSplit.sceneMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        report.Draw(drawSplit.sceneMs);
        Raylib.EndMode2D();
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndTextureMode();
        drawSplit.flushMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    SpriteAtlas atlas = null!;
    bool compressedPages;
    GlyphFont font = null!;
    // pictures being made again for a resized window, drawn once they are all in
    (SceneRenderer renderer, SpriteAtlas atlas, GlyphFont font, long started)? remaking;
    int heightSeen, sameHeightFrames;
    // the window's height must have held this many drawn frames before its pictures are made again
    const int SettleFrames = 30;

    /// <summary>
    /// A window resized for good gets its pictures made again at its new size: sharp when larger,
    /// cheaper when smaller. The old pictures draw, stretched, until the new ones are all in.
    /// </summary>
    void RemakeAtlas()
    {
        if (remaking is { } r)
        {
            if (!r.renderer.Remade(rt)) return;
            var old = atlas;
            (renderer, atlas, font, remaking) = (r.renderer, r.atlas, r.font, null);
            // pictures the old atlas took while these were made (a loading screen's, say) follow
            renderer.MakeLate(old.Sprites);
            old.Dispose();
            Log.Info(Log.Invariant($"renderer: pictures made again for {target.Texture.Width}x{target.Texture.Height} in {Stopwatch.GetElapsedTime(r.started).TotalMilliseconds:F0} ms ({atlas.SpriteCount} in {atlas.PageCount} atlas pages, {atlas.PageBytes >> 20} MB)"));
            return;
        }
        int h = target.Texture.Height;
        if (h != heightSeen) { heightSeen = h; sameHeightFrames = 0; return; }
        if (++sameHeightFrames != SettleFrames) return;
        float ratio = h / (atlas.density * 1080f);
        if (ratio is > 0.85f and < 1.15f) return;
        long t0 = Stopwatch.GetTimestamp();
        var newAtlas = new SpriteAtlas(h / 1080f, compressedPages);
        var newFont = GlyphFont.Load(newAtlas, font.CodePoints.ToArray());
        var newRenderer = new SceneRenderer(newAtlas, newFont);
        newRenderer.Attach(overlays);
        newRenderer.Attach(loading.Ahead);
        newRenderer.Carry(atlas.Sprites);
        remaking = (newRenderer, newAtlas, newFont, t0);
        Log.Info(Log.Invariant($"renderer: the window is {target.Texture.Width}x{target.Texture.Height}; making its {atlas.SpriteCount} pictures again"));
    }

    /// <summary>The game lays out a fixed logical screen; this scales it to the target's pixels.</summary>
    Camera2D LogicalToTarget() => new(Vector2.Zero, Vector2.Zero, 0, target.Texture.Height / (float)rt.screenHeight);

    /// <summary>
    /// The picture is drawn at the size it shows in the window, not at the logical size: a small
    /// window pushes fewer pixels, a large one stays sharp. Made again when the window is resized.
    /// </summary>
    void FitTarget()
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.screenWidth, rt.screenHeight);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        if (w < 1 || h < 1 || (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndTextureMode();
    }

    void Screenshot(string path)
    {
        screenshotTaken = true;
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(img, path)) Log.Info($"desktop: screenshot of frame {rt.FrameCount} written to {path}");
            else Log.Error($"desktop: cannot write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"desktop: cannot write the screenshot {path}: {e.Message}"); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Draws a small throw-away scene with every kind of thing the renderer draws, enough times
    /// for the JIT to settle, so its recompiles do not land in the game's first seconds.
    /// </summary>
    void WarmUp(SpriteAtlas atlas, GlyphFont font)
    {
        long t0 = Stopwatch.GetTimestamp();
        var scratch = new Runtime(rt.screenWidth, rt.screenHeight);
        try
        {
            scratch.RegisterScene(new SceneDefinition("WarmUp", BuildWarmUp));
            scratch.StartWith("WarmUp");
            var warmRenderer = new SceneRenderer(atlas, font);
            scratch.draw = () =>
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(RColor.Black);
                Raylib.BeginMode2D(LogicalToTarget());
                warmRenderer.Draw(scratch);
                Raylib.EndMode2D();
                Raylib.EndTextureMode();
            };
            for (int i = 0; i < 60; i++) scratch.Step(1.0 / 60);
            // the window's first frames cost far more than the rest (the driver sets up the
            // picture sent to the display, the blit from the target): two black ones go now, so
            // the game's first frame is not the one that pays
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RColor.Black);
            Raylib.EndTextureMode();
            for (int i = 0; i < 2; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RColor.Black);
                DrawTarget(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Raylib.EndDrawing();
            }
        }
        catch (Exception e) { Log.Warning($"desktop: warm-up failed: {e.GetType().Name}: {e.Message}"); }
        finally { Runtime.Current = rt; }
        Log.Info(Log.Invariant($"desktop: renderer warmed up in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
    }

    static void BuildWarmUp(Runtime r)
    {
        var sprite = new Sprite("warmup", new VectorDrawing(8, 8)
            .Rect(0, 0, 8, 8, Paint.Linear(Platform.UI.Color.White, Platform.UI.Color.Black, new(0, 0), new(0, 8)))
            .Line(Platform.UI.Color.White, 1, new(1, 1), new(7, 7)));
        var camObj = r.CreateObject("Camera");
        camObj.AddComponent<FollowCamera>();
        for (int i = 0; i < 8; i++)
        {
            var w = r.CreateObject("Thing" + i);
            w.localPosition = new Vector3(i - 4, 0, 0);
            var sr = w.AddComponent<SpriteRenderer>();
            sr.sprite = sprite; sr.flipX = i % 2 == 0; sr.sortingOrder = i % 3;
        }
        var canvas = r.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cr = canvas.AddComponent<LayoutRect>();
        cr.anchorMin = Vector2.Zero; cr.anchorMax = Vector2.One; cr.sizeDelta = Vector2.Zero;
        for (int i = 0; i < 8; i++)
        {
            var o = r.CreateObject("Image" + i, canvas);
            o.AddComponent<LayoutRect>().anchoredPosition = new Vector2(i * 50, 0);
            var img = o.AddComponent<UIImage>();
            img.sprite = i % 2 == 0 ? sprite : null; img.fillAmount = 0.5f + i * 0.05f;
            img.fillMethod = i % 3 == 0 ? FillMethod.Vertical : FillMethod.Horizontal; img.preserveAspect = i % 2 == 1;
            var t = r.CreateObject("Text" + i, canvas);
            t.AddComponent<LayoutRect>().sizeDelta = new Vector2(300, 60);
            var label = t.AddComponent<TextLabel>();
            label.text = i % 2 == 0 ? "Warm <b>up</b> <color=#ff0000>now</color> <size=20>small</size> 한中" : "Plain text that wraps over two lines";
            label.richText = i % 2 == 0; label.alignment = (TextAlign)(i % 3);
        }
    }
}
