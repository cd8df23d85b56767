/*
 * Runs the main social flows through a real web server on loopback, with the players connected by
 * SignalR. One test goes from friendship to chat, a restart, a drop, notifications and a block,
 * and each stage builds on the one before. The players act through their own FriendsManager, while
 * the test inspects the recorded pushes and the database on the server object directly. The world
 * is disposed at the end of the try block, before the server is stopped and its data folder
 * deleted.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Game.Online;
using Ascent.Game.Social;
using Ascent.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Game.Tests.Social;

/// <summary>The social flows once against the real server on loopback.</summary>
public sealed class SocialNetworkTests
{
    [Fact]
    public async Task Friends_chat_notifications_and_presence_over_the_network()
    {
        var dataDir = Directory.CreateTempSubdirectory("ascent-social-").FullName;
        // Port 0 lets the system pick a free port, so the real address can be read from the server
        // only after it has started.
        var app = AscentServer.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync(TestContext.Current.CancellationToken);
        try
        {
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            var server = app.Services.GetRequiredService<BackendServer>();
            // Because the server is passed in, the world does not own it and will not dispose it;
            // that stays with the web app.
            await using var world = new SocialWorld(server, () => new SignalRBackendTransport(address));
            var anna = world.NewPlayer("Anna");
            var bora = world.NewPlayer("Bora");
            var cem = world.NewPlayer("Cem");

            FriendsTests.MakeFriends(anna, bora, world);
            FriendsTests.MakeFriends(anna, cem, world);
            // Both sides must arrive at the same conversation key, whichever of the two ids comes
            // first in their own view.
            Assert.Equal(FriendsManager.CreateChatNodeKey(anna.Id, bora.Id), bora.Friends.GetChatNodeKeyForFriend(anna.Id));

            var key = anna.Friends.GetChatNodeKeyForFriend(bora.Id);
            anna.Do(() => anna.Friends.SendMsg(key, "back\\slash \"and\" quote's", bora.Id));
            world.Until(() => bora.Friends.GetPlayerChatForFriend(anna.Id)?.ChatMessages.Any(m => m.messageString == "back\\slash \"and\" quote's") == true, "the message");
            // Each app stamps messages from its own virtual clock, so Bora's is moved on before
            // she answers.
            bora.Host.Advance(1);
            bora.Do(() => bora.Friends.SendMsg(key, "ç'kemi", anna.Id));
            world.Until(() => anna.Friends.GetPlayerChatForFriend(bora.Id)?.ChatMessages.Any(m => m.messageString == "ç'kemi") == true, "the answer");
            Assert.Equal(2, bora.Friends.GetUnSeenChatCountForFriend(anna.Id));
            // A restart returns a new player object and stops the old one, so the variable has to
            // be replaced before further use.
            bora = world.Restart(bora);
            world.Until(() => bora.Friends.GetPlayerChatForFriend(anna.Id) is not null, "the conversation after the restart");
            bora.Do(() => bora.Friends.LoadChatData(key, FriendsManager.MAX_LAST_CHAT_RECORDS_FETCH));
            Assert.Equal(["back\\slash \"and\" quote's", "ç'kemi"], bora.Friends.GetPlayerChatForFriend(anna.Id)!.ChatMessages.Where(m => m.messageTimeStamp > 0).Select(m => m.messageString));

            // Cem drops: Anna sees it, and her invitation makes a notification for Cem's device only.
            world.Until(() => anna.Friends.GetPlayerStatusForId(cem.Id)?.playerStatus == Status.Online, "cem online");
            cem.Stop();
            world.Until(() => anna.Friends.GetPlayerStatusForId(cem.Id)?.playerStatus == Status.Ofline, "cem offline after the drop");
            // Anna must see Bora online and Cem offline before she invites them, since that
            // difference decides who gets a push.
            world.Until(() => anna.Friends.GetPlayerStatusForId(bora.Id)?.playerStatus == Status.Online, "bora online again");
            var before = server.Push.Recorded().Count;
            anna.Do(() =>
            {
                anna.Friends.InviteFriend(bora.Id, "RoomB");
                anna.Friends.InviteFriend(cem.Id, "RoomC");
            });
            world.Until(() => bora.Friends.GetInviteList().Any(i => i.roomId == "RoomB"), "bora's invitation");
            world.Until(() => server.Push.Recorded().Count > before, "the notification");
            // One more round trip per player gives a wrongly sent second push time to be recorded,
            // so that Single would catch it.
            world.Settle();
            var push = Assert.Single(server.Push.Recorded().Skip(before));
            Assert.Equal((cem.Id, cem.Device.signedDeviceToken, "Game invitation"), (push.ReceiverId, push.DeviceToken, push.Title));

            // A blocked player cannot lift the block over the network either.
            anna.Do(() => anna.Friends.BlockFriend(bora.Id));
            world.Until(() => bora.StateOf(anna.Id) == State.ForceBlock, "the block");
            bora.Do(() => bora.Friends.UnBlockFriend(anna.Id));
            world.Settle();
            // The block is checked in the server's own data, not in Bora's local view, which could
            // differ from it.
            Assert.NotNull(server.Database.ReadTrusted(DbPath.Parse($"Players/{bora.Id}/_fl/{anna.Id}")));
            Assert.Equal(State.Block, anna.StateOf(bora.Id));
        }
        finally
        {
            await app.StopAsync(TestContext.Current.CancellationToken);
            await app.DisposeAsync();
            try
            {
                // The folder is removed only after the server has stopped; an IOException here is
                // ignored so that leftover files do not fail the test.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
