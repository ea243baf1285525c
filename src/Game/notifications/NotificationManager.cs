/*
 * Walks a fixed table when the component starts, turning each row into a channel and a
 * notification and handing both to the device's local notification service. Keep links a row to
 * its public field and its identifier by index alone, so the table's order and that switch must
 * agree. Titles and texts are looked up during this pass, so a notification carries the wording
 * that was current at that start. Without a notification service the pass ends before anything is
 * built.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// Calls the player back after 1, 3, 7, 14 and 21 days away. Every start schedules the five anew
/// under fixed identifiers, which replaces the pending ones and so pushes the whole schedule back.
/// </summary>
public sealed class NotificationManager : Component
{
    public int idNotificationBF = 870118;
    public int idNotificationGF = 870119;
    public int idNotificationHello = 870120;
    public int idNotificationReturn = 870121;
    public int idNotificationAngry = 870122;

    public LocalNotification? notificationBF, notificationGF, notificationHello, notificationReturn, notificationAngry;

    public const string SmallIcon = "notification_512";
    public const string LargeIcon = "logo_1024";
    static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// The days count from the moment of scheduling to the first showing; a null repeatDays makes a
    /// one-time notification.
    /// </summary>
    sealed record Row(string channelId, string channelName, NotificationImportance importance, string titleKey, string textKey, int days, int? repeatDays, bool autoCancel);

    /// <summary>
    /// Row order matters: Keep maps index 0 to BF and on to 4 for Angry. The last row first fires
    /// on day 21 and carries a 7-day repeat interval, so day 28 comes next.
    /// </summary>
    static readonly Row[] Schedule =
    [
        new("bf", "BF", NotificationImportance.Low, "bf", "notification_1", 1, null, true),
        new("gf", "GF", NotificationImportance.Low, "gf", "notification_3", 3, null, true),
        new("hello", "Hello", NotificationImportance.High, "hello", "notification_7", 7, null, true),
        new("return", "Return", NotificationImportance.High, "return", "notification_14", 14, null, true),
        new("angry", "Angry", NotificationImportance.High, "angry", "notification_21", 21, 7, false),
    ];

    protected override void Start()
    {
        Log.Info("start NotificationManager");
        var service = runtime.services.TryGet<ILocalNotifications>();
        if (service == null) { Log.Warning("notifications: no notification service on this device"); return; }
        // A registered TimeProvider takes precedence over the system clock, so the fire times
        // follow whatever time it reports.
        var clock = runtime.services.TryGet<TimeProvider>() ?? TimeProvider.System;
        for (int i = 0; i < Schedule.Length; i++)
        {
            var row = Schedule[i];
            var text = Text(row.textKey);
            var channel = new NotificationChannel
            {
                id = row.channelId,
                name = row.channelName,
                description = text,
                importance = row.importance,
                lockScreenVisibility = LockScreenVisibility.Public,
            };
            var notification = new LocalNotification
            {
                title = Text(row.titleKey),
                text = "🎤 " + text + " 🤘",
                fireTime = clock.GetLocalNow().AddDays(row.days),
                smallIcon = SmallIcon,
                largeIcon = LargeIcon,
                shouldAutoCancel = row.autoCancel,
                color = Blue,
                repeatInterval = row.repeatDays is { } r ? TimeSpan.FromDays(r) : null,
            };
            // The field gets its own copy, stored before scheduling, so it is filled even when the
            // service then throws.
            int id = Keep(i, notification.Copy());
            // Caught per row, so one failure is logged and the remaining rows are still scheduled.
            try
            {
                service.RegisterChannel(channel);
                service.SendNotification(notification, row.channelId, id);
            }
            catch (Exception e) { Log.Warning($"notifications: {id} not scheduled: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Any index above 3 lands on Angry, so a sixth row would overwrite its field and share its
    /// identifier.
    /// </summary>
    int Keep(int row, LocalNotification n)
    {
        switch (row)
        {
            case 0: notificationBF = n; return idNotificationBF;
            case 1: notificationGF = n; return idNotificationGF;
            case 2: notificationHello = n; return idNotificationHello;
            case 3: notificationReturn = n; return idNotificationReturn;
            default: notificationAngry = n; return idNotificationAngry;
        }
    }

    static string Text(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? "Localized text not found";
}
