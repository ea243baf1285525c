using System.Globalization;
using System.Text;

namespace RiffRivals.Server.Accounts;

/// <summary>
/// What a display name may be: 3 to 24 characters of letters (any script, so Korean and Chinese
/// names work), digits, "_", "-", "." and single spaces between words. Nothing that markup,
/// a terminal or a query could read as anything but text.
/// </summary>
public static class NameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 24;
    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 256;
    public const string Allowed = "letters, digits, _ - . and single spaces between words";

    /// <summary>The name as stored (NFC), or null with the reason it is refused.</summary>
    public static string? Check(string? raw, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(raw)) { reason = "a name is required"; return null; }
        if (raw.Length > MaxLength * 4) { reason = $"a name has at most {MaxLength} characters"; return null; }
        var name = raw.Normalize(NormalizationForm.FormC);
        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength || length > MaxLength) { reason = $"a name has {MinLength} to {MaxLength} characters"; return null; }
        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal)) { reason = "spaces only between words, one at a time"; return null; }
        foreach (var rune in name.EnumerateRunes())
            if (!IsAllowed(rune)) { reason = $"a name has only {Allowed}"; return null; }
        return name;
    }

    static bool IsAllowed(Rune r)
    {
        if (r.Value is '_' or '-' or '.' or ' ') return true;
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber => true,
            _ => false,
        };
    }

    /// <summary>The key two names share when they differ only in case or in compatibility forms.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    public static bool CheckPassword(string? password, out string reason)
    {
        reason = "";
        if (password == null || password.Length < MinPasswordLength) { reason = $"a password has at least {MinPasswordLength} characters"; return false; }
        if (password.Length > MaxPasswordLength) { reason = $"a password has at most {MaxPasswordLength} characters"; return false; }
        return true;
    }
}
