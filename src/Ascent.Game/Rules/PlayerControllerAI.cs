using Ascent.Engine.Timing;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.TableUi;
using Ascent.Rules.Cards;
using Ascent.Rules.Moves;

namespace Ascent.Game.Rules;

/// <summary>
/// A computer player standing in for a human who dropped out. Every client keeps it; only the master
/// client's acts, after a short random delay, with the move search, exactly as a human's move is sent.
/// </summary>
public sealed class PlayerControllerAI : PlayerController
{
    public const double MinRandomTimerForMove = 1.0;
    public const double MaxRandomTimerForMove = 3.0;
    public const double ExtraTimeForCardSwaping = 6.6;

    ScheduledCall? m_corountineHandler;

    public PlayerControllerAI(GameController game) : base(game) { }

    /// <summary>The delay of the pending move, for inspection.</summary>
    public double LastDelay { get; private set; }

    public bool IsMovePending => m_corountineHandler is { IsPending: true };

    public override void InitPlayer(PlayerGameModel playerGameModel, bool hasTurn, PlayerUI? ui, Action<Move> move, int playerNumber,
        Action<int>? cardsFinished, Action<string, int>? inGameConnChanged)
    {
        StartListening();
        _playerMadeMove += move;
        _playerCardsFinish = cardsFinished;
        _playerNumber = playerNumber;
        _myUi = ui;
        model = playerGameModel;
        _hasTurn = hasTurn;
    }

    /// <summary>Shares the hand object of the seat it plays (no copy).</summary>
    public void ShareHand(PlayerController seat) => carDeck = seat.carDeck;

    public override void GiveTurn()
    {
        _hasTurn = true;
        m_game.CancelMoveTimeoutTimer();
        if (m_game.DealingAnimation is not { } anim || !anim.isAnimating())
            executeTurn();
    }

    public override void executeTurn()
    {
        if (!_hasTurn)
            return;
        m_game.StartMoveTimeoutTimer();
        _myUi?.SetTurnHighlight(true);
        double delay = m_game.Random.Range((float)MinRandomTimerForMove, (float)MaxRandomTimerForMove);
        if (m_game.currentGameState == GameState.cardSwapping)
            delay += ExtraTimeForCardSwaping;
        LastDelay = delay;
        m_corountineHandler?.Cancel();
        m_corountineHandler = m_game.Host.Scheduler.Schedule(TimeSpan.FromSeconds(delay), MakeMoveAfterRandomTime, TimeKind.Game, "AIMove", m_game);
    }

    public override void RemoveTurn()
    {
        // A move still waiting belongs to the turn that ends here; run later it would be out of turn.
        m_corountineHandler?.Cancel();
        m_corountineHandler = null;
        m_game.CancelMoveTimeoutTimer();
        _hasTurn = false;
        _myUi?.SetTurnHighlight(false);
    }

    public override void OnCardSelectionChanged(CardData cardData, Action<bool> callback)
    {
        if (!_hasTurn)
            callback(false);
    }

    public override void EventHeard(SystemEvents systemEvent, object? payload)
    {
        if (systemEvent == SystemEvents.cardDistributionAnimationDone && m_game.currentGameState == GameState.cardSwapping)
            executeTurn();
        base.EventHeard(systemEvent, payload);
    }

    public override void FinaliseAndThrowMove(bool sendToNetwork)
    {
        if (m_game.currentGameState == GameState.cardSwapping)
        {
            if (swapCardSelectedAndSent)
                return;
            GiveSwapCard();
            return;
        }
        _lastMoveMade = currentMoveTry;
        swapCardSelectedAndSent = false;
        _playerMadeMove?.Invoke(currentMoveTry);
        if (carDeck.Count == 0)
            _playerCardsFinish?.Invoke(_playerNumber);
    }

    public override void StopListening()
    {
        m_corountineHandler?.Cancel();
        m_corountineHandler = null;
        base.StopListening();
    }

    public void MakeMoveAfterRandomTime()
    {
        if (!m_game.IsMasterClient || m_game.currentGameState == GameState.roundFinished)
            return;
        if (m_corountineHandler is { IsPending: true })
            m_corountineHandler.Cancel();
        m_corountineHandler = null;
        var served = false;
        if (m_game.currentGameState == GameState.cardSwapping)
        {
            currentMoveTry = new Move(_playerNumber, 0);
            carDeck.RelaxAllCards();
            currentMoveTry = carDeck.SelectCardForSwaping();
        }
        else if (!m_game.firstGameStartingTurn)
        {
            currentMoveTry = carDeck.GetBestPossibleMove(m_game.highestMoveOnTable, m_game.seniorPlayer == _playerNumber);
            carDeck.RelaxAllCards();
            served = true;
        }
        else
        {
            currentMoveTry = new Move(_playerNumber, 0);
            carDeck.RelaxAllCards();
            currentMoveTry = carDeck.GetBestFirstMove();
        }
        currentMoveTry.InitAndSortMove();
        carDeck.SelectCardsInThisMove(currentMoveTry);
        if (served)
            m_game.ClearTeamMateRequestedACardFromAI();
        FinaliseAndThrowMove(false);
    }
}
