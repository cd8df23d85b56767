namespace Ascent.Game.Shell;

/// <summary>The tokens a provider's token endpoint gave for one sign-in.</summary>
public sealed record ProviderTokens(string? IdToken, string? AccessToken)
{
    public override string ToString() => $"ProviderTokens(id token: {IdToken is not null}, access token: {AccessToken is not null})";
}
