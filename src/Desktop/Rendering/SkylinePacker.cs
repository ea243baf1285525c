namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Places rectangles on a fixed-size page by keeping the page's filled outline from the top (its
/// "skyline") and setting each new rectangle as high as it can go, leftmost on a tie. A short
/// picture sits on a shorter neighbour instead of opening a row of its own, so the room left
/// under the rows of a shelf packing is used. Sprites arrive a few at a time as scenes load, so
/// this packs online.
/// </summary>
public sealed class SkylinePacker
{
    public readonly int width, height, padding;
    // the outline, left to right: each piece starts at x, is w wide and filled down to y
    readonly List<(int x, int y, int w)> skyline = new();

    public SkylinePacker(int width, int height, int padding = 2)
    {
        this.width = width; this.height = height; this.padding = padding;
        skyline.Add((padding, padding, Math.Max(0, width - padding)));
    }

    /// <summary>Rows taken so far, from the top (with the padding under the lowest rectangle).</summary>
    public int UsedHeight { get; private set; }

    public bool Fits(int w, int h) => w + 2 * padding <= width && h + 2 * padding <= height;

    /// <summary>Finds room for a w × h rectangle with padding on every side; false when the page is full.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        if (!Find(w, h, out int best, out x, out y)) return false;
        Place(best, x, y, w + padding, h + padding);
        UsedHeight = Math.Max(UsedHeight, y + h + padding);
        return true;
    }

    /// <summary>Whether a w × h rectangle would find room, without placing it.</summary>
    public bool HasRoom(int w, int h) => Find(w, h, out _, out _, out _);

    bool Find(int w, int h, out int best, out int x, out int y)
    {
        x = y = 0;
        best = -1;
        if (w <= 0 || h <= 0 || !Fits(w, h)) return false;
        // each rectangle takes its padding on the right and below; the page's own sits left and on top
        int bw = w + padding, bh = h + padding;
        int bestY = int.MaxValue, bestX = 0;
        for (int i = 0; i < skyline.Count; i++)
        {
            int left = skyline[i].x;
            if (left + bw > width) break;
            int top = 0;
            for (int j = i, covered = 0; covered < bw; j++)
            {
                top = Math.Max(top, skyline[j].y);
                covered = skyline[j].x + skyline[j].w - left;
            }
            if (top + bh > height || top >= bestY) continue;
            (best, bestY, bestX) = (i, top, left);
        }
        if (best < 0) return false;
        (x, y) = (bestX, bestY);
        return true;
    }

    void Place(int index, int left, int top, int bw, int bh)
    {
        int right = left + bw;
        // the pieces under the new block give way to it; the last one may keep its right part
        int end = index;
        while (end < skyline.Count && skyline[end].x < right) end++;
        var last = skyline[end - 1];
        skyline.RemoveRange(index, end - index);
        if (last.x + last.w > right) skyline.Insert(index, (right, last.y, last.x + last.w - right));
        skyline.Insert(index, (left, top + bh, bw));
        // neighbours at one height are one piece
        for (int i = Math.Max(0, index - 1); i < skyline.Count - 1 && i <= index + 1;)
        {
            if (skyline[i].y == skyline[i + 1].y)
            {
                skyline[i] = (skyline[i].x, skyline[i].y, skyline[i].w + skyline[i + 1].w);
                skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}
