/*
 * Signs in through the Google, Apple and Facebook managers, each built on the same browser flow
 * and writing to one credential store. Flow points the flow at the test provider, whose
 * NextSubject and ForgedState decide how it answers, and the browser follows the redirects back to
 * the app's listener. SignIn turns a manager's callback into a task the test can await. Verifier
 * then builds a server-side verifier that trusts the same provider, so a token is proven by its
 * signature and claims and not merely by being present.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Tests.Support;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Tests.Shell;

/// <summary>
/// The desktop providers' sign-in against a provider on loopback: browser page, redirect to the
/// app's listener, state check, code exchange with the PKCE verifier, token proven by the server.
/// </summary>
public sealed class ProviderSignInTests : IAsyncLifetime
{
    TestSignInProvider m_provider = null!;
    readonly FollowingBrowser m_browser = new();
    readonly string m_folder = Directory.CreateTempSubdirectory("ascent-tokens-").FullName;
    CredentialStore m_tokens = null!;
    readonly HttpClient m_http = new();

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this before the test body, so each
    /// test has its own provider and token folder, and the null! fields are set by the time they
    /// are used.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        m_tokens = new CredentialStore(m_folder);
        m_provider = await TestSignInProvider.StartAsync();
    }

    /// <summary>
    /// The browser and the HTTP client go while the provider is still up; the folder goes last,
    /// together with the token file in it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        m_browser.Dispose();
        m_http.Dispose();
        await m_provider.DisposeAsync();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// The default of 20 s is shorter than the 30 s that SignIn waits, so a sign-in that hangs
    /// comes back as a failed answer and not as a TimeoutException in the test.
    /// </summary>
    BrowserSignIn Flow(TimeSpan? timeout = null) => new(
        new SignInProviderSettings(m_provider.AuthorizeEndpoint, m_provider.TokenEndpoint, TestSignInProvider.ClientId, "openid email profile")
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(20),
        },
        m_browser, m_http, NullLogger.Instance);

    /// <summary>
    /// SetResult throws on a second call, so a manager must answer once per sign-in. Continuations
    /// run asynchronously to keep the rest of the test from running inside the manager's callback.
    /// </summary>
    static async Task<ILoginCallbackData> SignIn(ILoginManager manager)
    {
        var answer = new TaskCompletionSource<ILoginCallbackData>(TaskCreationOptions.RunContinuationsAsynchronously);
        manager.SignIn(answer.SetResult);
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The audience is the client id that Flow signs in with, and the issuer and key address are
    /// the test provider's; a mismatch in any of them would make the verifier refuse a good token.
    /// </summary>
    T Verifier<T>(Func<ProviderVerifierOptions, T> make) => make(new ProviderVerifierOptions
    {
        Audience = TestSignInProvider.ClientId,
        JwksUri = m_provider.JwksUri.ToString(),
        Issuers = [m_provider.Issuer],
    });

    [Fact]
    public async Task Google_sign_in_yields_an_id_token_the_server_proves_and_keeps_it_until_sign_out()
    {
        var google = new GoogleSignInManager(Flow(), m_tokens, NullLogger.Instance);
        m_provider.NextSubject = "g-alice";

        var data = await SignIn(google);

        Assert.True(data.isSuccess);
        // Printing the callback data, as a log line might, must not reveal the token.
        Assert.DoesNotContain(data.token!, data.ToString());
        var identity = Verifier(o => new GoogleIdTokenVerifier(o, TimeProvider.System, m_http)).Verify(ProviderCredential.Google(data.token!));
        Assert.Equal("g-alice", identity.Subject);
        Assert.True(google.IsSignedIn());
        Assert.Equal(data.token, google.GetToken());
        // The store hands back the plain token, although the file check below shows that it is not
        // written in that form.
        Assert.Equal(data.token, m_tokens.Get(GoogleSignInManager.GoogleToken));
        // Kept where only the user can read it, and never as the plain token.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_tokens.FilePath));
        Assert.DoesNotContain(data.token!, File.ReadAllText(m_tokens.FilePath));
        Assert.Contains("You are signed in", (await m_browser.LastPage!).Body);

        // The page asked for a code with an S256 challenge, a state and the loopback answer address.
        var query = System.Web.HttpUtility.ParseQueryString(m_browser.Opened.Single().Query);
        Assert.Equal(("code", "S256", TestSignInProvider.ClientId), (query["response_type"], query["code_challenge_method"], query["client_id"]));
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
        Assert.Equal(22, query["state"]!.Length);
        // The provider turned down no request, so the code exchange passed at the first attempt.
        Assert.Empty(m_provider.Refusals);

        google.SignOut();
        Assert.False(google.IsSignedIn());
        Assert.Equal("", google.GetToken());
    }

    [Fact]
    public async Task Apple_sign_in_carries_the_nonce_digest_and_hands_back_the_raw_nonce()
    {
        var apple = new AppleSignInManager(Flow(), m_tokens, NullLogger.Instance);
        m_provider.NextSubject = "apple-1";

        var data = await SignIn(apple);

        Assert.True(data.isSuccess);
        // The raw nonce comes back to the caller because the verifier needs it: the token carries
        // only its digest, and Verify has to match the two.
        Assert.Equal(32, data.nonce!.Length);
        var verifier = Verifier(o => new AppleIdTokenVerifier(o, TimeProvider.System, m_http));
        Assert.Equal("apple-1", verifier.Verify(ProviderCredential.Apple(data.token!, data.nonce)).Subject);
        // The token is bound to this nonce: replayed with another it is refused.
        var replay = ProviderCredential.Apple(data.token!, AppleSignInManager.GenerateRandomString(32));
        Assert.Equal(Ascent.Backend.BackendException.InvalidCredential, Assert.Throws<Ascent.Backend.BackendException>(() => verifier.Verify(replay)).Code);
        // Whatever the key's name suggests, the value kept under it is the token.
        Assert.Equal(data.token, m_tokens.Get(AppleSignInManager.AppleUserId));
    }

    [Fact]
    public async Task Cancelled_forged_and_unanswered_sign_ins_fail_and_keep_no_token()
    {
        // One manager goes through the cancelled, forged and successful sign-ins in turn, so a
        // failure that left it stuck would show in the last step.
        var facebook = new FacebookSignInManager(Flow(), m_tokens, NullLogger.Instance);

        m_provider.NextSubject = null; // the user cancels on the provider's page
        Assert.False((await SignIn(facebook)).isSuccess);
        Assert.Contains("cancelled", (await m_browser.LastPage!).Body);

        m_provider.NextSubject = "fb-1";
        m_provider.ForgedState = "someone-elses-state";
        Assert.False((await SignIn(facebook)).isSuccess);
        // The app's own listener answers the forged redirect with 400, so the user sees an error
        // page instead of a success page.
        Assert.Equal(400, (await m_browser.LastPage!).Status);
        // Must be cleared here, or the last sign-in of this test would be refused as well.
        m_provider.ForgedState = null;

        // A browser that never comes back: the sign-in gives up after its time.
        var silent = new FacebookSignInManager(
            new BrowserSignIn(new SignInProviderSettings(m_provider.AuthorizeEndpoint, m_provider.TokenEndpoint, TestSignInProvider.ClientId, "openid")
            {
                Timeout = TimeSpan.FromMilliseconds(300),
            }, new SilentBrowser(), m_http, NullLogger.Instance),
            m_tokens, NullLogger.Instance);
        Assert.False((await SignIn(silent)).isSuccess);

        // Both managers share this store, so one check covers the cancelled, the forged and the
        // unanswered sign-in.
        Assert.Null(m_tokens.Get(FacebookSignInManager.FBToken));
        Assert.False(facebook.IsSignedIn());
        // No code was ever redeemed for a forged answer.
        Assert.Empty(m_provider.Refusals);

        // And the same manager still signs in afterwards.
        Assert.True((await SignIn(facebook)).isSuccess);
        Assert.True(facebook.IsSignedIn());
    }

    [Fact]
    public void The_apple_nonce_has_32_characters_of_its_alphabet_and_a_64_digit_digest()
    {
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
        // 10 digits, 25 capitals (there is no W), 26 small letters and 3 signs make 64. This
        // guards the literal above against a typing slip.
        Assert.Equal(64, alphabet.Length);
        var seen = new HashSet<string>();
        for (var i = 0; i < 50; i++)
        {
            var nonce = AppleSignInManager.GenerateRandomString(32);
            Assert.Equal(32, nonce.Length);
            Assert.All(nonce, c => Assert.Contains(c, alphabet));
            Assert.Matches("^[0-9a-f]{64}$", AppleSignInManager.Sha256(nonce));
            seen.Add(nonce);
        }
        // 50 draws with no repeat would fail for a generator that returns a constant or restarts
        // from the same seed.
        Assert.Equal(50, seen.Count);
        // ArgumentException appends the parameter's name to the message, so the expected text
        // includes it.
        Assert.Equal("Expected nonce to have positive length (Parameter 'length')",
            Assert.Throws<ArgumentException>(() => AppleSignInManager.GenerateRandomString(0)).Message);
    }

    /// <summary>
    /// Claims the page was opened but opens nothing, so no redirect arrives and only the flow's
    /// timeout can end the sign-in.
    /// </summary>
    sealed class SilentBrowser : IBrowserLauncher
    {
        public bool Open(Uri address) => true;
    }
}
