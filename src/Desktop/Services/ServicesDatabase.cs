using Microsoft.Data.Sqlite;

namespace RiffRivals.Desktop.Services;

/// <summary>One row of a leaderboard as the leaderboard screen shows it.</summary>
public sealed record LeaderboardEntry(int rank, string playerId, string name, long score);

/// <summary>
/// The desktop's game-services store: leaderboards (a best per player and board, every report
/// with its time) and the pending local notifications, in one SQLite file in the user's data
/// folder. Every statement takes its values as parameters.
/// </summary>
public sealed class ServicesDatabase : IDisposable
{
    /// <summary>Marks the file as ours, so another program's database is never mistaken for it.</summary>
    public const long ApplicationId = 0x52526976; // "RRiv"
    public const string LocalPlayer = "local";

    /// <summary>Schema steps; step n takes a version n-1 file to version n. Never edit a shipped step, add one.</summary>
    static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, is_local INTEGER NOT NULL DEFAULT 0)",
            "CREATE TABLE scores (board TEXT NOT NULL, player TEXT NOT NULL REFERENCES players(id), best INTEGER NOT NULL, best_at TEXT NOT NULL, PRIMARY KEY (board, player))",
            "CREATE INDEX scores_by_board ON scores (board, best DESC)",
            "CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL)",
        ],
        [
            "CREATE TABLE notification_channels (id TEXT PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, importance INTEGER NOT NULL, bypass_dnd INTEGER NOT NULL, show_badge INTEGER NOT NULL, lights INTEGER NOT NULL, vibration INTEGER NOT NULL, vibration_pattern TEXT, lock_screen INTEGER NOT NULL)",
            "CREATE TABLE notifications (id INTEGER PRIMARY KEY, channel TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL, small_icon TEXT NOT NULL, large_icon TEXT NOT NULL, fire_at TEXT NOT NULL, fire_at_ms INTEGER NOT NULL, repeat_seconds INTEGER, auto_cancel INTEGER NOT NULL, colour TEXT NOT NULL, scheduled_at TEXT NOT NULL)",
        ],
        [
            // a best on its way to the score service as its replay: one row a replay (by its hash) and service
            "CREATE TABLE outbox (hash TEXT NOT NULL, service TEXT NOT NULL, account TEXT NOT NULL, board TEXT NOT NULL, replay_file TEXT NOT NULL, points INTEGER NOT NULL, state TEXT NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, next_try_ms INTEGER NOT NULL, reason TEXT, rank INTEGER, shown INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL, PRIMARY KEY (hash, service, account))",
            "CREATE INDEX outbox_due ON outbox (service, account, state, next_try_ms)",
        ],
    ];
    public static int SchemaVersion => Migrations.Length;

    readonly SqliteConnection db;
    readonly TimeProvider clock;
    public string FilePath { get; }

    ServicesDatabase(string path, SqliteConnection db, TimeProvider clock)
    {
        FilePath = path; this.db = db; this.clock = clock;
    }

    /// <summary>How long a statement waits for another program's write lock: the frame loop never waits longer.</summary>
    public const int BusyWaitMs = 5;
    /// <summary>At start, how long to wait for another copy of the game that is making or migrating the file.</summary>
    const int MakingWaitMs = 2000;

    /// <summary>
    /// Opens (or creates) the database. A file that is damaged, belongs to another program or was
    /// written by a newer game is kept aside next to it, logged, and a fresh database started.
    /// </summary>
    public static ServicesDatabase Open(string path, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // every copy judges the file holding the guard shared, and a copy sets it aside only
        // holding it alone: a file is never moved from under another copy's judgement
        using (var shared = Guard(path, alone: false))
        {
            try { return new ServicesDatabase(path, Connect(path), clock); }
            catch (Exception e) when (Unusable(e)) { }
        }
        using var alone = Guard(path, alone: true);
        // judged again: another copy that found the same file may have set it aside and started a fresh one meanwhile
        try { return new ServicesDatabase(path, Connect(path), clock); }
        catch (Exception e) when (Unusable(e))
        {
            var why = e is UnusableDatabase u ? u.Message : e.Message;
            var aside = SetAside(path, clock);
            if (aside == null)
                throw new IOException($"{Path.GetFileName(path)} cannot be used ({why}) and could not be moved aside");
            Log.Error($"services database: {Path.GetFileName(path)} cannot be used ({why}); kept aside as {Path.GetFileName(aside)}, starting a fresh one");
            return new ServicesDatabase(path, Connect(path), clock);
        }
    }

    /// <summary>
    /// Only a file that is not a sound database of ours goes aside: a busy, locked or unreadable
    /// one is somebody's live data and stays where it is.
    /// </summary>
    static bool Unusable(Exception e) => e is UnusableDatabase or SqliteException { SqliteErrorCode: SQLiteCorrupt or SQLiteNotADatabase };

    /// <summary>
    /// The lock file beside the database, shared by the copies judging the file, held alone by one
    /// setting it aside. None in a folder where it cannot be made: nothing can be moved there either.
    /// </summary>
    static FileStream? Guard(string path, bool alone)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var locks = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "locks");
                Directory.CreateDirectory(locks);
                return new FileStream(Path.Combine(locks, Path.GetFileName(path) + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, alone ? FileShare.None : FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException) { return null; }
            catch (IOException) when (wait.ElapsedMilliseconds < MakingWaitMs) { Thread.Sleep(10); }
        }
    }

    /// <summary>Moves the file and its log aside under a name no earlier aside has; null when the file or its log would not move.</summary>
    static string? SetAside(string path, TimeProvider clock)
    {
        var stamp = path + ".unreadable-" + clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 2; Suffixes.Any(s => File.Exists(aside + s)); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        SqliteConnection.ClearAllPools();
        bool moved = true;
        foreach (var suffix in Suffixes)
        {
            try { if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: false); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"services database: cannot move {Path.GetFileName(path + suffix)} aside: {m.Message}");
                // a write-ahead log left behind would be replayed into the fresh file; the shared-memory index is rebuilt
                if (suffix != "-shm") moved = false;
            }
        }
        return moved ? aside : null;
    }

    static readonly string[] Suffixes = ["", "-wal", "-shm"];

    sealed class UnusableDatabase(string message) : Exception(message);
    const int SQLiteBusy = 5, SQLiteLocked = 6, SQLiteCorrupt = 11, SQLiteNotADatabase = 26;

    /// <summary>Another program holds the write lock (or a table of it): try again later.</summary>
    public static bool IsBusy(Exception e) => e is SqliteException { SqliteErrorCode: SQLiteBusy or SQLiteLocked };

    /// <summary>What the file says it is: whose, which schema, and which tables and indexes it holds.</summary>
    sealed record Look(long appId, long version, HashSet<string> objects)
    {
        public bool IsNew => appId is 0 or ApplicationId && version == 0 && objects.Count == 0;

        /// <summary>The tables and indexes of the schema steps the file has taken that it lacks.</summary>
        public List<string> Missing => Migrations.Take((int)Math.Clamp(version, 0, SchemaVersion)).SelectMany(step => step)
            .Where(sql => !objects.Contains(ObjectName(sql))).ToList();

        public bool Current => appId == ApplicationId && version == SchemaVersion && Missing.Count == 0;

        public void ThrowIfUnusable()
        {
            if (IsNew) return;
            if (appId != ApplicationId) throw new UnusableDatabase("not a Riff Rivals database");
            if (version > SchemaVersion) throw new UnusableDatabase($"written by a newer game (schema {version})");
            if (version < 0) throw new UnusableDatabase($"schema {version} is none this game wrote");
        }
    }

    /// <summary>Reads the three in one snapshot: a copy making the file meanwhile is seen before or after, never half-way.</summary>
    static Look Read(SqliteConnection db, SqliteTransaction? tx = null)
    {
        if (tx == null)
        {
            using var snapshot = db.BeginTransaction(deferred: true);
            return Read(db, snapshot);
        }
        var objects = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'index')";
            cmd.Transaction = tx;
            using var r = cmd.ExecuteReader();
            while (r.Read()) if (!r.IsDBNull(0)) objects.Add(r.GetString(0));
        }
        return new Look(Scalar<long>(db, "PRAGMA application_id", tx), Scalar<long>(db, "PRAGMA user_version", tx), objects);
    }

    /// <summary>"CREATE TABLE name (…" or "CREATE INDEX name ON …" → name.</summary>
    static string ObjectName(string createSql) => createSql.Split(' ', 4)[2];

    static SqliteConnection Connect(string path)
    {
        // the driver's own retry sleeps 150 ms a try for at least a second; a negative timeout turns
        // it off and leaves the waiting to SQLite's busy handler, which the busy_timeout bounds
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = -1 }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Execute(db, $"PRAGMA busy_timeout = {MakingWaitMs}");
            var look = Read(db);
            look.ThrowIfUnusable();
            var check = QuickCheck(db);
            if (check != "ok") throw new UnusableDatabase("damaged: " + check);
            // before the first write, so a new file is made in the mode it keeps; a file another
            // program holds stays in its mode this time
            try { Scalar<string>(db, "PRAGMA journal_mode = WAL"); }
            catch (SqliteException e) when (IsBusy(e)) { Log.Info("services database: busy; journal mode left as it is this time"); }
            if (!look.Current)
            {
                // one writer at a time makes or migrates the file, judging it again under the lock:
                // another copy starting at the same moment may have made it meanwhile
                using var tx = db.BeginTransaction(deferred: false);
                look = Read(db, tx);
                look.ThrowIfUnusable();
                if (look.IsNew) Execute(db, $"PRAGMA application_id = {ApplicationId}", tx);
                try
                {
                    Repair(db, tx, look);
                    Migrate(db, tx, look);
                }
                catch (SqliteException e) when (!IsBusy(e))
                {
                    throw new UnusableDatabase($"cannot be brought to schema {SchemaVersion}: {e.Message}");
                }
                tx.Commit();
            }
            Execute(db, "PRAGMA synchronous = NORMAL");
            Execute(db, "PRAGMA foreign_keys = ON");
            Execute(db, $"PRAGMA busy_timeout = {BusyWaitMs}");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>"ok", or the first few things the check found (its first line only says which database).</summary>
    static string QuickCheck(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(4)";
        using var r = cmd.ExecuteReader();
        var found = new List<string>();
        while (r.Read()) if (!r.IsDBNull(0)) found.Add(r.GetString(0).Replace("*** in database main ***", "").Replace('\n', ' ').Trim());
        if (found.SequenceEqual(["ok"])) return "ok";
        var said = string.Join("; ", found.Where(f => f != ""));
        return said == "" ? "the check found faults" : said;
    }

    /// <summary>Makes again, empty, the tables and indexes that earlier steps made and the file lost.</summary>
    static void Repair(SqliteConnection db, SqliteTransaction tx, Look look)
    {
        foreach (var sql in look.Missing)
        {
            Log.Warning($"services database: {ObjectName(sql)} was missing; made anew, empty");
            Execute(db, sql, tx);
        }
    }

    static void Migrate(SqliteConnection db, SqliteTransaction tx, Look look)
    {
        long from = look.version;
        for (long v = from; v < SchemaVersion; v++)
        {
            // a file whose counter fell behind its tables keeps the tables it has
            foreach (var sql in Migrations[v].Where(sql => !look.objects.Contains(ObjectName(sql)))) Execute(db, sql, tx);
            // user_version takes no parameter; the value is our own counter, never outside input
            Execute(db, $"PRAGMA user_version = {v + 1}", tx);
            if (from > 0) Log.Info($"services database: schema {v} → {v + 1}");
        }
    }

    static void Execute(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    static T Scalar<T>(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    internal SqliteCommand Command(string sql, params (string name, object? value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    internal SqliteTransaction Begin() => db.BeginTransaction();

    /// <summary>Text from the file as far as a screen or a log line can use it: longer is cut, with an ellipsis.</summary>
    internal static string Capped(string text, int max)
    {
        if (text.Length <= max) return text;
        int cut = max - 1;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut] + "…";
    }

    internal string Now() => clock.GetUtcNow().ToString("o", CultureInfo.InvariantCulture);
    internal TimeProvider Clock => clock;

    public long SchemaVersionOnDisk => Scalar<long>(db, "PRAGMA user_version");
    public string JournalMode => Scalar<string>(db, "PRAGMA journal_mode");

    // ---------------- leaderboards ----------------

    /// <summary>Adds or renames a player.</summary>
    public void SetPlayer(string id, string name, bool isLocal)
    {
        using var cmd = Command("INSERT INTO players (id, name, is_local) VALUES ($id, $name, $local) ON CONFLICT (id) DO UPDATE SET name = excluded.name, is_local = excluded.is_local",
            ("$id", id), ("$name", name), ("$local", isLocal ? 1 : 0));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps the report and raises the player's best on the board; a lower score never lowers it.</summary>
    public void Report(string board, string player, long score) => Report([(board, player, score)]);

    /// <summary>Several reports in one transaction, as a menu visit sends them all at once.</summary>
    public void Report(IReadOnlyList<(string board, string player, long score)> reports)
    {
        if (reports.Count == 0) return;
        var now = Now();
        using var tx = Begin();
        using var r = Command("INSERT INTO reports (board, player, score, reported_at) VALUES ($b, $p, $s, $t)", ("$b", ""), ("$p", ""), ("$s", 0L), ("$t", now));
        using var b = Command("INSERT INTO scores (board, player, best, best_at) VALUES ($b, $p, $s, $t) ON CONFLICT (board, player) DO UPDATE SET best = excluded.best, best_at = excluded.best_at WHERE excluded.best > scores.best",
            ("$b", ""), ("$p", ""), ("$s", 0L), ("$t", now));
        r.Transaction = tx; b.Transaction = tx;
        foreach (var (board, player, score) in reports)
        {
            foreach (var cmd in new[] { r, b })
            {
                cmd.Parameters["$b"].Value = board;
                cmd.Parameters["$p"].Value = player;
                cmd.Parameters["$s"].Value = score;
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    public long? Best(string board, string player)
    {
        using var cmd = Command("SELECT best FROM scores WHERE board = $b AND player = $p", ("$b", board), ("$p", player));
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>The player's rank on the board (1 is the top; equal bests share a rank), null without a score.</summary>
    public int? Rank(string board, string player)
    {
        using var cmd = Command("SELECT COUNT(*) + 1 FROM scores WHERE board = $b AND best > (SELECT best FROM scores WHERE board = $b AND player = $p)",
            ("$b", board), ("$p", player));
        return Best(board, player) == null ? null : Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public int Entries(string board)
    {
        using var cmd = Command("SELECT COUNT(*) FROM scores WHERE board = $b", ("$b", board));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A name read from a board is cut to this many characters: longer is damage or mischief.</summary>
    public const int NameCap = 64;

    /// <summary>The board's best scores, highest first; the earlier of two equal scores first. A row without a player or a whole-number best is skipped.</summary>
    public List<LeaderboardEntry> Top(string board, int count)
    {
        // the name is cut in the query, so a huge one is never read whole
        using var cmd = Command("SELECT s.player, substr(p.name, 1, $cap), s.best, (SELECT COUNT(*) + 1 FROM scores o WHERE o.board = s.board AND o.best > s.best) " +
            "FROM scores s JOIN players p ON p.id = s.player WHERE s.board = $b AND typeof(s.best) = 'integer' AND s.player IS NOT NULL ORDER BY s.best DESC, s.best_at, s.player LIMIT $n",
            ("$b", board), ("$n", count), ("$cap", NameCap + 1));
        using var r = cmd.ExecuteReader();
        var list = new List<LeaderboardEntry>();
        while (r.Read())
        {
            var name = r.IsDBNull(1) ? "?" : Capped(r.GetString(1), NameCap);
            list.Add(new LeaderboardEntry((int)Math.Min(r.GetInt64(3), int.MaxValue), r.GetString(0), name, r.GetInt64(2)));
        }
        return list;
    }

    static readonly (string id, string name, double skill)[] Rivals =
    [
        ("rival-marlo", "Marlo Quick", 1.18), ("rival-jinx", "Jinx Vega", 1.02), ("rival-pell", "DJ Pell", 0.86),
        ("rival-kessa", "Kessa Moon", 0.71), ("rival-otto", "Otto Brum", 0.52), ("rival-tilly", "Tilly Fret", 0.33),
    ];

    /// <summary>
    /// Gives every board a few rivals the first time it is seen, so a rank means something on a
    /// computer with one player. Their scores are fixed per board and never change.
    /// </summary>
    public void SeedRivals(IReadOnlyList<(string board, long par)> boards)
    {
        using var tx = Begin();
        foreach (var (id, name, _) in Rivals)
        {
            using var p = Command("INSERT INTO players (id, name, is_local) VALUES ($id, $name, 0) ON CONFLICT (id) DO NOTHING", ("$id", id), ("$name", name));
            p.Transaction = tx; p.ExecuteNonQuery();
        }
        foreach (var (board, par) in boards)
        {
            int salt = 0;
            foreach (var ch in board) salt = unchecked(salt * 31 + ch);
            foreach (var (id, _, skill) in Rivals)
            {
                // a little spread per board so the order of rivals is not the same everywhere
                double wobble = 0.9 + ((salt ^ id.Length * 7919) & 0xff) / 255.0 * 0.2;
                long score = (long)Math.Round(par * skill * wobble / 10.0) * 10;
                salt = unchecked(salt * 1103515245 + 12345);
                using var s = Command("INSERT INTO scores (board, player, best, best_at) VALUES ($b, $p, $s, '2026-01-01T00:00:00.0000000+00:00') ON CONFLICT (board, player) DO NOTHING",
                    ("$b", board), ("$p", id), ("$s", score));
                s.Transaction = tx; s.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>Per board: the player's best and rank, and how many are on it — one query for the whole screen.</summary>
    public Dictionary<string, (long? best, int? rank, int entries)> Standings(string player)
    {
        using var cmd = Command(
            "SELECT s.board, COUNT(*), me.best, (SELECT COUNT(*) + 1 FROM scores o WHERE o.board = s.board AND o.best > me.best) " +
            "FROM scores s LEFT JOIN scores me ON me.board = s.board AND me.player = $p GROUP BY s.board", ("$p", player));
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<string, (long? best, int? rank, int entries)>();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            // a best that is not a whole number is no best at all
            bool has = r.GetValue(2) is long;
            map[r.GetString(0)] = (has ? r.GetInt64(2) : null, has ? (int)Math.Min(r.GetInt64(3), int.MaxValue) : null, (int)Math.Min(r.GetInt64(1), int.MaxValue));
        }
        return map;
    }

    public int ReportCount(string? board = null)
    {
        using var cmd = board == null ? Command("SELECT COUNT(*) FROM reports") : Command("SELECT COUNT(*) FROM reports WHERE board = $b", ("$b", board));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose() => db.Dispose();
}
