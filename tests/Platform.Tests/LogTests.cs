/*
 * Checks the process-wide Log: its level filter, its tolerance of failing sinks and the rotation
 * of its files. Level, the sinks and Console.Error are shared with tests that run at the same
 * time, so each test puts back what it changed and picks out its own lines. The rotation test
 * writes to a temporary directory that Dispose deletes.
 */
namespace RiffRivals.Platform.Tests;

public sealed class LogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rr-log").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(LogLevel.Debug, "debug info warning error")]
    [InlineData(LogLevel.Info, "info warning error")]
    [InlineData(LogLevel.Error, "error")]
    public void The_level_leaves_out_the_lines_below_it_but_a_capture_hears_them_all(LogLevel level, string written)
    {
        var heard = new List<string>();
        // Lines of other tests can arrive here too, possibly from other threads, hence the prefix
        // filter and the lock. The prefix is 11 characters long, so the slice leaves just the
        // level's word.
        void Sink(LogLevel l, string m) { if (m.StartsWith("level test ", StringComparison.Ordinal)) lock (heard) heard.Add(m[11..]); }
        using var capture = new Log.Capture();
        var before = Log.Level;
        Log.AddSink(Sink);
        try
        {
            Log.Level = level;
            Log.Debug("level test debug");
            Log.Info("level test info");
            Log.Warning("level test warning");
            Log.Error("level test error");
        }
        finally
        {
            // Restored even when an assertion or a log call throws, since the level applies to the
            // whole process.
            Log.Level = before;
            Log.RemoveSink(Sink);
        }
        Assert.Equal(written, string.Join(' ', heard));
        // Holds in each case, even at level Error, where the sink got one line only.
        Assert.Contains((LogLevel.Debug, "level test debug"), capture.Lines);
    }

    [Fact]
    public void A_sink_that_throws_or_a_file_that_takes_no_lines_never_stops_the_game()
    {
        void Throwing(LogLevel l, string m) => throw new IOException("disk full");
        // the console first: other tests log meanwhile, and the first line may be theirs
        var console = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        // Added ahead of the file sink, so its exception must neither reach the caller nor keep
        // the line from the next sink.
        Log.AddSink(Throwing);
        // On Linux this device opens normally but fails each write as if the disk were full.
        var full = new Log.FileSink("/dev/full");
        Log.AddSink(full.Write);
        try
        {
            Log.Info("one");
            Log.Error("two");
            Log.RemoveSink(full.Write);
            // Disposed while the console is still redirected, so that anything it reports on
            // closing is counted as well.
            full.Dispose();
        }
        finally
        {
            Console.SetError(console);
            Log.RemoveSink(Throwing);
        }
        // given up once, with one line on the console
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("/dev/full"));
    }

    [Fact]
    public void Each_start_keeps_the_logs_of_the_runs_before_it_up_to_a_few()
    {
        var path = Path.Combine(dir, "riffrivals.log");
        for (int run = 1; run <= 4; run++)
        {
            // The using closes the file at the end of each pass, before the next sink renames it.
            // With keep at 3, the fourth start leaves runs 4, 3 and 2 and drops run 1.
            using var sink = new Log.FileSink(path, keep: 3);
            sink.Write(LogLevel.Info, "run " + run);
        }
        Assert.Equal(new[] { "riffrivals.1.log", "riffrivals.2.log", "riffrivals.log" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.Equal("INFO run 4", File.ReadAllText(path).Trim());
        Assert.Equal("INFO run 3", File.ReadAllText(Path.Combine(dir, "riffrivals.1.log")).Trim());
        Assert.Equal("INFO run 2", File.ReadAllText(Path.Combine(dir, "riffrivals.2.log")).Trim());
    }
}
