using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// Facebook sign-in on the desktop, asking for "public_profile" and "email". The credential is the
/// signed id token of Facebook's OpenID sign-in, which the server can prove with Facebook's
/// published keys; an access token alone is taken only from a provider that gives no id token.
/// </summary>
public sealed class FacebookSignInManager(BrowserSignIn flow, CredentialStore tokens, ILogger log) : BrowserSignInManager(flow, tokens, log)
{
    public const string FBToken = "FBToken";

    protected override string TokenKey => FBToken;

    protected override string? Credential(ProviderTokens tokens) => tokens.IdToken ?? tokens.AccessToken;
}
