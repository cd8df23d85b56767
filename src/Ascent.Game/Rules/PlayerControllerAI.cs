using Ascent.Engine.Timing;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.TableUi;
using Ascent.Rules.Cards;
using Ascent.Rules.Levels;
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
    LevelSeat? m_level;
    bool m_levelChecked;

    public PlayerControllerAI(GameController game) : base(game) { }

    /// <summary>The delay of the pending move, for inspection.</summary>
    public double LastDelay { get; private set; }

    public bool IsMovePending => m_corountineHandler is { IsPending: true };

    public override void InitPlayer(PlayerGameModel playerGameModel, bool hasTurn, ISeatView? ui, Action<Move> move, int playerNumber,
        Action<int>? cardsFinished, Action<string, int>? inGameConnChanged)
    {
        StartListening();
        _playerMadeMove += move;
        _playerCardsFinish = cardsFinished;
        TakeSeat(playerNumber);
        _myUi = ui;
        model = playerGameModel;
        _hasTurn = hasTurn;
    }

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
        if (m_game.currentGameState == GameState.gamePlaying && m_game.IsMasterClient && Level is { } level)
        {
            // The level thinks while the table shows the computer's thinking time.
            if (TableSeatView.For(m_game, _playerNumber, out var problem) is { } view)
                level.Begin(view, m_game.MovesApplied);
            else
                m_game.Warn($"seat {_playerNumber} plays its own search: {problem}");
        }
    }

    /// <summary>The practice level playing this seat; none at Easy and at every table of people.</summary>
    public LevelSeat? Level
    {
        get
        {
            if (!m_levelChecked)
            {
                m_levelChecked = true;
                if (m_game.Practice is { Level: not Ascent.Rules.Levels.Level.Easy } practice && m_game.IsComputerSeat(model.photonNetworkId))
                    m_level = new LevelSeat(practice.Level, _playerNumber * 7919 + Environment.TickCount);
            }
            return m_level;
        }
    }

    /// <summary>
    /// The level's move for this turn: false when the seat plays its own search; true with no move when the
    /// level still thinks (the move is asked again shortly).
    /// </summary>
    bool TryLevelMove(out Move? move)
    {
        move = null;
        if (Level is not { } level)
            return false;
        var decision = level.Take(m_game.MovesApplied, out var giveUp);
        if (decision is { } chosen)
        {
            move = chosen.Move.ToMove(_playerNumber);
            return true;
        }
        if (giveUp)
        {
            if (level.LastFailure is { } failure)
                m_game.Warn($"seat {_playerNumber}'s level failed ({failure.Message}); it plays its own search");
            return false;
        }
        m_corountineHandler = m_game.Host.Scheduler.Schedule(TimeSpan.FromSeconds(0.05), MakeMoveAfterRandomTime, TimeKind.Game, "AIMove", m_game);
        return true;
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
            // A level gives its own choice, unless a teammate asked for a card (the seed's search honours that).
            if (Level is not null && !m_game.IsTeamMateRequestACardForSwaping && TableSeatView.For(m_game, _playerNumber, out _) is { Hand: not 0 } view)
                currentMoveTry = LevelMove.Of(CardSet.Bit(new SearchPlayer(SearchSettings.Normal, 0).ChooseSwapCard(view))).ToMove(_playerNumber);
        }
        else if (TryLevelMove(out var levelMove))
        {
            if (levelMove is null)
                return;
            currentMoveTry = levelMove;
            carDeck.RelaxAllCards();
            served = true;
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
