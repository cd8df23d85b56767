namespace Ascent.Realtime.Protocol;

/// <summary>
/// Owned room properties: in a room made with <see cref="RoomOptionKeys.OwnedKeyPrefixes"/>, a key made of
/// such a prefix and a user id (a seat's hand) is delivered only to that user and the master client. Every
/// other member gets, in the same update, <see cref="Count"/> of the key instead: the length of the array
/// held, or null when the key is cleared. Count keys are the server's: a member may not set one.
/// </summary>
public static class OwnedKeys
{
    public const string CountPrefix = "count_";

    /// <summary>The key that tells the others how many entries an owned key holds.</summary>
    public static string Count(string ownedKey) => CountPrefix + ownedKey;

    /// <summary>The owner's user id when <paramref name="key"/> is an owned key under one of <paramref name="prefixes"/>.</summary>
    public static string? OwnerOf(string key, IReadOnlyList<string> prefixes)
    {
        foreach (var prefix in prefixes)
            if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal))
                return key[prefix.Length..];
        return null;
    }

    /// <summary>Whether <paramref name="key"/> is the count key of an owned key under one of <paramref name="prefixes"/>.</summary>
    public static bool IsCountKey(string key, IReadOnlyList<string> prefixes) =>
        key.StartsWith(CountPrefix, StringComparison.Ordinal) && OwnerOf(key[CountPrefix.Length..], prefixes) is not null;

    /// <summary>What the others are told of an owned value: its length, or null when it is cleared or not an array.</summary>
    public static int? CountOf(object? value) => value is Array a ? a.Length : null;
}
