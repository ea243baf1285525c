/*
 * Sets up the ad controller with scripted services so that a test decides when time passes and
 * what the ad network answers. The constructor clears the statics, registers the services and adds
 * ManagementAds last; the adapter then appears as a static instance once frames run. Step moves
 * time, Initialise runs the start-up frames, and TimeOfNext measures waits. Dispose closes the log
 * capture and clears the statics again.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game.Tests.Ads;

/// <summary>The ad controller and its adapter on a bare runtime with a hand-driven ad network.</summary>
sealed class AdWorld : IDisposable
{
    /// <summary>
    /// Each unit has an id of its own, so an entry in the network's call list shows both the ad
    /// format and the store set that was used.
    /// </summary>
    public const string Banner = "0000000000000b01", Interstitial = "0000000000000i01", Rewarded = "0000000000000r01";
    public const string AmazonBanner = "00000000000amb01", AmazonInterstitial = "00000000000ami01", AmazonRewarded = "00000000000amr01";
    public const string Key = "a-key-of-the-account";

    public readonly Runtime rt = new(1920, 1080);
    public readonly ScriptedDevice device = new();
    public readonly ScriptedAdMediation sdk = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly Log.Capture log = new();
    public readonly ManagementAds ads;

    public AdWorld(string? installer = null, bool withSdk = true)
    {
        // Comes before installer_name is set, so that state left by an earlier test is gone before
        // this world writes its own.
        GameStatics.Reset();
        device.installerPackageName = installer;
        // No ManagementApp component exists in this world, so the key is worked out and stored
        // here.
        ManagementApp.installer_name = ManagementApp.InstallerKey(installer);
        rt.services.Add<IDevice>(device);
        if (withSdk) rt.services.Add<IAdMediation>(sdk);
        rt.services.Add<IAnalytics>(analytics);
        rt.services.Add(new AppSettings(new Dictionary<string, string>
        {
            ["ads_sdk_key"] = Key,
            ["ads_unit_banner"] = Banner, ["ads_unit_interstitial"] = Interstitial, ["ads_unit_rewarded"] = Rewarded,
            ["ads_unit_banner_amazon"] = AmazonBanner, ["ads_unit_interstitial_amazon"] = AmazonInterstitial, ["ads_unit_rewarded_amazon"] = AmazonRewarded,
        }));
        // The services are registered by now, so the controller can find them whenever it looks.
        ads = rt.CreateObject("ManagementAds").AddComponent<ManagementAds>();
    }

    /// <summary>
    /// The exclamation mark only quiets the compiler: before the adapter exists this yields null,
    /// so step at least one frame first.
    /// </summary>
    public MAXMediation adapter => MAXMediation.instance!;

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }

    /// <summary>Steps until the SDK has initialised and the adapter has asked for its first ads.</summary>
    public void Initialise()
    {
        Step(3);
        // Makes a start-up that needs more than three frames fail here, not in some later
        // assertion of the test.
        Assert.True(sdk.initialized);
    }

    /// <summary>Real time of the next call of this kind, stepping frames of dt; -1 if none came.</summary>
    public double TimeOfNext(string call, double dt, double within)
    {
        // Calls made earlier are left out by comparing with this count. The time returned is that
        // of the frame's end, so it can be up to one dt later than the moment the call was due.
        int before = sdk.CallCount(call);
        double start = rt.RealTime;
        while (rt.RealTime - start < within)
        {
            rt.Step(dt);
            if (sdk.CallCount(call) > before) return rt.RealTime;
        }
        return -1;
    }

    public void Dispose()
    {
        log.Dispose();
        GameStatics.Reset();
    }
}
