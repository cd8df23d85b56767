using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// The room chat test panel of a room screen: shows every frame whether this client is the room's master
/// ("True"/"False"), and sends its field's text to every member, itself included, as "ReceiveChatMessage".
/// A received text is logged and shown as the last message, as plain text.
/// </summary>
public sealed class PhotonChatHandler : Behaviour
{
    public const string ReceiveChatMessage = "ReceiveChatMessage";
    public const int MessageCharacterLimit = 120;

    readonly Func<RealtimeClient?>? m_client;
    RealtimeClient? m_listening;

    PhotonChatHandler(Func<RealtimeClient?>? client) => m_client = client;

    /// <summary>The client asked for, else the app's own.</summary>
    RealtimeClient? Client => m_client is null ? GameFactory.InstanceIn(Host)?.NetworkManager?.Client : m_client();

    public Label masterText { get; private set; } = null!;
    public Label lastMessage { get; private set; } = null!;
    public InputField inputField { get; private set; } = null!;
    public Button sendButton { get; private set; } = null!;

    /// <summary>
    /// The panel, built under <paramref name="parent"/>; it reads the client each frame, as the room may
    /// change (the app's own client when none is given).
    /// </summary>
    public static PhotonChatHandler Build(Node parent, Func<RealtimeClient?>? client = null)
    {
        var root = parent.AddChild(new Image("PhotonChat") { Color = new Color(0, 0, 0, 90), SizeDelta = new Vector2(420, 96) });
        var ui = root.AddComponent(new PhotonChatHandler(client));
        ui.masterText = root.AddChild(new Label("masterText", "False") { FontSize = 16, WordWrap = false, RaycastTarget = false });
        ui.masterText.SetRect(8, 4, 120, 22);
        ui.lastMessage = root.AddChild(new Label("lastMessage", "") { FontSize = 16, WordWrap = false, RaycastTarget = false });
        ui.lastMessage.SetRect(132, 4, 280, 22);
        ui.inputField = root.AddChild(new InputField("inputField") { CharacterLimit = MessageCharacterLimit });
        ui.inputField.SetRect(8, 34, 320, 54);
        ui.inputField.TextLabel.Color = new Color(20, 20, 24);
        ui.inputField.Submitted += _ => ui.Send();
        ui.sendButton = root.AddChild(new Button("sendButton") { Color = new Color(36, 150, 80) });
        ui.sendButton.SetRect(336, 34, 76, 54);
        ui.sendButton.AddChild(new Label("label", "Send") { FontSize = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        ui.sendButton.Clicked += () => ui.Send();
        return ui;
    }

    protected override void Update()
    {
        var client = Client;
        if (!ReferenceEquals(client, m_listening))
        {
            if (m_listening is not null)
                m_listening.RpcReceived -= OnRpc;
            m_listening = client;
            if (client is not null)
                client.RpcReceived += OnRpc;
        }
        if (client is { IsInRoom: true })
            masterText.Text = client.IsMasterClient ? "True" : "False";
    }

    protected override void OnDestroy()
    {
        if (m_listening is not null)
            m_listening.RpcReceived -= OnRpc;
        m_listening = null;
    }

    /// <summary>Sends the field's text to the whole room; nothing outside a room or for an empty field.</summary>
    public bool Send()
    {
        var text = inputField.Text;
        if (text.Length == 0 || Client is not { IsInRoom: true } client)
            return false;
        if (!client.Rpc(ReceiveChatMessage, RpcTarget.All, text))
            return false;
        inputField.Text = "";
        return true;
    }

    void OnRpc(RpcCall call)
    {
        if (call.Name != ReceiveChatMessage)
            return;
        if (call.Args is not [string text])
        {
            Host.Logger.LogWarning("{Call} without one text is ignored", call.Name);
            return;
        }
        Host.Logger.LogInformation("Room chat from {Sender}: {Text}", call.Sender?.UserId, text);
        lastMessage.Text = text;
    }
}
