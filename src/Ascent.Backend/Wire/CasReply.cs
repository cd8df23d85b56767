namespace Ascent.Backend.Wire;

/// <summary>Answer to a compare-and-set: committed, and the node's value now (JSON, null when absent).</summary>
public sealed record CasReply(bool Committed, string? Json);
