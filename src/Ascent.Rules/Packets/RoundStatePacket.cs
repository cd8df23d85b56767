using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ascent.Rules.Packets;

/// <summary>Whose turn it is and who leads the trick, as the JSON text {"playerWithTurn":N,"seniorPlayer":M}.</summary>
public sealed class RoundStatePacket
{
    /// <summary>Seat number of the seat whose turn it is.</summary>
    [JsonRequired]
    public int playerWithTurn;

    /// <summary>Seat number of the seat that made the highest move on the table, or that leads an empty table.</summary>
    [JsonRequired]
    public int seniorPlayer;

    public RoundStatePacket() { }

    public RoundStatePacket(int playerWithTurn, int seniorPlayer)
    {
        this.playerWithTurn = playerWithTurn;
        this.seniorPlayer = seniorPlayer;
    }

    public string ToJson() => JsonSerializer.Serialize(this, PacketJson.Default.RoundStatePacket);

    /// <summary>Reads a text written by <see cref="ToJson"/>; false for any text that lacks either member or is no such object.</summary>
    public static bool TryFromJson(string? json, out RoundStatePacket packet)
    {
        packet = new RoundStatePacket();
        if (string.IsNullOrEmpty(json))
            return false;
        try
        {
            if (JsonSerializer.Deserialize(json, PacketJson.Default.RoundStatePacket) is not { } read)
                return false;
            packet = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public override bool Equals(object? obj) => obj is RoundStatePacket o && o.playerWithTurn == playerWithTurn && o.seniorPlayer == seniorPlayer;

    public override int GetHashCode() => HashCode.Combine(playerWithTurn, seniorPlayer);
}
