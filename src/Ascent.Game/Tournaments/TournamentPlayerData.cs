using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Game.Records;

namespace Ascent.Game.Tournaments;

/// <summary>
/// One player's tournament record. Stored under "Tournaments/N/Scores/uid" with the seven keys below under
/// their own names, so that the ranking can order by "score"; the account id is the node's key.
/// </summary>
public sealed class TournamentPlayerData
{
    public string firebaseId = "";
    public string fbID = "";
    public string name = "";
    public int score;
    public int gold;
    public int silver;
    public double bronze;
    public double crown;

    /// <summary>A new record of the signed-in player, its trophies from the profile.</summary>
    public static TournamentPlayerData FromProfile(PlayerProfileModel profile, int score) => new()
    {
        firebaseId = profile.playerFirebaseId,
        fbID = profile.playerFacebookId,
        name = profile.playerName,
        score = score,
        gold = profile.trophies.gold,
        silver = profile.trophies.silver,
        bronze = profile.trophies.bronze,
        crown = profile.trophies.crowns,
    };

    /// <summary>
    /// Overwrites the fields present in a transaction's current value. Numbers may arrive as whole numbers,
    /// fractions or text: bronze and crown are stored as doubles, so a fraction must read, not abort.
    /// </summary>
    public void FromDictionary(IDictionary<string, object?> values)
    {
        if (values.TryGetValue("name", out var n) && n is not null)
            name = Text(n);
        if (values.TryGetValue("fbID", out var f) && f is not null)
            fbID = Text(f);
        if (Number(values, "gold") is { } g)
            gold = ToInt(g);
        if (Number(values, "silver") is { } s)
            silver = ToInt(s);
        if (Number(values, "bronze") is { } b)
            bronze = b;
        if (Number(values, "crown") is { } c)
            crown = c;
        if (Number(values, "score") is { } sc)
            score = ToInt(sc);
    }

    /// <summary>The stored form: the seven keys in their order.</summary>
    public Dictionary<string, object?> ToDictionary() => new(StringComparer.Ordinal)
    {
        ["name"] = name,
        ["crown"] = crown,
        ["fbID"] = fbID,
        ["gold"] = gold,
        ["silver"] = silver,
        ["bronze"] = bronze,
        ["score"] = score,
    };

    /// <summary>Every field by name, as the leaderboard cache keeps it.</summary>
    public JsonObject ToFullJson() => new()
    {
        ["firebaseId"] = firebaseId,
        ["fbID"] = fbID,
        ["name"] = name,
        ["score"] = score,
        ["gold"] = gold,
        ["silver"] = silver,
        ["bronze"] = bronze,
        ["crown"] = crown,
    };

    /// <summary>Reads a snapshot's JSON by field name; null when it is not an object.</summary>
    public static TournamentPlayerData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonNode.Parse(json) is JsonObject o ? FromNode(o) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static TournamentPlayerData FromNode(JsonObject o) => new()
    {
        firebaseId = RecordJson.ReadString(o, "firebaseId"),
        fbID = RecordJson.ReadString(o, "fbID"),
        name = RecordJson.ReadString(o, "name"),
        score = RecordJson.ReadInt(o, "score"),
        gold = RecordJson.ReadInt(o, "gold"),
        silver = RecordJson.ReadInt(o, "silver"),
        bronze = RecordJson.ReadDouble(o, "bronze"),
        crown = RecordJson.ReadDouble(o, "crown"),
    };

    static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static double? Number(IDictionary<string, object?> values, string key)
    {
        if (!values.TryGetValue(key, out var v))
            return null;
        return v switch
        {
            long l => l,
            int i => i,
            double d when double.IsFinite(d) => d,
            string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) => p,
            _ => null,
        };
    }

    static int ToInt(double d)
    {
        d = Math.Truncate(d);
        return d > int.MaxValue ? int.MaxValue : d < int.MinValue ? int.MinValue : (int)d;
    }
}
