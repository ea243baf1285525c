/*
 * Plays queued replays on dedicated threads and settles each submission as accepted or rejected.
 * StartAsync refills the queue from the store before any thread runs; each thread then loops in
 * Run, taking one id at a time and giving it to Process, which has the verifier play the replay
 * and writes the outcome through the store. The threads share the queue and one cancellation
 * token, which StopAsync cancels before joining them.
 */
using System.Diagnostics;

namespace RiffRivals.Server.Submissions;

/// <summary>
/// A pool of threads, one per core unless set, each playing one queued replay at a time. At start
/// every submission still queued in the store is queued again, so a restart loses none.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "one for the server's life; a worker not yet joined at the stop may still read the token")]
public sealed class VerificationWorkers(VerificationQueue queue, SubmissionStore store, ReplayStore replays, IReplayVerifier verifier,
    ServerSettings settings, ILogger<VerificationWorkers> logger) : IHostedService
{
    readonly CancellationTokenSource stopping = new();
    readonly List<Thread> threads = new();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var queued = await store.QueuedAsync(cancellationToken);
        // Resume counts these without asking for room, so the count can pass the capacity. With
        // room for 100 and 130 resumed, new submissions are turned away until 31 are done.
        foreach (var id in queued) queue.Resume(id);
        var count = settings.Verification.WorkerCount;
        for (int i = 0; i < count; i++)
        {
            var thread = new Thread(Run) { IsBackground = true, Name = $"verifier {i + 1}" };
            threads.Add(thread);
            thread.Start();
        }
        logger.LogInformation("verification: {Workers} workers, queue of {Capacity}, {Resumed} submissions resumed", count, queue.Capacity, queued.Count);
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        // The wait is per thread, one after another. A thread that outlasts it is a background
        // thread and does not keep the process alive.
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(5));
        return Task.CompletedTask;
    }

    void Run()
    {
        var ct = stopping.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                if (!queue.Reader.TryRead(out var id))
                {
                    // Several threads read the channel, so being woken does not mean an id is
                    // left: another may have taken it, hence the new try.
                    if (!queue.Reader.WaitToReadAsync(ct).AsTask().GetAwaiter().GetResult()) return;
                    continue;
                }
                try { Process(id, ct); }
                finally { queue.Done(); }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
    }

    void Process(string id, CancellationToken ct)
    {
        var submission = store.FindAsync(id, ct).GetAwaiter().GetResult();
        // An id only points at work. One that has been settled or removed since it was queued is
        // dropped here without a verdict.
        if (submission is not { State: Submission.Queued }) return;
        var replay = replays.Read(id);
        if (replay == null)
        {
            Reject(id, "the replay file is missing on the server");
            return;
        }
        var started = Stopwatch.GetTimestamp();
        ReplayVerdict verdict;
        try
        {
            verdict = verifier.Verify(replay, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return; // still queued: the next start plays it
        }
        catch (InvalidReplayException e)
        {
            Reject(id, e.Message);
            return;
        }
        catch (Exception e)
        {
            logger.LogError(e, "verification of {Submission} failed", id);
            Reject(id, "the replay could not be played");
            return;
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Both must hold: the verifier agrees and the points match exactly. A claim of 12000 that
        // plays to 11950 is rejected, with the verdict's own reason if it gives one.
        if (verdict.Agrees && verdict.RecomputedPoints == submission.ClaimedPoints)
        {
            // The finished verdict is written without the stop token, so a stop arriving now does
            // not throw away the replay just played.
            store.AcceptAsync(id, verdict.RecomputedPoints, CancellationToken.None).GetAwaiter().GetResult();
            logger.LogInformation("submission {Submission} accepted: {Points} points on {Board} (played in {Ms:0} ms)", id, verdict.RecomputedPoints, submission.Board, ms);
        }
        else
        {
            Reject(id, verdict.Reason ?? $"the replay plays to {verdict.RecomputedPoints} points, not the {submission.ClaimedPoints} its header claims");
        }
    }

    void Reject(string id, string reason)
    {
        store.RejectAsync(id, reason, CancellationToken.None).GetAwaiter().GetResult();
        logger.LogInformation("submission {Submission} rejected: {Reason}", id, reason);
    }
}
