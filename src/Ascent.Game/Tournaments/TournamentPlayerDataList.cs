using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Game.Tournaments;

/// <summary>A list of tournament records as one JSON object, the form the leaderboard cache stores.</summary>
public sealed class TournamentPlayerDataList
{
    public List<TournamentPlayerData> tournamentPlayers = [];

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var p in tournamentPlayers)
            list.Add(p.ToFullJson());
        return new JsonObject { ["tournamentPlayers"] = list }.ToJsonString();
    }

    /// <summary>Reads a stored list; text that is not one reads as an empty list.</summary>
    public static TournamentPlayerDataList FromJson(string? json)
    {
        var result = new TournamentPlayerDataList();
        if (string.IsNullOrWhiteSpace(json))
            return result;
        try
        {
            if (JsonNode.Parse(json) is JsonObject { } o && o["tournamentPlayers"] is JsonArray items)
            {
                foreach (var item in items)
                {
                    if (item is JsonObject entry)
                        result.tournamentPlayers.Add(TournamentPlayerData.FromNode(entry));
                }
            }
        }
        catch (JsonException)
        {
        }
        return result;
    }
}
