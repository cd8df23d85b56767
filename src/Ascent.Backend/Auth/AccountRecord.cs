using Ascent.Backend.Wire;

namespace Ascent.Backend.Auth;

/// <summary>An account as stored: id, guest flag, linked providers, creation time.</summary>
internal sealed record AccountRecord(string UserId, bool IsAnonymous, List<ProviderInfo> Providers, long CreatedMs)
{
    public UserInfo ToUserInfo() => new(UserId, IsAnonymous, Providers.ToList());
}
