/*
 * Exercises the services database against real SQLite files in a temporary folder: scores and
 * ranks, the migration from schema 1, the setting aside of files it cannot use, and two copies
 * opening one path at once. Most tests go through Open, which uses the folder's DbPath and a
 * hand-moved clock, so stored times and the stamp in aside names can be compared with literals.
 * Tests that need a file in a certain state write it with raw SQL first, then open it and check
 * the data, the log and the folder. A log capture has to exist before the open whose lines it
 * checks.
 */
using Microsoft.Data.Sqlite;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class ServicesDatabaseTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each case gets its own
    /// folder and database file.
    /// </summary>
    readonly TempFolder temp = new();
    string dir => temp.dir;
    string DbPath => temp.DbPath;
    /// <summary>
    /// Time stands still unless a test sets clock.now. The stamp 20260504200000 expected in aside
    /// names is this start time, so changing it means changing those literals too.
    /// </summary>
    readonly ManualClock clock = new(new DateTimeOffset(2026, 5, 4, 20, 0, 0, TimeSpan.Zero));

    public void Dispose() => temp.Dispose();

    ServicesDatabase Open() => temp.Open(clock);

    [Theory]
    [InlineData(new long[] { 500 }, 500)]
    [InlineData(new long[] { 500, 300 }, 500)]
    [InlineData(new long[] { 300, 500, 499 }, 500)]
    [InlineData(new long[] { 1, 1, 1 }, 1)]
    [InlineData(new long[] { long.MaxValue, 0 }, long.MaxValue)]
    public void The_best_is_kept_per_board_and_every_report_with_its_time(long[] reports, long best)
    {
        using var db = Open();
        db.SetPlayer("local", "Ana", isLocal: true);
        // The clock moves after each report, so the first one keeps the start time. With { 300,
        // 500, 499 } the rows are stamped 20:00, 20:01 and 20:02, and the best stays 500 although
        // 499 came last.
        foreach (var r in reports) { db.Report("board-a", "local", r); clock.now = clock.now.AddMinutes(1); }
        db.Report("board-b", "local", 7);
        Assert.Equal(best, db.Best("board-a", "local"));
        Assert.Equal(7, db.Best("board-b", "local"));
        // A board without a score gives null, not zero, since zero is a score that can be
        // reported.
        Assert.Null(db.Best("board-c", "local"));
        Assert.Equal(reports.Length, db.ReportCount("board-a"));
        // Ordering by id gives the rows as they were inserted, so the one row read is the first
        // report, whose text must be the clock's start with seven decimals and the offset.
        using var cmd = db.Command("SELECT reported_at FROM reports WHERE board = $b ORDER BY id", ("$b", "board-a"));
        using var rd = cmd.ExecuteReader();
        Assert.True(rd.Read());
        Assert.Equal("2026-05-04T20:00:00.0000000+00:00", rd.GetString(0));
    }

    [Fact]
    public void Ranks_count_the_better_scores_and_rivals_come_once_per_board()
    {
        using var db = Open();
        var boards = new List<(string, long)> { ("b1", 40000), ("b2", 10000) };
        db.SeedRivals(boards);
        // The second seeding must add nothing: b1 still has six entries afterwards, not twelve.
        db.SeedRivals(boards);
        Assert.Equal(6, db.Entries("b1"));
        db.SetPlayer("local", "Ana", isLocal: true);
        // The player exists but has no score on b1 yet, so there is no rank to give.
        Assert.Null(db.Rank("b1", "local"));

        var rivals = db.Top("b1", 10);
        Assert.Equal(rivals.Select(r => r.score).OrderByDescending(s => s), rivals.Select(r => r.score));
        db.Report("b1", "local", rivals[2].score); // level with the third
        var top = db.Top("b1", 10);
        Assert.Equal(7, top.Count);
        Assert.Equal(3, db.Rank("b1", "local"));
        // A rank is one plus the number of strictly better scores. Two entries share third place,
        // so the next has four better ones and is fifth. The list holds only while the six seeded
        // scores on b1 differ from one another.
        Assert.Equal(new[] { 1, 2, 3, 3, 5, 6, 7 }, top.Select(t => t.rank));
        Assert.Equal(rivals[2].playerId, top[2].playerId); // the earlier score stands first
        // One point above the leader replaces the tied score as the player's best and moves the
        // rank from 3 to 1.
        db.Report("b1", "local", rivals[0].score + 1);
        Assert.Equal(1, db.Rank("b1", "local"));
        Assert.Equal("Ana", db.Top("b1", 1)[0].name);
        Assert.Equal(3, db.Top("b2", 3).Count);
    }

    [Fact]
    public void A_new_file_is_ours_in_wal_mode_at_the_latest_schema()
    {
        using var db = Open();
        Assert.Equal("wal", db.JournalMode);
        Assert.Equal(ServicesDatabase.SchemaVersion, db.SchemaVersionOnDisk);
    }

    [Fact]
    public void A_first_version_file_is_migrated_keeping_its_scores()
    {
        // Builds a schema 1 file by hand, with no notifications table. Pooling is off so that
        // disposing the connection really closes the file before Open takes it over.
        using (var v1 = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            v1.Open();
            using var cmd = v1.CreateCommand();
            // The application_id marks the file as the game's own. The counter is set to 1 so that
            // opening has a migration step to run.
            cmd.CommandText = $"""
                PRAGMA application_id = {ServicesDatabase.ApplicationId};
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, is_local INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL REFERENCES players(id), best INTEGER NOT NULL, best_at TEXT NOT NULL, PRIMARY KEY (board, player));
                CREATE INDEX scores_by_board ON scores (board, best DESC);
                CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL);
                INSERT INTO players VALUES ('local', 'Ana', 1);
                INSERT INTO scores VALUES ('b1', 'local', 4210, '2026-01-01T00:00:00Z');
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }
        using var log = new Log.Capture();
        using var db = Open();
        Assert.Equal(ServicesDatabase.SchemaVersion, db.SchemaVersionOnDisk);
        Assert.Equal(4210, db.Best("b1", "local"));
        Assert.True(log.Has("services database: schema 1 → 2"));
        // Notifications have no table in schema 1, so a send that can be read back shows that the
        // migration made one. The second DesktopNotifications object reads from the database, not
        // from the first one's memory.
        new DesktopNotifications(db).SendNotification(new LocalNotification { title = "t" }, "bf", 1);
        Assert.Single(new DesktopNotifications(db).Pending());
    }

    [Fact]
    public void What_was_written_before_a_kill_reads_back()
    {
        // a killed game leaves the file and its write-ahead log as they were, unclosed
        var alive = Open();
        alive.SetPlayer("local", "Ana", isLocal: true);
        alive.Report("b1", "local", 900);
        new DesktopNotifications(alive).SendNotification(new LocalNotification { title = "t", fireTime = clock.now.AddDays(1) }, "bf", 870118);
        var copy = Path.Combine(dir, "copy.db");
        // In WAL mode the latest commits may still be only in the -wal file, so the main file
        // alone could lack the score. The side files are copied only if present.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, copy + suffix);
        // Must come after the copying: closing the last connection normally folds the log into the
        // main file and removes it, and the copy would then be of a cleanly closed database.
        alive.Dispose();

        using var log = new Log.Capture();
        using var db = ServicesDatabase.Open(copy, clock);
        Assert.Equal(900, db.Best("b1", "local"));
        Assert.Equal(870118, Assert.Single(new DesktopNotifications(db).Pending()).id);
        // Recovering the log is ordinary work and must not be reported as an error, as an unusable
        // file would be.
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("services database:"));
    }

    /// <summary>
    /// Each case pairs a label, shown when the check for the aside fails, with an action that makes
    /// the file, since the path is known only once the test runs. The versions 99 and -1 come with
    /// the right application_id, so only the counter makes those files unusable. The damaged header
    /// starts as a valid file and has its first 16 bytes, where SQLite keeps its format string,
    /// overwritten.
    /// </summary>
    public static TheoryData<string, Action<string>> UnusableFiles => new()
    {
        { "not a database", p => File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray()) },
        { "another program's database", p => Sql(p, "CREATE TABLE invoices (id INTEGER PRIMARY KEY, total REAL)") },
        { "a newer game's database", p => Sql(p, $"PRAGMA application_id = {ServicesDatabase.ApplicationId}; CREATE TABLE x (a); PRAGMA user_version = 99") },
        { "a schema below zero", p => Sql(p, $"PRAGMA application_id = {ServicesDatabase.ApplicationId}; CREATE TABLE x (a); PRAGMA user_version = -1") },
        { "a damaged header", p => { Sql(p, $"PRAGMA application_id = {ServicesDatabase.ApplicationId}; CREATE TABLE x (a)"); var b = File.ReadAllBytes(p); Array.Fill(b, (byte)0xEE, 0, 16); File.WriteAllBytes(p, b); } },
    };

    /// <summary>
    /// Runs a batch of statements on a connection of its own. Without pooling the file is released
    /// on return, so callers can read, reopen or replace it at once.
    /// </summary>
    internal static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_and_a_fresh_database_started(string what, Action<string> make)
    {
        make(DbPath);
        // Taken before Open touches the file, to show that the aside is the same byte for byte and
        // that probing it wrote nothing.
        var original = File.ReadAllBytes(DbPath);
        using var log = new Log.Capture();
        using var db = Open();
        var aside = DbPath + ".unreadable-20260504200000";
        Assert.True(File.Exists(aside), what);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("kept aside as services.db.unreadable-20260504200000"));
        // The path must now hold a working database, not just an empty place where the old file
        // was.
        db.SetPlayer("local", "Ana", isLocal: true);
        db.Report("b1", "local", 5);
        Assert.Equal(5, db.Best("b1", "local"));
        Assert.Equal(ServicesDatabase.SchemaVersion, db.SchemaVersionOnDisk);
    }

    [Fact]
    public void An_aside_never_replaces_an_earlier_one()
    {
        // The clock does not move between rounds, so all three asides want the same name, and the
        // later two must get -2 and -3 instead of overwriting.
        foreach (var n in new[] { 1, 2, 3 })
        {
            Sql(DbPath, $"CREATE TABLE invoices{n} (id INTEGER PRIMARY KEY)");
            Open().Dispose();
            SqliteConnection.ClearAllPools();
            // The fresh database has to go before the next round. Otherwise Sql would add its
            // table to a valid file of the game's and nothing would be set aside.
            File.Delete(DbPath);
            foreach (var s in new[] { "-wal", "-shm" }) File.Delete(DbPath + s);
        }
        var asides = Directory.GetFiles(dir, "services.db.unreadable-*").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(new[] { "services.db.unreadable-20260504200000", "services.db.unreadable-20260504200000-2", "services.db.unreadable-20260504200000-3" }, asides);
    }

    [Fact]
    public void An_unusable_file_that_will_not_move_is_left_alone_and_said_so()
    {
        Sql(DbPath, "CREATE TABLE invoices (id INTEGER PRIMARY KEY)");
        var original = File.ReadAllBytes(DbPath);
        // Keeps the file from being renamed while Open tries. Where that cannot be arranged Make
        // returns null and the test ends as passed, with nothing checked.
        using var pin = Immovable.Make(DbPath);
        if (pin == null) return; // this file system lets every process rename anything
        using var log = new Log.Capture();
        // Open must throw here: starting fresh at the same path would destroy a file that could
        // not be saved first.
        var e = Assert.Throws<IOException>(() => Open());
        Assert.Contains("could not be moved aside", e.Message);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("starting a fresh one"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("cannot move services.db aside"));
        // Released early so that the file can be read. The using releases it again at the end, so
        // Dispose has to bear a second call.
        pin.Dispose();
        Assert.Equal(original, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_lost_table_is_made_again_and_the_others_keep_their_rows()
    {
        using (var db = Open())
        {
            db.SetPlayer("local", "Ana", isLocal: true);
            db.Report("b1", "local", 900);
            new DesktopNotifications(db).SendNotification(new LocalNotification { title = "t" }, "bf", 1);
        }
        // The schema counter stays at the latest version, so no migration is due. Opening has to
        // look at which tables and indexes exist to notice the loss.
        Sql(DbPath, "DROP TABLE notifications; DROP INDEX scores_by_board");
        using var log = new Log.Capture();
        using var again = Open();
        Assert.True(log.Has("services database: notifications was missing; made anew, empty"));
        Assert.True(log.Has("services database: scores_by_board was missing; made anew, empty"));
        Assert.Equal(900, again.Best("b1", "local"));
        Assert.Empty(new DesktopNotifications(again).Pending());
        new DesktopNotifications(again).SendNotification(new LocalNotification { title = "t" }, "bf", 2);
        Assert.Single(new DesktopNotifications(again).Pending());
    }

    [Fact]
    public void A_file_whose_schema_counter_fell_behind_its_tables_keeps_them()
    {
        using (var db = Open()) new DesktopNotifications(db).SendNotification(new LocalNotification { title = "kept" }, "bf", 1);
        // The counter says 1 but the notifications table is already there, so the step to schema 2
        // must accept it and keep its row.
        Sql(DbPath, "PRAGMA user_version = 1");
        using var again = Open();
        Assert.Equal(ServicesDatabase.SchemaVersion, again.SchemaVersionOnDisk);
        Assert.Equal("kept", Assert.Single(new DesktopNotifications(again).Pending()).notification.title);
        Assert.Empty(Directory.GetFiles(dir, "services.db.unreadable-*"));
    }

    /// <summary>
    /// A write as the game makes it: a statement gives up within milliseconds while the other copy
    /// writes (on a busy machine its write can take longer), and the game tries it again later.
    /// </summary>
    static async Task WriteOnceFree(Action write)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Only busy errors are swallowed, and only for 30 seconds. Any other error, or a busy
            // one after that, leaves the method and fails the test.
            try { write(); return; }
            catch (Exception e) when (ServicesDatabase.IsBusy(e) && waited.Elapsed < TimeSpan.FromSeconds(30)) { }
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Two_copies_finding_a_foreign_file_at_once_set_it_aside_once_and_share_the_fresh_one()
    {
        // A race may not show itself in one try, so it is run 25 times, each on a new path.
        for (int round = 0; round < 25; round++)
        {
            var path = Path.Combine(dir, $"foreign{round}.db");
            Sql(path, "CREATE TABLE invoices (id INTEGER PRIMARY KEY)");
            // Holds both tasks until each has arrived, so that the two opens overlap as closely as
            // possible.
            using var start = new Barrier(2);
            var copies = Enumerable.Range(0, 2).Select(n => Task.Run(async () =>
            {
                start.SignalAndWait();
                var db = ServicesDatabase.Open(path, clock);
                // The ids copy0 and copy1 differ, so a count of two players further down proves
                // that both writes reached the same file.
                await WriteOnceFree(() => db.SetPlayer("copy" + n, "Ana", isLocal: true));
                return db;
            })).ToArray();
            // The time limit turns a deadlock between the copies into a failure instead of a hung
            // run.
            var dbs = await Task.WhenAll(copies).WaitAsync(TimeSpan.FromSeconds(30));
            try
            {
                // A second aside would mean that one copy had moved away the fresh database the
                // other had just made.
                Assert.Single(Directory.GetFiles(dir, $"foreign{round}.db.unreadable-*"));
                // both write to the one file at the path: each sees the other's player
                foreach (var db in dbs)
                {
                    using var cmd = db.Command("SELECT COUNT(*) FROM players");
                    Assert.Equal(2L, (long)cmd.ExecuteScalar()!);
                }
            }
            finally
            {
                foreach (var db in dbs) db.Dispose();
            }
        }
    }

    [Fact]
    public async Task Two_copies_making_a_new_file_at_once_both_open_it_and_nothing_goes_aside()
    {
        using var log = new Log.Capture();
        for (int round = 0; round < 25; round++)
        {
            var path = Path.Combine(dir, $"race{round}.db");
            using var start = new Barrier(2);
            var copies = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                start.SignalAndWait();
                // Each copy closes its database inside its own task, so one may be closing while
                // the other is still opening or writing.
                using var db = ServicesDatabase.Open(path, clock);
                await WriteOnceFree(() => db.SetPlayer("local", "Ana", isLocal: true));
                return db.SchemaVersionOnDisk;
            })).ToArray();
            var versions = await Task.WhenAll(copies).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.All(versions, v => Assert.Equal(ServicesDatabase.SchemaVersion, v));
            // The captured log serves only as the failure message, to show why a file went aside.
            Assert.True(Directory.GetFiles(dir, $"race{round}.db.unreadable-*").Length == 0, string.Join("\n", log.Lines.Select(l => l.text)));
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_at_all_is_left_where_it_is()
    {
        Directory.CreateDirectory(DbPath); // something in the way that no database can open
        // The SQLite error reaches the caller as it is. A path that cannot be opened is not
        // treated like a file with unusable content.
        Assert.Throws<SqliteException>(() => Open());
        Assert.True(Directory.Exists(DbPath));
        // Lists folders as well as files, because what would have been moved here is a directory.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*.unreadable-*"));
    }

    [Fact]
    public void Text_that_looks_like_sql_is_stored_as_it_is()
    {
        using var db = Open();
        // Pasted into a statement, the quote and bracket would end the literal and let the DROP
        // run. Passed as a parameter, it is only text. The quote in the board name checks the same
        // for Report, Top and Best.
        const string name = "Robert'); DROP TABLE scores; --";
        db.SetPlayer("local", name, isLocal: true);
        db.Report("b'1", "local", 3);
        Assert.Equal(name, db.Top("b'1", 1)[0].name);
        Assert.Equal(3, db.Best("b'1", "local"));
    }
}
