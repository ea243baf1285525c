using System.Security;
using System.Text;
using RiffRivals.Content.Art;
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// The game's place on a Linux desktop: a launcher entry, the icon at the sizes icon themes use
/// and as SVG, and the AppStream description, all under the player's own XDG data folder.
/// </summary>
public sealed class DesktopIntegration
{
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The entry's, the icon's and the description's file name (the game's package id).</summary>
    public readonly string appId;
    public readonly string name;
    readonly string developer, homePage;

    /// <summary>The menu's one-line description by desktop locale ("" the default), from the game's title subtitle.</summary>
    readonly SortedDictionary<string, string> comments = new(StringComparer.Ordinal) { [""] = "Sing a rhythm battle against a rival, four lanes of notes at a time" };

    /// <param name="translations">the data folder's Translations, whose subtitles describe the game in each language</param>
    public DesktopIntegration(AppSettings settings, string? translations = null)
    {
        if (translations != null) foreach (var (locale, text) in Subtitles(translations)) comments[locale] = text;
        appId = settings.Get("package_id", "com.riffrivals.game");
        if (!IsAppId(appId)) throw new ArgumentException($"the package id '{appId}' cannot name a desktop entry (letters, digits, '.', '_' and '-' in dotted parts)");
        // the window's title, which is also its X11 class: the entry's StartupWMClass must match it
        name = settings.Get("product_name", "Riff Rivals");
        developer = settings.Get("publisher_name", name);
        homePage = settings.Get("maker_home_page");
    }

    /// <summary>A reverse-DNS id of at least two parts that is safe as a file name.</summary>
    public static bool IsAppId(string id)
    {
        var parts = id.Split('.');
        return id.Length <= 255 && parts.Length >= 2 && parts.All(p => p.Length > 0 && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));
    }

    /// <summary>Every file, by its path under the data folder, for the program at <paramref name="exe"/>.</summary>
    public List<(string path, byte[] bytes)> Files(string exe)
    {
        var drawing = AppIcon.Drawing();
        var files = new List<(string, byte[])>
        {
            (EntryPath, Encoding.UTF8.GetBytes(EntryText(exe))),
            (MetainfoPath, Encoding.UTF8.GetBytes(MetainfoText())),
            (IconPath("scalable", ".svg"), Encoding.UTF8.GetBytes(Svg.Write(drawing))),
        };
        foreach (var size in IconSizes)
            files.Add((IconPath($"{size}x{size}", ".png"), Png.Encode(size, size, VectorRasterizer.Rasterize(drawing, size, size).Pixels)));
        return files;
    }

    string EntryPath => Path.Combine("applications", appId + ".desktop");
    string MetainfoPath => Path.Combine("metainfo", appId + ".metainfo.xml");
    string IconPath(string size, string extension) => Path.Combine("icons", "hicolor", size, "apps", appId + extension);

    public string EntryText(string exe) => string.Join("\n",
        "[Desktop Entry]",
        "Type=Application",
        "Name=" + EntryString(name),
        "GenericName=Rhythm game",
        string.Join("\n", comments.Select(c => (c.Key == "" ? "Comment" : $"Comment[{c.Key}]") + "=" + EntryString(c.Value))),
        "Exec=" + ExecArgument(exe),
        "TryExec=" + EntryString(exe),
        "Icon=" + appId,
        "Terminal=false",
        "Categories=Game;ArcadeGame;",
        "Keywords=rhythm;music;battle;arrows;notes;sing;",
        "StartupWMClass=" + EntryString(name),
        "") + "\n";

    public string MetainfoText()
    {
        static string X(string s) => SecurityElement.Escape(s);
        var lines = new List<string>
        {
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>",
            "<component type=\"desktop-application\">",
            $"  <id>{X(appId)}</id>",
            "  <metadata_license>CC0-1.0</metadata_license>",
            "  <project_license>LicenseRef-proprietary</project_license>",
            $"  <name>{X(name)}</name>",
            "  <summary>Sing a rhythm battle against a rival, four lanes of notes at a time</summary>",
            "  <description>",
            "    <p>Pick a song, or a week of three songs, and a difficulty. Notes scroll along four lanes: the rival sings its lanes by itself, and you hit the notes of yours with the arrow keys as they cross the receptors.</p>",
            "    <p>Twenty-two songs in seven weeks and a tutorial, each at three difficulties, all music synthesized by the game and all art drawn from vector shapes.</p>",
            "  </description>",
            $"  <launchable type=\"desktop-id\">{X(appId)}.desktop</launchable>",
            $"  <developer_name>{X(developer)}</developer_name>",
        };
        if (homePage.StartsWith("https://", StringComparison.Ordinal)) lines.Add($"  <url type=\"homepage\">{X(homePage)}</url>");
        lines.AddRange(
        [
            "  <content_rating type=\"oars-1.1\"/>",
            "  <provides>",
            "    <binary>riff-rivals</binary>",
            "  </provides>",
            "  <supports>",
            "    <control>keyboard</control>",
            "    <control>gamepad</control>",
            "    <control>pointing</control>",
            "  </supports>",
            "  <releases>",
            $"    <release version=\"{X(Game.GameVersion.Text)}\" date=\"{X(Game.GameVersion.ReleaseDate)}\"/>",
            "  </releases>",
            "</component>",
        ]);
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// The subtitle of each translation file by the desktop's locale name: "es" for es-ES, "zh_CN"
    /// for zh-CN (Chinese is written two ways), and the British English one as the default. A file
    /// that cannot be read gives nothing: the entry is still right without it.
    /// </summary>
    public static IEnumerable<(string locale, string text)> Subtitles(string translations)
    {
        if (!Directory.Exists(translations)) yield break;
        foreach (var file in Directory.EnumerateFiles(translations, "localizedText_*.json").Order(StringComparer.Ordinal))
        {
            var code = Path.GetFileNameWithoutExtension(file)["localizedText_".Length..];
            var parts = code.Split('-');
            if (parts.Length != 2 || !parts.All(p => p.Length is 2 or 3 && p.All(char.IsAsciiLetter))) continue;
            var locale = parts[0] == "en" ? "" : parts[0] == "zh" ? parts[0] + "_" + parts[1] : parts[0];
            string? text = null;
            try
            {
                if (new FileInfo(file).Length > 1 << 20) continue;
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
                    if (item.GetProperty("key").GetString() == "title_subtitle") text = item.GetProperty("value").GetString();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException) { }
            if (!string.IsNullOrWhiteSpace(text)) yield return (locale, text.Trim());
        }
    }

    /// <summary>A string value of an entry: backslashes and line breaks escaped.</summary>
    static string EntryString(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");

    // what a launcher reads as its own in an Exec key unless quoted
    static readonly System.Buffers.SearchValues<char> Reserved = System.Buffers.SearchValues.Create(" \t\"'\\><~|&;$*?#()`");

    /// <summary>
    /// The program as the first argument of an Exec line: quoted when it holds a character the
    /// launcher would read otherwise, '%' doubled (field codes), then escaped as a string value.
    /// </summary>
    public static string ExecArgument(string path)
    {
        if (path.Contains('\n') || path.Contains('\r')) throw new ArgumentException("a program path with a line break cannot be launched from a desktop entry");
        var arg = path.Replace("%", "%%");
        if (arg.AsSpan().IndexOfAny(Reserved) >= 0)
        {
            var quoted = new StringBuilder("\"");
            foreach (var c in arg)
            {
                if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
                quoted.Append(c);
            }
            arg = quoted.Append('"').ToString();
        }
        return EntryString(arg);
    }

    /// <summary>Writes every file under <paramref name="dataHome"/>, each whole or not at all; returns their paths.</summary>
    public List<string> Install(string dataHome, string exe)
    {
        var written = new List<string>();
        foreach (var (relative, bytes) in Files(exe))
        {
            var path = Under(dataHome, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // a new file beside, moved over the old one: a half-written entry never shows in a menu
            var temp = path + ".tmp-" + Environment.ProcessId;
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Removes the files Install writes (and nothing else, not even their folders); returns the paths removed.</summary>
    public List<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        string[] ours = [EntryPath, MetainfoPath, IconPath("scalable", ".svg"), .. IconSizes.Select(size => IconPath($"{size}x{size}", ".png"))];
        foreach (var relative in ours)
        {
            var path = Under(dataHome, relative);
            var file = new FileInfo(path);
            // a folder of that name is not ours; a link of that name is, even when it leads nowhere
            if (!file.Exists && file.LinkTarget == null) continue;
            File.Delete(path);
            removed.Add(path);
        }
        return removed;
    }

    static string Under(string dataHome, string relative)
    {
        var root = Path.GetFullPath(dataHome);
        var path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"{relative} would leave the data folder {root}");
        return path;
    }
}
