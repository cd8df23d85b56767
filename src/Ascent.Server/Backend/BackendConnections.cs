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
        public required Action Abort { get; init; }
        public Task Pump { get; set; } = Task.CompletedTask;
        public long QueuedBytes;
        public long RefusalWindowStart;
        public int RefusalsInWindow;
    }

    public void Open(string connectionId, Action abort)
    {
        var outbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
        Connection? c = null;
        var session = server.OpenSession(e => Enqueue(c!, connectionId, e));
        c = new Connection { Session = session, Outbox = outbox, Abort = abort };
        m_connections[connectionId] = c;
        c.Pump = Task.Run(() => PumpAsync(connectionId, c));
    }

    /// <summary>Listener calls wait here for a slow reader up to the byte bound; past it the connection is closed.</summary>
    void Enqueue(Connection c, string connectionId, BackendEvent e)
    {
        var size = EventBytes(e);
        if (Interlocked.Add(ref c.QueuedBytes, size) > server.Database.Limits.MaxQueuedBytesPerConnection)
        {
            if (c.Outbox.Writer.TryComplete())
            {
                log.LogWarning("Connection {Connection} let more than {Bytes} bytes of listener calls pile up unread: closed",
                    connectionId, server.Database.Limits.MaxQueuedBytesPerConnection);
                c.Abort();
            }
            return;
        }
        if (!c.Outbox.Writer.TryWrite(e))
            Interlocked.Add(ref c.QueuedBytes, -size);
    }

    static long EventBytes(BackendEvent e) => 64 + 2L * ((e.Key?.Length ?? 0) + (e.Json?.Length ?? 0) + (e.Error?.Length ?? 0));

    async Task PumpAsync(string connectionId, Connection c)
    {
        var client = hub.Clients.Client(connectionId);
        await foreach (var item in c.Outbox.Reader.ReadAllAsync())
        {
            if (item is TaskCompletionSource flushed)
            {
                flushed.TrySetResult();
                continue;
            }
            var e = (BackendEvent)item;
            try
            {
                await client.SendAsync("Event", e);
            }
            catch (Exception ex)
            {
                log.LogDebug("Dropping a listener call to a closing connection: {Error}", ex.Message);
            }
            Interlocked.Add(ref c.QueuedBytes, -EventBytes(e));
        }
    }

    /// <summary>A refused request: a warning without stack trace, at most so many per connection and minute.</summary>
    public void LogRefusal(string connectionId, string request, BackendException e)
    {
        if (!m_connections.TryGetValue(connectionId, out var c))
            return;
        var now = Environment.TickCount64;
        int n;
        lock (c)
        {
            if (now - c.RefusalWindowStart >= 60_000)
            {
                c.RefusalWindowStart = now;
                c.RefusalsInWindow = 0;
            }
            n = ++c.RefusalsInWindow;
        }
        var max = server.Database.Limits.RefusalsLoggedPerMinute;
        if (n < max)
            log.LogWarning("Refused {Request} of connection {Connection}: {Refusal}", request, connectionId, e.ToWire());
        else if (n == max)
            log.LogWarning("Refused {Request} of connection {Connection}: {Refusal}; further refusals of this connection are not logged for a minute",
                request, connectionId, e.ToWire());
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
