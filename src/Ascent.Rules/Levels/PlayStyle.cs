namespace Ascent.Rules.Levels;

/// <summary>How the search expects a seat to play in its play-outs.</summary>
public enum PlayStyle : byte
{
    /// <summary>The quick player's own judgement (the searching seat and its teammate).</summary>
    Quick,

    /// <summary>Like the seed's computer player.</summary>
    LikeSeed,

    /// <summary>Always the lowest move that may be played.</summary>
    Lowest,
}
