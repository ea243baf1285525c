using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Battle;

/// <summary>A character's pictures: one sprite per pose, feet at the bottom edge.</summary>
public sealed record CharacterLook(IReadOnlyDictionary<string, Sprite> poses, float height, bool faceRight, Color accent);

/// <summary>A stage's pictures: layers drawn behind (negative order) or in front of the characters.</summary>
public sealed record StageLayer(string name, Sprite sprite, Vector2 position, int sortingOrder);
public sealed record StageLook(IReadOnlyList<StageLayer> layers, Vector2 boundsMin, Vector2 boundsMax, Color accent);

public static partial class Look
{
    public static readonly string[] CharacterIds =
    {
        "bf", "bf_slow", "bf_car", "bf_xmas", "bf_pixel", "bf_gf",
        "gf", "gf_slow", "gf_car", "gf_xmas", "gf_pixel", "gf_tank", "gf_tizmo",
        "dad", "spookykids", "drobbin", "tizmo", "mom", "mom_dad", "drobbin_xmas", "yundaro", "yundaro_bad", "skerrow", "dovrick",
    };

    public static readonly string[] StageIds =
        { "stage", "horror_house", "train", "car", "supermarket", "evil_supermarket", "school", "bad_school", "evil_school", "battleground" };

    public static bool IsPlayer(string id) => id.StartsWith("bf");
    public static bool IsGirlfriend(string id) => id.StartsWith("gf");

    static readonly Dictionary<string, CharacterLook> characters = new();
    static readonly Dictionary<string, StageLook> stages = new();

    public static CharacterLook Character(string id)
    {
        lock (characters)
        {
            if (!characters.TryGetValue(id, out var c)) characters[id] = c = MakeCharacter(id);
            return c;
        }
    }

    public static StageLook Stage(string id)
    {
        lock (stages)
        {
            if (!stages.TryGetValue(id, out var s)) stages[id] = s = MakeStage(id);
            return s;
        }
    }

    static partial void ArtCharacter(string id, ref CharacterLook? look);
    static partial void ArtStage(string id, ref StageLook? look);
    static partial void ArtIcon(string name, ref Sprite? sprite);

    static CharacterLook MakeCharacter(string id)
    {
        CharacterLook? look = null;
        ArtCharacter(id, ref look);
        return look ?? StandInCharacter(id);
    }

    static StageLook MakeStage(string id)
    {
        StageLook? look = null;
        ArtStage(id, ref look);
        return look ?? StandInStage(id);
    }

    public static Sprite Icon(string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue("icon:" + name, out var s)) return s;
            Sprite? art = null;
            ArtIcon(name, ref art);
            art ??= new Sprite("icon_" + name, new VectorDrawing(150, 150)
                .Circle(75, 75, 70, Color.Rgb(Hash(name)), Color.Rgb(0x160b22), 8)
                .Circle(55, 65, 10, Color.Black).Circle(95, 65, 10, Color.Black)
                .Line(Color.Black, 6, name.EndsWith("_shit") ? new Vector2[] { new(50, 112), new(75, 98), new(100, 112) } : new Vector2[] { new(50, 100), new(75, 115), new(100, 100) }));
            cache["icon:" + name] = art;
            return art;
        }
    }

    static int Hash(string s)
    {
        uint h = 2166136261;
        foreach (var ch in s) h = (h ^ ch) * 16777619;
        return (int)(h & 0x7f7f7f) | 0x404040;
    }

    // ---- stand-ins, used until (or where) the drawn art has no picture ----

    static CharacterLook StandInCharacter(string id)
    {
        var colour = Color.Rgb(Hash(id));
        float h = IsGirlfriend(id) ? 360 : IsPlayer(id) ? 330 : 420;
        var poses = new Dictionary<string, Sprite>();
        foreach (var pose in IsPlayer(id) ? PlayerPoses : OpponentPoses)
        {
            var d = new VectorDrawing(260, h);
            float lean = pose.StartsWith("left") ? -18 : pose.StartsWith("right") ? 18 : 0;
            float bob = pose == "idle1" ? 8 : pose.StartsWith("down") ? 14 : pose.StartsWith("up") ? -10 : 0;
            var body = pose.EndsWith("_miss") || pose == "dead" ? Color.Lerp(colour, Color.Rgb(0x5060a0), 0.5f) : colour;
            d.RoundRect(80 + lean, h * 0.35f + bob, 100, h * 0.45f, 40, body, Color.Rgb(0x160b22), 6);
            d.Rect(92, h * 0.78f, 26, h * 0.22f, Color.Rgb(0x2a2440), Color.Rgb(0x160b22), 4);
            d.Rect(142, h * 0.78f, 26, h * 0.22f, Color.Rgb(0x2a2440), Color.Rgb(0x160b22), 4);
            d.Circle(130 + lean * 1.5f, h * 0.22f + bob, 62, Color.Rgb(0xffd9b8), Color.Rgb(0x160b22), 6);
            d.Circle(112 + lean * 1.5f, h * 0.2f + bob, 7, Color.Black).Circle(150 + lean * 1.5f, h * 0.2f + bob, 7, Color.Black);
            bool singing = pose is "left" or "down" or "up" or "right" or "alt" or "cheer";
            d.Ellipse(131 + lean * 1.5f, h * 0.28f + bob, 14, singing ? 12 : 4, Color.Rgb(0x7a1030));
            poses[pose] = new Sprite($"{id}_{pose}", d);
        }
        return new CharacterLook(poses, h, !IsPlayer(id), colour);
    }

    static StageLook StandInStage(string id)
    {
        var sky = Color.Rgb(Hash(id + "sky"));
        var back = new VectorDrawing(2600, 1400)
            .Rect(0, 0, 2600, 1400, Paint.Linear(Color.Lerp(sky, Color.Black, 0.2f), Color.Lerp(sky, Color.Black, 0.8f), new(0, 0), new(0, 1400)))
            .Rect(0, 1000, 2600, 400, Color.Rgb(0x1a1424));
        var layers = new List<StageLayer> { new("back", new Sprite(id + "_back", back, 0.5f), new(-0.5f, -6.5f), -10) };
        return new StageLook(layers, new(-8, -4.5f), new(7, 5.5f), sky);
    }
}
