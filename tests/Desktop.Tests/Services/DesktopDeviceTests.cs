/*
 * Checks the desktop device: the facts it takes from settings and options, its advertising id, and
 * which links it agrees to open. Make builds a device over a temporary folder, and xUnit creates
 * the class anew for each case, so cases do not share stored data while two devices within one
 * test do. Launching is switched off, so a link counts as opened when it appears in openedUrls.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class DesktopDeviceTests : IDisposable
{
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
        // The callback waits for OnFrame; a device that answered inside the request would already
        // have set the id here.
        Assert.Null(first);
        d.OnFrame(rt);
        Assert.True(Guid.TryParse(first, out _));

        string? second = null;
        // A second device on the same folder stands in for the next run of the game and has to
        // report the id the first one gave.
        var again = Make(rt);
        again.RequestAdvertisingId((id, _, _) => second = id);
        again.OnFrame(rt);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.test.riff", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        var d = Make(new Runtime());
        d.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, d.openedUrls.Count);
    }
}
