/*
 * Counts ad events for the current run and hands them out as a dictionary. The static properties
 * of AdStats read and write one AdRecord held by RunState.Current, looked up again at each access,
 * so a reset takes effect at once.
 */
namespace RiffRivals.Game;

/// <summary>What the ads did in this run, for the run report.</summary>
public sealed class AdRecord
{
    public int banners_shown, interstitials_shown, rewarded_shown, rewards, clicks;
}

/// <summary>The current run's <see cref="AdRecord"/>, kept with the runtime.</summary>
public static class AdStats
{
    static AdRecord Record => RunState.Current.Get<AdRecord>();

    public static int banners_shown { get => Record.banners_shown; set => Record.banners_shown = value; }
    public static int interstitials_shown { get => Record.interstitials_shown; set => Record.interstitials_shown = value; }
    public static int rewarded_shown { get => Record.rewarded_shown; set => Record.rewarded_shown = value; }
    public static int rewards { get => Record.rewards; set => Record.rewards = value; }
    public static int clicks { get => Record.clicks; set => Record.clicks = value; }

    public static void Reset() => RunState.Current.Set(new AdRecord());

    /// <summary>
    /// Copies the numbers, so later events do not change a returned dictionary. counted_clicks
    /// comes from ManagementAds rather than the record, so Reset leaves it alone; it is 0 without
    /// an instance.
    /// </summary>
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
