using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Ascent.Realtime.Wire;

/// <summary>
/// Writes one frame: raw fields (bytes, integers) and tagged values. Integers are big-endian,
/// lengths and counts are unsigned LEB128 varints, text is UTF-8.
/// </summary>
public sealed class WireWriter
{
    public const int MaxDepth = 8;

    readonly ArrayBufferWriter<byte> m_buffer = new(256);
    readonly Func<object, object?>? m_translate;

    /// <param name="translate">Turns an application object that is no wire value (a registered
    /// custom type, a room member) into one (a CustomValue, an ActorRef); null when it has no form.</param>
    public WireWriter(Func<object, object?>? translate = null) => m_translate = translate;

    public int Length => m_buffer.WrittenCount;

    /// <summary>Bytes the writer holds, written or not.</summary>
    public int Capacity => m_buffer.Capacity;

    public byte[] ToArray() => m_buffer.WrittenSpan.ToArray();

    /// <summary>The bytes written so far, valid until the next write or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> WrittenSpan => m_buffer.WrittenSpan;

    /// <summary>Bytes already in wire form (a value list read and checked by <see cref="WireReader"/>).</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => m_buffer.Write(bytes);

    /// <summary>Starts a new frame in the same buffer.</summary>
    public void Clear() => m_buffer.ResetWrittenCount();

    public void WriteByte(byte value) => m_buffer.Write([value]);

    public void WriteRawInt32(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(m_buffer.GetSpan(4), value);
        m_buffer.Advance(4);
    }

    public void WriteVarUInt(uint value)
    {
        Span<byte> tmp = stackalloc byte[5];
        var n = 0;
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            if (value != 0)
                b |= 0x80;
            tmp[n++] = b;
        } while (value != 0);
        m_buffer.Write(tmp[..n]);
    }

    void WriteText(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, m_buffer.GetSpan(count));
        m_buffer.Advance(count);
    }

    public void WriteValue(object? value) => WriteValue(value, 0);

    void WriteValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                WriteByte((byte)WireTag.Null);
                break;
            case int i:
                WriteByte((byte)WireTag.Int32);
                WriteRawInt32(i);
                break;
            case long l:
                WriteByte((byte)WireTag.Int64);
                BinaryPrimitives.WriteInt64BigEndian(m_buffer.GetSpan(8), l);
                m_buffer.Advance(8);
                break;
            case bool b:
                WriteByte((byte)(b ? WireTag.True : WireTag.False));
                break;
            case string s:
                WriteByte((byte)WireTag.String);
                WriteText(s);
                break;
            case string[] a:
                WriteByte((byte)WireTag.StringArray);
                WriteVarUInt((uint)a.Length);
                foreach (var s in a)
                    WriteText(s ?? "");
                break;
            case PropertyTable t:
                if (depth >= MaxDepth)
                    throw new WireFormatException($"tables nest deeper than {MaxDepth} levels");
                WriteByte((byte)WireTag.Table);
                WriteVarUInt((uint)t.Count);
                foreach (var (k, v) in t)
                {
                    WriteText(k);
                    WriteValue(v, depth + 1);
                }
                break;
            case CustomValue c:
                WriteByte((byte)WireTag.Custom);
                WriteByte(c.Code);
                WriteVarUInt((uint)c.Payload.Length);
                m_buffer.Write(c.Payload);
                break;
            case ActorRef r:
                WriteByte((byte)WireTag.Actor);
                WriteRawInt32(r.ActorNumber);
                break;
            default:
                var translated = m_translate?.Invoke(value);
                if (translated is null || translated.GetType() == value.GetType())
                    throw new WireFormatException($"values of type {value.GetType().Name} have no wire form (register the type first)");
                WriteValue(translated, depth);
                break;
        }
    }

    public void WriteValues(IReadOnlyList<object?> values)
    {
        WriteVarUInt((uint)values.Count);
        foreach (var v in values)
            WriteValue(v);
    }

    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte((byte)WireTag.Null);
            return;
        }
        WriteByte((byte)WireTag.String);
        WriteText(value);
    }

    // Written directly rather than through WriteValue, which would box the value.
    public void WriteInt(int value)
    {
        WriteByte((byte)WireTag.Int32);
        WriteRawInt32(value);
    }

    public void WriteBool(bool value) => WriteByte((byte)(value ? WireTag.True : WireTag.False));
}
