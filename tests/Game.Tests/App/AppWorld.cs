/*
 * Hosts the game's start-up and data loading on a runtime with in-memory preferences, a scripted
 * device and a temporary data folder. The constructor resets the statics and creates the folders,
 * WriteData fills them, and StartLoadingScene or a test's own scene then reads them. Files and
 * device settings must therefore be in place before the scene starts.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

/// <summary>A runtime with the desktop services faked, and the game's statics reset.</summary>
sealed class AppWorld : IDisposable
{
    public readonly Runtime rt;
    public readonly ScriptedDevice device = new();
    public readonly MemoryPreferencesProvider prefs = new();
    /// <summary>
    /// A new GUID per world keeps tests from seeing one another's files.
    /// </summary>
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "rr-data-" + Guid.NewGuid().ToString("N"));
    public readonly Log.Capture log = new();

    public AppWorld(string? dataFolderPath = null, int w = 1920, int h = 1080)
    {
        GameStatics.Reset();
        Directory.CreateDirectory(Path.Combine(dataDir, "Notes"));
        Directory.CreateDirectory(Path.Combine(dataDir, "Translations"));
        rt = new Runtime(w, h);
        // An override changes where the game reads, while WriteData still writes to dataDir. The
        // caller creates and deletes the other folder.
        rt.services.Add(new DataFolder(dataFolderPath ?? dataDir));
        rt.services.Add<IDevice>(device);
        rt.services.Add<IPreferencesProvider>(prefs);
        rt.services.Add(new AppSettings(new() { ["preferences_password"] = "pw", ["preferences_salt"] = "salt", ["package_id"] = "com.riffrivals.game" }));
    }

    /// <summary>A first scene with the two long-lived singletons, as the game starts.</summary>
    public void StartLoadingScene(Action<Runtime>? extra = null)
    {
        rt.RegisterScene(new SceneDefinition("Loading", r =>
        {
            var app = r.CreateObject("ManagementApp");
            app.AddComponent<ManagementApp>();
            app.AddComponent<ServicesScript>();
            r.CreateObject("LocalizationManager").AddComponent<LocalizationManager>();
            // Runs after both singletons' objects have been created, so a test can add objects to
            // the same scene that rely on them.
            extra?.Invoke(r);
        }));
        // Called by hand, before the first scene starts, since no engine start-up does it here.
        ManagementApp.OnBeforeSceneLoadRuntimeMethod();
        rt.StartWith("Loading");
        Frames(1);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) rt.Step(1.0 / 60); }

    public void WriteData(string relative, string text)
    {
        var p = Path.Combine(dataDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        log.Dispose();
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind in the temp directory.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
