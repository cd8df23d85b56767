/*
 * Wraps another backend transport and passes calls on to it, except that remote-config fetches and
 * reads under a chosen path can be made to fail with a BackendException. Both switches are read at
 * each call, so a test can break the backend and restore it in the middle of a run. Writes,
 * listens and sign-in reach the inner transport whatever the switches say, and disposing this
 * wrapper disposes the inner one.
 */
using Ascent.Backend;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Game.Tests.Support;

/// <summary>A real backend transport whose remote-configuration fetch the test can make fail.</summary>
public sealed class FlakyConfigTransport(IBackendTransport inner) : IBackendTransport
{
    public bool FailRemoteConfig { get; set; }
    /// <summary>
    /// Failed fetches count too, because the number goes up before the switch is looked at.
    /// </summary>
    public int ConfigFetches { get; private set; }

    public Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync()
    {
        ConfigFetches++;
        // The failure comes as a faulted task and not as a throw from the call itself, so a caller
        // meets it on await.
        return FailRemoteConfig
            ? Task.FromException<IReadOnlyDictionary<string, string>>(new BackendException(BackendException.Internal, "unreachable"))
            : inner.GetRemoteConfigAsync();
    }

    /// <summary>
    /// Handlers attach straight to the inner transport, so this wrapper holds no subscriber list
    /// and raises nothing itself.
    /// </summary>
    public event Action<BackendEvent>? EventReceived { add => inner.EventReceived += value; remove => inner.EventReceived -= value; }
    public event Action<BackendException>? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }
    public event Action? Reconnected { add => inner.Reconnected += value; remove => inner.Reconnected -= value; }
    public Task ConnectAsync(CancellationToken cancellationToken = default) => inner.ConnectAsync(cancellationToken);
    public Task<AuthReply> SignInAnonymouslyAsync() => inner.SignInAnonymouslyAsync();
    public Task<AuthReply> SignInWithCredentialAsync(ProviderCredential credential) => inner.SignInWithCredentialAsync(credential);
    public Task<AuthReply> LinkWithCredentialAsync(ProviderCredential credential) => inner.LinkWithCredentialAsync(credential);
    public Task<AuthReply> ResumeAsync(string token) => inner.ResumeAsync(token);
    public Task SignOutAsync() => inner.SignOutAsync();
    public Task DeleteAccountAsync() => inner.DeleteAccountAsync();
    /// <summary>While set, reads of this path and below fail as an unreachable server does.</summary>
    public string? FailReadsUnder { get; set; }

    /// <summary>
    /// Null, the default, matches no path, so every read goes through. With "a/b" set, a read of
    /// "a/b/c" fails while a read of "a" still reaches the inner transport.
    /// </summary>
    public Task<string?> GetAsync(string path, QuerySpec? query) =>
        FailReadsUnder is { } failing && path.StartsWith(failing, StringComparison.Ordinal)
            ? Task.FromException<string?>(new BackendException(BackendException.Internal, "unreachable"))
            : inner.GetAsync(path, query);
    public Task SetAsync(string path, string? json) => inner.SetAsync(path, json);
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, string?> children) => inner.UpdateAsync(path, children);
    public Task<CasReply> CompareAndSetAsync(string path, string? expectedJson, string? newJson) => inner.CompareAndSetAsync(path, expectedJson, newJson);
    public Task ListenAsync(long listenerId, string path, QuerySpec? query, ListenKind kind) => inner.ListenAsync(listenerId, path, query, kind);
    public Task StopListeningAsync(long listenerId) => inner.StopListeningAsync(listenerId);
    public Task OnDisconnectSetAsync(string path, string? json) => inner.OnDisconnectSetAsync(path, json);
    public Task CancelOnDisconnectAsync(string path) => inner.CancelOnDisconnectAsync(path);
    public Task<long> GetServerTimestampAsync() => inner.GetServerTimestampAsync();
    public Task<string> CreateShortLinkAsync(string longLink) => inner.CreateShortLinkAsync(longLink);
    public Task<string?> ResolveShortLinkAsync(string shortLink) => inner.ResolveShortLinkAsync(shortLink);
    public Task<int> NotifyAsync(string receiverId, PushNotificationType type) => inner.NotifyAsync(receiverId, type);
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
