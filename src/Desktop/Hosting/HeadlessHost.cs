using RiffRivals.Content;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Desktop.Hosting;

/// <summary>No window, no sound, no raylib at all: frames of exactly 1/60 s as fast as the machine goes.</summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static void Run(Runtime rt, DesktopOptions o, RunReport report, QuitSignals? signals = null)
    {
        rt.services.Add<IAudioOutput>(new SilentAudioOutput());
        rt.services.Add<RiffRivals.Platform.Services.IShareSheet>(new Services.DesktopShareSheet(rt, new Services.Overlays(), setClipboard: null));
        GameBoot.Start(rt, GameSetup.Boot(o));
        Headless.FixedTicks.Run(rt, o.Frames, done: () => signals?.QuitIfAsked(rt) == true,
            before: o.Script is { } script ? script.BeforeFrame : null, after: (whole, update) => report.Frame(whole, update));
        rt.Quit();
        rt.Shutdown();
    }
}
