/*
 * Turns a raw pixel buffer into a PNG, on disk or in memory. Both entry points end in the private
 * Write, which emits the signature and then the header, pixel and end chunks in that order. Chunk
 * frames each one with its length, type and a CRC looked up in a table built once by the static
 * initializer.
 */
using System.IO.Compression;
using System.Text;

namespace RiffRivals.Platform.UI;

/// <summary>Writes 8-bit RGBA PNG files: one IDAT, no filtering.</summary>
public static class Png
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // The polynomial is in reflected form because PNG's CRC takes the lowest bit first.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Covers the chunk's type and data but not its length, as PNG readers expect.
    /// </summary>
    static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    public static void Write(string path, int w, int h, byte[] rgba)
    {
        using var fs = File.Create(path);
        Write(fs, w, h, rgba);
    }

    /// <summary>The first w × h × 4 bytes of <paramref name="rgba"/>, rows top to bottom.</summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        Write(ms, w, h, rgba);
        return ms.ToArray();
    }

    static void Write(Stream fs, int w, int h, byte[] rgba)
    {
        fs.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        using var ms = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before ms
        // is read.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its filter type; 0 leaves the bytes unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        Chunk(fs, "IDAT", ms.ToArray());
        Chunk(fs, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(len); s.Write(t); s.Write(data);
        var crc = new byte[4]; BE(crc, 0, Crc(t, data));
        s.Write(crc);
    }

    /// <summary>
    /// Stores v high byte first: 1920 becomes 0, 0, 7, 128.
    /// </summary>
    static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
}
