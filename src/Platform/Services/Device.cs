namespace RiffRivals.Platform.Services;

public enum Reachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the device and process, and the few things the game asks of it.</summary>
public interface IDevice
{
    string productName { get; }
    string packageId { get; }
    /// <summary>Package name of the store that installed the app; null for a side-loaded install.</summary>
    string? installerPackageName { get; }
    /// <summary>Language name: "English", "Spanish", "Korean", "Chinese", "ChineseSimplified", …</summary>
    string systemLanguage { get; }
    Reachability reachability { get; }
    /// <summary>Answers later, on the frame loop: identifier, tracking enabled, error text.</summary>
    void RequestAdvertisingId(Action<string, bool, string> answer);
    void OpenURL(string url);
    void Vibrate();
}

/// <summary>A device with fixed answers that records what was asked of it (tests, headless runs).</summary>
public sealed class ScriptedDevice : IDevice, IFrameService
{
    public string productName { get; set; } = "Riff Rivals";
    public string packageId { get; set; } = "com.riffrivals.game";
    public string? installerPackageName { get; set; }
    public string systemLanguage { get; set; } = "English";
    public Reachability reachability { get; set; } = Reachability.ReachableViaLocalAreaNetwork;
    public string advertisingId { get; set; } = "00000000-0000-0000-0000-000000000000";
    public readonly List<string> openedUrls = new();
    public int vibrations;
    readonly List<Action> pending = new();

    public void RequestAdvertisingId(Action<string, bool, string> answer) => pending.Add(() => answer(advertisingId, false, ""));
    public void OpenURL(string url) => openedUrls.Add(url);
    public void Vibrate() => vibrations++;
    public void OnFrame(Runtime runtime)
    {
        var now = pending.ToArray(); pending.Clear();
        foreach (var a in now) a();
    }
}
