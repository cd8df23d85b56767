/*
 * Passes backend calls to an in-process transport that ReconnectAsync swaps for a fresh one on the
 * same server. Subscribers attach to this object's own events, so their subscriptions outlast the
 * swap; a relay for EventReceived is hooked to each inner transport before it connects. Sign-in
 * and listeners are not carried over: the client has to restore them when Reconnected is raised.
 */
using Ascent.Backend;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Game.Tests.Support;

/// <summary>The in-process transport with a connection that can drop and come back as a new server session.</summary>
public sealed class ReconnectingTransport(BackendServer server) : IBackendTransport
{
    /// <summary>
    /// Forwarding members read this field at call time, so they follow to the current session.
    /// </summary>
    InProcessBackendTransport m_inner = new(server);

    public event Action<BackendEvent>? EventReceived;
    /// <summary>
    /// The empty accessors discard handlers: a drop is not reported here, and a reconnect shows
    /// only through Reconnected.
    /// </summary>
    public event Action<BackendException>? Closed { add { } remove { } }
    public event Action? Reconnected;

    /// <summary>The connection drops and is back: the server has a new session, without sign-in or listeners.</summary>
    public async Task ReconnectAsync()
    {
        // The swap happens before the first await, so calls made while the old transport is being
        // disposed already go to the new one.
        var old = m_inner;
        m_inner = new InProcessBackendTransport(server);
        m_inner.EventReceived += e => EventReceived?.Invoke(e);
        await old.DisposeAsync();
        await m_inner.ConnectAsync();
        // Raised last, once the new connection is up, so that handlers can call the backend at
        // once.
        Reconnected?.Invoke();
    }

    public Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        // Call this once, before any reconnect: each call adds a relay, and two on the same inner
        // transport would deliver every event twice.
        m_inner.EventReceived += e => EventReceived?.Invoke(e);
        return m_inner.ConnectAsync(cancellationToken);
    }

    public Task<AuthReply> SignInAnonymouslyAsync() => m_inner.SignInAnonymouslyAsync();
    public Task<AuthReply> SignInWithCredentialAsync(ProviderCredential credential) => m_inner.SignInWithCredentialAsync(credential);
    public Task<AuthReply> LinkWithCredentialAsync(ProviderCredential credential) => m_inner.LinkWithCredentialAsync(credential);
    public Task<AuthReply> ResumeAsync(string token) => m_inner.ResumeAsync(token);
    public Task SignOutAsync() => m_inner.SignOutAsync();
    public Task DeleteAccountAsync() => m_inner.DeleteAccountAsync();
    public Task<string?> GetAsync(string path, QuerySpec? query) => m_inner.GetAsync(path, query);
    public Task SetAsync(string path, string? json) => m_inner.SetAsync(path, json);
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, string?> children) => m_inner.UpdateAsync(path, children);
    public Task<CasReply> CompareAndSetAsync(string path, string? expectedJson, string? newJson) => m_inner.CompareAndSetAsync(path, expectedJson, newJson);
    public Task ListenAsync(long listenerId, string path, QuerySpec? query, ListenKind kind) => m_inner.ListenAsync(listenerId, path, query, kind);
    public Task StopListeningAsync(long listenerId) => m_inner.StopListeningAsync(listenerId);
    public Task OnDisconnectSetAsync(string path, string? json) => m_inner.OnDisconnectSetAsync(path, json);
    public Task CancelOnDisconnectAsync(string path) => m_inner.CancelOnDisconnectAsync(path);
    public Task<long> GetServerTimestampAsync() => m_inner.GetServerTimestampAsync();
    public Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync() => m_inner.GetRemoteConfigAsync();
    public Task<string> CreateShortLinkAsync(string longLink) => m_inner.CreateShortLinkAsync(longLink);
    public Task<string?> ResolveShortLinkAsync(string shortLink) => m_inner.ResolveShortLinkAsync(shortLink);
    public Task<int> NotifyAsync(string receiverId, PushNotificationType type) => m_inner.NotifyAsync(receiverId, type);
    /// <summary>
    /// Only the current transport is left to dispose, as each earlier one was disposed during its
    /// reconnect.
    /// </summary>
    public ValueTask DisposeAsync() => m_inner.DisposeAsync();
}
