namespace Ascent.Backend.Rules;

/// <summary>
/// The form of a social id, checked by the app before it asks and by the server before it stores:
/// at least 6 characters, a letter first, then letters and digits with at most one other
/// character, which must be the underscore. Stored ids are lower case.
/// </summary>
public static class SocialIdFormat
{
    public const int MinLength = 6;

    public enum Fault
    {
        None,
        TooShort,
        StartWithLetter,
        OnlyUnderscore,
        OneSpecialOnly,
    }

    public static Fault Check(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length < MinLength)
            return Fault.TooShort;
        if (!char.IsLetter(id[0]))
            return Fault.StartWithLetter;
        var others = 0;
        var underscores = 0;
        foreach (var c in id.AsSpan(1))
        {
            if (char.IsLetterOrDigit(c))
                continue;
            others++;
            if (c == '_')
                underscores++;
        }
        return others switch
        {
            0 => Fault.None,
            1 => underscores == 1 ? Fault.None : Fault.OnlyUnderscore,
            _ => Fault.OneSpecialOnly,
        };
    }

    /// <summary>What the server stores: a well-formed id in lower case.</summary>
    public static bool IsStorable(string id) => Check(id) == Fault.None && id == id.ToLowerInvariant();
}
