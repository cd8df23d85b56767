/*
 * Runs one seat's part in a card game, from taking the seat to throwing or passing a move.
 * InitPlayer ties the controller to a seat number, a view and the table's callbacks; the hand
 * itself stays in the table and is looked up by that number. During a turn, card taps reach
 * OnCardSelectionChanged, which rebuilds currentMoveTry and decides which buttons show, and
 * FinaliseAndThrowMove then hands that move to the table or, in the swap, gives a card away.
 * PassMove covers both a chosen pass and an expired timer. A turn given while cards are still
 * being dealt starts only when EventHeard learns that the animation is done.
 */
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Rules.Cards;
using Ascent.Rules.Hand;
using Ascent.Rules.Moves;
using Ascent.Rules.Search;

namespace Ascent.Game.Rules;

/// <summary>
/// The logic of one seat, on every client for every seat: its hand, its turn, the move being built
/// from the selected cards, the buttons the local player sees, and the moves it hands to the table.
/// </summary>
public class PlayerController : IHandOwner
{
    protected readonly GameController m_game;
    readonly SystemEvent m_eventListener;

    /// <summary>
    /// Needed because the seat number is 0 before TakeSeat and so cannot show by itself that no
    /// seat was taken.
    /// </summary>
    bool m_seated;
    readonly PlayerCardDeck m_noHand = new();

    /// <summary>The seat's hand, which the table holds; a controller given no seat yet holds nothing.</summary>
    public PlayerCardDeck carDeck => m_seated ? m_game.Table.Hands[_playerNumber] : m_noHand;
    protected bool _hasTurn;
    protected ISeatView? _myUi;
    protected Move _lastMoveMade = new(0, 0);
    /// <summary>
    /// Built anew on each accepted tap outside the swap and on each forced throw;
    /// FinaliseAndThrowMove sends whatever it holds.
    /// </summary>
    public Move currentMoveTry = new(0, 0);
    protected int _playerNumber;
    protected Action<Move>? _playerMadeMove;
    protected Action<int>? _playerCardsFinish;
    public Action<int, CardController>? newCardSelected;
    public PlayerGameModel model = new("", "", "");
    public bool isLocalPlayer;
    public Action<string, int>? inGameConnStatusChanged;
    /// <summary>
    /// Set once the swap card is reported; until RefreshPlayer or a normal throw clears it, further
    /// swap taps and throws are refused.
    /// </summary>
    public bool swapCardSelectedAndSent;
    public int NumberOfPasses;

    public PlayerController(GameController game)
    {
        m_game = game;
        // EventHeard is virtual, so a subclass's override is what gets called. The same delegate
        // serves for listening and for stopping.
        m_eventListener = EventHeard;
    }

    public PlayerCardDeck CarDeck => carDeck;
    public int playerNumber => _playerNumber;
    public bool hasTurn => _hasTurn;
    /// <summary>The table the seat sits at.</summary>
    public GameController Game => m_game;
    public Move lastMoveMade => _lastMoveMade;

    // ---- IHandOwner ----
    public int PlayerNumber => _playerNumber;
    public IHandView? HandView => _myUi;
    public IMoveSearchContext? SearchContext => m_game;

    // ---- set-up ----

    public virtual void StartListening() => m_game.EventCannon.ListenToEvents(m_eventListener);

    public virtual void StopListening() => m_game.EventCannon.UnListenToEvents(m_eventListener);

    public virtual void InitPlayer(PlayerGameModel playerGameModel, bool hasTurn, ISeatView? ui, Action<Move> move, int playerNumber,
        Action<int>? cardsFinished, Action<string, int>? inGameConnChanged)
    {
        StartListening();
        _playerMadeMove += move;
        _playerCardsFinish = cardsFinished;
        inGameConnStatusChanged = inGameConnChanged;
        // From here on carDeck means the table's hand for this number and no longer the empty
        // stand-alone one.
        TakeSeat(playerNumber);
        _myUi = ui;
        model = playerGameModel;
        _hasTurn = hasTurn;
        isLocalPlayer = playerGameModel.photonNetworkId == m_game.LocalUserId;
        if (ui is not null)
            ui.playerFirebaseID = playerGameModel.playerFirebaseId;
    }

    protected void TakeSeat(int playerNumber)
    {
        _playerNumber = playerNumber;
        m_seated = true;
    }

    public virtual void SetNewCardDeck(PlayerCardDeck newDeck, bool shouldAnimate)
    {
        // Needs a seat number already taken, since the deck is stored under it. The owner, the tap
        // handler and the sort follow before the view is set up, so the view starts from a sorted
        // hand.
        m_game.Table.SetHand(_playerNumber, newDeck);
        newDeck._playerController = this;
        newDeck.cardsClicked = OnCardSelectionChanged;
        newDeck.SortCards();
        if (_myUi is { } ui)
        {
            ui.Init(this);
            ui.SetNameAndScore(model.playerName, m_game.GetScore(_playerNumber).total);
            ui.SetUiWithProfile();
        }
        if (shouldAnimate)
        {
            _myUi?.CompressCards();
            if (newDeck.Count > 0)
                m_game.DealingAnimation?.StartAnimation();
            else
                m_game.Debug("Deck is empty");
        }
    }

    public void Reset()
    {
        _hasTurn = false;
        // The blank moves carry this seat's number; the hand on the table is not changed.
        _lastMoveMade = new Move(_playerNumber, 0);
        currentMoveTry = new Move(_playerNumber, 0);
        _myUi?.Reset();
    }

    public void RefreshPlayer()
    {
        swapCardSelectedAndSent = false;
        _myUi?.ShowHideMoveButton(false);
        _myUi?.ShowHidePassButton(false);
        _myUi?.RefreshPlayerUi();
    }

    /// <summary>Makes the hand hold exactly these keys, in their order for the new ones.</summary>
    public virtual void UpdateCardsWithKeys(IReadOnlyList<string> currentCards, bool shouldAnimate)
    {
        // A controller with no seat yet has no hand on the table to change.
        var dealt = m_seated && m_game.Table.SetHandCards(_playerNumber, currentCards, m_game.cardDistributor.GetCardWithKey);
        // Without a seat dealt is false, so no deal is animated, but the view is still refreshed.
        ShowNewHand(dealt, shouldAnimate);
    }

    /// <summary>Shows the hand the table now holds for this seat; a deal is animated when asked.</summary>
    public void ShowNewHand(bool dealt, bool shouldAnimate)
    {
        // A deal with animation stacks the row and starts the animation; an animated change that
        // is no deal only refreshes the row; without animation the row is simply spread out.
        if (dealt && shouldAnimate)
        {
            _myUi?.CompressCards();
            m_game.DealingAnimation?.StartAnimation();
        }
        if (!shouldAnimate)
            _myUi?.UnCompressCards();
        else
            _myUi?.RefreshPlayerUi();
    }

    /// <summary>The hand of another seat known only by its size: this member is not told its cards.</summary>
    public void UpdateHiddenHand(int count, bool shouldAnimate)
    {
        // Read before the cards are removed, because the test below needs the old size: going from
        // 0 to 13 counts as a deal, going from 13 to 12 does not.
        var before = carDeck.Count;
        foreach (var key in carDeck.GetAllCardKeys())
            carDeck.RemoveCardFromDeck(key);
        carDeck.SetHiddenCount(count);
        // Dealt as a known hand is: stacked until the deal's animation spreads every row.
        ShowNewHand(before == 0 && count > 0, shouldAnimate);
    }

    // ---- turn ----

    public virtual void GiveTurn()
    {
        _hasTurn = true;
        // While the deal is still animating only the flag is set; EventHeard starts the turn when
        // the animation ends.
        if (m_game.DealingAnimation is not { } anim || !anim.isAnimating())
            executeTurn();
    }

    public virtual void executeTurn()
    {
        // Each listening seat comes here after the deal, so this check keeps the timer and
        // highlight to the seat whose turn it is.
        if (!_hasTurn)
            return;
        m_game.StartMoveTimeoutTimer();
        // Passing is offered only during play and only to a seat that follows; the leader has to
        // play something.
        _myUi?.ShowHidePassButton(m_game.seniorPlayer != _playerNumber && m_game.currentGameState == GameState.gamePlaying);
        _myUi?.SetTurnHighlight(true);
    }

    public virtual void RemoveTurn()
    {
        m_game.CancelMoveTimeoutTimer();
        _hasTurn = false;
        _myUi?.ShowHideMoveButton(false);
        _myUi?.ShowHidePassButton(false);
        // Cards still selected when the turn ends go back, so they do not count towards the next
        // move.
        carDeck.RelaxAllCards();
        _myUi?.SetTurnHighlight(false);
        _myUi?.ShowChatButton(true);
    }

    public bool HasTurn() => _hasTurn;

    public bool ArePlayerCardsFinished() => carDeck.Count == 0;

    // ---- selection and play ----

    public virtual void OnCardSelectionChanged(CardData cardData, Action<bool> callback)
    {
        // The callback's answer tells the hand whether the tap is accepted; out of turn it is
        // refused.
        if (!_hasTurn)
        {
            callback(false);
            return;
        }
        if (m_game.currentGameState != GameState.cardSwapping)
        {
            currentMoveTry = new Move(_playerNumber, 0);
            // Accepted before the selection is read, so the move is built from the hand as it
            // stands after the callback.
            callback(true);
            foreach (var card in carDeck.GetSelectedCards())
                currentMoveTry.listOfCardsInMove.Add(card.Key);
            currentMoveTry.InitAndSortMove();
            var senior = m_game.seniorPlayer == _playerNumber;
            // The starting point for the checks below: no play button, and a pass button for
            // followers. Each early return leaves the buttons as last set.
            _myUi?.ShowHideMoveButton(false);
            _myUi?.ShowHidePassButton(!senior);
            // On the game's first turn neither button shows until the selection contains the
            // opening card.
            if (m_game.firstGameStartingTurn && !currentMoveTry.DoesMoveHaveCard(m_game.OpeningCardKey))
            {
                _myUi?.ShowHideMoveButton(false);
                _myUi?.ShowHidePassButton(false);
                return;
            }
            if (!MoveValidator.IsCardCombinationValid(currentMoveTry))
                return;
            // The leader has nothing to beat, so any valid combination may be played.
            if (senior)
            {
                _myUi?.ShowHideMoveButton(true);
                _myUi?.ShowHidePassButton(false);
                return;
            }
            // A follower's move must be strictly bigger than the highest on the table; otherwise
            // only the pass button stays.
            if (MoveValidator.CompareMove(currentMoveTry, m_game.highestMoveOnTable) == ComparitorResults.MoveABigger)
            {
                _myUi?.ShowHideMoveButton(true);
                _myUi?.ShowHidePassButton(true);
            }
            return;
        }
        if (swapCardSelectedAndSent)
        {
            _myUi?.ShowHideMoveButton(false);
            _myUi?.ShowHidePassButton(false);
            callback(false);
            return;
        }
        // In the swap a card of weight 10 may be given and one of 11 may not. A tap is also
        // refused when two or more cards are already selected.
        if (cardData.MaxWeight > 10 || carDeck.GetSelectedCards().Count >= 2)
        {
            callback(false);
            _myUi?.ShowHideMoveButton(false);
            _myUi?.ShowHidePassButton(false);
            return;
        }
        _myUi?.ShowHideMoveButton(true);
        _myUi?.ShowHidePassButton(false);
        callback(true);
    }

    public virtual void FinaliseAndThrowMove(bool sendToNetwork)
    {
        if (m_game.currentGameState == GameState.cardSwapping)
        {
            // The swap card is going out now, so a move scheduled for later is cancelled first; a
            // repeated call then stops at the flag.
            m_game.CancelScheduledMove();
            if (swapCardSelectedAndSent)
                return;
            GiveSwapCard();
            _myUi?.ShowHideMoveButton(false);
            _myUi?.ShowHidePassButton(false);
            return;
        }
        _lastMoveMade = currentMoveTry;
        swapCardSelectedAndSent = false;
        _playerMadeMove?.Invoke(currentMoveTry);
    }

    /// <summary>Reports the first selected card (the lowest when none is) as this seat's swap card.</summary>
    protected void GiveSwapCard()
    {
        // A choice the swap rule does not allow (a computer's pick above ten) becomes the lowest card.
        if (carDeck.GetSelectedCard() is not { } picked || !Ascent.Rules.Table.TableState.IsSwapCardAllowed(carDeck, picked.Key))
        {
            // The old selection is cleared first, or GetSelectedCard could return the refused card
            // again.
            carDeck.RelaxAllCards();
            carDeck.SelectWorstCard();
        }
        var card = carDeck.GetSelectedCard();
        // With no card to select nothing is reported and the flag stays clear, so a later call can
        // try again.
        if (card is null)
            return;
        // Set before the report, so a call that comes back here while the table handles it finds
        // the swap already done.
        swapCardSelectedAndSent = true;
        newCardSelected?.Invoke(_playerNumber, card);
        m_game.Sounds.PlaySound("CardThrowSoundSingle");
    }

    public virtual void PassMove(bool sendToNetwork, bool expiredTimer)
    {
        var senior = m_game.seniorPlayer == _playerNumber;
        if (m_game.firstGameStartingTurn && expiredTimer)
        {
            // The forced opening holds the spade the first move must contain, when this hand has it.
            var opening = m_game.OpeningCardKey;
            currentMoveTry = new Move(_playerNumber, 0) { expiredTimer = true };
            // When the timer runs out on the first turn a card is always tried: the opening card
            // if held, otherwise the first in the hand. An empty hand gives an empty move.
            if (carDeck.CheckIfCardExists(opening))
                currentMoveTry.listOfCardsInMove.Add(opening);
            else if (carDeck.Count > 0)
                currentMoveTry.listOfCardsInMove.Add(carDeck.Deck[0].Key);
            ThrowForced();
            return;
        }
        if (!expiredTimer)
        {
            if (senior)
            {
                m_game.Debug("The player who leads may not pass");
                return;
            }
            carDeck.RelaxAllCards();
            // A chosen pass is an empty move sent straight to the table, so _lastMoveMade keeps
            // the seat's earlier move.
            _playerMadeMove?.Invoke(new Move(_playerNumber, 0));
            return;
        }
        currentMoveTry = new Move(_playerNumber, 0) { expiredTimer = true };
        // When time runs out a leader plays the first card of the hand, while a follower's move
        // stays empty and counts as a pass marked expiredTimer.
        if (senior && carDeck.Count > 0)
            currentMoveTry.listOfCardsInMove.Add(carDeck.Deck[0].Key);
        ThrowForced();
    }

    void ThrowForced()
    {
        // Clears whatever the player had picked, so that only the forced move's cards are selected
        // when it is thrown.
        carDeck.RelaxAllCards();
        currentMoveTry.InitAndSortMove();
        carDeck.SelectCardsInThisMove(currentMoveTry);
        FinaliseAndThrowMove(false);
    }

    public virtual void ThrowAllPlayerCards()
    {
        currentMoveTry = new Move(_playerNumber, 0);
        // Puts the whole hand into one move without asking MoveValidator, so the caller decides
        // when that is allowed.
        carDeck.SelectAllCards();
        foreach (var card in carDeck.GetSelectedCards())
            currentMoveTry.listOfCardsInMove.Add(card.Key);
        _myUi?.ShowHideMoveButton(true);
        _myUi?.ShowHidePassButton(false);
        FinaliseAndThrowMove(true);
    }

    public void AutoThrowCard()
    {
        m_game.Debug("Auto Throw Card For Swaping");
        // In the swap this gives the selected card, or the lowest one when nothing allowed is
        // selected.
        FinaliseAndThrowMove(true);
    }

    public virtual void EventHeard(SystemEvents systemEvent, object? payload)
    {
        if (systemEvent != SystemEvents.cardDistributionAnimationDone)
            return;
        // Only play starts a turn here; in another state, such as the swap, the event just spreads
        // the row.
        if (m_game.currentGameState == GameState.gamePlaying)
            executeTurn();
        _myUi?.UnCompressCards();
    }

    public override string ToString() => $"seat {_playerNumber} {model}";
}
