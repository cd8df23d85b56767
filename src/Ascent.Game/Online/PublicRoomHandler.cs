/*
 * Fills a public table and starts it without a host's press. CreateOrJoinRoom searches for a room,
 * and a failed random join leads to CreateRoom. The master client seats each arrival and freezes
 * the seats when the room is full; it then publishes the start modifications, and StartGameKey
 * follows once TableSeatMapKey appears in the room's changes. A party's reserved seats arrive as a
 * player property, either with the join or just after it, and AdoptReservedSeats checks them
 * before they enter the shared IndexHandler.
 */
using Ascent.Engine.Timing;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Online;

/// <summary>
/// A visible room found by random matchmaking: joins or creates it, seats arrivals on the master
/// client, adopts a party's reserved seats, and starts the game when the table is full.
/// </summary>
public sealed class PublicRoomHandler : BasicRoomHandler
{
    /// <summary>
    /// Set by the master when the table fills and not cleared in this class. From then on arrivals,
    /// departures and reserved-seat requests no longer alter the seats.
    /// </summary>
    bool m_startSeatsSent;
    /// <summary>
    /// Tells the join handler that the request already went with the join, so it is not sent twice.
    /// </summary>
    bool m_reservedSeatsCarried;

    public PublicRoomHandler(IGameRoomCommencingDelegate roomCommencingDelegate, NetworkManager networkManager,
        IndexHandler indexHandler, GlobalGameManager gameManager, Scheduler scheduler,
        IPopupsFactory? popups = null, ILogger? logger = null)
        : base(roomCommencingDelegate, networkManager, indexHandler, gameManager, scheduler, popups, logger)
    {
    }

    public override void CreateOrJoinRoom()
    {
        var options = GetRequiredRoomOptions();
        // Without expected users a plain random join is enough. With them, the party's ids go with
        // the search so that the room is matched for the whole group.
        if (m_expectedPlayers is null || m_expectedPlayers.Length == 0)
        {
            m_networkManager.JoinRandomRoom(options);
            return;
        }
        var filter = new PropertyTable();
        // The filter takes just the properties the room shows to the lobby, with the values a room
        // created from the same options would have, so searching and creating agree on what
        // matches.
        foreach (var key in options.CustomRoomPropertiesForLobby)
            filter[key] = options.CustomRoomProperties[key];
        m_networkManager.JoinRandomRoomWithExpectedPlayers(new OpJoinRandomRoomParams(filter, options.MaxPlayers, m_expectedPlayers, options));
    }

    /// <summary>
    /// Empty because the start follows from the table filling up, in
    /// HandleNetworkEventsMasterClientOnly.
    /// </summary>
    public override void StartGame()
    {
    }

    /// <summary>
    /// A party member about to join its host's room by name sends its reserved seats with the join
    /// itself, so the master has them before the table can fill and start.
    /// </summary>
    public void CarryReservedSeatsIntoJoin()
    {
        if (m_indexHandler.GetReservedPlayerIndexes().Count == 0)
            return;
        // Has to run before the join, since the master reads this property from the arriving
        // member in OtherPlayerEnteredRoom. With no reserved seats the method has already returned
        // and the flag stays false.
        m_networkManager.SetLocalPlayerCustomProperties(new PropertyTable { [ReservedIndexRequestKey] = ReservedSeatsRequest() });
        m_reservedSeatsCarried = true;
    }

    PropertyTable ReservedSeatsRequest() => new()
    {
        [ReservedIndexKey] = IndexHandler.GetJsonObject(m_indexHandler.GetReservedPlayerIndexes()),
    };

    protected override void HandleNetworkEventsMasterClientOnly(NetworkEvent networkEvent, NetworkEventData? data)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerRoomJoined:
                m_indexHandler.SetIndex(OwnUserId);
                UpdatePlayerIndexesOnNetwork();
                break;

            case NetworkEvent.OtherPlayerEnteredRoom when data?.player is { } entered:
                // Seats are final once the start is out; a late or returning member changes nothing.
                if (m_startSeatsSent)
                    break;
                // Adoption comes before SetIndex, so the newcomer is seated with its reservation
                // already known. The member is passed as its own sender because the property came
                // in with its join.
                if (entered.CustomProperties[ReservedIndexRequestKey] is { } carried)
                    AdoptReservedSeats(entered, entered, carried);
                m_indexHandler.SetIndex(entered.UserId);
                UpdatePlayerIndexesOnNetwork();
                m_delegate.OnPlayersUpdated();
                // With MaxPlayers 4, the third arrival only updates the seats and the fourth
                // begins the start. The seats are published above first, so the count is checked
                // against a map that includes the newcomer.
                if (m_networkManager.GetCurrentRoom() is { } room && room.PlayerCount == room.MaxPlayers)
                {
                    m_startSeatsSent = true;
                    OnGameStarting();
                    m_networkManager.UpdateCurrentRoomCustomProperties(GetStartGameModifications());
                }
                break;

            case NetworkEvent.OtherPlayerLeftRoom when data?.player is { } left:
                if (m_startSeatsSent)
                    break;
                // Both the seat and the reservation are dropped; a reservation left behind would
                // keep a place for someone who has gone.
                m_indexHandler.PlayerLeft(left.UserId);
                m_indexHandler.RemoveFromReservedPlayer(left.UserId);
                UpdatePlayerIndexesOnNetwork();
                m_delegate.OnPlayersUpdated();
                break;

            case NetworkEvent.RoomPropertiesUpdated when data?.changedProperties is { } changes:
                // Second half of the start: StartGameKey is sent only after the seat map is seen
                // in the room, so members find the map there when they start. Setting
                // m_isGameStarting keeps this step from repeating and keeps HandleNetworkEvents
                // from announcing the start again.
                if (changes.ContainsKey(TableSeatMapKey) && !m_isGameStarting)
                {
                    m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable { [StartGameKey] = true });
                    m_isGameStarting = true;
                    m_delegate.OnGameStartCalled();
                    ScheduleGameSceneLoad();
                }
                break;

            case NetworkEvent.PlayerPropertiesUpdated when data?.player is { } target && data.changedProperties is { } changes:
                // Takes requests sent after the join. Null is skipped because AdoptReservedSeats
                // clears the property, and that clearing raises this event too.
                if (changes.TryGetValue(ReservedIndexRequestKey, out var request) && request is not null)
                    AdoptReservedSeats(target, data.sender, request);
                break;

            case NetworkEvent.MasterClientSwitched:
                // Once a start is under way the seats stay as they are. Otherwise the map is
                // published only if the repair reports true.
                if (!m_startSeatsSent && !m_isGameStarting && RepairSeatsAfterMasterSwitch())
                    UpdatePlayerIndexesOnNetwork();
                break;
        }
    }

    protected override void HandleNetworkEvents(NetworkEvent networkEvent, NetworkEventData? data)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerRoomJoined:
                // The fallback for a party member that did not send its seats with the join. The
                // master is left out because it would be asking itself.
                if (!m_reservedSeatsCarried && !m_networkManager.IsMasterClient() && IsExistInExpectedPlayers(OwnUserId))
                    m_networkManager.UpdatePlayerCustomProperties(m_networkManager.GetLocalPlayer(),
                        new PropertyTable { [ReservedIndexRequestKey] = ReservedSeatsRequest() });
                m_delegate.OnRoomJoined(true);
                m_delegate.OnCommencingStarted();
                break;
            case NetworkEvent.PlayerRoomLeft:
                m_delegate.OnPlayerLeftRoom();
                break;
            case NetworkEvent.PlayerRoomJoinFailed:
            case NetworkEvent.PlayerRoomCreateFailed:
                // Reserved seats meant for that room must not travel into another.
                if (m_reservedSeatsCarried)
                    m_networkManager.SetLocalPlayerCustomProperties(new PropertyTable { [ReservedIndexRequestKey] = null });
                // Lowered after the failure so that the next successful join may send the request
                // in the usual way.
                m_reservedSeatsCarried = false;
                m_delegate.OnRoomJoined(false);
                break;
            // No matching room was found, so the player opens one and waits there for others.
            case NetworkEvent.PlayerRandomRoomJoinFailed:
                CreateRoom();
                break;
            case NetworkEvent.MasterClientSwitched:
                m_delegate.OnMasterClientSwitched();
                break;
            case NetworkEvent.Disconnected:
                m_delegate.OnPlayerDisconnected();
                break;
            case NetworkEvent.RoomPropertiesUpdated when data?.changedProperties is { } changes:
                // The master keeps its own map, never older than an echo of it: a late echo would unseat
                // whoever it seated since, and a table filling meanwhile would start without that player.
                if (changes.TryGetValue(PlayersIndexesKey, out var seats) && (data.sender is { IsLocal: true } || ApplyPublishedSeatMap(seats)))
                    m_delegate.OnPlayersUpdated();
                // On the master m_isGameStarting is already set when its own StartGameKey comes
                // back, so this announces the start to the other members.
                if (changes.ContainsKey(StartGameKey) && !m_isGameStarting)
                {
                    m_delegate.OnGameStartCalled();
                    m_isGameStarting = true;
                }
                break;
        }
    }

    /// <summary>
    /// A party member's reserved seats, accepted only from that member itself, only when it is one of
    /// the room's expected users, and only when the map names known users on distinct seats 0 to 3.
    /// Anything else is ignored. The request is cleared either way.
    /// </summary>
    void AdoptReservedSeats(RoomMember target, RoomMember? sender, object request)
    {
        // Without a current room there are no members to check the map against, and the method
        // ends before the request is cleared.
        var room = m_networkManager.GetCurrentRoom();
        if (room is null)
            return;
        var refusal = CheckReservedSeats(room, target, sender, request, out var map);
        if (refusal is not null)
            m_log.LogWarning("PublicRoomHandler: reserved seats of {Member} ignored: {Reason}", target, refusal);
        else
        {
            // Reservations are stored first and then SetIndex runs for the members present, so
            // those already seated are placed with the new reservations in view before the map is
            // published.
            m_indexHandler.UpdateReservedSlots(map!);
            foreach (var member in ActiveMembers())
                m_indexHandler.SetIndex(member.UserId);
            UpdatePlayerIndexesOnNetwork();
        }
        m_networkManager.UpdatePlayerCustomProperties(target, new PropertyTable { [ReservedIndexRequestKey] = null });
    }

    /// <summary>
    /// Returns null when the request is acceptable, and only then is map set; otherwise it returns
    /// the reason for the log. The sender and membership checks come before parsing, so text from
    /// someone who may not ask is not read.
    /// </summary>
    string? CheckReservedSeats(RealtimeRoom room, RoomMember target, RoomMember? sender, object request, out OrderedDictionary<string, int>? map)
    {
        map = null;
        if (m_startSeatsSent)
            return "the seats of the game are already out";
        if (sender is null || sender.ActorNumber != target.ActorNumber)
            return "not sent by the member itself";
        if (!IsExistInExpectedPlayers(target.UserId))
            return "not an expected user of the room";
        if (request is not PropertyTable table || table[ReservedIndexKey] is not string text)
            return "not a reserved-seat request";
        if (!IndexHandler.TryGetDicFromJson(text, out var parsed, out var error))
            return error;
        foreach (var (id, seat) in parsed)
        {
            // Seats count from 0, so with four players seat 3 passes and seat 4 is refused. One
            // bad entry rejects the whole map.
            if (seat < 0 || seat >= NetworkManager.TotalNumberOfPlayer)
                return "seat " + seat + " is not a table seat";
            // A friend still on the way has no room entry yet, so being expected is enough to hold
            // a seat.
            if (room.FindByUserId(id) is null && !IsExistInExpectedPlayers(id))
                return "user " + id + " is neither in the room nor expected";
        }
        map = parsed;
        return null;
    }
}
