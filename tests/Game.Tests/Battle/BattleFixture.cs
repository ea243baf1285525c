/*
 * Provides a battle that runs without a window, for tests to drive frame by frame. The
 * BattleFixture constructor resets the statics, writes a translation file, registers services,
 * resources and scenes, and steps once so the app is up. A test then saves a chart with
 * WriteChart, calls Start, which loads the scene through BuildBattleScene, and moves on with Step
 * or RunUntil. The app, battle and localization objects are reached through static instances, so
 * only one fixture may live at a time, and Dispose clears them for the next.
 */
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;
using Xunit;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>
/// Test classes that name this collection run one after another and beside no other collection,
/// which the shared static instances require. The string must match the one in their Collection
/// attribute.
/// </summary>
[CollectionDefinition("Singletons", DisableParallelization = true)]
public sealed class SingletonsCollection { }

/// <summary>Preferences kept in memory; counts saves.</summary>
sealed class MemoryPrefs : IPreferences
{
    public readonly Dictionary<string, string> values = new();
    /// <summary>
    /// Counts completed saves only, as a failing save throws before the increment.
    /// </summary>
    public int saves;
    /// <summary>Thrown by every save while set (a full disk, a folder gone).</summary>
    public Exception? failSaves;
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// A missing key reads as an empty string, so callers need HasKey to tell it from a stored
    /// empty value.
    /// </summary>
    public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => values[key] = value;
    public void Save()
    {
        if (failSaves != null) throw failSaves;
        saves++;
    }
}

/// <summary>
/// Keeps what was shared in call order, for a test to look at afterwards.
/// </summary>
sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<(string text, string url)> shared = new();
    public void Share(string text, string url) => shared.Add((text, url));
}

/// <summary>Chart pieces for tests.</summary>
static class Chart
{
    /// <summary>
    /// One chart note at a time in milliseconds. The lane goes into the chart unchecked.
    /// </summary>
    public static SectionNotes N(float ms, int lane, float length = 0, bool alt = false) =>
        new() { startTime = ms, arrow = lane, noteLength = length, altAnim = alt };

    /// <summary>
    /// A section of 16 steps; the flag decides whether it is marked as one the player must hit.
    /// </summary>
    public static SongNotes S(bool player, params SectionNotes[] notes) =>
        new() { mustHitSection = player, lengthInSteps = 16, sectionNotes = notes.ToList() };

    /// <summary>
    /// The section count and the list come from the same array, so they cannot disagree.
    /// </summary>
    public static NotesData Of(float bpm, params SongNotes[] sections) =>
        new() { bpm = bpm, speed = 1, sections = sections.Length, notes = sections.ToList() };
}

/// <summary>
/// A headless battle: a runtime with a temp data folder, the app singletons, and a "Battles"
/// scene built by code with the receptors placed on the hit lines of the step model.
/// </summary>
sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// Each step is a fixed sixtieth of a second, so 60 steps make one second of game time whatever
    /// the speed of the machine.
    /// </summary>
    public const double Dt = 1.0 / 60;
    /// <summary>
    /// Used both for the size of the note templates and for the receptor heights; the two must
    /// agree, or the receptors leave the hit lines.
    /// </summary>
    public const float NoteHeight = 120f;
    /// <summary>
    /// Screen x of the player's lanes, indexed left, down, up, right. The receptors and the note
    /// templates both take it from here, so a note is in line with its receptor.
    /// </summary>
    public static readonly float[] LaneX = { 1100, 1230, 1360, 1490 };
    public static readonly float[] CpuLaneX = { 250, 380, 510, 640 };

    public readonly Runtime rt;
    public readonly string data;
    public readonly ScriptedDevice device = new();
    public readonly RecordingShareSheet share = new();
    public readonly MemoryPrefs prefs = new();
    public readonly ManagementApp app;
    public readonly Log.Capture log = new();
    public readonly AnimatorAsset characterAsset = CharacterAsset();
    public readonly Material transparency = new("TransparencyUI", new Color(1, 1, 1, 0.3f));
    /// <summary>
    /// Made in the constructor and shared by the four player receptors, so a test can tell which
    /// flash is playing by comparing references.
    /// </summary>
    public readonly AnimatorOverride sickFlash, goodFlash, badFlash, holdFlash;
    public readonly Sprite receptorSprite = new("receptor", new VectorDrawing(120, 120));
    /// <summary>
    /// Rises with each build of the battle scene, so a test can see that a battle was loaded again.
    /// </summary>
    public int scenesBuilt;
    /// <summary>Runs when the scene is built, before anything wakes (extra components, field tweaks).</summary>
    public Action<SceneObject>? onBuild;
    /// <summary>
    /// Read while the scene is built, so it has to be set before Start.
    /// </summary>
    public bool autoplay;

    public BattleFixture(int screenHeight = 1080)
    {
        // Comes first, so that nothing set below is wiped and nothing from an earlier test
        // remains.
        GameStatics.Reset();
        ManagementApp.installer_name = "google";
        // In place before ManagementApp is created, so preferences the app reads in its first
        // frame come from memory.
        ManagementApp.prefs = prefs;
        rt = new Runtime(1920, screenHeight);
        // A new name for each fixture, so a folder that could not be deleted never meets a later
        // test.
        data = Path.Combine(Path.GetTempPath(), "rr-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Notes"));
        Directory.CreateDirectory(Path.Combine(data, "Translations"));
        // Written before the first step below, in which the app loads its texts.
        File.WriteAllText(Path.Combine(data, "Translations", "localizedText_en-GB.json"), """
            {"items":[{"key":"lumbatto","value":"Lumbatto"},{"key":"week1","value":"Week One"},{"key":"week2","value":"Week Two"},
            {"key":"easy","value":"Easy"},{"key":"normal","value":"Normal"},{"key":"hard","value":"Hard"},
            {"key":"check_score","value":"Check my score"},{"key":"tutorial","value":"Tutorial"},
            {"key":"best_not_saved_disk_full","value":"your best could not be saved: the disk is full"},{"key":"best_not_saved","value":"your best could not be saved"}]}
            """);
        rt.services.Add(new DataFolder(data));
        rt.services.Add<IDevice>(device);
        rt.services.Add<IShareSheet>(share);

        // A minimal asset for the four overrides to stand on; they differ in name only.
        var baseOverride = new AnimatorAsset("receptor").Param("x", ParameterKind.Trigger);
        baseOverride.State("idle", new AnimationClip("idle", 1f));
        sickFlash = new AnimatorOverride("sick", baseOverride);
        goodFlash = new AnimatorOverride("good", baseOverride);
        badFlash = new AnimatorOverride("bad", baseOverride);
        holdFlash = new AnimatorOverride("hold", baseOverride);
        RegisterResources();
        // Only the builder is handed over here. It runs when the scene is loaded, and by then app
        // is set.
        rt.RegisterScene(new SceneDefinition("Battles", BuildBattleScene));
        // An empty scene, so that a load of this name finds something.
        rt.RegisterScene(new SceneDefinition("Loading", _ => { }));

        var shell = rt.CreateObject("App");
        app = shell.AddComponent<ManagementApp>();
        shell.AddComponent<LocalizationManager>();
        rt.Step(Dt); // the app's first run fills the catalogue
    }

    /// <summary>
    /// Null until a battle scene has been built: the exclamation mark quiets the compiler but
    /// checks nothing.
    /// </summary>
    public ManagementBattle Battle => ManagementBattle.instance!;

    /// <summary>
    /// The song and difficulty make up the file name, so vimble and hard give
    /// Notes/vimble-hard.json. Write the chart before Start loads the battle.
    /// </summary>
    public void WriteChart(string song, string difficulty, NotesData chart) =>
        File.WriteAllText(Path.Combine(data, "Notes", song + "-" + difficulty + ".json"), JsonMap.ToJson(chart));

    /// <summary>Selects a battle and loads the scene; returns after the frame that built it.</summary>
    public ManagementBattle Start(string battle, float difficulty)
    {
        // Both selections are set before the load because BuildBattleScene reads the difficulty to
        // place the receptors.
        app.battle_name_selected = battle;
        app.battle_difficulty_selected = difficulty;
        rt.LoadScene("Battles");
        rt.Step(Dt);
        return Battle;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) rt.Step(Dt);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false after max frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20000)
    {
        // A condition that already holds costs no frame, and the check after the loop covers the
        // last step. The default of 20000 frames is about 333 seconds of game time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            rt.Step(Dt);
        }
        return condition();
    }

    /// <summary>
    /// The progress runs three seconds ahead of the song: a progress of 1 gives -2, still in the
    /// lead-in, and 3 gives 0.
    /// </summary>
    public float SongTime => Battle.song_progress - 3f;

    /// <summary>A player note placed by hand (no mover), registered in its lane; y relative to the receptor.</summary>
    public SceneObject PlaceNote(int lane, float aboveReceptor, int section = 0, int trail = 0)
    {
        var b = Battle;
        // Opens the combo count of the section with one note, before the note exists to be hit.
        b.Score.Combos.Begin(section, notes: 1);
        var note = rt.Instantiate(b.arrows_pj_action[lane]!, b.canvas_transform);
        var p = note.position;
        // Only the height is set; x stays that of the lane's template. An offset of 0 puts the
        // note on the receptor, and 120 puts it one note height above.
        note.position = new Vector3(p.X, b.arrows_pj[lane]!.position.Y + aboveReceptor, 0);
        var action = note.GetComponent<PjArrowAction>()!;
        action.section_notes = section;
        action.arrow_direction = (EnumClass.ArrowDirection)lane;
        // The number of trail pieces is given directly here; with 0 the note stays a bare head.
        if (trail > 0) b.addExtraToArrowReverse(note, b.arrows_action_main[lane], b.arrows_action_extra[lane], b.arrows_action_end[lane], trail);
        // Without this the note would be on the canvas but missing from its lane's list.
        b.DynamicArrows(lane)!.Add(note);
        return note;
    }

    public AnimationController Anim(SceneObject? o) => o!.GetComponent<AnimationController>()!;

    public PjArrow Receptor(int lane) => Battle.arrows_pj[lane]!.GetComponent<PjArrow>()!;

    /// <summary>
    /// Static because a field initializer calls it, and those cannot use instance methods. It
    /// declares the parameters but only one state, a looping idle without transitions.
    /// </summary>
    public static AnimatorAsset CharacterAsset()
    {
        var a = new AnimatorAsset("character");
        foreach (var t in new[] { "SetOut", "SetLeftGood", "SetDownGood", "SetUpGood", "SetRightGood", "SetLeftBad", "SetDownBad",
                     "SetUpBad", "SetRightBad", "SetCombo", "SetShit", "SetLeft", "SetDown", "SetUp", "SetRight", "SetAltAnim", "SetDestroy" })
            a.Param(t, ParameterKind.Trigger);
        a.Param("SetExtra", ParameterKind.Bool).Param("BadState", ParameterKind.Float);
        a.State("idle", new AnimationClip("idle", 1f), loop: true);
        return a;
    }

    /// <summary>
    /// The controller starts disabled, so a character does not animate until something enables it.
    /// </summary>
    SceneObject Character(string name)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<AnimationController>();
        c.runtimeAnimatorController = characterAsset;
        c.enabled = false;
        return o;
    }

    /// <summary>
    /// Stages, characters and the countdown are registered as factories that build a new object
    /// when run. The death override and the material are registered as ready instances, so a test
    /// can compare the material with the transparency field.
    /// </summary>
    void RegisterResources()
    {
        var r = rt.resources;
        r.Register("Background/stage", () =>
        {
            var stage = new SceneObject("stage");
            stage.AddComponent<AudioSource>();
            var edge = new SceneObject("confiner");
            // A rectangle 20 wide and 12 high around the origin, on a child of the stage.
            edge.AddComponent<PolygonShape>().points = new[] { new Vector2(-10, -6), new Vector2(10, -6), new Vector2(10, 6), new Vector2(-10, 6) };
            edge.SetParent(stage);
            return stage;
        });
        foreach (var name in new[] { "gf", "bf", "dad", "gf_slow", "bf_slow", "spookykids", "drobbin" })
            r.Register("Characters/" + name, () => Character(name));
        // The commas belong to the resource name. The clip lasts 2.5 seconds, less than the
        // three-second lead-in that SongTime subtracts.
        r.Register("Interface/Ready,Set,Go", () =>
        {
            var o = new SceneObject("ReadySetGo");
            var asset = new AnimatorAsset("countdown");
            asset.State("go", new AnimationClip("go", 2.5f)).hooks.Add(new DestroySceneObjectAnimation());
            o.AddComponent<AnimationController>().runtimeAnimatorController = asset;
            return o;
        });
        var death = new AnimatorAsset("death");
        death.State("dead", new AnimationClip("dead", 1f));
        r.Register("Animations/death_bf_overridecontroller", new AnimatorOverride("death_bf", death));
        r.Register("Materials/TransparencyUI", transparency);
    }

    /// <summary>
    /// Without a parent the object stays outside the canvas and serves as a template or popup to be
    /// copied.
    /// </summary>
    static SceneObject Ui(string name, SceneObject? parent, float w = 100, float h = 100)
    {
        var o = new SceneObject(name);
        o.AddComponent<LayoutRect>().sizeDelta = new Vector2(w, h);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    static SceneObject NoteTemplate<T>(string name, float x) where T : Component, new()
    {
        var o = Ui(name, null, 120, NoteHeight);
        // Turns a screen x into an offset from the centre of the 1920 wide screen: lane 0 of the
        // player goes from 1100 to 140, lane 0 of the rival from 250 to -710. A change of the
        // width given to Runtime must change 960 as well.
        o.rect!.anchoredPosition = new Vector2(x - 960, 0);
        o.AddComponent<UIImage>();
        o.AddComponent<T>();
        return o;
    }

    /// <summary>
    /// One piece of a hold trail; y is its offset from the note it gets attached to.
    /// </summary>
    static SceneObject Piece(string name, float y)
    {
        var o = Ui(name, null, 50, 47);
        o.rect!.anchoredPosition = new Vector2(0, y);
        o.AddComponent<UIImage>();
        return o;
    }

    /// <summary>
    /// Runs on each load of the battle scene and fills by hand the fields of ManagementBattle that
    /// the tests need. Everything is wired up before the first wake, with the optional extras last.
    /// </summary>
    void BuildBattleScene(Runtime rt)
    {
        scenesBuilt++;
        float difficulty = app.battle_difficulty_selected;
        // The heights come from the game's own calculation, so they follow the difficulty and the
        // screen height given to the fixture.
        float playerY = ManagementBattle.ReceptorY(difficulty, rt.screenHeight, NoteHeight, opponent: false);
        float cpuY = ManagementBattle.ReceptorY(difficulty, rt.screenHeight, NoteHeight, opponent: true);

        var holder = rt.CreateObject("ManagementBattle");
        holder.AddComponent<SongNotesDataLoader>();
        var b = holder.AddComponent<ManagementBattle>();

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cr = canvas.AddComponent<LayoutRect>();
        // Anchors from 0 to 1 with no extra size stretch the canvas over the whole screen.
        cr.anchorMin = Vector2.Zero; cr.anchorMax = Vector2.One; cr.sizeDelta = Vector2.Zero;
        b.canvas_transform = canvas;

        var a = b.arrows;
        SceneObject PlayerReceptor(int lane)
        {
            var o = Ui("arrow_pj_" + lane, canvas, 120, 120);
            // Set after Ui has put the receptor under the canvas, so this is its final place on
            // the screen and not an offset that parenting could shift.
            o.position = new Vector3(LaneX[lane], playerY, 0);
            o.AddComponent<UIImage>().sprite = receptorSprite;
            o.AddComponent<AnimationController>();
            var pj = o.AddComponent<PjArrow>();
            pj.arrow_direction = (EnumClass.ArrowDirection)lane;
            // Taken from the game's lane mapping, so the keys in tests follow it when it changes.
            pj.arrow_keycode = PjArrow.LaneKey(pj.arrow_direction);
            pj.arrow_sick_animation = sickFlash; pj.arrow_good_animation = goodFlash;
            pj.arrow_bad_animation = badFlash; pj.arrow_hold_animation = holdFlash;
            return o;
        }
        SceneObject CpuReceptor(int lane)
        {
            var o = Ui("arrow_cpu_" + lane, canvas, 120, 120);
            o.position = new Vector3(CpuLaneX[lane], cpuY, 0);
            o.AddComponent<UIImage>();
            return o;
        }
        // The numbers 0 to 3 stand for left, down, up and right here, in LaneX and in the casts to
        // ArrowDirection. A different order in one place would send notes to the wrong lane.
        a.arrow_pj_left = PlayerReceptor(0); a.arrow_pj_down = PlayerReceptor(1); a.arrow_pj_up = PlayerReceptor(2); a.arrow_pj_right = PlayerReceptor(3);
        a.arrow_cpu_left = CpuReceptor(0); a.arrow_cpu_down = CpuReceptor(1); a.arrow_cpu_up = CpuReceptor(2); a.arrow_cpu_right = CpuReceptor(3);
        a.arrow_pj_action_left = NoteTemplate<PjArrowAction>("pj_left", LaneX[0]);
        a.arrow_pj_action_down = NoteTemplate<PjArrowAction>("pj_down", LaneX[1]);
        a.arrow_pj_action_up = NoteTemplate<PjArrowAction>("pj_up", LaneX[2]);
        a.arrow_pj_action_right = NoteTemplate<PjArrowAction>("pj_right", LaneX[3]);
        a.arrow_cpu_action_left = NoteTemplate<CpuArrowAction>("cpu_left", CpuLaneX[0]);
        a.arrow_cpu_action_down = NoteTemplate<CpuArrowAction>("cpu_down", CpuLaneX[1]);
        a.arrow_cpu_action_up = NoteTemplate<CpuArrowAction>("cpu_up", CpuLaneX[2]);
        a.arrow_cpu_action_right = NoteTemplate<CpuArrowAction>("cpu_right", CpuLaneX[3]);
        // trail pieces sit behind the head: above it for the player, below it for the rival
        a.arrow_action_main_left = Piece("main", 30); a.arrow_action_main_down = Piece("main", 30);
        a.arrow_action_main_up = Piece("main", 30); a.arrow_action_main_right = Piece("main", 30);
        a.arrow_action_extra_left = Piece("extra", 60); a.arrow_action_extra_down = Piece("extra", 60);
        a.arrow_action_extra_up = Piece("extra", 60); a.arrow_action_extra_right = Piece("extra", 60);
        a.arrow_action_end_left = Piece("end", 60); a.arrow_action_end_down = Piece("end", 60);
        a.arrow_action_end_up = Piece("end", 60); a.arrow_action_end_right = Piece("end", 60);
        // The rival's pieces have negative offsets, so its trails hang the opposite way from the
        // player's.
        a.arrow_cpu_action_extra_left = Piece("extra", -60); a.arrow_cpu_action_extra_down = Piece("extra", -60);
        a.arrow_cpu_action_extra_up = Piece("extra", -60); a.arrow_cpu_action_extra_right = Piece("extra", -60);
        a.arrow_cpu_action_end_left = Piece("end", -60); a.arrow_cpu_action_end_down = Piece("end", -60);
        a.arrow_cpu_action_end_up = Piece("end", -60); a.arrow_cpu_action_end_right = Piece("end", -60);

        b.note_sick = Ui("popup_sick", null); b.note_good = Ui("popup_good", null);
        b.note_bad = Ui("popup_bad", null); b.note_shit = Ui("popup_shit", null); b.note_combo = Ui("popup_combo", null);

        var bar = Ui("progress_bar", canvas, 600, 30);
        b.progress_bar = bar.AddComponent<UIImage>();
        // Half full, so a battle starts with neither side ahead.
        b.progress_bar.fillAmount = 0.5f;
        var bfIcon = Ui("image_bf", bar, 100, 100);
        // Both icons are 100 wide and their centres are 100 apart (-190 and -290), so they meet
        // without overlapping.
        bfIcon.rect!.anchoredPosition = new Vector2(-190, 0);
        b.image_bf = bfIcon.AddComponent<UIImage>();
        var opIcon = Ui("image_opponent", bar, 100, 100);
        opIcon.rect!.anchoredPosition = new Vector2(-290, 0);
        b.image_opponent = opIcon.AddComponent<UIImage>();

        b.text_song = Ui("text_song", canvas).AddComponent<TextLabel>();
        b.text_score = Ui("text_score", canvas);
        b.text_score.AddComponent<TextLabel>();

        b.panel_pause = Ui("panel_pause", canvas);
        b.panel_pause.SetActive(false);
        b.panel_game_over = Ui("panel_game_over", canvas);
        b.game_over_animatior = b.panel_game_over.AddComponent<AnimationController>();
        b.panel_game_over.SetActive(false);
        b.panel_score = Ui("panel_score", canvas);
        // 64 silent samples, enough for the panel to have a clip to play.
        b.panel_score.AddComponent<AudioSource>().clip = SoundClip.FromSamples("new_best", new float[64]);
        // No field of the battle holds these three labels, so their object names are what
        // identifies them under the score panel.
        Ui("TextScoreNum", b.panel_score).AddComponent<TextLabel>();
        Ui("TextHighScore", b.panel_score).SetActive(false);
        var unsaved = Ui("TextNotSaved", b.panel_score);
        unsaved.AddComponent<TextLabel>();
        unsaved.SetActive(false);
        b.panel_score.SetActive(false);
        b.loading_video = Ui("loading_video", b.panel_game_over);
        b.group_arrows_warning = Ui("group_arrows_warning", canvas);

        var cam = rt.CreateObject("Camera");
        b.virtualCamera = cam.AddComponent<FollowCamera>();

        foreach (var name in new[] { EnumClass.IconName.BF_sick, EnumClass.IconName.BF_shit, EnumClass.IconName.dad_sick, EnumClass.IconName.dad_shit, EnumClass.IconName.GF })
            b.list_icons.Add(new Icon { name = name, image = new Sprite(name.ToString(), new VectorDrawing(10, 10)) });
        // Each music name gets a silent clip, so no song lacks its audio. 2 * 44100 samples are
        // two seconds of mono sound at 44.1 kHz.
        foreach (var m in Enum.GetValues<EnumClass.MusicName>())
            b.list_music.Add(new Music { name = m, audio = SoundClip.FromSamples(m.ToString(), new float[2 * 44100]) });

        if (autoplay) holder.AddComponent<AutoPlayer>();
        // Comes last, so a test's hook finds the whole scene in place and can override anything
        // set above. It gets the holder, which carries the ManagementBattle.
        onBuild?.Invoke(holder);
    }

    public void Dispose()
    {
        log.Dispose();
        // Cleared so that the next test cannot reach objects of this finished runtime through the
        // static instances.
        ManagementApp.instance = null;
        ManagementBattle.instance = null;
        LocalizationManager.instance = null;
        ManagementApp.prefs = null;
        // A file still in use leaves the folder behind in the temp directory and does not fail the
        // test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
