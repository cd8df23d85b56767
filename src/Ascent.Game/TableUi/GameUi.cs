using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table screen's state per game state, the keys of the table (play, pass, back) and of the round-end panel on top, the exit button
/// and leaving, the sound and vibration toggles, the no-penalty popup of a frozen table, the seats'
/// connection tint and the toasts of this client's own connection, and the swap deadline of the round's
/// winner: 4 s after the swap begins the freeze watch stops and the winner's card is given by itself 20 s later.
/// </summary>
public sealed class GameUi : Behaviour
{
    public const double SwapDeadlineDelay = 4;
    public const double SwapAutoThrowSeconds = 20;
    public const Key PlayKey = Key.Space;
    public const Key PlayKeyAlternative = Key.Enter;
    public const Key PassKey = Key.P;
    public const Key SortByRankKey = Key.R;
    public const Key SortBySuitKey = Key.S;
    public const Key LastTrickKey = Key.L;
    public const string ConnectionLostToast = "Connection lost. Trying to get back to the table…";
    public const string BackAtTableToast = "Back at the table.";

    GameController? m_game;

    /// <summary>The table, given by the scene that built it; none for a table screen shown on its own.</summary>
    public GameController? Table { get; set; }
    IDisposable? m_back;
    NetworkManager? m_network;
    NetworkEventsDelegate? m_networkListener;
    bool m_frozenSeen;
    int m_movesSeen;

    public UIState currentUiState { get; private set; } = UIState.gamePlaying;

    /// <summary>Times the leave question was asked (no popup queue: the table leaves at once).</summary>
    public int LeaveQuestionsAsked { get; private set; }

    public Button exitButton { get; private set; } = null!;
    public Button soundBtn { get; private set; } = null!;
    public Button vibrationBtn { get; private set; } = null!;
    public TrisStateButton soundToggle { get; private set; } = null!;
    public TrisStateButton vibrationToggle { get; private set; } = null!;
    /// <summary>The table's corner: the target score and the points of the places.</summary>
    public Label scoreRules { get; private set; } = null!;

    protected override void Awake()
    {
        // Popups queued for the screen before this one have nothing to say at the table.
        PopupQueue.InstanceIn(Host)?.ClearAllTasks();
        Node.Stretch();
        exitButton = AddButton("exitButton", new Vector2(20, 20), new Vector2(150, 48), new Color(20, 60, 45, 230));
        exitButton.AddChild(new Label("label", "← Exit  [Esc]") { FontSize = 20, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        exitButton.Clicked += ExitButtonPressed;
        soundBtn = AddButton("soundBtn", new Vector2(182, 20), new Vector2(48, 48), Color.White);
        soundToggle = soundBtn.AddComponent(new TrisStateButton { onSprite = Icon("Sound"), offSprite = Icon("SoundOff") });
        vibrationBtn = AddButton("vibrationBtn", new Vector2(240, 20), new Vector2(48, 48), Color.White);
        vibrationToggle = vibrationBtn.AddComponent(new TrisStateButton { onSprite = Icon("Vibration"), offSprite = Icon("VibrationOff") });
        var corner = Node.AddChild(new Image("scoreRulesBack", PanelSprites.Rounded(Node, 300, 48, 14)) { Color = new Color(20, 60, 45, 230), SizeDelta = new Vector2(300, 48), RaycastTarget = false });
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-170, 44);
        scoreRules = corner.AddChild(new Label("scoreRules") { FontSize = 17, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        scoreRules.Stretch();
    }

    /// <summary>"First to 21 · places 3/2/1/0": the target (raised on a tie) and what each place scores.</summary>
    public static string ScoreRulesText(int target, int seats) =>
        $"First to {target} · places {string.Join("/", Enumerable.Range(0, Math.Max(1, seats)).Select(p => seats - 1 - p))}";

    Button AddButton(string name, Vector2 at, Vector2 size, Color colour) =>
        Node.AddChild(new Button(name) { Color = colour }).SetRect(at.X, at.Y, size.X, size.Y);

    Sprite? Icon(string name) => Host.Resources.Exists<Sprite>("Icons/" + name) ? Host.Resources.Load<Sprite>("Icons/" + name) : null;

    protected override void Start()
    {
        m_game = Table;
        if (m_game is not null)
        {
            m_game.OnGameStateChanged += EventHeard;
            m_network = m_game.Services.Network;
            m_networkListener = OnNetworkEvent;
            m_network.AddDelegate(m_networkListener);
        }
        Host.Input.KeyPressed += OnKey;
        m_back = Host.Input.AddBackHandler(() =>
        {
            // A popup over the table takes the key first.
            if (IsPopupOpen)
                return false;
            ExitButtonPressed();
            return true;
        });
        SetUpToggles();
        if (m_game?.Sounds is SoundManager music)
            music.PlayBg(BgSoundType.BgInGame);
    }

    protected override void OnDestroy()
    {
        if (m_game is not null)
            m_game.OnGameStateChanged -= EventHeard;
        if (m_network is not null && m_networkListener is not null)
            m_network.RemoveDelegate(m_networkListener);
        if (Node.Scene is not null)
            Host.Input.KeyPressed -= OnKey;
        m_back?.Dispose();
    }

    /// <summary>
    /// The toggles work on the sound manager's stored settings: sound off mutes music and effects, on
    /// unmutes both. Vibration is kept as a setting only: a desktop has nothing that vibrates.
    /// </summary>
    void SetUpToggles()
    {
        var sound = SoundManager.InstanceIn(Host);
        soundBtn.SetActive(sound is not null);
        vibrationBtn.SetActive(sound is not null);
        if (sound is null)
            return;
        soundToggle.InitButton(sound.IsSoundOn, sound.SetSoundOn);
        vibrationToggle.InitButton(sound.Vibration, sound.SetVibration);
    }

    /// <summary>True while a popup of the app is on screen over the table.</summary>
    bool IsPopupOpen => GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true };

    /// <summary>The local seat's place on the table.</summary>
    PlayerUI? LocalSeat => m_game?.allPlayerUi.FirstOrDefault(u => u?.myController is { isLocalPlayer: true });

    void OnKey(Key key)
    {
        // A focused text field (chat) owns the keys: typing a "p" must not pass. A popup owns them too.
        if (Host.Input.Focused is not null || IsPopupOpen)
            return;
        // Then the round-end panel on top, and while one covers the table its keys are the only ones.
        if (Node.Parent is { } table && (RoundEndPanels.SendKey(table, key) || RoundEndPanels.CoverTable(table)))
            return;
        if (LocalSeat is not { } seat)
            return;
        if (key is PlayKey or PlayKeyAlternative && seat.IsMoveButtonShown)
            seat.moveButton.Click();
        else if (key == PassKey && seat.IsPassButtonShown)
            seat.passButton.Click();
        else if (key == SortByRankKey)
            seat.SortHand(HandSortOrder.Rank);
        else if (key == SortBySuitKey)
            seat.SortHand(HandSortOrder.Suit);
        else if (key == LastTrickKey && m_game?.handUi is { } centre)
            centre.ShowLastTrick(!centre.IsLastTrickShown);
    }

    protected override void Update()
    {
        // The freeze watch sets the flag; the player hears of it once per freeze.
        if (m_game is { } table)
        {
            scoreRules.Text = ScoreRulesText(table.currentMaxScore, table.TotalPlayers);
            NoteLastMove(table);
        }
        var frozen = m_game?.isGameFreeze == true;
        if (frozen && !m_frozenSeen)
            NoPenaltySchedulePopUp();
        m_frozenSeen = frozen;
    }

    void EventHeard(GameState state)
    {
        // A later state wins over the scores still waiting to be shown for the round before.
        if (state is GameState.gamePlaying or GameState.cardSwapping)
            CancelInvoke("ShowScores");
        switch (state)
        {
            case GameState.gamePlaying:
                SetNewState(UIState.gamePlaying);
                break;
            case GameState.gameFinished:
                Host.Logger.LogDebug("Game Finished");
                SetNewState(UIState.gameEnd);
                break;
            case GameState.roundFinished:
                Invoke("ShowScores", 2, () =>
                {
                    m_game?.CancelScheduleTimer();
                    SetNewState(UIState.showScores);
                }, Ascent.Engine.Timing.TimeKind.Real);
                break;
            case GameState.cardSwapping:
                SetNewState(UIState.swapping);
                break;
        }
    }

    public void SetNewState(UIState newState)
    {
        currentUiState = newState;
        var game = m_game;
        if (game is not null)
            Host.Logger.LogDebug("Table screen {State} in a {Mode} game", newState, game.Mode);
        // Play goes on without this seat's continue (a rejoin, or the computer playing the seat): a
        // score panel left up would send a stale ready later.
        if (newState is UIState.gamePlaying or UIState.swapping)
            game?.HideScorePanels();
        if (newState == UIState.gamePlaying)
        {
            if (game?.swapUi is { IsShowing: true, IsExchanging: false } swap)
                swap.Hide();
            return;
        }
        if (game is not null)
        {
            game.Sounds.PlaySound(game.amITheWinnerForTheGame ? "WinningSound" : "LosingSound");
            if (newState == UIState.showScores)
                game.Sounds.PlaySound("RoundFinishSound");
        }
        if (newState == UIState.swapping && game is { amITheWinnerForTheRound: true })
            Invoke("SwapDeadline", SwapDeadlineDelay, () =>
            {
                game.CancelScheduleTimer();
                game.RunAfterSeconds(() =>
                {
                    if (game.currentGameState == GameState.cardSwapping)
                        game.GetLocalPlayerController()?.AutoThrowCard();
                }, SwapAutoThrowSeconds);
            });
    }

    /// <summary>
    /// A pass leaves nothing on the table, and a turn that ran out was played by the table: the mover's
    /// plate says so for a moment.
    /// </summary>
    void NoteLastMove(GameController game)
    {
        if (game.MovesApplied == m_movesSeen)
            return;
        m_movesSeen = game.MovesApplied;
        var move = game.lastPlayedMoveOnTable;
        var passed = move.listOfCardsInMove.Count == 0;
        if (!passed && !move.expiredTimer)
            return;
        if (move.playerNumber < 0 || move.playerNumber >= game.allPlayers.Count || game.SeatUi(move.playerNumber) is not { } seat)
            return;
        seat.ShowSeatNote(!move.expiredTimer ? PlayerUI.PassNote : passed ? PlayerUI.TimedOutPassNote : PlayerUI.TimedOutPlayNote);
    }

    /// <summary>While the table is frozen: leaving now costs nothing, and the player is told so.</summary>
    public void NoPenaltySchedulePopUp()
    {
        if (m_game is not { isGameFreeze: true } game)
            return;
        // No analytics sink exists yet: the event goes to the log under its name.
        Host.Logger.LogInformation("Analytics event {Event}", "NoPenaltyPopupOpen");
        game.Services.Popups.ShowPopup("No Penalty!!", "Ne kete moment mund ta heqesh lojen pa u Penalizuar", "OK", null);
    }

    /// <summary>The score panel of the mode (the team panel in two-against-two); the game's settings reset once a finished game is posted.</summary>
    public void ShowScoreUI()
    {
        if (m_game is not { } game)
            return;
        var teams = game.Mode == GamePlayType.TwoVTwo;
        (teams ? game.scoreUiFOA : game.scoreUi2v2)?.Hide();
        (teams ? game.scoreUi2v2 : game.scoreUiFOA)?.Show(game);
        if (game.CanResetGameManager())
            game.Services.GameManager.ResetData();
    }

    /// <summary>The back key and the exit button: leaves the table, asking first in casual and two-seat games; nothing before the deal.</summary>
    public void ExitButtonPressed()
    {
        if (m_game is not { isCardDistributed: true } game)
            return;
        if (game.isGameFreeze)
        {
            game.Services.GameManager.ResetData();
            LeaveGame(false);
            return;
        }
        if (game.Category == GameCategory.Casual || game.Mode == GamePlayType.PVP)
        {
            LeaveQuestionsAsked++;
            if (PopupQueue.InstanceIn(Host) is null)
            {
                LeaveGame(false);
                return;
            }
            PopupsFactory.ShowDoYouWantLeaveGamePopup(pressed =>
            {
                if (pressed == PressedButtonType.Yes)
                    LeaveGame(false);
                else
                    game.Services.Canvas.HideFullScreenSpinner();
            }, Host);
            return;
        }
        var network = game.Services.Network;
        if (!network.IsInRoom())
            return;
        if (network.GetCurrentRoom() is { } room && (room.PlayerCount == 1 || network.GetInActivePlayers().Count > 2))
            game.Services.GameManager.ResetData();
        LeaveGame(currentUiState == UIState.gamePlaying && game.ShouldRewardPlayerOnLeaving());
    }

    public void LeaveGame(bool shouldReward)
    {
        // The question lives in the persistent canvas: answered after the table is gone, it has nothing to leave.
        if (IsDestroyed || m_game is not { } game || game.HasLeft)
            return;
        if (shouldReward)
            game.AddPlayerScoreBeforeLeaving();
        game.LeaveGameRoom();
    }

    // The seats' pictures follow their players' connections; this client's own drop and return are toasts
    // (the session shows its "Waiting For Network" spinner meanwhile).
    void OnNetworkEvent(NetworkEvent networkEvent, NetworkEventData? data)
    {
        if (IsDestroyed || m_game is null)
            return;
        switch (networkEvent)
        {
            case NetworkEvent.OtherPlayerLeftRoom when data?.player is { } left:
                SeatOf(left.UserId)?.ShowPlayerConnectivityStatus(Status.Ofline);
                break;
            case NetworkEvent.OtherPlayerEnteredRoom when data?.player is { } entered:
                SeatOf(entered.UserId)?.ShowPlayerConnectivityStatus(Status.Online);
                break;
            case NetworkEvent.Disconnected when !m_game.HasLeft:
                LocalSeat?.ShowPlayerConnectivityStatus(Status.Ofline);
                GlobalCanvas.InstanceIn(Host)?.ShowToastMessege(ConnectionLostToast);
                break;
            case NetworkEvent.PlayerRoomJoined:
                LocalSeat?.ShowPlayerConnectivityStatus(Status.Online);
                GlobalCanvas.InstanceIn(Host)?.ShowToastMessege(BackAtTableToast);
                break;
        }
    }

    PlayerUI? SeatOf(string userId) =>
        m_game?.allPlayerUi.FirstOrDefault(u => u?.myController?.model.photonNetworkId == userId);
}
