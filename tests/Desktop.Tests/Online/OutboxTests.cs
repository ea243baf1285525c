/*
 * Checks the outbox of replays through its database in a temporary folder. Each test opens the
 * folder, builds an outbox for one service address and account, and passes times in as plain
 * numbers, so nothing waits on a clock. Opening the folder a second time plays the next start of
 * the game, which can only find what was stored.
 */
using RiffRivals.Desktop.Services.Online;
using RiffRivals.Desktop.Tests.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Online;

public sealed class OutboxTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_replay_joins_once_per_service_and_account_and_an_upload_under_way_at_a_kill_is_due_again()
    {
        var db = folder.Open();
        var mine = new Outbox(db, "http://a/", "Hanna");
        Assert.True(mine.Add("h1", "lumbatto", "f1", 100, 0));
        Assert.False(mine.Add("h1", "lumbatto", "f1", 100, 0));
        // the same replay for another account or service is theirs to send
        Assert.True(new Outbox(db, "http://a/", "Otto").Add("h1", "lumbatto", "f1", 100, 0));
        Assert.True(new Outbox(db, "http://b/", "Hanna").Add("h1", "lumbatto", "f1", 100, 0));

        mine.Set("h1", Outbox.Sending, 0, countAttempt: true);
        // A row being sent is not handed out again, though time 10 is past its due time of 0.
        Assert.Null(mine.NextDue(10, Outbox.Waiting));
        // the game is killed here; the next start finds the row
        var again = new Outbox(folder.Open(), "http://a/", "Hanna");
        // Resume returns how many interrupted rows it put back to waiting; the attempt counted
        // before the kill stays counted.
        Assert.Equal(1, again.Resume());
        var due = again.NextDue(10, Outbox.Waiting);
        Assert.Equal(("h1", 1), (due!.hash, due.attempts));
        Assert.Equal(1, again.Queued());

        again.Set("h1", Outbox.Rejected, long.MaxValue, "differs");
        Assert.Equal(0, again.Queued());
        // A rejected row is no longer queued but still keeps its hash from joining again.
        Assert.False(again.Add("h1", "lumbatto", "f1", 100, 0));
        Assert.Equal("differs", again.Get("h1")!.reason);
    }

    [Fact]
    public void A_try_not_yet_due_waits_and_the_back_off_doubles_to_ten_minutes()
    {
        var outbox = new Outbox(folder.Open(), "http://a/", "Hanna");
        outbox.Add("h", "week1", "f", 5, 1000);
        Assert.Null(outbox.NextDue(999, Outbox.Waiting));
        Assert.NotNull(outbox.NextDue(1000, Outbox.Waiting));
        // 5 s doubles with each attempt after the first: 3 attempts give 5 × 2 × 2 = 20 s, and 9
        // would give 1280 s, cut to 600 s.
        Assert.Equal(new long[] { 5_000, 5_000, 10_000, 20_000, 600_000, 600_000 }, new[] { 0, 1, 2, 3, 9, 40 }.Select(Outbox.BackoffMs));
    }
}
