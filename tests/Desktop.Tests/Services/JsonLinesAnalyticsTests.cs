/*
 * Checks how the analytics writer treats the path it is given: a named pipe is skipped with a
 * warning and without blocking, and a regular file is opened once and kept open. Both tests send
 * events through CustomEvent, then read the outcome from the captured log or from the file's
 * lines.
 */
using System.Text.Json;
using RiffRivals.Desktop.Services;
using RiffRivals.Desktop.Tests.Hosting;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

[Collection("Singletons")] // the log's sinks are global
public sealed class JsonLinesAnalyticsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rr-analytics").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static readonly Dictionary<string, object?> Data = new() { ["language"] = "English" };

    [Fact]
    public void A_pipe_in_place_of_the_file_is_skipped_with_one_warning()
    {
        var fifo = Fifo.Make(dir, "analytics.jsonl");
        using var log = new Log.Capture();
        using var a = new JsonLinesAnalytics(fifo);
        // Opening a pipe with no reader can block, so the events run inside a helper that reports
        // whether they finished. Two are sent to show that the warning is not repeated.
        Assert.True(Fifo.Finishes(() => { a.CustomEvent("VideoShown", Data); a.CustomEvent("VideoShown", Data); }, fifo), "the analytics write blocked on a pipe");
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text == $"analytics: {fifo} is not a regular file; no analytics this run");
    }

    [Fact]
    public void The_file_is_opened_once_and_a_last_line_without_its_newline_is_ended_first()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        // Written without a newline at its end. If the next event followed directly, two objects
        // would share a line and JsonDocument.Parse would throw.
        File.WriteAllText(path, """{"event":"Cut"}""");
        using (var a = new JsonLinesAnalytics(path))
        {
            a.CustomEvent("VideoShown", Data);
            // moved away while the game runs: the open file keeps taking the lines
            File.Move(path, path + ".old");
            a.CustomEvent("InterstitialShown", Data);
        }
        Assert.False(File.Exists(path));
        var lines = File.ReadAllLines(path + ".old");
        Assert.Equal(["Cut", "VideoShown", "InterstitialShown"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }
}
