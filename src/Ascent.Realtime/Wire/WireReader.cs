using System.Buffers.Binary;
using System.Text;

namespace Ascent.Realtime.Wire;

/// <summary>
/// Reads one frame written by <see cref="WireWriter"/>. Every read checks the remaining length and
/// the value's tag, so a short, long or garbled frame ends in a <see cref="WireFormatException"/>
/// and never in a read past the end or a huge allocation.
/// </summary>
public sealed class WireReader
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    ReadOnlyMemory<byte> m_frame;
    Func<CustomValue, object>? m_decodeCustom;
    int m_pos;

    /// <param name="decodeCustom">Turns a custom value into the application's object (client side), or
    /// checks it and throws <see cref="WireFormatException"/> when it is not acceptable (server side).</param>
    public WireReader(ReadOnlyMemory<byte> frame, Func<CustomValue, object>? decodeCustom = null)
    {
        m_frame = frame;
        m_decodeCustom = decodeCustom;
    }

    /// <summary>Starts on another frame, so that a reader can serve frame after frame.</summary>
    public void Reset(ReadOnlyMemory<byte> frame, Func<CustomValue, object>? decodeCustom = null)
    {
        m_frame = frame;
        m_decodeCustom = decodeCustom;
        m_pos = 0;
    }

    public int Remaining => m_frame.Length - m_pos;

    public bool AtEnd => m_pos == m_frame.Length;

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new WireFormatException("frame ends early");
        var span = m_frame.Span.Slice(m_pos, count);
        m_pos += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public int ReadRawInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public int ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue)
                    break;
                return (int)result;
            }
        }
        throw new WireFormatException("bad length field");
    }

    string ReadText()
    {
        var bytes = Take(ReadVarUInt());
        if (ShortTextCache.Get(bytes) is { } shared)
            return shared;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not valid UTF-8");
        }
    }

    /// <summary>Reads a count and checks it against what is left, each element needing at least one byte.</summary>
    int ReadCount()
    {
        var count = ReadVarUInt();
        if (count > Remaining)
            throw new WireFormatException("count larger than the frame");
        return count;
    }

    public object? ReadValue() => ReadValue(0);

    object? ReadValue(int depth)
    {
        var tag = (WireTag)ReadByte();
        switch (tag)
        {
            case WireTag.Null: return null;
            case WireTag.Int32: return ReadRawInt32();
            case WireTag.Int64: return BinaryPrimitives.ReadInt64BigEndian(Take(8));
            case WireTag.False: return false;
            case WireTag.True: return true;
            case WireTag.String: return ReadText();
            case WireTag.StringArray:
            {
                var n = ReadCount();
                var a = new string[n];
                for (var i = 0; i < n; i++)
                    a[i] = ReadText();
                return a;
            }
            case WireTag.Table:
            {
                if (depth >= WireWriter.MaxDepth)
                    throw new WireFormatException($"tables nest deeper than {WireWriter.MaxDepth} levels");
                var n = ReadCount();
                var t = new PropertyTable();
                for (var i = 0; i < n; i++)
                {
                    var key = ReadText();
                    if (t.ContainsKey(key))
                        throw new WireFormatException($"key \"{key}\" appears twice");
                    t[key] = ReadValue(depth + 1);
                }
                return t;
            }
            case WireTag.Custom:
            {
                var code = ReadByte();
                var payload = Take(ReadVarUInt()).ToArray();
                var raw = new CustomValue(code, payload);
                return m_decodeCustom is null ? raw : m_decodeCustom(raw);
            }
            case WireTag.Actor: return new ActorRef(ReadRawInt32());
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    public string? ReadString() => ReadValue() switch
    {
        null => null,
        string s => s,
        var v => throw Mismatch("text", v),
    };

    public string ReadRequiredString() => ReadString() ?? throw new WireFormatException("expected text, got null");

    bool NextTagIs(WireTag tag) => m_pos < m_frame.Length && m_frame.Span[m_pos] == (byte)tag;

    // The common case is read in place; anything else takes the general path, which boxes.
    public int ReadInt()
    {
        if (NextTagIs(WireTag.Int32))
        {
            m_pos++;
            return ReadRawInt32();
        }
        return ReadValue() is int i ? i : throw new WireFormatException("expected a 32-bit integer");
    }

    public bool ReadBool()
    {
        if (NextTagIs(WireTag.True) || NextTagIs(WireTag.False))
            return ReadByte() == (byte)WireTag.True;
        return ReadValue() is bool b ? b : throw new WireFormatException("expected a boolean");
    }

    /// <summary>
    /// A text value that is not null, checked as <see cref="ReadRequiredString"/> checks it, returned
    /// in its wire form (tag, length, UTF-8) without making a string.
    /// </summary>
    /// <param name="length">Its length in UTF-16 code units, as <c>string.Length</c> would give.</param>
    public ReadOnlySpan<byte> ReadRequiredStringRaw(out int length)
    {
        if (!NextTagIs(WireTag.String))
        {
            ReadRequiredString();
            throw new WireFormatException("expected text");
        }
        var start = m_pos;
        m_pos++;
        length = Encoding.UTF8.GetCharCount(SkipText());
        return m_frame.Span[start..m_pos];
    }

    /// <summary>
    /// A value list, checked as <see cref="ReadValues"/> checks it (tags, lengths, UTF-8, nesting, keys,
    /// custom types), returned in its wire form. Only tables and custom values are materialised.
    /// </summary>
    public ReadOnlySpan<byte> SkipValues()
    {
        var start = m_pos;
        var n = ReadCount();
        for (var i = 0; i < n; i++)
            SkipValue();
        return m_frame.Span[start..m_pos];
    }

    void SkipValue()
    {
        var start = m_pos;
        switch ((WireTag)ReadByte())
        {
            case WireTag.Null or WireTag.False or WireTag.True: break;
            case WireTag.Int32 or WireTag.Actor: Take(4); break;
            case WireTag.Int64: Take(8); break;
            case WireTag.String: SkipText(); break;
            case WireTag.StringArray:
            {
                var n = ReadCount();
                for (var i = 0; i < n; i++)
                    SkipText();
                break;
            }
            default:
                // Tables (duplicate keys, depth), custom values (their check) and unknown tags: the full reader.
                m_pos = start;
                ReadValue(0);
                break;
        }
    }

    ReadOnlySpan<byte> SkipText()
    {
        var text = Take(ReadVarUInt());
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new WireFormatException("text is not valid UTF-8");
        return text;
    }

    public PropertyTable? ReadTable() => ReadValue() switch
    {
        null => null,
        PropertyTable t => t,
        var v => throw Mismatch("a table", v),
    };

    public string[]? ReadStringArray() => ReadValue() switch
    {
        null => null,
        string[] a => a,
        var v => throw Mismatch("a string array", v),
    };

    public object?[] ReadValues()
    {
        var n = ReadCount();
        var values = new object?[n];
        for (var i = 0; i < n; i++)
            values[i] = ReadValue();
        return values;
    }

    public void ExpectEnd()
    {
        if (!AtEnd)
            throw new WireFormatException($"{Remaining} stray bytes after the message");
    }

    static WireFormatException Mismatch(string expected, object? got) =>
        new($"expected {expected}, got {got?.GetType().Name ?? "null"}");
}
