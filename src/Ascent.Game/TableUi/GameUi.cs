using Ascent.Engine.Scenes;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table screen's state per game state, and the swap deadline of the round's winner: 4 s after the
/// swap begins the freeze watch stops and the winner's card is given by itself 20 s later.
/// </summary>
public sealed class GameUi : Behaviour
{
    public const double SwapDeadlineDelay = 4;
    public const double SwapAutoThrowSeconds = 20;

    GameController? m_game;

    public UIState currentUiState { get; private set; } = UIState.gamePlaying;

    protected override void Start()
    {
        m_game = GameController.instance;
        if (m_game is not null)
            m_game.OnGameStateChanged += EventHeard;
    }

    protected override void OnDestroy()
    {
        if (m_game is not null)
            m_game.OnGameStateChanged -= EventHeard;
    }

    void EventHeard(GameState state)
    {
        switch (state)
        {
            case GameState.gamePlaying:
                currentUiState = UIState.gamePlaying;
                break;
            case GameState.gameFinished:
                currentUiState = UIState.gameEnd;
                break;
            case GameState.roundFinished:
                Invoke("ShowScores", 2, () =>
                {
                    m_game?.CancelScheduleTimer();
                    currentUiState = UIState.showScores;
                }, Ascent.Engine.Timing.TimeKind.Real);
                break;
            case GameState.cardSwapping:
                currentUiState = UIState.swapping;
                if (m_game is { amITheWinnerForTheRound: true } game)
                    Invoke("SwapDeadline", SwapDeadlineDelay, () =>
                    {
                        game.CancelScheduleTimer();
                        game.RunAfterSeconds(() =>
                        {
                            if (game.currentGameState == GameState.cardSwapping)
                                game.GetLocalPlayerController()?.AutoThrowCard();
                        }, SwapAutoThrowSeconds);
                    });
                break;
        }
    }
}
