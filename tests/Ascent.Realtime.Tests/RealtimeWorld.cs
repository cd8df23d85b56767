/*
 * Wires a room server, its token service and its test clients to one fake clock, so a test decides
 * when time passes and when client work runs. The usual path is Table or Connected for the setup,
 * Do on a client to act, then Pump to deliver the results, or Advance when a timer must fire
 * first. Nothing queued for a client runs until it is pumped, so assertions about delivered events
 * belong after a Pump.
 */
using Ascent.Backend.Auth;
using Ascent.Realtime.Client;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Realtime.Tests;

/// <summary>
/// The in-process room server on a virtual clock with real session tokens, and any number of
/// clients, each on its own manually pumped main thread.
/// </summary>
public sealed class RealtimeWorld
{
    readonly List<TestClient> m_clients = new();

    public RealtimeWorld(RoomServerOptions? options = null, RealtimeClientOptions? clientOptions = null, Microsoft.Extensions.Logging.ILogger<RoomServer>? logger = null)
    {
        // Tokens and server share this clock, so moving it forward also expires tokens.
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Tokens = new SessionTokenService(SessionTokenService.NewKey(), Time);
        Options = options ?? new RoomServerOptions();
        ClientOptions = clientOptions;
        Server = new RoomServer(Options, Ascent.Server.Realtime.RealtimeAuthentication.FromTokens(Tokens), Time, logger);
        InProcess = new InProcessRealtimeServer(Server);
    }

    public FakeTimeProvider Time { get; }
    public SessionTokenService Tokens { get; }
    public RoomServerOptions Options { get; }
    public RealtimeClientOptions? ClientOptions { get; }
    public RoomServer Server { get; }
    public InProcessRealtimeServer InProcess { get; }

    public TestClient NewClient(string userId)
    {
        var c = new TestClient(userId, InProcess, Time, ClientOptions);
        m_clients.Add(c);
        return c;
    }

    /// <summary>Runs every client's main thread until nothing is left to do.</summary>
    public void Pump()
    {
        // Work run for one client can queue work for another, so rounds repeat until a full round
        // runs nothing. The limit turns an endless exchange into an exception instead of a hang.
        for (var round = 0; round < 1000; round++)
        {
            var ran = 0;
            // Iterates over a copy, because a callback may add a client; that one gets its turn in
            // the next round.
            foreach (var c in m_clients.ToList())
                ran += c.Context.RunPending();
            if (ran == 0)
                return;
        }
        throw new InvalidOperationException("the clients never went quiet");
    }

    public void Advance(TimeSpan by)
    {
        // The whole span passes before clients run, so handlers read the clock at the end of the
        // step. Tests that measure delays advance in small steps.
        Time.Advance(by);
        Pump();
    }

    public TestClient Connected(string userId, string? nickName = null)
    {
        var c = NewClient(userId);
        c.Do(cl => cl.NickName = nickName ?? userId.ToUpperInvariant());
        Assert.True(c.Do(cl => cl.Connect(Tokens.Issue(userId, TimeSpan.FromHours(1)))));
        Pump();
        Assert.Equal(Client.ClientState.ConnectedToMaster, c.Client.State);
        c.Events.Clear();
        return c;
    }

    /// <summary>A room created by the first client and joined by the others in order.</summary>
    public (TestClient[] Clients, string Room) Table(int players, RoomOptions? options = null, params string[] userIds)
    {
        // Given ids win over the player count, which is then ignored; otherwise 3 players become
        // user1, user2 and user3.
        var ids = userIds.Length > 0 ? userIds : Enumerable.Range(1, players).Select(i => "user" + i).ToArray();
        var clients = ids.Select(id => Connected(id)).ToArray();
        clients[0].Do(c => c.CreateRoom(options ?? new RoomOptions { MaxPlayers = 4 }));
        Pump();
        var room = clients[0].Client.CurrentRoom!.Name;
        // Pumping after each join settles the seat order, so the second client gets actor number
        // 2.
        foreach (var c in clients.Skip(1))
        {
            c.Do(cl => cl.JoinRoom(room));
            Pump();
            Assert.True(c.Client.IsInRoom, c.UserId + " did not join: " + string.Join(" ", c.Events));
        }
        // Cleared at the end because each join also raises events at the members already seated.
        foreach (var c in clients)
            c.Events.Clear();
        return (clients, room);
    }

    public static PropertyTable Props(params (string Key, object? Value)[] entries)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in entries)
            t[k] = v;
        return t;
    }
}
