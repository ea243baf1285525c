/*
 * Checks the choice between compressed and plain atlas pages together with the reason given for
 * it. AtlasCompression.Wanted takes the setting and the name the GL gives its renderer and returns
 * both answers as a pair, so a case pins down the wording as well as the decision. On and off
 * decide alone, while auto, an empty setting or an unknown word leaves it to the renderer's name.
 */
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class AtlasCompressionTests
{
    /// <summary>
    /// The setting is read without regard to case or surrounding blanks: " Off " wins even over
    /// llvmpipe. With auto and no renderer name the pages stay plain.
    /// </summary>
    [Theory]
    // the software rasterizers keep every texture in the game's memory: compressed pages pay there
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", true, "the GL renders in software (llvmpipe (LLVM 15.0.6, 256 bits))")]
    [InlineData("", "softpipe", true, "the GL renders in software (softpipe)")]
    [InlineData("AUTO", "Google SwiftShader", true, "the GL renders in software (Google SwiftShader)")]
    [InlineData("auto", "Apple Software Renderer", true, "the GL renders in software (Apple Software Renderer)")]
    [InlineData("auto", "Software Rasterizer", true, "the GL renders in software (Software Rasterizer)")]
    [InlineData("auto", "GDI Generic", true, "the GL renders in software (GDI Generic)")]
    // a graphics card has its own memory: plain pages, without the banding
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, "the GL renders on the graphics card (NVIDIA GeForce RTX 3060/PCIe/SSE2)")]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false, "the GL renders on the graphics card (Mesa Intel(R) UHD Graphics 620 (KBL GT2))")]
    [InlineData("auto", null, false, "the GL does not name its renderer")]
    // the settings have the last word
    [InlineData("on", "NVIDIA GeForce RTX 3060/PCIe/SSE2", true, "the settings ask for it")]
    [InlineData(" Off ", "llvmpipe (LLVM 15.0.6, 256 bits)", false, "the settings ask for it")]
    public void Pages_are_compressed_where_the_GL_renders_in_software_or_the_settings_ask(string setting, string? renderer, bool compress, string why)
    {
        Assert.Equal((compress, why), AtlasCompression.Wanted(setting, renderer));
    }

    [Fact]
    public void A_setting_that_is_none_of_the_three_is_named_in_the_log_and_taken_as_auto()
    {
        // The capture has to be open before Wanted runs, or its warning would be missed.
        using var log = new Log.Capture();
        Assert.Equal((true, "the GL renders in software (llvmpipe)"), AtlasCompression.Wanted("yes please", "llvmpipe"));
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text == "renderer: atlas_compression \"yes please\" is not auto, on or off; taken as auto");
    }
}
