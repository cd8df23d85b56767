using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ascent.Backend.Tests.Support;

/// <summary>
/// A sign-in provider on 127.0.0.1 for tests, shaped like a real one: an authorize page that
/// "signs in" whoever <see cref="NextSubject"/> names and redirects back with a one-time code,
/// a token endpoint that checks the code, the redirect address, the client id and the PKCE
/// verifier before it hands out an RS256 id token, and the published key set (JWKS).
/// </summary>
public sealed class TestSignInProvider : IAsyncDisposable
{
    public const string ClientId = "ascent-test-client";

    readonly RSA m_key = RSA.Create(2048);
    readonly ConcurrentDictionary<string, PendingCode> m_codes = new(StringComparer.Ordinal);
    WebApplication m_app = null!;

    TestSignInProvider()
    {
    }

    public Uri Address { get; private set; } = null!;
    public string Issuer => Address.ToString().TrimEnd('/');
    public Uri AuthorizeEndpoint => new(Address, "authorize");
    public Uri TokenEndpoint => new(Address, "token");
    public Uri JwksUri => new(Address, "keys");

    /// <summary>Who signs in at the next visit of the authorize page; null: the user cancels.</summary>
    public string? NextSubject { get; set; } = "alice";

    /// <summary>The key id the published key set and the tokens carry; changing it rotates the key.</summary>
    public string KeyId { get; set; } = "test-key-1";

    /// <summary>When set, the authorize page sends back this state instead of the one it was given.</summary>
    public string? ForgedState { get; set; }

    public int KeySetRequests => m_keySetRequests;
    int m_keySetRequests;

    /// <summary>Token requests refused, with the reason (a wrong verifier, a reused code, ...).</summary>
    public ConcurrentQueue<string> Refusals { get; } = new();

    public static async Task<TestSignInProvider> StartAsync()
    {
        var provider = new TestSignInProvider();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/authorize", provider.Authorize);
        app.MapPost("/token", provider.Token);
        app.MapGet("/keys", provider.Keys);
        await app.StartAsync();
        provider.m_app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        provider.Address = new Uri(address.TrimEnd('/') + "/");
        return provider;
    }

    IResult Authorize(HttpRequest request)
    {
        var q = request.Query;
        var redirect = q["redirect_uri"].ToString();
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var back) || !back.IsLoopback)
            return Results.BadRequest("redirect_uri must be a loopback address");
        var state = ForgedState ?? q["state"].ToString();
        if (NextSubject is not { } subject)
            return Results.Redirect($"{redirect}?error=access_denied&state={Uri.EscapeDataString(state)}");
        if (q["response_type"] != "code" || q["code_challenge_method"] != "S256" || q["code_challenge"].ToString().Length != 43)
            return Results.BadRequest("authorization code with an S256 challenge expected");
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        m_codes[code] = new PendingCode(subject, q["client_id"].ToString(), redirect, q["code_challenge"].ToString(),
            q.TryGetValue("nonce", out var nonce) ? nonce.ToString() : null);
        return Results.Redirect($"{redirect}?code={code}&state={Uri.EscapeDataString(state)}");
    }

    async Task<IResult> Token(HttpRequest request)
    {
        var form = await request.ReadFormAsync();
        string? Refuse(string why)
        {
            Refusals.Enqueue(why);
            return why;
        }
        if (form["grant_type"] != "authorization_code")
            return Results.BadRequest(new { error = Refuse("unsupported_grant_type") });
        if (!m_codes.TryRemove(form["code"].ToString(), out var pending))
            return Results.BadRequest(new { error = Refuse("invalid_grant: unknown or used code") });
        if (form["client_id"] != pending.ClientId || pending.ClientId != ClientId)
            return Results.BadRequest(new { error = Refuse("invalid_client") });
        if (form["redirect_uri"] != pending.RedirectUri)
            return Results.BadRequest(new { error = Refuse("invalid_grant: redirect_uri differs") });
        var verifier = form["code_verifier"].ToString();
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (verifier.Length < 43 || challenge != pending.Challenge)
            return Results.BadRequest(new { error = Refuse("invalid_grant: PKCE verifier does not match") });
        return Results.Json(new
        {
            access_token = "opaque-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            token_type = "Bearer",
            expires_in = 3600,
            id_token = IdToken(pending.Subject, pending.Nonce),
        });
    }

    IResult Keys()
    {
        Interlocked.Increment(ref m_keySetRequests);
        var p = m_key.ExportParameters(false);
        return Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = KeyId, n = Base64Url(p.Modulus!), e = Base64Url(p.Exponent!) } } });
    }

    /// <summary>An id token as the token endpoint gives it, for tests that skip the browser.</summary>
    public string IdToken(string subject, string? nonce = null, Action<JsonObject>? edit = null)
    {
        var now = DateTimeOffset.UtcNow;
        var claims = new JsonObject
        {
            ["iss"] = Issuer,
            ["aud"] = ClientId,
            ["sub"] = subject,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
            ["email"] = subject + "@example.test",
            ["name"] = subject,
        };
        if (nonce is not null)
            claims["nonce"] = nonce;
        edit?.Invoke(claims);
        var header = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = KeyId, typ = "JWT" }));
        var body = Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        var signature = m_key.SignData(Encoding.ASCII.GetBytes(header + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + body + "." + Base64Url(signature);
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        m_key.Dispose();
    }

    sealed record PendingCode(string Subject, string ClientId, string RedirectUri, string Challenge, string? Nonce);
}
