using Ascent.Rules.Hand;
using Ascent.Rules.Search;

namespace Ascent.Referee;

/// <summary>The owner a computer seat's hand searches under: its seat number and the referee's table facts.</summary>
internal sealed class ComputerSeatOwner(int seat, IMoveSearchContext context) : IHandOwner
{
    public int PlayerNumber => seat;
    public IHandView? HandView => null;
    public IMoveSearchContext? SearchContext => context;
}
