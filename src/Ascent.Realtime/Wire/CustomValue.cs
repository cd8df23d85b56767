namespace Ascent.Realtime.Wire;

/// <summary>
/// A value of a custom binary type as it travels: its one-byte type code and payload. The server
/// carries these without decoding them; a client decodes them with its registered reader and keeps
/// this raw form when it has no reader or the payload is bad, so nothing is lost.
/// </summary>
public sealed class CustomValue
{
    public CustomValue(byte code, byte[] payload)
    {
        Code = code;
        Payload = payload;
    }

    public byte Code { get; }

    public byte[] Payload { get; }

    public override bool Equals(object? obj) => obj is CustomValue o && o.Code == Code && o.Payload.AsSpan().SequenceEqual(Payload);

    public override int GetHashCode() => HashCode.Combine(Code, Payload.Length);

    public override string ToString() => $"custom({Code}, {Payload.Length} bytes)";
}
