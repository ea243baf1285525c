using Microsoft.Data.Sqlite;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Local notifications on the desktop: channels and the pending schedule live in the services
/// database. Nothing can wake a closed game, so what fell due while it was closed is handed out
/// once at the next start (<see cref="TakeDue"/>) before the game schedules anew.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IFrameService
{
    readonly ServicesDatabase db;
    readonly DatabaseWrites writes = new("notifications");
    double frameTime;

    public DesktopNotifications(ServicesDatabase db) { this.db = db; }

    /// <summary>Writes kept for a later try while the database is busy.</summary>
    public int WritesWaiting => writes.Waiting;

    public void OnFrame(Runtime runtime)
    {
        frameTime = runtime.RealTime;
        writes.Retry(frameTime);
    }

    /// <summary>The game is closing: one last try of the schedule a busy database refused.</summary>
    public void Flush() => writes.Retry(frameTime, last: true);

    public void RegisterChannel(NotificationChannel channel) => writes.Run(frameTime, $"channel {channel.id}", () => Register(channel));

    void Register(NotificationChannel c)
    {
        using var cmd = db.Command(
            "INSERT INTO notification_channels (id, name, description, importance, bypass_dnd, show_badge, lights, vibration, vibration_pattern, lock_screen) " +
            "VALUES ($id, $name, $description, $importance, $dnd, $badge, $lights, $vibration, $pattern, $lock) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, description = excluded.description, importance = excluded.importance, bypass_dnd = excluded.bypass_dnd, " +
            "show_badge = excluded.show_badge, lights = excluded.lights, vibration = excluded.vibration, vibration_pattern = excluded.vibration_pattern, lock_screen = excluded.lock_screen",
            ("$id", c.id), ("$name", c.name), ("$description", c.description), ("$importance", (int)c.importance),
            ("$dnd", c.canBypassDnd ? 1 : 0), ("$badge", c.canShowBadge ? 1 : 0), ("$lights", c.enableLights ? 1 : 0), ("$vibration", c.enableVibration ? 1 : 0),
            ("$pattern", c.vibrationPattern == null ? null : string.Join(",", c.vibrationPattern.Select(v => v.ToString(CultureInfo.InvariantCulture)))),
            ("$lock", (int)c.lockScreenVisibility));
        cmd.ExecuteNonQuery();
    }

    public void SendNotification(LocalNotification notification, string channelId, int id)
    {
        var copy = notification.Copy();
        writes.Run(frameTime, $"notification {id}", () => Send(copy, channelId, id));
    }

    void Send(LocalNotification n, string channelId, int id)
    {
        using var cmd = db.Command(
            "INSERT INTO notifications (id, channel, title, body, small_icon, large_icon, fire_at, fire_at_ms, repeat_seconds, auto_cancel, colour, scheduled_at) " +
            "VALUES ($id, $channel, $title, $body, $small, $large, $fire, $fire_ms, $repeat, $cancel, $colour, $at) " +
            "ON CONFLICT (id) DO UPDATE SET channel = excluded.channel, title = excluded.title, body = excluded.body, small_icon = excluded.small_icon, large_icon = excluded.large_icon, " +
            "fire_at = excluded.fire_at, fire_at_ms = excluded.fire_at_ms, repeat_seconds = excluded.repeat_seconds, auto_cancel = excluded.auto_cancel, colour = excluded.colour, scheduled_at = excluded.scheduled_at",
            ("$id", id), ("$channel", channelId), ("$title", n.title), ("$body", n.text), ("$small", n.smallIcon), ("$large", n.largeIcon),
            ("$fire", n.fireTime.ToString("o", CultureInfo.InvariantCulture)), ("$fire_ms", n.fireTime.ToUnixTimeMilliseconds()),
            ("$repeat", n.repeatInterval is { } r ? (long)r.TotalSeconds : null), ("$cancel", n.shouldAutoCancel ? 1 : 0),
            ("$colour", ColourText(n.color)), ("$at", db.Now()));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The readable schedule, soonest first; a row that cannot be read is skipped with one warning for all of them, a table that cannot be read gives none.</summary>
    public IReadOnlyList<PendingNotification> Pending()
    {
        var damaged = new List<(long rowid, string why)>();
        List<PendingNotification> list;
        try { list = Read(damaged); }
        catch (SqliteException e)
        {
            Log.Warning($"notifications: the schedule cannot be read ({e.Message})");
            return [];
        }
        if (damaged.Count > 0)
            Log.Warning($"notifications: {damaged.Count} entries of the schedule cannot be read and are skipped (the first: {damaged[0].why})");
        return list;
    }

    List<PendingNotification> Read(List<(long rowid, string why)> damaged)
    {
        using var cmd = db.Command("SELECT rowid, id, channel, title, body, small_icon, large_icon, fire_at, repeat_seconds, auto_cancel, colour FROM notifications");
        using var r = cmd.ExecuteReader();
        var list = new List<PendingNotification>();
        while (r.Read())
        {
            var why = ReadRow(r, out var pending);
            if (pending != null) list.Add(pending);
            else damaged.Add((r.GetInt64(0), why!));
        }
        // by the time read back, not the stored millisecond copy, which a damaged row may contradict
        list.Sort((a, b) => a.notification.fireTime != b.notification.fireTime ? a.notification.fireTime.CompareTo(b.notification.fireTime) : a.id.CompareTo(b.id));
        return list;
    }

    /// <summary>Null and the row when it reads as a notification, else why not.</summary>
    static string? ReadRow(SqliteDataReader r, out PendingNotification? pending)
    {
        pending = null;
        long rowid = r.GetInt64(0);
        if (r.GetValue(1) is not long id || id is < int.MinValue or > int.MaxValue) return $"row {rowid}: identifier {r.GetValue(1)} is not a 32-bit number";
        for (int c = 2; c <= 7; c++)
            if (r.IsDBNull(c)) return $"{id}: {r.GetName(c)} is empty";
        if (!DateTimeOffset.TryParse(r.GetString(7), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire))
            return $"{id}: fire time \"{ServicesDatabase.Capped(r.GetString(7), 40)}\" is not a date";
        TimeSpan? repeat = null;
        if (!r.IsDBNull(8))
        {
            if (r.GetValue(8) is not long seconds || seconds is < -MaxRepeatSeconds or > MaxRepeatSeconds)
                return $"{id}: repeat {r.GetValue(8)} is not a number of seconds a time span holds";
            repeat = TimeSpan.FromSeconds(seconds);
        }
        pending = new PendingNotification((int)id, r.GetString(2), new LocalNotification
        {
            title = ServicesDatabase.Capped(r.GetString(3), TextCap),
            text = ServicesDatabase.Capped(r.GetString(4), TextCap),
            smallIcon = r.GetString(5),
            largeIcon = r.GetString(6),
            fireTime = fire,
            repeatInterval = repeat,
            shouldAutoCancel = !r.IsDBNull(9) && r.GetValue(9) is long cancel && cancel != 0,
            color = r.IsDBNull(10) ? Color.White : ParseColour(r.GetString(10)),
        });
        return null;
    }

    const long MaxRepeatSeconds = (long)(long.MaxValue / TimeSpan.TicksPerSecond);

    /// <summary>A notification's title or text beyond this is damage, not a message: cut where read.</summary>
    const int TextCap = 300;

    /// <summary>
    /// Returns null for an id that was never registered; as in Pending, the columns are read by
    /// position.
    /// </summary>
    public NotificationChannel? Channel(string id)
    {
        using var cmd = db.Command("SELECT name, description, importance, bypass_dnd, show_badge, lights, vibration, vibration_pattern, lock_screen FROM notification_channels WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new NotificationChannel
        {
            id = id,
            name = r.GetString(0),
            description = r.GetString(1),
            importance = (NotificationImportance)r.GetInt32(2),
            canBypassDnd = r.GetInt64(3) != 0,
            canShowBadge = r.GetInt64(4) != 0,
            enableLights = r.GetInt64(5) != 0,
            enableVibration = r.GetInt64(6) != 0,
            vibrationPattern = r.IsDBNull(7) ? null : r.GetString(7).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray(),
            lockScreenVisibility = (LockScreenVisibility)r.GetInt32(8),
        };
    }

    /// <summary>
    /// The notifications whose time came while the game was closed, in the order they fell due,
    /// each once; one-off ones leave the schedule, repeating ones move to their next time after now.
    /// Rows that cannot be read leave the schedule too (the game schedules its own anew at every
    /// start). A schedule that cannot be read is logged and the game goes on.
    /// </summary>
    public List<PendingNotification> TakeDue()
    {
        var now = db.Clock.GetUtcNow();
        // shown now even while the database is busy; they leave the schedule when it frees
        var damaged = new List<(long rowid, string why)>();
        List<PendingNotification> due;
        try { due = Read(damaged).Where(p => p.notification.fireTime <= now).ToList(); }
        catch (SqliteException e)
        {
            Log.Warning($"notifications: the schedule cannot be read ({e.Message}); nothing shown from while the game was closed");
            return [];
        }
        if (due.Count > 0 || damaged.Count > 0) writes.Run(frameTime, "what came while the game was closed", () => RemoveTaken(due, damaged, now));
        return due;
    }

    /// <summary>Moves the repeating ones that were taken on to their next time, and removes the rest and the damaged rows.</summary>
    void RemoveTaken(List<PendingNotification> due, List<(long rowid, string why)> damaged, DateTimeOffset now)
    {
        int ended = 0;
        using (var tx = db.Begin())
        {
            foreach (var p in due)
            {
                var next = p.notification.repeatInterval is { } every && every > TimeSpan.Zero ? NextAfter(p.notification.fireTime, every, now) : null;
                if (next is { } at)
                {
                    using var cmd = db.Command("UPDATE notifications SET fire_at = $fire, fire_at_ms = $ms WHERE id = $id",
                        ("$fire", at.ToString("o", CultureInfo.InvariantCulture)), ("$ms", at.ToUnixTimeMilliseconds()), ("$id", p.id));
                    cmd.Transaction = tx; cmd.ExecuteNonQuery();
                    continue;
                }
                if (p.notification.repeatInterval is { } r && r > TimeSpan.Zero) ended++;
                using var delete = db.Command("DELETE FROM notifications WHERE id = $id", ("$id", p.id));
                delete.Transaction = tx; delete.ExecuteNonQuery();
            }
            foreach (var (rowid, _) in damaged)
            {
                using var delete = db.Command("DELETE FROM notifications WHERE rowid = $r", ("$r", rowid));
                delete.Transaction = tx; delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
        if (ended > 0) Log.Warning($"notifications: {ended} repeating ones have no next time the calendar holds; they end here");
        if (damaged.Count > 0) Log.Warning($"notifications: {damaged.Count} entries of the schedule could not be read and are removed (the first: {damaged[0].why})");
    }

    /// <summary>The first time on the notification's beat after now; null beyond the calendar.</summary>
    static DateTimeOffset? NextAfter(DateTimeOffset fire, TimeSpan every, DateTimeOffset now)
    {
        try
        {
            long periods = (now - fire).Ticks / every.Ticks + 1;
            return fire.AddTicks(checked(every.Ticks * periods));
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException) { return null; }
    }

    static readonly string[] PendingHeadings = ["identifier", "channel", "fire time", "repeat", "title", "text"];

    /// <summary>The schedule as --notifications prints it.</summary>
    public static string Table(IReadOnlyList<PendingNotification> pending)
    {
        if (pending.Count == 0) return "no notifications pending" + Environment.NewLine;
        var rows = new List<string[]> { PendingHeadings };
        foreach (var p in pending)
        {
            var n = p.notification;
            rows.Add([
                p.id.ToString(CultureInfo.InvariantCulture), p.channelId,
                LocalText(n.fireTime),
                n.repeatInterval is { } r ? "every " + Every(r) : "-",
                n.title, n.text,
            ]);
        }
        var widths = Enumerable.Range(0, 5).Select(c => rows.Max(r => r[c].Length)).ToArray();
        return string.Concat(rows.Select(r => string.Join("  ", r.Take(5).Select((v, c) => v.PadRight(widths[c]))) + "  " + r[5] + Environment.NewLine));
    }

    /// <summary>The time in the local zone; at the calendar's very ends, where that zone cannot go, as stored.</summary>
    static string LocalText(DateTimeOffset t)
    {
        try { t = t.ToLocalTime(); }
        catch (ArgumentOutOfRangeException) { }
        return t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Uses the largest unit that divides evenly: 48 hours gives "2 days", 36 hours "36 hours" and
    /// 90 minutes "5400 s".
    /// </summary>
    static string Every(TimeSpan r) =>
        r.TotalDays >= 1 && r.TotalDays == Math.Floor(r.TotalDays) ? $"{r.TotalDays.ToString(CultureInfo.InvariantCulture)} days"
        : r.TotalHours >= 1 && r.TotalHours == Math.Floor(r.TotalHours) ? $"{r.TotalHours.ToString(CultureInfo.InvariantCulture)} hours"
        : $"{((long)r.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s";

    /// <summary>
    /// The invariant culture matters here, since a decimal comma would clash with the separator;
    /// "R" lets each float read back unchanged.
    /// </summary>
    static string ColourText(Color c) => string.Join(",", new[] { c.r, c.g, c.b, c.a }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Does not throw on bad text: an unreadable component becomes 1, so "0,x,0,1" gives 0, 1, 0,
    /// 1, and any count other than four gives white.
    /// </summary>
    static Color ParseColour(string s)
    {
        var v = s.Split(',').Select(x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 1f).ToArray();
        return v.Length == 4 ? new Color(v[0], v[1], v[2], v[3]) : Color.White;
    }
}
