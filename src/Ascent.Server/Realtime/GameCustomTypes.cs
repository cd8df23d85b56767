using System.Buffers.Binary;

namespace Ascent.Server.Realtime;

/// <summary>
/// The game's custom binary types the server carries, with a check of each payload's length so that
/// a malformed one is refused at the server and never reaches the other members.
/// </summary>
public static class GameCustomTypes
{
    /// <summary>A seat's scores: two 32-bit integers and two reserved bytes.</summary>
    public const byte ScoreData = 65;

    /// <summary>The card swap: a 16-bit text length L, L bytes of text, three reserved bytes.</summary>
    public const byte SwapPacket = 66;

    public static Dictionary<byte, Func<byte[], bool>> Checks() => new()
    {
        [ScoreData] = payload => payload.Length == 10,
        [SwapPacket] = payload => payload.Length >= 5 && BinaryPrimitives.ReadUInt16BigEndian(payload) + 5 == payload.Length,
    };
}
