/*
 * Renders the preview sheets for stages, icons and UI art. Extras reads the set of requested names
 * and calls the sheet methods. Stage builds a scene back to front on a Canvas, taking positions
 * from the stage and the characters from Cast, and converts world units with y up into pixels with
 * y down. CameraView and the combined sheet reuse it by passing a canvas of their own and a null
 * output folder, then save or copy the result themselves.
 */
using System.Numerics;
using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;

namespace RiffRivals.Tools.ArtPreview;

static partial class Sheets
{
    public static void Extras(string outDir, HashSet<string> what)
    {
        // An empty set means nothing was asked for by name, so every sheet is drawn.
        bool All(string k) => what.Count == 0 || what.Contains(k);
        if (All("icons")) IconSheet(outDir);
        if (All("ui")) UiSheet(outDir);
        foreach (var id in Stages.Ids)
            if (All("stages") || what.Contains(id)) { Stage(id, outDir, 0.6f); CameraView(id, outDir); }
        if (All("stages"))
        {
            // Two columns by five rows; a cell is the default 18 by 10 unit view at 0.3 scale, 18
            // * 100 * 0.3 = 540 by 300.
            var m = new Canvas(2 * 540, 5 * 300, Color.Black);
            for (int i = 0; i < Stages.Ids.Length; i++)
            {
                // A canvas per stage clips layers that reach past the view, which would otherwise
                // spill into neighbouring cells.
                var one = new Canvas(540, 300, Color.Black);
                Stage(Stages.Ids[i], null, 0.3f, one);
                m.Blit(one, (i % 2) * 540, (i / 2) * 300);
            }
            m.Save(Path.Combine(outDir, "stages_all.png"));
        }
    }

    /// <summary>
    /// Keyed by stage id and indexed directly by Stage, so a new stage needs an entry here or
    /// drawing it throws.
    /// </summary>
    static readonly Dictionary<string, (string rival, string gf, string player)> Cast = new()
    {
        ["stage"] = ("dad", "gf", "bf"), ["horror_house"] = ("spookykids", "gf", "bf"), ["train"] = ("tizmo", "gf_tizmo", "bf"),
        ["car"] = ("mom", "gf_car", "bf_car"), ["supermarket"] = ("mom_dad", "gf_xmas", "bf_xmas"), ["evil_supermarket"] = ("drobbin_xmas", "gf_xmas", "bf_xmas"),
        ["school"] = ("yundaro", "gf_pixel", "bf_pixel"), ["bad_school"] = ("yundaro_bad", "gf_pixel", "bf_pixel"), ["evil_school"] = ("skerrow", "gf_pixel", "bf_pixel"),
        ["battleground"] = ("dovrick", "gf_tank", "bf"),
    };

    /// <summary>The stage as the battle camera frames it, with its cast at their spots.</summary>
    /// <summary>What the battle camera shows by default: view size 4 around (-0.75, 0.25), 16:9.</summary>
    public static void CameraView(string id, string outDir)
    {
        float s = 0.9f;
        var c = new Canvas((int)(1422 * s), (int)(800 * s), Color.Black);
        // Left, right, bottom, top: half the height is 4, and half the width is 4 * 16 / 9 = 7.11.
        Stage(id, null, s, c, 0, 0, (-0.75f - 7.11f, -0.75f + 7.11f, 0.25f - 4, 0.25f + 4));
        c.Save(Path.Combine(outDir, "view_" + id + ".png"));
    }

    static void Stage(string id, string? outDir, float s, Canvas? into = null, float ox = 0, float oy = 0, (float, float, float, float)? view = null)
    {
        var st = Stages.Get(id);
        var (vx0, vx1, vy0, vy1) = view ?? (-9.5f, 8.5f, -5f, 5f);
        var c = into ?? new Canvas((int)((vx1 - vx0) * 100 * s), (int)((vy1 - vy0) * 100 * s), Color.Black);
        void Put(Sprite sp, Vector2 centre, bool bottomPivot = false)
        {
            // Sprites hold 100 pixels per world unit.
            float w = sp.width / 100, h = sp.height / 100;
            float left = centre.X - w / 2, top = bottomPivot ? centre.Y + h : centre.Y + h / 2;
            // Subtracting from the view's top edge flips y. In the default view at scale 0.6, left
            // 0.5 and top 3 land at pixel (600, 120).
            c.Draw(sp.drawing, ox + (left - vx0) * 100 * s, oy + (vy1 - top) * 100 * s, s);
        }
        void Layer(string name, Vector2? at = null) { if (st.layers.TryGetValue(name, out var sp)) Put(sp, at ?? st.positions[name], true); }
        // Ascending order lets higher layers cover lower ones. Negative orders go behind the cast
        // and positive ones in front; order 0 is in neither loop.
        foreach (var name in st.order.Where(o => o.Value < 0).OrderBy(o => o.Value).Select(o => o.Key))
            Layer(name, name == "train" ? new Vector2(0, st.positions["train"].Y) : null);
        var (rival, gf, player) = Cast[id];
        Put(Characters.Get(gf).poses["idle0"], st.gfSpot, true);
        Put(Characters.Get(rival).poses["left"], st.rivalSpot, true);
        Put(Characters.Get(player).poses["idle0"], st.playerSpot, true);
        foreach (var name in st.order.Where(o => o.Value > 0 && o.Key != "lightning").OrderBy(o => o.Value).Select(o => o.Key)) Layer(name);
        if (outDir is null) return;
        c.Save(Path.Combine(outDir, "stage_" + id + ".png"));
        // Painted after the normal image is saved, so the flash picture is that image plus one
        // layer.
        if (id == "horror_house") { Layer("lightning"); c.Save(Path.Combine(outDir, "stage_" + id + "_flash.png")); }
        Console.WriteLine($"{id}: " + string.Join(", ", st.layers.Select(l => $"{l.Key} {l.Value.width}x{l.Value.height} ({l.Value.drawing.shapes.Count} shapes)")) + $"; ground {st.groundY}, bounds {st.bounds}");
    }

    static void UiSheet(string outDir)
    {
        var c = new Canvas(1900, 2000, Color.Rgb(0x4a5068));
        for (int lane = 0; lane < 4; lane++)
            for (int k = 0; k < UiArt.ArrowStyles.Length; k++)
                c.Draw(UiArt.Arrow(lane, UiArt.ArrowStyles[k]).drawing, 10 + k * 130, 10 + lane * 130, 1);
        float x = 10, y = 540, rowH = 0;
        foreach (var n in UiArt.Names)
        {
            var sp = UiArt.Get(n);
            // Wraps before the right margin and moves down by the tallest sprite of the finished
            // row.
            if (x + sp.width > 1890) { x = 10; y += rowH + 10; rowH = 0; }
            c.Draw(sp.drawing, x, y, 1);
            x += sp.width + 10; rowH = MathF.Max(rowH, sp.height);
        }
        c.Save(Path.Combine(outDir, "ui.png"));
    }
}
