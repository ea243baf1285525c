using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Content;

/// <summary>
/// The whole game in a runtime with stand-in services and no window: for tests, benchmarks and
/// scripted checks. Resets the game's statics, which belong to the thread: one at a time per thread.
/// </summary>
public sealed class HeadlessGame
{
    public readonly Runtime rt;
    public readonly ScriptedDevice device = new();
    public readonly MemoryPreferencesProvider prefs = new();
    public readonly ScriptedGameServices gameServices = new();
    public readonly ScriptedNotifications notifications = new();

    public HeadlessGame(string dataFolder, string settingsFile, BootOptions options, string language = "English", int w = 1920, int h = 1080)
    {
        GameStatics.Reset();
        device.systemLanguage = language;
        rt = new Runtime(w, h);
        rt.services.Add(new DataFolder(dataFolder));
        rt.services.Add<IDevice>(device);
        rt.services.Add<IPreferencesProvider>(prefs);
        rt.services.Add<IAudioOutput>(new SilentAudioOutput());
        rt.services.Add<IGameServices>(gameServices);
        rt.services.Add<ILocalNotifications>(notifications);
        rt.services.Add(File.Exists(settingsFile) ? AppSettings.Load(settingsFile) : new AppSettings());
        GameBoot.Start(rt, options);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) rt.Step(1.0 / 60); }

    /// <summary>Steps until the game asks to quit or the frame budget runs out; the frames stepped.</summary>
    public int RunUntilQuit(int maxFrames)
    {
        int n = 0;
        while (!rt.QuitRequested && n < maxFrames) { rt.Step(1.0 / 60); n++; }
        return n;
    }
}
