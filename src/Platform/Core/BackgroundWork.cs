using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace RiffRivals.Platform;

/// <summary>
/// Threads for the heavy work done while a screen is up (rendering songs, rasterizing pictures),
/// run below normal priority: the frame loop and the graphics driver's own threads get a core
/// the moment they want one, and the work takes whatever is left: a frame presented while every
/// core is busy would otherwise wait for one.
/// </summary>
/// <remarks>
/// On Linux the threads take only idle time (the idle policy): at nice 10 alone a software
/// driver's present still waits for the cores. Where the machine has no idle time
/// (another program keeps every core busy) that would starve the work, so a guard watches the
/// threads at work, and one that gets less than a quarter of its time goes on at nice 10 until
/// the queue is empty.
/// </remarks>
public static class BackgroundWork
{
    /// <summary>Parallel loops on the background threads, with up to this many of them at once.</summary>
    public static ParallelOptions Options(int maxDegree) => new() { MaxDegreeOfParallelism = Math.Max(1, maxDegree), TaskScheduler = Scheduler };

    /// <summary>Runs a piece of work on a background thread.</summary>
    public static Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);

    public static TaskScheduler Scheduler => scheduler.Value;

    static readonly Lazy<LowPriorityScheduler> scheduler = new(() => new LowPriorityScheduler(Environment.ProcessorCount));

    /// <summary>How often the guard looks at the threads at work, and the share of that time below which one is starved.</summary>
    internal static readonly TimeSpan GuardPeriod = TimeSpan.FromMilliseconds(100);
    const double StarvedBelow = 0.25;

    [ThreadStatic] static Worker? current;

    /// <summary>Whether the guard raised the background thread this runs on out of idle time (false off those threads).</summary>
    public static bool RaisedOnThisThread => current?.raised == true;

    sealed class Worker
    {
        public int tid;
        public volatile bool busy, raised;
        public long ranNs; // CPU time at the guard's last look
        public int starved; // looks in a row that found it starved
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "made once, it lives as long as the process")]
    sealed class LowPriorityScheduler : TaskScheduler
    {
        readonly BlockingCollection<Task> queue = new();
        readonly Worker[] workers;
        bool warned;

        public LowPriorityScheduler(int count)
        {
            workers = new Worker[Math.Max(1, count)];
            for (int i = 0; i < workers.Length; i++)
            {
                var w = workers[i] = new Worker();
                new Thread(() => Work(w)) { IsBackground = true, Name = "background " + i }.Start();
            }
            if (OperatingSystem.IsLinux()) new Thread(Guard) { IsBackground = true, Name = "background guard" }.Start();
        }

        public override int MaximumConcurrencyLevel => workers.Length;

        void Work(Worker w)
        {
            w.tid = LowerThisThread();
            current = w;
            foreach (var task in queue.GetConsumingEnumerable())
            {
                w.busy = true;
                TryExecuteTask(task);
                // the busy spell is over: back to idle time for the next one. Under the worker's lock,
                // so a guard that found it starved a moment ago cannot raise it after this
                lock (w)
                {
                    w.busy = false;
                    if (w.raised && queue.Count == 0) { w.raised = false; IdleTimeOnly(0); }
                }
            }
        }

        /// <summary>Raises a thread that has work but gets next to no time to nice 10.</summary>
        void Guard()
        {
            while (true)
            {
                Thread.Sleep(GuardPeriod);
                foreach (var w in workers)
                {
                    if (!w.busy || w.raised || w.tid <= 0) { w.starved = 0; w.ranNs = -1; continue; }
                    long ran = RanNs(w.tid);
                    if (ran < 0) continue;
                    bool starved = w.ranNs >= 0 && ran - w.ranNs < StarvedBelow * GuardPeriod.TotalNanoseconds;
                    w.ranNs = ran;
                    w.starved = starved ? w.starved + 1 : 0;
                    if (w.starved < 2) continue;
                    w.starved = 0;
                    lock (w)
                    {
                        if (!w.busy) continue;
                        w.raised = true;
                        var param = 0;
                        if (sched_setscheduler(w.tid, SchedOther, ref param) != 0) continue;
                    }
                    if (!warned) { warned = true; Log.Info("background work: the machine has no idle time; the work goes on at nice 10"); }
                }
            }
        }

        protected override void QueueTask(Task task) => queue.Add(task);

        // the thread that waits for a piece may run it itself: a loop inside a loop never waits
        // on pieces that no free thread is left to take (one already run is skipped when taken)
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();
    }

    /// <summary>
    /// Nice 10, and on Linux idle time only (a thread may lower its own priority, never raise it
    /// back past nice 10); below normal on Windows. Returns the thread's id on Linux, else 0.
    /// </summary>
    static int LowerThisThread()
    {
        try
        {
            if (OperatingSystem.IsWindows()) Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            if (!OperatingSystem.IsLinux()) return 0;
            int tid = gettid();
            if (setpriority(0, tid, 10) != 0)
                Log.Info($"background work: the priority stays as it was (error {Marshal.GetLastPInvokeError()})");
            // idle time only where the guard can see how much time the thread gets
            if (RanNs(tid) >= 0) IdleTimeOnly(0);
            return tid;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            Log.Info($"background work: the priority stays as it was ({e.GetType().Name})");
            return 0;
        }
    }

    static void IdleTimeOnly(int tid)
    {
        var param = 0;
        if (sched_setscheduler(tid, SchedIdle, ref param) != 0)
            Log.Info($"background work: the threads stay at nice 10 (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>The CPU time a thread of this process has had, in nanoseconds; −1 if it cannot be read.</summary>
    internal static long RanNs(int tid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/self/task/{tid}/schedstat");
            int end = text.IndexOf(' ');
            return long.TryParse(end < 0 ? text : text[..end], out var ns) ? ns : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    const int SchedOther = 0, SchedIdle = 5;

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc", SetLastError = true)]
    static extern int sched_setscheduler(int pid, int policy, ref int param);

    [DllImport("libc")]
    static extern int gettid();
}
