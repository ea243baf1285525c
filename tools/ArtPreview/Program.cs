using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;
using RiffRivals.Tools.ArtPreview;

// Renders contact sheets of the game's art to PNG so it can be looked at without a window.
// Usage: ArtPreview [outDir] [what…]   what: chars, icons, stages, ui, or a character id.
var outDir = args.Length > 0 ? args[0] : "/tmp/art";
Directory.CreateDirectory(outDir);
var what = args.Skip(1).ToHashSet();
bool All(string k) => what.Count == 0 || what.Contains(k);

if (what.Contains("time"))
{
    // How long building the drawings takes (rasterizing is the window's job).
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int shapes = 0, sprites = 0;
    foreach (var id in Characters.Ids) foreach (var s in Characters.Get(id).poses.Values) { shapes += s.drawing.shapes.Count; sprites++; }
    Console.WriteLine($"characters: {sprites} sprites, {shapes} shapes, {sw.ElapsedMilliseconds} ms");
    sw.Restart(); shapes = 0;
    foreach (var n in Icons.Names) shapes += Icons.Get(n).drawing.shapes.Count;
    Console.WriteLine($"icons: {Icons.Names.Length} sprites, {shapes} shapes, {sw.ElapsedMilliseconds} ms");
    sw.Restart(); shapes = 0; sprites = 0;
    foreach (var id in Stages.Ids) foreach (var l in Stages.Get(id).layers.Values) { shapes += l.drawing.shapes.Count; sprites++; }
    Console.WriteLine($"stages: {sprites} layers, {shapes} shapes, {sw.ElapsedMilliseconds} ms");
    return;
}
foreach (var id in Characters.Ids)
    if (All("chars") || what.Contains(id)) Sheets.Character(id, outDir);
foreach (var w in what.Where(w => w.Contains(':'))) { var p = w.Split(':'); Sheets.One(p[0], p[1], outDir); }
if (All("cast")) { Sheets.Lineup(outDir, ["idle0", "left"], "cast_a.png"); Sheets.Lineup(outDir, ["right", "alt"], "cast_b.png"); }
Sheets.Extras(outDir, what);
