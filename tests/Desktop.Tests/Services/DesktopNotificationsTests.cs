/*
 * Checks the desktop's local notifications, which live as rows in the services database and are
 * collected when the game runs again. SendNotification stores a row under its identifier, Pending
 * reads the rows back, and TakeDue hands out those whose time has come, then removes them or moves
 * repeating ones on. Tests set the manual clock by hand to play the days away. Some write to the
 * table directly to reach states that SendNotification would not produce.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class DesktopNotificationsTests : IDisposable
{
    readonly TempFolder temp = new();
    /// <summary>
    /// Not in UTC, so a test can see whether a stored time keeps its offset.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 5, 4, 20, 0, 0, TimeSpan.FromHours(2));
    /// <summary>
    /// Field initialisers run before the constructor's body, so the clock and folder exist when the
    /// database is opened with them.
    /// </summary>
    readonly ManualClock clock = new(T0);
    readonly ServicesDatabase db;
    readonly DesktopNotifications service;

    public DesktopNotificationsTests()
    {
        db = temp.Open(clock);
        service = new DesktopNotifications(db);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Repeating notes get shouldAutoCancel false and single ones true, so both values pass through
    /// the database. The emoji need surrogate pairs, which shows that such text survives storage.
    /// </summary>
    static LocalNotification Note(string title, DateTimeOffset at, TimeSpan? repeat = null) =>
        new() { title = title, text = "🎤 " + title + " 🤘", fireTime = at, repeatInterval = repeat, smallIcon = "notification_512", largeIcon = "logo_1024", color = new Color(0, 0, 1, 1), shouldAutoCancel = repeat == null };

    [Fact]
    public void Sending_under_the_same_identifier_replaces_the_pending_one_and_every_field_comes_back()
    {
        service.RegisterChannel(new NotificationChannel { id = "angry", name = "Angry", description = "d", importance = NotificationImportance.High, lockScreenVisibility = LockScreenVisibility.Public, vibrationPattern = [0, 250, 100] });
        // Registering a channel again replaces all of it: the second one has no vibration pattern,
        // so the first one's must be gone.
        service.RegisterChannel(new NotificationChannel { id = "angry", name = "Angry again", description = "d2", importance = NotificationImportance.Low, lockScreenVisibility = LockScreenVisibility.Secret });
        service.SendNotification(Note("first", T0.AddDays(21), TimeSpan.FromDays(7)), "angry", 870122);
        service.SendNotification(Note("second", T0.AddDays(22), TimeSpan.FromDays(7)), "angry", 870122);
        service.SendNotification(Note("other", T0.AddDays(1)), "bf", 870118);

        var pending = service.Pending();
        // Three sends leave two rows, because the second under 870122 overwrote the first.
        Assert.Equal(new[] { 870118, 870122 }, pending.Select(p => p.id));
        var n = pending[1].notification;
        Assert.Equal(("second", "🎤 second 🤘", "angry"), (n.title, n.text, pending[1].channelId));
        Assert.Equal(T0.AddDays(22), n.fireTime);
        // DateTimeOffset equality compares instants only, so the offset needs a check of its own.
        Assert.Equal(TimeSpan.FromHours(2), n.fireTime.Offset);
        Assert.Equal(TimeSpan.FromDays(7), n.repeatInterval);
        Assert.False(n.shouldAutoCancel);
        Assert.True(pending[0].notification.shouldAutoCancel);
        Assert.Null(pending[0].notification.repeatInterval);
        Assert.Equal(new Color(0, 0, 1, 1), n.color);
        Assert.Equal(("notification_512", "logo_1024"), (n.smallIcon, n.largeIcon));

        var c = service.Channel("angry")!;
        Assert.Equal(("Angry again", "d2", NotificationImportance.Low, LockScreenVisibility.Secret), (c.name, c.description, c.importance, c.lockScreenVisibility));
        Assert.Null(c.vibrationPattern);
    }

    [Theory]
    // days away → identifiers shown, in order
    [InlineData(0.5, new int[0])]
    [InlineData(1.5, new[] { 1 })]
    [InlineData(8, new[] { 1, 3, 7 })]
    [InlineData(21.5, new[] { 1, 3, 7, 14, 21 })]
    [InlineData(100, new[] { 1, 3, 7, 14, 21 })]
    public void What_fell_due_while_closed_is_taken_once_in_order_and_a_repeating_one_moves_on(double daysAway, int[] shown)
    {
        // Sent latest first, so the ascending order expected below cannot come from the order of
        // sending.
        foreach (var d in new[] { 21, 14, 7, 3, 1 })
            service.SendNotification(Note("day " + d, T0.AddDays(d), d == 21 ? TimeSpan.FromDays(7) : null), "c", d);
        clock.now = T0.AddDays(daysAway);

        var due = service.TakeDue();
        Assert.Equal(shown, due.Select(p => p.id));
        // Nothing comes twice: single ones are gone after the first call, and the repeating one
        // has a time still ahead.
        Assert.Empty(service.TakeDue());

        var left = service.Pending();
        // What was not shown stays, and 21 stays in each case because it repeats. After 8 days, 1,
        // 3 and 7 are shown, which leaves 14 and 21.
        Assert.Equal(new[] { 1, 3, 7, 14 }.Where(d => !shown.Contains(d)).Append(21).Order(), left.Select(p => p.id).Order());
        var angry = left.Single(p => p.id == 21).notification;
        if (!shown.Contains(21)) Assert.Equal(T0.AddDays(21), angry.fireTime);
        else
        {
            // on its weekly beat, the first one after now
            Assert.InRange(angry.fireTime - clock.now, TimeSpan.FromTicks(1), TimeSpan.FromDays(7));
            // Whole weeks from the first time, with missed ones passed over: after 100 days the
            // next is day 21 + 12 × 7 = 105, though it was shown just once.
            Assert.Equal(0, (angry.fireTime - T0.AddDays(21)).Ticks % TimeSpan.FromDays(7).Ticks);
        }
    }

    [Fact]
    public void The_printed_schedule_lists_identifier_channel_time_repeat_title_and_text()
    {
        Assert.Equal("no notifications pending" + Environment.NewLine, DesktopNotifications.Table([]));
        service.SendNotification(Note("Your rivals are furious!", T0.AddDays(21), TimeSpan.FromDays(7)), "angry", 870122);
        service.SendNotification(Note("Riff wants a rematch!", T0.AddDays(1)), "bf", 870118);
        var lines = DesktopNotifications.Table(service.Pending()).TrimEnd().Split(Environment.NewLine);
        // One heading and one line for each notification.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^identifier\s+channel\s+fire time\s+repeat\s+title\s+text$", lines[0]);
        Assert.Matches(@"^870118\s+bf\s+\d{4}-\d\d-\d\d \d\d:\d\d\s+-\s+Riff wants a rematch!\s+🎤 Riff wants a rematch! 🤘$", lines[1]);
        Assert.Matches(@"^870122\s+angry\s+.*\s+every 7 days\s+Your rivals are furious!", lines[2]);
        // The table prints the machine's local time, so the expected text is converted too and the
        // test holds in any time zone.
        Assert.Contains(T0.AddDays(1).ToLocalTime().ToString("yyyy-MM-dd HH:mm"), lines[1]);
    }

    /// <summary>
    /// A row is dropped when its time, repeat, identifier or title cannot be used: 5000000000 does
    /// not fit an int, and 1e12 s is more than a TimeSpan holds. A missing auto_cancel or colour
    /// does not stop it, nor does a time in year 1 with a repeat that fits.
    /// </summary>
    [Theory]
    // the damage done to the second of two due rows → whether it is still shown
    [InlineData("fire_at = 'not a date'", false)]
    [InlineData("fire_at = ''", false)]
    [InlineData("fire_at = NULL", false)]
    [InlineData("repeat_seconds = 1e12", false)]
    [InlineData("repeat_seconds = 'weekly'", false)]
    [InlineData("id = 5000000000", false)]
    [InlineData("title = NULL", false)]
    [InlineData("auto_cancel = NULL, colour = NULL", true)]
    [InlineData("fire_at = '0001-01-01T00:00:00.0000000+00:00', repeat_seconds = 9000000", true)]
    public void A_damaged_row_is_skipped_and_removed_and_the_readable_ones_still_come(string damage, bool shown)
    {
        service.SendNotification(Note("good", T0.AddDays(-2)), "bf", 870118);
        service.SendNotification(Note("hurt", T0.AddDays(-1), TimeSpan.FromDays(7)), "angry", 870122);
        service.SendNotification(Note("later", T0.AddDays(3)), "gf", 870119);
        // The damage can only be written once the table's constraints are gone.
        LooseSchema(db);
        using (var cmd = db.Command($"UPDATE notifications SET {damage} WHERE id = 870122")) cmd.ExecuteNonQuery();

        using var log = new Log.Capture();
        var pending = service.Pending();
        Assert.Equal(shown ? 3 : 2, pending.Count);
        Assert.Contains("later", DesktopNotifications.Table(pending));
        // The warning is tied to skipped rows: a row that is still readable must not cause one.
        Assert.Equal(!shown, log.Lines.Any(l => l.level == LogLevel.Warning && l.text.Contains("cannot be read and are skipped")));

        var due = service.TakeDue();
        Assert.Equal(shown ? new[] { "good", "hurt" } : new[] { "good" }, due.Select(p => p.notification.title).Order());
        // A readable "hurt" repeats and so stays pending with a new time; it is left out here to
        // compare the rest alike.
        Assert.Equal(new[] { "later" }, service.Pending().Select(p => p.notification.title).Where(t => t != "hurt"));
        using var count = db.Command("SELECT COUNT(*) FROM notifications");
        // Counts the rows themselves, because Pending would hide an unreadable one that was left
        // behind. "later" remains, and "hurt" too where it could be read.
        Assert.Equal(shown ? 2L : 1L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void A_repeating_one_whose_next_time_the_calendar_cannot_hold_is_shown_once_and_ends()
    {
        service.SendNotification(Note("forever", T0.AddDays(-1), TimeSpan.FromDays(7)), "angry", 870122);
        // This is about 28,500 years: a TimeSpan can hold it, but added to 2026 it passes year
        // 9999, where DateTimeOffset ends.
        using (var cmd = db.Command("UPDATE notifications SET repeat_seconds = 900000000000")) cmd.ExecuteNonQuery();
        using var log = new Log.Capture();
        Assert.Equal("forever", Assert.Single(service.TakeDue()).notification.title);
        // Without a next time the row is removed, or it would be due again on each start.
        Assert.Empty(service.Pending());
        Assert.True(log.Has("notifications: 1 repeating ones have no next time the calendar holds; they end here"));
    }

    [Fact]
    public void Ten_thousand_due_give_one_log_line_and_five_cards()
    {
        // One recursive insert writes all the rows in a single transaction, which is far quicker
        // than ten thousand sends.
        using (var tx = db.Begin())
        using (var cmd = db.Command(
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 10000) " +
            "INSERT INTO notifications (id, channel, title, body, small_icon, large_icon, fire_at, fire_at_ms, repeat_seconds, auto_cancel, colour, scheduled_at) " +
            "SELECT i, 'bf', 'away' || i, 'b', 's', 'l', $at, 0, NULL, 1, '0,0,1,1', $at FROM n", ("$at", T0.AddDays(-1).ToString("o"))))
        {
            // The command is tied to the transaction by hand, and the rows last only through
            // Commit; disposing without it would roll them back.
            cmd.Transaction = tx; cmd.ExecuteNonQuery(); tx.Commit();
        }
        using var log = new Log.Capture();
        var away = NotificationsWhileAway.Take(service);
        Assert.Equal(10000, away.due.Count);
        var line = Assert.Single(log.Lines, l => l.text.StartsWith("notifications:") && l.text.Contains("away"));
        // The line names the first five and counts the rest, 10000 - 5 = 9995, so its length does
        // not grow with the number due.
        Assert.Equal("notifications: 10000 came while the game was closed: 1 \"away1\", 2 \"away2\", 3 \"away3\", 4 \"away4\", 5 \"away5\" and 9995 more", line.text);
        Assert.Empty(service.Pending());
    }

    /// <summary>The notifications table as a damaged or hand-made file may hold it: the same columns, no constraints.</summary>
    static void LooseSchema(ServicesDatabase db)
    {
        // The rows wait in a second table while the first is dropped and made again under its
        // name. CREATE TABLE AS copies columns and rows but no keys, so the primary key is
        // declared anew.
        using var cmd = db.Command(
            "CREATE TABLE loose AS SELECT * FROM notifications; DROP TABLE notifications; " +
            "CREATE TABLE notifications (id INTEGER PRIMARY KEY, channel, title, body, small_icon, large_icon, fire_at, fire_at_ms, repeat_seconds, auto_cancel, colour, scheduled_at); " +
            "INSERT INTO notifications SELECT * FROM loose; DROP TABLE loose");
        cmd.ExecuteNonQuery();
    }
}
