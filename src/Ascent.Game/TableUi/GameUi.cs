using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Shell;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table screen's state per game state, the keys of the table (play, pass, back), leaving, and the
/// swap deadline of the round's winner: 4 s after the swap begins the freeze watch stops and the
/// winner's card is given by itself 20 s later.
/// </summary>
public sealed class GameUi : Behaviour
{
    public const double SwapDeadlineDelay = 4;
    public const double SwapAutoThrowSeconds = 20;
    public const Key PlayKey = Key.Space;
    public const Key PlayKeyAlternative = Key.Enter;
    public const Key PassKey = Key.P;

    GameController? m_game;
    IDisposable? m_back;

    public UIState currentUiState { get; private set; } = UIState.gamePlaying;

    /// <summary>Times the leave question was asked (no popup queue: the table leaves at once).</summary>
    public int LeaveQuestionsAsked { get; private set; }

    protected override void Start()
    {
        m_game = GameController.instance;
        if (m_game is not null)
            m_game.OnGameStateChanged += EventHeard;
        Host.Input.KeyPressed += OnKey;
        m_back = Host.Input.AddBackHandler(() =>
        {
            ExitButtonPressed();
            return true;
        });
    }

    protected override void OnDestroy()
    {
        if (m_game is not null)
            m_game.OnGameStateChanged -= EventHeard;
        if (Node.Scene is not null)
            Host.Input.KeyPressed -= OnKey;
        m_back?.Dispose();
    }

    /// <summary>The local seat's place on the table.</summary>
    PlayerUI? LocalSeat => m_game?.allPlayerUi.FirstOrDefault(u => u?.myController is { isLocalPlayer: true });

    void OnKey(Key key)
    {
        // A focused text field (chat) owns the keys: typing a "p" must not pass.
        if (LocalSeat is not { } seat || Host.Input.Focused is not null)
            return;
        if (key is PlayKey or PlayKeyAlternative && seat.IsMoveButtonShown)
            seat.moveButton.Click();
        else if (key == PassKey && seat.IsPassButtonShown)
            seat.passButton.Click();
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
            game.Sounds?.PlaySound(game.amITheWinnerForTheGame ? "WinningSound" : "LosingSound");
            if (newState == UIState.showScores)
                game.Sounds?.PlaySound("RoundFinishSound");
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

    /// <summary>The back key: leaves the table, asking first in casual and two-seat games; nothing before the deal.</summary>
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
            });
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
        if (m_game is not { } game)
            return;
        if (shouldReward)
            game.AddPlayerScoreBeforeLeaving();
        game.LeaveGameRoom();
    }
}
