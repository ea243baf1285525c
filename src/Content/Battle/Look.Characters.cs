using RiffRivals.Content.Art;

namespace RiffRivals.Content.Battle;

/// <summary>A character's pictures: one sprite per pose, feet at the bottom edge.</summary>
public sealed record CharacterLook(IReadOnlyDictionary<string, Sprite> poses, float height, bool faceRight, Color accent);

/// <summary>A stage's pictures: layers drawn behind (negative order) or in front of the characters.</summary>
public sealed record StageLayer(string name, Sprite sprite, Vector2 position, int sortingOrder);
public sealed record StageLook(IReadOnlyList<StageLayer> layers, Vector2 boundsMin, Vector2 boundsMax, Color accent);

// Characters, portraits and stages come from the drawn art.
public static partial class Look
{
    public static IReadOnlyList<string> CharacterIds => Characters.Ids;
    public static IReadOnlyList<string> StageIds => Stages.Ids;

    public static bool IsGirlfriend(string id) => id.StartsWith("gf", StringComparison.Ordinal);

    /// <summary>
    /// Finished stages by id; read and written only while holding its own lock.
    /// </summary>
    static readonly Dictionary<string, StageLook> stages = new();

    public static CharacterLook Character(string id)
    {
        var art = Characters.Get(id);
        return new CharacterLook(art.poses, art.height, art.faceRight, art.accent);
    }

    public static Sprite Icon(string name) => Icons.Get(name);

    public static StageLook Stage(string id)
    {
        // Building inside the lock makes a second caller wait and then receive the same StageLook,
        // rather than assemble it twice. OrderBy is stable, so layers that share an order keep the
        // sequence in which the art lists them.
        lock (stages)
        {
            if (stages.TryGetValue(id, out var look)) return look;
            var art = Stages.Get(id);
            var layers = art.layers
                .Select(kv => new StageLayer(kv.Key, kv.Value, art.positions.TryGetValue(kv.Key, out var p) ? p : default,
                    art.order.TryGetValue(kv.Key, out var o) ? o : Stages.SortingOrder(kv.Key)))
                .OrderBy(l => l.sortingOrder).ToList();
            return stages[id] = new StageLook(layers, new(art.bounds.xMin, art.bounds.yMin), new(art.bounds.xMax, art.bounds.yMax), art.accent);
        }
    }
}
