using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Services;

public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

public enum LockScreenVisibility { Secret = -1, Private = 0, Public = 1 }

/// <summary>A channel notifications are posted in; the player can silence each one.</summary>
public sealed class NotificationChannel
{
    public string id = "";
    public string name = "";
    public string description = "";
    public NotificationImportance importance;
    public bool canBypassDnd;
    public bool canShowBadge;
    public bool enableLights;
    public bool enableVibration;
    public long[]? vibrationPattern;
    public LockScreenVisibility lockScreenVisibility;

    public NotificationChannel Copy()
    {
        var c = (NotificationChannel)MemberwiseClone();
        c.vibrationPattern = vibrationPattern?.ToArray();
        return c;
    }
}

/// <summary>A local notification to fire at a time, optionally again after every interval.</summary>
public sealed class LocalNotification
{
    public string title = "";
    public string text = "";
    public string smallIcon = "";
    public string largeIcon = "";
    /// <summary>The local date and time it fires.</summary>
    public DateTimeOffset fireTime;
    /// <summary>Removed from the list when the player taps it.</summary>
    public bool shouldAutoCancel;
    public Color color = Color.White;
    public TimeSpan? repeatInterval;

    public LocalNotification Copy() => (LocalNotification)MemberwiseClone();
}

/// <summary>A notification waiting to fire, with the identifier and channel it was sent under.</summary>
public sealed record PendingNotification(int id, string channelId, LocalNotification notification);

/// <summary>The device's local-notification service.</summary>
public interface ILocalNotifications
{
    /// <summary>Creates or updates a channel; registering the same id again is fine.</summary>
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification; a pending one with the same id is replaced.</summary>
    void SendNotification(LocalNotification notification, string channelId, int id);
    /// <summary>What is waiting to fire, soonest first.</summary>
    IReadOnlyList<PendingNotification> Pending();
}

/// <summary>Notifications kept in memory (tests, headless runs).</summary>
public sealed class ScriptedNotifications : ILocalNotifications
{
    public readonly Dictionary<string, NotificationChannel> channels = new();
    readonly Dictionary<int, PendingNotification> pending = new();
    public int sends;

    public void RegisterChannel(NotificationChannel channel) => channels[channel.id] = channel.Copy();

    public void SendNotification(LocalNotification notification, string channelId, int id)
    {
        sends++;
        pending[id] = new PendingNotification(id, channelId, notification.Copy());
    }

    public IReadOnlyList<PendingNotification> Pending() =>
        pending.Values.OrderBy(p => p.notification.fireTime).ThenBy(p => p.id).ToList();
}
