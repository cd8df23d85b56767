using Ascent.Engine.Timing;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Online;

/// <summary>
/// One room's gathering before play. The base joins a room by name or rejoins one whose type is not
/// known yet; the public and private handlers add creating, seating and starting for their room type.
/// Listens to the network manager's events from construction until <see cref="InvalidateHandler"/>.
/// </summary>
public class BasicRoomHandler
{
    public const string GameSceneName = Ascent.Rules.Table.RoomKeys.GameScene;
    public static readonly TimeSpan StartGameDelay = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LoadLevelDelay = TimeSpan.FromSeconds(0.1);

    // Room custom properties before play.
    public const string GamePlayTypeKey = Ascent.Rules.Table.RoomKeys.GamePlayType;
    public const string GameCategoryKey = Ascent.Rules.Table.RoomKeys.GameCategory;
    public const string GameRoomTypeKey = Ascent.Rules.Table.RoomKeys.GameRoomType;
    public const string PlayersIndexesKey = Ascent.Rules.Table.RoomKeys.PlayersIndexes;
    public const string LockIndexingKey = Ascent.Rules.Table.RoomKeys.LockIndexing;
    public const string SwitchGamePlayTypeKey = Ascent.Rules.Table.RoomKeys.SwitchGamePlayType;
    public const string SwitchGameRoomTypeKey = Ascent.Rules.Table.RoomKeys.SwitchGameRoomType;
    public const string TableSeatPrefix = Ascent.Rules.Table.RoomKeys.TableSeatPrefix;
    public const string TableSeatMapKey = Ascent.Rules.Table.RoomKeys.TableSeatMap;
    public const string StartGameKey = Ascent.Rules.Table.RoomKeys.StartGame;

    // Player custom properties before play.
    public const string ReservedIndexRequestKey = Ascent.Rules.Table.RoomKeys.ReservedIndexRequest;
    public const string ReservedIndexKey = Ascent.Rules.Table.RoomKeys.ReservedIndex;
    public const string IndexChangeRequestKey = "_icr_";
    public const string IndexChangePlayerKey = "_pid_";
    public const string IndexChangeTeamKey = "team";

    protected readonly IGameRoomCommencingDelegate m_delegate;
    protected readonly NetworkManager m_networkManager;
    protected readonly IndexHandler m_indexHandler;
    protected readonly GlobalGameManager m_gameManager;
    protected readonly Scheduler m_scheduler;
    protected readonly IPopupsFactory? m_popups;
    protected readonly ILogger m_log;

    protected GameCategory m_gameCategory;
    protected GamePlayType m_gamePlayType;
    protected GameRoomType m_gameRoomType;
    protected string[]? m_expectedPlayers;
    protected bool m_isGameStarting;

    bool m_isListening;

    public BasicRoomHandler(IGameRoomCommencingDelegate roomCommencingDelegate, NetworkManager networkManager,
        IndexHandler indexHandler, GlobalGameManager gameManager, Scheduler scheduler,
        IPopupsFactory? popups = null, ILogger? logger = null)
    {
        m_delegate = roomCommencingDelegate;
        m_networkManager = networkManager;
        m_indexHandler = indexHandler;
        m_gameManager = gameManager;
        m_scheduler = scheduler;
        m_popups = popups;
        m_log = logger ?? NullLogger.Instance;
        m_isListening = true;
        m_networkManager.AddDelegate(OnNetworkEvent);
    }

    public GameCategory GameCategory { get => m_gameCategory; set => m_gameCategory = value; }
    public GamePlayType GamePlayType { get => m_gamePlayType; set => m_gamePlayType = value; }
    public GameRoomType GameRoomType { get => m_gameRoomType; set => m_gameRoomType = value; }
    public string[]? ExpectedPlayers { get => m_expectedPlayers; set => m_expectedPlayers = value; }
    public bool IsGameStarting => m_isGameStarting;
    public bool IsListening => m_isListening;

    public void SetupRoomHandlerProperties(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType, string[]? expectedPlayers)
    {
        m_gameCategory = gameCategory;
        m_gamePlayType = gamePlayType;
        m_gameRoomType = gameRoomType;
        m_expectedPlayers = expectedPlayers;
    }

    // ---- requests of the room commencing handler ----

    public virtual void CreateOrJoinRoom()
    {
    }

    public virtual void SwitchGamePlayType(GamePlayType switchGamePlayType)
    {
    }

    public virtual void SwitchGameRoomType(GameRoomType switchGameRoomType)
    {
    }

    public virtual void StartGame()
    {
    }

    public void JoinRoom(string roomId) => m_networkManager.JoinRoom(roomId);

    public void JoinRoom(EnterRoomParams roomParams) => m_networkManager.JoinRoom(roomParams);

    public void RejoinExistingRoom(string roomId) => m_networkManager.RejoinExistingRoom(roomId);

    public void LeaveRoom()
    {
        if (m_networkManager.IsInRoom())
            m_networkManager.LeaveRoom();
        else
            m_delegate.OnPlayerLeftRoom();
    }

    /// <summary>Maximum 4 players; the three type properties, visible in the lobby as the matchmaking filter; visible for public rooms only; refereed (hands kept to their owners) as set for the room type.</summary>
    public virtual RoomOptions GetRequiredRoomOptions() => new()
    {
        MaxPlayers = NetworkManager.TotalNumberOfPlayer,
        IsVisible = m_gameRoomType == GameRoomType.Public,
        CustomRoomProperties = new PropertyTable
        {
            [GamePlayTypeKey] = (int)m_gamePlayType,
            [GameCategoryKey] = (int)m_gameCategory,
            [GameRoomTypeKey] = (int)m_gameRoomType,
        },
        CustomRoomPropertiesForLobby = [GamePlayTypeKey, GameCategoryKey, GameRoomTypeKey],
        // Strangers at a public table, and everyone at a refereed one, see no hand but their own: the room tells them only its size.
        OwnedKeyPrefixes = m_gameRoomType == GameRoomType.Public || IsRefereedRoomType ? [Ascent.Rules.Table.TableProtocol.CardsPrefix, Ascent.Rules.Table.TableProtocol.SwapPrefix] : [],
        // The server's referee seats, starts and runs the table: no member is ever its master.
        ServerMaster = IsRefereedRoomType,
    };

    // Public rooms unless told otherwise; private rooms when their owner chose it.
    bool IsRefereedRoomType => m_gameRoomType switch
    {
        GameRoomType.Public => m_gameManager.RefereedPublicTables,
        GameRoomType.Private => m_gameManager.RefereedPrivateTables,
        _ => false,
    };

    /// <summary>The current room is one the server masters: its referee, not a member, seats and starts it.</summary>
    protected bool IsServerMasterRoom => m_networkManager.GetCurrentRoom()?.ServerMaster == true;

    public virtual void CreateRoom() => m_networkManager.CreateRoom(GetRequiredRoomOptions(), m_expectedPlayers);

    public virtual void InvalidateHandler()
    {
        if (!m_isListening)
            return;
        m_isListening = false;
        m_networkManager.RemoveDelegate(OnNetworkEvent);
        m_scheduler.CancelAll(this);
    }

    // ---- network events ----

    void OnNetworkEvent(NetworkEvent networkEvent, NetworkEventData? networkEventData)
    {
        // An event already under way still reaches a handler that was dropped during it.
        if (!m_isListening)
            return;
        if (networkEvent == NetworkEvent.RoomPropertiesUpdated && !IsFromMasterClient(networkEventData))
        {
            m_log.LogWarning("{Handler}: room properties from {Sender}, who is not the master client, ignored",
                GetType().Name, networkEventData?.sender);
            return;
        }
        if (m_networkManager.IsMasterClient())
            HandleNetworkEventsMasterClientOnly(networkEvent, networkEventData);
        if (m_isListening)
            HandleNetworkEvents(networkEvent, networkEventData);
    }

    protected virtual void HandleNetworkEventsMasterClientOnly(NetworkEvent networkEvent, NetworkEventData? networkEventData)
    {
    }

    protected virtual void HandleNetworkEvents(NetworkEvent networkEvent, NetworkEventData? networkEventData)
    {
        switch (networkEvent)
        {
            case NetworkEvent.PlayerRoomJoinFailed:
                m_delegate.OnPlayerRoomJoinFailed();
                break;
            case NetworkEvent.PlayerRoomJoined:
                m_delegate.OnRoomJoined(true);
                break;
        }
    }

    // Only the master client writes the room's properties before play; the server names the sender.
    bool IsFromMasterClient(NetworkEventData? data)
    {
        if (data?.sender is not { } sender)
            return true;
        return m_networkManager.GetCurrentRoom() is { } room && room.MasterClientActorNumber == sender.ActorNumber;
    }

    // ---- shared steps ----

    protected string OwnUserId => m_networkManager.GetLocalPlayer()?.UserId ?? m_networkManager.Client?.UserId ?? "";

    public void UpdatePlayerIndexesOnNetwork() =>
        m_networkManager.UpdateCurrentRoomCustomProperties(new PropertyTable
        {
            [PlayersIndexesKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes()),
        });

    /// <summary>"ts_" + user id → seat for every seated player, and "ts_roomIndx" → the seat map text.</summary>
    public PropertyTable GetStartGameModifications()
    {
        var modifications = new PropertyTable();
        foreach (var (id, seat) in m_indexHandler.GetPlayerIndexes())
            modifications[TableSeatPrefix + id] = seat;
        modifications[TableSeatMapKey] = IndexHandler.GetJsonObject(m_indexHandler.GetPlayerIndexes());
        return modifications;
    }

    /// <summary>The master client closes the room for the game: no background keep-alive, no newcomers, seats kept for ever.</summary>
    public void OnGameStarting()
    {
        m_networkManager.SetKeepAliveInBackground(false);
        int? maxPlayers = null;
        if (m_gamePlayType == GamePlayType.PVP && m_networkManager.GetCurrentRoom() is { } room)
            maxPlayers = room.PlayerCount;
        m_networkManager.SetRoomOptions(maxPlayers: maxPlayers, isOpen: false, playerTtl: -1);
    }

    /// <summary>2 s after the master client has seen the start, then 0.1 s more, every member loads the game scene.</summary>
    protected void ScheduleGameSceneLoad() =>
        m_scheduler.Schedule(StartGameDelay, TriggerLoadLevelOnNetwork, TimeKind.Game, "RoomHandler.StartGame", this);

    public void TriggerLoadLevelOnNetwork() =>
        m_scheduler.Schedule(LoadLevelDelay, () =>
        {
            // A client that has left the room in the meantime has no game to load.
            if (m_networkManager.IsInRoom())
                m_networkManager.LoadLevel(GameSceneName);
        }, TimeKind.Game, "RoomHandler.LoadLevel", this);

    public void OnGameStartedFail()
    {
        const string title = "Player Left", text = "A player have left. This session will now exit", button = "OK";
        if (m_popups is null)
        {
            m_log.LogInformation("{Title}: {Text}", title, text);
            LeaveRoom();
            return;
        }
        m_popups.ShowInfoPopup(title, text, button, LeaveRoom);
    }

    public bool IsExistInExpectedPlayers(string id) =>
        m_networkManager.GetCurrentRoom()?.ExpectedUsers is { } expected && Array.IndexOf(expected, id) >= 0;

    /// <summary>Reads a published seat map; a bad one is logged and leaves the current map as it is.</summary>
    protected bool ApplyPublishedSeatMap(object? value)
    {
        var map = m_indexHandler.GetDicFromJson(value as string);
        if (map is null)
            return false;
        m_indexHandler.UpdatePlayerIndex(map);
        return true;
    }

    /// <summary>Active members in join order.</summary>
    protected IEnumerable<RoomMember> ActiveMembers() =>
        m_networkManager.GetCurrentRoom()?.Members.Where(m => !m.IsInactive) ?? [];

    /// <summary>
    /// On a new master client: drops seats of users who are no longer in the room (their leave may have
    /// arrived before this client became master) and seats active members who have none.
    /// Returns whether the seat map changed.
    /// </summary>
    protected bool RepairSeatsAfterMasterSwitch()
    {
        var room = m_networkManager.GetCurrentRoom();
        if (room is null)
            return false;
        var changed = false;
        foreach (var id in m_indexHandler.GetPlayerIndexes().Keys.ToList())
        {
            if (room.FindByUserId(id) is { IsInactive: false })
                continue;
            m_indexHandler.PlayerLeft(id);
            changed = true;
        }
        foreach (var member in ActiveMembers())
        {
            if (m_indexHandler.ContainsPlayerIndex(member.UserId))
                continue;
            m_indexHandler.SetIndex(member.UserId);
            changed = true;
        }
        return changed;
    }

    protected void Breadcrumb(string text) => m_log.LogInformation("{Breadcrumb}", text);

    protected static bool TryReadEnum<T>(object? value, out T result) where T : struct, Enum
    {
        if (value is int n && Enum.IsDefined(typeof(T), n))
        {
            result = (T)Enum.ToObject(typeof(T), n);
            return true;
        }
        result = default;
        return false;
    }
}
