/*
 * Keeps notification channels and scheduled notifications as database rows and turns them back
 * into objects. RegisterChannel and SendNotification insert or overwrite by id, and Pending reads
 * the whole schedule in firing order. TakeDue builds on Pending: it picks the entries whose time
 * has come, then deletes or advances their rows in one transaction, so a second call does not
 * return the same firing. The fire time is stored twice, as exact text to read back and as UTC
 * milliseconds to sort by, and each write must keep the two in step. Table only formats a list it
 * is given.
 */
using System.Globalization;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Local notifications on the desktop: channels and the pending schedule live in the services
/// database. Nothing can wake a closed game, so what fell due while it was closed is handed out
/// once at the next start (<see cref="TakeDue"/>) before the game schedules anew.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    readonly ServicesDatabase db;

    public DesktopNotifications(ServicesDatabase db) { this.db = db; }

    /// <summary>
    /// Registering an id again overwrites every other column of its row. Enums are stored by
    /// number, so renumbering their members would change the meaning of rows already saved.
    /// </summary>
    public void RegisterChannel(NotificationChannel c)
    {
        // A null pattern is stored as NULL and an empty one as an empty string, and Channel keeps
        // the two apart when reading; a pattern of 0, 250 becomes "0,250".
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

    /// <summary>
    /// An id holds one pending notification: sending with an id already in the table replaces its
    /// content, time and repeat.
    /// </summary>
    public void SendNotification(LocalNotification n, string channelId, int id)
    {
        // The "o" format keeps the offset and full precision, while the repeat is cut to whole
        // seconds: 90.5 s is stored as 90, and 0.5 s as 0, which TakeDue treats as a one-off.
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

    public IReadOnlyList<PendingNotification> Pending()
    {
        // Sorted on the milliseconds because texts with different offsets do not sort by instant;
        // the id settles ties. The reads below go by column position, so a change to this list
        // must be matched there.
        using var cmd = db.Command("SELECT id, channel, title, body, small_icon, large_icon, fire_at, repeat_seconds, auto_cancel, colour FROM notifications ORDER BY fire_at_ms, id");
        using var r = cmd.ExecuteReader();
        var list = new List<PendingNotification>();
        while (r.Read())
        {
            var n = new LocalNotification
            {
                title = r.GetString(2),
                text = r.GetString(3),
                smallIcon = r.GetString(4),
                largeIcon = r.GetString(5),
                fireTime = DateTimeOffset.Parse(r.GetString(6), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                repeatInterval = r.IsDBNull(7) ? null : TimeSpan.FromSeconds(r.GetInt64(7)),
                shouldAutoCancel = r.GetInt64(8) != 0,
                color = ParseColour(r.GetString(9)),
            };
            list.Add(new PendingNotification(r.GetInt32(0), r.GetString(1), n));
        }
        return list;
    }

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
    /// </summary>
    public List<PendingNotification> TakeDue()
    {
        // Read once, so the choice of due entries and the step to the next time use the same
        // moment.
        var now = db.Clock.GetUtcNow();
        // The comparison is between instants, whatever their offsets, and an entry due exactly now
        // counts. The list is complete before any row changes.
        var due = Pending().Where(p => p.notification.fireTime <= now).ToList();
        if (due.Count == 0) return due;
        using var tx = db.Begin();
        foreach (var p in due)
        {
            // A zero repeat falls through to the delete, which also keeps it out of the division
            // below.
            if (p.notification.repeatInterval is { } every && every > TimeSpan.Zero)
            {
                var next = p.notification.fireTime;
                // Skips all missed periods at once. With a fire time of 09:00, an hourly repeat
                // and now at 11:30, 2.5 periods have passed, floor gives 2, plus 1 is 3, so next
                // is 12:00. At exactly 11:00 it is also 3, so the result lies after now and is not
                // due again at once.
                long periods = (long)Math.Floor((now - next) / every) + 1;
                next = next.AddTicks(every.Ticks * periods);
                using var cmd = db.Command("UPDATE notifications SET fire_at = $fire, fire_at_ms = $ms WHERE id = $id",
                    ("$fire", next.ToString("o", CultureInfo.InvariantCulture)), ("$ms", next.ToUnixTimeMilliseconds()), ("$id", p.id));
                cmd.Transaction = tx; cmd.ExecuteNonQuery();
            }
            else
            {
                using var cmd = db.Command("DELETE FROM notifications WHERE id = $id", ("$id", p.id));
                cmd.Transaction = tx; cmd.ExecuteNonQuery();
            }
        }
        // Until this point nothing is kept: if a statement throws, disposing the transaction rolls
        // back the whole batch and the entries stay due.
        tx.Commit();
        // The entries still carry the fire time they missed, not the advanced one written to the
        // table.
        return due;
    }

    /// <summary>The schedule as --notifications prints it.</summary>
    public static string Table(IReadOnlyList<PendingNotification> pending)
    {
        if (pending.Count == 0) return "no notifications pending" + Environment.NewLine;
        var rows = new List<string[]> { new[] { "identifier", "channel", "fire time", "repeat", "title", "text" } };
        foreach (var p in pending)
        {
            var n = p.notification;
            rows.Add([
                p.id.ToString(CultureInfo.InvariantCulture), p.channelId,
                n.fireTime.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                n.repeatInterval is { } r ? "every " + Every(r) : "-",
                n.title, n.text,
            ]);
        }
        // The header is among the rows, so headings count towards the widths. The sixth column,
        // the text, is last and needs no padding.
        var widths = Enumerable.Range(0, 5).Select(c => rows.Max(r => r[c].Length)).ToArray();
        return string.Concat(rows.Select(r => string.Join("  ", r.Take(5).Select((v, c) => v.PadRight(widths[c]))) + "  " + r[5] + Environment.NewLine));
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
