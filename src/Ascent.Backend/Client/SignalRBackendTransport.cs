/*
 * Carries transport calls to the server as named hub invocations, except the timestamp, which is
 * an HTTP GET. The constructor builds the connection and attaches its handlers but does not start
 * it, so ConnectAsync must succeed before hub calls can. Those calls go through Invoke, which
 * awaits the reply and turns connection failures and server refusals into BackendException. Pushed
 * events come in by the hub's "Event" handler and leave through EventReceived.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ascent.Backend.Client;

/// <summary>
/// A client's connection to the server program: the backend hub at "/backend" over SignalR,
/// and the time service at "/getTimeStamp" over plain HTTP. A lost connection ends the
/// session on the server (its disconnect writes run); the connection is retried for about a
/// minute, after which the client's listeners are cancelled.
/// </summary>
public sealed class SignalRBackendTransport : IBackendTransport
{
    readonly HubConnection m_hub;
    readonly HttpClient m_http;
    /// <summary>
    /// Set by DisposeAsync and read in the hub's Closed callback, which may run on another thread.
    /// </summary>
    volatile bool m_disposing;

    public SignalRBackendTransport(Uri serverAddress)
    {
        // Without the final slash, resolving a relative address replaces the last segment: a base
        // path of /game would give /backend instead of /game/backend.
        var baseUri = serverAddress.AbsoluteUri.EndsWith('/') ? serverAddress : new Uri(serverAddress.AbsoluteUri + "/");
        // The listed delays add up to 48 seconds of waiting, plus the time the attempts take. They
        // apply to a connection lost after it was made, not to a failed first start.
        m_hub = new HubConnectionBuilder()
            .WithUrl(new Uri(baseUri, "backend"))
            .WithAutomaticReconnect([TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30)])
            .Build();
        // The argument is the new connection id, which is not needed here.
        m_hub.Reconnected += _ =>
        {
            Reconnected?.Invoke();
            return Task.CompletedTask;
        };
        // The name and the payload type must match what the server sends. Registering before the
        // start means no early event goes unhandled by the hub.
        m_hub.On<BackendEvent>("Event", e => EventReceived?.Invoke(e));
        m_hub.Closed += e =>
        {
            // The hub raises this after its retries run out, and also on a deliberate stop, which
            // the flag filters out. The exception is null when the connection closed without an
            // error, hence the fallback text.
            if (!m_disposing)
                Closed?.Invoke(new BackendException(BackendException.Disconnected, e?.Message ?? "the connection to the server was closed"));
            return Task.CompletedTask;
        };
        // A request that passes the 15 seconds surfaces as TaskCanceledException, which
        // GetServerTimestampAsync translates.
        m_http = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(15) };
    }

    public event Action<BackendEvent>? EventReceived;
    public event Action<BackendException>? Closed;
    public event Action? Reconnected;

    public async Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await m_hub.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException)
        {
            // Cancellation through the caller's token is not in the filter, so it reaches the
            // caller as a cancellation.
            throw new BackendException(BackendException.Disconnected, "cannot reach the server: " + e.Message);
        }
    }

    async Task<T> Invoke<T>(string method, params object?[] args)
    {
        try
        {
            return await m_hub.InvokeCoreAsync<T>(method, args).ConfigureAwait(false);
        }
        catch (HubException e)
        {
            // The server's refusal arrives as the exception's text, from which FromWire rebuilds
            // the BackendException.
            throw BackendException.FromWire(e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TaskCanceledException)
        {
            // Covers calls made while the hub is not connected and calls cut off midway. Calls are
            // not repeated here, and for one cut off midway the error does not tell whether the
            // server had already run it.
            throw new BackendException(BackendException.Disconnected, e.Message);
        }
    }

    public Task<AuthReply> SignInAnonymouslyAsync() => Invoke<AuthReply>("SignInAnonymously");
    public Task<AuthReply> SignInWithCredentialAsync(ProviderCredential credential) => Invoke<AuthReply>("SignInWithCredential", credential);
    public Task<AuthReply> LinkWithCredentialAsync(ProviderCredential credential) => Invoke<AuthReply>("LinkWithCredential", credential);
    public Task<AuthReply> ResumeAsync(string token) => Invoke<AuthReply>("Resume", token);
    /// <summary>
    /// The bool only fills Invoke's type argument; the caller sees a plain Task. The other calls
    /// without a result do the same.
    /// </summary>
    public Task SignOutAsync() => Invoke<bool>("SignOut");
    public Task DeleteAccountAsync() => Invoke<bool>("DeleteAccount");

    public Task<string?> GetAsync(string path, QuerySpec? query) => Invoke<string?>("Get", path, query);
    public Task SetAsync(string path, string? json) => Invoke<bool>("Set", path, json);
    /// <summary>
    /// Copied into a plain Dictionary before sending, so the message does not depend on the
    /// caller's own map type.
    /// </summary>
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, string?> children) =>
        Invoke<bool>("Update", path, new Dictionary<string, string?>(children));
    public Task<CasReply> CompareAndSetAsync(string path, string? expectedJson, string? newJson) => Invoke<CasReply>("CompareAndSet", path, expectedJson, newJson);
    public Task ListenAsync(long listenerId, string path, QuerySpec? query, ListenKind kind) => Invoke<bool>("Listen", listenerId, path, query, kind);
    public Task StopListeningAsync(long listenerId) => Invoke<bool>("StopListening", listenerId);
    public Task OnDisconnectSetAsync(string path, string? json) => Invoke<bool>("OnDisconnectSet", path, json);
    public Task CancelOnDisconnectAsync(string path) => Invoke<bool>("CancelOnDisconnect", path);

    /// <summary>GET "/getTimeStamp": {"timestamp": milliseconds since 1970 UTC}.</summary>
    public async Task<long> GetServerTimestampAsync()
    {
        try
        {
            // The address has no leading slash, so a path in the base address is kept.
            using var doc = await m_http.GetFromJsonAsync<JsonDocument>("getTimeStamp").ConfigureAwait(false);
            if (doc is not null && doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("timestamp", out var ts) && ts.TryGetInt64(out var ms))
                return ms;
            // Also reached when the number is not a whole long, such as 1500.5. The filter below
            // does not match BackendException, so this stays Internal and is not turned into
            // Disconnected.
            throw new BackendException(BackendException.Internal, "the time service answered without a timestamp");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // An error status, a timeout and a body that is not JSON all end here as Disconnected.
            throw new BackendException(BackendException.Disconnected, "the time service is not reachable: " + e.Message);
        }
    }

    /// <summary>
    /// Awaited instead of returned directly, because a Task of Dictionary does not convert to a
    /// Task of the read-only interface.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync() =>
        await Invoke<Dictionary<string, string>>("GetRemoteConfig").ConfigureAwait(false);

    public Task<string> CreateShortLinkAsync(string longLink) => Invoke<string>("CreateShortLink", longLink);
    public Task<string?> ResolveShortLinkAsync(string shortLink) => Invoke<string?>("ResolveShortLink", shortLink);
    public Task<int> NotifyAsync(string receiverId, PushNotificationType type) => Invoke<int>("Notify", receiverId, type);

    public async ValueTask DisposeAsync()
    {
        // Must be set before the hub is disposed, since disposal closes the connection and Closed
        // would otherwise report it as lost.
        m_disposing = true;
        await m_hub.DisposeAsync().ConfigureAwait(false);
        m_http.Dispose();
    }
}
