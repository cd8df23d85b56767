using System.Globalization;
using Ascent.Backend.Client;

namespace Ascent.Game.Tournaments;

/// <summary>One result of a finished tournament session, as the backend wrote it for the player.</summary>
public sealed class TournamentRewardItem
{
    public string m_firebaseID = "";
    public string m_name = "";
    public int m_rank;
    public int m_score;
    public long m_sessionID;
    public string m_tournamentName = "";

    /// <summary>The result's own node key, which collecting removes (it need not spell name_session).</summary>
    public string ResultKey { get; init; } = "";

    public int Rank => m_rank;
    public string TournamentName => m_tournamentName;

    public string GetKeyForItem() => m_tournamentName + "_" + m_sessionID.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a result node; null when it has no children. Numbers that do not read stay 0.</summary>
    public static TournamentRewardItem? FromSnapshot(DataSnapshot child)
    {
        if (!child.Exists || !child.HasChildren)
            return null;
        var key = child.Key ?? "";
        var cut = key.IndexOf('_', StringComparison.Ordinal);
        return new TournamentRewardItem
        {
            ResultKey = key,
            m_firebaseID = Text(child.Child("firebaseID").Value),
            m_name = Text(child.Child("name").Value),
            m_rank = (int)Number(child.Child("rank").Value),
            m_score = (int)Number(child.Child("score").Value),
            m_sessionID = Number(child.Child("sessionID").Value),
            m_tournamentName = cut < 0 ? key : key[..cut],
        };
    }

    static string Text(object? v) => v is null ? "" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    static long Number(object? v) => v switch
    {
        long l => l,
        double d when double.IsFinite(d) && Math.Abs(d) < long.MaxValue => (long)d,
        string s when long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
        _ => 0,
    };
}
