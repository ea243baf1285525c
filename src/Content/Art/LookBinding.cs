/*
 * Fills in the battle lookup's partial hooks from the drawn characters, stages and icons, leaving
 * the ref argument untouched for ids that are not listed.
 */
using System.Numerics;
using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Battle;

/// <summary>Hands the drawn art to the battle's picture lookup; ids the art lacks keep their stand-ins.</summary>
public static partial class Look
{
    static partial void ArtCharacter(string id, ref CharacterLook? look)
    {
        // This check must precede Get, which would answer an unknown id with the player's art.
        if (Array.IndexOf(Characters.Ids, id) < 0) return;
        var art = Characters.Get(id);
        look = new CharacterLook(art.poses, art.height, art.faceRight, art.accent);
    }

    static partial void ArtStage(string id, ref StageLook? look)
    {
        if (Array.IndexOf(Stages.Ids, id) < 0) return;
        var art = Stages.Get(id);
        var layers = new List<StageLayer>();
        foreach (var (name, sprite) in art.layers.OrderBy(l => art.order[l.Key]))
        {
            // Layers are placed by their bottom centre.
            var centre = art.positions[name];
            // Drops from the centre by half the sprite's height, at 100 drawing units per world
            // unit: a 300-unit sprite moves down 1.5.
            layers.Add(new StageLayer(name, sprite, centre - new Vector2(0, sprite.height / 200f), art.order[name]));
        }
        look = new StageLook(layers, new(art.bounds.xMin, art.bounds.yMin), new(art.bounds.xMax, art.bounds.yMax), art.accent);
    }

    static partial void ArtIcon(string name, ref Sprite? sprite)
    {
        if (Array.IndexOf(Icons.Names, name) >= 0) sprite = Icons.Get(name);
    }
}
