namespace RiffRivals.Tools.ArtPreview;

static partial class Sheets
{
    public static void Extras(string outDir, HashSet<string> what) { }
}
