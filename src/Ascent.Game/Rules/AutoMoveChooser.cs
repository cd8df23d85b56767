using Ascent.Game.Session;
using Ascent.Game.TableUi;
using Ascent.Rules.Moves;

namespace Ascent.Game.Rules;

/// <summary>
/// Plays a person's seat by itself: chooses with the move search and acts through the same calls a
/// player's taps and buttons make, so the seat's controller checks the move as it checks a person's.
/// Used by the headless auto-playing client and by test tables.
/// </summary>
public static class AutoMoveChooser
{
    /// <summary>
    /// What the seat owes the table now (its move, or its card in the swap), or null when nothing waits
    /// for it: not its turn, a computer plays it, or the cards are still being dealt.
    /// </summary>
    public static Func<AutoMoveKind>? Pending(GameController game, PlayerController seat)
    {
        if (game.SeatUi(seat) is null || !seat.hasTurn || game.IsAiActiveForPlayer(seat.model.photonNetworkId))
            return null;
        if (game.DealingAnimation is { } deal && deal.isAnimating())
            return null;
        if (game.currentGameState == GameState.gamePlaying && game.currentTurn == seat.playerNumber)
            return () => PlayTurn(game, seat);
        if (game.currentGameState == GameState.cardSwapping && seat.playerNumber == game.GetLastRoundWinningPlayer() && !seat.swapCardSelectedAndSent)
            return () =>
            {
                GiveSwapCard(game, seat);
                return AutoMoveKind.SwapCardGiven;
            };
        return null;
    }

    /// <summary>The move the search makes for the seat: the opening move on the game's first turn, else a lead or a reply.</summary>
    public static Move ChooseMove(GameController game, PlayerController seat)
    {
        var hand = seat.carDeck;
        return game.firstGameStartingTurn
            ? hand.GetBestFirstMove()
            : hand.GetBestPossibleMove(game.highestMoveOnTable, game.seniorPlayer == seat.playerNumber);
    }

    /// <summary>The key of the card the search gives away in the swap; the lowest card when it names none.</summary>
    public static string ChooseSwapCard(PlayerController seat)
    {
        var choice = seat.carDeck.SelectCardForSwaping();
        return choice.listOfCardsInMove.Count > 0 ? choice.listOfCardsInMove[0] : seat.carDeck.Deck[0].Key;
    }

    /// <summary>
    /// Taps the chosen move's cards and presses play when the seat's controller offers it; otherwise
    /// passes, or, for a leader (who may not pass), leads the lowest card.
    /// </summary>
    public static AutoMoveKind PlayTurn(GameController game, PlayerController seat)
    {
        var ui = game.SeatUi(seat)!;
        var senior = game.seniorPlayer == seat.playerNumber;
        var move = ChooseMove(game, seat);
        if (move.listOfCardsInMove.Count > 0 && TapAll(ui, seat, move) && ui.IsMoveButtonShown)
        {
            ui.moveButton.Click();
            return AutoMoveKind.Played;
        }
        seat.carDeck.RelaxAllCards();
        if (ui.IsPassButtonShown || !senior)
        {
            ui.PassButtonPressed();
            return AutoMoveKind.Passed;
        }
        ui.TapCard(0);
        ui.moveButton.Click();
        return AutoMoveKind.Played;
    }

    /// <summary>Taps the swap card the search chooses (the lowest card when that one cannot be given) and gives it.</summary>
    public static void GiveSwapCard(GameController game, PlayerController seat)
    {
        var ui = game.SeatUi(seat)!;
        ui.TapCard(seat.carDeck.GetAllCardKeys().IndexOf(ChooseSwapCard(seat)));
        if (!ui.IsMoveButtonShown)
        {
            seat.carDeck.RelaxAllCards();
            ui.TapCard(0);
        }
        ui.MoveButtonPressed();
    }

    static bool TapAll(PlayerUI ui, PlayerController seat, Move move)
    {
        foreach (var key in move.listOfCardsInMove)
        {
            var index = seat.carDeck.GetAllCardKeys().IndexOf(key);
            if (index < 0)
                return false;
            ui.TapCard(index);
        }
        return true;
    }
}
