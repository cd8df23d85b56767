using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>How a leaderboard row looks: its rank text and colours, and its trophies packed from the first place.</summary>
public static class LeaderboardRowLook
{
    public static readonly Color OwnRowBackground = new(51, 104, 53);
    public static readonly Color OwnRowText = Color.White;
    public static readonly Color EvenRankText = new(64, 168, 229);

    public static string RankText(int rank) => MenuFormats.Ordinal(rank);

    /// <summary>The rank and score colour and whether the row takes the own-row or the alternate background (null: the usual).</summary>
    public static (Color? Text, RowBackground Background) Colours(int rank, bool isOwnRow) =>
        isOwnRow ? (OwnRowText, RowBackground.Own)
        : rank % 2 == 0 ? (EvenRankText, RowBackground.Alternate)
        : (null, RowBackground.Usual);

    /// <summary>Gold, silver and bronze counts in that order, only those above zero, for the row's three trophy places.</summary>
    public static IReadOnlyList<(TrophyKind Kind, int Count)> TrophyPlaces(int gold, int silver, int bronze)
    {
        var places = new List<(TrophyKind, int)>(3);
        if (gold > 0) places.Add((TrophyKind.Gold, gold));
        if (silver > 0) places.Add((TrophyKind.Silver, silver));
        if (bronze > 0) places.Add((TrophyKind.Bronze, bronze));
        return places;
    }
}
