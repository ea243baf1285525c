using RiffRivals.Game;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// What --battle names: a song or week of the catalogue, by its identifier or by a title the
/// game shows for it in any of its languages, in any case.
/// </summary>
public static class BattleChoice
{
    /// <summary>The identifier, or null when the name is none of the catalogue's.</summary>
    public static string? Resolve(string name, string? translationsDir)
    {
        var wanted = name.Trim();
        foreach (var (id, titles) in Catalogue(translationsDir))
            if (string.Equals(id, wanted, StringComparison.OrdinalIgnoreCase)
                || titles.Any(t => string.Equals(t.Trim(), wanted, StringComparison.OrdinalIgnoreCase)))
                return id;
        return null;
    }

    /// <summary>One line per song and week: its identifier and its English title.</summary>
    public static string ValidList(string? translationsDir) => string.Join(Environment.NewLine,
        Catalogue(translationsDir).Select(c => "  " + c.id + (c.titles.Count > 0 ? "  (" + c.titles[0] + ")" : "")));

    static List<(string id, List<string> titles)> Catalogue(string? translationsDir)
    {
        var ids = new List<string>();
        SongCatalogue.FillSongList(ids);
        var titles = ids.ToDictionary(id => id, _ => new List<string>());
        if (translationsDir != null && Directory.Exists(translationsDir))
        {
            // English first, so the list shows English titles
            foreach (var file in Directory.GetFiles(translationsDir, "localizedText_*.json").OrderBy(f => f.Contains("en-GB") ? 0 : 1))
            {
                var text = DataFolder.ReadAllTextOrEmpty(file, LocalizationManager.MaxTranslationBytes);
                var data = text == "" ? null : JsonMap.FromJson<LocalizationData>(text, Path.GetFileName(file));
                foreach (var item in data?.items ?? [])
                    if (item?.key != null && item.value != null && titles.TryGetValue(item.key, out var list)) list.Add(item.value);
            }
        }
        return ids.Select(id => (id, titles[id])).ToList();
    }
}
