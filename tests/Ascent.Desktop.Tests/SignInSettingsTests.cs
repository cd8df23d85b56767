/*
 * Checks how sign-in settings turn into the providers on offer and the options for verifying their
 * tokens. Two tests pass key/value pairs through an in-memory configuration, and the third writes
 * a settings file into a temporary folder and reads it by directory, so both overloads of the
 * reader are exercised.
 */
using Ascent.Backend.Auth;
using Ascent.Desktop.Services;
using Microsoft.Extensions.Configuration;

namespace Ascent.Desktop.Tests;

public sealed class SignInSettingsTests
{
    /// <summary>
    /// Keys are given relative to the section: "Google:ClientId" is stored as
    /// "SignIn:Google:ClientId", and the reader receives the SignIn section itself.
    /// </summary>
    static Ascent.Game.Shell.SignInProviders Read(params (string Key, string Value)[] settings) =>
        SignInSettingsReader.Read(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("SignIn:" + s.Key, s.Value)))
            .Build().GetSection("SignIn"));

    [Fact]
    public void Only_providers_with_a_client_id_are_offered_and_take_the_public_endpoints_by_default()
    {
        // Facebook gets Scopes but no ClientId, so it must come out null just like Apple, which
        // has no settings at all.
        var p = Read(("Google:ClientId", "g-client"), ("Google:ClientSecret", "g-secret"), ("Facebook:Scopes", "openid"));
        Assert.Null(p.Facebook);
        Assert.Null(p.Apple);
        var g = p.Google!;
        Assert.Equal(("accounts.google.com", "oauth2.googleapis.com", "g-client", "g-secret"), (g.AuthorizeEndpoint.Host, g.TokenEndpoint.Host, g.ClientId, g.ClientSecret));
        Assert.DoesNotContain("g-secret", g.ToString());

        var verifiers = p.VerifierOptions();
        var google = Assert.Single(verifiers);
        Assert.Equal((ProviderIds.Google, "g-client", "https://www.googleapis.com/oauth2/v3/certs"), (google.Key, google.Value.Audience, google.Value.JwksUri));
        Assert.Empty(google.Value.Issuers);
    }

    [Theory]
    [InlineData("http://login.example.com/authorize")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void An_endpoint_that_is_not_https_or_loopback_is_refused_with_a_clear_message(string address)
    {
        // The ClientId makes Facebook count as configured; without it the provider would be null,
        // as in the test above.
        var e = Assert.Throws<InvalidOperationException>(() => Read(("Facebook:ClientId", "fb"), ("Facebook:AuthorizeEndpoint", address)));
        Assert.Contains("AuthorizeEndpoint", e.Message);
    }

    [Fact]
    public void The_settings_file_in_the_data_folder_is_read_and_a_test_provider_on_loopback_may_be_named()
    {
        var dir = Directory.CreateTempSubdirectory("ascent-signin-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, SignInSettingsReader.FileName), """
                {"SignIn":{"Facebook":{"ClientId":"fb-app","AuthorizeEndpoint":"http://127.0.0.1:5999/authorize","TokenEndpoint":"http://127.0.0.1:5999/token","JwksUri":"http://127.0.0.1:5999/keys","Issuer":"http://127.0.0.1:5999"}}}
                """);
            var p = SignInSettingsReader.Read(dir);
            Assert.Equal("fb-app", p.Facebook!.ClientId);
            var fb = p.VerifierOptions()[ProviderIds.Facebook];
            // Plain http passes here because the host is loopback. The configured issuer becomes
            // the single entry, whereas Google above, with none configured, has an empty list.
            Assert.Equal(["http://127.0.0.1:5999"], fb.Issuers);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
