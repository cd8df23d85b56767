using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Client;

/// <summary>
/// How the client library reaches a backend: in the same process or over the network. Values
/// travel as JSON text. Events are raised in server order, on any thread. Refusals fault the
/// task with <see cref="BackendException"/>.
/// </summary>
public interface IBackendTransport : IAsyncDisposable
{
    event Action<BackendEvent>? EventReceived;
    /// <summary>Raised once when the connection to the server is lost for good (not after DisposeAsync).</summary>
    event Action<BackendException>? Closed;
    /// <summary>Raised when a lost connection is back: a new server session, without sign-in or listeners.</summary>
    event Action? Reconnected;

    Task ConnectAsync(CancellationToken cancellationToken = default);

    Task<AuthReply> SignInAnonymouslyAsync();
    Task<AuthReply> SignInWithCredentialAsync(ProviderCredential credential);
    Task<AuthReply> LinkWithCredentialAsync(ProviderCredential credential);
    Task<AuthReply> ResumeAsync(string token);
    Task SignOutAsync();
    Task DeleteAccountAsync();

    Task<string?> GetAsync(string path, QuerySpec? query);
    Task SetAsync(string path, string? json);
    Task UpdateAsync(string path, IReadOnlyDictionary<string, string?> children);
    Task<CasReply> CompareAndSetAsync(string path, string? expectedJson, string? newJson);
    Task ListenAsync(long listenerId, string path, QuerySpec? query, ListenKind kind);
    Task StopListeningAsync(long listenerId);
    Task OnDisconnectSetAsync(string path, string? json);
    Task CancelOnDisconnectAsync(string path);

    Task<long> GetServerTimestampAsync();
    Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync();
    Task<string> CreateShortLinkAsync(string longLink);
    Task<string?> ResolveShortLinkAsync(string shortLink);
    Task<int> NotifyAsync(string receiverId, PushNotificationType type);
}
