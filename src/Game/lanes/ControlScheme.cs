namespace RiffRivals.Game;

/// <summary>
/// Which controls a battle offers besides the arrow keys: the receptors alone, or the touch zones
/// with their scopes as well. Kept in the preferences under its own key, so a settings screen can
/// change it and it is remembered.
/// </summary>
public static class ControlScheme
{
    public const string key = "controls";
    public const string receptors = "receptors";
    public const string scope = "scope";

    public static bool IsKnown(string? value) => value is receptors or scope;

    /// <summary>The stored choice; the receptors when nothing (or something unknown) is stored.</summary>
    public static string Current
    {
        get
        {
            var prefs = ManagementApp.prefs;
            if (prefs == null || !prefs.HasKey(key)) return receptors;
            var value = prefs.GetString(key);
            if (IsKnown(value)) return value;
            Log.Warning($"controls: unknown choice '{value}' in the preferences; using the receptors");
            return receptors;
        }
    }

    public static bool UsesScopes => Current == scope;

    /// <summary>Stores a choice and saves it; unknown values are refused with a log line.</summary>
    public static bool Choose(string value)
    {
        if (!IsKnown(value))
        {
            Log.Warning($"controls: unknown choice '{value}'");
            return false;
        }
        var prefs = ManagementApp.prefs;
        if (prefs == null) return false;
        if (prefs.HasKey(key) && prefs.GetString(key) == value) return true;
        prefs.SetString(key, value);
        prefs.Save();
        Log.Info($"controls: {value}");
        return true;
    }
}
