namespace Ascent.Backend.Auth;

/// <summary>The provider ids of federated sign-in, as the account's provider entries name them.</summary>
public static class ProviderIds
{
    public const string Google = "google.com";
    public const string Facebook = "facebook.com";
    public const string Apple = "apple.com";
}
