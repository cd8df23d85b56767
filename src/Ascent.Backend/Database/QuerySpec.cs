namespace Ascent.Backend.Database;

/// <summary>
/// How a read or a listener orders and filters the children of its node. Bounds are JSON
/// texts ("5", "\"anna_b\""), compared in the order of <see cref="OrderBy"/>.
/// </summary>
public sealed record QuerySpec
{
    public QueryOrder OrderBy { get; init; } = QueryOrder.Key;
    /// <summary>The child path whose value orders the children, with <see cref="QueryOrder.Child"/>.</summary>
    public string? ChildPath { get; init; }
    public string? EqualTo { get; init; }
    public string? StartAt { get; init; }
    public int? LimitToLast { get; init; }

    public bool IsDefault => OrderBy == QueryOrder.Key && EqualTo is null && StartAt is null && LimitToLast is null;
}
