using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>Google sign-in on the desktop: yields the Google ID token for the app's OAuth client id.</summary>
public sealed class GoogleSignInManager(BrowserSignIn flow, CredentialStore tokens, ILogger log) : BrowserSignInManager(flow, tokens, log)
{
    public const string GoogleToken = "GoogleToken";

    protected override string TokenKey => GoogleToken;

    protected override string? Credential(ProviderTokens tokens) => tokens.IdToken;
}
