/*
 * Runs a whole four-player TwoVTwo meeting through a real web server and its SignalR transport.
 * The server starts on a free local port with a temporary data folder, guest accounts are created
 * in it, and an OnlineWorld is built over the network with the server's own token service. The
 * press-play sequence and the final checks are shared with PublicRoomTests; this test supplies the
 * waits, because real network replies come at no fixed time. Players disconnect before the server
 * stops, and the folder is deleted last.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Server;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Transport;
using Ascent.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Game.Tests.Online;

/// <summary>The public meeting against the real server on 127.0.0.1, over SignalR.</summary>
public sealed class NetworkMeetingTests
{
    [Fact]
    public async Task Four_players_meet_and_start_over_the_network()
    {
        var dataDir = Directory.CreateTempSubdirectory("ascent-rooms-").FullName;
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // server has started.
        var app = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir]);
        await app.StartAsync(TestContext.Current.CancellationToken);
        try
        {
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            // The service admits only accounts that exist: one guest account per player.
            var auth = app.Services.GetRequiredService<BackendServer>().Auth;
            var ids = Enumerable.Range(0, 4).Select(_ => auth.SignInAnonymously().User.UserId).ToArray();
            // Tokens must come from the running server's own service, or it would not accept them.
            // The world is disposed on leaving the try block, before the finally block stops the
            // server.
            using var world = OnlineWorld.OverNetwork(new SignalRRealtimeTransport(address), app.Services.GetRequiredService<SessionTokenService>());
            var pressed = 0;
            var (players, results) = PublicRoomTests.FourPressPlay(world, GamePlayType.TwoVTwo, _ =>
            {
                // Each press ends with the player in the room and every member seeing the same seats.
                var n = ++pressed;
                var inRoom = world.Players.Take(n).ToArray();
                // The next player presses only when all earlier ones agree on member count and
                // seats. Otherwise two arrivals could overlap and the fixed seat order checked at
                // the end would not hold.
                world.RunUntil(() => inRoom.All(p => p.Client.CurrentRoom?.PlayerCount == n && p.Seats.GetPlayerIndexes().Count == n),
                    n + " players in the room and seated");
            }, ps =>
            {
                foreach (var p in ps)
                    world.RunUntil(() => p.Client.IsInLobby, p + " in the lobby");
            }, ids);
            world.RunUntil(() => players.All(p => p.LevelLoads.Count > 0), "every scene load");
            world.Run(1);
            // Arrival order fills seats 0, 2, 1, 3, so the first two players form one team and the
            // last two the other.
            PublicRoomTests.AssertMetAndStarted(players, results, [(ids[0], 0), (ids[1], 2), (ids[2], 1), (ids[3], 3)]);
            foreach (var p in players)
                p.Do(n => n.InvalidateData());
        }
        finally
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            // A file still in use can make the deletion fail; that leaves a temporary folder
            // behind but does not fail the test.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
