using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>
/// The application-wide ad controller: the only door through which the game asks for ads.
/// Lives once per process on the first scene's object and survives scene changes.
/// </summary>
public sealed class ManagementAds : Component
{
    public static ManagementAds? instance;
    /// <summary>0 until the ad source is set up; 2 once the mediation adapter is attached.</summary>
    public int ads_source;
    /// <summary>An interstitial was requested since the last one was displayed.</summary>
    public bool show_interstitial;

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            ads_source = 2;
        }
        else if (instance != this)
        {
            runtime.Destroy(sceneObject);
        }
        runtime.DontDestroyOnLoad(sceneObject);
    }

    public bool IsLoadedRewardedVideo() => false;
    public void ShowRewardedVideo() { }
    /// <summary>1 when the last requested rewarded video was watched to its reward; 0 or -1 otherwise.</summary>
    public int CheckShownRewardedVideo() => -1;
    public void ShowInterstitial() { }
}
