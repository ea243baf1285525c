/*
 * Supplies character, icon and stage pictures from the drawn art through partial methods that
 * write to a ref parameter. Character and stage ids are checked against the art's own lists first,
 * and an unknown id leaves the caller's value as it was. Icons and HUD pieces are passed straight
 * to their libraries by name.
 */
using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Battle;

// The drawn art answers for characters, portraits and stages.
public static partial class Look
{
    static partial void ArtCharacter(string id, ref CharacterLook? look)
    {
        if (Array.IndexOf(Characters.Ids, id) < 0) return;
        var art = Characters.Get(id);
        look = new CharacterLook(art.poses, art.height, art.faceRight, art.accent);
    }

    static partial void ArtIcon(string name, ref Sprite? sprite) => sprite = Icons.Get(name);

    static partial void ArtStage(string id, ref StageLook? look)
    {
        if (Array.IndexOf(Stages.Ids, id) < 0) return;
        var art = Stages.Get(id);
        var layers = new List<StageLayer>();
        foreach (var (name, sprite) in art.layers)
        {
            // The art's own order wins; a layer it does not list takes the order Stages gives its
            // name. A layer with no listed position sits at (0, 0).
            int order = art.order.TryGetValue(name, out var o) ? o : Stages.SortingOrder(name);
            var at = art.positions.TryGetValue(name, out var p) ? p : default;
            layers.Add(new StageLayer(name, sprite, at, order));
        }
        layers.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        look = new StageLook(layers, new(art.bounds.xMin, art.bounds.yMin), new(art.bounds.xMax, art.bounds.yMax), art.accent);
    }

    /// <summary>HUD pieces from the drawn art, by name.</summary>
    public static Sprite Hud(string name) => UiArt.Get(name);
}
