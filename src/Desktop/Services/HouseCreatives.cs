using RiffRivals.Content.Battle;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>The house ads on offer: the weeks and songs of the catalogue and a few sibling apps.</summary>
public sealed class HouseCreatives
{
    readonly Func<string, string> localize;

    public HouseCreatives(Func<string, string>? localize = null)
    {
        this.localize = localize ?? (key => LocalizationManager.instance?.GetLocalizedValue(key) ?? key);
    }

    string L(string key)
    {
        var v = localize(key);
        return v == "Localized text not found" ? key : v;
    }

    /// <summary>The maker's other apps, drawn here since they have no art in the game.</summary>
    static readonly (string id, string name, string taglineKey, int colour, Func<Sprite> icon)[] Apps =
    [
        ("drumduel", "Drum Duel", "ad_app_drumduel", 0xff4d5e, () => AdArt.DrumDuelIcon),
        ("beatbakery", "Beat Bakery", "ad_app_beatbakery", 0xffb13b, () => AdArt.BeatBakeryIcon),
        ("studio", "Riff Rivals Studio", "ad_app_studio", 0x22d8ff, () => AdArt.StudioIcon),
    ];

    /// <summary>Picks a creative: mostly the game's own weeks and songs, now and then a sibling app.</summary>
    public HouseCreative Pick(Random random, AdFormat format)
    {
        var app = ManagementApp.instance;
        var items = app?.list_songs.Where(id => id != "tutorial" && app.battle_parameters.ContainsKey(id)).ToList() ?? new List<string>();
        // videos show off a week; banners and interstitials take anything
        if (format == AdFormat.Rewarded) items = items.Where(i => i.StartsWith("week", StringComparison.Ordinal)).ToList();
        if (items.Count == 0 || (format != AdFormat.Rewarded && random.NextDouble() < 0.25))
            return AppCreative(random.Next(Apps.Length));
        return GameCreative(app!, items[random.Next(items.Count)]);
    }

    public HouseCreative AppCreative(int index)
    {
        var a = Apps[index % Apps.Length];
        return new HouseCreative("app:" + a.id, a.name, L(a.taglineKey), null, null, null, null, a.icon(), Color.Rgb(a.colour), L("ad_get_it"));
    }

    public HouseCreative GameCreative(ManagementApp app, string id)
    {
        bool week = id.StartsWith("week", StringComparison.Ordinal);
        string song = id;
        if (week && app.battle_parameters.TryGetValue(id, out var w) && w.TryGetValue("song1", out var first)) song = first;
        app.battle_parameters.TryGetValue(song, out var p);
        string? Get(string key) => p != null && p.TryGetValue(key, out var v) ? v : null;
        var stage = Get("scene");
        var rival = Get("opponent") ?? Get("gf");
        var accent = stage != null ? Look.Stage(stage).accent : Color.Rgb(0xff5fd2);
        var tagline = week
            ? L("ad_week_tagline")
            : L("ad_song_tagline");
        return new HouseCreative(id, L(id), tagline, stage, rival, Get("bf"), Get("opponent_icon_sick"), null, accent, L("ad_play_now"));
    }
}
