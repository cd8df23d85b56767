using Ascent.Backend.Wire;

namespace Ascent.Backend.Client;

/// <summary>The signed-in account: its id, whether it is a guest, and its linked providers.</summary>
public sealed class BackendUser
{
    internal BackendUser(UserInfo info)
    {
        UserId = info.UserId;
        IsAnonymous = info.IsAnonymous;
        ProviderData = info.Providers.ToList();
    }

    public string UserId { get; }
    public bool IsAnonymous { get; }
    public IReadOnlyList<ProviderInfo> ProviderData { get; }

    public override string ToString() => $"BackendUser({UserId}, anonymous: {IsAnonymous})";
}
