namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Whether the sprites' atlas pages are compressed (BC3). They are there to save memory under a
/// software GL, which keeps every texture in the game's own memory; on a graphics card they only
/// cost picture quality (slight banding in gradients). So they are compressed where the renderer
/// is a software one, or where the settings ask for it.
/// </summary>
public static class AtlasCompression
{
    /// <summary>The settings' key: "auto" (the default), "on" or "off".</summary>
    public const string SettingKey = "atlas_compression";

    // the GL_RENDERER names of the software rasterizers of Mesa, Google, Apple and Windows
    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Software Renderer", "GDI Generic", "Basic Render"];

    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the pages should be compressed, and why, for a setting and the GL's renderer name (null when it gives none).</summary>
    public static (bool compress, string why) Wanted(string setting, string? renderer)
    {
        switch (setting.Trim().ToLowerInvariant())
        {
            case "on": return (true, "the settings ask for it");
            case "off": return (false, "the settings ask for it");
            case "" or "auto": break;
            default:
                Log.Warning($"renderer: {SettingKey} \"{setting}\" is not auto, on or off; taken as auto");
                break;
        }
        if (renderer == null) return (false, "the GL does not name its renderer");
        return IsSoftware(renderer)
            ? (true, $"the GL renders in software ({renderer})")
            : (false, $"the GL renders on the graphics card ({renderer})");
    }

    /// <summary>Decides once, with a window open, and says so in the log.</summary>
    public static bool Choose(string setting)
    {
        var (compress, why) = Wanted(setting, GlLibrary.RendererName());
        // the GL may lack the format or the call that fills part of such a page: it says which
        if (compress && !CompressedPage.Available()) return false;
        Log.Info($"renderer: atlas pages {(compress ? "compressed (BC3)" : "plain")}: {why}");
        return compress;
    }
}
