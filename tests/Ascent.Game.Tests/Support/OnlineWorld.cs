using Ascent.Backend.Auth;
using Ascent.Engine.Hosting;
using Ascent.Realtime.Server;
using Ascent.Realtime.Transport;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// The in-process realtime server with real session tokens, and any number of complete app hosts on
/// virtual clocks, moved forward together in frame steps.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    readonly List<OnlinePlayer> m_players = new();
    readonly string m_root = Path.Combine(Path.GetTempPath(), "ascent-tests", Guid.NewGuid().ToString("N"));

    public OnlineWorld(RoomServerOptions? options = null, ILogger<RoomServer>? serverLog = null)
        : this(options, null, null, serverLog)
    {
    }

    OnlineWorld(RoomServerOptions? options, IRealtimeTransport? network, SessionTokenService? networkTokens, ILogger<RoomServer>? serverLog = null)
    {
        ServerTime = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Tokens = networkTokens ?? new SessionTokenService(SessionTokenService.NewKey(), ServerTime);
        Server = new RoomServer(options ?? new RoomServerOptions(), Authenticate, ServerTime, serverLog);
        Refereed = options?.Referee is not null;
        Transport = new InProcessRealtimeServer(Server);
        ClientTransport = network ?? Transport;
    }

    /// <summary>App hosts on virtual clocks whose clients talk to a real server through <paramref name="transport"/>.</summary>
    public static OnlineWorld OverNetwork(IRealtimeTransport transport, SessionTokenService serverTokens) =>
        new(null, transport, serverTokens);

    /// <summary>
    /// Whether the in-process server referees its server-master rooms; the players make public rooms
    /// refereed only then, so a world without a referee tests tables with a client master.
    /// </summary>
    public bool Refereed { get; }

    /// <summary>The transport the players' clients use: the in-process server, or a network one.</summary>
    public IRealtimeTransport ClientTransport { get; }

    public FakeTimeProvider ServerTime { get; }
    public SessionTokenService Tokens { get; }
    public RoomServer Server { get; }
    public InProcessRealtimeServer Transport { get; }
    public IReadOnlyList<OnlinePlayer> Players => m_players;

    AuthenticationResult Authenticate(string? token) =>
        Tokens.TryValidate(token, out var userId, out var error)
            ? AuthenticationResult.Accepted(userId)
            : AuthenticationResult.Refused(error, expired: error == "token expired");

    public OnlinePlayer NewPlayer(string userId, string? name = null)
    {
        var host = new AppHost(new AppHostOptions
        {
            Name = userId,
            DataRoot = Path.Combine(m_root, userId + "-" + m_players.Count),
        });
        var player = new OnlinePlayer(this, host, userId, name ?? "Player " + userId);
        m_players.Add(player);
        return player;
    }

    /// <summary>A player whose client reaches the server through a transport of the test's own.</summary>
    public OnlinePlayer NewPlayer(string userId, IRealtimeTransport transport)
    {
        var host = new AppHost(new AppHostOptions
        {
            Name = userId,
            DataRoot = Path.Combine(m_root, userId + "-" + m_players.Count),
        });
        var player = new OnlinePlayer(this, host, userId, "Player " + userId, transport);
        m_players.Add(player);
        return player;
    }

    /// <summary>A player whose network can be cut and restored (<see cref="GatedTransport"/>).</summary>
    public OnlinePlayer NewPlayer(string userId, string? name, out GatedTransport gate)
    {
        var host = new AppHost(new AppHostOptions
        {
            Name = userId,
            DataRoot = Path.Combine(m_root, userId + "-" + m_players.Count),
        });
        gate = new GatedTransport(Transport, userId);
        var player = new OnlinePlayer(this, host, userId, name ?? "Player " + userId, gate);
        m_players.Add(player);
        return player;
    }

    /// <summary>Moves every clock forward in frame steps, running each host's main thread as it goes.</summary>
    public void Run(TimeSpan duration)
    {
        var step = TimeSpan.FromSeconds(1.0 / 60);
        for (var t = TimeSpan.Zero; t < duration; t += step)
        {
            ServerTime.Advance(step);
            foreach (var p in m_players)
                p.Host.Advance(step);
        }
        Settle();
    }

    public void Run(double seconds) => Run(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Moves the clocks in frame steps until the condition holds, pausing briefly in real time between
    /// steps so that a network server's answers can arrive.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(20));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what);
            Run(1.0 / 60);
            Thread.Sleep(2);
        }
    }

    /// <summary>Moves every clock forward by whole frames (no rounding of a duration into frames).</summary>
    public void RunFrames(int frames)
    {
        var step = TimeSpan.FromSeconds(1.0 / 60);
        for (var i = 0; i < frames; i++)
        {
            ServerTime.Advance(step);
            foreach (var p in m_players)
                p.Host.Advance(step);
        }
        Settle();
    }

    /// <summary>Runs queued work on every host a few times over, so that replies to replies arrive, without moving any clock.</summary>
    public void Settle()
    {
        for (var round = 0; round < 20; round++)
            foreach (var p in m_players)
                p.Host.Pump();
    }

    public void Dispose()
    {
        foreach (var p in m_players)
            p.Host.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
