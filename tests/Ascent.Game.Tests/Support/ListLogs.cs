/*
 * Turns each log call into one "Level: message" line in a list shared by the loggers of all
 * categories, locked for each write because log calls may come from several threads.
 */
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Support;

/// <summary>A log provider that keeps every line, for tests that read what was logged.</summary>
public sealed class ListLogs : ILoggerProvider
{
    public List<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    sealed class Logger(ListLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The category and event id are dropped; an exception appears only if the formatter
        /// includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.Lines) owner.Lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
