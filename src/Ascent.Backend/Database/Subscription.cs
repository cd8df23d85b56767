namespace Ascent.Backend.Database;

/// <summary>One attached listener of a session, with what it has been told so far.</summary>
internal sealed class Subscription
{
    public required IListenerOwner Owner { get; init; }
    public required long Id { get; init; }
    public required DbPath Path { get; init; }
    public QuerySpec? Query { get; init; }
    public required ListenKind Kind { get; init; }
    /// <summary>The JSON last delivered (value listeners).</summary>
    public string? LastJson { get; set; }
    /// <summary>The child keys already delivered (child-added listeners).</summary>
    public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);
}
