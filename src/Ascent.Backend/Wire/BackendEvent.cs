namespace Ascent.Backend.Wire;

/// <summary>One listener call sent from the server to a session, in the order of the writes.</summary>
public sealed record BackendEvent(long SubscriptionId, BackendEventKind Kind, string? Key, string? Json, string? Error = null);
