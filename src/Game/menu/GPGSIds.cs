/*
 * Maps song-list keys to leaderboard identifiers that are read from the settings at run time, so
 * no identifier is stored in the code. A key goes through ConstantName to become a property name,
 * is checked against the known names, and Id then looks that name up in AppSettings. The
 * properties give the same lookup to callers that already know which leaderboard they want. The
 * property names double as settings keys, so a rename here needs the same rename in the settings
 * and must still match what ConstantName builds.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// Leaderboard identifiers, one per song-list item. The values are issued by the services console
/// and kept in the settings under the constant's name.
/// </summary>
public static class GPGSIds
{
    /// <summary>
    /// Read from the settings again on every access, and "" when the identifier is missing, whereas
    /// ForKey turns that case into null.
    /// </summary>
    public static string leaderboard_tutorial => Id(nameof(leaderboard_tutorial));
    public static string leaderboard_lumbatto => Id(nameof(leaderboard_lumbatto));
    public static string leaderboard_vimble => Id(nameof(leaderboard_vimble));
    public static string leaderboard_korvadel => Id(nameof(leaderboard_korvadel));
    public static string leaderboard_week_1 => Id(nameof(leaderboard_week_1));
    public static string leaderboard_nastrel => Id(nameof(leaderboard_nastrel));
    public static string leaderboard_quendal => Id(nameof(leaderboard_quendal));
    public static string leaderboard_drobbin => Id(nameof(leaderboard_drobbin));
    public static string leaderboard_week_2 => Id(nameof(leaderboard_week_2));
    public static string leaderboard_tizmo => Id(nameof(leaderboard_tizmo));
    public static string leaderboard_brindock => Id(nameof(leaderboard_brindock));
    public static string leaderboard_skazzle => Id(nameof(leaderboard_skazzle));
    public static string leaderboard_week_3 => Id(nameof(leaderboard_week_3));
    public static string leaderboard_ombrin_tessen => Id(nameof(leaderboard_ombrin_tessen));
    public static string leaderboard_zornel => Id(nameof(leaderboard_zornel));
    public static string leaderboard_pavvik => Id(nameof(leaderboard_pavvik));
    public static string leaderboard_week_4 => Id(nameof(leaderboard_week_4));
    public static string leaderboard_caspol => Id(nameof(leaderboard_caspol));
    public static string leaderboard_glimmock => Id(nameof(leaderboard_glimmock));
    public static string leaderboard_vaskel_vanthome => Id(nameof(leaderboard_vaskel_vanthome));
    public static string leaderboard_week_5 => Id(nameof(leaderboard_week_5));
    public static string leaderboard_yundaro => Id(nameof(leaderboard_yundaro));
    public static string leaderboard_plimm => Id(nameof(leaderboard_plimm));
    public static string leaderboard_skerrow => Id(nameof(leaderboard_skerrow));
    public static string leaderboard_week_6 => Id(nameof(leaderboard_week_6));
    public static string leaderboard_huzzok => Id(nameof(leaderboard_huzzok));
    public static string leaderboard_brazzik => Id(nameof(leaderboard_brazzik));
    public static string leaderboard_quillet => Id(nameof(leaderboard_quillet));
    public static string leaderboard_week_7 => Id(nameof(leaderboard_week_7));

    /// <summary>The constants' names in song-list order.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        nameof(leaderboard_tutorial),
        nameof(leaderboard_lumbatto),
        nameof(leaderboard_vimble),
        nameof(leaderboard_korvadel),
        nameof(leaderboard_week_1),
        nameof(leaderboard_nastrel),
        nameof(leaderboard_quendal),
        nameof(leaderboard_drobbin),
        nameof(leaderboard_week_2),
        nameof(leaderboard_tizmo),
        nameof(leaderboard_brindock),
        nameof(leaderboard_skazzle),
        nameof(leaderboard_week_3),
        nameof(leaderboard_ombrin_tessen),
        nameof(leaderboard_zornel),
        nameof(leaderboard_pavvik),
        nameof(leaderboard_week_4),
        nameof(leaderboard_caspol),
        nameof(leaderboard_glimmock),
        nameof(leaderboard_vaskel_vanthome),
        nameof(leaderboard_week_5),
        nameof(leaderboard_yundaro),
        nameof(leaderboard_plimm),
        nameof(leaderboard_skerrow),
        nameof(leaderboard_week_6),
        nameof(leaderboard_huzzok),
        nameof(leaderboard_brazzik),
        nameof(leaderboard_quillet),
        nameof(leaderboard_week_7),
    ];

    /// <summary>
    /// Must stay below Names: static initializers run in textual order, and above it this would be
    /// built from a null list. The comparison is case-sensitive, so a key must match the spelling
    /// of the names exactly.
    /// </summary>
    static readonly HashSet<string> known = new(Names);
    // each missing identifier is said once a run
    sealed class Warned { public readonly HashSet<string> names = new(); }

    /// <summary>The constant name of a song-list key: "ombrin-tessen" → leaderboard_ombrin_tessen, "week1" → leaderboard_week_1.</summary>
    public static string ConstantName(string key)
    {
        // Week keys carry no separator before the number, so one is put in: "week1" has length 5
        // and digits after "week", giving leaderboard_week_1. A bare "week" or "weekend" fails the
        // test and takes the general rule below.
        if (key.Length > 4 && key.StartsWith("week", StringComparison.Ordinal) && key[4..].All(char.IsAsciiDigit))
            return "leaderboard_week_" + key[4..];
        // Only hyphens are replaced, because they cannot stand in a C# name; letter case is kept.
        return "leaderboard_" + key.Replace('-', '_');
    }

    /// <summary>The leaderboard identifier of a song-list key, or null when the key has none.</summary>
    public static string? ForKey(string key)
    {
        // The built name is only a candidate: "week12" becomes leaderboard_week_12, which is not
        // in Names, so the result is null.
        var name = ConstantName(key);
        // Tested before the settings are read, so that a key without a leaderboard returns quietly
        // instead of logging a missing identifier.
        if (!known.Contains(name)) return null;
        var id = Id(name);
        return id == "" ? null : id;
    }

    /// <summary>
    /// Never returns null: no running Runtime, no AppSettings service and no stored value all end
    /// as "", with a warning the first time for each name.
    /// </summary>
    static string Id(string name)
    {
        // HasCurrent is asked first, so the properties can also be read while no runtime exists.
        var settings = Runtime.HasCurrent ? Runtime.Current.services.TryGet<AppSettings>() : null;
        var id = settings?.Get(name) ?? "";
        if (id == "")
        {
            // The set of names already reported comes from the run's state, not from a static
            // field, so a new run reports them again. Add returns false for a name already
            // present, which makes the check and the record one step under the lock.
            var warned = RunState.Current.Get<Warned>().names;
            lock (warned)
                if (warned.Add(name)) Log.Warning($"leaderboards: no identifier for {name} in the settings");
        }
        return id;
    }
}
