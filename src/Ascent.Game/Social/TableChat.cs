using Ascent.Engine.Scenes;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Rules.Deck;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// The table's chat and emoji: both travel as the remote call "ReceiveNetworkedMessage" to every member, the
/// sender included, and are shown in the seats' bubbles. Who sent a call is what the realtime service says,
/// never the id inside its arguments. The word filter warns, and bans after the third offence; muted players'
/// texts and emoji are not shown. A chat panel binds to <see cref="Messages"/>, <see cref="MessageAdded"/>,
/// <see cref="IsPanelOpen"/> and <see cref="HasNewMessage"/>.
/// </summary>
public sealed class TableChat : Behaviour
{
    public const string ReceiveNetworkedMessage = "ReceiveNetworkedMessage";
    public const string MutedPlayersPrefKey = "MutedPlayersPrefKey";

    readonly GameController m_table;
    readonly GameSessionServices m_services;
    readonly ChatRestrictionHandler? m_restriction;
    readonly List<TableChatMessage> m_messages = [];
    readonly List<string> m_mutedPlayers = [];
    RealtimeClient? m_client;

    public TableChat(GameController table, GameSessionServices services)
    {
        m_table = table;
        m_services = services;
        m_restriction = services.ChatRestriction as ChatRestrictionHandler;
    }

    /// <summary>In two-against-two play, emoji go to the teammate alone.</summary>
    public bool Private2v2Chat { get; set; }

    public GameController Table => m_table;
    public IReadOnlyList<TableChatMessage> Messages => m_messages;
    public IReadOnlyList<string> MutedPlayers => m_mutedPlayers;
    public bool IsPanelOpen { get; private set; }
    public bool HasNewMessage { get; private set; }
    public bool IsBanned => m_restriction?.IsBanned() ?? false;

    public event Action<TableChatMessage>? MessageAdded;

    /// <summary>A text to show as a toast (the filter's warnings).</summary>
    public event Action<string>? Toast;

    protected override void Awake()
    {
        var muted = Host.Settings.GetString(MutedPlayersPrefKey);
        m_mutedPlayers.AddRange(muted.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    protected override void Start()
    {
        m_client = m_services.Network.Client;
        if (m_client is not null)
            m_client.RpcReceived += OnRpc;
    }

    protected override void OnDestroy()
    {
        if (m_client is not null)
            m_client.RpcReceived -= OnRpc;
        m_client = null;
    }

    long Now() => Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    string LocalId => m_table.LocalUserId;

    void ShowToast(string text)
    {
        Toast?.Invoke(text);
        GlobalCanvas.InstanceIn(Host)?.ShowToastMessege(text);
    }

    // ---- sending ----

    /// <summary>Sends a text unless the player is banned; a listed word counts as an offence but is sent all the same.</summary>
    public bool SendMessagePressed(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return false;
        if (m_restriction is { } r)
        {
            if (r.IsBanned())
            {
                ShowToast(r.GetRemaningRoundString());
                return false;
            }
            if (r.HasRudeWord(text))
            {
                r.OnRudeWordUsed();
                ShowToast(r.IsBanned() ? r.GetRemaningRoundString() : r.GetRemaningAttemptsString());
            }
        }
        return m_client?.Rpc(ReceiveNetworkedMessage, RpcTarget.All, text, LocalId, Now()) ?? false;
    }

    public bool EmojiPressed(EmojiType emoji) => EmojiPressed(emoji, Private2v2Chat);

    /// <summary>Shows the emoji on the own seat and sends it, to the teammate alone when <paramref name="toTeammate"/>.</summary>
    public bool EmojiPressed(EmojiType emoji, bool toTeammate)
    {
        var receiver = toTeammate ? m_table.GetTeamMateID(LocalId) : "";
        if (m_table.SeatOf(LocalId) is { } mine)
            m_table.SeatUi(mine)?.ShowEmoji(emoji);
        return m_client?.Rpc(ReceiveNetworkedMessage, RpcTarget.All, emoji.ToString(), LocalId, Now(), receiver) ?? false;
    }

    // ---- computer seats ----

    /// <summary>The draw behind a computer seat's emoji; the host's random source when not set.</summary>
    public IRandomSource? EmojiRandom { get; set; }

    int m_movesSeen;

    protected override void Update()
    {
        // Only the master runs the computer seats, so only it speaks for them: once per applied move.
        var moves = m_table.MovesApplied;
        if (moves == m_movesSeen)
            return;
        m_movesSeen = moves;
        if (m_client is not { IsMasterClient: true })
            return;
        var move = m_table.lastPlayedMoveOnTable;
        if (move.listOfCardsInMove.Count == 0 || move.playerNumber < 0 || move.playerNumber >= m_table.allPlayers.Count)
            return;
        var seat = m_table.allPlayers[move.playerNumber];
        var id = seat.model.photonNetworkId;
        if (seat.carDeck.Count != 0 || !IsComputerPlayed(id))
            return;
        var draw = EmojiRandom is { } r ? r.Range(0, ComputerEmoji.Draws) : Host.Random.Range(0, ComputerEmoji.Draws);
        var teammate = m_table.Mode == GamePlayType.TwoVTwo ? m_table.GetTeamMateID(id) : "";
        if (ComputerEmoji.Choose(draw, teammate) is not { } said)
            return;
        m_client.Rpc(ReceiveNetworkedMessage, RpcTarget.All, said.Emoji.ToString(), id, Now(), said.Receiver);
    }

    bool IsComputerPlayed(string id) => id.Length > 0 && (m_table.IsAiActiveForPlayer(id) || m_table.IsComputerSeat(id));

    // ---- receiving ----

    void OnRpc(RpcCall call)
    {
        if (call.Name != ReceiveNetworkedMessage)
            return;
        if (call.Sender?.UserId is not { Length: > 0 } sender)
        {
            Host.Logger.LogWarning("{Call} without a known sender is ignored", call.Name);
            return;
        }
        switch (call.Args)
        {
            case [string text, string, long stamp]:
                ReceiveText(text, sender, stamp);
                break;
            case [string emoji, string named, long stamp, string receiver]:
                // The master alone may speak for a seat the computer plays; everyone else speaks for themselves.
                if (named != sender && call.SenderActorNumber == m_client?.CurrentRoom?.MasterClientActorNumber && IsComputerPlayed(named))
                    sender = named;
                ReceiveEmoji(emoji, sender, stamp, receiver);
                break;
            default:
                Host.Logger.LogWarning("{Call} from {Sender} with arguments of the wrong kind is ignored", call.Name, sender);
                break;
        }
    }

    void ReceiveText(string text, string sender, long stamp)
    {
        if (IsPlayerMuted(sender))
            return;
        var seat = m_table.SeatOf(sender);
        var mine = m_table.SeatOf(LocalId);
        var seats = Math.Max(1, m_table.TotalPlayers);
        var relative = seat is null || mine is null ? 0 : (seat.playerNumber + seats - mine.playerNumber) % seats;
        var entry = new TableChatMessage(new FirebaseChatMessage { messageString = text, sentByUserId = sender, messageTimeStamp = stamp },
            seat?.model.playerName ?? "", relative);
        m_messages.Add(entry);
        HasNewMessage = !IsPanelOpen;
        if (!IsPanelOpen)
        {
            foreach (var ui in m_table.allPlayerUi)
                ui?.ChatMessageRecieved(sender, text);
        }
        MessageAdded?.Invoke(entry);
    }

    void ReceiveEmoji(string name, string sender, long stamp, string receiver)
    {
        _ = stamp;
        var emoji = Enum.TryParse<EmojiType>(name, out var e) && Enum.IsDefined(e) ? e : EmojiType.Smile;
        if (receiver.Length > 0 && (emoji is EmojiType.PlaySingle or EmojiType.PlayDouble) && m_services.Network.IsMasterClient()
            && m_table.IsAiActiveForPlayer(receiver) && m_table.GetTeamMateID(sender) == receiver)
        {
            // A card request reaches a computer teammate only from the human of the other seat of its team.
            m_table.m_teammateRequestCardCombo = emoji == EmojiType.PlaySingle ? 1 : 2;
            m_table.IsTeamMateRequestACard = true;
        }
        if (IsPlayerMuted(sender))
            return;
        if (receiver.Length > 0 && receiver != LocalId)
            return;
        foreach (var ui in m_table.allPlayerUi)
        {
            if (ui is not null && ui.myController is { } c && c.model.photonNetworkId == sender && sender != LocalId)
                ui.ShowEmoji(emoji);
        }
    }

    // ---- panel and muting ----

    public void OpenChatButtonPressed()
    {
        if (IsBanned)
        {
            ShowToast(m_restriction!.GetRemaningRoundString());
            return;
        }
        IsPanelOpen = true;
        HasNewMessage = false;
    }

    public void CloseChatUI() => IsPanelOpen = false;

    public bool IsPlayerMuted(string firebaseId) => m_mutedPlayers.Contains(firebaseId);

    public void AddOrRemoveMutePlayer(string firebaseID)
    {
        if (!m_mutedPlayers.Remove(firebaseID))
            m_mutedPlayers.Add(firebaseID);
        Host.Settings.SetString(MutedPlayersPrefKey, string.Join(",", m_mutedPlayers));
    }

    public void ResetMutedPlayers()
    {
        m_mutedPlayers.Clear();
        Host.Settings.DeleteKey(MutedPlayersPrefKey);
    }
}
