using RiffRivals.Content.Art;

namespace RiffRivals.Content.Battle;

/// <summary>
/// How a stage frames its singers. The camera follows a character's feet, so left alone it sinks
/// until the heads of the two standing further back leave the top of the screen under the
/// rival's receptors. Each stage's confining shape therefore has its floor a little under the
/// lowest feet of every song staged there: the view's bottom edge rests on it at every view size
/// the battle uses, and the heads stay in the middle of the screen, clear of the HUD.
/// </summary>
public static class Framing
{
    /// <summary>World units left under the lowest feet: the ground shadow. Any more and the heads
    /// at the back rise under the rival's receptors in the closest view.</summary>
    public const float FloorMargin = 0.25f;
    /// <summary>How far the characters' clips move and stretch a pose (punch, bob, shake), in world units and as a factor.</summary>
    public const float AnimationSlack = 0.16f, AnimationStretch = 1.08f;
    /// <summary>How far a head travels from its idle place when a pose leans, crouches or tilts, in drawing units.</summary>
    const float PoseReach = 10f;

    /// <summary>Where a character's heads and feet can be drawn, feet at <paramref name="feet"/>, in any pose at any moment of its clips.</summary>
    public static (List<WorldRect> heads, WorldRect feet) CharacterBounds(string id, Vector2 feet)
    {
        var art = Characters.Get(id);
        float w = art.poses.Values.Max(s => s.width) * 0.01f;
        var heads = new List<WorldRect>();
        foreach (var h in art.heads)
        {
            // the face: brow to chin, ear to ear (hair and hats above it may pass under the HUD)
            float rx = (h.r * 1.2f + PoseReach) * 0.01f * AnimationStretch + AnimationSlack;
            float cx = feet.X + h.x * 0.01f * AnimationStretch, cy = feet.Y + h.y * 0.01f * AnimationStretch;
            heads.Add(new WorldRect(cx - rx, cy - (h.r * 1.05f + PoseReach) * 0.01f - AnimationSlack, cx + rx, cy + (h.r * 1.15f + PoseReach) * 0.01f + AnimationSlack));
        }
        // the feet stand about a hip's width apart, whatever the arms reach
        float stance = MathF.Min(w * 0.25f, 0.5f);
        var shoes = new WorldRect(feet.X - stance - AnimationSlack, feet.Y - AnimationSlack, feet.X + stance + AnimationSlack, feet.Y + 0.3f);
        return (heads, shoes);
    }

    /// <summary>The characters of every song staged on <paramref name="stage"/>: id and feet, per song.</summary>
    public static IEnumerable<(string song, List<(string id, Vector2 feet)> cast)> CastsOf(string stage)
    {
        var list = new List<string>();
        SongCatalogue.FillSongList(list);
        var table = new Dictionary<string, Dictionary<string, string>>();
        SongCatalogue.FillParameters(list, table);
        foreach (var (song, p) in table)
        {
            if (!p.TryGetValue("scene", out var scene) || scene != stage) continue;
            var cast = new List<(string, Vector2)>();
            foreach (var role in new[] { "gf", "bf", "opponent" })
                if (p.TryGetValue(role, out var id))
                    cast.Add((id, new Vector2(Number(p[role + "_pos_x"]), Number(p[role + "_pos_y"]))));
            yield return (song, cast);
        }
    }

    /// <summary>The battle's closest view (half its height, world units) on the reference screen's shape.</summary>
    public const float CloseView = 3.5f, Aspect = 16f / 9f;

    /// <summary>
    /// The camera's confining rectangle of a stage: the back layer's top, a floor under the singers,
    /// and sides drawn in so that even the closest view, following one singer, still holds the other
    /// end of the line-up.
    /// </summary>
    public static WorldRect Confiner(string stage, WorldRect art)
    {
        float lowest = float.MaxValue, left = float.MaxValue, right = float.MinValue, playerFace = float.MinValue;
        foreach (var (_, cast) in CastsOf(stage))
            foreach (var (id, feet) in cast)
            {
                var (heads, shoes) = CharacterBounds(id, feet);
                if (Characters.IsPlayer(id)) foreach (var h in heads) playerFace = MathF.Max(playerFace, h.xMax);
                foreach (var b in heads.Append(shoes))
                {
                    lowest = MathF.Min(lowest, b.yMin); left = MathF.Min(left, b.xMin); right = MathF.Max(right, b.xMax);
                }
            }
        if (lowest == float.MaxValue) return art;
        float scale = ViewScale(stage), close = CloseView * scale, width = 2 * close * Aspect;
        // the wider views follow the girlfriend and, while the camera eases out from the player,
        // would put the player's face under the player's receptors: keep the view's left edge far
        // enough right for the closest view
        // ... but never past the far side's faces, which the view's left edge would then cut
        float xMin = MathF.Max(right - width, MathF.Min(playerFace - close * (LanesFromCentre + Aspect), left - 0.05f));
        return new WorldRect(MathF.Max(art.xMin, xMin), MathF.Max(art.yMin, lowest - (FloorMargin - AnimationSlack)),
            MathF.Min(art.xMax, left + width), art.yMax);
    }

    /// <summary>The stage a song is staged on, or null for an unknown song.</summary>
    public static string? StageOfSong(string song)
    {
        foreach (var stage in Stages.Ids)
            foreach (var (name, _) in CastsOf(stage))
                if (name == song) return stage;
        return null;
    }

    /// <summary>
    /// How much wider than the battle's own view sizes a stage's camera looks: enough for the
    /// closest view, following the player, to hold the far side's faces and still keep the
    /// player's face left of the player's receptors. 1 on a stage whose line-up fits.
    /// </summary>
    public static float ViewScale(string stage)
    {
        var (left, playerFace, top, lowest) = (float.MaxValue, float.MinValue, float.MinValue, float.MaxValue);
        foreach (var (_, cast) in CastsOf(stage))
            foreach (var (id, feet) in cast)
            {
                var (heads, shoes) = CharacterBounds(id, feet);
                lowest = MathF.Min(lowest, shoes.yMin);
                foreach (var b in heads)
                {
                    left = MathF.Min(left, b.xMin);
                    top = MathF.Max(top, b.yMax);
                    if (Characters.IsPlayer(id)) playerFace = MathF.Max(playerFace, b.xMax);
                }
            }
        if (left == float.MaxValue || playerFace == float.MinValue) return 1f;
        float wide = (playerFace - left + 0.1f) / ((Aspect + LanesFromCentre) * CloseView);
        // and tall enough that the highest face stays under the rival's receptors where they sit
        // lowest (on easy), the view's bottom edge resting on the floor
        float floor = lowest - (FloorMargin - AnimationSlack);
        float tall = (top - floor + 0.05f) / (2 * CloseView * RivalRowBottom);
        return MathF.Max(1f, MathF.Ceiling(MathF.Max(wide, tall) * 50f) / 50f);
    }

    /// <summary>The bottom of the rival's receptors on easy, as a share of the screen's height from the bottom.</summary>
    static float RivalRowBottom => (ManagementBattle.ReceptorY(0.5f, 1080, Templates.NoteSize, opponent: true) - Templates.NoteSize / 2) / 1080f;

    /// <summary>The left edge of the player's receptors, in half view heights right of the screen's centre.</summary>
    static float LanesFromCentre => (Aspect * 540f - (Templates.LaneMargin + 3 * Templates.LaneSpacing + Templates.NoteSize / 2)) / 540f;

    static float Number(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
}
