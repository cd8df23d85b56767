using System.Buffers.Binary;
using System.Text;

namespace Ascent.Rules.Packets;

/// <summary>
/// The card swap between rounds as a custom wire type (code 66). On the wire the four fields form
/// one UTF-8 text "losingCardKey,losingPlayer,winningCardKey,winningPlayer" behind a 16-bit
/// big-endian byte length L, followed by three reserved zero bytes: L + 5 bytes in all.
/// </summary>
public sealed class SwapPacket
{
    public const byte TypeCode = 66;

    /// <summary>Takes the place of a comma inside a field, so that the field order survives.</summary>
    public const char CommaStandIn = '\u201A';

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public string losingPlayer = "";
    public string winningPlayer = "";
    public string losingCardKey = "";
    public string winningCardKey = "";

    /// <summary>A field as it travels: a comma in it would split it, so it is replaced by a look-alike.</summary>
    public static string WireField(string? field) => (field ?? "").Replace(',', CommaStandIn);

    /// <summary>Writes the payload; returns L + 5, the number of bytes written.</summary>
    public static int SerializeSwapPacketData(Stream outStream, object customobject)
    {
        var p = (SwapPacket)customobject;
        var text = string.Join(",", WireField(p.losingCardKey), WireField(p.losingPlayer), WireField(p.winningCardKey), WireField(p.winningPlayer));
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"swap text of {bytes.Length} bytes does not fit a 16-bit length");
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)bytes.Length);
        outStream.Write(length);
        outStream.Write(bytes);
        outStream.Write([0, 0, 0]);
        return bytes.Length + 5;
    }

    /// <summary>
    /// Reads a payload whose length must be L + 5; anything else is a bad packet. Missing fields read
    /// as empty texts.
    /// </summary>
    public static object DeserializeSwapPacketData(Stream inStream, int length)
    {
        if (length < 5)
            throw new InvalidDataException($"bad SwapPacket packet: {length} bytes");
        Span<byte> head = stackalloc byte[2];
        var payload = new byte[length - 2];
        string text;
        try
        {
            inStream.ReadExactly(head);
            var l = BinaryPrimitives.ReadUInt16BigEndian(head);
            if (l + 5 != length)
                throw new InvalidDataException($"bad SwapPacket packet: text length {l} in a payload of {length} bytes");
            inStream.ReadExactly(payload);
            text = StrictUtf8.GetString(payload, 0, l);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("bad SwapPacket packet: the payload ends early");
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("bad SwapPacket packet: the text is not UTF-8");
        }
        var pieces = text.Split(',');
        string Piece(int i) => i < pieces.Length ? pieces[i] : "";
        return new SwapPacket
        {
            losingCardKey = Piece(0),
            losingPlayer = Piece(1),
            winningCardKey = Piece(2),
            winningPlayer = Piece(3),
        };
    }

    public override string ToString() => $"SwapPacket({losingCardKey} from {losingPlayer}, {winningCardKey} from {winningPlayer})";
}
