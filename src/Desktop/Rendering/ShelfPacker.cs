namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Places rectangles in rows ("shelves") on a fixed-size page. Sprites arrive a few at a time as
/// scenes load, so this packs online; a little waste per shelf is the price.
/// </summary>
public sealed class ShelfPacker
{
    public readonly int width, height, padding;
    readonly List<(int y, int height, int x)> shelves = new();
    int nextY;

    public ShelfPacker(int width, int height, int padding = 2)
    {
        this.width = width; this.height = height; this.padding = padding;
        nextY = padding;
    }

    /// <summary>Rows taken so far, from the top.</summary>
    public int UsedHeight => nextY;

    public bool Fits(int w, int h) => w + 2 * padding <= width && h + 2 * padding <= height;

    /// <summary>Finds room for a w × h rectangle with padding on every side; false when the page is full.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || !Fits(w, h)) return false;
        // the lowest shelf that is tall enough without wasting more than half its height
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height >= h && s.height <= h * 2 + 8 && s.x + w + padding <= width && (best < 0 || s.height < shelves[best].height))
                best = i;
        }
        if (best >= 0)
        {
            var s = shelves[best];
            x = s.x; y = s.y;
            shelves[best] = (s.y, s.height, s.x + w + padding);
            return true;
        }
        if (nextY + h + padding > height) return false;
        x = padding; y = nextY;
        shelves.Add((nextY, h, padding + w + padding));
        nextY += h + padding;
        return true;
    }
}
