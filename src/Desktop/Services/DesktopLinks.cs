using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// A desktop has no app store to open a store's own links (market://, amzn://, …): they go to the
/// game's web pages instead, named in the settings. A store page of this game, on any store, is
/// its own page; a page of another of the maker's apps is that app's; a search or a seller's page
/// is the maker's list of games.
/// </summary>
public sealed class DesktopLinks
{
    static readonly string[] StoreSchemes = ["market", "amzn", "samsungapps", "appmarket", "mimarket", "onestore", "itms-apps"];
    static readonly string[] PackageKeys = ["id", "p"];

    readonly string ownPackage, gamePage, gamesPage, appPage;

    public DesktopLinks(AppSettings settings, string ownPackage)
    {
        this.ownPackage = ownPackage;
        gamePage = settings.Get("web_game_page", "");
        gamesPage = settings.Get("web_games_page", "");
        appPage = settings.Get("web_app_page", "");
    }

    /// <summary>The page a desktop opens for a link: the link itself unless it is a store's.</summary>
    public string ForDesktop(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url;
        string scheme = uri.Scheme.ToLowerInvariant();
        bool store = StoreSchemes.Contains(scheme);
        bool storeWebPage = scheme is "http" or "https" && uri.Host.Equals("play.google.com", StringComparison.OrdinalIgnoreCase);
        if (!store && !storeWebPage) return url;
        var package = PackageOf(uri, store);
        string page = package == null ? gamesPage : package == ownPackage ? gamePage : appPage == "" ? gamesPage : appPage + package;
        return page == "" ? url : page;
    }

    // the package a store link points at: its id= or p= query, or for a product path the last segment
    static string? PackageOf(Uri uri, bool store)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && PackageKeys.Contains(pair[..eq])) return Clean(Uri.UnescapeDataString(pair[(eq + 1)..]));
        }
        if (!store) return null;
        // samsungapps://ProductDetail/PKG, onestore://common/product/PKG
        string whole = uri.Host + uri.AbsolutePath;
        if (!whole.Contains("product", StringComparison.OrdinalIgnoreCase)) return null;
        var last = whole.TrimEnd('/').Split('/')[^1];
        return last.Contains('.') ? Clean(last) : null;
    }

    static string? Clean(string package)
    {
        foreach (var c in package) if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_')) return null;
        return package.Length == 0 ? null : package;
    }
}
