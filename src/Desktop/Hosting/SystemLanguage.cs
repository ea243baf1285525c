/*
 * Reduces a POSIX locale string to an English language name. FromEnvironment picks the first
 * non-blank variable and passes it to FromLocale, which strips it to language and region, answers
 * some codes from a fixed switch and asks .NET's culture data about the rest. No state is kept
 * between calls.
 */
namespace RiffRivals.Desktop.Hosting;

/// <summary>The device language the game is told about, from the POSIX locale variables.</summary>
public static class SystemLanguage
{
    /// <summary>
    /// The order is POSIX precedence: LC_ALL overrides LC_MESSAGES, which overrides LANG.
    /// </summary>
    public static string FromEnvironment() =>
        FromLocale(First(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG")));

    static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    /// <summary>"ko_KR.UTF-8" → Korean, "zh_TW" → ChineseTraditional, "fr_FR" → French; C/POSIX/empty → English.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('-', '_');
        var parts = s.Split('_', StringSplitOptions.RemoveEmptyEntries);
        // ".UTF-8" is cut to nothing and ends here.
        if (parts.Length == 0) return "English";
        var lang = parts[0].ToLowerInvariant();
        // Only the second part counts: "zh_Hant_TW" is decided by HANT, not TW.
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        switch (lang)
        {
            case "c" or "posix" or "en": return "English";
            case "es": return "Spanish";
            case "ko": return "Korean";
            case "zh":
                return region switch
                {
                    "CN" or "SG" or "HANS" => "ChineseSimplified",
                    "TW" or "HK" or "MO" or "HANT" => "ChineseTraditional",
                    _ => "Chinese",
                };
        }
        try
        {
            // The region is left out of the lookup, so "pt_BR" and "pt_PT" both give "Portuguese".
            var name = CultureInfo.GetCultureInfo(lang).EnglishName;
            int paren = name.IndexOf(" (", StringComparison.Ordinal);
            if (paren > 0) name = name[..paren];
            // an unknown code comes back as itself or as "Unknown language"
            if (name.Length > 0 && !name.StartsWith("Unknown", StringComparison.OrdinalIgnoreCase) && !name.Equals(lang, StringComparison.OrdinalIgnoreCase))
                return name.Replace(" ", "");
        }
        catch (CultureNotFoundException) { }
        // Reached when the lookup throws and when its name is rejected above.
        return "Unknown";
    }
}
