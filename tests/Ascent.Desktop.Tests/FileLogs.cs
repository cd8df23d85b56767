using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>
/// The app hosts' logs, one file per host, when ASCENT_TEST_APP_LOGS names a folder: for finding where a
/// multi-app test stalls on a loaded machine. Without it the hosts log nothing.
/// </summary>
sealed class FileLogs(string path) : ILoggerProvider
{
    public const string Variable = "ASCENT_TEST_APP_LOGS";

    readonly StreamWriter m_writer = new(path, append: true) { AutoFlush = true };
    readonly Lock m_lock = new();

    public static ILoggerFactory For(string name) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } dir
            ? LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Debug).AddProvider(new FileLogs(Path.Combine(Directory.CreateDirectory(dir).FullName, name + ".log"))))
            : NullLoggerFactory.Instance;

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose() => m_writer.Dispose();

    void Write(string line)
    {
        lock (m_lock)
            m_writer.WriteLine(line);
    }

    sealed class Writer(FileLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Write($"{DateTime.UtcNow:HH:mm:ss.fff} {logLevel,-11} {category}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
    }
}
