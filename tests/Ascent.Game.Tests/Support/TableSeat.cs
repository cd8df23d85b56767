using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Rules.Deck;
using Ascent.Rules.Moves;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// One member of a test table: its app host with the session's services, and a "human" who plays the
/// local seat through the same calls a player's taps make, choosing with the move search.
/// </summary>
public sealed class TableSeat
{
    TimeSpan? m_waitingSince;

    public TableSeat(OnlinePlayer player, int dealSeed, PracticeTable? practice = null)
    {
        Player = player;
        Deal = new ScriptedDeal(dealSeed);
        Indexes = new IndexHandler(() => player.Settings.CurrentGamePlayType);
        Services = new GameSessionServices(player.Network, Indexes, player.Settings, player.User, Events)
        {
            Results = Records,
            GamesPlayed = Records,
            GameRecord = Records,
            ChatRestriction = Records,
            Penalties = Records,
            Friends = Records,
            Presence = player.Presence,
            Popups = Popups,
            Canvas = Popups,
            Sounds = Popups,
            DealRandom = Deal,
            GoToMainMenu = () => WentToMainMenu = true,
            Practice = practice,
        };
    }

    public OnlinePlayer Player { get; }

    /// <summary>The dealer's random source on this host (the master's deals).</summary>
    public ScriptedDeal Deal { get; }
    public string UserId => Player.UserId;
    public IndexHandler Indexes { get; }
    public SystemEventCannon Events { get; } = new();
    public RecordingPopups Popups { get; } = new();
    public RecordingRecords Records { get; } = new();
    public GameSessionServices Services { get; }
    public bool WentToMainMenu { get; private set; }

    /// <summary>The table of this host, once the game scene is loaded.</summary>
    public GameController? Game => Player.Host.Scenes.Active?.Singletons.Get<GameController>();

    public GameController G => Game ?? throw new InvalidOperationException("no table on " + UserId);

    /// <summary>A seat that never acts (its turns time out).</summary>
    public bool Idle { get; set; }

    /// <summary>How the human votes when the rematch panel opens; null never votes.</summary>
    public bool? RematchVote { get; set; } = true;

    /// <summary>Presses continue (the rematch) on the score panel of a finished game too.</summary>
    public bool ContinueAfterGame { get; set; }

    /// <summary>Seconds the human takes before acting.</summary>
    public double ThinkSeconds { get; set; } = 0.3;

    public bool Connected => Player.Client.IsInRoom;

    public PlayerController? Local => Game?.allPlayers.Find(p => p.isLocalPlayer);

    public int Moves { get; private set; }
    public int Passes { get; private set; }

    public void Do(Action action) => Player.Host.Pump(action);

    /// <summary>Acts for the human when something waits for them.</summary>
    public void Drive()
    {
        var game = Game;
        if (game is null || Idle || !Connected || game.HasLeft)
            return;
        var pending = WhatWaits(game);
        if (pending is null)
        {
            m_waitingSince = null;
            return;
        }
        var now = Player.Host.Clock.RealTime;
        m_waitingSince ??= now;
        if ((now - m_waitingSince.Value).TotalSeconds < ThinkSeconds)
            return;
        m_waitingSince = null;
        Do(pending);
    }

    Action? WhatWaits(GameController game)
    {
        if (game.scoreUi is { IsShowing: true } scores && (game.currentGameState != GameState.gameFinished || ContinueAfterGame))
            return scores.ContinueButtonPressed;
        if (game.rematchUi is { } panel && panel.IsShowing() && panel.VoteButtonsInteractable && RematchVote is { } vote)
            return vote ? panel.OnConfirmButtonPress : panel.OnCancellButtonPress;
        var local = Local;
        if (local is null || game.IsAiActiveForPlayer(local.model.photonNetworkId) || !local.hasTurn)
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
            Moves++;
            return;
        }
        hand.RelaxAllCards();
        if (ui.IsPassButtonShown || !senior)
        {
            ui.PassButtonPressed();
            Passes++;
            return;
        }
        // A leader whose search found nothing playable leads the lowest card.
        ui.TapCard(0);
        ui.moveButton.Click();
        Moves++;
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

    void GiveSwapCard(PlayerController local)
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

    public override string ToString() => UserId;
}
