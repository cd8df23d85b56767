using Ascent.Backend.Auth;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Client;

/// <summary>
/// Sign-in state of one client. <see cref="CurrentUser"/> and <see cref="Token"/> change on
/// the client's synchronisation context, just before the completion that caused the change.
/// </summary>
public sealed class BackendAuth
{
    readonly BackendClient m_client;

    internal BackendAuth(BackendClient client) => m_client = client;

    public BackendUser? CurrentUser { get; private set; }

    /// <summary>The session token: proves the user id to the backend and the realtime service.</summary>
    public string? Token { get; private set; }

    /// <summary>Raised on the context after every sign-in, link, sign-out or deletion.</summary>
    public event Action? StateChanged;

    public Task<BackendUser> SignInAnonymouslyAsync() => Adopt(m_client.Transport.SignInAnonymouslyAsync());

    public Task<BackendUser> SignInWithCredentialAsync(ProviderCredential credential) =>
        Adopt(m_client.Transport.SignInWithCredentialAsync(credential));

    /// <summary>Links a provider to the signed-in account; a guest keeps its id and data.</summary>
    public Task<BackendUser> LinkWithCredentialAsync(ProviderCredential credential) =>
        Adopt(m_client.Transport.LinkWithCredentialAsync(credential));

    /// <summary>Signs in again with a token kept from an earlier run.</summary>
    public Task<BackendUser> ResumeAsync(string token) => Adopt(m_client.Transport.ResumeAsync(token));

    public Task SignOutAsync()
    {
        Clear();
        return m_client.Complete(m_client.Transport.SignOutAsync());
    }

    /// <summary>Deletes the signed-in account and its own records, then signs out.</summary>
    public Task DeleteUserAsync() => m_client.Complete(m_client.Transport.DeleteAccountAsync(), Clear);

    Task<BackendUser> Adopt(Task<AuthReply> reply) =>
        m_client.Complete(reply, r =>
        {
            var user = new BackendUser(r.User);
            CurrentUser = user;
            Token = r.Token;
            StateChanged?.Invoke();
            return user;
        });

    /// <summary>A reconnect resumed the session: its fresh token replaces the old one, for the same user.</summary>
    internal void OnSessionRefreshed(AuthReply reply)
    {
        if (CurrentUser?.UserId != reply.User.UserId || Token == reply.Token)
            return;
        Token = reply.Token;
        StateChanged?.Invoke();
    }

    /// <summary>The server no longer accepts the session (expired or deleted while away).</summary>
    internal void OnSessionLost() => Clear();

    void Clear()
    {
        var had = CurrentUser is not null;
        CurrentUser = null;
        Token = null;
        if (had)
            StateChanged?.Invoke();
    }
}
