using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ascent.Game.Session;

/// <summary>The players met recently, oldest first, at most eight; stored as JSON under "RecentPlayerJson".</summary>
public sealed class RecentPlayerList
{
    public const string SettingKey = "RecentPlayerJson";
    public const int MaxEntries = 8;

    public List<RecentPlayer> recentPlayers { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, SessionJson.Default.RecentPlayerList);

    /// <summary>Reads a stored list; a text that is not one gives an empty list.</summary>
    public static RecentPlayerList FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return new RecentPlayerList();
        try
        {
            var list = JsonSerializer.Deserialize(json, SessionJson.Default.RecentPlayerList) ?? new RecentPlayerList();
            list.recentPlayers ??= new();
            list.recentPlayers.RemoveAll(p => p is null || string.IsNullOrEmpty(p.id));
            return list;
        }
        catch (JsonException)
        {
            return new RecentPlayerList();
        }
    }
}
