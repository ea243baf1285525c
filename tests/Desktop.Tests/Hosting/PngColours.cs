/*
 * Counts distinct colours in a PNG by decoding it directly: one pass over the chunks collects the
 * header and compressed data, then rows are inflated, unfiltered and added to a set. Rows must be
 * handled from top to bottom, since each may be stored as differences from the one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Just enough PNG reading to count the colours of an 8-bit RGB or RGBA screenshot.</summary>
public static class PngColours
{
    /// <summary>
    /// Stops as soon as the set holds limit colours, so a result of that size means "at least that
    /// many".
    /// </summary>
    public static HashSet<int> Distinct(byte[] png, int limit)
    {
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        // Starts after the 8-byte PNG signature.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new NotSupportedException("only 8-bit PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // 12 is the length, type and checksum, 4 bytes each; the checksum is not compared.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // All zeros, as the filters require for the row above the first.
        var prev = new byte[stride];
        var row = new byte[stride];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(row);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as PNG filtering expects: 250 + 10 gives 4.
                row[i] = (byte)(row[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                // Alpha is left out, so pixels that differ only in transparency count as one
                // colour.
                colours.Add(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
                if (colours.Count >= limit) return colours;
            }
            (prev, row) = (row, prev);
        }
        return colours;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
