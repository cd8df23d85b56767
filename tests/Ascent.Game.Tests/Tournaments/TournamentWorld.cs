using System.Text.Json.Nodes;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Storage;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Tournaments;

/// <summary>
/// An in-process backend and signed-in players, each with its own host and backend client; the server time
/// the tournament rules read is a number the test moves.
/// </summary>
sealed class TournamentWorld : IAsyncDisposable
{
    readonly List<TournamentPlayer> m_players = [];

    public TournamentWorld() =>
        Server = new BackendServer(new InMemoryBackendStore(), new SessionTokenService(SessionTokenService.NewKey()), TimeProvider.System, new BackendOptions());

    public BackendServer Server { get; }

    /// <summary>Server time in ms, as the handlers see it.</summary>
    public double NowMs { get; set; } = 1_780_000_000_000;

    public double Now() => NowMs;

    /// <summary>A new guest, or a second device of <paramref name="sameAs"/>'s account.</summary>
    public TournamentPlayer NewPlayer(string name = "Anna", TournamentPlayer? sameAs = null)
    {
        var game = new GameHost();
        var transport = new FlakyConfigTransport(new InProcessBackendTransport(Server));
        var client = new BackendClient(transport, game.Host.SynchronizationContext);
        AccountWorld.Wait(game.Host, client.ConnectAsync());
        var user = sameAs is null
            ? AccountWorld.Wait(game.Host, client.Auth.SignInAnonymouslyAsync())
            : AccountWorld.Wait(game.Host, client.Auth.ResumeAsync(sameAs.Client.Auth.Token!));
        var profile = new PlayerProfileModel(user.UserId) { playerName = name, playerFacebookId = "fb" + name };
        profile.trophies.gold = 2;
        profile.trophies.silver = 1;
        profile.trophies.bronze = 4;
        profile.trophies.crowns = 3;
        var player = new TournamentPlayer(game, client, transport, user, profile);
        m_players.Add(player);
        return player;
    }

    public void Seed(string path, string json) => Server.Database.SetTrusted(DbPath.Parse(path), JsonNode.Parse(json));

    public JsonNode? Stored(string path) => Server.Database.ReadTrusted(DbPath.Parse(path))?.DeepClone();

    /// <summary>Pumps every player's host (real time: the backend answers on other threads) until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var until = Environment.TickCount64 + 20000;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
                throw new TimeoutException("Timed out waiting for " + what);
            foreach (var p in m_players)
                p.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets answers already on their way arrive.</summary>
    public void Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            foreach (var p in m_players)
                p.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Enumerable.Reverse(m_players))
        {
            await p.Client.DisposeAsync();
            p.Game.Dispose();
        }
        Server.Dispose();
    }
}

sealed record TournamentPlayer(GameHost Game, BackendClient Client, FlakyConfigTransport Transport, BackendUser User, PlayerProfileModel Profile)
{
    public AppHost Host => Game.Host;
    public string Uid => User.UserId;
}
