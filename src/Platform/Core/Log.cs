using System.Globalization;

namespace RiffRivals.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one logger of the process. Sinks get every line; counts feed the run report.</summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<Action<LogLevel, string>> sinks = new();
    static readonly int[] counts = new int[3];

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public static int Count(LogLevel level) { lock (gate) return counts[(int)level]; }
    public static void ResetCounts() { lock (gate) Array.Clear(counts); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] copy;
        lock (gate)
        {
            counts[(int)level]++;
            copy = sinks.ToArray();
        }
        foreach (var sink in copy)
        {
            try { sink(level, message); } catch { /* a broken sink must not break the game */ }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    /// <summary>Appends lines to a file, level first; flushed per line so a crash keeps the log.</summary>
    public sealed class FileSink : IDisposable
    {
        readonly StreamWriter writer;
        readonly object fileGate = new();
        public FileSink(string path)
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        public void Write(LogLevel level, string message)
        {
            lock (fileGate) writer.WriteLine(LevelName(level) + " " + message);
        }
        public void Dispose() { lock (fileGate) writer.Dispose(); }
    }

    /// <summary>Collects lines in memory; used by tests.</summary>
    public sealed class Capture : IDisposable
    {
        readonly List<(LogLevel level, string text)> lines = new();
        readonly Action<LogLevel, string> sink;
        public Capture() { sink = (l, m) => { lock (lines) lines.Add((l, m)); }; AddSink(sink); }
        public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (lines) return lines.ToArray(); } }
        public bool Has(string text) => Lines.Any(l => l.text == text);
        public bool HasError(string text) => Lines.Any(l => l.level == LogLevel.Error && l.text == text);
        public void Dispose() => RemoveSink(sink);
    }

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
