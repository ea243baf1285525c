using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>The notifications that fell due while the game was closed, to show at this start.</summary>
public sealed record NotificationsWhileAway(IReadOnlyList<PendingNotification> due)
{
    /// <summary>The game schedules five; a schedule with more due is not of its making, and its cards would queue for hours.</summary>
    public const int CardsShown = 5;

    /// <summary>Takes what fell due from the schedule, with one log line however many there are.</summary>
    public static NotificationsWhileAway Take(DesktopNotifications notifications)
    {
        var due = notifications.TakeDue();
        if (due.Count > 0) Log.Info(Summary(due));
        return new(due);
    }

    public static string Summary(IReadOnlyList<PendingNotification> due)
    {
        var named = string.Join(", ", due.Take(CardsShown).Select(p => $"{p.id.ToString(CultureInfo.InvariantCulture)} \"{ServicesDatabase.Capped(p.notification.title, 60)}\""));
        var more = due.Count > CardsShown ? $" and {due.Count - CardsShown} more" : "";
        return $"notifications: {due.Count} came while the game was closed: {named}{more}";
    }
}
