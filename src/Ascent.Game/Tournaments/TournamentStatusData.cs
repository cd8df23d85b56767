using System.Text.Json.Nodes;
using Ascent.Game.Records;

namespace Ascent.Game.Tournaments;

/// <summary>A tournament's current session and its end in seconds since 1970, written by the operators.</summary>
public sealed class TournamentStatusData
{
    public long EndTime;
    public long SessionID;

    /// <summary>Reads the status node's JSON; numbers stored as text or with a fraction still read.</summary>
    public static TournamentStatusData FromJson(string? json)
    {
        var node = ParseObject(json);
        return new TournamentStatusData
        {
            EndTime = (long)RecordJson.ReadDouble(node, "EndTime"),
            SessionID = (long)RecordJson.ReadDouble(node, "SessionID"),
        };
    }

    static JsonObject? ParseObject(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
