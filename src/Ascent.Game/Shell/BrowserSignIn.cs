/*
 * Signs a user in with a provider through the system browser and hands back the tokens. RunAsync
 * makes the one-run secrets, starts the loopback listener, opens the browser, waits in
 * ReceiveCodeAsync for the redirect, then has RedeemAsync trade the code for tokens. The listener
 * must be up before the browser opens, because its port is part of the redirect address sent to
 * the provider. Verifier, state and redirect travel as arguments and the fields are readonly, so
 * runs keep no state here. Null tells the caller that no tokens came; BrowserSignInManager reports
 * that as a failed sign-in.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The desktop's sign-in with a provider (OAuth 2.0 for native apps): the provider's page opens in
/// the user's browser, the answer comes back to a one-time listener on 127.0.0.1, the state must be
/// the one sent, and the code is exchanged for tokens with the PKCE verifier that only this run knows.
/// </summary>
public sealed class BrowserSignIn
{
    /// <summary>
    /// The trailing slash is required by HttpListener, which rejects a prefix without one.
    /// </summary>
    const string CallbackPath = "/signin/";

    readonly SignInProviderSettings m_settings;
    readonly IBrowserLauncher m_browser;
    readonly HttpClient m_http;
    readonly ILogger m_log;

    public BrowserSignIn(SignInProviderSettings settings, IBrowserLauncher browser, HttpClient http, ILogger log)
    {
        m_settings = settings;
        m_browser = browser;
        m_http = http;
        m_log = log;
    }

    /// <summary>The tokens of a completed sign-in, or null when the user cancelled or anything failed.</summary>
    /// <param name="nonce">Sent to the provider, which puts it into the id token (Apple's replay guard).</param>
    public async Task<ProviderTokens?> RunAsync(string? nonce, CancellationToken cancellationToken)
    {
        // 32 bytes become 43 characters once the padding is cut, the shortest verifier PKCE
        // allows.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The hash is taken over the verifier's text, not its 32 raw bytes, because the text is
        // what RedeemAsync sends and the provider hashes for comparison.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        // Disposed on every way out of this method, which closes the port and drops a wait still
        // pending on it.
        using var listener = StartListener(out var redirect);
        if (listener is null)
        {
            m_log.LogWarning("Sign-in: no loopback port could be opened for the provider's answer");
            return null;
        }
        var query = new List<(string, string)>
        {
            ("response_type", "code"),
            ("client_id", m_settings.ClientId),
            ("redirect_uri", redirect),
            ("scope", m_settings.Scopes),
            ("state", state),
            ("code_challenge", challenge),
            ("code_challenge_method", "S256"),
        };
        if (nonce is not null)
            query.Add(("nonce", nonce));
        // Only the values are escaped, as the names are fixed literals: a scope of "openid email"
        // goes out as "openid%20email". Assigning Query replaces any query already in the
        // configured endpoint.
        var authorize = new UriBuilder(m_settings.AuthorizeEndpoint)
        {
            Query = string.Join('&', query.Select(p => p.Item1 + "=" + Uri.EscapeDataString(p.Item2))),
        }.Uri;
        if (!m_browser.Open(authorize))
        {
            m_log.LogWarning("Sign-in: the browser could not be opened");
            return null;
        }

        // The linked source fires on the caller's cancellation or on the time limit, so both end
        // the wait with the same exception and a null result.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(m_settings.Timeout);
        string? code;
        try
        {
            code = await ReceiveCodeAsync(listener, state, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            m_log.LogInformation("Sign-in: no answer from the provider's page in time");
            return null;
        }
        if (code is null)
            return null;
        // Takes the caller's token, not the timed one: the time limit covers only the wait for the
        // browser.
        return await RedeemAsync(code, redirect, verifier, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns a listener already started, which the caller must dispose, or null with an empty
    /// redirect after five failed attempts.
    /// </summary>
    static HttpListener? StartListener(out string redirect)
    {
        // A free port is found by binding port 0; another program may take it in between, so try a few.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            var prefix = $"http://127.0.0.1:{port}{CallbackPath}";
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                redirect = prefix;
                return listener;
            }
            catch (HttpListenerException)
            {
                listener.Close();
            }
        }
        redirect = "";
        return null;
    }

    /// <summary>Waits for the provider's redirect; answers the browser with a short page either way.</summary>
    async Task<string?> ReceiveCodeAsync(HttpListener listener, string state, CancellationToken cancellationToken)
    {
        while (true)
        {
            // GetContextAsync takes no cancellation token, so WaitAsync gives up the wait instead.
            var context = await listener.GetContextAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
            var q = context.Request.QueryString;
            if (context.Request.Url?.AbsolutePath != CallbackPath.TrimEnd('/') && context.Request.Url?.AbsolutePath != CallbackPath)
            {
                // A browser asking for its icon, or anything else: not the answer.
                await RespondAsync(context, 404, "Not found.").ConfigureAwait(false);
                continue;
            }
            // Checked before "error" and "code", so neither is acted on in a request whose state
            // is missing or different.
            if (!FixedTimeEquals(q["state"], state))
            {
                // Not the answer to this sign-in (a forged or stale redirect): refuse it and stop.
                m_log.LogWarning("Sign-in: the provider's answer carried another state; refused");
                await RespondAsync(context, 400, "This sign-in answer was not expected. Please try again from Ascent.").ConfigureAwait(false);
                return null;
            }
            if (q["error"] is { } error)
            {
                m_log.LogInformation("Sign-in: the provider answered {Error}", error.Length > 64 ? error[..64] : error);
                await RespondAsync(context, 200, "Sign-in was cancelled. You can close this page and return to Ascent.").ConfigureAwait(false);
                return null;
            }
            // An empty "code=" fails this pattern just as a missing one does.
            if (q["code"] is not { Length: > 0 } code)
            {
                await RespondAsync(context, 400, "The answer held no sign-in code. Please try again from Ascent.").ConfigureAwait(false);
                return null;
            }
            await RespondAsync(context, 200, "You are signed in. You can close this page and return to Ascent.").ConfigureAwait(false);
            return code;
        }
    }

    /// <summary>
    /// The redirect must be the very string sent in the authorize request, since the provider
    /// compares the two.
    /// </summary>
    async Task<ProviderTokens?> RedeemAsync(string code, string redirect, string verifier, CancellationToken cancellationToken)
    {
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = m_settings.ClientId,
            ["code_verifier"] = verifier,
        };
        if (!string.IsNullOrEmpty(m_settings.ClientSecret))
            form["client_secret"] = m_settings.ClientSecret;
        try
        {
            using var response = await m_http.PostAsync(m_settings.TokenEndpoint, new FormUrlEncodedContent(form), cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // Only the status is logged; the body stays out of the log.
                m_log.LogWarning("Sign-in: the provider refused the code ({Status})", (int)response.StatusCode);
                return null;
            }
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            var tokens = new ProviderTokens(Str(root, "id_token"), Str(root, "access_token"));
            // One token is enough here; the manager's Credential then picks the one it needs, and
            // a null pick still fails the sign-in.
            if (tokens.IdToken is null && tokens.AccessToken is null)
            {
                m_log.LogWarning("Sign-in: the provider's answer held no token");
                return null;
            }
            return tokens;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            // HttpClient's own timeout and the caller's cancellation also land here, both as
            // TaskCanceledException.
            m_log.LogWarning("Sign-in: the provider's token endpoint could not be reached ({Error})", e.GetType().Name);
            return null;
        }
    }

    static async Task RespondAsync(HttpListenerContext context, int status, string message)
    {
        var html = Encoding.UTF8.GetBytes("<!doctype html><meta charset=\"utf-8\"><title>Ascent</title><p>" + WebUtility.HtmlEncode(message) + "</p>");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // A count of encoded bytes, not characters, and set before the body because the headers
        // leave with the first write.
        context.Response.ContentLength64 = html.Length;
        try
        {
            await context.Response.OutputStream.WriteAsync(html).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (HttpListenerException)
        {
            // The browser went away; the answer was read all the same.
        }
    }

    /// <summary>
    /// A different length gives false at once. Non-ASCII input is encoded as "?", which Base64Url
    /// never produces, so it cannot match.
    /// </summary>
    static bool FixedTimeEquals(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. A missing,
    /// null or non-string value reads as null.
    /// </summary>
    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Makes Base64 fit for a URL: the bytes FB FF encode as "+/8=" and come out as "-_8".
    /// </summary>
    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
