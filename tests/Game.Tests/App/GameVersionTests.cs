/*
 * Checks how the version string is split at its plus sign, with the commit cut to seven
 * characters, and that the running game reports the version set in the build file.
 */
using System.Xml.Linq;
using RiffRivals.Game;

namespace RiffRivals.Game.Tests.App;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.0.0", "1.0.0", "")]
    [InlineData("1.2.3+31680afc0ffee", "1.2.3", "31680af")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1", "abc")]
    public void The_version_and_the_commit_are_told_apart(string informational, string version, string commit) =>
        Assert.Equal((version, commit), GameVersion.Split(informational));

    [Fact]
    public void The_version_the_game_reads_is_the_one_set_for_the_build()
    {
        // Climbs from the test output folder until the build file turns up, so the tests must run
        // from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        var set = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;

        Assert.Equal(set, GameVersion.Text);
    }
}
