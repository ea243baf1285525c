using RiffRivals.Content;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Content.Tests.Game;

/// <summary>The whole game in a headless runtime, with the repository's data folder.</summary>
sealed class GameHarness : IDisposable
{
    public readonly Runtime rt;
    public readonly ScriptedDevice device = new();
    public readonly MemoryPreferencesProvider prefs = new();
    public readonly Log.Capture log = new();

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string DataFolder => Path.Combine(RepoRoot, "data");

    public GameHarness(BootOptions options, string language = "English", int w = 1920, int h = 1080)
    {
        ManagementApp.instance = null;
        ManagementApp.installer_name = "";
        ManagementApp.play_time = 0;
        ManagementApp.prefs = null;
        LocalizationManager.instance = null;
        ManagementBattle.instance = null;
        ServicesScript.services_allow = true;
        ServicesScript.services_on = false;
        BattleStats.Reset();
        device.systemLanguage = language;
        rt = new Runtime(w, h);
        rt.services.Add(new DataFolder(DataFolder));
        rt.services.Add<IDevice>(device);
        rt.services.Add<IPreferencesProvider>(prefs);
        rt.services.Add<IAudioOutput>(new SilentAudioOutput());
        rt.services.Add(AppSettings.Load(Path.Combine(RepoRoot, "src", "Desktop", "riffrivals.settings.json")));
        GameBoot.Start(rt, options);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) rt.Step(1.0 / 60); }

    /// <summary>Steps until the game asks to quit or the frame budget runs out.</summary>
    public int RunUntilQuit(int maxFrames)
    {
        int n = 0;
        while (!rt.QuitRequested && n < maxFrames) { rt.Step(1.0 / 60); n++; }
        return n;
    }

    public void Dispose() => log.Dispose();
}
