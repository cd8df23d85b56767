using Ascent.Realtime.Server;
using Microsoft.Extensions.Logging;

namespace Ascent.Realtime.Tests;

/// <summary>Keeps what the room server logs from <c>minimum</c> up (warnings and errors unless told).</summary>
public sealed class ListLogger(LogLevel minimum = LogLevel.Warning) : ILogger<RoomServer>
{
    public List<string> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= minimum)
            lock (Lines)
                Lines.Add(formatter(state, exception));
    }
}
