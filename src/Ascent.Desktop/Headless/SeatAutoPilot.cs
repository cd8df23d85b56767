using Ascent.Engine.Timing;
using Ascent.Game.Rules;
using Ascent.Game.Session;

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
        if (game.allPlayers.Find(p => p.isLocalPlayer) is not { } local || AutoMoveChooser.Pending(game, local) is not { } act)
            return null;
        return () =>
        {
            if (act() == AutoMoveKind.Played)
                MovesMade++;
        };
    }
}
