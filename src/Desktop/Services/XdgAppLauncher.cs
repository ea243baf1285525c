using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Another app of the maker counts as installed when a desktop entry named after its package
/// ("com.maker.app.desktop") is in the XDG data directories. Starting it runs the entry's own
/// command, split into arguments with its field codes dropped, and never through a shell. The
/// program is an absolute path or a bare name found in PATH, never one relative to the game's
/// working folder.
/// </summary>
public sealed partial class XdgAppLauncher : IAppLauncher
{
    readonly IReadOnlyList<string> dataDirs;
    /// <summary>What was started: the program and its arguments (also kept when nothing may be started).</summary>
    public readonly List<string[]> started = new();
    readonly bool startProcesses;

    readonly string? searchPath;

    /// <summary>Desktop entries with every translation run to some tens of KB; more is not an entry.</summary>
    public const long MaxEntryBytes = 64 * RegularFile.KiB;

    /// <param name="searchPath">The PATH bare program names are looked up in (default: this process's).</param>
    public XdgAppLauncher(IReadOnlyList<string> dataDirs, bool startProcesses = true, string? searchPath = null)
    {
        this.dataDirs = dataDirs;
        this.startProcesses = startProcesses;
        this.searchPath = searchPath ?? Environment.GetEnvironmentVariable("PATH");
    }

    /// <summary>$XDG_DATA_HOME (or ~/.local/share) first, then $XDG_DATA_DIRS (or /usr/local/share:/usr/share).</summary>
    public static List<string> DataDirs(Func<string, string?> env, string home)
    {
        var dirs = new List<string>();
        var dataHome = env("XDG_DATA_HOME");
        dirs.Add(!string.IsNullOrWhiteSpace(dataHome) && Path.IsPathRooted(dataHome) ? dataHome : Path.Combine(home, ".local", "share"));
        var rest = env("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(rest)) rest = "/usr/local/share/:/usr/share/";
        foreach (var d in rest.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) dirs.Add(d);
        return dirs;
    }

    // a package name as the stores write them; anything else could point outside the folders
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackagePattern();

    public void Launch(string package)
    {
        if (!PackagePattern().IsMatch(package)) throw new AppLaunchException($"'{package}' is not a package name");
        var entry = FindEntry(package) ?? throw new AppLaunchException($"{package} is not installed (no desktop entry {package}.desktop)");
        string[] argv;
        try { argv = CommandOf(RegularFile.ReadAllText(entry, MaxEntryBytes)); }
        catch (IOException e) { throw new AppLaunchException($"cannot read {entry}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new AppLaunchException($"cannot read {entry}: {e.Message}", e); }
        catch (FormatException e) { throw new AppLaunchException($"{entry}: {e.Message}", e); }
        started.Add(argv);
        if (!startProcesses)
        {
            Log.Info($"apps: would start {package}: {string.Join(' ', argv)} (headless: not started)");
            return;
        }
        var program = ProgramPath(argv[0], searchPath) ?? throw new AppLaunchException(
            $"{entry}: the program '{argv[0]}' is neither an absolute path nor a program name found in PATH; not started");
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in argv.Skip(1)) start.ArgumentList.Add(a);
        Process? p;
        // whatever stops the start is this launcher's failure, for the caller to fall back on
        try { p = Process.Start(start); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            throw new AppLaunchException($"{package} could not start ({program}): {e.Message}", e);
        }
        if (p == null) throw new AppLaunchException($"{package} did not start ({program})");
        Log.Info($"apps: started {package} ({program})");
        // reap it so it does not linger as a zombie
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// The file an Exec line's program names: an absolute path as it is, a bare name in the first
    /// directory of PATH that has it as an executable file. Null for a relative path (which would
    /// depend on the game's working folder), an empty name, or a name PATH does not have.
    /// </summary>
    public static string? ProgramPath(string program, string? searchPath)
    {
        if (program.Length == 0 || program.Contains('\0')) return null;
        if (Path.IsPathRooted(program)) return program;
        if (program.IndexOfAny(['/', Path.DirectorySeparatorChar]) >= 0) return null;
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // an empty or relative entry of PATH means the working folder: skipped like a relative program
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (RegularFile.IsRegular(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The first "applications/PACKAGE.desktop" of the data directories, in their order.</summary>
    public string? FindEntry(string package)
    {
        foreach (var dir in dataDirs)
        {
            var path = Path.Combine(dir, "applications", package + ".desktop");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The Exec line of the entry's [Desktop Entry] group as program and arguments.</summary>
    public static string[] CommandOf(string desktopEntry)
    {
        string? exec = null, type = null;
        bool inMain = false, hidden = false;
        foreach (var raw in desktopEntry.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { inMain = line == "[Desktop Entry]"; continue; }
            if (!inMain || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (key == "Exec") exec = value;
            else if (key == "Type") type = value;
            else if (key == "Hidden") hidden = value == "true";
        }
        if (type != null && type != "Application") throw new FormatException($"the entry is a {type}, not an application");
        if (hidden) throw new FormatException("the entry is hidden (uninstalled)");
        if (string.IsNullOrWhiteSpace(exec)) throw new FormatException("the entry has no Exec line");
        var argv = SplitExec(exec);
        if (argv.Length == 0) throw new FormatException("the entry's Exec line is empty");
        return argv;
    }

    /// <summary>A desktop entry's string value with its escapes undone, in one pass: "\\s" is a backslash and an s.</summary>
    static string UnescapeString(string value)
    {
        if (!value.Contains('\\')) return value;
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c != '\\' || i + 1 == value.Length) { sb.Append(c); continue; }
            char e = value[i + 1];
            char? plain = e switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => null };
            // any other backslash is the command line's own (a quoted \" or \$): left for the quoting below
            if (plain is { } p) { sb.Append(p); i++; }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits an Exec value as desktop entries quote it: arguments apart by spaces, double quotes
    /// with backslash escapes inside; field codes (%f, %U, …) dropped and %% kept as one %.
    /// </summary>
    public static string[] SplitExec(string exec)
    {
        // the file's own escapes first (\s \n \t \r \\), then the quoting of the command line
        var unescaped = UnescapeString(exec);
        var args = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < unescaped.Length; i++)
        {
            char c = unescaped[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < unescaped.Length && "\"`$\\".Contains(unescaped[i + 1])) { cur.Append(unescaped[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                cur.Append(c);
                continue;
            }
            if (c == '"') { quoted = true; any = true; continue; }
            if (c == ' ' || c == '\t')
            {
                if (cur.Length > 0 || any) args.Add(cur.ToString());
                cur.Clear(); any = false;
                continue;
            }
            cur.Append(c);
        }
        if (quoted) throw new FormatException("the Exec line has an unclosed quote");
        if (cur.Length > 0 || any) args.Add(cur.ToString());
        var result = new List<string>();
        foreach (var a in args)
        {
            // an argument that is only a field code goes; inside an argument the code is removed
            if (a.Length == 2 && a[0] == '%' && a[1] != '%') continue;
            var sb = new StringBuilder();
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i] == '%' && i + 1 < a.Length) { if (a[i + 1] == '%') sb.Append('%'); i++; continue; }
                sb.Append(a[i]);
            }
            result.Add(sb.ToString());
        }
        return result.ToArray();
    }
}
