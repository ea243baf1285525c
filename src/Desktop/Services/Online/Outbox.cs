using Microsoft.Data.Sqlite;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>One replay in the outbox and what became of it.</summary>
public sealed record OutboxEntry(string hash, string board, string replayFile, long points, string state, int attempts, long nextTryMs, string? reason, long? rank, bool shown);

/// <summary>
/// The replays of new bests waiting for the score service, in services.db: a row per replay (its
/// hash, the service and the account), kept once it is decided so the same best is never sent
/// again. "waiting" rows are due at their next try; "sending" is an upload under way (a game
/// killed meanwhile finds it waiting again); "submitted" has reached the service and awaits its
/// verdict; "accepted" and "rejected" are final.
/// </summary>
public sealed class Outbox(ServicesDatabase db, string service, string account)
{
    public const string Waiting = "waiting", Sending = "sending", Submitted = "submitted", Accepted = "accepted", Rejected = "rejected";

    /// <summary>Adds a replay unless this service and account already have it; true when added.</summary>
    public bool Add(string hash, string board, string replayFile, long points, long nowMs)
    {
        using var cmd = db.Command("INSERT INTO outbox (hash, service, account, board, replay_file, points, state, next_try_ms, created_at) " +
            "VALUES ($h, $s, $a, $b, $f, $p, $st, $n, $t) ON CONFLICT DO NOTHING",
            ("$h", hash), ("$s", service), ("$a", account), ("$b", board), ("$f", replayFile), ("$p", points), ("$st", Waiting), ("$n", nowMs), ("$t", db.Now()));
        return cmd.ExecuteNonQuery() == 1;
    }

    public bool Has(string hash)
    {
        using var cmd = db.Command("SELECT 1 FROM outbox WHERE hash = $h AND service = $s AND account = $a", ("$h", hash), ("$s", service), ("$a", account));
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>At start: an upload a killed game left under way is due again (the service takes a replay once, by its hash).</summary>
    public int Resume()
    {
        using var cmd = db.Command("UPDATE outbox SET state = $w WHERE service = $s AND account = $a AND state = $sending",
            ("$w", Waiting), ("$s", service), ("$a", account), ("$sending", Sending));
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The next entry in <paramref name="states"/> whose try is due, oldest first.</summary>
    public OutboxEntry? NextDue(long nowMs, string state)
    {
        using var cmd = db.Command("SELECT hash, board, replay_file, points, state, attempts, next_try_ms, reason, rank, shown FROM outbox " +
            "WHERE service = $s AND account = $a AND state = $st AND next_try_ms <= $n ORDER BY next_try_ms, created_at LIMIT 1",
            ("$s", service), ("$a", account), ("$st", state), ("$n", nowMs));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    public OutboxEntry? Get(string hash)
    {
        using var cmd = db.Command("SELECT hash, board, replay_file, points, state, attempts, next_try_ms, reason, rank, shown FROM outbox WHERE hash = $h AND service = $s AND account = $a",
            ("$h", hash), ("$s", service), ("$a", account));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    public List<OutboxEntry> All()
    {
        using var cmd = db.Command("SELECT hash, board, replay_file, points, state, attempts, next_try_ms, reason, rank, shown FROM outbox WHERE service = $s AND account = $a ORDER BY created_at",
            ("$s", service), ("$a", account));
        using var r = cmd.ExecuteReader();
        var list = new List<OutboxEntry>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    static OutboxEntry Read(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6),
        r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetInt64(8), r.GetInt64(9) != 0);

    public void Set(string hash, string state, long nextTryMs, string? reason = null, long? rank = null, bool countAttempt = false)
    {
        using var cmd = db.Command("UPDATE outbox SET state = $st, next_try_ms = $n, reason = $r, rank = $k, attempts = attempts + $inc WHERE hash = $h AND service = $s AND account = $a",
            ("$st", state), ("$n", nextTryMs), ("$r", reason), ("$k", rank), ("$inc", countAttempt ? 1 : 0), ("$h", hash), ("$s", service), ("$a", account));
        cmd.ExecuteNonQuery();
    }

    public void MarkShown(string hash)
    {
        using var cmd = db.Command("UPDATE outbox SET shown = 1 WHERE hash = $h AND service = $s AND account = $a", ("$h", hash), ("$s", service), ("$a", account));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rows not yet decided: waiting, under way or awaiting the service's verdict.</summary>
    public int Queued()
    {
        using var cmd = db.Command("SELECT COUNT(*) FROM outbox WHERE service = $s AND account = $a AND state IN ($w, $x, $y)",
            ("$s", service), ("$a", account), ("$w", Waiting), ("$x", Sending), ("$y", Submitted));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>How long to wait after the n-th failed try: 5 s doubling, at most 10 minutes.</summary>
    public static long BackoffMs(int attempts) => (long)Math.Min(600_000, 5_000 * Math.Pow(2, Math.Clamp(attempts - 1, 0, 20)));
}
