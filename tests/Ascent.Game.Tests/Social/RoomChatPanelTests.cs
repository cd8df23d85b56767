/*
 * Runs the chat test panel on two apps that share one room. PanelOn builds the panel in a scene of
 * the player's own host, and the panel reaches the network through that player's realtime client.
 * The test goes through the states in order: outside a room, both in the room, a text sent by the
 * member who is not master, a malformed call, and the master leaving. After each network step the
 * world runs before the labels are read.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Online;
using Ascent.Game.Social;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Social;

/// <summary>The room screen's chat test panel on two members of a room on the in-process server.</summary>
public class RoomChatPanelTests : IDisposable
{
    readonly OnlineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The panel is set by the scene's build callback, so it may be used only after the load; two
    /// frames are run before it is returned.
    /// </summary>
    PhotonChatHandler PanelOn(OnlinePlayer player)
    {
        PhotonChatHandler? panel = null;
        player.Host.Scenes.Register("RoomScreen", scene => panel = PhotonChatHandler.Build(scene.Add(new Node("Screen")), () => player.Client));
        player.Host.Scenes.Load("RoomScreen");
        m_world.RunFrames(2);
        return panel!;
    }

    [Fact]
    public void The_panel_shows_who_is_master_and_a_sent_text_reaches_every_member_itself_included()
    {
        var a = m_world.NewPlayer("alice").SignedIn();
        var b = m_world.NewPlayer("bob").SignedIn();
        var panelA = PanelOn(a);
        var panelB = PanelOn(b);

        // Outside a room nothing is sent.
        a.Host.Pump(() => panelA.inputField.Text = "too early");
        Assert.False(a.Get(_ => panelA.Send()));

        a.Do(n => n.CreateRoom(new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new PropertyTable { ["gameRoomType"] = (int)GameRoomType.Private } }, null));
        m_world.Run(0.1);
        var room = a.Get(n => n.GetCurrentRoom()!.Name);
        b.Do(n => n.JoinRoom(room));
        m_world.Run(0.2);
        Assert.Equal(("True", "False"), (a.Get(_ => panelA.masterText.Text), b.Get(_ => panelB.masterText.Text)));

        // Quotes, markup and a trailing backslash must arrive character for character, so the
        // panel may not interpret or escape them.
        const string text = "hi \"all\" <b>not bold</b> \\";
        b.Host.Pump(() => panelB.inputField.Text = text);
        Assert.True(b.Get(_ => panelB.Send()));
        m_world.Run(0.2);
        Assert.Equal((text, text), (a.Get(_ => panelA.lastMessage.Text), b.Get(_ => panelB.lastMessage.Text)));
        Assert.Equal("", b.Get(_ => panelB.inputField.Text));

        // A call of the same name without one text changes nothing.
        a.Do(_ => a.Client.Rpc(PhotonChatHandler.ReceiveChatMessage, RpcTarget.All, 42));
        m_world.Run(0.2);
        Assert.Equal(text, b.Get(_ => panelB.lastMessage.Text));

        // The master moving to bob shows on both panels.
        a.Do(n => n.LeaveRoom());
        m_world.Run(0.3);
        Assert.Equal("True", b.Get(_ => panelB.masterText.Text));
    }
}
