using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Headless;

/// <summary>
/// A client without a screen that plays public games by itself: it queues for public matchmaking, plays
/// its seat with <see cref="SeatAutoPilot"/>, and queues again after each finished game. A game this data
/// folder's last run was stopped during is rejoined first, as a player confirms the pending-game popup.
/// Everything runs on the host's main thread, once a frame.
/// </summary>
public sealed class AutoPlayer
{
    public const string LobbySceneName = SceneSwitchManager.MainMenuScene;
    const double ThinkSeconds = 0.05;
    const double LeaveAfterGameSeconds = 1.0;

    readonly AppHost m_host;
    readonly GameConnection m_connection;
    readonly GameFactory m_factory;
    readonly GamePlayType m_mode;
    readonly GameCategory m_category;
    readonly int m_games;
    readonly ILogger m_log;
    readonly AutoPopups m_popups;
    readonly SeatAutoPilot m_pilot;
    GameRoomCommencingHandler? m_commencing;
    bool m_queued;
    bool m_pendingLookedFor;
    GameController? m_counted;
    TimeSpan? m_finishedAt;
    int m_roundSeen;

    public AutoPlayer(AppHost host, GameConnection connection, GameFactory factory, GamePlayType mode, GameCategory category, int games, ILogger log)
    {
        m_host = host;
        m_connection = connection;
        m_factory = factory;
        m_mode = mode;
        m_category = category;
        m_games = games;
        m_log = log;
        m_popups = new AutoPopups(log);
        m_pilot = new SeatAutoPilot(host.Clock, ThinkSeconds);
    }

    public int FinishedGames { get; private set; }
    public int MovesMade => m_pilot.MovesMade;
    public bool IsDone => FinishedGames >= m_games;

    /// <summary>What the client is doing, for the message when it could not finish.</summary>
    public string Status =>
        Game is { } g ? $"at a table in state {g.currentGameState}, round {g.currentRoundNumber}"
        : m_queued ? "waiting for a public table" : $"not queued (realtime client {m_connection.Client.State})";

    GameController? Game => m_host.Scenes.Active?.Singletons.Get<GameController>();

    /// <summary>The scenes of a client without a screen: the lobby stands in for the main menu and the login screen.</summary>
    public static void RegisterScenes(AppHost host)
    {
        host.Scenes.Register(LobbySceneName, _ => { });
        host.Scenes.Register(SceneSwitchManager.LoginScene, _ => { });
    }

    /// <summary>Sets up the table and plays; call on the host's main thread once the profile is ready.</summary>
    public void Start()
    {
        m_commencing = m_factory.GameRoomCommencingHandler!;
        GameScene.Register(m_host.Scenes, () => m_factory.CreateSessionServices(SystemEventCannon.InstanceIn(m_host) ?? new SystemEventCannon(),
            null, BackToLobby, m_log, m_popups));
        m_connection.Client.LevelLoadRequested += scene =>
        {
            if (scene != GameScene.SceneName)
                return;
            m_log.LogInformation("Table found; loading {Scene}", scene);
            m_commencing.OnEnteredGame();
            m_host.Scenes.Load(scene);
        };
        if (m_host.Scenes.Active?.Name != LobbySceneName)
            m_host.Scenes.Load(LobbySceneName);
        m_host.Scheduler.OnFrame(Tick);
    }

    void BackToLobby()
    {
        m_queued = false;
        m_counted = null;
        m_finishedAt = null;
        m_roundSeen = 0;
        m_commencing?.ResetHandler();
        m_host.Scenes.Load(LobbySceneName);
    }

    void Tick()
    {
        if (IsDone)
            return;
        var game = Game;
        if (game is null)
        {
            if (!m_queued && m_connection.Client.State == ClientState.ConnectedToMaster)
                Queue();
            return;
        }
        if (game.currentRoundNumber != m_roundSeen)
        {
            m_roundSeen = game.currentRoundNumber;
            m_log.LogInformation("Round {Round} begins; scores {Scores}, target {Target}", m_roundSeen,
                string.Join(" ", game.allPlayers.Select(p => game.GetScore(p.playerNumber).total)), game.currentMaxScore);
        }
        if (game.currentGameState == GameState.gameFinished)
        {
            if (!ReferenceEquals(m_counted, game))
            {
                m_counted = game;
                FinishedGames++;
                m_finishedAt = m_host.Clock.RealTime;
                var mine = game.allPlayers.Find(p => p.isLocalPlayer);
                m_log.LogInformation("Game {Count} of {Total} finished after {Rounds} rounds; my total {Mine}", FinishedGames, m_games, game.currentRoundNumber,
                    mine is null ? 0 : game.GetScore(mine.playerNumber).total);
            }
            // The rematch vote comes first; then the table is left and the next game queued.
            if (game.rematchUi is { } panel && panel.IsShowing() && panel.VoteButtonsInteractable)
                panel.OnCancellButtonPress();
            else if (!IsDone && m_finishedAt is { } at && (m_host.Clock.RealTime - at).TotalSeconds >= LeaveAfterGameSeconds && !game.HasLeft)
            {
                m_finishedAt = null;
                game.LeaveGameRoom();
            }
            return;
        }
        m_pilot.Drive(game);
    }

    void Queue()
    {
        m_queued = true;
        // Only the last run's game: a game of this run that ended is not one to go back to.
        var first = !m_pendingLookedFor;
        m_pendingLookedFor = true;
        if (first && m_factory.PendingGame is { } pending && pending.IsPending() && m_factory.NetworkManager is { } network)
        {
            m_log.LogInformation("Rejoining the unfinished game in room {Room}", pending.RoomName);
            void Answer(NetworkEvent e, NetworkEventData? _)
            {
                if (e is not (NetworkEvent.PlayerRoomJoined or NetworkEvent.PlayerRoomJoinFailed))
                    return;
                network.RemoveDelegate(Answer);
                // A table that is gone counts as given up, as at the popup; then a new one is looked for.
                if (e == NetworkEvent.PlayerRoomJoinFailed)
                {
                    m_log.LogWarning("The unfinished game's room is gone");
                    pending.GiveUp();
                    m_queued = false;
                }
            }
            network.AddDelegate(Answer);
            m_commencing!.RejoinExistingRoom(pending.RoomName);
            return;
        }
        m_log.LogInformation("Looking for a public {Category} {Mode} table", m_category, m_mode);
        m_commencing!.CreateOrJoinRoom(m_category, m_mode, GameRoomType.Public, ok =>
        {
            if (!ok)
            {
                m_log.LogWarning("Joining a public table failed; trying again");
                m_queued = false;
            }
        }, null);
    }
}
