using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace RiffRivals.Platform;

/// <summary>
/// Threads for the heavy work done while a screen is up (rendering songs, rasterizing pictures),
/// run below normal priority: the frame loop and the graphics driver's own threads get a core
/// the moment they want one, and the work takes whatever is left. Without it, a frame presented
/// while every core was busy rasterizing took 20 to 25 ms instead of 8.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Parallel loops on the background threads, with up to this many of them at once.</summary>
    public static ParallelOptions Options(int maxDegree) => new() { MaxDegreeOfParallelism = Math.Max(1, maxDegree), TaskScheduler = Scheduler };

    /// <summary>Runs a piece of work on a background thread.</summary>
    public static Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);

    public static TaskScheduler Scheduler => scheduler.Value;

    static readonly Lazy<LowPriorityScheduler> scheduler = new(() => new LowPriorityScheduler(Environment.ProcessorCount));

    sealed class LowPriorityScheduler : TaskScheduler
    {
        readonly BlockingCollection<Task> queue = new();
        readonly int threads;

        public LowPriorityScheduler(int count)
        {
            threads = Math.Max(1, count);
            for (int i = 0; i < threads; i++)
                new Thread(Work) { IsBackground = true, Name = "background " + i }.Start();
        }

        public override int MaximumConcurrencyLevel => threads;

        void Work()
        {
            LowerThisThread();
            foreach (var task in queue.GetConsumingEnumerable()) TryExecuteTask(task);
        }

        protected override void QueueTask(Task task) => queue.Add(task);

        // the thread that waits for a piece may run it itself: a loop inside a loop never waits
        // on pieces that no free thread is left to take (one already run is skipped when taken)
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();
    }

    /// <summary>Nice 10 on Linux (a thread may lower its own priority, never raise it back), below normal on Windows.</summary>
    static void LowerThisThread()
    {
        try
        {
            if (OperatingSystem.IsWindows()) Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            else if (OperatingSystem.IsLinux() && setpriority(0, gettid(), 10) != 0)
                Log.Info($"background work: the priority stays as it was (error {Marshal.GetLastPInvokeError()})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            Log.Info($"background work: the priority stays as it was ({e.GetType().Name})");
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    static extern int gettid();
}
