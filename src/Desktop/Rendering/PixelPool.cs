namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Pixel arrays lent to the pictures of a batch and taken back once they are on the GPU, so
/// the next picture paints into the same memory. Without it each picture left its pixels (and
/// its unsliced first draft) to the collector, tens of megabytes over a loading screen that
/// only a full collection hands back. A lent array may be longer than asked for.
/// </summary>
public sealed class PixelPool
{
    readonly List<byte[]> free = new();

    /// <summary>An array of at least this many bytes, with whatever it held before.</summary>
    public byte[] Rent(int length)
    {
        lock (free)
        {
            // the snuggest fit, however much bigger: the pictures are made tallest first, so the big
            // arrays of the first ones are back by the time the many small ones are made, and an
            // array lent to an icon comes back as soon as the icon is up
            int best = -1;
            for (int i = 0; i < free.Count; i++)
                if (free[i].Length >= length && (best < 0 || free[i].Length < free[best].Length)) best = i;
            if (best >= 0)
            {
                var a = free[best];
                free[best] = free[^1];
                free.RemoveAt(free.Count - 1);
                return a;
            }
        }
        return new byte[length];
    }

    public void Return(byte[] array)
    {
        lock (free) free.Add(array);
    }

    /// <summary>Lets every array go (once the batch is made).</summary>
    public void Clear()
    {
        lock (free) free.Clear();
    }

    public int FreeCount { get { lock (free) return free.Count; } }
}
