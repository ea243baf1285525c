namespace RiffRivals.Platform.Services;

/// <summary>The eight rewarded-ad events: those of every full-screen ad, its revenue and its reward.</summary>
public sealed class RewardedEvents : FullscreenAdEvents
{
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}
