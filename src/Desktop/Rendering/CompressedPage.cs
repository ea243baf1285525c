using Raylib_cs;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Atlas pages in BC3 blocks: a quarter of the memory of plain pages. The software GL keeps a
/// texture's pixels in the game's own memory, where plain pages would weigh four times as much.
/// raylib makes such a texture but cannot fill part of one, so the upload calls the GL itself.
/// </summary>
static unsafe class CompressedPage
{
    const uint Texture2D = 0x0DE1, CompressedRgbaDxt5 = 0x83F3;

    static delegate* unmanaged<uint, uint, void> bindTexture;
    static delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void> compressedTexSubImage2D;
    static bool? available;

    /// <summary>
    /// Whether compressed pages can be made and filled here: the GL takes the format, and its
    /// library has the call that fills part of a compressed texture. Asked once, with a window open.
    /// </summary>
    public static bool Available()
    {
        if (available is { } known) return known;
        available = false;
        if (!FindCalls()) Log.Info("renderer: atlas pages are plain (the GL library has no call to fill part of a compressed texture)");
        else
        {
            // raylib makes no texture in a format the GL lacks
            byte* block = stackalloc byte[Bc3.BlockBytes];
            new Span<byte>(block, Bc3.BlockBytes).Clear();
            uint id = Rlgl.LoadTexture(block, 4, 4, PixelFormat.CompressedDxt5Rgba, 1);
            if (id == 0) Log.Info("renderer: atlas pages are plain (the GL has no BC3 textures)");
            else
            {
                Rlgl.UnloadTexture(id);
                available = true;
            }
        }
        return available.Value;
    }

    static bool FindCalls()
    {
        if (!GlLibrary.TryFind(out var calls, "glBindTexture", "glCompressedTexSubImage2D")) return false;
        bindTexture = (delegate* unmanaged<uint, uint, void>)calls[0];
        compressedTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void>)calls[1];
        return true;
    }

    /// <summary>Blocks for the w×h pixels at (x, y) of the page; all four are multiples of 4.</summary>
    public static void Upload(Texture2D page, int x, int y, int w, int h, ReadOnlySpan<byte> blocks)
    {
        if (((x | y | w | h) & 3) != 0) throw new ArgumentException($"a compressed region must lie on whole blocks, not ({x}, {y}) {w}x{h}");
        if (blocks.Length != Bc3.Size(w, h)) throw new ArgumentException($"{blocks.Length} bytes of blocks for a {w}x{h} region");
        bindTexture(Texture2D, page.Id);
        fixed (byte* data = blocks) compressedTexSubImage2D(Texture2D, 0, x, y, w, h, CompressedRgbaDxt5, blocks.Length, data);
    }
}
