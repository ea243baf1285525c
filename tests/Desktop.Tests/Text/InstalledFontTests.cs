/*
 * Runs FontLocator against the machine's real fontconfig and an installed font collection.
 * InstalledFontsFactAttribute checks whether both are present and otherwise sets Skip, so
 * elsewhere the tests are reported as skipped, not failed. They look for one font that covers
 * sample text and the shipped translations, and extract faces from the real file.
 */
using System.Diagnostics;
using System.Text.Json;
using RiffRivals.Desktop.Text;
using Xunit;

namespace RiffRivals.Desktop.Tests.Text;

/// <summary>Runs only where fontconfig and fonts-wqy-microhei are installed.</summary>
public sealed class InstalledFontsFactAttribute : FactAttribute
{
    public const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    /// <summary>
    /// Null means the tests can run; text is the reason to skip. Lazy keeps the result, so fc-list
    /// is started at most once per process however many tests carry the attribute.
    /// </summary>
    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!File.Exists(MicroHei))
            return "fonts-wqy-microhei is not installed";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-list", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0 ? null : "fc-list does not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when it cannot find or start the program.
            return "fc-list (fontconfig) is not installed";
        }
    });

    public InstalledFontsFactAttribute()
    {
        if (WhyNot.Value is { } reason)
            Skip = reason;
    }
}

public class InstalledFontTests
{
    [InstalledFontsFact]
    public void Hangul_and_simplified_chinese_are_found_in_one_covering_font()
    {
        var font = FontLocator.Find("한中简".EnumerateRunes().Select(r => r.Value).ToArray());

        Assert.NotNull(font);
        Assert.True(font.CoversAll);
        Assert.True(File.Exists(font.Path), font.Path);
    }

    [InstalledFontsFact]
    public void Every_character_of_the_translations_is_covered()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "data", "Translations");
        var codePoints = Directory.GetFiles(dir, "localizedText_*.json")
            .SelectMany(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("items").EnumerateArray())
            .SelectMany(i => i.GetProperty("value").GetString()!.EnumerateRunes())
            .Select(r => r.Value)
            .Distinct()
            .ToArray();
        // Guards against a nearly empty set of characters, for which the coverage check would
        // prove little.
        Assert.True(codePoints.Length > 100);

        // the translations alone, and everything the window asks the font for (their characters and the symbols it always makes)
        foreach (var wanted in new[] { codePoints, GlyphFont.CodePointsFor(dir).ToArray() })
        {
            var font = FontLocator.Find(wanted);
            Assert.NotNull(font);
            // A font can be returned without covering everything, so finding one is not enough.
            Assert.True(font.CoversAll, $"{font.Path} lacks some of the {wanted.Length} characters");
        }
    }

    [InstalledFontsFact]
    public void Each_face_of_the_installed_collection_extracts_to_a_well_formed_font()
    {
        var file = File.ReadAllBytes(InstalledFontsFactAttribute.MicroHei);

        foreach (var face in new[] { 0, 1 })
        {
            var font = FontLocator.ExtractFace(file, face);
            // These four bytes are the TrueType signature, in place of the collection's "ttcf".
            Assert.Equal([0x00, 0x01, 0x00, 0x00], font[..4]);
            FontLocator.ExtractFace(font, 0); // validates its own directory and tables
        }
    }
}
