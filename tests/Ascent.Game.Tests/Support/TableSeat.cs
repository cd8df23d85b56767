using Ascent.Game.Online;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Rules.Deck;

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
    /// <summary>The services the table gets; a test may swap them before the table is built.</summary>
    public GameSessionServices Services { get; set; }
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
        if (Local is not { } local || AutoMoveChooser.Pending(game, local) is not { } act)
            return null;
        return () =>
        {
            var done = act();
            if (done == AutoMoveKind.Played)
                Moves++;
            else if (done == AutoMoveKind.Passed)
                Passes++;
        };
    }

    public override string ToString() => UserId;
}
