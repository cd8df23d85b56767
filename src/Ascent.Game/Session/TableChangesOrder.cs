namespace Ascent.Game.Session;

/// <summary>
/// The order in which a publication's keys go on the wire. Each kind of publication has always been
/// sent in its own order, and members apply an update key by key, so the order is kept per kind.
/// </summary>
public enum TableChangesOrder
{
    /// <summary>crn, ms, each seat's cards and score, _lrw_, lpm, rs, gs, fc, fck, swp, rm, allFinished, _irs_, _rc_.</summary>
    RoundStart,

    /// <summary>The mover's cards, lpm, the scores, _lrw_, gs, allFinished, rs.</summary>
    Move,

    /// <summary>The two swapped hands, gs, rs, swp.</summary>
    Swap,

    /// <summary>_rc_, _irs_.</summary>
    RematchReset,
}
