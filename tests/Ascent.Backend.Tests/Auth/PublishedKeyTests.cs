/*
 * Runs GoogleIdTokenVerifier against a local sign-in provider that issues tokens and serves its
 * key set over HTTP. InitializeAsync starts the provider before each test, Verifier points a new
 * verifier at it, and the provider's KeySetRequests count reveals when keys were fetched or
 * reused.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Backend.Tests.Auth;

/// <summary>The server proves provider tokens with the keys the provider publishes, fetched over HTTP.</summary>
public sealed class PublishedKeyTests : IAsyncLifetime
{
    TestSignInProvider m_provider = null!;
    readonly HttpClient m_http = new();

    public async ValueTask InitializeAsync() => m_provider = await TestSignInProvider.StartAsync();

    public async ValueTask DisposeAsync()
    {
        m_http.Dispose();
        await m_provider.DisposeAsync();
    }

    /// <summary>
    /// The caller picks the clock: a fake one to step past the refetch guard, the system clock
    /// where time plays no part. The HttpClient belongs to the test class, which disposes it.
    /// </summary>
    GoogleIdTokenVerifier Verifier(TimeProvider time) => new(new ProviderVerifierOptions
    {
        Audience = TestSignInProvider.ClientId,
        JwksUri = m_provider.JwksUri.ToString(),
        Issuers = [m_provider.Issuer],
    }, time, m_http);

    [Fact]
    public void Keys_are_fetched_once_then_again_when_the_provider_rotates_them()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var verifier = Verifier(time);

        var id = verifier.Verify(ProviderCredential.Google(m_provider.IdToken("alice")));
        Assert.Equal((ProviderIds.Google, "alice", "alice@example.test"), (id.ProviderId, id.Subject, id.Email));
        verifier.Verify(ProviderCredential.Google(m_provider.IdToken("bob")));
        // Two tokens for different subjects cost one request, so the second was checked with the
        // keys already held.
        Assert.Equal(1, m_provider.KeySetRequests);

        // A token under a key id not seen yet makes the server look again (after the one-minute guard).
        m_provider.KeyId = "test-key-2";
        var rotated = ProviderCredential.Google(m_provider.IdToken("carol"));
        // The token is genuine, but its key id is unknown and the last fetch was under a minute
        // ago. It is refused without a request, so unknown key ids cannot cause a fetch each.
        Assert.Equal(BackendException.InvalidCredential, Assert.Throws<BackendException>(() => verifier.Verify(rotated)).Code);
        Assert.Equal(1, m_provider.KeySetRequests);
        time.Advance(TimeSpan.FromMinutes(2));
        // The same credential now passes: two minutes exceed the guard, and the second fetch
        // brings the new key.
        Assert.Equal("carol", verifier.Verify(rotated).Subject);
        Assert.Equal(2, m_provider.KeySetRequests);
    }

    [Theory]
    [InlineData("other issuer")]
    [InlineData("other audience")]
    [InlineData("tampered")]
    public void A_token_the_published_keys_do_not_prove_is_refused(string fault)
    {
        var verifier = Verifier(TimeProvider.System);
        // The first two tokens are properly signed by the provider and wrong in one claim.
        // Google's real issuer name is refused too, because the accepted issuers are those in the
        // options.
        var token = fault switch
        {
            "other issuer" => m_provider.IdToken("alice", edit: c => c["iss"] = "https://accounts.google.com"),
            "other audience" => m_provider.IdToken("alice", edit: c => c["aud"] = "someone-else"),
            _ => Tampered(),
        };
        var e = Assert.Throws<BackendException>(() => verifier.Verify(ProviderCredential.Google(token)));
        Assert.Equal(BackendException.InvalidCredential, e.Code);

        string Tampered()
        {
            // Puts mallory's payload between alice's header and signature. Each piece is genuine,
            // but the signature was made over another payload.
            var parts = m_provider.IdToken("alice").Split('.');
            return parts[0] + "." + m_provider.IdToken("mallory").Split('.')[1] + "." + parts[2];
        }
    }

    [Fact]
    public void An_unreachable_key_set_refuses_tokens_without_failing_the_server()
    {
        // Nothing is expected to answer at this loopback port, so the key fetch fails while the
        // token itself is good. The caller must see the usual InvalidCredential and not a network
        // exception.
        var verifier = new GoogleIdTokenVerifier(new ProviderVerifierOptions
        {
            Audience = TestSignInProvider.ClientId,
            JwksUri = "http://127.0.0.1:9/keys",
            Issuers = [m_provider.Issuer],
        }, TimeProvider.System, m_http);
        var e = Assert.Throws<BackendException>(() => verifier.Verify(ProviderCredential.Google(m_provider.IdToken("alice"))));
        Assert.Equal(BackendException.InvalidCredential, e.Code);
    }
}
