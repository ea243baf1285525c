using System.Globalization;

namespace RiffRivals.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The one logger of the process. Sinks get every line; counts feed the run report.</summary>
public static class Log
{
    static readonly object gate = new();
    // replaced whole on every change, so a line is written to the sinks of its moment without a copy
    static Action<LogLevel, string>[] sinks = Array.Empty<Action<LogLevel, string>>();
    static readonly int[] counts = new int[4];

    /// <summary>
    /// The lowest level the sinks are given and counted (--log-level): debug lines, one a hit, are
    /// left out unless asked for. A <see cref="Capture"/> hears every level all the same.
    /// </summary>
    public static LogLevel Level { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks = [.. sinks, sink]; }
    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i >= 0) sinks = [.. sinks.AsSpan(0, i), .. sinks.AsSpan(i + 1)];
        }
    }

    public static int Count(LogLevel level) { lock (gate) return counts[(int)level]; }
    public static void ResetCounts() { lock (gate) Array.Clear(counts); }

    /// <summary>A line of detail (one a hit): made only when the level or a capture asks for it.</summary>
    public static void Debug(string message) { if (Level == LogLevel.Debug || capturing.Value != null) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    [ThreadStatic] static bool muted;
    /// <summary>Leaves out every line written on this thread (a replay checked on a server's worker).</summary>
    public static bool MutedOnThisThread { get => muted; set => muted = value; }

    public static void Write(LogLevel level, string message)
    {
        if (muted) return;
        if (level >= Level)
        {
            Action<LogLevel, string>[] copy;
            lock (gate)
            {
                counts[(int)level]++;
                copy = sinks;
            }
            foreach (var sink in copy)
            {
                try { sink(level, message); } catch { /* a broken sink must not break the game */ }
            }
        }
        for (var c = capturing.Value; c != null; c = c.outer) c.Take(level, message);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    /// <summary>
    /// Writes lines to a file, level first; flushed per line so a crash keeps the log. With
    /// <c>keep</c> above 1 the logs of earlier runs are kept beside it (name.1.log the last one,
    /// up to name.(keep-1).log). A file that stops taking lines (a full disk) is given up with one
    /// line on the console: logging never stops the game.
    /// </summary>
    public sealed class FileSink : IDisposable
    {
        readonly StreamWriter? writer;
        readonly object fileGate = new();
        readonly string path;
        bool broken;

        public FileSink(string path, int keep = 1)
        {
            this.path = path;
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keep > 1) Rotate(path, keep);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }

        /// <summary>name.log → name.1.log → … → name.(keep-1).log, the oldest dropped.</summary>
        public static void Rotate(string path, int keep)
        {
            string Numbered(int i) => i == 0 ? path : System.IO.Path.ChangeExtension(path, null) + "." + i.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(path);
            try
            {
                File.Delete(Numbered(keep - 1));
                for (int i = keep - 2; i >= 0; i--)
                    if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"riff rivals: cannot keep the earlier logs beside {path}: {e.Message}");
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (fileGate)
            {
                if (broken || writer == null) return;
                try { writer.WriteLine(LevelName(level) + " " + message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { GiveUp(e); }
            }
        }

        void GiveUp(Exception e)
        {
            broken = true;
            Console.Error.WriteLine($"riff rivals: cannot write the log file {path} ({e.Message}); it is no longer written");
        }

        public void Dispose()
        {
            lock (fileGate)
            {
                try { writer?.Dispose(); }
                catch (Exception e) when (e is IOException) { if (!broken) GiveUp(e); }
                broken = true;
            }
        }
    }

    static readonly AsyncLocal<Capture?> capturing = new();

    /// <summary>
    /// Collects in memory the lines written by the code that made it and by the work that code
    /// starts (tasks and threads take it along), not those of games running beside it in the
    /// same process, of every level; used by tests.
    /// </summary>
    public sealed class Capture : IDisposable
    {
        readonly List<(LogLevel level, string text)> lines = new();
        internal readonly Capture? outer;
        volatile bool open = true;
        public Capture() { outer = capturing.Value; capturing.Value = this; }
        internal void Take(LogLevel level, string text) { if (open) lock (lines) lines.Add((level, text)); }
        public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (lines) return lines.ToArray(); } }
        public bool Has(string text) => Lines.Any(l => l.text == text);
        public bool HasError(string text) => Lines.Any(l => l.level == LogLevel.Error && l.text == text);
        public void Dispose()
        {
            open = false;
            if (capturing.Value == this) capturing.Value = outer;
        }
    }

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
