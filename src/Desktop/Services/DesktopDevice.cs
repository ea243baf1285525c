using System.ComponentModel;
using System.Diagnostics;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.World;

namespace RiffRivals.Desktop.Services;

/// <summary>The device facts of a desktop, and its answers to what the game asks of a phone.</summary>
public sealed class DesktopDevice : IDevice, IFrameService
{
    static readonly string[] OpenableSchemes = ["http", "https", "market", "itms-apps"];

    readonly Runtime runtime;
    readonly string advertisingIdFile;
    readonly bool launchOpener;
    readonly List<Action<string, bool, string>> pendingIdRequests = new();
    /// <summary>
    /// Null until the first request is answered; after that the file is not read again in this run.
    /// </summary>
    string? advertisingId;

    public string productName { get; }
    public string packageId { get; }
    public string? installerPackageName { get; }
    public string systemLanguage { get; }
    public Reachability reachability { get; set; }
    /// <summary>URLs passed to the opener (also in headless runs, where none is started).</summary>
    public readonly List<string> openedUrls = new();

    /// <param name="launchOpener">False in headless runs: URLs are logged, no browser starts.</param>
    public DesktopDevice(Runtime runtime, AppSettings settings, string? installer, string language, Reachability reachability, string userDataDir, bool launchOpener)
    {
        this.runtime = runtime;
        productName = settings.Get("product_name", "Riff Rivals");
        packageId = settings.Get("package_id", "com.riffrivals.game");
        installerPackageName = string.IsNullOrWhiteSpace(installer) ? null : installer;
        systemLanguage = language;
        this.reachability = reachability;
        advertisingIdFile = Path.Combine(userDataDir, "advertising_id");
        this.launchOpener = launchOpener;
        links = new DesktopLinks(settings, packageId);
    }

    readonly DesktopLinks links;

    public void RequestAdvertisingId(Action<string, bool, string> answer) => pendingIdRequests.Add(answer);

    public void OnFrame(Runtime runtime)
    {
        TellFailedLinks();
        if (pendingIdRequests.Count == 0) return;
        var now = pendingIdRequests.ToArray();
        pendingIdRequests.Clear();
        var id = advertisingId ??= LoadOrCreateId();
        foreach (var a in now)
        {
            try { a(id, true, ""); }
            catch (Exception e) { Log.Error($"device: advertising id callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>A random id made once and kept in the user's data folder, as a phone keeps its own.</summary>
    string LoadOrCreateId()
    {
        try
        {
            if (File.Exists(advertisingIdFile))
            {
                var text = Platform.Storage.RegularFile.ReadAllText(advertisingIdFile, 4 * Platform.Storage.RegularFile.KiB).Trim();
                if (Guid.TryParse(text, out var g)) return g.ToString();
                Log.Warning($"device: {advertisingIdFile} does not hold an id; making a new one");
            }
            var id = Guid.NewGuid().ToString();
            Directory.CreateDirectory(Path.GetDirectoryName(advertisingIdFile)!);
            // Written beside the target and then renamed, so a stop halfway leaves a partial .tmp
            // and not a partial id file.
            var tmp = advertisingIdFile + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, advertisingIdFile, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id returned below lasts for this run only, held in the field that OnFrame fills.
            Log.Warning($"device: cannot keep the advertising id in {advertisingIdFile}: {e.Message}");
            return Guid.NewGuid().ToString();
        }
    }

    /// <summary>
    /// A file or mailto address parses but fails on its scheme, so uri can be set although the
    /// result is false; use it only after true.
    /// </summary>
    public static bool IsOpenable(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && OpenableSchemes.Contains(uri.Scheme.ToLowerInvariant());

    /// <summary>
    /// The link as it is opened: escaped as a URI, but without the "/" a link with no path gains
    /// before its query when parsed ("market://details?id=…" must reach the store as it is written).
    /// </summary>
    public static string LinkText(Uri uri, string given)
    {
        var text = uri.AbsoluteUri;
        int authority = given.IndexOf("://", StringComparison.Ordinal);
        if (authority < 0 || uri.AbsolutePath != "/") return text;
        int end = given.IndexOfAny(['/', '?', '#'], authority + 3);
        if (end < 0 || given[end] == '/') return text;
        return uri.GetLeftPart(UriPartial.Authority) + uri.Query + uri.Fragment;
    }

    public void OpenURL(string url)
    {
        var page = links.ForDesktop(url);
        if (page != url) Log.Info($"device: {url} is a store's link; opening the game's page {page}");
        if (!IsOpenable(page, out var uri))
        {
            Log.Warning($"device: not opening '{page}': only http, https and store links are opened");
            LinkFailed();
            return;
        }
        var link = LinkText(uri!, page);
        openedUrls.Add(link);
        if (!launchOpener) { Log.Info($"device: open URL {link} (headless: not opened)"); return; }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(link);
        try
        {
            var p = Process.Start(start);
            Log.Info($"device: open URL {link}");
            if (p != null)
            {
                // reap it so it does not linger as a zombie
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                _ = p.WaitForExitAsync().ContinueWith(_ =>
                {
                    // xdg-open says 3 or 4 when no application takes the link
                    if (p.ExitCode != 0) LinkFailed($"device: the opener could not open {link} (exit code {p.ExitCode})");
                    p.Dispose();
                }, TaskScheduler.Default);
            }
        }
        catch (Win32Exception e)
        {
            Log.Warning($"device: cannot open {link}: xdg-open is not available ({e.Message})");
            LinkFailed();
        }
    }

    // the player pressed something that did nothing: say so on screen, on the frame loop
    void LinkFailed(string? warning = null)
    {
        lock (failedLinks) failedLinks.Add(warning);
    }

    // filled from the opener's exit as well, which comes on another thread
    readonly List<string?> failedLinks = new();

    void TellFailedLinks()
    {
        string?[] failed;
        lock (failedLinks) { if (failedLinks.Count == 0) return; failed = failedLinks.ToArray(); failedLinks.Clear(); }
        foreach (var w in failed) if (w != null) Log.Warning(w);
        var text = Game.LocalizationManager.instance?.GetLocalizedValue("link_failed") ?? "The link could not be opened";
        if (runtime.services.TryGet<IToasts>() is { } toasts) toasts.Show(text);
    }

    public void Vibrate()
    {
        // The desktop stands in for a vibration with a short camera shake; without a main camera
        // nothing happens.
        var cam = CameraSystem.For(runtime).Main;
        if (cam != null) cam.shake = 0.15f;
    }
}
