/*
 * Builds one real services database, then damages a fresh copy of it for each of 240 cases and
 * runs the services on that copy twice. Damage picks one of four kinds by the case's index: broken
 * bytes, odd values in columns, missing tables or index, and wrong header numbers. RunCase plays a
 * short visit through StartAndPlay and turns any failure into a text, including those the runtime
 * caught and only logged. The SQL helpers swallow refused statements, so a copy may end up less
 * damaged than its description says.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>
/// Damaged copies of a services database as the game writes it: whatever the file holds, a start
/// and a visit to the leaderboards run without an exception reaching the game, and the next start
/// opens a database. Seeded, so a failing case comes back.
/// </summary>
public sealed class ServicesDatabaseFuzzTests : IDisposable
{
    const int Seed = 20270103, Cases = 240;

    readonly TempFolder temp = new();
    static readonly DateTimeOffset T0 = new(2026, 5, 4, 20, 0, 0, TimeSpan.Zero);
    static readonly AppSettings Settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json"));
    static readonly List<Leaderboard> Boards = Leaderboards.All(Settings);

    public void Dispose() => temp.Dispose();

    static readonly string[] Tables = ["players", "scores", "reports", "notification_channels", "notifications"];
    /// <summary>
    /// Everything that can be dropped: the tables and the one index, which needs its own DROP
    /// statement.
    /// </summary>
    static readonly string[] Objects = [.. Tables, "scores_by_board"];

    /// <summary>
    /// SQL expressions, put into the UPDATE statements as they stand, so text carries its own
    /// quotes. They include wrong types, numbers at the ends of the 64-bit range, a text of 100,000
    /// characters and one that ends in half a surrogate pair.
    /// </summary>
    static readonly string[] OddValues =
    [
        "NULL", "''", "'not a date'", "'9999-12-31T23:59:59.9999999+00:00'", "X'00FF7F'", "0.5", "1e308", "-1e308", "1e12",
        "9223372036854775807", "-9223372036854775808", "5000000000", "-1", "0", "printf('%.*c', 100000, 'x')", "'ǅ\uD83C'",
    ];

    /// <summary>The file a player's game leaves after a few visits: rivals, a profile, scores and the five notifications.</summary>
    byte[] RealFile()
    {
        var path = Path.Combine(temp.dir, "real.db");
        using (var db = ServicesDatabase.Open(path, new ManualClock(T0)))
        {
            db.SeedRivals(Leaderboards.Boards(Settings));
            db.SetPlayer(ServicesDatabase.LocalPlayer, "Ana", isLocal: true);
            // Goes round the boards in turn with rising scores, from 1000 to 6513, so each later
            // report on a board beats the one before it.
            for (int i = 0; i < 150; i++) db.Report(Boards[i % Boards.Count].id, ServicesDatabase.LocalPlayer, 1000 + i * 37);
            var n = new DesktopNotifications(db);
            // Days from the clock's time: two lie in the past and three ahead. The one 21 days
            // back repeats weekly, so it has missed several turns and one falls exactly on the
            // present.
            foreach (var (id, days) in new[] { (870118, -1), (870119, 3), (870120, 7), (870121, 14), (870122, -21) })
            {
                n.RegisterChannel(new NotificationChannel { id = "c" + id, name = "C", description = "d", vibrationPattern = [0, 250] });
                n.SendNotification(new LocalNotification { title = "t" + id, text = "🎤 x 🤘", fireTime = T0.AddDays(days), repeatInterval = id == 870122 ? TimeSpan.FromDays(7) : null }, "c" + id, id);
            }
        }
        // Pooled connections outlive Dispose and keep the file open. Clearing the pools closes
        // them before the bytes are read.
        SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(path);
    }

    /// <summary>One damaged copy written to <paramref name="path"/>, and what was done to it.</summary>
    static string Damage(Random rng, int index, byte[] real, string path)
    {
        File.WriteAllBytes(path, real);
        // The kinds take turns, so 240 cases give 60 of each.
        switch (index % 4)
        {
            case 0:
            {
                var bytes = (byte[])real.Clone();
                // Works in blocks of 4096 bytes, SQLite's default page size. Page 0 can be drawn
                // too, and it holds the file's header.
                int pages = bytes.Length / 4096, page = rng.Next(pages);
                string what;
                switch (rng.Next(3))
                {
                    case 0:
                        int flips = 1 + rng.Next(8);
                        // Each flip draws its own byte and bit within the one page.
                        for (int k = 0; k < flips; k++) bytes[page * 4096 + rng.Next(4096)] ^= (byte)(1 << rng.Next(8));
                        what = $"{flips} bits flipped in page {page}";
                        break;
                    case 1:
                        rng.NextBytes(bytes.AsSpan(page * 4096, 4096));
                        what = $"page {page} of {pages} overwritten";
                        break;
                    default:
                        // Anything from 0 to one byte short of the whole, so an empty file is
                        // possible.
                        int cut = rng.Next(bytes.Length);
                        bytes = bytes[..cut];
                        what = $"cut at {cut} of {real.Length}";
                        break;
                }
                File.WriteAllBytes(path, bytes);
                return what;
            }
            case 1:
            {
                // the tables loosened so that any value fits any column, then a few columns given the wrong kind of value
                Loosen(path);
                var columns = Columns(path);
                var what = new List<string>();
                for (int k = 0, changes = 1 + rng.Next(3); k < changes; k++)
                {
                    // The index divided by 4 numbers the cases of this kind, so they walk through
                    // the columns in order, and further changes in a case step 7 columns on. Case
                    // 9 starts at column 2 and its second change goes to column 9, wrapping at the
                    // end of the list.
                    var (table, column) = columns[(index / 4 + k * 7) % columns.Count];
                    var value = OddValues[rng.Next(OddValues.Length)];
                    var which = rng.Next(2) == 0 ? "" : $" WHERE rowid IN (SELECT rowid FROM {table} ORDER BY random() LIMIT 1)";
                    what.Add($"{table}.{column} = {value}{(which == "" ? " everywhere" : " in one row")}");
                    TrySql(path, $"UPDATE {table} SET {column} = {value}{which}");
                }
                return string.Join("; ", what);
            }
            case 2:
            {
                // A random order cut to its first one to three entries, so no object is picked
                // twice.
                var gone = Objects.OrderBy(_ => rng.Next()).Take(1 + rng.Next(3)).ToList();
                // Dropping scores takes its index along, so the index may already be gone when its
                // turn comes; IF EXISTS allows for that.
                foreach (var o in gone) TrySql(path, $"DROP {(o == "scores_by_board" ? "INDEX" : "TABLE")} IF EXISTS {o}");
                // One time in three the first dropped name comes back as a table with a single
                // unrelated column, so the name is found but its columns are not.
                if (rng.Next(3) == 0) TrySql(path, $"CREATE TABLE {gone[0]} (x)");
                return "dropped " + string.Join(", ", gone);
            }
            default:
            {
                var version = new[] { -1, -5, 0, 1, 3, 99, int.MinValue, int.MaxValue }[rng.Next(8)];
                // Two times in three the game's own id is kept, so the odd version is met in a
                // file that still claims to belong to the game.
                var appId = rng.Next(3) == 0 ? rng.Next() : ServicesDatabase.ApplicationId;
                TrySql(path, $"PRAGMA user_version = {version}; PRAGMA application_id = {appId}");
                return $"user_version {version}, application_id {appId}";
            }
        }
    }

    /// <summary>
    /// Rebuilds each table from a copy, with the same column names in the same order but no types
    /// or constraints; only a column named id stays a key. The order matters because the rows go
    /// back in by position. The index on scores goes with the old table and is not made again.
    /// </summary>
    static void Loosen(string path)
    {
        foreach (var table in Tables)
        {
            var columns = ColumnsOf(path, table);
            TrySql(path, $"CREATE TABLE loose AS SELECT * FROM {table}; DROP TABLE {table}; " +
                $"CREATE TABLE {table} ({string.Join(", ", columns.Select(c => c == "id" ? "id PRIMARY KEY" : c))}); INSERT INTO {table} SELECT * FROM loose; DROP TABLE loose");
        }
    }

    static List<(string table, string column)> Columns(string path) => Tables.SelectMany(t => ColumnsOf(path, t).Select(c => (t, c))).ToList();

    static List<string> ColumnsOf(string path, string table)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info($t)";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>A damaging statement that the file refuses (a text identifier, say) leaves it as it was.</summary>
    static void TrySql(string path, string sql)
    {
        try { ServicesDatabaseTests.Sql(path, sql); }
        catch (SqliteException) { }
    }

    [Fact]
    public void Every_damaged_database_lets_the_game_start_show_its_boards_and_start_again()
    {
        var real = RealFile();
        // One generator serves all the cases, so the draws for a case depend on those before it.
        // To repeat a case, run the loop from the start.
        var rng = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            var path = Path.Combine(temp.dir, $"case{i.ToString(CultureInfo.InvariantCulture)}.db");
            var what = Damage(rng, i, real, path);
            var problem = RunCase(path);
            Assert.True(problem == null, $"case {i} of seed {Seed} ({what}): {problem}");
        }
    }

    /// <summary>Null when the case holds, else what went wrong.</summary>
    static string? RunCase(string path)
    {
        using var log = new Log.Capture();
        try
        {
            // The first run meets the damage; the second meets whatever the first left behind,
            // which must open again as a database.
            StartAndPlay(path);
            StartAndPlay(path);
        }
        catch (Exception e) when (e is IOException or SqliteException)
        {
            // what the game's start takes for "no services this run", said in the log
            return e.Message.Contains("could not be moved aside") ? null : $"the next start found no database: {e.GetType().Name}: {e.Message}";
        }
        catch (Exception e) { return "an exception reached the game: " + e; }
        // The runtime logs an exception from a service or callback and goes on stepping, so
        // nothing reaches the catch blocks above. The log is searched for such errors instead;
        // when none is found the default entry has a null text.
        var failed = log.Lines.FirstOrDefault(l => l.level == LogLevel.Error && l.text.Contains(" failed: ") && (l.text.Contains("DesktopGameServices") || l.text.Contains("DesktopNotifications") || l.text.Contains("callback")));
        return failed.text == null ? null : "an exception reached the frame loop: " + failed.text;
    }

    /// <summary>The services' part of a start, a sign-in, a score reported and the leaderboards looked through.</summary>
    static void StartAndPlay(string path)
    {
        // The clock stands at the time the real file was made with, so the same stored
        // notifications are due in each case.
        using var db = ServicesDatabase.Open(path, new ManualClock(T0));
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var services = new DesktopGameServices(db, Settings, SignInOutcome.Allow);
        services.SeedRivals(Leaderboards.Boards(Settings));
        rt.services.Add<IGameServices>(services);
        var notifications = new DesktopNotifications(db);
        rt.services.Add<ILocalNotifications>(notifications);
        // Takes what came due before anything new is sent, as a start does, and then builds the
        // summary to run the stored texts through it.
        var away = NotificationsWhileAway.Take(notifications);
        NotificationsWhileAway.Summary(away.due);
        notifications.SendNotification(new LocalNotification { title = "t", fireTime = T0.AddDays(1) }, "bf", 870118);
        DesktopNotifications.Table(notifications.Pending());
        services.Activate().localUser.Authenticate(_ => { });
        // Two thirds of a second of frames, for the sign-in and any queued writes to be worked on
        // before a score is reported.
        for (int f = 0; f < 40; f++) rt.Step(1 / 60.0);
        services.ReportScore(123456, Boards[1].id, _ => { });
        rt.Step(1 / 60.0);
        var screen = new LeaderboardScreen(db, Boards, services.userName, () => { });
        // Moves through the first boards and then jumps to the last, so that several boards are
        // read from the damaged file.
        for (int k = 0; k < 3; k++) screen.KeyPressed(Key.Down);
        screen.KeyPressed(Key.End);
        // Must come before the database is disposed at the end of the method, since it writes what
        // still waits.
        services.Flush();
    }
}
