/*
 * Checks how an invitation link turns into a joined room on the receiving app. Alice creates a
 * real room through the online world, and Bob's app loads an intro scene whose persistent node
 * carries the link generator. Links are handed to the generator inside a host pump, then the world
 * runs so that network answers can arrive. The first test follows one link from intro to menu to
 * room and then repeats it. The others feed malformed links and call the parser, RoomIdOf,
 * directly.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;

namespace Ascent.Game.Tests.Social;

/// <summary>Invitation links on the receiving app: the room is checked, joined from the lobby once the intro is left, once per link.</summary>
public sealed class InvitationLinkTests
{
    sealed record Receiver(OnlinePlayer Player, DynamicLinkGenerator Links);

    /// <summary>
    /// The generator is assigned inside the scene's build callback, so it exists only after the
    /// intro is loaded and a frame has run. Its node is made persistent so that the same generator
    /// lives on when a test loads the main menu.
    /// </summary>
    static Receiver Bob(OnlineWorld world)
    {
        var bob = world.NewPlayer("bob").SignedIn();
        DynamicLinkGenerator links = null!;
        bob.Host.Scenes.Register(DynamicLinkGenerator.IntroSceneName, s =>
        {
            var node = s.Add(new Node("GameFactory"));
            bob.Host.Scenes.MakePersistent(node);
            links = node.AddComponent(new DynamicLinkGenerator(() => bob.Network, null, "https://ascent.test/join"));
        });
        bob.Host.Scenes.Register(SceneSwitchManager.MainMenuScene, _ => { });
        bob.Host.Scenes.Load(DynamicLinkGenerator.IntroSceneName);
        bob.Host.RunFrame();
        return new Receiver(bob, links);
    }

    /// <summary>
    /// Creating a room is answered over the network, so the world runs for a moment before the
    /// room's name is read.
    /// </summary>
    static string AliceRoom(OnlineWorld world)
    {
        var alice = world.NewPlayer("alice").SignedIn();
        alice.Do(n => n.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtl = -1 }, null));
        world.Run(0.2);
        return alice.Get(n => n.GetCurrentRoom()!.Name);
    }

    [Fact]
    public void A_link_received_on_the_intro_brings_the_friend_into_the_room_once_the_menu_opens_and_only_once()
    {
        using var world = new OnlineWorld();
        var room = AliceRoom(world);
        var (bob, links) = Bob(world);
        var link = "ascent:join?roomId=" + room + "_4711";
        bob.Host.Pump(() => links.OnLinkReceived(link));
        world.Run(0.5);
        // Half a second has passed with the link in hand, yet no join happens while the intro is
        // still showing.
        Assert.False(bob.Get(n => n.IsInRoom()));
        bob.Host.Scenes.Load(SceneSwitchManager.MainMenuScene);
        world.RunUntil(() => bob.Get(n => n.IsInRoom()), "bob in the room");
        Assert.Equal(room, bob.Get(n => n.GetCurrentRoom()!.Name));
        Assert.Equal(2, bob.Get(n => n.GetCurrentRoom()!.PlayerCount));

        // Bob must be out of the room first: if he stayed, a second join from the same link could
        // not be told from the first.
        bob.Do(n => n.LeaveRoom());
        world.RunUntil(() => bob.Get(n => n.IsInLobby()), "bob back in the lobby");
        bob.Host.Pump(() => links.OnLinkReceived(link));
        world.Run(0.5);
        Assert.False(bob.Get(n => n.IsInRoom()));
    }

    [Theory]
    [InlineData("ascent:join?roomId=")]
    [InlineData("ascent:join?roomId=abc")]
    [InlineData("ascent:join")]
    [InlineData("ascent:join?roomId=_12")]
    [InlineData("ascent:join?roomId=..%2F..%2Fx_1")]
    [InlineData("ascent:join?roomId=room name_1")]
    [InlineData("ascent:join?roomId=r%00m_1")]
    public void A_link_without_a_proper_room_is_ignored(string link)
    {
        using var world = new OnlineWorld();
        var (bob, links) = Bob(world);
        bob.Host.Scenes.Load(SceneSwitchManager.MainMenuScene);
        var asked = new List<string>();
        links.JoinRequested += asked.Add;
        bob.Host.Pump(() => links.OnLinkReceived(link));
        world.Run(0.3);
        Assert.Empty(asked);
        Assert.True(bob.Get(n => n.IsInLobby()));
        Assert.Null(DynamicLinkGenerator.RoomIdOf(link));
    }

    [Fact]
    public void A_too_long_room_is_not_a_room()
    {
        Assert.Null(DynamicLinkGenerator.RoomIdOf("x?roomId=" + new string('a', DynamicLinkGenerator.MaxRoomIdLength + 1) + "_1"));
        // The room ends at the first underscore after the parameter: "Ab9-x_12_3" gives "Ab9-x",
        // and "12_3" is dropped.
        Assert.Equal("Ab9-x", DynamicLinkGenerator.RoomIdOf("https://l.test/join?roomId=Ab9-x_12_3"));
    }
}
