using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Client;

/// <summary>
/// Custom binary types known to a client, each under a one-byte code with a writer and a reader.
/// The writer writes one instance to the stream and returns the bytes written; the reader gets a
/// stream over exactly the payload and its length and returns the instance (or throws on a bad payload).
/// </summary>
public sealed class CustomTypeRegistry
{
    readonly Dictionary<Type, (byte Code, Func<Stream, object, int> Write)> m_byType = new();
    readonly Dictionary<byte, Func<Stream, int, object>> m_byCode = new();

    public void Register(Type type, byte code, Func<Stream, object, int> serialize, Func<Stream, int, object> deserialize)
    {
        if (m_byCode.ContainsKey(code) && !(m_byType.TryGetValue(type, out var known) && known.Code == code))
            throw new InvalidOperationException($"custom type code {code} is taken");
        m_byType[type] = (code, serialize);
        m_byCode[code] = deserialize;
    }

    public bool IsRegistered(byte code) => m_byCode.ContainsKey(code);

    internal CustomValue? Encode(object value)
    {
        if (!m_byType.TryGetValue(value.GetType(), out var entry))
            return null;
        using var stream = new MemoryStream();
        int written;
        try
        {
            written = entry.Write(stream, value);
        }
        catch (Exception e) when (e is not WireFormatException)
        {
            throw new WireFormatException($"writer of custom type {entry.Code} failed: {e.Message}");
        }
        if (written != stream.Length)
            throw new WireFormatException($"writer of custom type {entry.Code} reported {written} bytes but wrote {stream.Length}");
        return new CustomValue(entry.Code, stream.ToArray());
    }

    /// <summary>The decoded instance; throws when the code is unknown or the reader refuses the payload.</summary>
    internal object Decode(CustomValue value)
    {
        if (!m_byCode.TryGetValue(value.Code, out var read))
            throw new WireFormatException($"custom type {value.Code} is not registered");
        using var stream = new MemoryStream(value.Payload, writable: false);
        return read(stream, value.Payload.Length);
    }
}
