using System.Text.Json;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>
/// The score service's token, kept in the encrypted preferences under a key of its own, with the
/// address it was issued by (a token is never sent to another service) and the account's name.
/// </summary>
public sealed record StoredSession(string url, string name, string token)
{
    public const string Key = "services_session";

    public static StoredSession? Load(IPreferences? prefs, Uri service)
    {
        if (prefs == null || !prefs.HasKey(Key)) return null;
        var text = prefs.GetString(Key);
        if (text == "") return null;
        try
        {
            var s = JsonSerializer.Deserialize<StoredSession>(text);
            if (s == null || string.IsNullOrEmpty(s.token) || string.IsNullOrEmpty(s.name)) return null;
            return s.url == service.AbsoluteUri ? s : null;
        }
        catch (JsonException)
        {
            Log.Warning("score service: the kept sign-in cannot be read; signing in anew");
            return null;
        }
    }

    public static void Save(IPreferences? prefs, StoredSession? session)
    {
        if (prefs == null) return;
        prefs.SetString(Key, session == null ? "" : JsonSerializer.Serialize(session));
        prefs.Save();
    }
}
