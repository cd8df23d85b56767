namespace Ascent.Realtime.Wire;

/// <summary>A frame or value that does not follow the wire format.</summary>
public sealed class WireFormatException(string message) : Exception(message);
