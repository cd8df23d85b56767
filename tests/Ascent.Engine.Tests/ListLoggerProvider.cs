using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Tests;

/// <summary>Keeps every log line, so that a test can look for the errors a host reports.</summary>
sealed class ListLoggerProvider : ILoggerProvider
{
    public List<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    sealed class Logger(ListLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.Lines) owner.Lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
