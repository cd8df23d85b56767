/*
 * Adapts the synchronous calls of a BackendSession to the task-based transport interface. The
 * constructor opens the session, and its events are passed on through EventReceived. Nearly all
 * requests go through Run, which does the work on the caller's thread before returning an already
 * finished task. DisposeAsync ends the session.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Client;

/// <summary>
/// A client's connection to a backend core in the same process (the embedded server and
/// headless tests). Each transport is one session; disposing it is a disconnect.
/// </summary>
public sealed class InProcessBackendTransport : IBackendTransport
{
    readonly BackendSession m_session;

    public InProcessBackendTransport(BackendServer server)
    {
        // EventReceived is read anew for each event, so handlers attached after construction are
        // reached; an event that comes while there are none is dropped.
        m_session = server.OpenSession(e => EventReceived?.Invoke(e));
    }

    public event Action<BackendEvent>? EventReceived;
    /// <summary>
    /// With no network connection to lose or regain, neither this event nor Reconnected is raised,
    /// so the empty accessors keep no handlers.
    /// </summary>
    public event Action<BackendException>? Closed { add { } remove { } }
    public event Action? Reconnected { add { } remove { } }

    /// <summary>
    /// The session is already open from the constructor, so there is nothing to wait for or cancel.
    /// </summary>
    public Task ConnectAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

    /// <summary>
    /// Failures come back in the task instead of being thrown at the call, so callers handle them
    /// as they would over a network.
    /// </summary>
    static Task<T> Run<T>(Func<T> f)
    {
        try
        {
            return Task.FromResult(f());
        }
        catch (Exception e)
        {
            // A BackendException passes unchanged and keeps its code; another exception becomes
            // Internal with only its message kept.
            return Task.FromException<T>(e as BackendException ?? new BackendException(BackendException.Internal, e.Message));
        }
    }

    /// <summary>
    /// The true only gives the generic Run a result to carry; callers see a plain Task.
    /// </summary>
    static Task Run(Action f) => Run(() => { f(); return true; });

    public Task<AuthReply> SignInAnonymouslyAsync() => Run(m_session.SignInAnonymously);
    public Task<AuthReply> SignInWithCredentialAsync(ProviderCredential credential) => Run(() => m_session.SignInWithCredential(credential));
    public Task<AuthReply> LinkWithCredentialAsync(ProviderCredential credential) => Run(() => m_session.LinkWithCredential(credential));
    public Task<AuthReply> ResumeAsync(string token) => Run(() => m_session.Resume(token));
    public Task SignOutAsync() => Run(m_session.SignOut);
    public Task DeleteAccountAsync() => Run(m_session.DeleteAccount);

    public Task<string?> GetAsync(string path, QuerySpec? query) => Run(() => m_session.Get(path, query));
    public Task SetAsync(string path, string? json) => Run(() => m_session.Set(path, json));
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, string?> children) => Run(() => m_session.Update(path, children));
    public Task<CasReply> CompareAndSetAsync(string path, string? expectedJson, string? newJson) => Run(() => m_session.CompareAndSet(path, expectedJson, newJson));
    public Task ListenAsync(long listenerId, string path, QuerySpec? query, ListenKind kind) => Run(() => m_session.Listen(listenerId, path, query, kind));
    public Task StopListeningAsync(long listenerId) => Run(() => m_session.StopListening(listenerId));
    public Task OnDisconnectSetAsync(string path, string? json) => Run(() => m_session.OnDisconnectSet(path, json));
    public Task CancelOnDisconnectAsync(string path) => Run(() => m_session.CancelOnDisconnect(path));

    public Task<long> GetServerTimestampAsync() => Run(m_session.GetServerTimestamp);
    public Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync() => Run(m_session.GetRemoteConfig);
    public Task<string> CreateShortLinkAsync(string longLink) => Run(() => m_session.CreateShortLink(longLink));
    public Task<string?> ResolveShortLinkAsync(string shortLink) => Run(() => m_session.ResolveShortLink(shortLink));

    /// <summary>
    /// Already asynchronous, so it bypasses Run; as an async method it still puts an exception into
    /// the task, with its type unchanged.
    /// </summary>
    public async Task<int> NotifyAsync(string receiverId, PushNotificationType type) => await m_session.NotifyAsync(receiverId, type).ConfigureAwait(false);

    public ValueTask DisposeAsync()
    {
        // The session is disposed synchronously, so the disconnect work done there is over when
        // this method returns.
        m_session.Dispose();
        return ValueTask.CompletedTask;
    }
}
