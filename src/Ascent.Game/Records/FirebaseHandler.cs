using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>
/// The backend's handles (client, authentication, root reference) and the sign-in state tests; creates
/// the <see cref="FirebaseLoginManager"/> when the backend is opened at start-up.
/// </summary>
public sealed class FirebaseHandler
{
    readonly AppHost m_host;
    readonly BackendClient m_backend;
    readonly LoginManager m_loginManager;
    readonly CredentialStore m_credentials;
    readonly string m_sessionKey;
    FirebaseLoginManager? m_firebaseLoginManager;

    public FirebaseHandler(AppHost host, BackendClient backend, LoginManager loginManager, CredentialStore credentials, string sessionKey)
    {
        m_host = host;
        m_backend = backend;
        m_loginManager = loginManager;
        m_credentials = credentials;
        m_sessionKey = sessionKey;
    }

    public BackendClient FirebaseApp => m_backend;
    public BackendAuth FirebaseAuth => m_backend.Auth;
    public DatabaseReference RootRef => m_backend.RootReference;
    public FirebaseLoginManager? FirebaseLoginManager => m_firebaseLoginManager;

    public void Initialise(UserSignInDelegate userSignInDelegate) =>
        m_firebaseLoginManager ??= new FirebaseLoginManager(m_host, m_loginManager, userSignInDelegate, m_backend.Auth, m_credentials, m_sessionKey);

    public bool IsUserSignedIn() => m_backend.Auth.CurrentUser is not null;

    public LoginType GetCurrentLoginType()
    {
        var type = m_firebaseLoginManager?.GetLoginType() ?? LoginType.None;
        if (type != LoginType.None)
            return type;
        return IsUserSignedIn() ? LoginType.Guest : LoginType.None;
    }

    /// <summary>A provider account is signed in whose provider token is missing on this device.</summary>
    public bool IsLoginDisturbed() =>
        m_backend.Auth.CurrentUser is { IsAnonymous: false } && GetCurrentLoginType() == LoginType.Guest;

    public void SignIn(LoginType loginType) => m_firebaseLoginManager?.SignIn(loginType);

    public void SignOut() => m_firebaseLoginManager?.SignOut();
}
