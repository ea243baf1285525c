/*
 * Runs the game services and notifications against a database whose exclusive lock is held by a
 * second connection. Writes made under the lock are queued and tried again as frames are stepped,
 * so the game neither stalls nor loses them. One test releases the lock and checks that the queue
 * is written; the other keeps it and checks that Flush gives up at once with an error. Frames
 * steps the runtime, and the services must be added to it for their work to advance.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>Another program holding the services database's write lock, as a second copy or a database browser would.</summary>
public sealed class LockedDatabaseTests : IDisposable
{
    readonly TempFolder temp = new();
    static readonly DateTimeOffset T0 = new(2026, 5, 4, 20, 0, 0, TimeSpan.Zero);
    readonly ManualClock clock = new(T0);
    readonly Runtime rt = new();

    public LockedDatabaseTests()
    {
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Takes the lock on a connection of its own. With pooling off, disposing the connection really
    /// closes it, which ends the transaction and frees the database; the caller decides when.
    /// </summary>
    SqliteConnection Lock()
    {
        var c = new SqliteConnection($"Data Source={temp.DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return c;
    }

    static LocalNotification Note(string title, DateTimeOffset at) => new() { title = title, text = "t", fireTime = at, shouldAutoCancel = true };

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Step(1 / 60.0);
    }

    [Fact]
    public void While_another_program_holds_the_database_the_frames_go_on_and_every_write_waits_for_it()
    {
        // Stored before the lock is taken and dated a day back, so it is already due when TakeDue
        // is called under the lock.
        new DesktopNotifications(temp.Open(clock)).SendNotification(Note("came", T0.AddDays(-1)), "bf", 870118);
        var locker = Lock();
        using var log = new Log.Capture();
        var watch = Stopwatch.StartNew();

        // the start and the first minute of a game, all of it against the lock
        var db = temp.Open(clock);
        var services = new DesktopGameServices(db, new AppSettings(new() { ["player_display_name"] = "Ana" }), SignInOutcome.Allow);
        rt.services.Add<IGameServices>(services);
        services.SeedRivals([("b1", 40000)]);
        var notifications = new DesktopNotifications(db);
        rt.services.Add<ILocalNotifications>(notifications);
        Assert.Equal("came", Assert.Single(notifications.TakeDue()).notification.title);
        notifications.SendNotification(Note("next", T0.AddDays(1)), "bf", 870119);
        // Stays null if the callback never runs, so the later check tells a missing answer from a
        // refusal.
        bool? signedIn = null;
        services.InitializeInstance(services.BuildDefaultConfiguration());
        services.Activate().localUser.Authenticate(ok => signedIn = ok);
        Frames(60);
        var answers = new List<bool>();
        services.ReportScore(500, "b1", answers.Add);
        Frames(60);
        // a bound only a wait for the lock could reach: each statement gives up within milliseconds
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the frames waited {watch.Elapsed} for the lock");

        Assert.True(signedIn);
        // The score is still queued, so its callback must not have been called with either result.
        Assert.Empty(answers);
        Assert.Equal((3, 2), (services.WritesWaiting, notifications.WritesWaiting));
        // Several writes meet the lock, yet the log warns once and reports no error, since nothing
        // is lost.
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("game services: the services database is busy"));
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error && (l.text.StartsWith("game services:") || l.text.StartsWith("notifications:")));

        locker.Dispose();
        // One whole retry interval in frames, plus two to spare, so that the queued writes are
        // tried again after the release.
        Frames((int)(DatabaseWrites.RetrySeconds * 60) + 2);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal((0, 0), (services.WritesWaiting, notifications.WritesWaiting));
        Assert.Equal(500, db.Best("b1", ServicesDatabase.LocalPlayer));
        // Six seeded rivals and Ana, which shows that the seeding was queued and kept as well as
        // the score.
        Assert.Equal(7, db.Entries("b1"));
        // The notification already handed out is gone from the store and the new one is in it, so
        // both of the queued changes arrived.
        Assert.Equal(new[] { 870119 }, notifications.Pending().Select(p => p.id));
        Assert.True(log.Has("game services: the services database is free again; what waited is kept"));
    }

    [Fact]
    public void At_the_end_of_a_game_under_the_lock_the_scores_are_given_up_with_an_error_not_a_wait()
    {
        var db = temp.Open(clock);
        var services = new DesktopGameServices(db, new AppSettings(new() { ["player_display_name"] = "Ana" }), SignInOutcome.Allow);
        rt.services.Add<IGameServices>(services);
        services.Activate().localUser.Authenticate(_ => { });
        // Sign-in finishes before the lock is taken, which leaves the score as the only write that
        // can wait.
        Frames(60);
        using var locker = Lock();
        using var log = new Log.Capture();
        var answers = new List<bool>();
        services.ReportScore(500, "b1", answers.Add);
        Frames(1);
        Assert.Equal(1, services.WritesWaiting);
        // The lock is still held here, so the last attempt fails: the callback gets false, an
        // error counts the lost score, and the queue is emptied.
        services.Flush();
        Assert.Equal(new[] { false }, answers);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("game services: 1 scores not kept: "));
        Assert.Equal(0, services.WritesWaiting);
        Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("game services: the services database is free again"));
    }
}
