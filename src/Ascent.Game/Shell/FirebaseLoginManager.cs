using Ascent.Backend;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// Turns a sign-in choice into a signed-in backend account and reports it to the registry: a guest
/// signs in anonymously; a provider's token becomes a backend credential that signs in, or is linked to
/// a signed-in guest. The backend's session token is saved in the credential store after every sign-in,
/// so the next start takes the same account up again; it is forgotten at sign-out and whenever the
/// server refuses it. Results are handled on the host's main thread.
/// </summary>
public sealed class FirebaseLoginManager
{
    readonly AppHost m_host;
    readonly LoginManager m_loginManager;
    readonly UserSignInDelegate m_userSignInDelegate;
    readonly BackendAuth m_auth;
    readonly CredentialStore m_credentials;
    readonly string m_sessionKey;
    readonly ILogger m_log;
    LoginType m_loginType;
    ProviderCredential? m_credential;

    /// <param name="sessionKey">Name of the saved session in the credential store; one per server, since a token is only good where it was issued.</param>
    public FirebaseLoginManager(AppHost host, LoginManager loginManager, UserSignInDelegate signInDelegate, BackendAuth auth,
        CredentialStore credentials, string sessionKey)
    {
        m_host = host;
        m_loginManager = loginManager;
        m_userSignInDelegate = signInDelegate;
        m_auth = auth;
        m_credentials = credentials;
        m_sessionKey = sessionKey;
        m_log = host.Logger;
        m_auth.StateChanged += OnAuthStateChanged;
    }

    BackendUser? m_signedIn;
    bool m_leaving;

    /// <summary>Told when the backend drops the account's session by itself (it expired, or the account is gone).</summary>
    public Action? SessionLost { get; set; }

    void OnAuthStateChanged()
    {
        var was = m_signedIn;
        m_signedIn = m_auth.CurrentUser;
        // A reconnect refreshed the session: the saved one is replaced, as at every sign-in.
        if (was is not null && m_signedIn?.UserId == was.UserId && HasSavedSession)
            SaveSession();
        if (was is not null && m_signedIn is null && !m_leaving && !m_deleting)
        {
            m_log.LogWarning("The server no longer accepts the session of {UserId}", was.UserId);
            m_credentials.Delete(m_sessionKey);
            SessionLost?.Invoke();
        }
    }

    /// <summary>Ends the backend session on purpose (not a lost session).</summary>
    Task SignOutBackend()
    {
        m_leaving = true;
        try
        {
            return m_auth.SignOutAsync();
        }
        finally
        {
            m_leaving = false;
        }
    }

    public LoginManager LoginManager => m_loginManager;
    public BackendAuth Auth => m_auth;

    /// <summary>The type of the sign-in in progress or last made.</summary>
    public LoginType CurrentSignInType => m_loginType;

    /// <summary>The backend credential built for the provider sign-in in progress.</summary>
    public ProviderCredential? Credential => m_credential;

    public bool HasSavedSession => m_credentials.Get(m_sessionKey) is { Length: > 0 };

    public LoginType GetLoginType() => m_loginManager.GetLoginType();

    public void OnUpdate() => m_loginManager.OnUpdate();

    /// <summary>
    /// Takes up the session saved by an earlier run, if any. Reports nothing to the delegate: the
    /// registry finds the account signed in when start-up completes.
    /// </summary>
    public void RestoreSession(Action<SessionRestore, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var token = m_credentials.Get(m_sessionKey);
        if (string.IsNullOrEmpty(token))
        {
            done(SessionRestore.NoSession, null);
            return;
        }
        OnMain(m_auth.ResumeAsync(token), t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                SaveSession();
                m_log.LogInformation("Saved session taken up for {UserId}", t.Result.UserId);
                done(SessionRestore.Restored, null);
                return;
            }
            var error = t.Exception?.GetBaseException();
            if (error is BackendException { Code: BackendException.Unauthenticated })
            {
                m_log.LogWarning("The server refused the saved session ({Reason}); signing in afresh", error.Message);
                m_credentials.Delete(m_sessionKey);
                done(SessionRestore.Refused, error.Message);
                return;
            }
            done(SessionRestore.Unreachable, error?.Message ?? "no answer");
        });
    }

    public void SignIn(LoginType loginType)
    {
        m_loginType = loginType;
        m_credential = null;
        if (loginType == LoginType.Guest)
        {
            OnMain(m_auth.SignInAnonymouslyAsync(), t =>
            {
                if (t.IsCompletedSuccessfully)
                    ReportSignedIn(t.Result);
                else
                {
                    m_log.LogWarning("Guest sign-in failed: {Reason}", t.Exception?.GetBaseException().Message);
                    m_userSignInDelegate.OnSignInFailed();
                }
            });
            return;
        }
        m_providerBefore = m_loginManager.GetLoginType();
        m_loginManager.SignIn(loginType, OnNativeSignIn);
    }

    LoginType m_providerBefore;

    /// <summary>
    /// A provider's sign-in that led nowhere (refused as already linked, or refused by the server) must
    /// not leave its token behind: the token would name a provider the account does not have, and decide
    /// the login type until a sign-out that only signs the account's own provider out.
    /// </summary>
    void ForgetRefusedProvider(LoginType loginType)
    {
        if (loginType != m_providerBefore)
            m_loginManager.GetProvider(loginType)?.SignOut();
    }

    /// <summary>A provider's answer: sign in with its credential, or link it to the signed-in guest.</summary>
    void OnNativeSignIn(LoginType loginType, ILoginCallbackData data)
    {
        if (m_auth.CurrentUser is { IsAnonymous: false })
        {
            if (data.isSuccess)
                ForgetRefusedProvider(loginType);
            AlreadyLinked?.Invoke();
            m_userSignInDelegate.OnSignInFailed();
            return;
        }
        if (!data.isSuccess || data.token is null || ProviderFor(loginType) is not { } providerId)
        {
            m_userSignInDelegate.OnSignInFailed();
            return;
        }
        m_credential = new ProviderCredential(providerId, data.token, data.nonce);
        var credential = m_credential;
        if (m_auth.CurrentUser is null)
        {
            OnMain(m_auth.SignInWithCredentialAsync(credential), t =>
            {
                if (t.IsCompletedSuccessfully)
                    ReportSignedIn(t.Result);
                else
                {
                    ForgetRefusedProvider(loginType);
                    m_userSignInDelegate.OnSignInFailed();
                }
            });
            return;
        }
        OnMain(m_auth.LinkWithCredentialAsync(credential), t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                ReportSignedIn(t.Result);
                return;
            }
            var error = t.Exception?.GetBaseException();
            m_log.LogWarning("Linking the guest failed: {Reason}", error?.Message);
            if (LinkFailed is { } failed)
                failed(loginType, credential);
            else
                OnLinkFailed(loginType, credential, error);
        });
    }

    /// <summary>
    /// A refused link (most often: the provider's account belongs to another player already). The player is
    /// told, every service hears of the sign-out as at any sign-out (so none keeps the guest's listeners while
    /// the next account's are added), the guest's session ends and the provider's account is signed in in its
    /// place (the guest is given up). The provider's token stays: it belongs to the account signed in now.
    /// Apple's nonce is spent by the refused link, so Apple is asked again.
    /// </summary>
    void OnLinkFailed(LoginType loginType, ProviderCredential credential, Exception? error)
    {
        if (error is BackendException { Code: BackendException.CredentialAlreadyInUse })
            AlreadyLinked?.Invoke();
        m_userSignInDelegate.OnUserSignedOut();
        m_credentials.Delete(m_sessionKey);
        OnMain(SignOutBackend(), _ =>
        {
            if (loginType == LoginType.Apple)
            {
                m_loginManager.SignIn(loginType, OnNativeSignIn);
                return;
            }
            m_credential = credential;
            OnMain(m_auth.SignInWithCredentialAsync(credential), t =>
            {
                if (t.IsCompletedSuccessfully)
                    ReportSignedIn(t.Result);
                else
                    m_userSignInDelegate.OnSignInFailed();
            });
        });
    }

    /// <summary>Shown when a provider is chosen while a provider account is signed in ("ALREADY LINKED").</summary>
    public Action? AlreadyLinked { get; set; }

    /// <summary>What to do when linking a guest fails, in place of the sign-out and sign-in with the provider's account.</summary>
    public Action<LoginType, ProviderCredential>? LinkFailed { get; set; }

    static string? ProviderFor(LoginType type) => type switch
    {
        LoginType.Google => ProviderIds.Google,
        LoginType.Facebook => ProviderIds.Facebook,
        LoginType.Apple => ProviderIds.Apple,
        _ => null,
    };

    void ReportSignedIn(BackendUser user)
    {
        SaveSession();
        m_userSignInDelegate.OnUserSignedIn(user);
    }

    void SaveSession()
    {
        if (m_auth.Token is { Length: > 0 } token)
            m_credentials.Set(m_sessionKey, token);
    }

    /// <summary>Reports the sign-out first, then ends the backend session, forgets it and signs the provider out.</summary>
    public void SignOut()
    {
        m_userSignInDelegate.OnUserSignedOut();
        m_credentials.Delete(m_sessionKey);
        OnMain(SignOutBackend(), t =>
        {
            if (!t.IsCompletedSuccessfully)
                m_log.LogWarning("Backend sign-out failed: {Reason}", t.Exception?.GetBaseException().Message);
        });
        m_loginManager.SignOut();
    }

    /// <summary>
    /// Deletes the account on the server (the account and every node of the player, in one request), then
    /// signs out as any sign-out does: the services drop the account's data and the provider forgets its
    /// token. A failure changes nothing and is reported.
    /// </summary>
    public void DeleteAccount(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        m_leaving = true;
        Task deletion;
        try
        {
            deletion = m_auth.DeleteUserAsync();
        }
        finally
        {
            m_leaving = false;
        }
        m_deleting = true;
        OnMain(deletion, t =>
        {
            m_deleting = false;
            if (!t.IsCompletedSuccessfully)
            {
                m_log.LogWarning("Deleting the account failed: {Reason}", (t.Exception?.GetBaseException() as BackendException)?.Code ?? t.Exception?.GetBaseException().GetType().Name);
                done(false);
                return;
            }
            m_credentials.Delete(m_sessionKey);
            m_userSignInDelegate.OnUserSignedOut();
            m_loginManager.SignOut();
            done(true);
        });
    }

    bool m_deleting;

    /// <summary>Forgets the saved session without telling the server (the account was deleted).</summary>
    public void ForgetSession() => m_credentials.Delete(m_sessionKey);

    void OnMain<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => m_host.Post(() => then(t)), TaskScheduler.Default);

    void OnMain(Task task, Action<Task> then) =>
        task.ContinueWith(t => m_host.Post(() => then(t)), TaskScheduler.Default);
}
