using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;
using RiffRivals.Tools.ArtPreview;

// Renders contact sheets of the game's art to PNG so it can be looked at without a window.
// Usage: ArtPreview [outDir] [what…]   what: chars, icons, stages, ui, or a character id.
var outDir = args.Length > 0 ? args[0] : "/tmp/art";
Directory.CreateDirectory(outDir);
var what = args.Skip(1).ToHashSet();
bool All(string k) => what.Count == 0 || what.Contains(k);

foreach (var id in Characters.Ids)
    if (All("chars") || what.Contains(id)) Sheets.Character(id, outDir);
foreach (var w in what.Where(w => w.Contains(':'))) { var p = w.Split(':'); Sheets.One(p[0], p[1], outDir); }
if (All("cast")) { Sheets.Lineup(outDir, ["idle0", "left"], "cast_a.png"); Sheets.Lineup(outDir, ["right", "alt"], "cast_b.png"); }
Sheets.Extras(outDir, what);
