using RiffRivals.Game;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>Sharing on the desktop: the text and link go to the clipboard, and a toast says so.</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly Runtime rt;
    readonly Overlays overlays;
    readonly Action<string>? setClipboard;

    public DesktopShareSheet(Runtime rt, Overlays overlays, Action<string>? setClipboard)
    {
        this.rt = rt; this.overlays = overlays; this.setClipboard = setClipboard;
    }

    public void Share(string text, string url)
    {
        // a friend reading it on a desktop gets the page that "Rate us" opens here
        var settings = rt.services.TryGet<AppSettings>() ?? new AppSettings();
        url = new DesktopLinks(settings, rt.services.TryGet<IDevice>()?.packageId ?? settings.Get("package_id")).ForDesktop(url);
        var all = url == "" ? text : text + " " + url;
        Log.Info("share: " + all);
        if (setClipboard == null) return; // headless: nobody to paste it
        try { setClipboard(all); }
        catch (Exception e) { Log.Warning("share: clipboard unavailable: " + e.Message); return; }
        overlays.Toast(rt, LocalizationManager.instance?.GetLocalizedValue("share_copied") ?? "Copied to the clipboard");
    }
}
