using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>What one showing of a covering ad is doing now.</summary>
public enum ShowingPhase { Opening, Playing, Rewarded, Closable }

/// <summary>A covering ad on screen: its creative, when it opened, what it has paid.</summary>
public sealed class AdShowing
{
    public required AdFormat format;
    public required string unit;
    public required HouseCreative creative;
    public required AdInfo info;
    public double openedAt;
    public ShowingPhase phase = ShowingPhase.Opening;
    public double phaseAt;
    public bool displayed;
}
