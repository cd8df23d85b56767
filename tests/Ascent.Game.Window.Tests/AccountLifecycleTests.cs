using Ascent.Backend.Tests.Support;
using Ascent.Desktop.Screens;
using Ascent.Desktop.Services;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// The account's life in the app as it runs (registry, login screen, name popup, embedded server), with
/// Google and Facebook played by a test provider on loopback that the app's sign-in settings name.
/// </summary>
public sealed class AccountLifecycleTests : IAsyncLifetime
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-account-").FullName;
    readonly FollowingBrowser m_browser = new();
    TestSignInProvider m_provider = null!;
    AppHost m_host = null!;
    AppSession m_session = null!;

    public async ValueTask InitializeAsync()
    {
        m_provider = await TestSignInProvider.StartAsync();
        var p = m_provider;
        string Provider(string name) => $$"""
            "{{name}}":{"ClientId":"{{TestSignInProvider.ClientId}}","AuthorizeEndpoint":"{{p.AuthorizeEndpoint}}","TokenEndpoint":"{{p.TokenEndpoint}}",
                        "JwksUri":"{{p.JwksUri}}","Issuer":"{{p.Issuer}}"}
            """;
        File.WriteAllText(Path.Combine(m_dir, SignInSettingsReader.FileName), "{\"SignIn\":{" + Provider("Google") + "," + Provider("Facebook") + "}}");
        m_host = new AppHost(new AppHostOptions { Name = "account", DataRoot = m_dir, ClockMode = ClockMode.Real, LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)) });
        m_session = new AppSession(m_host, null, Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning)));
        m_session.Connection.Browser = m_browser;
        m_host.Pump(m_session.Start);
    }

    public async ValueTask DisposeAsync()
    {
        await m_session.DisposeAsync();
        m_host.Dispose();
        m_browser.Dispose();
        await m_provider.DisposeAsync();
        Directory.Delete(m_dir, recursive: true);
    }

    GameFactory Factory => m_session.Factory!;

    void RunUntil(Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out waiting for {what} (scene {m_host.Scenes.Active?.Name}, status {m_session.Factory?.StartupStatus}, popups {string.Join(", ", PopupTitles())}, errors {string.Join(" | ", m_host.Errors.Select(e => e.Message))})");
            m_host.RunFrame();
            Thread.Sleep(2);
        }
    }

    string? Scene => m_host.Scenes.Active?.Name;

    List<string> PopupTitles() => GlobalCanvas.InstanceIn(m_host)!.GetPopupsContainer().Children
        .Where(n => n.ActiveInHierarchy && !n.IsDestroyed)
        .Select(n => n.GetComponent<InfoPopup>()?.Title.Text ?? n.GetComponent<SocialIDPopup>()?.Title.Text ?? n.Name)
        .ToList();

    void PressPopupButton() => m_host.Pump(() =>
        GlobalCanvas.InstanceIn(m_host)!.GetPopupsContainer().Children.First(n => n.ActiveInHierarchy && !n.IsDestroyed)
            .GetComponent<InfoPopup>()!.YesButton.Click());

    /// <summary>Signs in from the login screen and picks a name in the name popup; the main menu follows.</summary>
    string SignInAsNew(LoginType type, string name)
    {
        RunUntil(() => Scene == AppSession.LoginSceneName && Factory.IsLoaded, "the login screen");
        var login = m_host.Scenes.Active!.Root.Descendants().Select(n => n.GetComponent<LoginScene>()).First(c => c is not null)!;
        var button = type switch { LoginType.Guest => login.btn_Guest, LoginType.Google => login.btn_GoogleLoginAndroid, _ => login.btn_FacebookForAndroid };
        m_host.Pump(button.Click);
        RunUntil(() => Factory.NamePopup is not null, "the name popup");
        Assert.Equal(["Username"], PopupTitles());
        var popup = Factory.NamePopup!;
        m_host.Pump(() =>
        {
            popup.socialIdField.Text = name;
            popup.OnYesButtonPressed();
        });
        RunUntil(() => Factory.IsProfileReady && Scene == AppSession.StartSceneName, "the main menu");
        Assert.Empty(PopupTitles());
        return Factory.CurrentUser!.UserId;
    }

    [Fact]
    public void A_guest_names_itself_links_google_signs_out_another_player_signs_in_and_deletes_the_account()
    {
        // A new guest chooses a name in the popup: the social id, and the profile's name.
        var anna = SignInAsNew(LoginType.Guest, "Anna_B");
        Assert.Equal(("anna_b", "anna_b"), (Factory.SocialIdManager!.SocialId, Factory.UserDataManager!.PlayerName));
        Assert.True(Factory.CurrentUser!.IsAnonymous);

        // Linked to Google (through the provider's page): the same player, no longer a guest, still named.
        m_provider.NextSubject = "g-anna";
        m_host.Pump(() => Factory.SignIn(LoginType.Google));
        RunUntil(() => Factory.IsProfileReady && Factory.CurrentUser is { IsAnonymous: false }, "the link");
        Assert.Equal(anna, Factory.CurrentUser!.UserId);
        Assert.Equal(LoginType.Google, Factory.FirebaseHandler!.GetCurrentLoginType());
        Assert.Equal("anna_b", Factory.UserDataManager!.PlayerName);
        Assert.Empty(PopupTitles());

        // Another provider while signed in with one: "ALREADY LINKED", then the sign-in problem.
        m_host.Pump(() => Factory.SignIn(LoginType.Facebook));
        RunUntil(() => PopupTitles().Count > 0, "a popup");
        Assert.Equal("ALREADY LINKED", PopupTitles()[0]);
        PressPopupButton();
        RunUntil(() => PopupTitles() is ["Signin Problem"], "the sign-in problem popup");
        PressPopupButton();
        Assert.Equal(anna, Factory.CurrentUser!.UserId);

        // Sign-out: the login screen, and every service of the account has dropped its data.
        m_host.Pump(Factory.SignOut);
        RunUntil(() => Scene == AppSession.LoginSceneName && Factory.CurrentUser is null, "the login screen after sign-out");
        Assert.False(Factory.IsProfileReady);
        Assert.Null(Factory.UserDataManager!.UserData);
        Assert.False(Factory.UserDataManager.IsSetupDone);
        Assert.Null(Factory.SocialIdManager!.SocialId);
        Assert.False(Factory.SocialIdManager.IsSetupDone);
        Assert.False(Factory.NetworkManager!.IsSetupDone);
        Assert.Equal(LoginType.None, Factory.FirebaseHandler!.GetCurrentLoginType());
        Assert.Null(m_session.Connection.Credentials.Get(GoogleSignInManager.GoogleToken));

        // Someone else signs in with Facebook: another player, with nothing of the last one.
        m_provider.NextSubject = "fb-bob";
        var bob = SignInAsNew(LoginType.Facebook, "bob_b1");
        Assert.NotEqual(anna, bob);
        Assert.Equal(("bob_b1", "bob_b1", bob), (Factory.SocialIdManager!.SocialId, Factory.UserDataManager!.PlayerName, Factory.UserDataManager.PlayerFirebaseId));

        // Deleted for good: the login screen with the toast; the account and its id are gone, so the same
        // Facebook account makes a new player and the id is free again.
        m_host.Pump(Factory.DeleteAccountPermanently);
        RunUntil(() => Scene == AppSession.LoginSceneName && Factory.CurrentUser is null, "the login screen after deletion");
        Assert.Contains(GlobalCanvas.InstanceIn(m_host)!.ToastContainer.Descendants().OfType<Ascent.Engine.Ui.Label>(), l => l.Text == "Account Deleted Permanently");
        Assert.Null(m_session.Connection.Credentials.Get(FacebookSignInManager.FBToken));
        var again = SignInAsNew(LoginType.Facebook, "bob_b1");
        Assert.NotEqual(bob, again);
    }

    [Fact]
    public void A_deletion_the_server_cannot_make_is_reported_and_the_player_stays_signed_in()
    {
        var carl = SignInAsNew(LoginType.Guest, "carl_c");
        // The server's storage fails: nothing can be deleted.
        m_session.Connection.EmbeddedBackend!.Store.Dispose();
        m_host.Pump(Factory.DeleteAccountPermanently);
        RunUntil(() => PopupTitles().Count > 0, "the failure popup");
        Assert.Equal(["Error"], PopupTitles());
        Assert.Equal(carl, Factory.CurrentUser!.UserId);
        Assert.True(Factory.IsProfileReady);
        Assert.DoesNotContain(GameFactory.DeleteAccountSpinnerKey, GlobalCanvas.InstanceIn(m_host)!.MessageSpinnerKeys);
    }
}
