using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>The notifications that fell due while the game was closed, to show at this start.</summary>
public sealed record NotificationsWhileAway(IReadOnlyList<PendingNotification> due);
