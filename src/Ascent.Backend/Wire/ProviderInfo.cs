namespace Ascent.Backend.Wire;

/// <summary>One provider linked to an account: the provider's id and the user's id there.</summary>
public sealed record ProviderInfo(string ProviderId, string UserId, string? Email, string? DisplayName);
