/*
 * Runs a private room by publishing room properties and acting on their echo, so host and guests
 * change state from the same update. Each host action has two paths: in a room the server masters
 * it goes out through AskReferee, otherwise the master client edits the seat map and publishes it.
 * HandleNetworkEventsMasterClientOnly seats members and completes the switches, while
 * HandleNetworkEvents applies the published seats, lock, start and switches and informs the
 * delegate. A start can reach both, and the shared m_isGameStarting keeps it from being announced
 * twice.
 */
using Ascent.Engine.Timing;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Online;

/// <summary>
/// A hidden room hosted by one player who brings friends: seats them on the master client, handles
/// team changes, mode switches and the move of the party into public matchmaking, and starts the game.
/// </summary>
public sealed class PrivateRoomHandler : BasicRoomHandler
{
    /// <summary>
    /// Raised when a room-type switch arrives and not lowered in this class. While it is set,
    /// arrivals, departures, team changes and seat repair leave the map alone, so the party moves
    /// with the seats that were published.
    /// </summary>
    bool m_hasSwitchingGameRoomModeBegin;
    /// <summary>
    /// Covers the gap between sending the start and its echo, when m_isGameStarting is false again.
    /// Nothing here clears it, so a handler sends the client-mastered start at most once.
    /// </summary>
    bool m_isStartRequested;
    // The key whose publication answers the request made of the referee; null when none is outstanding.
    string? m_awaitedAnswer;
    /// <summary>
    /// The client whose OperationFailed event is subscribed. It is kept so that InvalidateHandler
    /// unsubscribes from that same object, whatever m_networkManager.Client returns by then.
    /// </summary>
    RealtimeClient? m_askedThrough;

    public PrivateRoomHandler(IGameRoomCommencingDelegate roomCommencingDelegate, NetworkManager networkManager,
        IndexHandler indexHandler, GlobalGameManager gameManager, Scheduler scheduler,
        IPopupsFactory? popups = null, ILogger? logger = null)
        : base(roomCommencingDelegate, networkManager, indexHandler, gameManager, scheduler, popups, logger)
    {
    }

    public bool HasSwitchingGameRoomModeBegin => m_hasSwitchingGameRoomModeBegin;

    public override void CreateOrJoinRoom()
    {
        // Seats from an earlier room must go first, because the PlayerRoomJoined event adds the
        // host to whatever map is present.
        m_indexHandler.Reset();
        m_networkManager.CreateRoom(GetRequiredRoomOptions(), null);
    }

    /// <summary>The host starts the game; a second press, before or after the echo, does nothing.</summary>
    public override void StartGame()
    {
        if (IsServerMasterRoom)
        {
            // The server's referee checks the start and publishes it; a refused one may be pressed again.
            if (m_networkManager.IsRoomHost() && !m_isGameStarting)
                AskReferee(StartGameKey, RoomKeys.RequestStartGame);
            // Leaves for guests and repeated presses too, so the client-mastered start below
            // cannot run in a refereed room.
            return;
        }
        if (!m_networkManager.IsMasterClient() || m_isStartRequested || m_isGameStarting)
            return;
        // Must be set before the update goes out: m_isGameStarting is lowered at the end of this
        // method to let the echo through, and from then on only this flag blocks a second press.
        m_isStartRequested = true;
        OnGameStarting();
        var update = new PropertyTable();
        if (m_gamePlayType == GamePlayType.TwoVTwo)
        {
            // The final seats travel in the same update as the start, and HandleRoomProperties
            // applies seats before it looks at StartGameKey, so members start on the rearranged
            // map. OnCommencingStarted is not called here because the echo of the lock raises it
            // on each member.
            m_indexHandler.lockIndexing(true);
            m_indexHandler.ReArrangePlayer();
            update[LockIndexingKey] = true;
            update[PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes());
        }
        else
        {
            m_delegate.OnCommencingStarted();
        }
        foreach (var (key, value) in GetStartGameModifications())
            update[key] = value;
        // Written after the copied modifications, so that an entry with the same key could not
        // replace the true that the echo handlers test for.
        update[StartGameKey] = true;
        m_networkManager.UpdateCurrentRoomCustomProperties(update);
        // The echo of this update runs the start on every member, this one included.
        m_isGameStarting = false;
    }

    /// <summary>
    /// Only announces the wish. The echo brings the master to HandleMasterRoomProperties, which
    /// seats the members again and then records the mode under GamePlayTypeKey.
    /// </summary>
    public override void SwitchGamePlayType(GamePlayType switchGamePlayType)
    {
        if (IsServerMasterRoom)
        {
            if (m_networkManager.IsRoomHost())
                AskReferee(SwitchGamePlayTypeKey, RoomKeys.RequestSwitchGamePlayType, (int)switchGamePlayType);
            return;
        }
        if (!m_networkManager.IsMasterClient())
            return;
        // The room's mode already: the masters of the echo would not reseat anyone, so the emptied
        // seat map would stay empty on every member (and a start would publish it).
        if (Equals(m_networkManager.GetCurrentRoom()?.CustomProperties[GamePlayTypeKey], (int)switchGamePlayType))
            return;
        // The emptied map is sent with the request, so members drop the seats of the old mode
        // before the master publishes those of the new one.
        m_indexHandler.Reset();
        m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable
        {
            [SwitchGamePlayTypeKey] = (int)switchGamePlayType,
            [PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes()),
        });
    }

    /// <summary>
    /// Moves the party towards another room type in two updates: this one locks and publishes the
    /// seats with the request, and the master answers its echo by recording GameRoomTypeKey. The
    /// lock also makes HandleRoomProperties raise OnCommencingStarted.
    /// </summary>
    public override void SwitchGameRoomType(GameRoomType switchGameRoomType)
    {
        if (IsServerMasterRoom)
        {
            if (m_networkManager.IsRoomHost())
                AskReferee(SwitchGameRoomTypeKey, RoomKeys.RequestSwitchGameRoomType, (int)switchGameRoomType);
            return;
        }
        if (!m_networkManager.IsMasterClient())
            return;
        m_indexHandler.ArrangePlayer();
        m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable
        {
            [LockIndexingKey] = true,
            [SwitchGameRoomTypeKey] = (int)switchGameRoomType,
            [PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes()),
        });
    }

    /// <summary>Asks the room's referee; a refusal is told to the delegate, so the host's buttons come back.</summary>
    void AskReferee(string answer, string request, params object?[] args)
    {
        // Subscribes on the first request only; a second subscription would report one refusal
        // twice.
        if (m_askedThrough is null && m_networkManager.Client is { } client)
        {
            m_askedThrough = client;
            client.OperationFailed += OnOperationFailed;
        }
        // One request is tracked at a time, and a newer one replaces the key. After a start
        // request, for example, StartGameKey is awaited until a room update contains it or an Rpc
        // failure arrives. If AskServer returns false nothing is awaited, so a later failure is
        // not taken for its answer.
        m_awaitedAnswer = m_networkManager.AskServer(request, args) ? answer : null;
    }

    // The server answers a refused call with the call's failure; a taken one with the room's changes.
    void OnOperationFailed(Operation op, ErrorCode code, string message)
    {
        // Other Rpc calls can fail on the same client, so a failure counts as a refusal only while
        // an answer is outstanding.
        if (!IsListening || op != Operation.Rpc || m_awaitedAnswer is null)
            return;
        m_awaitedAnswer = null;
        m_log.LogWarning("PrivateRoomHandler: the referee refused the request ({Code}): {Why}", code, message);
        m_delegate.OnRequestRefused(message);
    }

    public override void InvalidateHandler()
    {
        // The client's event holds a reference to this handler, which would stay reachable and
        // keep being called if the subscription were left. Clearing the field lets a later
        // AskReferee subscribe again.
        if (m_askedThrough is not null)
            m_askedThrough.OperationFailed -= OnOperationFailed;
        m_askedThrough = null;
        base.InvalidateHandler();
    }

    protected override void HandleNetworkEventsMasterClientOnly(NetworkEvent networkEvent, NetworkEventData? data)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerRoomJoined:
                // The master client gives itself the first seat here; guests are seated as their
                // own arrival events come in.
                m_indexHandler.SetIndex(OwnUserId);
                UpdatePlayerIndexesOnNetwork();
                break;

            case NetworkEvent.OtherPlayerEnteredRoom when data?.player is { } entered:
                if (m_hasSwitchingGameRoomModeBegin)
                    break;
                m_indexHandler.SetIndex(entered.UserId);
                UpdatePlayerIndexesOnNetwork();
                m_delegate.OnPlayersUpdated();
                break;

            case NetworkEvent.MasterClientSwitched:
                // Locked or moving seats are already settled, so a new master does not repair
                // them. It still publishes its map below, which gives the members one agreed copy.
                if (!m_hasSwitchingGameRoomModeBegin && !m_indexHandler.IsLocked())
                    RepairSeatsAfterMasterSwitch();
                UpdatePlayerIndexesOnNetwork();
                m_delegate.OnPlayersUpdated();
                break;

            case NetworkEvent.OtherPlayerLeftRoom when data?.player is { } left:
                if (m_hasSwitchingGameRoomModeBegin)
                    break;
                m_indexHandler.PlayerLeft(left.UserId);
                UpdatePlayerIndexesOnNetwork();
                m_delegate.OnPlayersUpdated();
                break;

            case NetworkEvent.PlayerPropertiesUpdated when data?.player is { } target && data.changedProperties is { } changes:
                // Accepting a change sets this property back to null, which raises the same event
                // again; the null test stops that second pass.
                if (changes.TryGetValue(IndexChangeRequestKey, out var request) && request is not null
                    && !m_hasSwitchingGameRoomModeBegin && !m_indexHandler.IsLocked())
                    HandleTeamChangeRequest(target, data.sender, request);
                break;

            case NetworkEvent.RoomPropertiesUpdated when data?.changedProperties is { } changes:
                HandleMasterRoomProperties(changes);
                break;
        }
    }

    /// <summary>A team change moves the member who asked, and only when "_pid_" names that member.</summary>
    void HandleTeamChangeRequest(RoomMember target, RoomMember? sender, object request)
    {
        string? refusal = null;
        TeamType team = TeamType.none;
        if (sender is null || sender.ActorNumber != target.ActorNumber)
            refusal = "not sent by the member itself";
        else if (request is not PropertyTable table)
            refusal = "not a team-change request";
        else if (table[IndexChangePlayerKey] as string != sender.UserId)
            refusal = "\"_pid_\" does not name its sender";
        else if (!TryReadEnum(table[IndexChangeTeamKey], out team))
            refusal = "no such team";
        else if (!m_indexHandler.ContainsPlayerIndex(sender.UserId))
            refusal = "the member has no seat";
        if (refusal is not null)
        {
            m_log.LogWarning("PrivateRoomHandler: team change of {Member} ignored: {Reason}", target, refusal);
            return;
        }
        // The sender cannot be null here, because a null sender has already produced a refusal.
        m_indexHandler.SwitchTeam(sender!.UserId, team);
        UpdatePlayerIndexesOnNetwork();
        // Clearing the request after use lets the member ask for the same team again later and
        // have it seen as a change.
        m_networkManager.UpdatePlayerCustomProperties(target, new PropertyTable { [IndexChangeRequestKey] = null });
    }

    void HandleMasterRoomProperties(PropertyTable changes)
    {
        var roomProps = m_networkManager.GetCurrentRoom()?.CustomProperties;
        // Compares with GamePlayTypeKey, the recorded mode, and not with the request key. If the
        // room holds mode A and B is asked for, the seats are rebuilt and B is recorded; a
        // repeated request for B then finds it recorded and does nothing.
        if (changes.TryGetValue(SwitchGamePlayTypeKey, out var modeValue) && TryReadMode(modeValue, out var mode)
            && !Equals(roomProps?[GamePlayTypeKey], (int)mode))
        {
            TakeMode(mode);
            // Seats are handed out from an empty map in the order ActiveMembers yields them, so no
            // seat of the old mode survives.
            m_indexHandler.ClearCurrentPlayerIndex();
            foreach (var member in ActiveMembers())
                m_indexHandler.SetIndex(member.UserId);
            m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable
            {
                [GamePlayTypeKey] = (int)mode,
                [PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes()),
            });
            m_delegate.OnGamePlayTypeSwitched(mode);
        }
        if (changes.TryGetValue(SwitchGameRoomTypeKey, out var typeValue) && TryReadRoomType(typeValue, out var roomType)
            && !Equals(roomProps?[GameRoomTypeKey], (int)roomType))
        {
            // The reply leaves out SwitchGameRoomTypeKey, so its own echo does not enter this
            // branch again.
            m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable
            {
                [GameRoomTypeKey] = (int)roomType,
                [PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes()),
            });
            // Comes after the publication, since the map is turned into text there; resetting
            // earlier would send out an empty one.
            m_indexHandler.Reset();
        }
        if (changes.TryGetValue(StartGameKey, out var start) && start is true && !m_isGameStarting)
        {
            m_isGameStarting = true;
            m_delegate.OnGameStartCalled();
            // The scene load is scheduled on the master's path only; HandleRoomProperties
            // announces the start without scheduling one.
            ScheduleGameSceneLoad();
        }
    }

    protected override void HandleNetworkEvents(NetworkEvent networkEvent, NetworkEventData? data)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerLobbyJoined:
                m_delegate.OnPlayerJoinedLobby();
                break;
            case NetworkEvent.PlayerRoomJoined:
                m_delegate.OnRoomJoined(true);
                break;
            case NetworkEvent.PlayerRoomLeft:
                m_delegate.OnPlayerLeftRoom();
                break;
            case NetworkEvent.PlayerRoomJoinFailed:
            case NetworkEvent.PlayerRoomCreateFailed:
                m_delegate.OnRoomJoined(false);
                break;
            case NetworkEvent.MasterClientSwitched:
                m_delegate.OnMasterClientSwitched();
                break;
            case NetworkEvent.Disconnected:
                m_delegate.OnPlayerDisconnected();
                break;
            case NetworkEvent.RoomPropertiesUpdated when data?.changedProperties is { } changes:
                HandleRoomProperties(changes);
                break;
        }
    }

    /// <summary>
    /// The order of the steps matters: seats are applied before the lock, the start and the
    /// room-type switch, because one update can carry them together and the later steps rely on the
    /// new map.
    /// </summary>
    void HandleRoomProperties(PropertyTable changes)
    {
        if (m_awaitedAnswer is not null && changes.ContainsKey(m_awaitedAnswer))
            m_awaitedAnswer = null;
        // The server hands a room it masters to a new owner as the service hands a room a new master client.
        if (changes.ContainsKey(RoomKeys.RoomOwner) && IsServerMasterRoom && !m_hasSwitchingGameRoomModeBegin)
            m_delegate.OnMasterClientSwitched();
        if (changes.TryGetValue(PlayersIndexesKey, out var seats) && ApplyPublishedSeatMap(seats))
            m_delegate.OnPlayersUpdated();
        // A value that is not a bool is ignored. True closes the gathering on each member, while
        // false only unlocks the seats.
        if (changes.TryGetValue(LockIndexingKey, out var lockValue) && lockValue is bool shouldLock)
        {
            m_indexHandler.lockIndexing(shouldLock);
            if (shouldLock)
                m_delegate.OnCommencingStarted();
        }
        if (changes.TryGetValue(StartGameKey, out var start) && start is true && !m_isGameStarting)
        {
            // The host of a refereed room closes its own gathering, as a master client does when it starts.
            if (IsServerMasterRoom && m_networkManager.IsRoomHost() && !changes.ContainsKey(LockIndexingKey))
                m_delegate.OnCommencingStarted();
            m_delegate.OnGameStartCalled();
            m_isGameStarting = true;
        }
        // A member already in this mode, for instance because TakeMode has run for the same
        // update, neither saves it nor announces it again.
        if (changes.TryGetValue(SwitchGamePlayTypeKey, out var modeValue) && TryReadMode(modeValue, out var mode)
            && mode != m_gameManager.CurrentGamePlayType)
        {
            TakeMode(mode);
            m_delegate.OnGamePlayTypeSwitched(mode);
        }
        if (changes.TryGetValue(SwitchGameRoomTypeKey, out var typeValue) && TryReadRoomType(typeValue, out var roomType))
        {
            // Raised even when the type is already the current one, so seat handling stops in
            // either case.
            m_hasSwitchingGameRoomModeBegin = true;
            if (roomType != m_gameManager.CurrentGameRoomType)
            {
                m_gameManager.ResetData();
                // With two or more members the current seats become reserved ones, which
                // PublicRoomHandler later sends along to keep the party's places. A lone player,
                // or a missing room counted as 0, has no party to keep and starts with a clean
                // map.
                var playerCount = m_networkManager.GetCurrentRoom()?.PlayerCount ?? 0;
                if (playerCount > 1)
                    m_indexHandler.UpdateReservedSlots(m_indexHandler.GetPlayerIndexes().ToList());
                else
                    m_indexHandler.Reset();
                m_delegate.SwitchToGameRoomType(roomType);
            }
        }
    }

    /// <summary>
    /// Stores the mode in the game manager, which is saved, and in this handler's own field, which
    /// StartGame reads to choose the 2v2 path; the two must change together.
    /// </summary>
    void TakeMode(GamePlayType mode)
    {
        m_gameManager.CurrentGamePlayType = mode;
        m_gameManager.SaveData();
        m_gamePlayType = mode;
        Breadcrumb("PrivateRoomHandler::OnGamePlayTypeSwitch:GameType " + m_gameCategory + " GamePlayType " + mode
            + " GameRoomType " + m_gameRoomType);
    }

    /// <summary>
    /// Counts None as unreadable, so a switch to it is dropped by the callers and never saved as
    /// the current mode.
    /// </summary>
    static bool TryReadMode(object? value, out GamePlayType mode) =>
        TryReadEnum(value, out mode) && mode != GamePlayType.None;

    static bool TryReadRoomType(object? value, out GameRoomType roomType) =>
        TryReadEnum(value, out roomType) && roomType != GameRoomType.None;
}
