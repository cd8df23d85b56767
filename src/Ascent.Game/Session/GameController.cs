using Ascent.Engine.Randomness;
using Ascent.Engine.Scenes;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Shell;
using Ascent.Game.TableUi;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;
using Ascent.Rules.Deck;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;
using Ascent.Rules.Table;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Session;

/// <summary>
/// One table, from its first deal to the end of the game. Every room member runs it over its own copy;
/// the master client also deals, publishes the table's state and decides timed-out turns. This file
/// holds the seats, states, turns and timers; the protocol, scoring, swap, takeover and round end
/// are in the other parts of the class.
/// </summary>
public sealed partial class GameController : SceneSingleton<GameController>, IMoveSearchContext
{
    public const int MoveTimerServer = 16;
    public const int MoveTimerClient = 12;
    public const int MoveTimerClientServerDiff = 4;
    public const int ExtraTimeForFirstTurn = 3;
    public const int ExtraTimeForCasualGame = 3;
    public const double FreezeWatchSeconds = 30;
    public const double PresenceCheckSeconds = 3;
    public const double PresenceCheckAfterRematchSeconds = 10;
    public const int MaxScore = 21;
    public const int MaxAIAllowed = 2;
    public const int MinLimitForRematch = 15;
    public const int BonusPointOfMode21 = 5;

    public static readonly string[] SlotNames = ["Player-1", "player-2", "player-3", "player-4"];
    public static readonly string[] TwoSeatSlotNames = ["Player-1", "player-3", "player-2", "player-4"];

    const string MoveTimerCall = "MoveTimeout";
    const string FreezeWatchCall = "FreezeWatch";
    const string PresenceCall = "AllPlayersAreInGame";
    const string ScheduledCallName = "RunAfterSeconds";

    readonly GameSessionServices m_services;
    readonly TableViews m_views;
    readonly NetworkManager m_networkManager;
    readonly RemoteCallTable m_calls;
    readonly TableChannel m_channel;

    public static GameController? instance => Instance;

    public int TotalPlayers { get; private set; }
    public readonly List<PlayerController> allPlayers = new();
    public readonly List<PlayerControllerAI> allAIPlayers = new();
    public PlayerUI?[] allPlayerUi = [];
    public HandUiController? handUi;
    public CardSwappingUi? swapUi;
    public RematchPanalUI? rematchUi;
    public ScoresPanelUi? scoreUi;
    public CardDealingAnimationCentreDeck? DealingAnimation { get; private set; }
    public CardDistributor cardDistributor;
    public bool isMasterServer;
    public GameState currentGameState = GameState.roundFinished;
    public GameState previousGameState = GameState.noInteraction;
    public event Action<GameState>? OnGameStateChanged;
    /// <summary>The state of play every member keeps alike, and the rules that check moves on it.</summary>
    public TableState Table { get; } = new();
    public int currentTurn { get => Table.Turn; set => Table.Turn = value; }
    public int seniorPlayer { get => Table.Senior; set => Table.Senior = value; }
    public Move highestMoveOnTable { get => Table.HighestMove; set => Table.HighestMove = value; }
    public Move lastPlayedMoveOnTable = new(0, 0);
    public bool isFirstTurnOFRound;
    public bool firstGameStartingTurn { get => Table.IsOpeningMove; set => Table.IsOpeningMove = value; }
    /// <summary>The number of the card the first move of the game must hold (a spade's, unless no spade was dealt).</summary>
    public int FirstTurnCardNo => CardData.GetCardNumberFromKey(OpeningCardKey);
    int m_moveTimer = 8;
    public bool timerExpiredWhileClient;
    public bool isGameFreeze;
    public bool isCardDistributed;
    bool m_userLeaveGameRequested;
    bool m_destroyed;
    string m_allPlayerName = "";

    public GameController(GameSessionServices services, TableViews views)
    {
        m_services = services;
        m_views = views;
        m_networkManager = services.Network;
        // Made here, not on waking, so that the room can be read from the start.
        m_channel = new TableChannel(services.Network.Client, Debug);
        cardDistributor = new CardDistributor(services.DealRandom);
        m_calls = BuildCallTable();
    }

    // ---- services seen by the seats ----

    public SystemEventCannon EventCannon => m_services.EventCannon;
    public ISoundManager Sounds => m_services.Sounds;
    public RandomSource Random => Host.Random;
    public GameSessionServices Services => m_services;
    public string LocalUserId => m_channel.LocalMember?.UserId ?? m_services.User.PlayerFirebaseId;
    public bool IsMasterClient => m_channel.IsMasterClient;
    public RealtimeRoom? Room => m_channel.Room;

    // The game's kind is taken once when the table is created: the current game settings are reset
    // when a game ends or is left, while the table still answers questions about it.
    public GamePlayType Mode { get; private set; }
    public GameCategory Category { get; private set; }
    public GameRoomType RoomType { get; private set; }

    /// <summary>
    /// The key of the card the first move of the game must contain: the lowest spade dealt, or the
    /// lowest card dealt when no spade is. Published with "fc" (its number) as "fck", since a number
    /// alone names only a spade.
    /// </summary>
    public string OpeningCardKey { get => Table.OpeningCardKey; private set => Table.OpeningCardKey = value; }

    /// <summary>The move time on this client: the base, plus the extra of a game's first turn while it lasts.</summary>
    public int MoveTimer => Practice is { TurnSeconds: > 0 and var own } ? own : m_moveTimer + (isFirstTurnOFRound ? ExtraTimeForFirstTurn : 0);

    /// <summary>A practice table chosen without a turn timer: nobody's turn runs out.</summary>
    public bool HasNoTurnTimer => Practice is { TurnSeconds: 0 };

    public string AllPlayerNames => m_allPlayerName;

    /// <summary>The practice table's computer seats, or null at a table of people.</summary>
    public PracticeTable? Practice => m_services.Practice;

    /// <summary>A seat a practice table's computer plays for the whole game (never an absent player).</summary>
    public bool IsComputerSeat(string id) => Practice?.IsComputerSeat(id) == true;

    /// <summary>Seats taken: the room's members, and the computer seats of a practice table.</summary>
    int SeatsTaken => (Room?.PlayerCount ?? 0) + (Practice?.ComputerSeatIds.Count ?? 0);

    // A practice table posts nothing to any record.
    Ascent.Game.Records.IPlayerResultRecords Results => Practice is null ? m_services.Results : NoTableServices.Instance;
    Ascent.Game.Records.IGamePlayedHandler GamesPlayed => Practice is null ? m_services.GamesPlayed : NoTableServices.Instance;
    Ascent.Game.Records.IGameRecordHandler GameRecord => Practice is null ? m_services.GameRecord : NoTableServices.Instance;
    Ascent.Game.Records.IChatRestrictionHandler ChatRestriction => Practice is null ? m_services.ChatRestriction : NoTableServices.Instance;

    public void Debug(string line) => m_services.Log.LogDebug("{Line}", line);

    internal void Warn(string line) => m_services.Log.LogWarning("{Line}", line);

    // ---- creation and first frame ----

    protected override void Awake()
    {
        Mode = m_services.GameManager.CurrentGamePlayType;
        Category = m_services.GameManager.CurrentGameCategory;
        RoomType = m_services.GameManager.CurrentGameRoomType;
        m_networkManager.ShouldRejoinRoomOnDisconnect = true;
        // The channel runs the table's calls itself; a destroyed table's channel is disposed and hears none.
        m_channel.Answer(m_calls, IsMaster, Refuse);
        m_channel.ChangesReceived += OnRoomPropertiesChanged;
        m_channel.JoinedLobby += OnJoinedLobby;
        m_channel.JoinedRoom += OnPlayerReJoinedRoom;
        m_channel.LeftRoom += OnLeftRoom;
        m_channel.JoinRoomFailed += OnPlayerRejoinRoomFailed;
        m_channel.MemberEntered += OnPlayerEnteredRoom;
        m_channel.MemberLeft += OnPlayerLeftRoom;
        m_channel.MasterSwitched += OnMasterClientSwitched;
        var room = Room;
        if (room?.CustomProperties[BasicRoomHandler.TableSeatMapKey] is string seatMap && m_services.IndexHandler.GetDicFromJson(seatMap) is { } map)
            m_services.IndexHandler.UpdatePlayerIndex(map);
        TotalPlayers = room?.MaxPlayers ?? 0;
        m_services.Log.LogInformation("GameController: max players {Max}, players {Count}, seats {Seats}",
            TotalPlayers, room?.PlayerCount ?? 0, IndexHandler.GetJsonObject(m_services.IndexHandler.GetPlayerIndexes()));
        Invoke(PresenceCall, PresenceCheckSeconds, AllPlayersAreInGame);
    }

    protected override void Start()
    {
        handUi = m_views.Middle;
        swapUi = m_views.Swap;
        rematchUi = m_views.Rematch;
        TakePanels();
        DealingAnimation = m_views.DealingDeck;
        var room = Room;
        allPlayerUi = new PlayerUI?[TotalPlayers];
        var names = TotalPlayers == 2 ? TwoSeatSlotNames : SlotNames;
        for (var slot = 0; slot < Math.Min(SeatsTaken, TotalPlayers); slot++)
            allPlayerUi[slot] = m_views.SeatNamed(names[slot]);
        m_services.Presence.UpdatePlayerStatus(Status.InGame, true);
        isMasterServer = IsMasterClient;
        m_allPlayerName = string.Concat(room?.Members.Select(m => "," + m.NickName) ?? []);
        InitPlayers();
        AddToRecentPlayer();
        m_services.Canvas.HideFullScreenSpinner();
    }

    void InitPlayers()
    {
        cardDistributor.Init(TotalPlayers);
        Table.SetSeats(TotalPlayers);
        var mySeat = GetMyIndexInConnectedPlayers();
        PlaceSeatViews(mySeat);
        var room = Room;
        var members = room?.Members.OrderBy(m => m.ActorNumber).ToList() ?? new List<RoomMember>();
        var seatCount = Math.Min(members.Count + (Practice?.ComputerSeatIds.Count ?? 0), TotalPlayers);
        var seatIds = new string[seatCount];
        for (var s = 0; s < seatCount; s++)
            seatIds[s] = m_services.IndexHandler.GetPlayerByInd(s);
        // A seat the seat map does not name yet (its update still on the way) takes a member no seat names,
        // in arrival order: never a member another seat already shows.
        var unnamed = new Queue<RoomMember>(members.Where(m => Array.IndexOf(seatIds, m.UserId) < 0));
        for (var s = 0; s < seatCount; s++)
        {
            var id = seatIds[s];
            PlayerGameModel model;
            if (IsComputerSeat(id))
                model = new PlayerGameModel(id, id, PracticeTable.NameOf(id));
            else
            {
                var member = members.Find(m => m.UserId == id) ?? (unnamed.Count > 0 ? unnamed.Dequeue() : members[0]);
                if (member.UserId != id)
                    Debug($"seat {s} is not in the seat map yet ('{id}'): shown as {member.UserId}");
                var fid = member.CustomProperties["fid"] as string ?? member.UserId;
                model = new PlayerGameModel(fid, member.UserId, member.NickName, member.CustomProperties["fbid"] as string ?? "");
            }
            var controller = new PlayerController(this);
            controller.InitPlayer(model, false, SeatUi(s), m_channel.SendMove, s, OnAPlayersCardsFinished, PlayerInGameConnectivityStatusChanged);
            controller.newCardSelected += OnACardWasSelected;
            allPlayers.Add(controller);
        }
        m_moveTimer = (IsMasterClient ? MoveTimerServer : MoveTimerClient) + (Category == GameCategory.Casual ? ExtraTimeForCasualGame : 0);
        if (Practice is { } practice && room?.CustomProperties.ContainsKey(TableProtocol.GameState) != true)
            foreach (var id in practice.ComputerSeatIds)
                AddAIInGame(id);
        if (room is not null && room.CustomProperties.ContainsKey(TableProtocol.GameState))
            PlayerReconnected();
        else
            SendReadyMessageToServer(false, "");
    }

    int SlotOfSeat(int seat, int mySeat) => TotalPlayers == 0 ? 0 : ((seat - Math.Max(0, mySeat)) % TotalPlayers + TotalPlayers) % TotalPlayers;

    static void OnAPlayersCardsFinished(int seat)
    {
    }

    static void PlayerInGameConnectivityStatusChanged(string id, int status)
    {
    }

    void AllPlayersAreInGame()
    {
        if (SeatsTaken < TotalPlayers)
        {
            Warn("AllPlayersAreInGame: the table is not full; leaving");
            LeaveGameRoom();
        }
    }

    // ---- queries ----

    public int GetMyIndexInConnectedPlayers() => Room?.CustomProperties[BasicRoomHandler.TableSeatPrefix + LocalUserId] is int seat ? seat : -1;

    public int GetPlayerIndexInConnectPlayers(string id) => Room?.CustomProperties[BasicRoomHandler.TableSeatPrefix + id] is int seat ? seat : -1;

    public string GetPlayerIdByNumber(int number) =>
        number >= 0 && number < TotalPlayers && number < allPlayers.Count ? allPlayers[number].model.photonNetworkId : "";

    public PlayerController? GetPlayerControllerByPlayerNumber(int slot) =>
        slot >= 0 && slot < allPlayerUi.Length ? allPlayerUi[slot]?.myController : null;

    public int GetPlayerUIByID(string id)
    {
        for (var slot = 0; slot < allPlayerUi.Length; slot++)
            if (allPlayerUi[slot]?.myController?.model.photonNetworkId == id)
                return slot;
        return 0;
    }

    public PlayerController? GetLocalPlayerController()
    {
        var local = allPlayers.Find(p => p.isLocalPlayer);
        if (local is { hasTurn: true })
            SeatUi(local)?.SetTurnHighlight(true);
        return local;
    }

    public PlayerController? SeatOf(string userId) => allPlayers.Find(p => p.model.photonNetworkId == userId);

    /// <summary>The controller that plays a seat now: its computer player when one stands in.</summary>
    public PlayerController ActiveControllerOf(int seat)
    {
        var id = allPlayers[seat].model.photonNetworkId;
        foreach (var ai in allAIPlayers)
            if (ai.model.photonNetworkId == id)
                return ai;
        return allPlayers[seat];
    }

    public int HowManyPlayersHaveFinished() => allPlayers.Count(p => p.carDeck.Count == 0);

    public int GetOtherPlayerLowestCardCount(string id)
    {
        var lowest = 13;
        foreach (var p in allPlayers)
            if (p.model.photonNetworkId != id && p.carDeck.Count < lowest)
                lowest = p.carDeck.Count;
        return lowest;
    }

    public bool IsAnyPlayerAboutToWin(string PlayerId, string friendID)
    {
        var seat = SeatOf(PlayerId);
        if (seat is null || TotalPlayers == 0)
            return false;
        var next = allPlayers[(seat.playerNumber + 1) % Math.Min(TotalPlayers, allPlayers.Count)];
        if (next.carDeck.Count != 1)
            return false;
        return Mode == GamePlayType.Solo || (Mode == GamePlayType.TwoVTwo && next.model.photonNetworkId != friendID);
    }

    public bool AmILosing(string PlayerId, int MycardCount)
    {
        if (HowManyPlayersHaveFinished() <= 1)
            return false;
        foreach (var p in allPlayers)
            if (p.model.photonNetworkId != PlayerId && p.carDeck.Count is >= 1 and <= 5 && p.carDeck.Count < MycardCount)
                return true;
        return false;
    }

    public string GetTeamMateID(string playerId)
    {
        var seat = GetPlayerIndexInConnectPlayers(playerId);
        var max = Room?.MaxPlayers ?? TotalPlayers;
        return seat < 0 || max == 0 ? "" : m_services.IndexHandler.GetPlayerByInd((seat + 2) % max);
    }

    public ScoreData GetScore(int seat)
    {
        var score = Table.ScoreOf(seat);
        return new ScoreData(score.Total, score.Round);
    }

    // ---- states ----

    public void SetCurrentGameState(GameState newState, bool forceChange)
    {
        currentGameState = newState;
        if (Mode == GamePlayType.TwoVTwo)
            CalculateAndAssignTeamScores();
        if (forceChange || newState != previousGameState)
            OnGameStateChanged?.Invoke(newState);
        switch (newState)
        {
            case GameState.cardSwapping:
                if (Mode == GamePlayType.TwoVTwo && ShouldShowCardRequestPanel())
                    IsCardRequestPanelShown = true;
                CalculateAndAssignTeamScores();
                CancelMoveTimeoutTimer();
                CancelScheduleTimer();
                HideTurnTimers();
                m_services.Canvas.HideFullScreenSpinner();
                break;
            case GameState.gameFinished or GameState.roundFinished or GameState.noInteraction:
                IsCardRequestPanelShown = false;
                m_services.Canvas.HideFullScreenSpinner();
                CancelMoveTimeoutTimer();
                CancelScheduleTimer();
                HideTurnTimers();
                if (newState != GameState.noInteraction)
                    HideLocalPlayButtons();
                break;
            case GameState.gamePlaying:
                m_services.Canvas.HideFullScreenSpinner();
                IsCardRequestPanelShown = false;
                break;
        }
        if (newState != previousGameState && newState is GameState.gameFinished or GameState.roundFinished)
        {
            m_isRoundEndSequenceComplete = false;
            Invoke("RoundEndSequence", 1, AddRoundEndSequenceTask);
            CancelScheduleTimer();
            CheckSetAndUpdateMyFirebaseScores();
        }
        previousGameState = currentGameState;
    }

    void HideTurnTimers()
    {
        foreach (var seat in allPlayers)
        {
            if (currentGameState == GameState.cardSwapping && seat.hasTurn && !IsAiActiveForPlayer(seat.model.photonNetworkId))
                continue;
            SeatUi(seat)?.ShowTimer(false);
        }
    }

    // ---- turns and timers ----

    /// <summary>Ends every seat's turn and starts the one the table now names (when it named a seat).</summary>
    void ShowTurn(bool named, RoundStatePacket state)
    {
        foreach (var seat in allPlayers)
            seat.RemoveTurn();
        foreach (var ai in allAIPlayers)
            ai.RemoveTurn();
        CancelScheduleTimer();
        // A practice table's own timer may let a turn outlast the watch; its other seats never go away.
        if (Practice?.TurnSeconds is null)
            Invoke(FreezeWatchCall, FreezeWatchSeconds, OnGameFrozen);
        if (!named)
        {
            Warn($"round state names a seat that is not at the table: {state.ToJson()}");
            return;
        }
        SeatUi(seniorPlayer)?.EnableLastPlayed(allPlayerUi);
        SeatUi(currentTurn)?.ShowChatButton(false);
        var controller = ActiveControllerOf(currentTurn);
        if (controller.carDeck.Count > 0)
            controller.GiveTurn();
    }

    void OnGameFrozen()
    {
        isGameFreeze = true;
        Debug("The table has not moved for 30 s");
    }

    public void StartMoveTimeoutTimer()
    {
        CancelInvoke(MoveTimerCall);
        if (HasNoTurnTimer)
            return;
        double delay = MoveTimer;
        if (currentTurn >= 0 && currentTurn < allPlayers.Count)
        {
            var id = allPlayers[currentTurn].model.photonNetworkId;
            if (!IsActiveInRoom(id) && !(RoomType == GameRoomType.Public && allAIPlayers.Count > 0))
                delay = 0;
        }
        Invoke(MoveTimerCall, delay, TimerExpired);
    }

    public void CancelMoveTimeoutTimer()
    {
        CancelInvoke(MoveTimerCall);
        timerExpiredWhileClient = false;
    }

    public bool IsMoveTimerRunning => IsInvoking(MoveTimerCall);

    void TimerExpired()
    {
        if (currentTurn < 0 || currentTurn >= allPlayers.Count)
            return;
        if (IsMasterClient)
        {
            CheckingActivityOfSeniorPlayer();
            ActiveControllerOf(currentTurn).PassMove(false, true);
            return;
        }
        ActiveControllerOf(currentTurn).RemoveTurn();
        timerExpiredWhileClient = true;
    }

    void CheckingActivityOfSeniorPlayer()
    {
        if (seniorPlayer < 0 || seniorPlayer >= allPlayers.Count)
            return;
        var id = allPlayers[seniorPlayer].model.photonNetworkId;
        if (!IsActiveInRoom(id) && seniorPlayer == currentTurn && currentGameState != GameState.cardSwapping)
            seniorPlayer = (seniorPlayer + 1) % TotalPlayers;
    }

    public bool IsActiveInRoom(string id) => IsComputerSeat(id) || MemberOf(id) is { IsInactive: false };

    // Asked several times for every move: a loop, where a lookup with a predicate would allocate.
    RoomMember? MemberOf(string userId)
    {
        if (Room is not { } room)
            return null;
        foreach (var member in room.Members)
            if (member.UserId == userId)
                return member;
        return null;
    }

    public void RunAfterSeconds(Action toCall, double time)
    {
        CancelInvoke(ScheduledCallName);
        Invoke(ScheduledCallName, time, toCall);
    }

    public void CancelScheduledMove() => CancelInvoke(ScheduledCallName);

    public void CancelScheduleTimer()
    {
        CancelInvoke(FreezeWatchCall);
        isGameFreeze = false;
    }

    // ---- leaving and destruction ----

    public void LeaveGameRoom()
    {
        AbortRoundEndSequence();
        m_userLeaveGameRequested = true;
        if (m_channel.IsInRoom)
            m_channel.Leave();
        else
            OnLeftRoom();
    }

    public bool HasLeft { get; private set; }

    void OnLeftRoom()
    {
        // In the background the departure waits for the next one after the app is focused again.
        if (m_destroyed || Host.IsPaused)
            return;
        if (m_userLeaveGameRequested)
        {
            HasLeft = true;
            m_networkManager.ShouldRejoinRoomOnDisconnect = false;
            m_channel.Dispose();
            m_services.GoToMainMenu?.Invoke();
            return;
        }
        WaitForRejoin();
        if (m_rejoinAfterLeave)
        {
            m_rejoinAfterLeave = false;
            m_channel.Rejoin(m_roomToRejoin);
        }
    }

    protected override void OnDestroy()
    {
        m_destroyed = true;
        m_roundEndSequence?.Abort();
        foreach (var seat in allPlayers)
            seat.StopListening();
        foreach (var ai in allAIPlayers)
            ai.StopListening();
        m_channel.Dispose();
    }

    // ---- network events ----

    void OnRoomPropertiesChanged(PropertyTable changes, RoomMember? sender) => OnRoomPropertiesUpdate(changes, sender);

    void OnMasterClientSwitched(RoomMember newMasterClient)
    {
        RepeatReadinessForNewMaster();
        if (!newMasterClient.IsLocal)
            return;
        m_moveTimer += MoveTimerClientServerDiff;
        if (currentGameState == GameState.gamePlaying && modifications.Count > 0)
            ThrowUpdateMoveReplicationPkg();
        if (timerExpiredWhileClient)
            TimerExpired();
        if (currentGameState == GameState.cardSwapping)
            WatchForSilentWinner();
        OnBecameMasterBetweenRounds();
    }

    // In a room whose master seat the server holds, the master is the server itself: actor 0, no member.
    bool IsMaster(RoomMember? sender) => Room is { } room && (sender is null ? room.ServerMaster : sender.ActorNumber == room.MasterClientActorNumber);
}
