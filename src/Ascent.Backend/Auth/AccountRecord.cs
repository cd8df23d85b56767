using Ascent.Backend.Wire;

namespace Ascent.Backend.Auth;

/// <summary>An account as stored: id, guest flag, linked providers, creation time, and when a session last took it up or let it go.</summary>
internal sealed record AccountRecord(string UserId, bool IsAnonymous, List<ProviderInfo> Providers, long CreatedMs, long LastSeenMs = 0)
{
    public UserInfo ToUserInfo() => new(UserId, IsAnonymous, Providers.ToList());
}
