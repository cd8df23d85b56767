using Ascent.Engine.Scenes;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>The score panel after a round: the title, the totals, and the continue that fires by itself after 10 s.</summary>
public sealed class ScoresPanelUi : Behaviour
{
    public const double AutoContinueSeconds = 10;
    const string AutoContinueCall = "AutoContinue";

    GameController? m_game;
    bool m_deferred;

    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public bool IsRematchButtonShown { get; private set; }
    public bool IsKeepPlayingShown { get; private set; }
    public int TimesShown { get; private set; }

    public void Show(GameController game)
    {
        m_game = game;
        IsShowing = true;
        TimesShown++;
        var finished = game.currentGameState == GameState.gameFinished;
        IsRematchButtonShown = finished && game.CanRematch();
        IsKeepPlayingShown = !finished;
        Title = finished ? "GAME FINISH" : "Round " + game.currentRoundNumber;
        SetAutoContinueInvoke(true);
    }

    /// <summary>False suspends the automatic continue (during an advertisement); true arms it for 10 s.</summary>
    public void SetAutoContinueInvoke(bool state)
    {
        CancelInvoke(AutoContinueCall);
        if (!state)
        {
            m_deferred = true;
            return;
        }
        m_deferred = false;
        if (IsShowing)
            Invoke(AutoContinueCall, AutoContinueSeconds, ContinueButtonPressed);
    }

    public bool IsAutoContinueArmed => IsInvoking(AutoContinueCall) && !m_deferred;

    public void ContinueButtonPressed()
    {
        if (!IsShowing)
            return;
        CancelInvoke(AutoContinueCall);
        IsShowing = false;
        m_game?.ContinueAfterScores();
    }

    public void ReMatch() => ContinueButtonPressed();

    public void BackToMainMenuBtn()
    {
        CancelInvoke(AutoContinueCall);
        IsShowing = false;
        if (m_game is { } game)
        {
            game.Services.IndexHandler.Reset();
            game.Services.GameManager.ResetData();
            game.LeaveGameRoom();
        }
    }
}
