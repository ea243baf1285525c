using Raylib_cs;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Some drivers (a virtual display, a remote desktop) ignore the vsync request and would draw as
/// fast as the machine goes. After a while of frames far shorter than the monitor's refresh, the
/// drawing is capped at that refresh rate instead.
/// </summary>
sealed class VsyncWatch(bool enabled)
{
    const int Window = 120;
    double windowStart = -1;
    int frames;

    /// <summary>The frame rate to cap at, once, when vsync turns out not to pace the frames.</summary>
    public int? Watch(double now)
    {
        if (!enabled) return null;
        if (windowStart < 0) { windowStart = now; frames = 0; return null; }
        if (++frames < Window) return null;
        double mean = (now - windowStart) / frames;
        windowStart = now; frames = 0;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh < 30 || refresh > 500) refresh = 60;
        if (mean >= 0.6 / refresh) return null;
        enabled = false;
        Log.Info(Log.Invariant($"desktop: vsync does not pace this display ({1 / mean:F0} fps); drawing capped at {refresh} fps"));
        return refresh;
    }
}
