namespace Ascent.Realtime.Wire;

/// <summary>The one-byte tag in front of every value on the wire.</summary>
public enum WireTag : byte
{
    Null = 0,
    Int32 = 1,
    Int64 = 2,
    False = 3,
    True = 4,
    String = 5,
    StringArray = 6,
    Table = 7,
    Custom = 8,
    Actor = 9,
}
