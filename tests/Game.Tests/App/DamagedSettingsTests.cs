/*
 * Starts the game on an encrypted score store whose settings file, which holds the key, is broken
 * in some way. The store is first written with the right key, then the game is started, given a
 * new best and shut down, and the file must keep its exact bytes. A second start with mended
 * settings must read the old score. The game keeps its app and preferences in statics, so the
 * class sits in a collection whose tests do not run side by side.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

/// <summary>Whatever the settings file holds, the stored scores survive it.</summary>
[Collection("Singletons")]
public sealed class DamagedSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's store.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("rr-settings").FullName;
    string Store => Path.Combine(dir, "preferences.dat");
    string SettingsFile => Path.Combine(dir, "riffrivals.settings.json");
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    public const string Password = "Rïff-pw", Salt = "Sält-salt";

    /// <summary>
    /// The arguments are raw JSON tokens with their own quotes, which lets a case pass null, a
    /// number or an object in place of a string.
    /// </summary>
    public static string Settings(string password = $"\"{Password}\"", string salt = $"\"{Salt}\"") =>
        $$"""{ "product_name": "Riff Rivals", "preferences_password": {{password}}, "preferences_salt": {{salt}} }""";

    /// <summary>
    /// The replacements rely on " }" occurring once in the settings text, at its end. The cut at 40
    /// characters falls inside the name of the password property, and the padded text is valid JSON
    /// that is refused for its size alone.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "a trailing comma", Settings().Replace(" }", ", }") },
        { "truncated", Settings()[..40] },
        { "an array", "[]" },
        { "null", "null" },
        { "over the cap", Settings().Replace(" }", $", \"pad\": \"{new string('x', (int)AppSettings.MaxFileBytes)}\" }}") },
        { "a null password", Settings(password: "null") },
        { "no password", """{ "preferences_salt": "Sält-salt" }""" },
        { "an empty password", Settings(password: "\"\"") },
        { "a salt of the wrong type", Settings(salt: "5") },
        { "an object salt", Settings(salt: """{"a":1}""") },
        { "a password that is not valid Unicode", Settings(password: "\"\\ud800\"") },
    };

    /// <summary>One start of the game on the store with these settings, a new best, and a quit.</summary>
    (AppWorld world, ManagementApp app) Start(string settingsText)
    {
        // Both services are added before the first scene starts, because the app reads its stored
        // data while starting. The caller owns the returned world and must dispose it.
        File.WriteAllText(SettingsFile, settingsText);
        var w = new AppWorld();
        w.rt.services.Add(AppSettings.Load(SettingsFile));
        w.rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(Store));
        w.StartLoadingScene();
        return (w, ManagementApp.instance!);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Without_a_usable_key_the_store_is_left_alone_and_the_player_is_told(string what, string text)
    {
        var good = new EncryptedPreferences(Store, Password, Salt);
        good.SetString("songs_score", "lumbatto:28910");
        good.Save();
        // Kept as raw bytes, since a store rewritten with the same scores would still count as
        // touched.
        var stored = File.ReadAllBytes(Store);

        var (w, app) = Start(text);
        using (w)
        {
            Assert.Equal(0, app.songs_score["lumbatto"]);
            Assert.NotNull(ManagementApp.prefs!.Problem);
            Assert.Contains(w.log.Lines, l => l.level == LogLevel.Error && l.text.Contains(SettingsFile) && l.text.Contains("left alone"));
            // Gives the game something worth saving, then offers two chances to write it: the
            // explicit save and the one at shutdown.
            app.songs_score["vimble"] = 500;
            app.SetPlayerPrefData();
            w.rt.Shutdown();
        }
        Assert.Equal(stored, File.ReadAllBytes(Store));
        // No temporary or backup file may be left beside the two either.
        Assert.Equal(new[] { "preferences.dat", "riffrivals.settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());

        // the settings mended, in the same second: the scores are all there
        var (again, app2) = Start(Settings());
        using (again) Assert.True(app2.songs_score["lumbatto"] == 28910, what);
    }

    [Fact]
    public void A_settings_file_of_null_is_an_error_naming_it()
    {
        // The text null is valid JSON, so parsing succeeds without giving an object, and the
        // loader has to report that itself.
        File.WriteAllText(SettingsFile, "null");
        using var log = new Log.Capture();
        var settings = AppSettings.Load(SettingsFile);
        Assert.NotNull(settings.Problem);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains(SettingsFile));
    }
}
