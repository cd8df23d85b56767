using Ascent.Rules.Search;

namespace Ascent.Rules.Hand;

/// <summary>What a hand needs from the seat that holds it.</summary>
public interface IHandOwner
{
    /// <summary>The seat number; every move the hand generates carries it.</summary>
    int PlayerNumber { get; }

    /// <summary>The seat's table view, or null when headless.</summary>
    IHandView? HandView { get; }

    /// <summary>The table facts the move search reads, or null when the hand is not at a table.</summary>
    IMoveSearchContext? SearchContext { get; }
}
