/*
 * Checks what the desktop build answers where a phone would ask its system: facts about the app,
 * the advertising id and links that leave the game. Make builds each device over the test's
 * temporary folder with the opener switched off, and the tests read opened links from openedUrls.
 * Answers come on the frame loop, so a test calls OnFrame before it looks for one.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class DesktopDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees an id stored by another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("rr-device").FullName;
    public void Dispose() => Directory.Delete(dir, recursive: true);

    DesktopDevice Make(Runtime rt) => new(rt, new AppSettings(new() { ["product_name"] = "Riff Test", ["package_id"] = "com.test.riff" }),
        "com.android.vending", "Korean", Reachability.ReachableViaLocalAreaNetwork, dir, launchOpener: false);

    [Fact]
    public void Facts_come_from_settings_and_options()
    {
        var d = Make(new Runtime());
        Assert.Equal("Riff Test", d.productName);
        Assert.Equal("com.test.riff", d.packageId);
        Assert.Equal("com.android.vending", d.installerPackageName);
        Assert.Equal("Korean", d.systemLanguage);
    }

    [Fact]
    public void The_advertising_id_arrives_on_a_frame_and_stays_the_same_across_runs()
    {
        var rt = new Runtime();
        var d = Make(rt);
        string? first = null;
        d.RequestAdvertisingId((id, _, error) => { first = id; Assert.Equal("", error); });
        // The request only queues its answer; the callback runs in OnFrame.
        Assert.Null(first);
        d.OnFrame(rt);
        Assert.True(Guid.TryParse(first, out _));

        string? second = null;
        // Shares the folder with the first device, as the next run of the game would.
        var again = Make(rt);
        again.RequestAdvertisingId((id, _, _) => second = id);
        again.OnFrame(rt);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// A null expectation means the link is refused and nothing is recorded. Accepted links may be
    /// normalised: a bare host gains its slash, and a blank becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game", "https://example.com/game")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.test.riff", "market://details?id=com.test.riff")]
    [InlineData("market://search?q=pub:Riff Rivals#top", "market://search?q=pub:Riff%20Rivals#top")]
    [InlineData("https://example.com/?id=a", "https://example.com/?id=a")]
    [InlineData("itms-apps://itunes.apple.com/app/id1", "itms-apps://itunes.apple.com/app/id1")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("not a url", null)]
    [InlineData("", null)]
    public void Only_web_and_store_links_are_opened_as_they_are_written(string url, string? opened)
    {
        var d = Make(new Runtime());
        d.OpenURL(url);
        Assert.Equal(opened == null ? [] : [opened], d.openedUrls);
    }
}
