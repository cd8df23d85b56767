namespace Ascent.Backend.Auth.Providers;

/// <summary>Proves a provider credential with the provider's keys. Refusals throw <see cref="BackendException"/>.</summary>
public interface IProviderVerifier
{
    string ProviderId { get; }
    VerifiedIdentity Verify(ProviderCredential credential);
}
