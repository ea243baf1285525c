/*
 * Checks how links meant for phone stores are turned into web pages a desktop browser can show.
 * ForDesktop works from the page addresses in the settings and the game's own package id, and
 * DesktopDevice passes its links through the same translation before opening them. The last test
 * also follows a refused link until the player is told, which takes a frame.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class DesktopLinksTests : IDisposable
{
    /// <summary>
    /// Game is for the game's own package, Games for links without a usable package name, and App
    /// is a prefix that another package's name is added to.
    /// </summary>
    const string Game = "https://riff.example/game", Games = "https://riff.example/games", App = "https://riff.example/apps/";
    static readonly AppSettings Settings = new(new()
    {
        ["package_id"] = "com.test.riff", ["web_game_page"] = Game, ["web_games_page"] = Games, ["web_app_page"] = App,
    });

    readonly string dir = Directory.CreateTempSubdirectory("rr-links").FullName;
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The package in the link decides, wherever the store puts it: com.test.riff gives Game, and
    /// com.test.drums gives App with its name behind. A search, a seller's page or a name such as
    /// ../../x falls back to Games.
    /// </summary>
    [Theory]
    // this game's page on any store, and the store's own web page for it
    [InlineData("market://details?id=com.test.riff", Game)]
    [InlineData("amzn://apps/android?p=com.test.riff", Game)]
    [InlineData("samsungapps://ProductDetail/com.test.riff", Game)]
    [InlineData("onestore://common/product/com.test.riff", Game)]
    [InlineData("market://details?id=com.test.riff&caller=com.test.riff", Game)]
    [InlineData("https://play.google.com/store/apps/details?id=com.test.riff", Game)]
    // another of the maker's apps, and the maker's catalogue
    [InlineData("market://details?id=com.test.drums", App + "com.test.drums")]
    [InlineData("market://search?q=pub:Riff%20Studio", Games)]
    [InlineData("samsungapps://SellerDetail/000123", Games)]
    // a package that is no package name is not put into a web address
    [InlineData("market://details?id=../../x", Games)]
    // web pages stay as they are
    [InlineData("https://riff-rivals.en.uptodown.com/android", "https://riff-rivals.en.uptodown.com/android")]
    [InlineData("https://www.amazon.com/dp/B0RIFF", "https://www.amazon.com/dp/B0RIFF")]
    public void Store_links_become_the_games_web_pages(string link, string page)
    {
        Assert.Equal(page, new DesktopLinks(Settings, "com.test.riff").ForDesktop(link));
    }

    [Fact]
    public void Without_pages_in_the_settings_a_link_stays_as_it_was()
    {
        // With no page to put in its place, even a link to the game's own package comes back
        // unchanged.
        Assert.Equal("market://details?id=com.test.riff", new DesktopLinks(new AppSettings(), "com.test.riff").ForDesktop("market://details?id=com.test.riff"));
    }

    [Fact]
    public void The_device_opens_the_page_for_a_store_link_and_a_link_it_cannot_open_is_told_on_screen()
    {
        var rt = new Runtime();
        var toasts = new RecordedToasts();
        // The device tells the player through the runtime's toasts, so the recorder has to be
        // registered before the frame that shows one.
        rt.services.Add<IToasts>(toasts);
        var d = new DesktopDevice(rt, Settings, null, "English", Reachability.ReachableViaLocalAreaNetwork, dir, launchOpener: false);
        d.OpenURL("market://details?id=com.test.riff");
        // The web page is recorded, not the store link that was asked for.
        Assert.Equal(new[] { Game }, d.openedUrls);
        d.OnFrame(rt);
        Assert.Empty(toasts.shown);
        d.OpenURL("javascript:alert(1)");
        Assert.Empty(toasts.shown); // told on the frame loop
        d.OnFrame(rt);
        Assert.Single(toasts.shown);
        // The notice is used up once shown, so a further frame must not repeat it.
        d.OnFrame(rt);
        Assert.Single(toasts.shown);
    }
}
