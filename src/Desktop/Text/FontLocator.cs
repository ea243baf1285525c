using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("RiffRivals.Desktop.Tests")]

namespace RiffRivals.Desktop.Text;

/// <summary>A font file and the face in it to load.</summary>
/// <param name="Path">Font file (.ttf, .otf, .ttc or .otc).</param>
/// <param name="FaceIndex">Face inside a collection; 0 for a single font.</param>
/// <param name="CoversAll">
/// True when the font has every code point that was checked. Long requests are checked on a
/// sample of <see cref="FontLocator.MaxQueriedCodePoints"/> non-ASCII code points, so a glyph
/// can still be missing; false means a fallback font that certainly lacks some of them.
/// </param>
public sealed record FontChoice(string Path, int FaceIndex, bool CoversAll);

/// <summary>
/// Finds an installed font through fontconfig's command-line tools, and cuts single faces out of
/// font collections (raylib cannot load a .ttc by file name).
/// </summary>
public static class FontLocator
{
    public const int MaxQueriedCodePoints = 64;

    /// <summary>Runs a tool with arguments; returns its standard output, or null when it could not run or failed.</summary>
    internal delegate string? ToolRunner(string tool, IReadOnlyList<string> arguments);

    private const string ListFormat = "%{file}|%{index}|%{weight}|%{slant}\n";
    private const string MatchFormat = "%{file}|%{index}";
    // Printable ASCII: a font that has it can draw the whole line, digits and names included.
    private const string LatinCharset = "20-7e";
    private const double RegularWeight = 80; // fontconfig's FC_WEIGHT_REGULAR
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);
    private static readonly string[] LoadableExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>
    /// Picks a font that draws the given code points, preferring one that also has Latin.
    /// Falls back to a language match, then to the default sans-serif font (CoversAll false).
    /// Returns null when fontconfig's tools are not installed or find nothing loadable.
    /// </summary>
    public static FontChoice? Find(IReadOnlyCollection<int> codePoints) => Find(codePoints, RunTool);

    internal static FontChoice? Find(IReadOnlyCollection<int> codePoints, ToolRunner run)
    {
        ArgumentNullException.ThrowIfNull(codePoints);
        var wanted = SampleNonAscii(codePoints);

        if (wanted.Count > 0)
        {
            var charset = string.Join(' ', wanted.Select(c => c.ToString("x", CultureInfo.InvariantCulture)));
            var covering = BestListed(run("fc-list", ["--format", ListFormat, ":charset=" + LatinCharset + " " + charset]))
                ?? BestListed(run("fc-list", ["--format", ListFormat, ":charset=" + charset]));
            if (covering is not null)
                return covering;

            foreach (var lang in LanguagesOf(wanted))
            {
                var byLanguage = ParseMatch(run("fc-match", ["-f", MatchFormat, "sans-serif:lang=" + lang]));
                // nothing installed covers the text, so this one lacks some of it
                if (byLanguage is not null)
                    return byLanguage with { CoversAll = false };
            }
        }

        // ASCII alone is drawn by any sans-serif font fontconfig offers.
        var latin = ParseMatch(run("fc-match", ["-f", MatchFormat, "sans-serif"]));
        return latin is null ? null : latin with { CoversAll = wanted.Count == 0 };
    }

    /// <summary>
    /// Distinct drawable non-ASCII code points in ascending order; above the cap, an evenly
    /// spaced sample of them so the same text always gives the same query.
    /// </summary>
    internal static IReadOnlyList<int> SampleNonAscii(IEnumerable<int> codePoints)
    {
        var distinct = codePoints
            .Where(c => c > 0x9F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) // skip ASCII, C1 controls, surrogates
            .Distinct()
            .Order()
            .ToArray();
        if (distinct.Length <= MaxQueriedCodePoints)
            return distinct;
        var sample = new int[MaxQueriedCodePoints];
        for (var i = 0; i < sample.Length; i++)
            sample[i] = distinct[(int)((long)i * distinct.Length / MaxQueriedCodePoints)];
        return sample;
    }

    // fontconfig languages to ask for when nothing covers the text, most used script first.
    private static IEnumerable<string> LanguagesOf(IReadOnlyList<int> codePoints)
    {
        static string? LanguageOf(int c) => c switch
        {
            >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF => "ko",
            >= 0x3040 and <= 0x30FF => "ja",
            >= 0x3000 and <= 0x303F or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF
                or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF => "zh-cn",
            _ => null,
        };
        return codePoints
            .Select(LanguageOf)
            .OfType<string>()
            .GroupBy(l => l)
            .OrderByDescending(g => g.Count())
            .ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key);
    }

    // Upright regular faces first, then by path and face so the choice does not depend on listing order.
    private static FontChoice? BestListed(string? listing)
    {
        if (string.IsNullOrWhiteSpace(listing))
            return null;
        var best = listing.Split('\n')
            .Select(ParseListLine)
            .OfType<(FontChoice Font, double Slant, double Weight)>()
            .OrderBy(f => f.Slant == 0 ? 0 : 1)
            .ThenBy(f => Math.Abs(f.Weight - RegularWeight))
            .ThenBy(f => f.Font.Path, StringComparer.Ordinal)
            .ThenBy(f => f.Font.FaceIndex)
            .Select(f => f.Font)
            .FirstOrDefault();
        return best;
    }

    // "file|index|weight|slant"; parsed from the right since only the path may hold a '|'.
    private static (FontChoice Font, double Slant, double Weight)? ParseListLine(string line)
    {
        var parts = line.TrimEnd('\r').Split('|');
        if (parts.Length < 4)
            return null;
        var font = ToChoice(string.Join('|', parts[..^3]), parts[^3]);
        if (font is null)
            return null;
        // a variable font reports a range such as "[40 200]": rank it as far from regular
        var weight = double.TryParse(parts[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : double.MaxValue / 2;
        var slant = double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 1;
        return (font, slant, weight);
    }

    private static FontChoice? ParseMatch(string? output)
    {
        var line = output?.Split('\n')[0].TrimEnd('\r');
        var bar = line?.LastIndexOf('|') ?? -1;
        return bar < 0 ? null : ToChoice(line![..bar], line[(bar + 1)..]);
    }

    private static FontChoice? ToChoice(string path, string index)
    {
        if (path.Length == 0 || !LoadableExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            return null;
        if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i))
            return null;
        // fontconfig puts a variable font's named instance in the upper 16 bits; the face is the low part
        return new FontChoice(path, i & 0xFFFF, CoversAll: true);
    }

    internal static string? RunTool(string tool, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null; // tool not installed
        }
        if (process is null)
            return null;

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync(); // drained so a chatty tool cannot block
            if (!process.WaitForExit(ToolTimeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
    }

    /// <summary>
    /// Makes the bytes of one loadable font out of a font file. A collection ('ttcf') gets the
    /// chosen face's table directory copied over its header; table offsets in a collection count
    /// from the start of the file, so they stay valid. A single font is returned as it is.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a font or points outside itself.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The file has no face of that index.</exception>
    public static byte[] ExtractFace(byte[] fileBytes, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        var data = fileBytes.AsSpan();
        if (data.Length < 12)
            throw Malformed($"only {data.Length} bytes, shorter than a font header");

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != CollectionTag)
        {
            if (faceIndex != 0)
                throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, "a single font file has only face 0");
            CheckDirectory(data, 0);
            return fileBytes;
        }

        var faceCount = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (faceIndex < 0 || faceIndex >= faceCount)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"the collection has {faceCount} faces");
        var offsetAt = 12 + 4L * faceIndex;
        if (offsetAt + 4 > data.Length)
            throw Malformed("collection header is cut short");

        var directoryOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(int)offsetAt..]);
        var directoryLength = CheckDirectory(data, directoryOffset);

        var face = (byte[])fileBytes.Clone();
        data.Slice((int)directoryOffset, directoryLength).CopyTo(face);
        return face;
    }

    private const uint CollectionTag = 0x74746366; // "ttcf"

    private static bool IsFontVersion(uint tag) =>
        tag is 0x00010000 // TrueType
            or 0x4F54544F // "OTTO", CFF outlines
            or 0x74727565 // "true", old Apple TrueType
            or 0x74797031; // "typ1"

    /// <summary>Checks a table directory at <paramref name="offset"/> and every table it lists; returns its length.</summary>
    private static int CheckDirectory(ReadOnlySpan<byte> data, long offset)
    {
        if (offset + 12 > data.Length)
            throw Malformed($"table directory at {offset} lies past the end ({data.Length} bytes)");
        var at = (int)offset;
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (!IsFontVersion(version))
            throw Malformed($"unknown font signature 0x{version:x8} at {offset}");

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 4)..]);
        var length = 12 + 16 * tableCount;
        if (offset + length > data.Length)
            throw Malformed($"table directory at {offset} with {tableCount} tables runs past the end");

        for (var i = 0; i < tableCount; i++)
        {
            var record = data.Slice(at + 12 + 16 * i, 16);
            long tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long tableLength = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (tableOffset + tableLength > data.Length)
                throw Malformed($"table {i} ({TagText(record)}) at {tableOffset}+{tableLength} runs past the end");
            // the directory is copied to the start of the file, so no table may sit there
            if (tableLength > 0 && tableOffset < length)
                throw Malformed($"table {i} ({TagText(record)}) at {tableOffset} overlaps the font header");
        }
        return length;
    }

    private static string TagText(ReadOnlySpan<byte> record) =>
        string.Create(4, record[..4].ToArray(), (chars, tag) =>
        {
            for (var i = 0; i < 4; i++)
                chars[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        });

    private static InvalidDataException Malformed(string why) => new($"Not a usable font file: {why}.");
}
