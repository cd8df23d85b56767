using System.Security.Claims;
using Ascent.Realtime.Server;
using Ascent.Server.Realtime;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Realtime.Tests;

/// <summary>The server's end of a SignalR connection, with the hub's proxy and context replaced, so the byte count can be watched frame by frame.</summary>
public sealed class HubClientLinkTests
{
    [Fact]
    public async Task Unread_bytes_count_what_is_queued_so_a_reader_that_keeps_up_stays_and_one_that_stops_is_dropped()
    {
        const int bound = 4096;
        var context = new FakeContext();
        var client = new FakeClient();
        var dropped = new TaskCompletionSource();
        var link = new HubClientLink(client, context, NullLogger.Instance, bound) { Dropped = () => dropped.TrySetResult() };

        // Ten times the bound, each frame sent before the next comes, and the link holding the frame's
        // last reference: its release hands the buffer back to the pool.
        for (var i = 0; i < 400; i++)
        {
            link.Send(SharedFrame.Copy(new byte[100]));
            await client.Sent(i + 1, context);
            Assert.False(context.Aborted, $"a reader that kept up was dropped after {i} frames");
        }

        client.Stall();
        for (var i = 0; i < bound / 100 + 2; i++)
            link.Send(SharedFrame.Copy(new byte[100]));
        await dropped.Task.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.True(context.Aborted);
    }

    sealed class FakeClient : ISingleClientProxy
    {
        readonly TaskCompletionSource m_never = new();
        volatile bool m_stalled;
        int m_sent;

        public void Stall() => m_stalled = true;

        /// <summary>Waits until the link has sent <paramref name="count"/> frames or was aborted.</summary>
        public async Task Sent(int count, FakeContext context)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (Volatile.Read(ref m_sent) < count && !context.Aborted)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"the link sent {m_sent} of {count} frames");
                await Task.Delay(1);
            }
        }

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            if (m_stalled)
                return m_never.Task;
            Interlocked.Increment(ref m_sent);
            return Task.CompletedTask;
        }

        public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken) => throw new NotSupportedException();
    }

    sealed class FakeContext : HubCallerContext
    {
        readonly CancellationTokenSource m_aborted = new();

        public bool Aborted => m_aborted.IsCancellationRequested;
        public override string ConnectionId => "c1";
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => m_aborted.Token;
        public override void Abort() => m_aborted.Cancel();
    }
}
