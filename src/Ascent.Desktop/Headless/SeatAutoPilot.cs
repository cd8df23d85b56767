using Ascent.Engine.Timing;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Rules.Moves;

namespace Ascent.Desktop.Headless;

/// <summary>
/// Plays the local seat of a table with the move search, through the same calls a player's taps and
/// buttons make: cards tapped, play or pass pressed, the swap card given, the score panel continued and
/// the rematch declined. Call <see cref="Drive"/> once a frame on the host's main thread.
/// </summary>
public sealed class SeatAutoPilot(HostClock clock, double thinkSeconds)
{
    TimeSpan? m_waitingSince;

    public int MovesMade { get; private set; }

    /// <summary>Does what the table waits for from this seat, once it has waited the think time.</summary>
    public void Drive(GameController game)
    {
        var pending = WhatWaits(game);
        if (pending is null)
        {
            m_waitingSince = null;
            return;
        }
        var now = clock.RealTime;
        m_waitingSince ??= now;
        if ((now - m_waitingSince.Value).TotalSeconds < thinkSeconds)
            return;
        m_waitingSince = null;
        pending();
    }

    Action? WhatWaits(GameController game)
    {
        if (game.scoreUi is { IsShowing: true } scores && game.currentGameState != GameState.gameFinished)
            return scores.ContinueButtonPressed;
        if (game.rematchUi is { } panel && panel.IsShowing() && panel.VoteButtonsInteractable)
            return panel.OnCancellButtonPress;
        var local = game.allPlayers.Find(p => p.isLocalPlayer);
        if (local is null || local.myUi is null || game.IsAiActiveForPlayer(local.model.photonNetworkId) || !local.hasTurn)
            return null;
        if (game.DealingAnimation is { } deal && deal.isAnimating())
            return null;
        if (game.currentGameState == GameState.gamePlaying && game.currentTurn == local.playerNumber)
            return () => PlayTurn(game, local);
        if (game.currentGameState == GameState.cardSwapping && local.playerNumber == game.GetLastRoundWinningPlayer() && !local.swapCardSelectedAndSent)
            return () => GiveSwapCard(local);
        return null;
    }

    void PlayTurn(GameController game, PlayerController local)
    {
        var hand = local.carDeck;
        var ui = local.myUi!;
        var senior = game.seniorPlayer == local.playerNumber;
        var move = game.firstGameStartingTurn ? hand.GetBestFirstMove() : hand.GetBestPossibleMove(game.highestMoveOnTable, senior);
        if (move.listOfCardsInMove.Count > 0 && TapAll(local, move) && ui.IsMoveButtonShown)
        {
            ui.moveButton.Click();
            MovesMade++;
            return;
        }
        hand.RelaxAllCards();
        if (ui.IsPassButtonShown || !senior)
        {
            ui.PassButtonPressed();
            return;
        }
        // A leader whose search found nothing playable leads the lowest card.
        ui.TapCard(0);
        ui.moveButton.Click();
        MovesMade++;
    }

    static bool TapAll(PlayerController local, Move move)
    {
        foreach (var key in move.listOfCardsInMove)
        {
            var index = local.carDeck.GetAllCardKeys().IndexOf(key);
            if (index < 0)
                return false;
            local.myUi!.TapCard(index);
        }
        return true;
    }

    static void GiveSwapCard(PlayerController local)
    {
        var choice = local.carDeck.SelectCardForSwaping();
        var key = choice.listOfCardsInMove.Count > 0 ? choice.listOfCardsInMove[0] : local.carDeck.Deck[0].Key;
        local.myUi!.TapCard(local.carDeck.GetAllCardKeys().IndexOf(key));
        if (!local.myUi.IsMoveButtonShown)
        {
            local.carDeck.RelaxAllCards();
            local.myUi.TapCard(0);
        }
        local.myUi.MoveButtonPressed();
    }
}
