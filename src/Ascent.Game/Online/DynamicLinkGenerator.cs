using System.Globalization;
using Ascent.Backend.Client;
using Ascent.Engine.Scenes;
using Ascent.Game.Session;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Online;

/// <summary>
/// Invitation links: builds one for a room (shortened by the backend) and acts on one received, once the
/// intro is left: the room named by the link is joined when the player is in the lobby and not at a table.
/// The room part is checked before any join; a link without the expected form is ignored with a log line.
/// A link text is acted on at most once per run.
/// </summary>
public sealed class DynamicLinkGenerator : Behaviour
{
    public const string IntroSceneName = "IntroScene";
    public const string RoomIdKey = "roomId";
    public const int MaxRoomIdLength = 64;

    readonly Func<NetworkManager?> m_network;
    readonly BackendClient? m_backend;
    readonly string m_payloadAddress;

    /// <param name="payloadAddress">The web address the link's query is added to (a setting).</param>
    public DynamicLinkGenerator(Func<NetworkManager?> network, BackendClient? backend, string payloadAddress)
    {
        m_network = network;
        m_backend = backend;
        m_payloadAddress = payloadAddress;
    }

    public string? pendingDynamicLink { get; private set; }
    public string lastLinkAttemptedToJoin { get; private set; } = "";
    public string roomId { get; private set; } = "";

    /// <summary>Raised with the room id when a link's room is asked for.</summary>
    public event Action<string>? JoinRequested;

    protected override void OnEnable() => Host.Scenes.SceneLoaded += OnSceneChanged;

    protected override void OnDisable() => Host.Scenes.SceneLoaded -= OnSceneChanged;

    string? ActiveScene => Host.Scenes.Active?.Name;

    public void GenerateDynamicLink(string roomID, Action<string> linkGenerated)
    {
        if (m_backend is null || !IsRoomId(roomID))
            return;
        var number = Host.Random.Range(0, 999999).ToString(CultureInfo.InvariantCulture);
        var payload = m_payloadAddress + "?" + RoomIdKey + "=" + Uri.EscapeDataString(roomID + "_" + number);
        m_backend.CreateShortLinkAsync(payload).ContinueWith(t => Host.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
                linkGenerated(t.Result);
            else
                Host.Logger.LogWarning("The invitation link was not made: {Reason}", t.Exception?.GetBaseException().Message);
        }), TaskScheduler.Default);
    }

    /// <summary>A link opened the app or reached it (the command line, the URL scheme).</summary>
    public void OnLinkReceived(string link)
    {
        Host.Logger.LogInformation("Invitation link received: {Link}", link);
        pendingDynamicLink = link;
        if (ActiveScene != IntroSceneName)
            Absorb();
    }

    void OnSceneChanged(Scene scene)
    {
        if (scene.Name != IntroSceneName && pendingDynamicLink is not null)
            Absorb();
    }

    void Absorb()
    {
        var text = pendingDynamicLink;
        pendingDynamicLink = null;
        if (text is null || text == lastLinkAttemptedToJoin)
            return;
        lastLinkAttemptedToJoin = text;
        if (RoomIdOf(text) is not { } room)
        {
            Host.Logger.LogWarning("An invitation link without a room is ignored: {Link}", text);
            return;
        }
        roomId = room;
        var network = m_network();
        if (ActiveScene == GameScene.SceneName || network is null || !network.IsInLobby())
        {
            Host.Logger.LogInformation("The invitation link's room {Room} is not joined: not in the lobby", room);
            return;
        }
        JoinRequested?.Invoke(room);
        network.JoinRoom(room);
    }

    /// <summary>The text after the first "=" up to the next "_", when it is a room id; null otherwise.</summary>
    public static string? RoomIdOf(string link)
    {
        var eq = link.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0)
            return null;
        var end = link.IndexOf('_', eq + 1);
        if (end < 0)
            return null;
        var room = Uri.UnescapeDataString(link[(eq + 1)..end]);
        return IsRoomId(room) ? room : null;
    }

    /// <summary>Room names are made by the app: letters, digits and "-", bounded in length.</summary>
    public static bool IsRoomId(string room) =>
        room.Length is > 0 and <= MaxRoomIdLength && room.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
