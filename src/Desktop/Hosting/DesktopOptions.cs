/*
 * Turns the command line into one DesktopOptions object, which the start-up code reads to choose
 * services, window, sound and first battle. OptionParser.Parse walks the arguments, looks each one
 * up in Table, settles where its value comes from and lets the row's Apply write it into the
 * object. Small parsers below check the values and throw OptionsException with a message naming
 * the option. HelpText prints from the same Table, so a new option needs one row, plus a field to
 * hold what it sets. Parsing only records requests: --help, --version and the like set a flag, and
 * acting on it is left to the caller.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Parse sets these and carries on, so a bad option after --help still throws instead of
    /// showing the list.
    /// </summary>
    public bool Help, Version;
    public bool Headless;
    /// <summary>
    /// Null when --frames is not given; a given value is at least 1, as PositiveLong refuses zero.
    /// </summary>
    public long? Frames;
    public string? ReportPath;
    public string? LogPath;
    public string? ScreenshotPath;
    public long ScreenshotFrame = 60;
    /// <summary>
    /// Stored as typed, with no check here. When null, GameSetup.CreateRuntime asks the environment
    /// instead.
    /// </summary>
    public string? Language;
    public string? Installer;
    public string? DataFolder;
    /// <summary>
    /// When null, GameSetup.DefaultUserData picks the folder; the path is kept as typed and is not
    /// made absolute here.
    /// </summary>
    public string? UserData;
    /// <summary>
    /// The logical size that the Runtime is created with, separate from the window's size in pixels
    /// below; both go through ScreenSize, so each side is 64 to 8192.
    /// </summary>
    public int ScreenWidth = 1920;
    public int ScreenHeight = 1080;
    public int WindowWidth = 1280, WindowHeight = 720;
    public Reachability Reachability = Reachability.ReachableViaLocalAreaNetwork;
    /// <summary>The lowest level of the log's lines (debug adds a line a hit).</summary>
    public LogLevel LogLevel = LogLevel.Info;
    /// <summary>
    /// Written by both --battle and --practice; the one later on the command line wins.
    /// </summary>
    public string? Battle;
    /// <summary>The player's songs folder (default songs/ in the user data folder).</summary>
    public string? Songs;
    /// <summary>Of a custom song given to --battle: the chart to play, by its name in the song's file.</summary>
    public string? Chart;
    /// <summary>
    /// ParseDifficulty lets only 0.5, 1 and 2 through, so code reading this need not handle values
    /// in between.
    /// </summary>
    public float Difficulty = 1f;
    /// <summary>
    /// GameSetup.Boot splits this and AutoplayWith into two separate boot flags, one for each kind
    /// of bot. It also makes house ads close by themselves, as no player is there to do it.
    /// </summary>
    public bool Autoplay;
    /// <summary>What the bot plays with: "keys" (the arrow keys) or "scope" (the pointer on the touch zones).</summary>
    public string AutoplayWith = "keys";
    /// <summary>Battle controls to store as the player's choice: "receptors" or "scope".</summary>
    public string? Controls;
    public bool ExitOnResults;
    /// <summary>
    /// Loaded while the arguments are parsed, so a script that fails to load stops the start before
    /// any window or service exists.
    /// </summary>
    public InputScript? Script;
    /// <summary>
    /// With Off, GameSetup.AddAds registers no IAdMediation at all, so code that shows ads has to
    /// cope with the service being absent. Analytics are registered in every mode.
    /// </summary>
    public AdsMode Ads = AdsMode.House;
    /// <summary>
    /// Zero, meaning no note is let pass on purpose, can only come from leaving the option out:
    /// --autoplay-miss 0 is refused.
    /// </summary>
    public int AutoplayMiss;
    /// <summary>Window: cap on drawn frames a second (vsync when not given).</summary>
    public int? Fps;
    /// <summary>Window: sleep this long every so many drawn frames, to try hitches.</summary>
    public (long frames, int ms)? StallEvery;
    public (long frame, int width, int height)? ResizeAt;
    /// <summary>
    /// Reaches only the local game services. When GameSetup.ServiceAddress finds a score service
    /// address, the online services are used and this value is not read.
    /// </summary>
    public SignInOutcome Services = SignInOutcome.Allow;
    /// <summary>The score service's address for this run, over the settings' one.</summary>
    public string? ServicesUrl;
    /// <summary>Signs in to the score service as this account without the sign-in screen (with <see cref="PasswordFile"/>).</summary>
    public string? Account;
    /// <summary>
    /// Only the path is kept here. GameSetup reads the file later, and an unreadable file or an
    /// empty first line is logged and leaves the run without a scripted sign-in.
    /// </summary>
    public string? PasswordFile;
    public bool Notifications;
    public bool InstallDesktop, UninstallDesktop;
    /// <summary>Keys pressed at given frames, as a player would (screenshots of panels, scripted runs).</summary>
    public List<(long frame, Key key)> Presses = new();
    /// <summary>Audio offset in milliseconds for this run (−300 … +300).</summary>
    public int? OffsetMs;
    /// <summary>A stretch of a song to practise: its song goes in <see cref="Battle"/>.</summary>
    public Game.PracticeRequest? Practice;
    /// <summary>A replay to watch (window) or play (headless) instead of a battle of one's own.</summary>
    public string? ReplayPath;
    /// <summary>A replay to play again headless and check against its header, then exit.</summary>
    public string? VerifyReplayPath;
    /// <summary>Mods to play with (--mods, --rate); null: none.</summary>
    public Game.RunMods? Mods;
}

/// <summary>Which ads a run gets: the house network, none at all, or a network whose every load fails.</summary>
public enum AdsMode { House, Off, Fail }

/// <summary>
/// Signals a mistake in what the user typed, so its message is written to be shown as it is.
/// WindowSize and Resize also catch it, to replace ScreenSize's message with their own.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>Parses the command line; every option is listed by --help.</summary>
public static class OptionParser
{
    /// <summary>An option row; an optional value is taken from the next argument unless that is another option.</summary>
    sealed record OptionRow(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply, bool Optional = false);

    /// <summary>
    /// Value decides how Parse treats a row: null means a flag that refuses a value, text means a
    /// value is required unless Optional is set, and the same text is the hint in help and errors.
    /// Repeating an option normally overwrites the earlier value, but --press adds to its list.
    /// --mods and --rate share one RunMods object, each creating it if the other has not, so they
    /// combine in either order.
    /// </summary>
    static readonly OptionRow[] Table =
    [
        new("--help", null, "show this list and exit", (o, _) => o.Help = true),
        new("--version", null, "print the game's version and the platform of this build, and exit", (o, _) => o.Version = true),
        new("--headless", null, "no window and no sound; frames of exactly 1/60 s, as fast as possible", (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames (through the normal quit path)", (o, v) => o.Frames = PositiveLong("--frames", v)),
        new("--report", "FILE", "write a JSON report of the run at exit", (o, v) => o.ReportPath = v),
        new("--log", "FILE", "also write every log line to FILE", (o, v) => o.LogPath = v),
        new("--screenshot", "FILE", "window only: save a PNG of the game screen", (o, v) => o.ScreenshotPath = v),
        new("--screenshot-frame", "N", "frame of the screenshot (default 60)", (o, v) => o.ScreenshotFrame = PositiveLong("--screenshot-frame", v)),
        new("--language", "NAME", "device language: English, Spanish, Korean, Chinese, ChineseSimplified, ChineseTraditional, … (default from LANG)", (o, v) => o.Language = v),
        new("--installer", "PACKAGE", "package name of the store that installed the game (default none)", (o, v) => o.Installer = v),
        new("--data-folder", "PATH|URL", "read-only data folder (default data/ next to the executable)", (o, v) => o.DataFolder = v),
        new("--user-data", "DIR", "preferences, logs and scores (default $XDG_DATA_HOME/riff-rivals)", (o, v) => o.UserData = v),
        new("--log-level", "debug|info|warning|error", "the lowest level of the log's lines (default info; debug adds a line a hit)", (o, v) => o.LogLevel = ParseLogLevel(v)),
        new("--screen", "WxH", "logical screen size (default 1920x1080)", (o, v) => (o.ScreenWidth, o.ScreenHeight) = ScreenSize(v)),
        new("--window", "WxH", "window only: the window's size in pixels at start (default 1280x720)", (o, v) => (o.WindowWidth, o.WindowHeight) = WindowSize(v)),
        new("--reachability", "lan|carrier|none", "network reachability the device reports (default lan)", (o, v) => o.Reachability = ParseReachability(v)),
        new("--battle", "NAME", "go straight to a song or week", (o, v) => o.Battle = v),
        new("--songs", "DIR", "the folder of your own songs, one sub-folder a song (default songs/ in the user data folder)", (o, v) => o.Songs = v),
        new("--chart", "NAME", "with --battle of one of your own songs: its chart by name (Hard, Challenge, …; default the first at --difficulty)", (o, v) => o.Chart = v),
        new("--difficulty", "0.5|1|2", "difficulty of --battle: 0.5 easy, 1 normal, 2 hard", (o, v) => o.Difficulty = ParseDifficulty(v)),
        new("--autoplay", "[keys|scope]", "a bot plays the player's lanes, with the arrow keys (default) or the pointer on the touch zones", (o, v) => (o.Autoplay, o.AutoplayWith) = (true, ParseAutoplay(v)), Optional: true),
        new("--controls", "receptors|scope", "battle controls, remembered: the receptors, or touch zones with scopes as well (arrow keys work in both)", (o, v) => o.Controls = ParseControls(v)),
        new("--exit-on-results", null, "quit shortly after the results show", (o, _) => o.ExitOnResults = true),
        new("--script", "FILE", "replay timed inputs (keys, clicks on named controls, wheel, waits) from FILE", (o, v) => o.Script = InputScript.Load(v)),
        new("--ads", "house|off|fail", "ads from the local house network (default), none at all, or every load failing", (o, v) => o.Ads = ParseAds(v)),
        new("--autoplay-miss", "N", "with --autoplay: the bot lets the first N notes of each battle pass", (o, v) => o.AutoplayMiss = (int)Math.Min(int.MaxValue, PositiveLong("--autoplay-miss", v))),
        new("--fps", "N", "window only: draw at most N frames a second instead of following vsync (the game still ticks 60 times a second)", (o, v) => o.Fps = (int)Math.Min(PositiveLong("--fps", v), 1000)),
        new("--stall-every", "N:MS", "window only: sleep MS milliseconds every N drawn frames, to try hitches", (o, v) => o.StallEvery = Stall(v)),
        new("--resize-at", "F:WxH", "window only: resize the window to WxH pixels at frame F, to try resizing", (o, v) => o.ResizeAt = Resize(v)),
        new("--services", "allow|decline|offline", "how the game-services sign-in ends (default allow)", (o, v) => o.Services = ParseServices(v)),
        new("--services-url", "URL", "the score service to sign in to and send scores to (default: the settings' services_url; none: local leaderboards)", (o, v) => o.ServicesUrl = ServicesUrl(v)),
        new("--account", "NAME", "sign in to the score service as NAME, creating the account when there is none (with --password-file)", (o, v) => o.Account = v),
        new("--password-file", "FILE", "the password of --account, the file's first line", (o, v) => o.PasswordFile = v),
        new("--notifications", null, "print the pending notifications and exit", (o, _) => o.Notifications = true),
        new("--install-desktop", null, "add the game to the desktop's menus (a launcher entry and icons in $XDG_DATA_HOME) and exit", (o, _) => o.InstallDesktop = true),
        new("--uninstall-desktop", null, "remove what --install-desktop added and exit", (o, _) => o.UninstallDesktop = true),
        new("--press", "F:KEY,…", "press KEY at frame F (keys by name: Escape, Enter, Down, Tab, …)", (o, v) => o.Presses.AddRange(Presses(v))),
        new("--replay", "FILE", "watch a replay (in the window, or headless with --headless)", (o, v) => o.ReplayPath = v),
        new("--verify-replay", "FILE", "play a replay headless as fast as possible, print its result beside its header's as one JSON line and exit: 0 agree, 3 differ, 2 unreadable", (o, v) => o.VerifyReplayPath = v),
        new("--mods", "nofail,mirror", "play with mods: nofail (health cannot end the battle), mirror (lanes reversed); a score with mods is kept apart from the plain bests", (o, v) => o.Mods = ParseMods(o.Mods ?? new Game.RunMods(), v)),
        new("--rate", "0.5…1.5", "play the whole song at this speed, in steps of 0.05 (default 1); a score at another speed is kept apart from the plain bests", (o, v) => (o.Mods ??= new Game.RunMods()).rate_percent = ParseRate(v)),
        new("--practice", Game.PracticeRequest.Form, "practise a stretch of a song: sections FROM to TO (counted from 1) looped at SPEED % (50 to 150 in steps of 5), e.g. lumbatto:5-8@70",
            (o, v) =>
            {
                // TryParse explains a refusal through error; the option's name is put in front so
                // the message reads like those of the other options.
                if (!Game.PracticeRequest.TryParse(v, out var request, out var error)) throw new OptionsException("--practice: " + error);
                o.Practice = request;
                // The boot options carry the battle and the practice request separately, so the
                // song has to be set here too.
                o.Battle = request.song;
            }),
        new("--offset-ms", "N", "audio offset for this run, -300 to 300: the music plays N ms ahead of the chart (default: the stored setting)", (o, v) => o.OffsetMs = Offset(v)),
    ];

    /// <summary>
    /// Throws OptionsException at the first argument it cannot accept, so a caller never gets a
    /// half-filled object. No arguments at all gives the defaults.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // The index also moves inside the body: an option that takes its value from the next
        // argument steps over it, so the value is not read as an option.
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // "--frames=600" becomes name "--frames" and inline "600". Only the first '=' splits,
            // so a URL or path value may contain more of them. With eq > 2 the name has at least
            // one character after the dashes; "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            // Names match exactly, including case, and there are no abbreviations. A stray word
            // that no option took as its value ends up here too.
            var row = Table.FirstOrDefault(s => s.Name == name)
                ?? throw new OptionsException($"unknown option '{arg}' (see --help)");
            // Stays empty for flags, whose Apply ignores it, and for an optional value that was
            // left out, which ParseAutoplay reads as "keys".
            string value = "";
            if (row.Optional)
            {
                // "--autoplay=" is refused because an empty value would otherwise look the same as
                // a plain "--autoplay" and quietly pick the default.
                if (inline is { Length: 0 }) throw new OptionsException($"{name}= needs a value after the '=': {name}={row.Value}");
                // "--autoplay scope" takes the next argument, while "--autoplay --headless" leaves
                // it for the next turn of the loop. Any other word is taken as well, so
                // "--autoplay fast" fails in ParseAutoplay and not as an unknown option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            }
            else if (row.Value != null)
            {
                // A value after '=' wins and the next argument is left alone. A value of either
                // kind then passes the same two checks below.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new OptionsException($"{name} needs a value: {name} {row.Value}");
                // Catches "--battle=" as well as an empty quoted argument, such as an unset shell
                // variable leaves behind.
                if (value.Length == 0) throw new OptionsException($"{name} needs a non-empty value");
                // "--battle --headless" forgot the name: never take the next option for it
                if (value.StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{name} needs a value before the next option: {name} {row.Value}, not '{value}'");
            }
            else if (inline != null) throw new OptionsException($"{name} takes no value");
            // The row's own parser runs here, so errors about a value's content come after those
            // about a missing value, and in command-line order.
            row.Apply(o, value);
        }
        // Checked after the loop because the two options may come in either order.
        if ((o.Account == null) != (o.PasswordFile == null)) throw new OptionsException("--account and --password-file go together");
        return o;
    }

    /// <summary>
    /// Rows are printed in Table's order, so that order is what the user sees.
    /// </summary>
    public static string HelpText()
    {
        // the program's own name: riff-rivals in a release package, RiffRivals.Desktop in a build
        var name = Path.GetFileName(Environment.ProcessPath ?? "");
        // Only ".exe" is cut off. Dropping whatever follows the last dot would turn
        // RiffRivals.Desktop into RiffRivals on systems where programs have no extension.
        if (name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        // Started through the dotnet host, the process is named dotnet, which would make a useless
        // usage line; an unknown process path gives an empty name.
        var program = name is "" or "dotnet" ? "RiffRivals.Desktop" : name;
        var lines = new List<string> { "Riff Rivals " + Game.GameVersion.Text, "", $"usage: {program} [options]", "" };
        foreach (var s in Table)
        {
            var left = s.Value == null ? s.Name : s.Name + " " + s.Value;
            // Pads to a 32-character column but never cuts: "--log-level debug|info|warning|error"
            // is 36 characters, so its help text simply starts further right.
            lines.Add("  " + left.PadRight(32) + " " + s.Help);
        }
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and thousands separators fail, and so
    /// does a number too big for a long.
    /// </summary>
    static long PositiveLong(string name, string v) =>
        long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new OptionsException($"{name} wants a positive whole number, not '{v}'");

    /// <summary>
    /// "600:Escape,640:Down" gives (600, Escape) and (640, Down), in the order typed and not sorted
    /// by frame. One bad part, including the empty one after a trailing comma, refuses the whole
    /// list.
    /// </summary>
    static List<(long, Key)> Presses(string v)
    {
        var list = new List<(long, Key)>();
        foreach (var part in v.Split(','))
        {
            var bits = part.Split(':');
            // Enum.TryParse also accepts plain numbers, even ones that belong to no key; IsDefined
            // turns those away.
            if (bits.Length == 2 && long.TryParse(bits[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                && Enum.TryParse<Key>(bits[1], ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k))
                list.Add((f, k));
            else throw new OptionsException($"--press wants FRAME:KEY[,FRAME:KEY…], such as 600:Escape,640:Down, not '{part}'");
        }
        return list;
    }

    /// <summary>
    /// "120:80" gives (120, 80): 80 ms of sleep every 120 drawn frames. The sleep is limited to 1
    /// to 10,000 ms.
    /// </summary>
    static (long, int) Stall(string v)
    {
        var parts = v.Split(':');
        if (parts.Length == 2
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms is > 0 and <= 10_000)
            return (n, ms);
        throw new OptionsException($"--stall-every wants FRAMES:MILLISECONDS, such as 120:80, not '{v}'");
    }

    static (long, int, int) Resize(string v)
    {
        var parts = v.Split(':');
        if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0)
        {
            // ScreenSize's own error would talk about --screen, so it is swallowed here and the
            // throw below reports the whole FRAME:WIDTHxHEIGHT value. "120:1920x1080" gives (120,
            // 1920, 1080).
            try { var (w, h) = ScreenSize(parts[1]); return (f, w, h); }
            catch (OptionsException) { }
        }
        throw new OptionsException($"--resize-at wants FRAME:WIDTHxHEIGHT, such as 120:1920x1080, not '{v}'");
    }

    /// <summary>
    /// Changes the RunMods passed in and returns the same object, so a rate set earlier by --rate
    /// stays in place.
    /// </summary>
    static Game.RunMods ParseMods(Game.RunMods mods, string v) =>
        mods.TrySet(v.Split(','), out var unknown) ? mods : throw new OptionsException($"--mods takes nofail and mirror, separated by commas, not '{unknown}'");

    /// <summary>
    /// Invariant culture with only a decimal point allowed: "1.25" parses on any system, while
    /// "1,25", "-1" and "1e0" do not. RateOf then turns the factor into the whole percentage kept
    /// in rate_percent, and its null means the speed is refused.
    /// </summary>
    static int ParseRate(string v) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var r) && Game.RunMods.RateOf(r) is { } percent
            ? percent : throw new OptionsException($"--rate wants a speed from 0.5 to 1.5 in steps of 0.05, such as 1.25, not '{v}'");

    /// <summary>
    /// A leading sign is allowed and both limits are included. "--offset-ms -50" works as two
    /// arguments because Parse only refuses values that start with two dashes.
    /// </summary>
    static int Offset(string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms) && ms is >= -300 and <= 300
            ? ms : throw new OptionsException($"--offset-ms wants a whole number of milliseconds from -300 to 300, not '{v}'");

    /// <summary>
    /// Lower-cased first, so "1920X1080" works too. Each side must be digits only and from 64 to
    /// 8192, both included; a missing side or a third one is refused.
    /// </summary>
    public static (int, int) ScreenSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new OptionsException($"--screen wants WIDTHxHEIGHT between 64 and 8192, such as 1920x1080, not '{v}'");
    }

    /// <summary>
    /// Same rules as --screen; the exception is replaced only so that the message names --window
    /// and shows a typical window size.
    /// </summary>
    static (int, int) WindowSize(string v)
    {
        try { return ScreenSize(v); }
        catch (OptionsException) { throw new OptionsException($"--window wants WIDTHxHEIGHT between 64 and 8192, such as 1280x720, not '{v}'"); }
    }

    /// <summary>
    /// Compares text, not numbers, so only these spellings count: "1.0" is accepted and "1.00" is
    /// not.
    /// </summary>
    static float ParseDifficulty(string v) => v switch
    {
        "0.5" or ".5" => 0.5f,
        "1" or "1.0" => 1f,
        "2" or "2.0" => 2f,
        _ => throw new OptionsException($"--difficulty is 0.5, 1 or 2, not '{v}'"),
    };

    static AdsMode ParseAds(string v) => v.ToLowerInvariant() switch
    {
        "house" => AdsMode.House,
        "off" or "none" => AdsMode.Off,
        "fail" => AdsMode.Fail,
        _ => throw new OptionsException($"--ads is house, off or fail, not '{v}'"),
    };

    /// <summary>
    /// Case matters here, unlike in the parsers that lower-case their input: "Scope" is refused.
    /// GameSetup.Boot compares the result with exactly "scope", so a new spelling must be mapped to
    /// that word.
    /// </summary>
    static string ParseAutoplay(string v) => v switch
    {
        "" or "keys" => "keys",
        "scope" => "scope",
        _ => throw new OptionsException($"--autoplay plays with keys or scope, not '{v}'"),
    };

    static string ParseControls(string v) => v switch
    {
        "receptors" or "scope" => v,
        _ => throw new OptionsException($"--controls is receptors or scope, not '{v}'"),
    };

    /// <summary>
    /// The address is parsed only as a check and the text is kept; GameSetup.ServiceAddress parses
    /// it again. Refusing a bad one here matters because that method does not fall back to the
    /// settings once this option is given.
    /// </summary>
    static string ServicesUrl(string v) =>
        Services.Online.ScoreServiceClient.ParseAddress(v) != null ? v : throw new OptionsException($"--services-url wants an http:// or https:// address, such as http://127.0.0.1:5080, not '{v}'");

    static LogLevel ParseLogLevel(string v) => v.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new OptionsException($"--log-level is debug, info, warning or error, not '{v}'"),
    };

    /// <summary>
    /// Covers the local sign-in only; "offline" here does not change the network state the device
    /// reports, which --reachability sets.
    /// </summary>
    static SignInOutcome ParseServices(string v) => v.ToLowerInvariant() switch
    {
        "allow" => SignInOutcome.Allow,
        "decline" => SignInOutcome.Decline,
        "offline" => SignInOutcome.Offline,
        _ => throw new OptionsException($"--services is allow, decline or offline, not '{v}'"),
    };

    /// <summary>
    /// Accepts everyday words beside the listed ones: "wifi" is the same as "lan", "mobile" as
    /// "carrier" and "offline" as "none".
    /// </summary>
    static Reachability ParseReachability(string v) => v.ToLowerInvariant() switch
    {
        "lan" or "wifi" => Reachability.ReachableViaLocalAreaNetwork,
        "carrier" or "mobile" => Reachability.ReachableViaCarrierDataNetwork,
        "none" or "offline" => Reachability.NotReachable,
        _ => throw new OptionsException($"--reachability is lan, carrier or none, not '{v}'"),
    };
}
