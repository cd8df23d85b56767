namespace Ascent.Referee;

/// <summary>
/// The table's room property keys and remote call names the referee reads and writes: the wire's, as
/// every client reads them, so none may change.
/// </summary>
public static class TableKeys
{
    public const string CardsPrefix = "cards_";
    public const string ScoresPrefix = "scs_";
    public const string LastRoundWinner = "_lrw_";
    public const string RoundState = "rs";
    public const string GameState = "gs";
    public const string FirstCard = "fc";
    public const string OpeningCard = "fck";
    public const string Swap = "swp";
    /// <summary>The swap as the two seats it concerns are told it (the seat's user id follows); owned in a public room.</summary>
    public const string SwapPrefix = "swp_";
    public const string RematchOffered = "rm";
    public const string LastPlayedMove = "lpm";
    public const string RoundNumber = "crn";
    public const string MaxScore = "ms";
    public const string AllFinished = "allFinished";
    public const string AllFinishedValue = "LastPlayerInGame";
    public const string RematchShown = "_irs_";
    public const string RematchConfirmed = "_rc_";

    public const string ClientIsReadyForGame = "ClientIsReadyForGame";
    public const string ResetRoundAndStart = "ResetRoundAndStart";
    public const string OnPlayerMadeAMoveReplicated = "OnPlayerMadeAMoveReplicated";
    public const string ShowNoSwapPopup = "ShowNoSwapPopup";
    public const string SetSwapCardB = "SetSwapCardB";
    public const string ReceiveCardRequest = "ReceiveCardRequest";
    public const string AddAIForPlayer = "AddAIForPlayer";
    public const string ShowRematchUI = "ShowRematchUI";
    public const string OnRematchVoteUpdate = "OnRematchVoteUpdate";

    // The values of "gs".
    public const int GamePlaying = 0;
    public const int GameFinished = 1;
    public const int RoundFinished = 2;
    public const int CardSwapping = 3;

    public static string Cards(string userId) => CardsPrefix + userId;
    public static string Scores(string userId) => ScoresPrefix + userId;
    public static string SwapOf(string userId) => SwapPrefix + userId;

    /// <summary>A key of the state of play: only the table's master writes it ("ms" may be raised by anyone).</summary>
    public static bool IsPlayProperty(string key) =>
        key.StartsWith(CardsPrefix, StringComparison.Ordinal) || key.StartsWith(ScoresPrefix, StringComparison.Ordinal) ||
        key.StartsWith(SwapPrefix, StringComparison.Ordinal) || key is LastRoundWinner or RoundState or GameState or FirstCard or OpeningCard or Swap or RematchOffered or LastPlayedMove
            or RoundNumber or AllFinished or RematchShown or RematchConfirmed;

    /// <summary>Calls only the table's master makes.</summary>
    public static bool IsMasterCall(string name) => name is ResetRoundAndStart or ShowNoSwapPopup or AddAIForPlayer or ShowRematchUI;
}
