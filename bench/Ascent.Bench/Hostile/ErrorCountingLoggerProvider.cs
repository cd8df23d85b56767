/*
 * Counts error-level log entries from the categories it serves and keeps the text of the latest.
 * CreateLogger gives out a small logger per category that writes back into the one provider, so
 * the total covers them all and can be read while the server runs.
 */
using Microsoft.Extensions.Logging;

namespace Ascent.Bench.Hostile;

/// <summary>Counts the server's error-level log lines: each is a fault, never a refusal.</summary>
public sealed class ErrorCountingLoggerProvider : ILoggerProvider
{
    long m_errors;
    public long Errors => Interlocked.Read(ref m_errors);
    public string? LastError { get; private set; }

    public ILogger CreateLogger(string categoryName) => new Counter(this, categoryName);
    public void Dispose() { }

    sealed class Counter(ErrorCountingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Error)
                return;
            // Server threads log at the same time, so a plain increment could lose counts.
            Interlocked.Increment(ref owner.m_errors);
            owner.LastError = category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message);
        }
    }
}
