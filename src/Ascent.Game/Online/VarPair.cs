namespace Ascent.Game.Online;

/// <summary>A full name of a stored record's key and its abbreviation in the key map.</summary>
public readonly record struct VarPair(string Full, string Abbreviation)
{
    public override string ToString() => Full;
}
