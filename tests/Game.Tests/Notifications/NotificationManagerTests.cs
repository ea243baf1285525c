/*
 * Tests that starting the game schedules five call-back notifications, each on its own channel.
 * World registers a recording service, a clock set by hand and, if asked, a text file, and then
 * starts the loading scene with a NotificationManager in it, so the scheduling is done by the time
 * the constructor returns. Tests read the service's pending list; a later start is made by moving
 * the clock and restarting the game.
 */
using RiffRivals.Game.Tests.App;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game.Tests.Notifications;

[Collection("Singletons")]
public class NotificationManagerTests
{
    /// <summary>
    /// The offset is part of the test: fire times must keep it, not just name the same instant.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 30, 0, TimeSpan.FromHours(2));

    sealed class World : IDisposable
    {
        public readonly AppWorld w = new();
        public readonly ScriptedNotifications service = new();
        public readonly ManualClock clock = new(Start);

        public World(bool withTexts = true)
        {
            // Services and text file come before the loading scene, as NotificationManager uses
            // them when it starts there.
            w.rt.services.Add<ILocalNotifications>(service);
            w.rt.services.Add<TimeProvider>(clock);
            if (withTexts)
                w.WriteData("Translations/localizedText_en-GB.json", """
                    {"items": [
                      {"key": "bf", "value": "BF title"}, {"key": "gf", "value": "GF title"}, {"key": "hello", "value": "Hello title"},
                      {"key": "return", "value": "Return title"}, {"key": "angry", "value": "Angry title"},
                      {"key": "notification_1", "value": "one"}, {"key": "notification_3", "value": "three"}, {"key": "notification_7", "value": "seven"},
                      {"key": "notification_14", "value": "fourteen"}, {"key": "notification_21", "value": "twenty-one"}
                    ]}
                    """);
            w.StartLoadingScene(r => r.CreateObject("NotificationManager").AddComponent<NotificationManager>());
        }

        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void A_start_schedules_the_five_call_backs_with_their_channels()
    {
        using var s = new World();
        Assert.True(s.w.log.Has("start NotificationManager"));
        var pending = s.service.Pending();
        // Rows are matched to the pending list by index, so the ids have to stay in this order.
        var expected = new (int id, string channel, string name, NotificationImportance importance, string title, string text, int days, bool autoCancel)[]
        {
            (870118, "bf", "BF", NotificationImportance.Low, "BF title", "one", 1, true),
            (870119, "gf", "GF", NotificationImportance.Low, "GF title", "three", 3, true),
            (870120, "hello", "Hello", NotificationImportance.High, "Hello title", "seven", 7, true),
            (870121, "return", "Return", NotificationImportance.High, "Return title", "fourteen", 14, true),
            (870122, "angry", "Angry", NotificationImportance.High, "Angry title", "twenty-one", 21, false),
        };
        Assert.Equal(5, pending.Count);
        for (int i = 0; i < 5; i++)
        {
            var e = expected[i];
            var (p, n) = (pending[i], pending[i].notification);
            Assert.Equal((e.id, e.channel), (p.id, p.channelId));
            Assert.Equal(e.title, n.title);
            Assert.Equal("🎤 " + e.text + " 🤘", n.text);
            Assert.Equal(Start.AddDays(e.days), n.fireTime);
            // Comparing two DateTimeOffset values looks at the instant only, so the offset needs
            // its own check.
            Assert.Equal(TimeSpan.FromHours(2), n.fireTime.Offset);
            Assert.Equal(e.autoCancel, n.shouldAutoCancel);
            // Only the last one repeats, seven days after its first showing and again each week:
            // days 21, 28, 35 and so on.
            Assert.Equal(i == 4 ? TimeSpan.FromDays(7) : null, n.repeatInterval);
            Assert.Equal(("notification_512", "logo_1024"), (n.smallIcon, n.largeIcon));
            Assert.Equal(new Color(0, 0, 1, 1), n.color);

            var c = s.service.channels[e.channel];
            // The channel description is the bare text, such as one, while the notification wraps
            // the same text in its decorations.
            Assert.Equal((e.name, e.text, e.importance, LockScreenVisibility.Public), (c.name, c.description, c.importance, c.lockScreenVisibility));
            Assert.False(c.canBypassDnd || c.canShowBadge || c.enableLights || c.enableVibration);
            Assert.Null(c.vibrationPattern);
        }
        var m = s.w.rt.FindFirst<NotificationManager>()!;
        Assert.Equal("BF title", m.notificationBF!.title);
        Assert.Equal(TimeSpan.FromDays(7), m.notificationAngry!.repeatInterval);
    }

    [Fact]
    public void A_second_start_replaces_each_pending_one_with_fire_times_from_the_second_start()
    {
        using var s = new World();
        s.clock.now = Start.AddDays(2).AddHours(5);
        ManagementApp.instance!.RestartGame();
        s.w.Frames(2);
        // Ten sends leave five pending, because a send with an id already in use replaces the
        // earlier one.
        Assert.Equal(10, s.service.sends);
        var pending = s.service.Pending();
        Assert.Equal(new[] { 870118, 870119, 870120, 870121, 870122 }, pending.Select(p => p.id));
        // Counted from the moved clock: the first is due 1 day later, which is 3 days and 5 hours
        // after Start.
        Assert.Equal(new[] { 1, 3, 7, 14, 21 }.Select(d => s.clock.now.AddDays(d)), pending.Select(p => p.notification.fireTime));
    }

    [Fact]
    public void Missing_texts_still_carry_the_decorations()
    {
        using var s = new World(withTexts: false);
        var n = s.service.Pending()[0].notification;
        Assert.Equal("Localized text not found", n.title);
        // The fallback goes through the same wrapping, while the title and the channel description
        // stay bare.
        Assert.Equal("🎤 Localized text not found 🤘", n.text);
        Assert.Equal("Localized text not found", s.service.channels["bf"].description);
    }
}
