namespace Ascent.Backend.Auth;

/// <summary>What a provider's sign-in kit handed the app; the server verifies it before trusting it.</summary>
public sealed record ProviderCredential(string ProviderId, string Token, string? RawNonce = null)
{
    public static ProviderCredential Google(string idToken) => new(ProviderIds.Google, idToken);
    public static ProviderCredential Facebook(string accessToken) => new(ProviderIds.Facebook, accessToken);
    public static ProviderCredential Apple(string idToken, string rawNonce) => new(ProviderIds.Apple, idToken, rawNonce);

    public override string ToString() => $"ProviderCredential({ProviderId})";
}
