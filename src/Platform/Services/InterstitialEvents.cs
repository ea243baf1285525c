namespace RiffRivals.Platform.Services;

/// <summary>The six interstitial events.</summary>
public sealed class InterstitialEvents : FullscreenAdEvents
{
}
