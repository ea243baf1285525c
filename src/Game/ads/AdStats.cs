namespace RiffRivals.Game;

/// <summary>What the ads did in this process, for the run report.</summary>
public static class AdStats
{
    public static int banners_shown, interstitials_shown, rewarded_shown, rewards, clicks;

    public static void Reset() => banners_shown = interstitials_shown = rewarded_shown = rewards = clicks = 0;

    public static Dictionary<string, object> Snapshot() => new()
    {
        ["banners_shown"] = banners_shown,
        ["interstitials_shown"] = interstitials_shown,
        ["rewarded_shown"] = rewarded_shown,
        ["rewards"] = rewards,
        ["clicks"] = clicks,
        ["counted_clicks"] = ManagementAds.instance?.click_counter ?? 0,
    };
}
