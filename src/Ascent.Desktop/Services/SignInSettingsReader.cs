using Ascent.Game.Shell;
using Microsoft.Extensions.Configuration;

namespace Ascent.Desktop.Services;

/// <summary>
/// Reads the sign-in providers' settings from "signin.json" in the app-data folder and from environment
/// variables (ASCENT_SignIn__Google__ClientId, ...), the latter winning. Per provider: ClientId (without it the
/// provider is not offered), ClientSecret, and AuthorizeEndpoint, TokenEndpoint, JwksUri, Issuer and Scopes,
/// which default to the provider's public ones.
/// </summary>
public static class SignInSettingsReader
{
    public const string FileName = "signin.json";

    sealed record Defaults(string Authorize, string Token, string Jwks, string Scopes);

    static readonly Defaults GoogleDefaults = new("https://accounts.google.com/o/oauth2/v2/auth", "https://oauth2.googleapis.com/token",
        "https://www.googleapis.com/oauth2/v3/certs", "openid email profile");
    static readonly Defaults FacebookDefaults = new("https://www.facebook.com/v19.0/dialog/oauth", "https://graph.facebook.com/v19.0/oauth/access_token",
        "https://www.facebook.com/.well-known/oauth/openid/jwks/", "openid public_profile email");
    static readonly Defaults AppleDefaults = new("https://appleid.apple.com/auth/authorize", "https://appleid.apple.com/auth/token",
        "https://appleid.apple.com/auth/keys", "openid name email");

    public static SignInProviders Read(string dataRoot)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(dataRoot), FileName), optional: true)
            .AddEnvironmentVariables("ASCENT_")
            .Build();
        return Read(config.GetSection("SignIn"));
    }

    public static SignInProviders Read(IConfiguration section) => new()
    {
        Google = Provider(section.GetSection("Google"), GoogleDefaults),
        Facebook = Provider(section.GetSection("Facebook"), FacebookDefaults),
        Apple = Provider(section.GetSection("Apple"), AppleDefaults),
    };

    static SignInProviderSettings? Provider(IConfiguration s, Defaults d)
    {
        if (s["ClientId"] is not { Length: > 0 } clientId)
            return null;
        return new SignInProviderSettings(Address(s, "AuthorizeEndpoint", d.Authorize), Address(s, "TokenEndpoint", d.Token), clientId, s["Scopes"] ?? d.Scopes)
        {
            ClientSecret = s["ClientSecret"],
            JwksUri = Address(s, "JwksUri", d.Jwks),
            Issuer = s["Issuer"],
        };
    }

    static Uri Address(IConfiguration s, string key, string fallback)
    {
        var text = s[key] ?? fallback;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            throw new InvalidOperationException($"The sign-in setting {key} must be an http(s) address, not '{text}'.");
        // A provider's page carries the user's sign-in: plain http only to this machine.
        if (uri.Scheme == "http" && !uri.IsLoopback)
            throw new InvalidOperationException($"The sign-in setting {key} must use https: '{text}'.");
        return uri;
    }
}
