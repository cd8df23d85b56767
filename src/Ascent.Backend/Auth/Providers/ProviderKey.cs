namespace Ascent.Backend.Auth.Providers;

/// <summary>One signing key a provider publishes: its key id and RSA public key in PEM.</summary>
public sealed record ProviderKey(string KeyId, string PublicKeyPem);
