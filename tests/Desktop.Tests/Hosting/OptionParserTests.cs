/*
 * Pins down the desktop game's command line: the methods hand an argument array to
 * OptionParser.Parse and compare fields of the options object it returns, or expect an
 * OptionsException for input it refuses. No game is started; the one step past parsing is
 * GameSetup.Boot, which must carry a practice request on. Accepted and refused cases mark the same
 * limits from both sides, so moving a limit means changing both. A second class checks how
 * SystemLanguage.FromLocale turns locale names into language names, and the window size option.
 */
using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class OptionParserTests
{
    [Fact]
    public void Nothing_given_keeps_the_defaults()
    {
        // An empty argument array is valid input. Frames, Language and Installer stay null, which
        // lets a caller tell "not given" from a given value.
        var o = OptionParser.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Equal((1920, 1080), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal(1f, o.Difficulty);
        Assert.Null(o.Language);
        Assert.Null(o.Installer);
        Assert.Equal(Reachability.ReachableViaLocalAreaNetwork, o.Reachability);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // One array mixes the forms the parser must take: a name followed by its value, a name
        // joined to its value by an equals sign (--screenshot-frame=30), and switches with no
        // value such as --headless, after which the next word is read as a new option. The values
        // differ from the defaults, so an option that was dropped would show up below.
        var o = OptionParser.Parse([
            "--headless", "--frames", "120", "--report", "r.json", "--log", "l.txt", "--screenshot", "s.png",
            "--screenshot-frame=30", "--language", "Korean", "--installer", "com.android.vending", "--data-folder", "file:///tmp/d",
            "--user-data", "/tmp/u", "--screen", "1080x1920", "--battle", "week1", "--difficulty", "2", "--autoplay",
            "--exit-on-results", "--reachability", "none", "--fps", "144", "--stall-every", "120:80", "--resize-at", "300:1600x900",
        ]);
        // 300:1600x900 splits at the colon first and then at the x, giving 300, 1600 and 900; the
        // number before the colon is a long, the two sizes are ints.
        Assert.Equal((300L, 1600, 900), o.ResizeAt);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal("l.txt", o.LogPath);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal(30, o.ScreenshotFrame);
        Assert.Equal("Korean", o.Language);
        Assert.Equal("com.android.vending", o.Installer);
        Assert.Equal("file:///tmp/d", o.DataFolder);
        Assert.Equal("/tmp/u", o.UserData);
        // Width comes first and may be the smaller side: 1080x1920 is kept as a portrait screen,
        // not turned round.
        Assert.Equal((1080, 1920), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal("week1", o.Battle);
        Assert.Equal(2f, o.Difficulty);
        Assert.True(o.Autoplay);
        Assert.True(o.ExitOnResults);
        Assert.Equal(Reachability.NotReachable, o.Reachability);
        Assert.Equal(144, o.Fps);
        Assert.Equal((120L, 80), o.StallEvery);
    }

    [Fact]
    public void Presses_add_up_in_order()
    {
        // Entries are split at commas within one --press, and a second --press appends to the list
        // instead of replacing it. Key names ignore case, as "down" becomes Key.Down.
        var o = OptionParser.Parse(["--press", "600:Escape,640:down", "--press=700:Enter"]);
        Assert.Equal(new (long, RiffRivals.Platform.Key)[] { (600, RiffRivals.Platform.Key.Escape), (640, RiffRivals.Platform.Key.Down), (700, RiffRivals.Platform.Key.Enter) }, o.Presses);
    }

    /// <summary>
    /// The tag joins its parts with a plus sign, and the rate goes in as hundredths: 1.25 becomes
    /// r125 and 0.5 becomes r50. Mod names are matched without regard to case or hyphen, so Mirror
    /// and no-fail give mirror and nofail. A --rate without --mods still yields a Mods object, or
    /// the tag could not be read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mods", "nofail,mirror", "--rate", "1.25" }, "nofail+mirror+r125")]
    [InlineData(new[] { "--rate=0.5", "--mods=Mirror" }, "mirror+r50")]
    [InlineData(new[] { "--mods", "no-fail" }, "nofail")]
    [InlineData(new[] { "--rate", "1" }, "")]
    public void Mods_and_a_rate_come_together(string[] args, string tag) =>
        Assert.Equal(tag, OptionParser.Parse(args).Mods!.Tag);

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    [InlineData("2", 2f)]
    public void Difficulties(string value, float expected) =>
        Assert.Equal(expected, OptionParser.Parse(["--difficulty", value]).Difficulty);

    /// <summary>
    /// A value may begin with a single dash: -300 is read as a number, not taken for an option.
    /// Both limits are inclusive; 301 and -301 are among the refused command lines below.
    /// </summary>
    [Theory]
    [InlineData("40", 40)]
    [InlineData("-300", -300)]
    [InlineData("+300", 300)]
    [InlineData("0", 0)]
    public void Offsets_from_minus_to_plus_300_ms_are_read(string value, int expected) =>
        Assert.Equal(expected, OptionParser.Parse(["--offset-ms", value]).OffsetMs);

    /// <summary>
    /// With no arguments the mode is House and the miss count 0. That 0 can only mean "not given",
    /// because an explicit --autoplay-miss 0 is refused. HOUSE shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData(new string[0], AdsMode.House, 0)]
    [InlineData(new[] { "--ads", "off" }, AdsMode.Off, 0)]
    [InlineData(new[] { "--ads=fail", "--autoplay-miss", "12" }, AdsMode.Fail, 12)]
    [InlineData(new[] { "--ads", "HOUSE", "--autoplay-miss=3" }, AdsMode.House, 3)]
    public void Ads_and_missed_notes(string[] args, AdsMode ads, int miss)
    {
        var o = OptionParser.Parse(args);
        Assert.Equal((ads, miss), (o.Ads, o.AutoplayMiss));
    }

    /// <summary>
    /// The refusals are of several kinds: an unknown name (--bogus), a missing value (--frames at
    /// the end), a malformed one (1920x), one out of range (offset 301), a value on a switch that
    /// takes none (--headless=yes) and a bare word (headless). In --battle --headless the second
    /// word is an option, so it does not serve as the battle's value; --log=--report is refused in
    /// the joined form as well. One bad entry spoils a whole --press list, as the trailing comma in
    /// 600:Escape, does.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot-frame", "1.5")]
    [InlineData("--screen", "1920")]
    [InlineData("--screen", "1920x")]
    [InlineData("--screen", "0x1080")]
    [InlineData("--screen", "99999x1080")]
    [InlineData("--difficulty", "3")]
    [InlineData("--difficulty", "easy")]
    [InlineData("--reachability", "maybe")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--autoplay-miss", "0")]
    [InlineData("--autoplay-miss", "-2")]
    [InlineData("--fps", "0")]
    [InlineData("--stall-every", "120")]
    [InlineData("--stall-every", "0:80")]
    [InlineData("--stall-every", "120:-5")]
    [InlineData("--resize-at", "1600x900")]
    [InlineData("--resize-at", "0:1600x900")]
    [InlineData("--resize-at", "120:16x9")]
    [InlineData("--services", "yes")]
    [InlineData("--notifications=all")]
    [InlineData("--press", "600")]
    [InlineData("--press", "0:Escape")]
    [InlineData("--press", "600:Nope")]
    [InlineData("--press", "600:Escape,")]
    [InlineData("--press", "600:None")]
    [InlineData("--language=")]
    [InlineData("--headless=yes")]
    [InlineData("--offset-ms", "301")]
    [InlineData("--offset-ms", "-301")]
    [InlineData("--offset-ms", "12.5")]
    [InlineData("--offset-ms", "soon")]
    [InlineData("--mods", "nofail,hidden")]
    [InlineData("--rate", "1.23")]
    [InlineData("--rate", "2")]
    [InlineData("--rate", "fast")]
    [InlineData("--practice", "lumbatto:5-8")]
    [InlineData("--practice", "lumbatto:5-8@72")]
    [InlineData("--practice", "lumbatto:0-3@70")]
    [InlineData("headless")]
    [InlineData("--battle", "--headless")]
    [InlineData("--log=--report")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants this exact exception type, so a FormatException or OverflowException
        // escaping from number parsing would fail the test.
        var e = Assert.Throws<OptionsException>(() => OptionParser.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// The value of --autoplay is optional, so the parser has to look at the next word: scope is
    /// taken as the value, while --headless is left to be read as its own option and keys is filled
    /// in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, "keys")]
    [InlineData(new[] { "--autoplay", "scope" }, "scope")]
    [InlineData(new[] { "--autoplay=scope" }, "scope")]
    [InlineData(new[] { "--autoplay", "keys", "--frames", "5" }, "keys")]
    [InlineData(new[] { "--autoplay", "--headless" }, "keys")]
    public void Autoplay_plays_with_keys_unless_told_the_scope(string[] args, string with)
    {
        var o = OptionParser.Parse(args);
        Assert.True(o.Autoplay);
        Assert.Equal(with, o.AutoplayWith);
    }

    [Fact]
    public void A_practice_names_its_song_as_the_battle()
    {
        // The part before the colon is the song, spaces included, and it fills Battle without a
        // --battle option. Both ends of the range drop by one on the way in: 2-5 becomes 1 and 4,
        // while the 80 after the @ stays as given. Counting on the command line therefore starts
        // at one, and 0-3 is refused above.
        var o = OptionParser.Parse(["--practice", "Sugar Rush:2-5@80", "--difficulty", "2"]);
        Assert.Equal(("Sugar Rush", new Game.PracticeRequest("Sugar Rush", 1, 4, 80), 2f), (o.Battle, o.Practice, o.Difficulty));
        // The request has to come through the boot setup unchanged, or the game would start
        // something other than what was asked for.
        Assert.Equal(o.Practice, GameSetup.Boot(o).practice);
    }

    [Theory]
    [InlineData("receptors")]
    [InlineData("scope")]
    public void Controls_are_receptors_or_scope(string value) => Assert.Equal(value, OptionParser.Parse(["--controls", value]).Controls);

    /// <summary>
    /// Leaving the value off --autoplay is allowed, but an equals sign with nothing after it is
    /// not. --controls has no such default and needs its value.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "mouse")]
    [InlineData("--autoplay=")]
    [InlineData("--controls", "touch")]
    [InlineData("--controls")]
    public void Bad_control_options_are_refused(params string[] args) => Assert.Throws<OptionsException>(() => OptionParser.Parse(args));

    [Theory]
    [InlineData("allow", SignInOutcome.Allow)]
    [InlineData("DECLINE", SignInOutcome.Decline)]
    [InlineData("offline", SignInOutcome.Offline)]
    public void Sign_in_outcomes(string value, SignInOutcome expected)
    {
        // The default is checked in each case too, since the allow case alone could not tell a
        // value that was read from one that was never touched.
        Assert.Equal(SignInOutcome.Allow, OptionParser.Parse([]).Services);
        Assert.Equal(expected, OptionParser.Parse(["--services", value]).Services);
        Assert.True(OptionParser.Parse(["--notifications"]).Notifications);
    }

    [Theory]
    [InlineData("debug", RiffRivals.Platform.LogLevel.Debug)]
    [InlineData("Info", RiffRivals.Platform.LogLevel.Info)]
    [InlineData("warning", RiffRivals.Platform.LogLevel.Warning)]
    [InlineData("error", RiffRivals.Platform.LogLevel.Error)]
    public void Log_levels(string value, RiffRivals.Platform.LogLevel expected)
    {
        // Info is the level when none is given, so the Info case passes only together with the
        // others as proof that the value is read.
        Assert.Equal(RiffRivals.Platform.LogLevel.Info, OptionParser.Parse([]).LogLevel);
        Assert.Equal(expected, OptionParser.Parse(["--log-level", value]).LogLevel);
        Assert.Throws<OptionsException>(() => OptionParser.Parse(["--log-level", "loud"]));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var help = OptionParser.HelpText();
        // The names are written out by hand, so a new option is checked only once it is added
        // here. The space appended to each name matters: without it --screenshot would be found
        // inside --screenshot-frame, and --autoplay inside --autoplay-miss.
        foreach (var name in new[] { "--headless", "--frames", "--report", "--log", "--screenshot", "--screenshot-frame", "--language", "--installer",
                     "--data-folder", "--user-data", "--screen", "--battle", "--difficulty", "--autoplay", "--controls", "--exit-on-results", "--services", "--notifications", "--ads", "--autoplay-miss" })
            Assert.Contains(name + " ", help);
    }
}

public class SystemLanguageTests
{
    /// <summary>
    /// The country decides the Chinese script: CN and SG give simplified, TW and HK traditional,
    /// and a bare zh stays plain Chinese. For the other languages the country makes no difference,
    /// as es and es_MX show, and an encoding after a dot or a modifier after an @ is ignored. C,
    /// POSIX and null fall back to English.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("es", "Spanish")]
    [InlineData("es_MX.utf8", "Spanish")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("zh_HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData(null, "English")]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("de_DE@euro", "German")]
    public void Locale_names_map_to_language_names(string? locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));

    [Fact]
    public void The_window_size_is_read_and_a_bad_one_named()
    {
        // The window has its own default, 1280x720, apart from the 1920x1080 of --screen, so the
        // two must not share fields.
        Assert.Equal((1280, 720), (OptionParser.Parse([]).WindowWidth, OptionParser.Parse([]).WindowHeight));
        var o = OptionParser.Parse(["--window", "2560x1440"]);
        Assert.Equal((2560, 1440), (o.WindowWidth, o.WindowHeight));
        // With no x there is no height to read. The message has to name the option, so that a
        // player can tell which of several was wrong.
        var e = Assert.Throws<OptionsException>(() => OptionParser.Parse(["--window", "2560"]));
        Assert.Contains("--window", e.Message);
    }
}
