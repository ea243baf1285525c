using Microsoft.Data.Sqlite;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Writes to the services database from the frame loop. While another program holds its write lock
/// a write is refused at once (after the database's few milliseconds of waiting), kept, and tried
/// again a few seconds later, in order; the first refusal of such a spell is logged, and its end.
/// </summary>
public sealed class DatabaseWrites(string owner)
{
    /// <summary>How long a database another program holds is left alone before the next try.</summary>
    public const double RetrySeconds = 5;

    readonly List<(string what, Action write, Action<bool>? done)> waiting = new();
    double? retryAt;

    /// <summary>Writes kept for a later try.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Runs the write now (or after those still waiting); <paramref name="done"/> hears whether it was kept.</summary>
    public void Run(double now, string what, Action write, Action<bool>? done = null)
    {
        waiting.Add((what, write, done));
        Retry(now);
    }

    /// <summary>Tries the waiting writes once their time has come; at the end of the game, <paramref name="last"/> tries them now and gives up on the ones still refused.</summary>
    public void Retry(double now, bool last = false)
    {
        if (waiting.Count == 0 || (retryAt is { } at && now < at && !last)) return;
        bool anyKept = false;
        while (waiting.Count > 0)
        {
            var (what, write, done) = waiting[0];
            bool kept = false;
            try
            {
                write();
                kept = anyKept = true;
            }
            catch (Exception e) when (ServicesDatabase.IsBusy(e) && !last)
            {
                if (retryAt == null) Log.Warning($"{owner}: the services database is busy (another program holds it); no leaderboards this time, {what} kept for a later try");
                retryAt = now + RetrySeconds;
                return;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Log.Error($"{owner}: {what} not kept: {e.Message}");
            }
            waiting.RemoveAt(0);
            Tell(done, kept);
        }
        if (retryAt != null && anyKept) Log.Info($"{owner}: the services database is free again; what waited is kept");
        retryAt = null;
    }

    void Tell(Action<bool>? done, bool kept)
    {
        try { done?.Invoke(kept); }
        catch (Exception e) { Log.Error($"{owner}: callback failed: {e.GetType().Name}: {e.Message}"); }
    }
}
