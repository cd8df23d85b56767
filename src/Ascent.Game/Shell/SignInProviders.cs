using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The providers the app is configured for, and what follows from that: the desktop providers registered
/// with the login registry (Google, then Facebook; Apple is not offered, as the login screen's Apple
/// button does nothing), and for a server inside the app the settings with which it proves their tokens.
/// </summary>
public sealed class SignInProviders
{
    public SignInProviderSettings? Google { get; init; }
    public SignInProviderSettings? Facebook { get; init; }
    public SignInProviderSettings? Apple { get; init; }

    public static SignInProviders None { get; } = new();

    public void RegisterWith(LoginManager logins, CredentialStore tokens, IBrowserLauncher browser, HttpClient http, ILogger log)
    {
        BrowserSignIn Flow(SignInProviderSettings s) => new(s, browser, http, log);
        if (Google is { } google)
            logins.Register(LoginType.Google, new GoogleSignInManager(Flow(google), tokens, log));
        if (Facebook is { } facebook)
            logins.Register(LoginType.Facebook, new FacebookSignInManager(Flow(facebook), tokens, log));
    }

    /// <summary>The verifier settings of an embedded server: audience = the app's client id, keys from the provider.</summary>
    public Dictionary<string, ProviderVerifierOptions> VerifierOptions()
    {
        var result = new Dictionary<string, ProviderVerifierOptions>(StringComparer.Ordinal);
        void Add(string id, SignInProviderSettings? s)
        {
            if (s?.JwksUri is not { } keys)
                return;
            var o = new ProviderVerifierOptions { Audience = s.ClientId, JwksUri = keys.AbsoluteUri };
            if (s.Issuer is { Length: > 0 } issuer)
                o.Issuers.Add(issuer);
            result[id] = o;
        }
        Add(ProviderIds.Google, Google);
        Add(ProviderIds.Facebook, Facebook);
        Add(ProviderIds.Apple, Apple);
        return result;
    }
}
