namespace Ascent.Rules.Table;

/// <summary>
/// Who sent a move for a seat, as far as the rules care: the seat's own member, the master client, and
/// what lets the master play for a seat (a computer plays it, or its hand is the last one still held).
/// </summary>
/// <param name="IsSeatsMember">The member sitting in the seat sent it.</param>
/// <param name="IsMaster">The master client sent it.</param>
/// <param name="MasterPlaysSeat">A computer player of the master client plays the seat.</param>
/// <param name="IsLastSeatHolding">Every other seat that plays has emptied its hand.</param>
public readonly record struct MoveSender(bool IsSeatsMember, bool IsMaster, bool MasterPlaysSeat, bool IsLastSeatHolding);
