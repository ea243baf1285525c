using System.Runtime.InteropServices;

namespace RiffRivals.Desktop.Rendering;

/// <summary>Calls of the system's OpenGL library that raylib does not offer, found by name.</summary>
static unsafe class GlLibrary
{
    static readonly string[] Names = ["libGL.so.1", "libGL.so", "/System/Library/Frameworks/OpenGL.framework/OpenGL", "opengl32.dll"];

    /// <summary>The named calls from the first GL library that has all of them.</summary>
    public static bool TryFind(out nint[] calls, params string[] names)
    {
        foreach (var library in Names)
        {
            if (!NativeLibrary.TryLoad(library, out var lib)) continue;
            calls = new nint[names.Length];
            bool all = true;
            for (int i = 0; i < names.Length && all; i++) all = NativeLibrary.TryGetExport(lib, names[i], out calls[i]);
            if (all) return true;
        }
        calls = [];
        return false;
    }

    const uint Renderer = 0x1F01;

    /// <summary>The GL's GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)", a card's name), or null; asked with a window open.</summary>
    public static string? RendererName()
    {
        if (!TryFind(out var calls, "glGetString")) return null;
        var name = ((delegate* unmanaged<uint, byte*>)calls[0])(Renderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }
}
