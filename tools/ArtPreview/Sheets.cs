/*
 * Lays out character and icon art in grids and saves each sheet as a PNG. Each method works out
 * its cell size, makes a Canvas, draws the sprites into their cells and saves; they share no
 * canvas, so they can run in any order.
 */
using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;

namespace RiffRivals.Tools.ArtPreview;

static partial class Sheets
{
    static readonly Color Backdrop = Color.Rgb(0x5a5f78);

    public static void Character(string id, string outDir)
    {
        var art = Characters.Get(id);
        var poses = art.poses.ToList();
        float s = 0.55f;
        int cols = 8;
        // The widest pose sets the cell width so that poses do not overlap sideways; the 10 is a 5
        // pixel margin on both sides.
        float cw = poses.Max(p => p.Value.width) * s + 10, ch = art.height * s + 10;
        // Rounds up: 17 poses give (17 + 7) / 8 = 3 rows.
        int rows = (poses.Count + cols - 1) / cols;
        var c = new Canvas((int)(cw * cols), (int)(ch * rows), Backdrop);
        for (int i = 0; i < poses.Count; i++)
        {
            var sp = poses[i].Value;
            float x = (i % cols) * cw + 5, y = (i / cols) * ch + 5;
            // The lighter panel goes down first and shows the sprite's box, so art reaching
            // outside it stands out.
            c.FillRect((int)x, (int)y, (int)(sp.width * s), (int)(sp.height * s), Color.Rgb(0x6a7088));
            c.Draw(sp.drawing, x, y, s);
        }
        c.Save(Path.Combine(outDir, "char_" + id + ".png"));
        Console.WriteLine($"{id}: {poses.Count} poses, {art.height} tall, shapes max {poses.Max(p => p.Value.drawing.shapes.Count)}");
    }
}

static partial class Sheets
{
    public static void One(string id, string pose, string outDir, float s = 1.5f)
    {
        // The pose must exist; unlike Lineup, there is no fallback to idle0.
        var sp = Characters.Get(id).poses[pose];
        var c = new Canvas((int)(sp.width * s), (int)(sp.height * s), Color.Rgb(0x6a7088));
        c.Draw(sp.drawing, 0, 0, s);
        c.Save(Path.Combine(outDir, $"one_{id}_{pose}.png"));
    }
}

static partial class Sheets
{
    public static void IconSheet(string outDir)
    {
        int cols = 10, cell = 160;
        var names = Icons.Names;
        // Evaluated left to right, so the row count is whole before it is multiplied: 23 icons
        // give 32 / 10 = 3 rows, 480 pixels.
        var c = new Canvas(cols * cell, (names.Length + cols - 1) / cols * cell, Color.Rgb(0x3a3f58));
        for (int i = 0; i < names.Length; i++)
        {
            float x = (i % cols) * cell + 5, y = (i / cols) * cell + 5;
            c.FillRect((int)x, (int)y, 150, 150, Color.Rgb(0x4a5068));
            c.Draw(Icons.Get(names[i]).drawing, x, y, 1);
        }
        c.Save(Path.Combine(outDir, "icons.png"));
    }
}

static partial class Sheets
{
    /// <summary>Everyone in one picture, in a few poses each.</summary>
    public static void Lineup(string outDir, string[] poses, string file)
    {
        float s = 0.4f, cw = 240 * s * 1.0f + 80, ch = 480 * s + 8;
        int cols = 12;
        var ids = Characters.Ids;
        // Each row of characters takes one line per pose: 14 characters in 2 poses need 2 * 2
        // lines of 200 pixels.
        var c = new Canvas((int)(cols * cw), (int)(((ids.Length + cols - 1) / cols) * poses.Length * ch), Color.Rgb(0x5a5f78));
        for (int i = 0; i < ids.Length; i++)
        {
            var art = Characters.Get(ids[i]);
            for (int k = 0; k < poses.Length; k++)
            {
                if (!art.poses.TryGetValue(poses[k], out var sp)) sp = art.poses["idle0"];
                // Centres the sprite in its cell and puts its lower edge on the cell's bottom, so
                // characters of different heights stand on one line.
                float x = (i % cols) * cw + cw / 2 - sp.width * s / 2, y = ((i / cols) * poses.Length + k) * ch + ch - sp.height * s;
                c.Draw(sp.drawing, x, y, s);
            }
        }
        c.Save(Path.Combine(outDir, file));
    }
}
