using System.Collections.Concurrent;
using System.Threading.Channels;
using Ascent.Backend;
using Ascent.Backend.Server;
using Ascent.Backend.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Backend;

/// <summary>
/// One backend session per SignalR connection, with an ordered outbound queue: listener
/// calls leave in the order the database produced them, and a request's reply waits until
/// the calls its own write caused have been sent.
/// </summary>
public sealed class BackendConnections(BackendServer server, IHubContext<BackendHub> hub, ILogger<BackendConnections> log)
{
    readonly ConcurrentDictionary<string, Connection> m_connections = new();

    sealed class Connection
    {
        public required BackendSession Session { get; init; }
        public required Channel<object> Outbox { get; init; }
        public Task Pump { get; set; } = Task.CompletedTask;
    }

    public void Open(string connectionId)
    {
        var outbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
        var session = server.OpenSession(e => outbox.Writer.TryWrite(e));
        var c = new Connection { Session = session, Outbox = outbox };
        m_connections[connectionId] = c;
        c.Pump = Task.Run(() => PumpAsync(connectionId, outbox.Reader));
    }

    async Task PumpAsync(string connectionId, ChannelReader<object> reader)
    {
        var client = hub.Clients.Client(connectionId);
        await foreach (var item in reader.ReadAllAsync())
        {
            if (item is TaskCompletionSource flushed)
            {
                flushed.TrySetResult();
                continue;
            }
            try
            {
                await client.SendAsync("Event", (BackendEvent)item);
            }
            catch (Exception e)
            {
                log.LogDebug("Dropping a listener call to a closing connection: {Error}", e.Message);
            }
        }
    }

    public BackendSession Session(string connectionId) =>
        m_connections.TryGetValue(connectionId, out var c)
            ? c.Session
            : throw new BackendException(BackendException.Disconnected, "the connection has no session");

    /// <summary>Completes once every listener call queued so far for the connection has been sent.</summary>
    public Task FlushAsync(string connectionId)
    {
        if (!m_connections.TryGetValue(connectionId, out var c))
            return Task.CompletedTask;
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return c.Outbox.Writer.TryWrite(marker) ? marker.Task : Task.CompletedTask;
    }

    public void Close(string connectionId)
    {
        if (!m_connections.TryRemove(connectionId, out var c))
            return;
        // Disconnect writes run now; their own listener calls to this connection are dropped.
        c.Session.Dispose();
        c.Outbox.Writer.TryComplete();
    }

    public int Count => m_connections.Count;
}
