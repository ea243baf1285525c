using System.Security.Cryptography;
using RiffRivals.Game;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>
/// Sends each board's best to the score service as its replay, through the outbox: the bests are
/// taken from the replay shelf when the menu reports them, copied into the outbox folder (a later
/// best replaces the shelf's file, never the copy on its way), and uploaded one at a time off the
/// frame loop. A failure waits longer each time; a refusal is final and said once.
/// </summary>
public sealed class ScoreUploads
{
    /// <summary>How often the frame loop looks for a due upload or verdict, in frames.</summary>
    const int LookEvery = 30;
    /// <summary>How long a submission the service is still verifying waits before it is asked about again.</summary>
    const long VerdictPollMs = 2_000;

    readonly OnlineGameServices services;
    readonly Outbox outbox;
    readonly string folder;
    readonly Func<ReplayShelf?> shelf;
    readonly IReadOnlyDictionary<string, string> keyOfBoard;
    readonly HashSet<string> reported = new();
    readonly Func<long> nowMs;
    bool busy, taking;
    long frames;

    public int submitted, accepted, rejected;
    /// <summary>Raised on the frame loop once for each refused replay: the board's key and the service's reason.</summary>
    public Action<string, string>? refused;

    public ScoreUploads(OnlineGameServices services, Outbox outbox, string folder, Func<ReplayShelf?> shelf, IReadOnlyDictionary<string, string> keyOfBoard, Func<long>? nowMs = null)
    {
        this.services = services; this.outbox = outbox; this.folder = folder; this.shelf = shelf; this.keyOfBoard = keyOfBoard;
        this.nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        int resumed = outbox.Resume();
        if (resumed > 0) Log.Info($"score service: {resumed} upload(s) a closed game left under way are due again");
    }

    public int Queued => outbox.Queued();

    /// <summary>The menu reported this board's best: its replay joins the outbox at the next frame.</summary>
    public void Report(string boardId)
    {
        if (keyOfBoard.TryGetValue(boardId, out var key)) reported.Add(key);
        else Log.Warning("score service: a score was reported to a board the game does not know");
    }

    public void OnFrame()
    {
        frames++;
        if (reported.Count > 0 && !taking) TakeBests();
        if (frames % LookEvery == 0) Pump();
    }

    /// <summary>Takes the reported bests, then starts the next due upload or verdict if none is under way.</summary>
    public void Pump()
    {
        if (reported.Count > 0 && !taking) TakeBests();
        if (busy || services.Token == null) return;
        var now = nowMs();
        if (outbox.NextDue(now, Outbox.Waiting) is { } due) Upload(due);
        else if (outbox.NextDue(now, Outbox.Submitted) is { } sent) AskVerdict(sent);
    }

    /// <summary>Reads the reported boards' kept bests off the loop; those the outbox has not seen are copied into its folder and added.</summary>
    void TakeBests()
    {
        var boards = reported.ToArray();
        reported.Clear();
        var shelfNow = shelf();
        if (shelfNow == null) return;
        taking = true;
        services.Call(() => Task.Run(() =>
        {
            var found = new List<(string board, string hash, byte[] bytes, long points)>();
            foreach (var board in boards)
                foreach (var bytes in shelfNow.BestSongs(board))
                {
                    if (!ReplayFile.TryRead(bytes, out var replay, out _, out var why) || replay == null)
                    {
                        Log.Warning($"score service: the kept best of {board} is no replay ({why}); not sent");
                        continue;
                    }
                    // a score with mods is never sent as a plain one
                    if (replay.header.HasMods)
                    {
                        Log.Warning($"score service: the kept best of {board} was played with mods; not sent");
                        continue;
                    }
                    found.Add((board, Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes, replay.header.result.points));
                }
            return found;
        }), found =>
        {
            var fresh = found.Where(f => !outbox.Has(f.hash)).ToList();
            if (fresh.Count == 0) { taking = false; return; }
            services.Call(() => Task.Run(() =>
            {
                foreach (var f in fresh) ReplayShelf.WriteAtomically(FileOf(f.hash), f.bytes);
                return true;
            }), _ =>
            {
                taking = false;
                var now = nowMs();
                foreach (var f in fresh)
                    if (outbox.Add(f.hash, f.board, FileOf(f.hash), f.points, now)) Log.Info($"score service: the best of {f.board} ({f.points} points) waits to be sent");
            });
        });
    }

    string FileOf(string hash) => Path.Combine(folder, hash + ReplayFile.Extension);

    void Upload(OutboxEntry e)
    {
        var token = services.Token!;
        busy = true;
        outbox.Set(e.hash, Outbox.Sending, e.nextTryMs, countAttempt: true);
        services.Call(async () =>
        {
            byte[] bytes;
            try { bytes = Platform.Storage.RegularFile.ReadAllBytes(e.replayFile, ReplayFile.MaxFileBytes); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return (answer: (ServiceAnswer<SubmissionInfo>?)null, missing: x.Message); }
            return (answer: await services.Client.SubmitAsync(token, bytes).ConfigureAwait(false), missing: (string?)null);
        }, r =>
        {
            busy = false;
            if (r.missing != null)
            {
                Log.Warning($"score service: the replay of {e.board} waiting to be sent is gone ({r.missing})");
                Decide(e, Outbox.Rejected, "the replay file is gone", null);
                return;
            }
            Answered(e, r.answer!, e.attempts + 1);
        });
    }

    void AskVerdict(OutboxEntry e)
    {
        var token = services.Token!;
        busy = true;
        services.Call(() => services.Client.SubmissionAsync(token, e.hash), answer =>
        {
            busy = false;
            Answered(e, answer, e.attempts);
        });
    }

    void Answered(OutboxEntry e, ServiceAnswer<SubmissionInfo> answer, int attempts)
    {
        var now = nowMs();
        if (answer.Ok)
        {
            var s = answer.Value!;
            if (e.state != Outbox.Submitted && answer.Status is 200 or 202) submitted++;
            switch (s.State)
            {
                case Outbox.Accepted: Decide(e, Outbox.Accepted, null, s.Rank); break;
                case Outbox.Rejected: Decide(e, Outbox.Rejected, s.Reason ?? "refused", null); break;
                default: outbox.Set(e.hash, Outbox.Submitted, now + VerdictPollMs); break;
            }
            return;
        }
        switch (answer.Error)
        {
            case ServiceErrors.Unauthorized:
                outbox.Set(e.hash, e.state == Outbox.Submitted ? Outbox.Submitted : Outbox.Waiting, now);
                services.TokenRefused();
                break;
            case "no_submission":
                // the service lost it (its data was reset): send it again
                outbox.Set(e.hash, Outbox.Waiting, now);
                break;
            default:
                // a refusal of the replay itself is final; anything else (busy, away, limits) is tried again later
                if (answer.Status is 409 or 413 or 415 or 422)
                {
                    Decide(e, Outbox.Rejected, answer.Message ?? answer.Error!, null);
                    break;
                }
                var wait = Math.Max(Outbox.BackoffMs(attempts), (answer.RetryAfterSeconds ?? 0) * 1000L);
                outbox.Set(e.hash, e.state == Outbox.Submitted ? Outbox.Submitted : Outbox.Waiting, now + wait);
                Log.Info($"score service: the best of {e.board} not sent ({answer.Error}); trying again in {wait / 1000} s");
                break;
        }
    }

    void Decide(OutboxEntry e, string state, string? reason, long? rank)
    {
        outbox.Set(e.hash, state, long.MaxValue, reason, rank);
        if (state == Outbox.Accepted)
        {
            accepted++;
            Log.Info($"score service: the best of {e.board} was accepted" + (rank is { } r ? $", rank {r}" : ""));
            return;
        }
        rejected++;
        Log.Warning($"score service: the best of {e.board} was refused: {reason}");
        if (!e.shown)
        {
            outbox.MarkShown(e.hash);
            refused?.Invoke(e.board, reason ?? "");
        }
    }
}
