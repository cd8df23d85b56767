namespace Ascent.Rules.Table;

/// <summary>
/// Every room property key and remote call name of a table, spelled once. The names are the wire's:
/// every member and every older build reads them, so none may change. The clients and the server's
/// referee both read them from here.
/// </summary>
public static class TableProtocol
{
    // ---- room properties ----

    /// <summary>A seat's hand, as card keys (the seat's user id follows).</summary>
    public const string CardsPrefix = "cards_";

    /// <summary>A seat's total and round points (the seat's user id follows).</summary>
    public const string ScoresPrefix = "scs_";

    public const string LastRoundWinner = "_lrw_";
    public const string RoundState = "rs";
    public const string GameState = "gs";

    /// <summary>The number of the opening card (a spade's); <see cref="OpeningCard"/> names the card itself.</summary>
    public const string FirstCard = "fc";

    public const string OpeningCard = "fck";
    public const string Swap = "swp";

    /// <summary>
    /// The swap as told to one of the two seats it concerns (that seat's user id follows): a refereed room
    /// keeps it to its owner, so the cards are seen by those two seats only.
    /// </summary>
    public const string SwapPrefix = "swp_";
    public const string RematchOffered = "rm";
    public const string LastPlayedMove = "lpm";
    public const string RoundNumber = "crn";
    public const string MaxScore = "ms";
    public const string AllFinished = "allFinished";

    /// <summary>The value of <see cref="AllFinished"/>: the last seat holding cards plays them all.</summary>
    public const string AllFinishedValue = "LastPlayerInGame";

    public const string RematchShown = "_irs_";
    public const string RematchConfirmed = "_rc_";

    public static string Cards(string userId) => CardsPrefix + userId;

    public static string Scores(string userId) => ScoresPrefix + userId;

    public static string SwapOf(string userId) => SwapPrefix + userId;

    // The values of "gs" (the game's GameState).
    public const int GamePlaying = 0;
    public const int GameFinished = 1;
    public const int RoundFinished = 2;
    public const int CardSwapping = 3;

    /// <summary>A key of the state of play, which only the master client may set ("ms" may also be raised by others).</summary>
    public static bool IsPlayProperty(string key) =>
        key.StartsWith(CardsPrefix, StringComparison.Ordinal) || key.StartsWith(ScoresPrefix, StringComparison.Ordinal) ||
        key.StartsWith(SwapPrefix, StringComparison.Ordinal) || key is LastRoundWinner or RoundState or GameState or FirstCard or OpeningCard or Swap or RematchOffered or LastPlayedMove
            or RoundNumber or AllFinished or RematchShown or RematchConfirmed;

    // ---- remote calls ----

    public const string ClientIsReadyForGame = "ClientIsReadyForGame";
    public const string ResetRoundAndStart = "ResetRoundAndStart";
    public const string OnPlayerMadeAMoveReplicated = "OnPlayerMadeAMoveReplicated";
    public const string ShowNoSwapPopup = "ShowNoSwapPopup";
    public const string SetSwapCardB = "SetSwapCardB";
    public const string ReceiveCardRequest = "ReceiveCardRequest";
    public const string AddAIForPlayer = "AddAIForPlayer";
    public const string ShowRematchUI = "ShowRematchUI";
    public const string OnRematchVoteUpdate = "OnRematchVoteUpdate";

    /// <summary>Calls only the table's master makes.</summary>
    public static bool IsMasterCall(string name) => name is ResetRoundAndStart or ShowNoSwapPopup or AddAIForPlayer or ShowRematchUI;
}
