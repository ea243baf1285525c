using RiffRivals.Platform.Animation;

namespace RiffRivals.Content.Battle;

// The aim-scope controls of the battle: two touch pads along the bottom of the player's side,
// each with a reticle on the player's hit line serving two lanes, and the splashes they leave.
public static partial class BattleScene
{
    /// <summary>Whether this battle offers the touch zones: the stored choice, or the bot that plays with them.</summary>
    public static bool OffersScopes(BootOptions options) =>
        ReplayPlayback.Of(Runtime.Current).Watched is { } replay ? replay.header.controls == ControlScheme.scope
        : ControlScheme.UsesScopes || options.autoplayScope;

    /// <summary>
    /// Builds the zones under the rest of the battle's UI (HUD, receptors and notes draw over
    /// them) and gives the battle its splash templates.
    /// </summary>
    /// <param name="playerY">The player's hit line in layout units from the bottom.</param>
    static void BuildTouchZones(ManagementBattle battle, float playerY)
    {
        var canvas = battle.canvas_transform?.parent;
        if (canvas == null) return;
        var group = Ui.Full("TouchZones", canvas);
        group.SetAsFirstSibling();
        // on a screen narrow enough that the player's lanes reach the banner's place, the pads stand
        // on it; the receptors draw over them and keep their clicks should the two meet
        float units = Runtime.Current.screenWidth / Runtime.Current.canvasScale;
        float padLeft = LeftPadEdge(units);
        float padBottom = padLeft < units - Ui.RoomLeftOfBanner(units) ? Ui.BannerClear : PadBottom;
        // the pads stop short of the receptors so a click on a receptor still arms it
        float padHeight = MathF.Min(Look.PadHeight, playerY - Templates.NoteSize / 2 - 14 - padBottom);
        if (padBottom > PadBottom) padHeight = MathF.Max(padHeight, MinPadHeight);
        if (padHeight < MinPadHeight)
        {
            Log.Warning("battle: no room under the receptors for the touch zones");
            return;
        }
        TouchZone(group, "TouchZone1", new TouchZone1(), 0, 1, playerY, padBottom, padHeight);
        TouchZone(group, "TouchZone2", new TouchZone2(), 2, 3, playerY, padBottom, padHeight);

        battle.note_splash_left = SplashTemplate(0);
        battle.note_splash_down = SplashTemplate(1);
        battle.note_splash_up = SplashTemplate(2);
        battle.note_splash_right = SplashTemplate(3);
        KeepPortraitsClearOfZones(battle, group);
    }

    /// <summary>The portraits' size and how far each stands from the bar's boundary; the room kept at the screen's edge and before the pad.</summary>
    const float PortraitSize = 150, PortraitGap = 50, EdgeRoom = 12, PadRoom = 12;

    /// <summary>The corner of the title line (a song's title and difficulty) that the portraits keep clear of at the bar's own height.</summary>
    public const float TitleReserve = 290;

    /// <summary>The shortest bar a narrow screen draws: its fills still read at a glance.</summary>
    const float MinBarLength = 300;

    /// <summary>Layout units from the left edge to the left pad.</summary>
    static float LeftPadEdge(float units) => units + (PlayerLaneX(0) + PlayerLaneX(1)) / 2 - Look.PadWidth / 2;

    /// <summary>How far either side of the bar's centre its portraits reach with the bar at either end.</summary>
    static float BarReach(float length) => length / 2 + PortraitGap + PortraitSize / 2;

    /// <summary>Where the bar stands beside the touch pads: its length, how far it moves sideways and up from its usual place.</summary>
    public readonly record struct BarPlace(float Length, float Shift, float Rise);

    /// <summary>
    /// The bar and its portraits beside the pads, on a screen this many layout units across: moved
    /// left as far as they must. Where that would bring them into the title's corner (a screen
    /// narrower than 16:9), the bar is raised over the title and shortened to the room left of the pads.
    /// </summary>
    public static BarPlace PlaceBar(float units, float titleTop)
    {
        float room = LeftPadEdge(units) - PadRoom;
        float shift = MathF.Min(0, room - (units / 2 + BarX + BarReach(Art.UiArt.BarLength)));
        if (units / 2 + BarX + shift - BarReach(Art.UiArt.BarLength) >= TitleX + TitleReserve) return new BarPlace(Art.UiArt.BarLength, shift, 0);
        // the longest bar whose portraits fit between the screen's edge and the pad: each unit of
        // length reaches half a unit either way
        float fit = room - EdgeRoom - 2 * BarReach(0);
        float length = MathF.Floor(Math.Clamp(fit, MinBarLength, Art.UiArt.BarLength));
        float centre = MathF.Min(units / 2 + BarX, room - BarReach(length));
        return new BarPlace(length, centre - (units / 2 + BarX), titleTop + 8 + PortraitSize / 2 - BarY);
    }

    // The left pad lies under the player's left lanes: the bar and its portraits move clear of it
    // at every health, and the tutorial's hint stays above the portraits wherever they ride.
    static void KeepPortraitsClearOfZones(ManagementBattle battle, SceneObject zones)
    {
        var hud = battle.image_bf?.sceneObject.parent?.parent;
        if (hud == null || zones.childCount == 0) return;
        var rt = Runtime.Current;
        var place = PlaceBar(rt.screenWidth / rt.canvasScale, TitleTop(rt));
        foreach (var name in new[] { "HealthBar", "IconRail" })
            if (hud.Find(name)?.rect is { } r) r.anchoredPosition += new Vector2(place.Shift, place.Rise);
        if (place.Length != Art.UiArt.BarLength && hud.Find("HealthBar") is { } bar && bar.rect is { } barRect)
        {
            var (frame, rival, player) = Look.BarOf(place.Length);
            barRect.sizeDelta = barRect.sizeDelta with { X = place.Length };
            if (bar.GetComponent<UIImage>() is { } back) back.sprite = rival;
            if (bar.Find("Fill")?.GetComponent<UIImage>() is { } fill) fill.sprite = player;
            if (bar.Find("Frame") is { } edge && edge.rect is { } edgeRect)
            {
                edgeRect.sizeDelta = edgeRect.sizeDelta with { X = place.Length + 20 };
                if (edge.GetComponent<UIImage>() is { } edgeImage) edgeImage.sprite = frame;
            }
            battle.icon_travel = place.Length / Art.UiArt.BarLength;
        }
        if (place.Rise > 0 && battle.canvas_transform?.parent?.Find("TutorialKeys")?.Find("Hint")?.rect is { } hint)
            hint.anchoredPosition = hint.anchoredPosition with { Y = MathF.Max(hint.anchoredPosition.Y, BarY + place.Rise + 170) };
    }

    /// <summary>The pictures of the pads, reticles and splashes, to get ready while the battle loads.</summary>
    static IEnumerable<Sprite> ScopeSprites()
    {
        foreach (var lit in new[] { false, true })
        {
            yield return Look.TouchPad(0, 1, lit);
            yield return Look.TouchPad(2, 3, lit);
        }
        var rt = Runtime.Current;
        var place = PlaceBar(rt.screenWidth / rt.canvasScale, TitleTop(rt));
        if (place.Length != Art.UiArt.BarLength)
        {
            var (frame, rival, player) = Look.BarOf(place.Length);
            yield return frame; yield return rival; yield return player;
        }
        yield return Look.PadTrack; yield return Look.PadSweep; yield return Look.Reticle; yield return Look.Grip;
        for (int lane = 0; lane < 4; lane++) yield return Look.Splash(lane);
    }

    /// <summary>Lane x in layout units from the right edge, as the receptors are placed.</summary>
    static float PlayerLaneX(int lane) => -(Templates.LaneMargin + (3 - lane) * Templates.LaneSpacing);

    const float PadBottom = 10, MinPadHeight = 60;

    static void TouchZone(SceneObject group, string name, TouchZone zone, int laneA, int laneB, float playerY, float padBottom, float padHeight)
    {
        float centre = (PlayerLaneX(laneA) + PlayerLaneX(laneB)) / 2;
        var pad = Ui.Node(name, group, Ui.BottomRight, new Vector2(centre, padBottom), new Vector2(Look.PadWidth, padHeight), new Vector2(0.5f, 0f));
        var padImage = Ui.Image(pad, Look.TouchPad(laneA, laneB), raycast: true);
        // the zone steps before its scope, so a scope judges where the finger put it this frame
        pad.AddComponent(zone);

        // the lanes this pad serves, small, where their receptors are above
        for (int i = 0; i < 2; i++)
        {
            int lane = i == 0 ? laneA : laneB;
            var icon = Ui.Node("lane_" + lane, pad, Ui.Bottom, new Vector2(PlayerLaneX(lane) - centre, padHeight * 0.5f + 10), new Vector2(64, 64), Ui.Center);
            Ui.Image(icon, Look.Receptor(lane, "plain"), Color.White.WithAlpha(0.7f));
        }

        var track = Ui.Node("bar", pad, Ui.Bottom, new Vector2(0, 26), new Vector2(Look.PadWidth - 60, 12), Ui.Center);
        Ui.Image(track, Look.PadTrack);
        var sweep = Ui.Node("sweep", track, Ui.Left, new Vector2(0, 0), new Vector2(64, 16), Ui.Center);
        Ui.Image(sweep, Look.PadSweep);
        var bar = sweep.AddComponent<AnimationController>();
        bar.runtimeAnimatorController = BarSweep(Look.PadWidth - 60);

        // the scope sits on the hit line, centred between its lanes until a finger moves it
        var scopeObject = Ui.Node("Scope", pad, Ui.Bottom, new Vector2(0, playerY - padBottom), new Vector2(Templates.NoteSize, Templates.NoteSize), Ui.Center);
        var reticle = Ui.Node("reticle", scopeObject, Ui.Center, Vector2.Zero, new Vector2(Look.ReticleSize, Look.ReticleSize), Ui.Center);
        var reticleImage = Ui.Image(reticle, Look.Reticle);
        var scope = scopeObject.AddComponent<Scope>();
        scope.arrow_direction1 = (EnumClass.ArrowDirection)laneA;
        scope.arrow_direction2 = (EnumClass.ArrowDirection)laneB;
        scope.zone_shooting = pad;

        zone.scope = scopeObject;
        zone.bar = bar;
        // a glow under the finger while the pad is held
        var grip = Ui.Node("grip", pad, Ui.BottomLeft, new Vector2(0, padHeight * 0.5f), new Vector2(110, 110), Ui.Center);
        var gripImage = Ui.Image(grip, Look.Grip);
        gripImage.enabled = false;

        var look = pad.AddComponent<TouchZoneLook>();
        look.pad = padImage;
        look.idle = padImage.sprite;
        look.lit = Look.TouchPad(laneA, laneB, lit: true);
        look.reticle = reticleImage;
        look.grip = gripImage;
    }

    /// <summary>The capsule runs along the track and back, easing at the ends.</summary>
    static AnimatorAsset BarSweep(float length)
    {
        var a = new AnimatorAsset("touch_bar");
        float far = length - 32, near = 32;
        a.State("sweep", new AnimationClip("sweep", 1.6f,
            new Keyframe(0, offset: new Vector2(near, 0), tint: Color.White.WithAlpha(0.5f)),
            new Keyframe(0.7f, offset: new Vector2(far, 0), tint: Color.White),
            new Keyframe(0.8f, offset: new Vector2(far, 0), tint: Color.White.WithAlpha(0.5f)),
            new Keyframe(1.5f, offset: new Vector2(near, 0), tint: Color.White),
            new Keyframe(1.6f, offset: new Vector2(near, 0), tint: Color.White.WithAlpha(0.5f))), loop: true);
        return a;
    }

    /// <summary>A splash that bursts by the grade's trigger ("sick", "good" or "bad") and removes itself.</summary>
    static SceneObject SplashTemplate(int lane)
    {
        var o = new SceneObject("note_splash_" + LaneNames[lane]);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = Ui.BottomLeft; r.pivot = Ui.Center; r.sizeDelta = new Vector2(Look.SplashSize, Look.SplashSize);
        var image = Ui.Image(o, Look.Splash(lane));
        image.animTint = Color.White.WithAlpha(0);
        o.AddComponent<AnimationController>().runtimeAnimatorController = Splash(lane);
        return o;
    }

    static readonly Dictionary<int, AnimatorAsset> splashes = new();

    static AnimatorAsset Splash(int lane)
    {
        lock (splashes)
        {
            if (splashes.TryGetValue(lane, out var cached)) return cached;
            var a = new AnimatorAsset("note_splash_" + LaneNames[lane]).Param("sick", ParameterKind.Trigger).Param("good", ParameterKind.Trigger).Param("bad", ParameterKind.Trigger);
            var hidden = Color.White.WithAlpha(0);
            // waits unseen for its trigger; one that never comes still lets it go
            a.State("wait", new AnimationClip("wait", 0.5f, new Keyframe(0, tint: hidden)));
            var gone = new DestroySceneObjectAnimation();
            a.State("gone", new AnimationClip("gone", 0f, new Keyframe(0, tint: hidden)), false, gone);
            a.After("wait", "gone", 1f);
            void Burst(string grade, float length, float from, float to, Color tint)
            {
                a.State(grade, new AnimationClip(grade, length,
                    new Keyframe(0, scale: new Vector2(from, from), tint: tint),
                    new Keyframe(length * 0.35f, scale: new Vector2(to, to), tint: tint),
                    new Keyframe(length, scale: new Vector2(to * 1.1f, to * 1.1f), tint: tint.WithAlpha(0))));
                a.Go(null, grade, new Condition(grade, ConditionMode.If));
                a.After(grade, "gone", 1f);
            }
            Burst("sick", 0.32f, 0.55f, 1.15f, Color.White);
            Burst("good", 0.28f, 0.5f, 0.9f, Color.White.WithAlpha(0.85f));
            Burst("bad", 0.24f, 0.45f, 0.7f, new Color(0.6f, 0.6f, 0.65f, 0.7f));
            return splashes[lane] = a;
        }
    }
}

/// <summary>Lights a touch pad and its reticle while a finger is on it.</summary>
public sealed class TouchZoneLook : Component
{
    public UIImage? pad, reticle, grip;
    public Sprite? idle, lit;
    static readonly Color PadIdle = Color.White.WithAlpha(0.78f), ReticleIdle = Color.White.WithAlpha(0.5f);

    protected override void Update()
    {
        var zone = GetComponent<TouchZone>();
        bool held = zone is { touching: true };
        if (pad != null)
        {
            pad.color = held ? Color.White : PadIdle;
            pad.sprite = held && lit != null ? lit : idle ?? pad.sprite;
        }
        if (reticle != null)
        {
            reticle.color = held ? Color.Rgb(0xfff2a8) : ReticleIdle;
            reticle.sceneObject.localScale = held ? new Vector3(1.1f, 1.1f, 1) : Vector3.One;
        }
        if (grip == null) return;
        grip.enabled = held;
        if (held && zone!.touch != null && pad?.sceneObject.rect is { } r)
        {
            var area = r.PixelRect;
            var at = zone.touch.position;
            grip.sceneObject.position = new Vector3(Math.Clamp(at.X, area.x, area.x + area.width), Math.Clamp(at.Y, area.y, area.y + area.height), 0);
        }
    }
}
