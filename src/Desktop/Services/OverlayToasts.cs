using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>The game's toasts, drawn by the window's overlays.</summary>
public sealed class OverlayToasts(Runtime rt, Overlays overlays) : IToasts
{
    public void Show(string text)
    {
        Log.Info("toast: " + text);
        overlays.Toast(rt, text);
    }
}
