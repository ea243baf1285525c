using RiffRivals.Content.Audio;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.World;

namespace RiffRivals.Content.Battle;

/// <summary>The scene "Battles": the battle controller, camera, lanes, HUD and panels.</summary>
public static partial class BattleScene
{
    static readonly string[] LaneNames = { "left", "down", "up", "right" };

    /// <summary>Songs the coming battle needs: the selected song, or all three of a week.</summary>
    public static IEnumerable<string> SongsOfSelection()
    {
        var app = ManagementApp.instance;
        var name = app?.battle_name_selected;
        if (app == null || name == null || !app.battle_parameters.TryGetValue(name, out var p)) yield break;
        if (name.StartsWith("week", StringComparison.Ordinal))
        {
            foreach (var k in new[] { "song1", "song2", "song3" }) if (p.TryGetValue(k, out var s)) yield return s;
        }
        else yield return name;
    }

    // shares of the loading bar: the music and the pictures take about as long as each other
    const float MusicShare = 0.5f, TemplatesShare = 0.05f, PicturesShare = 0.43f;

    const string WarmUpChart = "{\"notes\":[{\"lengthInSteps\":16,\"bpm\":100,\"changeBPM\":false,\"mustHitSection\":true,"
        + "\"sectionNotes\":[{\"startTime\":0,\"arrow\":0,\"noteLength\":0,\"altAnim\":false}],\"typeOfSection\":0,"
        + "\"altAnim\":false,\"destroy\":false}],\"sections\":1,\"bpm\":100,\"speed\":1}";

    /// <summary>A song's music at the speed the coming battle plays it (a practice's speed, or the rate mod).</summary>
    static SoundClip MusicOf(Runtime rt, string song)
    {
        var id = song.Replace('_', '-');
        int rate = Practice.Current.plan is { } plan && plan.song == id ? plan.percent : ManagementBattle.ModsOfNextBattle(rt).rate_percent;
        return rate != SongSpeed.Normal && SongAtSpeed.Supports(id) ? SongAtSpeed.Music(id, rate) : AudioLibrary.Song(song);
    }

    /// <summary>The slow part of entering a battle: rendering the music, made once, with progress.</summary>
    public static IEnumerable<float> Prepare(Runtime rt)
    {
        var clips = new List<SoundClip>();
        AudioLibrary.KeepSongs(SongsOfSelection());
        // the looks of the stage, the characters and the HUD are plain shape data: drawn up on a
        // worker while the music renders, so building the templates later costs the frames little
        var window = rt.services.TryGet<ILoadingHost>(); // a headless run draws nothing and has nothing to get ready
        bool drawn = window != null;
        var templatePaths = rt.resources.Paths.Where(p => (p.StartsWith("Characters/", StringComparison.Ordinal) || p.StartsWith("Background/", StringComparison.Ordinal)) && Needed(p)).ToList();
        var looks = Task.Run(() =>
        {
            foreach (var path in templatePaths)
            {
                var id = path[(path.IndexOf('/') + 1)..];
                if (path.StartsWith("Background/", StringComparison.Ordinal)) Templates.StageConfiner(id);
                else Look.Character(id);
            }
            if (drawn) _ = HudSprites().ToList();
            // the chart reader's first use sets up its serializer for each kind of record it meets,
            // some milliseconds of the scene's build: a chart with one of each is read here instead
            ChartFile.Parse(WarmUpChart, "chart reader warm-up");
        });
        // in a window the first steps take a tick each: together they would make one long step
        // (a headless run keeps its steps, and with them its tick counts)
        if (drawn) yield return 0f;
        if (GameBoot.Options.renderMusic)
            // a song of the player's own streams from its file: nothing to make
            foreach (var song in SongsOfSelection()) if (SongAtSpeed.Supports(song)) clips.Add(MusicOf(rt, song));
        foreach (var e in AudioLibrary.EffectNames) clips.Add(AudioLibrary.Effect(e));
        // the same battle again finds its music made and leaves next to no garbage
        bool fresh = clips.Any(c => !c.IsPrepared);
        if (drawn) yield return 0f;
        var output = rt.services.TryGet<IAudioOutput>();
        var tasks = clips.Select(c => output?.Preload(c) ?? c.PrepareAsync()).ToArray();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!tasks.All(t => t.IsCompleted))
        {
            // songs take most of the time: count finished clips and let time fill in between
            float done = tasks.Count(t => t.IsCompleted) / (float)tasks.Length;
            float elapsed = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            yield return MusicShare * Math.Min(0.95f, Math.Max(done, elapsed / (0.4f * Math.Max(1, clips.Count - AudioLibrary.EffectNames.Length + 1))));
        }
        foreach (var t in tasks) if (t.IsFaulted) Log.Error("preparing a sound failed: " + t.Exception?.InnerException?.Message);
        // what the loading has left so far goes before the pictures are made, so they reuse its room
        if (fresh) GarbagePolicy.CollectInBackground();
        while (!looks.IsCompleted) yield return MusicShare;
        if (looks.IsFaulted) Log.Error("drawing up the battle's looks failed: " + looks.Exception?.InnerException?.Message);
        // build the templates now rather than in the first frames of the song, and let the window
        // draw their pictures into its atlases while the loading screen is up; one template a
        // step: each is a few milliseconds, all of them together would stall a frame
        for (int i = 0; i < templatePaths.Count; i++)
        {
            if (rt.resources.Load<SceneObject>(templatePaths[i]) is { } template) window?.MakeAhead(template);
            yield return MusicShare + TemplatesShare * (i + 1) / templatePaths.Count;
        }
        window?.MakeAhead(HudSprites().ToList());
        // the player's fall on a game over
        foreach (var path in rt.resources.Paths.Where(p => p.StartsWith("Animations/death_", StringComparison.Ordinal)).ToList())
            if (window != null && rt.resources.Load<object>(path) is { } death) window.MakeAhead(death);
        if (window != null && OffersScopes(GameBoot.Options)) window.MakeAhead(ScopeSprites().ToList());
        // the window takes them a piece per frame
        if (window != null) foreach (var pictures in window.PicturesMade(rt)) yield return MusicShare + TemplatesShare + PicturesShare * pictures;
        if (fresh) foreach (var step in GarbagePolicy.CollectLoadingGarbage(rt, "battle", MusicShare + TemplatesShare + PicturesShare)) yield return step;
        yield return 1f;
    }

    /// <summary>The battle screen's own pictures: arrows, receptors, trails, badges, bar, portraits.</summary>
    static IEnumerable<Sprite> HudSprites()
    {
        for (int lane = 0; lane < 4; lane++)
        {
            yield return Look.Note(lane);
            foreach (var look in new[] { "plain", "sick", "good", "bad", "hold" }) yield return Look.Receptor(lane, look);
            yield return Look.TrailPiece(lane, false);
            yield return Look.TrailPiece(lane, true);
            yield return Look.TrailPiece(lane, true, down: true);
        }
        foreach (var g in new[] { "sick", "good", "bad", "shit", "combo" }) yield return Look.Badge(g);
        yield return Look.BarFrame; yield return Look.BarRival; yield return Look.BarPlayer;
        yield return Look.PauseIcon; yield return Look.ButtonBack; yield return Look.Plate; yield return Look.FocusRing; yield return Look.SideGlow;
        for (int lane = 0; lane < 4; lane++) yield return Look.KeyCap(lane);
        if (GameSettings.current.lane_dim > 0) yield return Look.LaneBack(GameSettings.current.lane_dim);
        // the panels, hidden until paused, lost or finished, and the lanes warning
        yield return Look.Shade; yield return Look.Warning;
        foreach (var size in new[] { PauseSize, GameOverSize, ResultsSize }) yield return TitleArt.PanelSized(size.X, size.Y);
        foreach (var sprite in PracticeSprites()) yield return sprite;
        // the continue offer, the settings' gear and the results' graphs panel, found on the scene's first frame otherwise
        foreach (var sprite in ContinueOffer.Sprites) yield return sprite;
        yield return Settings.SettingsArt.Gear;
        yield return TitleArt.PanelSized(ResultsGraphs.Width, ResultsGraphs.Height);
        foreach (var i in Enum.GetValues<EnumClass.IconName>()) yield return Look.Icon(i.ToString());
    }

    static bool Needed(string path)
    {
        var app = ManagementApp.instance;
        if (app == null) return false;
        foreach (var song in SongsOfSelection())
            if (app.battle_parameters.TryGetValue(song, out var p) && p.Values.Any(v => path.EndsWith("/" + v, StringComparison.Ordinal))) return true;
        return false;
    }

    public static void Build(Runtime rt)
    {
        var app = ManagementApp.instance;
        float difficulty = app?.battle_difficulty_selected ?? 1f;
        var options = GameBoot.Options;

        var cameraObject = rt.CreateObject("VirtualCamera");
        var camera = cameraObject.AddComponent<FollowCamera>();
        camera.orthographicSize = camera.currentSize = 4f;
        camera.center = new Vector2(-0.75f, 0.25f);
        camera.damping = 0.45f;
        FrameCountdown(camera);

        var canvas = Ui.Canvas(rt, "Canvas");
        var hud = Ui.Full("HUD", canvas);
        var lanes = Ui.Full("Lanes", canvas);
        var notes = Ui.Full("Notes", canvas);
        var panels = Ui.Full("Panels", canvas);

        var managerObject = new SceneObject("ManagementBattle");
        var battle = new ManagementBattle();
        var loader = new SongNotesDataLoader();
        battle.virtualCamera = camera;
        battle.canvas_transform = notes;

        // receptors at the hit lines the step model gives for this difficulty
        // Every note passes the same grid of positions, one step per frame; the receptors sit on
        // the grid point a note reaches at its hit time (it spawns up to a frame late, so it is
        // on the line in the frame of its hit time or the next).
        float playerY = ManagementBattle.ReceptorY(difficulty, rt.screenHeight, NoteHeight, opponent: false) / rt.canvasScale;
        float cpuY = ManagementBattle.ReceptorY(difficulty, rt.screenHeight, NoteHeight, opponent: true) / rt.canvasScale;
        var a = battle.arrows;
        // the player's options move only the picture: each side's notes drawn faster about its
        // hit line, and turned over when both sides are to go the same way
        var playerMap = LaneMap(rt, playerY * rt.canvasScale, player: true, scopes: OffersScopes(options));
        var cpuMap = LaneMap(rt, cpuY * rt.canvasScale, player: false, scopes: false);
        var receptorBases = Enumerable.Range(0, 4).Select(Controllers.ReceptorBase).ToArray();
        bool calm = GameSettings.current.reduced_motion;
        camera.calm = calm;
        LaneDim(lanes, cpuY, playerY);
        for (int lane = 0; lane < 4; lane++)
        {
            float cpuX = Templates.LaneMargin + lane * Templates.LaneSpacing;
            float pjX = -(Templates.LaneMargin + (3 - lane) * Templates.LaneSpacing);
            var cpu = Receptor("arrow_cpu_" + LaneNames[lane], lanes, lane, Ui.BottomLeft, cpuX, cpuY);
            var pj = Receptor("arrow_pj_" + LaneNames[lane], lanes, lane, Ui.BottomRight, pjX, playerY);
            var pjArrow = pj.AddComponent<PjArrow>();
            pjArrow.arrow_direction = (EnumClass.ArrowDirection)lane;
            pjArrow.arrow_keycode = KeyBindings.current.primary[lane];
            pjArrow.arrow_sick_animation = Controllers.ReceptorFlash(receptorBases[lane], lane, "sick", calm);
            pjArrow.arrow_good_animation = Controllers.ReceptorFlash(receptorBases[lane], lane, "good", calm);
            pjArrow.arrow_bad_animation = Controllers.ReceptorFlash(receptorBases[lane], lane, "bad", calm);
            pjArrow.arrow_hold_animation = Controllers.ReceptorFlash(receptorBases[lane], lane, "hold", calm);
            pj.AddComponent<ReceptorTouch>();
            a[ArrowGroup.CpuReceptor, lane] = cpu;
            a[ArrowGroup.PjReceptor, lane] = pj;
            a[ArrowGroup.CpuNote, lane] = NoteTemplate(lane, Ui.BottomLeft, cpuX, player: false);
            a[ArrowGroup.PjNote, lane] = NoteTemplate(lane, Ui.BottomRight, pjX, player: true);
            foreach (var o in new[] { cpu, a[ArrowGroup.CpuNote, lane]! }) cpuMap?.Invoke(o);
            foreach (var o in new[] { pj, a[ArrowGroup.PjNote, lane]! }) playerMap?.Invoke(o);
            a[ArrowGroup.TrailMain, lane] = TrailTemplate("main", lane, 0, end: false, height: 60);
            a[ArrowGroup.PjTrailExtra, lane] = TrailTemplate("extra", lane, Trail, end: false);
            a[ArrowGroup.PjTrailEnd, lane] = TrailTemplate("end", lane, Trail, end: true);
            a[ArrowGroup.CpuTrailExtra, lane] = TrailTemplate("cpu_extra", lane, -Trail, end: false);
            a[ArrowGroup.CpuTrailEnd, lane] = TrailTemplate("cpu_end", lane, -Trail, end: true, down: true);
        }

        // pop-ups rise in a column of their own left of the player's lanes
        battle.note_sick = PopUp("sick", 140);
        battle.note_good = PopUp("good", 120);
        battle.note_bad = PopUp("bad", 100);
        battle.note_shit = PopUp("shit", 80);
        battle.note_combo = PopUp("combo", 200, y: 700, label: "combo");
        battle.note_splash_left = battle.note_splash_down = battle.note_splash_up = battle.note_splash_right = null;

        BuildHud(rt, battle, hud);
        if (Practising) PracticeHud.Build(hud);
        BuildPanels(rt, battle, panels);
        BuildPlayerSide(lanes, playerY);
        BuildTutorialOverlay(lanes, playerY);
        foreach (var name in new[] { "PlayerSide", "TutorialKeys" })
            if (lanes.Find(name) is { } aid) playerMap?.Invoke(aid);
        BuildWeekSongLine(hud, TitleY(rt));
        if (ReplayPlayback.Of(rt).next is { } watched) BuildReplayBadge(battle, hud, watched);
        if (OffersScopes(options)) BuildTouchZones(battle, playerY);

        var selected = SongsOfSelection().ToHashSet();
        battle.list_music = Enum.GetValues<EnumClass.MusicName>().Select(m => new RiffRivals.Game.Music
        {
            name = m,
            audio = selected.Contains(m.ToString().Replace('_', '-')) ? MusicOf(rt, m.ToString()) : AudioLibrary.Song(m.ToString()),
        }).ToList();
        battle.list_icons = Enum.GetValues<EnumClass.IconName>().Select(i => new Icon { name = i, image = Look.Icon(i.ToString()) }).ToList();

        managerObject.AddComponent(battle);
        managerObject.AddComponent(loader);
        // a practice is no run to keep or send
        if (!Practising) managerObject.AddComponent<BattleReplay>();
        // a replay plays the lanes itself
        bool replaying = ReplayPlayback.Of(rt).next != null;
        if (options.autoplay && !replaying) managerObject.AddComponent<AutoPlayer>().let_pass = options.autoplayMiss;
        if (options.autoplayScope && !replaying) managerObject.AddComponent<ScopeAutoPlayer>();
        if (options.exitOnResults) managerObject.AddComponent<ResultsExit>();
        if (options.presses.Count > 0 && !replaying) managerObject.AddComponent<ScriptedKeys>().presses = options.presses;
        // the music is put back on the chart first, so the meter hears what the player hears
        managerObject.AddComponent<MusicFollowsChart>();
        managerObject.AddComponent<AudioDriftMeter>();
        // after the receptors in each frame, so a hit sounds in the frame it is judged
        managerObject.AddComponent<HitSounds>().sound = AudioLibrary.Effect("hitSound");
        rt.AddRoot(managerObject);
    }

    /// <summary>The countdown's view stands on the stage's floor like every later one, so no head starts under the HUD.</summary>
    static void FrameCountdown(FollowCamera camera)
    {
        if (Framing.StageOfSong(SelectedSong()) is not { } stage) return;
        camera.viewScale = Framing.ViewScale(stage);
        var box = Templates.StageConfiner(stage);
        float halfH = camera.currentSize * camera.viewScale, half = halfH * Framing.Aspect;
        camera.center.Y = box.yMin + halfH;
        camera.center.X = box.width <= 2 * half ? (box.xMin + box.xMax) / 2 : Math.Clamp(camera.center.X, box.xMin + half, box.xMax - half);
    }

    const float NoteHeight = Templates.NoteSize;
    const float Trail = ManagementBattle.trail_spacing;

    /// <summary>A dark strip behind each side's lanes, as dark as the player asked (none by default).</summary>
    static void LaneDim(SceneObject lanes, float cpuY, float playerY)
    {
        int dim = GameSettings.current.lane_dim;
        if (dim <= 0) return;
        float width = 3 * Templates.LaneSpacing + NoteHeight + 40, middle = Templates.LaneMargin + 1.5f * Templates.LaneSpacing;
        foreach (var (name, anchor, x) in new[] { ("LaneDim_cpu", Ui.BottomLeft, middle), ("LaneDim_pj", Ui.BottomRight, -middle) })
        {
            var o = Ui.Node(name, lanes, anchor, new Vector2(x, -20), new Vector2(width, 1120), Ui.Bottom);
            Ui.Image(o, Look.LaneBack(dim));
        }
    }

    static SceneObject Receptor(string name, SceneObject parent, int lane, Vector2 anchor, float x, float y)
    {
        var o = Ui.Node(name, parent, anchor, new Vector2(x, y), new Vector2(NoteHeight, NoteHeight), Ui.Center);
        Ui.Image(o, Look.Receptor(lane, "plain"), raycast: true);
        o.AddComponent<AnimationController>();
        return o;
    }

    static SceneObject NoteTemplate(int lane, Vector2 anchor, float x, bool player)
    {
        var o = new SceneObject((player ? "pj_" : "cpu_") + LaneNames[lane]);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = anchor; r.pivot = Ui.Center; r.sizeDelta = new Vector2(NoteHeight, NoteHeight);
        r.anchoredPosition = new Vector2(x, 0);
        Ui.Image(o, Look.Note(lane));
        if (player) o.AddComponent<PjArrowAction>();
        else o.AddComponent<CpuArrowAction>();
        return o;
    }

    static SceneObject TrailTemplate(string kind, int lane, float y, bool end, float height = 47, bool down = false)
    {
        var o = new SceneObject("trail_" + kind + "_" + LaneNames[lane]);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = Ui.Center; r.pivot = Ui.Center; r.sizeDelta = new Vector2(44, height);
        r.anchoredPosition = new Vector2(0, y);
        Ui.Image(o, Look.TrailPiece(lane, end, down));
        o.AddComponent<StretchesWithYMap>();
        return o;
    }

    /// <summary>What puts a side's map on an object, or null when the options leave the side as it is.</summary>
    static Action<SceneObject>? LaneMap(Runtime rt, float linePixels, bool player, bool scopes)
    {
        var s = GameSettings.current;
        // the touch pads lie under the player's receptors and are aimed where they are
        bool mirrored = player ? s.scroll_direction == ScrollDirection.Up && !scopes : s.scroll_direction == ScrollDirection.Down;
        float scale = s.ScrollScale;
        if (scale == 1f && !mirrored) return null;
        return o =>
        {
            var m = o.AddComponent<DrawnYMap>();
            m.line = linePixels;
            m.scale = scale;
            m.mirrored = mirrored;
            m.screenHeight = rt.screenHeight;
        };
    }

    const float BadgeWidth = 250f;

    static SceneObject PopUp(string grade, float rise, float y = 430, string? label = null)
    {
        var o = new SceneObject("note_" + grade);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = Ui.BottomRight; r.pivot = Ui.Center; r.sizeDelta = new Vector2(BadgeWidth, BadgeWidth * 130f / 320f);
        r.anchoredPosition = new Vector2(-(PlayerLanesLeft + 12 + BadgeWidth / 2), y);
        Ui.Image(o, Look.Badge(grade));
        var t = Ui.Text(o, grade, 50, TextAlign.Center, Color.White, bold: true);
        t.outline = Color.Rgb(0x160b22);
        var lt = o.AddComponent<LocalizedText>();
        lt.key = label ?? grade;
        o.AddComponent<AnimationController>().runtimeAnimatorController = Controllers.PopUp(grade, rise, 0.55f, GameSettings.current.reduced_motion);
        return o;
    }

    /// <summary>The health bar's centre line: the portraits riding on it (150 high) clear the banner's place.</summary>
    public const float BarY = Ui.BannerClear + 75, BarX = 12;

    /// <summary>Where the song's title line sits: beside the banner when the screen leaves room, else above it.</summary>
    static float TitleY(Runtime rt) => Ui.RoomLeftOfBanner(rt.screenWidth / rt.canvasScale) >= TitleRoom + TitleX ? 18 : Ui.BannerClear + 6;
    const float TitleRoom = 900, TitleX = 30, TitleHeight = 44, WeekLineRise = 42, WeekLineHeight = 46;

    /// <summary>The top of the title's corner: the title line, and in a week the song's own line over it.</summary>
    static float TitleTop(Runtime rt) => TitleY(rt) + (InWeek ? WeekLineRise + WeekLineHeight : TitleHeight);

    static void BuildHud(Runtime rt, ManagementBattle battle, SceneObject hud)
    {
        // a little right of the centre: at the bar's far end the rival's portrait stays clear of the faces at the back left
        var bar = Ui.Node("HealthBar", hud, Ui.Bottom, new Vector2(BarX, BarY), new Vector2(600, 30), Ui.Center);
        Ui.Image(bar, Look.BarRival);
        var fill = Ui.Full("Fill", bar);
        var fillImage = Ui.Image(fill, Look.BarPlayer);
        fillImage.fillFromEnd = true;
        fillImage.fillAmount = 0.5f;
        battle.progress_bar = fillImage;
        var frame = Ui.Node("Frame", bar, Ui.Center, Vector2.Zero, new Vector2(620, 44), Ui.Center);
        Ui.Image(frame, Look.BarFrame);

        // icons ride on the bar's boundary; x = −240 + (1 − F) × 600 on this rail, bf 50 to the right
        var rail = Ui.Node("IconRail", hud, Ui.Bottom, new Vector2(BarX - 60, BarY), new Vector2(10, 10), Ui.Center);
        var opponentIcon = Ui.Node("image_opponent", rail, Ui.Center, new Vector2(10, 0), new Vector2(150, 150), Ui.Center);
        battle.image_opponent = Ui.Image(opponentIcon, null);
        var bfIcon = Ui.Node("image_bf", rail, Ui.Center, new Vector2(110, 0), new Vector2(150, 150), Ui.Center);
        battle.image_bf = Ui.Image(bfIcon, null);

        // under the pause button: the top centre is clear of the singers' faces, both rows of
        // receptors and the player's notes, and the bottom is the bar's and the banner's
        var score = Ui.Node("text_score", hud, Ui.Top, new Vector2(0, -96), new Vector2(360, 56), Ui.Top);
        Ui.Text(score, "0", 44, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        battle.text_score = score;
        // the mods of the battle, under the score; hidden when there are none
        var mods = Ui.Node("text_mods", hud, Ui.Top, new Vector2(0, -152), new Vector2(600, 40), Ui.Top);
        battle.text_mods = Ui.Text(mods, "", 28, TextAlign.Center, Color.Rgb(0xff9fe6), bold: true);
        battle.text_mods.outline = Color.Rgb(0x160b22);
        mods.SetActive(false);
        var title = Ui.Node("text_song", hud, Ui.BottomLeft, new Vector2(TitleX, TitleY(rt)), new Vector2(TitleRoom, TitleHeight));
        battle.text_song = Ui.Text(title, "", 32, TextAlign.Left, Color.Rgb(0xffe45f));

        var pause = Ui.Node("PauseButton", hud, Ui.Top, new Vector2(0, -14), new Vector2(72, 72));
        Ui.Image(pause, Look.PauseIcon, raycast: true);
        pause.AddComponent<Button>().AddListener(() => battle.ShowPause());
        // a replay pauses only where its player did
        if (ReplayPlayback.Of(rt).next != null) pause.SetActive(false);

        var warning = Ui.Node("group_arrows_warning", hud, Ui.Center, new Vector2(0, 160), new Vector2(600, 80), Ui.Center);
        Ui.Image(warning, Look.Warning).color = Color.White;
        var wa = warning.AddComponent<AnimationController>();
        wa.runtimeAnimatorController = Controllers.Warning();
        wa.enabled = false;
        warning.GetComponent<UIImage>()!.animTint = Color.White.WithAlpha(0);
        battle.group_arrows_warning = warning;
    }

    static readonly Vector2 PracticePauseSize = new(620, 720);
    static readonly Vector2 PauseSize = new(620, 560), GameOverSize = new(900, 800), ResultsSize = new(1100, 900);

    static SceneObject Panel(string name, SceneObject parent, Vector2 size)
    {
        var root = Ui.Full(name, parent);
        Ui.Image(root, Look.Shade, raycast: true);
        var box = Ui.Node("Box", root, Ui.Center, Vector2.Zero, size, Ui.Center);
        Ui.Image(box, TitleArt.PanelSized(size.X, size.Y));
        root.SetActive(false);
        // keys and hover on every panel; Escape stays with the battle's own pause rules
        root.AddComponent<FocusGroup>().ring = Look.FocusRing;
        return root;
    }

    static TextLabel Label(SceneObject parent, string name, string key, float size, Vector2 pos, Color? colour = null, float width = 800)
    {
        var o = Ui.Node(name, parent, Ui.Center, pos, new Vector2(width, size * 1.5f), Ui.Center);
        var t = Ui.Text(o, key, size, TextAlign.Center, colour ?? Color.White, bold: true);
        o.AddComponent<LocalizedText>().key = key;
        return t;
    }

    static SceneObject LocalizedButton(SceneObject parent, string name, string key, Vector2 pos, Action onClick, float width = 360)
    {
        var (o, _, _) = Ui.Button(name, parent, Ui.Center, pos, new Vector2(width, 100), Look.ButtonBack, key, 36, onClick);
        o.GetChild(0).AddComponent<LocalizedText>().key = key;
        return o;
    }

    static void BuildPanels(Runtime rt, ManagementBattle battle, SceneObject panels)
    {
        var pauseSize = Practising ? PracticePauseSize : PauseSize;
        var pause = Panel("panel_pause", panels, pauseSize);
        var pb = pause.GetChild(0);
        Label(pb, "Title", "pause", 64, new Vector2(0, pauseSize.Y / 2 - 90), Color.Rgb(0xff9fe6));
        // made last, over every other panel
        PracticePanel? practicePanel = null;
        if (Practising)
        {
            // the practice's pause: its stretch and speed changed, or the practice left
            LocalizedButton(pb, "Resume", "resume", new Vector2(0, 130), () => battle.HidePause());
            LocalizedButton(pb, "PracticeSettings", "practice_settings", new Vector2(0, 15), () => { if (practicePanel != null) OpenPracticePanel(rt, practicePanel, pause); });
            LocalizedButton(pb, "Restart", "restart", new Vector2(0, -100), () => battle.Restart());
            LocalizedButton(pb, "Quit", "practice_leave", new Vector2(0, -215), () => battle.LeavePractice());
        }
        else
        {
            LocalizedButton(pb, "Resume", "resume", new Vector2(0, 60), () => battle.HidePause());
            LocalizedButton(pb, "Restart", "restart", new Vector2(0, -60), () => battle.Restart());
            LocalizedButton(pb, "Quit", "quit", new Vector2(0, -180), () => battle.Quit());
        }
        battle.panel_pause = pause;
        Settings.SettingsScreen.AddToPausePanel(pause, pb, pauseSize);

        var over = Panel("panel_game_over", panels, GameOverSize);
        var ob = over.GetChild(0);
        Label(ob, "Title", "game_over", 80, new Vector2(0, 310), Color.Rgb(0xff5a7a));
        var fallen = Ui.Node("Fallen", ob, Ui.Center, new Vector2(0, 80), new Vector2(340, 340), Ui.Center);
        Ui.Image(fallen, null).preserveAspect = true;
        var goAnim = fallen.AddComponent<AnimationController>();
        goAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        battle.game_over_animatior = goAnim;
        ContinueOffer.Build(ob, battle);
        LocalizedButton(ob, "Restart", "retry", new Vector2(-200, -300), () => battle.Restart());
        LocalizedButton(ob, "Quit", "back_to_menu", new Vector2(200, -300), () => battle.Quit());
        battle.panel_game_over = over;

        var results = Panel("panel_score", panels, ResultsSize);
        var rb = results.GetChild(0);
        Label(rb, "Title", "score", 56, new Vector2(0, 392), Color.Rgb(0xff9fe6));
        BuildResultsHeading(rb);
        var num = Ui.Node("TextScoreNum", rb, Ui.Center, new Vector2(0, 230), new Vector2(800, 140), Ui.Center);
        Ui.Text(num, "0", 120, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        var best = Ui.Node("TextHighScore", rb, Ui.Center, new Vector2(0, 130), new Vector2(520, 90), Ui.Center);
        Ui.Image(best, Look.Badge("sick"));
        Ui.Text(best, "new_best", 48, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        best.AddComponent<LocalizedText>().key = "new_best";
        best.SetActive(false);
        // shown with the new best when it could not be saved; the game fills in the reason
        var unsaved = Ui.Node("TextNotSaved", rb, Ui.Center, new Vector2(0, 64), new Vector2(1000, 40), Ui.Center);
        Ui.Text(unsaved, "best_not_saved", 28, TextAlign.Center, Color.Rgb(0xff5a7a), bold: true).outline = Color.Rgb(0x160b22);
        unsaved.SetActive(false);
        // a score with mods is named by them in the place of the new best
        var modsLine = Ui.Node("TextMods", rb, Ui.Center, new Vector2(0, 150), new Vector2(1000, 46), Ui.Center);
        Ui.Text(modsLine, "", 34, TextAlign.Center, Color.Rgb(0xff9fe6), bold: true).outline = Color.Rgb(0x160b22);
        var apart = Ui.Node("TextModsApart", modsLine, Ui.Center, new Vector2(0, -42), new Vector2(1000, 36), Ui.Center);
        Ui.Text(apart, "", 26, TextAlign.Center, Color.Rgb(0xcfc3ff), bold: true);
        modsLine.SetActive(false);
        var sound = results.AddComponent<AudioSource>();
        sound.clip = AudioLibrary.Effect("newBest");
        BuildResultsCounts(rb);
        // "Play again" comes first: Enter on the results plays again
        // three to a row: the third column has the practice of this song
        LocalizedButton(rb, "PlayAgain", "play_again", new Vector2(-ResultsColumn, -330), () => battle.Restart(), ResultsButtonWidth);
        LocalizedButton(rb, "Menu", "back_to_menu", new Vector2(0, -330), () => battle.Quit(), ResultsButtonWidth);
        LocalizedButton(rb, "Share", "share", new Vector2(-ResultsColumn, -210), () => battle.ShareScore(), ResultsButtonWidth);
        LocalizedButton(rb, "WatchReplay", "watch_replay", new Vector2(0, -210), () => battle.WatchReplay(), ResultsButtonWidth);
        // the results of a replay say so
        var replayMark = Ui.Node("TextReplay", rb, Ui.Center, new Vector2(-440, 392), new Vector2(220, 56), Ui.Center);
        Ui.Text(replayMark, "REPLAY", 40, TextAlign.Center, Color.Rgb(0xff5a7a), bold: true).outline = Color.Rgb(0x160b22);
        replayMark.SetActive(false);
        battle.panel_score = results;
        BuildResultsPractice(rt, battle, rb, results, () => practicePanel);
        practicePanel = BuildPracticePanel(battle, panels);
        if (Practising) BuildDrillDone(battle, panels, practicePanel, rt);
        ResultsGraphs.AddTo(results, rb, new Vector2(1100, 900));
    }
}

/// <summary>A click or touch on a player receptor arms it.</summary>
public sealed class ReceptorTouch : Component, IPointerDownHandler
{
    public void OnPointerDown(Vector2 position)
    {
        var receptor = GetComponent<PjArrow>();
        var replay = BattleReplay.Current;
        // a replay arms the receptors itself; the devices' pointer is the viewer's
        if (receptor == null || replay is { Playing: true }) return;
        replay?.RecordArm((int)receptor.arrow_direction);
        receptor.button_pressed = true;
    }
}

/// <summary>Presses keys at given frames, as a player would (scripted runs and screenshots).</summary>
public sealed class ScriptedKeys : Component
{
    public List<(long frame, Key key)> presses = new();
    protected override void Update()
    {
        // fed now, seen by the next frame: a press lands on its frame
        foreach (var (frame, key) in presses)
            if (frame == runtime.FrameCount + 1) runtime.input.FeedKey(key, true);
            else if (frame == runtime.FrameCount) runtime.input.FeedKey(key, false);
    }
}

/// <summary>Quits two seconds of game time after the results panel shows (scripted runs).</summary>
public sealed class ResultsExit : Component
{
    double shownAt = -1;
    protected override void Update()
    {
        var panel = ManagementBattle.instance?.panel_score;
        if (panel == null || !panel.activeSelfFlag) return;
        if (shownAt < 0) shownAt = runtime.GameTime;
        else if (runtime.GameTime - shownAt >= 2.0) runtime.Quit();
    }
}

/// <summary>Measures how far the music's position is from the battle clock while a song plays.</summary>
public sealed class AudioDriftMeter : Component
{
    /// <summary>The run's samples; kept as a summary, since a song adds one a frame.</summary>
    public static DriftSummary drift_ms => RunState.Current.Get<DriftSummary>();
    protected override void Update()
    {
        if (MusicFollowsChart.Drift(runtime) is var (_, _, drift)) drift_ms.Add(drift * 1000.0);
    }
}
