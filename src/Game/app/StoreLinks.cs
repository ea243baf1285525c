/*
 * Builds the web or store addresses for rating the game, listing the maker's games and sharing,
 * choosing by the store named in installer_name. Each public method compares that name, exact
 * case, with the stores it knows and falls back to a general address. The address texts come from
 * the settings through S, and the device service opens the result.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>Links to the installing store: rating, the maker's catalogue, the share link.</summary>
public sealed partial class ManagementApp
{
    /// <summary>
    /// Looked up on each use, so a settings service added later is picked up; without one, a new
    /// default object answers.
    /// </summary>
    static AppSettings Settings => Runtime.Current.services.TryGet<AppSettings>() ?? new AppSettings();
    static IDevice? Device => Runtime.Current.services.TryGet<IDevice>();
    static string S(string key) => Settings.Get(key);
    /// <summary>
    /// The setting stands in both when there is no device service and when the device's packageId
    /// is null.
    /// </summary>
    static string OwnPackage => Device?.packageId ?? S("package_id");

    public void RateUs() => Device?.OpenURL(GetStoreURL(OwnPackage));

    public string GetStoreURL(string package_name)
    {
        var key = installer_name;
        if (key == "amazon") return S("link_amazon_app") + package_name;
        if (key == "oppo") return S("link_market_details") + package_name + "&caller=" + package_name;
        if (key == "samsung") return S("link_samsung_product") + package_name;
        if (key == "huawei") return S("link_huawei_details") + package_name;
        if (key == "xiaomi") return S("link_xiaomi_details") + package_name + "&back=true|false&ref=refstr&startDownload=true";
        if (key == "one") return S("link_one_product") + package_name;
        if (key == "uptodown") return UptodownPage(package_name);
        return S("link_market_details") + package_name;
    }

    /// <summary>The Uptodown page of one of the maker's apps; anything else gets this app's page.</summary>
    static string UptodownPage(string package_name)
    {
        // Rows read "package=address" and are cut at the first '=', so an address may hold more of
        // them: "a.b=x?id=1" gives "x?id=1" for a.b.
        foreach (var row in S("uptodown_pages").Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = row.IndexOf('=');
            if (eq > 0 && row[..eq] == package_name) return row[(eq + 1)..];
        }
        return S("uptodown_own_page");
    }

    public void StoreAllGames()
    {
        var key = installer_name;
        string url;
        if (key == "amazon") url = S("link_amazon_app") + OwnPackage + "&showAll = 1";
        else if (key == "huawei") url = S("link_huawei_search") + "pub:" + S("publisher_name");
        else if (key == "samsung") url = S("link_samsung_seller") + S("samsung_seller_number");
        else if (key == "uptodown") url = S("uptodown_developer_page");
        else url = S("link_market_search") + "pub:" + S("publisher_name");
        Device?.OpenURL(url);
    }

    public string GetShareURL()
    {
        var key = installer_name;
        if (key == "amazon") return S("share_amazon");
        if (key == "samsung") return S("share_samsung");
        if (key == "huawei") return S("share_huawei");
        if (key == "one") return S("share_one");
        if (key == "uptodown") return S("uptodown_own_page");
        if (key == "google") return S("share_google") + OwnPackage;
        // Reached by oppo and xiaomi too, which have no share link of their own here.
        return S("maker_home_page");
    }
}
