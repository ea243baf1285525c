/*
 * Fills the resource table with what a battle and the menu's difficulty panel load by path, each
 * entry assembled in code from the art in Look, the clips in AudioLibrary and the animators in
 * Controllers. Register is the entry point, and the private builders below it each return a
 * finished root object. Stage gives some layers a looping motion through Flicker, PassBy or
 * Scroll, which end in Animate, and takes its camera limits from the cached StageConfiner.
 * CountdownLabel runs later, on the countdown object, turning the animator's state into the text
 * shown.
 */
using RiffRivals.Content.Audio;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Battle;

/// <summary>The battle's resources by path: stages, characters, countdown, materials, animations.</summary>
public static class Templates
{
    public const float NoteSize = 120f;
    public const float LaneSpacing = 125f;
    public const float LaneMargin = 170f;

    /// <summary>
    /// Stages, characters and the countdown are handed over as factories, so a missing pose or
    /// layer fails when that factory runs. The game over and difficulty panel controllers are built
    /// here at once.
    /// </summary>
    public static void Register(Resources res)
    {
        res.Register("Materials/TransparencyUI", () => new Material("TransparencyUI", new Color(1, 1, 1, 0.3f)));
        res.Register("Interface/Ready,Set,Go", () => Countdown());
        foreach (var id in Look.StageIds) { var s = id; res.Register("Background/" + s, () => Stage(s)); }
        foreach (var id in Look.CharacterIds) { var c = id; res.Register("Characters/" + c, () => Character(c)); }
        // Built once because both death controllers below are derived from this same instance; the
        // difficulty panel's themes share theirs in the same way.
        var gameOver = Controllers.GameOverBase();
        res.Register("Animations/game_over", gameOver);
        res.Register("Animations/death_bf_overridecontroller", () => Controllers.Death("death_bf_overridecontroller", gameOver, Look.Character("bf").poses["dead"]));
        res.Register("Animations/death_bf_gf_overridecontroller", () => Controllers.Death("death_bf_gf_overridecontroller", gameOver, Look.Character("bf_gf").poses["dead"]));
        var panel = Controllers.MenuPanel();
        res.Register("Animations/difficulty_panel", panel);
        foreach (var (name, character) in MenuThemes)
        {
            var (n, c) = (name, character);
            res.Register("Animations/" + n, () =>
            {
                var look = Look.Character(c);
                // The rival's "alt" pose goes on the card if there is one; otherwise "idle0" must
                // exist, or the lookup throws.
                var card = MenuArt.ThemeCard(n, look.poses.TryGetValue("alt", out var pose) ? pose : look.poses["idle0"], look.accent);
                return Controllers.MenuTheme(n, panel, card);
            });
        }
    }

    /// <summary>The difficulty panel's themes and the rival each one shows (the tutorial's rival is the girlfriend).</summary>
    public static readonly (string theme, string character)[] MenuThemes =
    {
        ("ui_bf_overridecontroller", "gf"), ("ui_dad_overridecontroller", "dad"), ("ui_spooky_overridecontroller", "spookykids"),
        ("ui_tizmo_overridecontroller", "tizmo"), ("ui_mom_overridecontroller", "mom"), ("ui_winter_overridecontroller", "mom_dad"),
        ("ui_yundaro_overridecontroller", "yundaro"), ("ui_dovrick_overridecontroller", "dovrick"),
    };

    static SceneObject Countdown()
    {
        var root = new SceneObject("Ready,Set,Go");
        root.AddComponent<Canvas>().sortingOrder = 40;
        var r = root.AddComponent<LayoutRect>();
        r.sizeDelta = new Vector2(420, 420);
        r.anchoredPosition = new Vector2(0, 80);
        Ui.Image(root, Look.Plate);
        // Starts with the text and size that CountdownLabel gives for any state it doesn't know,
        // so the first count looks the same whichever of them sets it.
        var label = Ui.Text(root, "3", 200, TextAlign.Center, Color.White, bold: true);
        label.outline = Color.Rgb(0x160b22);
        root.AddComponent<AudioSource>();
        var events = root.AddComponent<AnimationEvents>();
        events.intro3 = AudioLibrary.Effect("intro3");
        events.intro2 = AudioLibrary.Effect("intro2");
        events.intro1 = AudioLibrary.Effect("intro1");
        events.introGo = AudioLibrary.Effect("introGo");
        var anim = root.AddComponent<AnimationController>();
        anim.runtimeAnimatorController = Controllers.Countdown();
        // Finds its animator on this same object in Awake, so it's added after the controller.
        root.AddComponent<CountdownLabel>();
        return root;
    }

    /// <summary>A character: its sprite at the feet, its controller (still until the music starts), its sounds.</summary>
    static SceneObject Character(string id)
    {
        var look = Look.Character(id);
        var o = new SceneObject(id);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = look.poses["idle0"];
        // A girlfriend gets the lower order and is drawn behind the other characters where they
        // overlap.
        sr.sortingOrder = Look.IsGirlfriend(id) ? 0 : 1;
        sr.pivot = new Vector2(0.5f, 0f);
        var anim = o.AddComponent<AnimationController>();
        anim.runtimeAnimatorController = Controllers.Character(id, look);
        anim.enabled = false;
        o.AddComponent<AudioSource>();
        var events = o.AddComponent<AnimationEvents>();
        events.missNote1 = AudioLibrary.Effect("missNote1");
        events.missNote3 = AudioLibrary.Effect("missNote3");
        events.BfYeah = AudioLibrary.Effect("BfYeah");
        return o;
    }

    /// <summary>A stage: its layers, the song's audio source, the camera's confining shape, its moving extras.</summary>
    static SceneObject Stage(string id)
    {
        var look = Look.Stage(id);
        var root = new SceneObject(id);
        root.AddComponent<AudioSource>();
        foreach (var layer in look.layers)
        {
            var o = new SceneObject(layer.name) { localPosition = new Vector3(layer.position, 0) };
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = layer.sprite;
            sr.sortingOrder = layer.sortingOrder;
            sr.pivot = new Vector2(0.5f, 0f); // layer positions are their bottom centres
            // The layer's name alone decides whether it moves, so renaming one in Look stops its
            // motion. The train's distance is the stage width at 100 units per world unit, plus
            // its own width and 600 spare: bounds from -10 to 10 and a sprite 800 wide give 2000 +
            // 800 + 600 = 3400.
            if (layer.name == "lightning") Flicker(o, "thunder1", 7f, 5.8f, 0.5f);
            else if (layer.name == "train") PassBy(o, "train_passes", 11f, 3.0f, (look.boundsMax.X - look.boundsMin.X) * 100f + layer.sprite.width + 600f);
            else if (layer.name == "road") Scroll(o, 0.5f, 400f);
            o.SetParent(root);
        }
        var confiner = new SceneObject("Confiner");
        var shape = confiner.AddComponent<PolygonShape>();
        var box = StageConfiner(id);
        var (a, b) = (new Vector2(box.xMin, box.yMin), new Vector2(box.xMax, box.yMax));
        // The corners go round the edge in turn; swapping two neighbours would make the outline
        // cross itself.
        shape.points = new[] { a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y) };
        confiner.SetParent(root);
        return root;
    }

    /// <summary>
    /// Filled on first request per stage id and kept from then on; touch it only under its own
    /// lock, as a worker may be filling it.
    /// </summary>
    static readonly Dictionary<string, Art.WorldRect> confiners = new();

    /// <summary>
    /// A stage's camera confiner. Working it out draws up every character staged there, some tens
    /// of milliseconds, so it is made once (and may be made ahead on a worker).
    /// </summary>
    public static Art.WorldRect StageConfiner(string id)
    {
        // Held during the calculation too, so a second caller waits for the finished box instead
        // of working it out again. If the calculation throws, nothing is stored and the next call
        // tries afresh.
        lock (confiners)
        {
            if (confiners.TryGetValue(id, out var box)) return box;
            var look = Look.Stage(id);
            return confiners[id] = Framing.Confiner(id, new Art.WorldRect(look.boundsMin.X, look.boundsMin.Y, look.boundsMax.X, look.boundsMax.Y));
        }
    }

    /// <summary>A flash at the end of each loop, with its sound.</summary>
    static void Flicker(SceneObject o, string sound, float loop, float at, float flash)
    {
        // for less motion one faint glow in place of the flashes; the sound keeps its moment
        bool calm = GameSettings.current.reduced_motion;
        // The setting is read when the layer is built, so changing it later doesn't alter this
        // animator.
        var a = new AnimatorAsset("flicker_" + o.name + (calm ? "_calm" : ""));
        // In calm mode the three bright keys all become 0.25, which turns the flicker into one
        // steady glow; the zero keys don't pass through here, so it still fades out.
        Color Lit(float alpha) => Color.White.WithAlpha(calm ? 0.25f : alpha);
        // With loop 7, at 5.8 and flash 0.5 the layer is unseen until 5.8, full at 5.85, dim at
        // 5.95, bright again at 6.0 and gone by 6.3. Keys stay in order only while flash is above
        // 0.2 and at + flash is within the loop.
        var s = a.State("loop", new AnimationClip("flicker", loop,
            new Keyframe(0, tint: Color.White.WithAlpha(0)), new Keyframe(at, tint: Color.White.WithAlpha(0)),
            new Keyframe(at + 0.05f, tint: Lit(1f)), new Keyframe(at + 0.15f, tint: Lit(0.2f)),
            new Keyframe(at + 0.2f, tint: Lit(0.9f)), new Keyframe(at + flash, tint: Color.White.WithAlpha(0)), new Keyframe(loop, tint: Color.White.WithAlpha(0))), loop: true);
        s.events.Add(new AnimationEventSpec(at, "PlayAudio", sound));
        Animate(o, a, sound);
    }

    /// <summary>Something waiting off stage on the right that crosses the whole view to the left every loop.</summary>
    static void PassBy(SceneObject o, string sound, float loop, float duration, float distance)
    {
        var a = new AnimatorAsset("pass_" + o.name);
        // With loop 11 and duration 3 it waits 8 seconds and crosses in the last 3. The loop then
        // puts it back at the start in one jump, so distance must carry it out of view first.
        var s = a.State("loop", new AnimationClip("pass", loop,
            new Keyframe(0, offset: Vector2.Zero), new Keyframe(loop - duration, offset: Vector2.Zero),
            new Keyframe(loop, offset: new Vector2(-distance, 0))), loop: true);
        // The sound leads the movement by 0.4 seconds, at 7.6 for the train, so the wait must be
        // at least that long.
        s.events.Add(new AnimationEventSpec(loop - duration - 0.4f, "PlayAudio", sound));
        Animate(o, a, sound);
    }

    /// <summary>A layer sliding by one repeat length per loop (road marks).</summary>
    static void Scroll(SceneObject o, float loop, float distance)
    {
        var a = new AnimatorAsset("scroll_" + o.name);
        // The jump back at the loop's end goes unnoticed only if distance is a whole number of the
        // picture's repeats. The road moves 400 in 0.5 seconds, a speed of 800 per second.
        a.State("loop", new AnimationClip("scroll", loop, new Keyframe(0, offset: Vector2.Zero), new Keyframe(loop, offset: new Vector2(-distance, 0))), loop: true);
        Animate(o, a, null);
    }

    /// <summary>
    /// Last step of the three motions: attaches the animator and, unless sound is null, what its
    /// "PlayAudio" event needs.
    /// </summary>
    static void Animate(SceneObject o, AnimatorAsset a, string? sound)
    {
        o.AddComponent<AnimationController>().runtimeAnimatorController = a;
        if (sound == null) return;
        o.AddComponent<AudioSource>().volume = 0.8f;
        var events = o.AddComponent<AnimationEvents>();
        // Clips are assigned by name, so a new sound needs its own line here or its event will
        // have no clip.
        if (sound == "thunder1") events.thunder1 = AudioLibrary.Effect(sound);
        if (sound == "train_passes") events.train_passes = AudioLibrary.Effect(sound);
    }
}

/// <summary>Shows the count of the countdown that its animation is in.</summary>
public sealed class CountdownLabel : Component
{
    AnimationController? anim;
    TextLabel? label;

    /// <summary>
    /// Updates at once so the label is right before its first regular update.
    /// </summary>
    protected override void Awake()
    {
        anim = GetComponent<AnimationController>();
        label = GetComponent<TextLabel>();
        Update();
    }

    /// <summary>
    /// Reads the animator's state every time instead of waiting for an event, so the label can't
    /// drift from the animation.
    /// </summary>
    protected override void Update()
    {
        if (label == null || anim == null) return;
        label.text = anim.CurrentStateName switch
        {
            "two" => "2",
            "one" => "1",
            "go" or "done" => LocalizationManager.instance?.GetLocalizedValue("go") ?? "Go!",
            _ => "3",
        };
        // The word is longer than a digit, so it gets a smaller size; "done" keeps it unchanged
        // after "go" ends.
        label.fontSize = anim.CurrentStateName is "go" or "done" ? 120 : 200;
    }
}
