using System.Buffers.Binary;

namespace Ascent.Rules.Packets;

/// <summary>
/// A seat's scores as a custom wire type (code 65): `total` and `round`, big-endian, then two
/// reserved zero bytes; 10 bytes in all. Writing and reading go through one shared buffer.
/// </summary>
public sealed class ScoreData
{
    public const byte TypeCode = 65;
    public const int PayloadSize = 10;

    static readonly byte[] memScoreData = new byte[PayloadSize];
    static readonly object memScoreDataLock = new();

    /// <summary>The seat's game score.</summary>
    public int total;

    /// <summary>The points the seat took in the current round.</summary>
    public int round;

    public ScoreData() { }

    public ScoreData(int total, int round)
    {
        this.total = total;
        this.round = round;
    }

    /// <summary>Writes the 10-byte payload; returns the number of bytes written.</summary>
    public static int SerializeScoreData(Stream outStream, object customobject)
    {
        var score = (ScoreData)customobject;
        lock (memScoreDataLock)
        {
            BinaryPrimitives.WriteInt32BigEndian(memScoreData.AsSpan(0, 4), score.total);
            BinaryPrimitives.WriteInt32BigEndian(memScoreData.AsSpan(4, 4), score.round);
            memScoreData[8] = 0;
            memScoreData[9] = 0;
            outStream.Write(memScoreData, 0, PayloadSize);
        }
        return PayloadSize;
    }

    /// <summary>Reads a payload of exactly 10 bytes; any other length is a bad packet.</summary>
    public static object DeserializeScoreData(Stream inStream, int length)
    {
        if (length != PayloadSize)
            throw new InvalidDataException($"bad ScoreData packet: {length} bytes instead of {PayloadSize}");
        lock (memScoreDataLock)
        {
            try
            {
                inStream.ReadExactly(memScoreData, 0, PayloadSize);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("bad ScoreData packet: the payload ends early");
            }
            return new ScoreData(
                BinaryPrimitives.ReadInt32BigEndian(memScoreData.AsSpan(0, 4)),
                BinaryPrimitives.ReadInt32BigEndian(memScoreData.AsSpan(4, 4)));
        }
    }

    public override bool Equals(object? obj) => obj is ScoreData o && o.total == total && o.round == round;

    public override int GetHashCode() => HashCode.Combine(total, round);

    public override string ToString() => $"ScoreData(total {total}, round {round})";
}
