using System.Runtime.InteropServices;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Platform.Tests;

public class BackgroundWorkTests
{
    [Fact]
    public async Task Loops_inside_loops_finish_when_there_are_more_parts_than_threads()
    {
        int threads = Environment.ProcessorCount, sum = 0;
        var outer = BackgroundWork.Run(() =>
            Parallel.For(0, threads * 4, BackgroundWork.Options(threads), _ =>
                Parallel.For(0, threads * 4, BackgroundWork.Options(threads), _ => Interlocked.Increment(ref sum))));
        // the test goes on on a thread of its own, not on the worker that ended the loops
        Assert.True(await Task.WhenAny(outer, Task.Delay(TimeSpan.FromSeconds(30))).ConfigureAwait(ConfigureAwaitOptions.ForceYielding | ConfigureAwaitOptions.ContinueOnCapturedContext) == outer, "the loops did not finish");
        Assert.Equal(threads * threads * 16, sum);
    }

    // fields of a thread's stat after its name: the nice value is the 19th, the policy the 41st
    static string[] Stat() => File.ReadAllText("/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    static int Nice() => int.Parse(Stat()[16]);
    static int Policy() => int.Parse(Stat()[38]);
    static long RanNs() => long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0]);

    [Fact]
    public async Task The_work_runs_below_the_priority_of_the_thread_that_asked_for_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        int mine = Nice();
        // waited for through a result of its own: waiting on the work itself may run it right here
        var theirs = new TaskCompletionSource<(int nice, int policy, bool raised)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = BackgroundWork.Run(() =>
        {
            int n = Nice(), p = Policy();
            // read after the policy: the guard marks a thread raised before it raises it
            theirs.SetResult((n, p, BackgroundWork.RaisedOnThisThread));
        });
        var (nice, policy, raised) = await theirs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(nice > mine || mine == 19, $"background nice {nice}, caller's {mine}");
        // idle time only (policy 5) while the machine has some to spare; where it had none (the work
        // waited for a core that long), the guard raised the thread to the normal policy at nice 10
        Assert.True(policy == 5 || (policy == 0 && raised), $"policy {policy}, raised by the guard: {raised}");
    }

    [Fact]
    public async Task Work_on_a_core_that_another_thread_keeps_busy_still_gets_done()
    {
        if (!OperatingSystem.IsLinux()) return;
        var all = new ulong[16];
        Assert.Equal(0, sched_getaffinity(0, 128, all));
        int core = Enumerable.Range(0, 1024).First(c => (all[c / 64] & (1UL << (c % 64))) != 0);
        var one = new ulong[16];
        one[core / 64] = 1UL << (core % 64);
        // a thread of normal priority spins on that core; the work, pinned there too, has no idle time
        using var stop = new CancellationTokenSource();
        var hog = new Thread(() => { _ = sched_setaffinity(0, 128, one); while (!stop.IsCancellationRequested) { } }) { IsBackground = true };
        hog.Start();
        var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = BackgroundWork.Run(() =>
        {
            _ = sched_setaffinity(0, 128, one);
            try
            {
                // 50 ms of work: half a minute on idle time alone, about half a second at nice 10
                long from = RanNs();
                while (RanNs() - from < 50_000_000) { }
                done.SetResult(Policy());
            }
            finally { _ = sched_setaffinity(0, 128, all); }
        });
        // other programs' threads may share the core too: generous for nice 10, short of idle time alone
        bool finished = await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(20))) == done.Task;
        stop.Cancel();
        hog.Join();
        Assert.True(finished, "the starved work was not raised");
        Assert.Equal(0, await done.Task); // raised to the normal policy (at nice 10)
    }

    [DllImport("libc")] static extern int sched_setaffinity(int pid, nint size, ulong[] mask);
    [DllImport("libc")] static extern int sched_getaffinity(int pid, nint size, ulong[] mask);
}
