using Ascent.Realtime.Server;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>Keeps the warnings and errors the room server logs.</summary>
public sealed class ListLogger : ILogger<RoomServer>
{
    public List<string> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Warning)
            lock (Lines)
                Lines.Add(formatter(state, exception));
    }
}
