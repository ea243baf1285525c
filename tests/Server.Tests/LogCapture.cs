/*
 * Collects log output in memory for tests to search; the sinks made for the categories write to
 * one shared queue, which is concurrent because requests may log from several threads at once.
 */
using System.Collections.Concurrent;

namespace RiffRivals.Server.Tests;

/// <summary>Every line the server logs, as written, with each value of its state and scopes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly ConcurrentQueue<string> lines = new();
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    public void Dispose() { }

    sealed class Sink(LogCapture owner, string category) : ILogger
    {
        /// <summary>
        /// A scope is recorded once, when it opens; null is returned because nothing has to happen
        /// when it closes.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            owner.lines.Enqueue($"scope {category}: {Describe(state)}");
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} | {Describe(state)} {exception}");

        /// <summary>
        /// Structured state is spelled out pair by pair, so a value is caught even if the message
        /// template does not print it.
        /// </summary>
        static string Describe(object? state) =>
            state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join("; ", pairs.Select(p => $"{p.Key}={p.Value}")) : state?.ToString() ?? "";
    }
}
