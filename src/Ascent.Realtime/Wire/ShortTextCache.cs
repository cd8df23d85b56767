using System.Text;

namespace Ascent.Realtime.Wire;

/// <summary>
/// The short texts frames carry again and again (card keys, property keys, user ids, call names), made
/// into strings once and shared by every reader. A text is looked up by its bytes in a fixed number of
/// slots; a slot holds the last text that fell into it, so the cache never grows and a rare text only
/// pushes out another. Only ASCII is kept: its bytes are its characters, so a match needs no decoding.
/// </summary>
/// <remarks>
/// Readers on several threads share the slots without a lock: a slot holds a whole, immutable string
/// that is compared with the bytes before it is used, so a racing write costs at most a miss.
/// </remarks>
internal static class ShortTextCache
{
    public const int MaxBytes = 24;
    const int Slots = 1024;

    static readonly string?[] s_slots = new string?[Slots];

    /// <summary>The string of these bytes, or null when they are not short ASCII (the caller decodes them).</summary>
    public static string? Get(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            return null;
        // FNV-1a over the bytes, which also finds a byte outside ASCII.
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            if (b >= 0x80)
                return null;
            hash = (hash ^ b) * 16777619u;
        }
        ref var slot = ref s_slots[hash & (Slots - 1)];
        var known = Volatile.Read(ref slot);
        if (known is not null && Matches(known, bytes))
            return known;
        var made = Encoding.ASCII.GetString(bytes);
        Volatile.Write(ref slot, made);
        return made;
    }

    static bool Matches(string known, ReadOnlySpan<byte> bytes)
    {
        if (known.Length != bytes.Length)
            return false;
        for (var i = 0; i < bytes.Length; i++)
            if (known[i] != bytes[i])
                return false;
        return true;
    }
}
