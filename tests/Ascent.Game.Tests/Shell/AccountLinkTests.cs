/*
 * Drives guest, Google and Facebook sign-ins through the login layer against one AccountWorld,
 * which holds the server and the test provider. A test builds one app per device with NewApp,
 * picks the account the provider answers with through NextSubject, starts an action with Do and
 * pumps with WaitFor until enough reports have arrived. Reports pile up in one list per app, so
 * the number given to WaitFor is a total since that app was made, not an increment. The assertions
 * then compare the order of reports with the client's user, the stored session and the server's
 * own record.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Game.Tests;

namespace Ascent.Game.Tests.Shell;

/// <summary>
/// Provider sign-in and linking end to end: the desktop provider through the test provider on loopback
/// (browser page, redirect, PKCE code exchange), the backend proving the token with the provider's
/// published keys, and the login layer's reports to the registry.
/// </summary>
public sealed class AccountLinkTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body; each test gets its own
    /// class instance and so its own world.
    /// </summary>
    AccountWorld m_world = null!;
    readonly FollowingBrowser m_browser = new();
    readonly HttpClient m_http = new();
    /// <summary>
    /// Folders made by NewApp, kept so that DisposeAsync can remove them even when a test fails
    /// halfway.
    /// </summary>
    readonly List<string> m_folders = [];

    public async ValueTask InitializeAsync() => m_world = await AccountWorld.StartAsync();

    public async ValueTask DisposeAsync()
    {
        // The world goes first, while the browser and HTTP client handed to its apps' sign-in
        // flows still exist.
        await m_world.DisposeAsync();
        m_browser.Dispose();
        m_http.Dispose();
        foreach (var f in m_folders)
            Directory.Delete(f, recursive: true);
    }

    sealed class App(AppHost host, BackendClient client, FirebaseLoginManager login, CredentialStore store, Recorder events)
    {
        public AppHost Host { get; } = host;
        public BackendClient Client { get; } = client;
        public FirebaseLoginManager Login { get; } = login;
        public CredentialStore Store { get; } = store;
        public Recorder Events { get; } = events;
        public int AlreadyLinkedShown { get; set; }

        /// <summary>
        /// Returning from here does not mean that a sign-in has finished, so callers follow with
        /// WaitFor or PumpUntil before they look at the outcome.
        /// </summary>
        public void Do(Action action) => Host.Pump(action);

        /// <summary>
        /// Waits for at least this many reports, so an extra one does not hang the test; the exact
        /// list is asserted afterwards.
        /// </summary>
        public void WaitFor(int events) => AccountWorld.PumpUntil(Host, () => Events.Count >= events, $"{events} sign-in reports");
    }

    /// <summary>
    /// Keeps the reports as plain text so that a whole history can be compared in one assertion.
    /// User stays at the last account signed in, even after a sign-out or a failure.
    /// </summary>
    sealed class Recorder : List<string>, UserSignInDelegate
    {
        public BackendUser? User { get; private set; }
        public void OnUserSignedIn(BackendUser firebaseUser)
        {
            // Set before the entry is added: WaitFor watches the count, so User must already be
            // the new one when the count rises.
            User = firebaseUser;
            Add("signed in " + firebaseUser.UserId);
        }
        public void OnUserSignedOut() => Add("signed out");
        public void OnSignInFailed() => Add("failed");
        public void OnUserReauthenticated(bool isSuccess) => Add("reauthenticated");
        public void OnUserDeleted(bool isSuccess) => Add("deleted");
    }

    /// <summary>
    /// Stands for one device: each call gets its own host, client and credential folder, while the
    /// server, provider and browser are shared. Two apps in a test therefore meet only through the
    /// backend.
    /// </summary>
    App NewApp(IBackendTransport? transport = null)
    {
        var (host, client) = m_world.NewApp(transport);
        var folder = Directory.CreateTempSubdirectory("ascent-account-").FullName;
        m_folders.Add(folder);
        var store = new CredentialStore(folder);
        var logins = new LoginManager();
        BrowserSignIn Flow() => new(m_world.SignInSettings(), m_browser, m_http, host.Logger);
        logins.Register(LoginType.Google, new GoogleSignInManager(Flow(), store, host.Logger));
        logins.Register(LoginType.Facebook, new FacebookSignInManager(Flow(), store, host.Logger));
        logins.Register(LoginType.Apple, new AppleSignInManager(Flow(), store, host.Logger));
        var events = new Recorder();
        // The last argument is the store key under which the login layer saves the session token;
        // the tests read the same key.
        var login = new FirebaseLoginManager(host, logins, events, client.Auth, store, "session");
        var app = new App(host, client, login, store, events);
        // Counted apart from Events, so an already-linked notice does not count towards WaitFor.
        login.AlreadyLinked = () => app.AlreadyLinkedShown++;
        // An expiry travels from SessionLost through ReportSessionExpired to this callback and
        // lands in Events, where it does count towards WaitFor.
        logins.SetOnSessionExpiredCallback(() => app.Events.Add("session expired"));
        login.SessionLost = logins.ReportSessionExpired;
        var ready = false;
        // The assertion follows a single pump, so every registered manager has to finish
        // initialising within it.
        host.Pump(() => logins.Initialize(ok => ready = ok));
        Assert.True(ready);
        return app;
    }

    [Fact]
    public void A_guest_linked_to_google_keeps_its_id_and_data_and_is_the_same_player_on_another_device()
    {
        var app = NewApp();
        app.Do(() => app.Login.SignIn(LoginType.Guest));
        app.WaitFor(1);
        var guest = app.Events.User!;
        Assert.True(guest.IsAnonymous);
        AccountWorld.Wait(app.Host, app.Client.GetReference($"Players/{guest.UserId}/wins").SetValueAsync(7));

        m_world.Provider.NextSubject = "g-anna";
        // Choosing a provider while a guest is signed in links it to that guest, so the second
        // report carries the same id as the first.
        app.Do(() => app.Login.SignIn(LoginType.Google));
        app.WaitFor(2);

        Assert.Equal(["signed in " + guest.UserId, "signed in " + guest.UserId], app.Events);
        var linked = app.Events.User!;
        Assert.False(linked.IsAnonymous);
        Assert.Equal((ProviderIds.Google, "g-anna"), (linked.ProviderData.Single().ProviderId, linked.ProviderData.Single().UserId));
        Assert.Equal(LoginType.Google, app.Login.GetLoginType());
        Assert.Equal(app.Client.Auth.Token, app.Store.Get("session"));

        // Another device signs in with the same Google account: the same player, with the guest's data.
        var other = NewApp();
        // NextSubject is still "g-anna", so this device presents the same Google account without
        // any guest of its own.
        other.Do(() => other.Login.SignIn(LoginType.Google));
        other.WaitFor(1);
        Assert.Equal(guest.UserId, other.Events.User!.UserId);
        // Written as the int 7 but read back as a long, hence 7L.
        Assert.Equal(7L, AccountWorld.Wait(other.Host, other.Client.GetReference($"Players/{guest.UserId}/wins").GetValueAsync()).Value);
    }

    [Fact]
    public void Linking_a_provider_account_of_another_player_says_already_linked_signs_the_guest_out_and_signs_that_player_in()
    {
        // The Facebook account belongs to a player already.
        var owner = NewApp();
        m_world.Provider.NextSubject = "fb-bob";
        owner.Do(() => owner.Login.SignIn(LoginType.Facebook));
        owner.WaitFor(1);
        var bob = owner.Events.User!.UserId;

        var app = NewApp();
        app.Do(() => app.Login.SignIn(LoginType.Guest));
        app.WaitFor(1);
        var guest = app.Events.User!.UserId;
        AccountWorld.Wait(app.Host, app.Client.GetReference($"Players/{guest}/wins").SetValueAsync(1));

        app.Do(() => app.Login.SignIn(LoginType.Facebook));
        // Three reports are due: the guest in, the guest out, the owner of the Facebook account
        // in.
        app.WaitFor(3);

        Assert.Equal(1, app.AlreadyLinkedShown);
        // The services hear of the guest's sign-out before the next account is reported.
        Assert.Equal(["signed in " + guest, "signed out", "signed in " + bob], app.Events);
        Assert.Equal(bob, app.Client.Auth.CurrentUser!.UserId);
        Assert.Equal(LoginType.Facebook, app.Login.GetLoginType());
        Assert.Equal(app.Client.Auth.Token, app.Store.Get("session"));
        // The guest's account was not linked and still holds its own data.
        Assert.True(m_world.Server.Auth.GetUser(guest)!.IsAnonymous);
        // Read on the server because the app's client is signed in as the other player by now.
        Assert.Equal("1", m_world.Server.Database.ReadTrusted(Ascent.Backend.Database.DbPath.Parse($"Players/{guest}/wins"))!.ToJsonString());
        // Still one provider: the failed link added nothing to the owner's account.
        Assert.Single(m_world.Server.Auth.GetUser(bob)!.Providers);
    }

    [Fact]
    public void A_provider_chosen_while_a_provider_account_is_signed_in_is_refused_as_already_linked()
    {
        var app = NewApp();
        m_world.Provider.NextSubject = "g-carl";
        app.Do(() => app.Login.SignIn(LoginType.Google));
        app.WaitFor(1);
        var carl = app.Events.User!.UserId;

        m_world.Provider.NextSubject = "fb-carl";
        app.Do(() => app.Login.SignIn(LoginType.Facebook));
        app.WaitFor(2);

        Assert.Equal(1, app.AlreadyLinkedShown);
        // Unlike the guest's case there is no sign-out: the attempt ends as a failure and the
        // Google account stays signed in.
        Assert.Equal(["signed in " + carl, "failed"], app.Events);
        Assert.Equal(carl, app.Client.Auth.CurrentUser!.UserId);
        Assert.Single(m_world.Server.Auth.GetUser(carl)!.Providers);
    }

    [Fact]
    public void Sign_out_forgets_the_session_and_provider_token_and_a_sign_in_as_someone_else_is_another_player()
    {
        var app = NewApp();
        m_world.Provider.NextSubject = "fb-dora";
        app.Do(() => app.Login.SignIn(LoginType.Facebook));
        app.WaitFor(1);
        var dora = app.Events.User!.UserId;
        Assert.NotNull(app.Store.Get(FacebookSignInManager.FBToken));

        app.Do(() => app.Login.SignOut());
        // Waits on the client's user rather than on a report count, since the checks below concern
        // what sign-out has cleared.
        AccountWorld.PumpUntil(app.Host, () => app.Client.Auth.CurrentUser is null, "the sign-out");
        Assert.Null(app.Store.Get(FacebookSignInManager.FBToken));
        Assert.Null(app.Store.Get("session"));
        Assert.Equal(LoginType.None, app.Login.GetLoginType());

        m_world.Provider.NextSubject = "fb-emil";
        app.Do(() => app.Login.SignIn(LoginType.Facebook));
        app.WaitFor(3);
        Assert.Equal(["signed in " + dora, "signed out", "signed in " + app.Events.User!.UserId], app.Events);
        // The list above takes its last id from the recorder itself, so only this line proves that
        // the two players differ.
        Assert.NotEqual(dora, app.Events.User!.UserId);

        // A cancelled provider page is a failed sign-in, nothing more.
        app.Do(() => app.Login.SignOut());
        m_world.Provider.NextSubject = null;
        app.Do(() => app.Login.SignIn(LoginType.Google));
        // The fourth report is the sign-out just above, the fifth the failed sign-in.
        app.WaitFor(5);
        Assert.Equal("failed", app.Events[^1]);
        Assert.Null(app.Client.Auth.CurrentUser);
    }

    [Fact]
    public void A_session_the_server_no_longer_accepts_after_a_reconnect_is_reported_as_expired_and_forgotten()
    {
        var transport = new ReconnectingTransport(m_world.Server);
        var app = NewApp(transport);
        m_world.Provider.NextSubject = "g-fred";
        app.Do(() => app.Login.SignIn(LoginType.Google));
        app.WaitFor(1);
        var fred = app.Events.User!.UserId;
        Assert.NotNull(app.Store.Get("session"));

        // A lost connection comes back while the session is still good: nothing is reported, and the
        // session it resumed (a fresh token, so a later expiry) is the one saved for the next start.
        var saved = app.Store.Get("session");
        // Lets the clock move on so that the resumed token, with its later expiry, differs from
        // the saved one; the wait below ends only when the stored text changes.
        Thread.Sleep(5);
        AccountWorld.Wait(app.Host, transport.ReconnectAsync());
        AccountWorld.PumpUntil(app.Host, () => app.Store.Get("session") != saved, "the refreshed session saved");
        Assert.Equal(["signed in " + fred], app.Events);
        Assert.Equal(fred, app.Client.Auth.CurrentUser!.UserId);
        Assert.Equal(app.Client.Auth.Token, app.Store.Get("session"));
        // Validation yields the user id, which shows that the saved token is accepted by the
        // server and belongs to the same player.
        Assert.Equal(fred, m_world.Server.Auth.ValidateSession(app.Store.Get("session"), out _));

        // The account was ended elsewhere: the next reconnect is refused, and the expiry is reported.
        m_world.Server.Auth.Delete(fred);
        AccountWorld.Wait(app.Host, transport.ReconnectAsync());
        app.WaitFor(2);
        Assert.Equal(["signed in " + fred, "session expired"], app.Events);
        Assert.Null(app.Client.Auth.CurrentUser);
        Assert.Null(app.Store.Get("session"));

        // Signing out on purpose reports no expiry.
        m_world.Provider.NextSubject = "g-fred";
        app.Do(() => app.Login.SignIn(LoginType.Google));
        app.WaitFor(3);
        app.Do(() => app.Login.SignOut());
        app.WaitFor(4);
        // Gives a late expiry report some frames to arrive before its absence is asserted.
        app.Host.RunFrames(5);
        Assert.Equal("signed out", app.Events[^1]);
        // Skips the first sign-in and the genuine expiry, leaving only what followed the second
        // sign-in.
        Assert.DoesNotContain("session expired", app.Events.Skip(2));
    }
}
