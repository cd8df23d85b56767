namespace Ascent.Backend.Wire;

/// <summary>An account as its owner sees it.</summary>
public sealed record UserInfo(string UserId, bool IsAnonymous, IReadOnlyList<ProviderInfo> Providers);
