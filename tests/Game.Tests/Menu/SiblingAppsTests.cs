/*
 * Checks how SiblingApps turns a JSON table of products into one package name per store, and what
 * the menu's LaunchApp does with the result. Lookups run on a small table, the game's own settings
 * file is checked for its shape, and a broken table must yield no products and a logged error. The
 * menu tests build a MenuWorld, register a scripted launcher where one is needed, and compare
 * launched packages and opened addresses. The current store is the static
 * ManagementApp.installer_name, set through the before callback.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game.Tests.Menu;

[Collection("Singletons")]
public sealed class SiblingAppsTests
{
    /// <summary>
    /// Holds the three kinds of product: solo has just a default, split has names for some stores
    /// plus a default, and play_only has no default. AllGames is null and has no package. The menu
    /// tests expect these same package names, so keep them in step.
    /// </summary>
    public const string Table = """
    {
      "AllGames": null,
      "solo": { "title": "Solo", "packages": { "default": "com.maker.solo" } },
      "split": { "title": "Split", "packages": { "samsung": "com.maker.split.s", "huawei": "com.maker.split.h", "one": "com.maker.split.o", "default": "com.maker.split" } },
      "play_only": { "title": "Play only", "packages": { "google": "com.maker.playonly" } }
    }
    """;

    static readonly SiblingApps Apps = SiblingApps.FromSettings(new AppSettings(new() { [SiblingApps.SettingsKey] = Table }));

    /// <summary>
    /// The store's own entry wins, then the default, and without either the result is null. So
    /// split on amazon gives com.maker.split, while play_only on samsung gives null. A null or
    /// unknown key also gives null.
    /// </summary>
    [Theory]
    [InlineData("split", "samsung", "com.maker.split.s")]
    [InlineData("split", "huawei", "com.maker.split.h")]
    [InlineData("split", "one", "com.maker.split.o")]
    [InlineData("split", "google", "com.maker.split")]
    [InlineData("split", "amazon", "com.maker.split")]
    [InlineData("split", "oppo", "com.maker.split")]
    [InlineData("split", "xiaomi", "com.maker.split")]
    [InlineData("split", "uptodown", "com.maker.split")]
    [InlineData("solo", "huawei", "com.maker.solo")]
    [InlineData("play_only", "google", "com.maker.playonly")]
    [InlineData("play_only", "samsung", null)]
    [InlineData("play_only", "amazon", null)]
    [InlineData("AllGames", "google", null)]
    [InlineData("nothing", "google", null)]
    [InlineData(null, "google", null)]
    public void Each_product_has_its_package_per_store(string? key, string store, string? package) =>
        Assert.Equal(package, Apps.PackageFor(key, store));

    [Fact]
    public void The_game_s_own_table_has_all_games_and_eight_products_of_the_three_kinds()
    {
        // Tests run from the build output, so this climbs to the folder with the solution file.
        // Outside the repository Parent ends up null and the test fails with an exception.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "RiffRivals.slnx"))) root = root.Parent!;
        var apps = SiblingApps.FromSettings(AppSettings.Load(Path.Combine(root.FullName, "src", "Desktop", "riffrivals.settings.json")));
        Assert.Equal(8, apps.products.Count);
        Assert.Equal(5, apps.products.Count(p => p.packages.Keys.SequenceEqual(["default"])));
        // The keys are sorted first, so their order in the settings file does not matter. The
        // three kinds exclude each other and 5 + 2 + 1 makes 8, so no product falls outside them.
        Assert.Equal(2, apps.products.Count(p => p.packages.Keys.Order().SequenceEqual(["default", "huawei", "one", "samsung"])));
        Assert.Equal(1, apps.products.Count(p => p.packages.Keys.SequenceEqual(["google"])));
        Assert.All(apps.products, p => Assert.False(string.IsNullOrWhiteSpace(p.title)));
    }

    /// <summary>
    /// The last two rows are well-formed JSON, but the escape is half of a surrogate pair and
    /// cannot become valid text, so correct syntax alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"drum_duel": {"title": "\ud800"}}""")]
    [InlineData("""{"drum_duel": {"packages": {"default": "com.x\udc00"}}}""")]
    public void A_broken_table_is_logged_and_offers_nothing(string table)
    {
        using var log = new Log.Capture();
        var apps = SiblingApps.FromSettings(new AppSettings(new() { [SiblingApps.SettingsKey] = table }));
        Assert.Empty(apps.products);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains(SiblingApps.SettingsKey));
    }

    [Fact]
    public void LaunchApp_starts_an_installed_app_opens_the_store_page_of_a_missing_one_and_the_catalogue_for_all_games()
    {
        using var m = new MenuWorld();
        var launcher = new ScriptedAppLauncher();
        // Only solo is installed; split is in the table but missing from the device, which leads
        // to its store page.
        launcher.installed.Add("com.maker.solo");
        m.w.rt.services.Add<IAppLauncher>(launcher);
        var urls = m.w.device.openedUrls;

        m.menu.LaunchApp("solo");
        Assert.Equal(["com.maker.solo"], launcher.launched);
        Assert.Empty(urls);

        m.menu.LaunchApp("split");
        Assert.Equal(["market://details?id=com.maker.split"], urls);
        Assert.Contains(m.w.log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("com.maker.split"));

        // This is the device's own list and not a copy, so clearing it leaves just what the next
        // call opens.
        urls.Clear();
        m.menu.LaunchApp("AllGames");
        Assert.Equal(["market://search?q=pub:Riff Rivals Studio"], urls);
        // Still the one launch of solo; neither later call started an app.
        Assert.Single(launcher.launched);
    }

    /// <summary>
    /// In the first row the samsung store has no entry for play_only and there is no default. The
    /// other rows use a key that is not in the table, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("com.sec.android.app.samsungapps", "play_only")]
    [InlineData(null, "no_such_app")]
    [InlineData(null, "")]
    public void A_product_without_a_package_on_this_store_does_nothing_at_all(string? installer, string key)
    {
        using var m = new MenuWorld(before: _ => ManagementApp.installer_name = ManagementApp.InstallerKey(installer));
        var launcher = new ScriptedAppLauncher();
        // Marked as installed on purpose: the launcher could start it, but without a package for
        // this store it must not be asked to.
        launcher.installed.Add("com.maker.playonly");
        m.w.rt.services.Add<IAppLauncher>(launcher);
        m.menu.LaunchApp(key);
        Assert.Empty(launcher.launched);
        Assert.Empty(m.w.device.openedUrls);
    }

    [Fact]
    public void Without_a_launcher_the_store_page_opens_on_the_installing_store()
    {
        // The store name decides both parts of the address: the samsungapps scheme and the package
        // ending in .s.
        using var m = new MenuWorld(before: _ => ManagementApp.installer_name = "samsung");
        m.menu.LaunchApp("split");
        Assert.Equal(["samsungapps://ProductDetail/com.maker.split.s"], m.w.device.openedUrls);
    }
}
