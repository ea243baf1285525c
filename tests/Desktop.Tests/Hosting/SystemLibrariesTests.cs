/*
 * Checks that the lookup of the Linux window libraries names the first one that cannot be loaded,
 * first against a made-up set of loadable names and then on the machine itself.
 */
using RiffRivals.Desktop.Hosting;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class SystemLibrariesTests
{
    [Theory]
    [InlineData("libX11.so.6,libGL.so.1", null)]
    [InlineData("libX11.so.6,libGLX.so.0", null)]
    [InlineData("libGL.so.1", "libX11.so.6 (the X11 client library) is missing; install it (on Debian or Ubuntu: apt install libx11-6)")]
    [InlineData("libX11.so.6", "libGL.so.1 (OpenGL) is missing; install it (on Debian or Ubuntu: apt install libgl1)")]
    [InlineData("", "libX11.so.6 (the X11 client library) is missing")]
    public void The_first_library_that_cannot_load_is_named(string present, string? says)
    {
        // RemoveEmptyEntries keeps an empty name out of the set; the set's Contains stands in for
        // the loader, so only the listed names count as loadable.
        var there = present.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var message = SystemLibraries.Missing(SystemLibraries.ForWindowOnLinux, there.Contains);

        if (says == null) Assert.Null(message);
        else Assert.Contains("the system library " + says, message);
    }

    // a machine made to open windows has them all, under the very names the game looks for
    [XvfbFact]
    public void This_machine_has_what_the_window_needs() =>
        Assert.Null(SystemLibraries.MissingForWindow());
}
