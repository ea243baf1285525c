using System.Runtime.InteropServices;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit as closing its window does: the frame loop sees
/// the request at its next frame and leaves through the quit path (final saves, the report, the
/// log closed). A second signal while that runs ends the process at once, so a game that hangs
/// can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int received;
    volatile string? name;

    public static readonly PosixSignal[] Signals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>The signal that asked for the quit; null while none has come.</summary>
    public string? Received => name;

    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (var s in Signals)
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(s, q.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"desktop: {s} cannot be caught here ({e.Message}); it ends the game without its saves");
            }
        }
        return q;
    }

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return; // not cancelled: the default action ends the process
        context.Cancel = true;
        name = context.Signal.ToString();
    }

    /// <summary>On the frame loop: passes a received signal on as the game's quit, once.</summary>
    public bool QuitIfAsked(Runtime rt)
    {
        if (name == null) return false;
        if (!rt.QuitRequested)
        {
            Log.Info($"desktop: {name} received; quitting");
            rt.Quit();
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
