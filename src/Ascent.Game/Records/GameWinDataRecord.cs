namespace Ascent.Game.Records;

/// <summary>Another player's wins by category as fetched, with the server time of the fetch.</summary>
public sealed record GameWinDataRecord(double lastFeatchedTimeStemp, GamesWinData gamesWinData);
