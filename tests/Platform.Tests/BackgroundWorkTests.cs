using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Platform.Tests;

public class BackgroundWorkTests
{
    [Fact]
    public void Loops_inside_loops_finish_when_there_are_more_parts_than_threads()
    {
        int threads = Environment.ProcessorCount, sum = 0;
        var outer = BackgroundWork.Run(() =>
            Parallel.For(0, threads * 4, BackgroundWork.Options(threads), _ =>
                Parallel.For(0, threads * 4, BackgroundWork.Options(threads), _ => Interlocked.Increment(ref sum))));
        Assert.True(outer.Wait(TimeSpan.FromSeconds(30)), "the loops did not finish");
        Assert.Equal(threads * threads * 16, sum);
    }

    [Fact]
    public void The_work_runs_below_the_priority_of_the_thread_that_asked_for_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        // the 19th field of a thread's stat is its nice value
        static int Nice() => int.Parse(File.ReadAllText($"/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[16]);
        int mine = Nice();
        // waited for through a result of its own: waiting on the work itself may run it right here
        var theirs = new TaskCompletionSource<int>();
        BackgroundWork.Run(() => theirs.SetResult(Nice()));
        Assert.True(theirs.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(theirs.Task.Result > mine || mine == 19, $"background nice {theirs.Task.Result}, caller's {mine}");
    }
}
