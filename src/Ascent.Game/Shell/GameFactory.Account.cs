using Ascent.Backend.Client;
using Ascent.Game.Menus;
using Ascent.Game.Records;

namespace Ascent.Game.Shell;

/// <summary>The account's side of the registry: providers, the social id and the name popup, account deletion.</summary>
public sealed partial class GameFactory
{
    public const string DeleteAccountSpinnerKey = "_rap_";

    // The providers' token endpoints are on the internet, whatever server the app plays on.
    static readonly HttpClient s_signInHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    SocialIdManager? m_socialIdManager;
    ShowSocialIDPopupTask? m_namePopup;

    public SocialIdManager? SocialIdManager => m_socialIdManager;

    /// <summary>The signed-in player has no social id yet: the name popup is up (or, headless, an id is to be claimed).</summary>
    public bool IsWaitingForSocialId { get; private set; }

    /// <summary>The name popup while it is shown.</summary>
    public SocialIDPopup? NamePopup => m_namePopup?.Popup;

    /// <summary>The configured providers join the registry before start-up task 9 initialises them.</summary>
    void RegisterProviders()
    {
        m_loginManager!.OnUnsupportedOption = () => m_popups!.ShowInfoPopup("Error", "This login option is not currently supported. Please try other option.", "Ok", null);
        m_setup.Providers?.RegisterWith(m_loginManager, m_setup.Credentials, m_setup.Browser ?? new SystemBrowserLauncher(), m_setup.SignInHttp ?? s_signInHttp, Host.Logger);
    }

    void SetUpAccountServices(DatabaseReference root)
    {
        m_socialIdManager = new SocialIdManager(Host.Logger);
        m_socialIdManager.Initialize(root);
        m_userDataManager!.SocialIds = m_socialIdManager;
        if (m_firebaseHandler!.FirebaseLoginManager is { } login)
        {
            login.AlreadyLinked = () => m_popups!.ShowInfoPopup("ALREADY LINKED", "Your account is already linked. Try again after Signing out.", "Ok", null);
            login.SessionLost = () => m_loginManager!.ReportSessionExpired();
        }
    }

    void SetUpSocialId(BackendUser user) => m_socialIdManager!.SetupSocialIdManagerForFirebaseUser(user, OnSocialIdSetupDoneCallback);

    void OnSocialIdSetupDoneCallback(bool ok)
    {
        if (!ok)
        {
            Canvas?.HideFullScreenSpinner(USER_DATA_FETCH_SPINNER_KEY);
            m_popups!.ShowInfoPopup("Error", "Unable to fetch data. Please try again.", "Ok", () =>
            {
                if (m_currentFirebaseUser is { } user)
                    SetUpSocialId(user);
            });
            return;
        }
        if (BothSetUpsDone)
            OnProfileReady();
    }

    /// <summary>The profile is ready when both the social id and the profile have been set up, whichever comes last.</summary>
    bool BothSetUpsDone => m_userDataManager!.IsSetupDone && m_socialIdManager!.IsSetupDone;

    /// <summary>A player without a social id picks one in the name popup before the main menu.</summary>
    void ContinueAfterSocialId()
    {
        if (m_socialIdManager!.SocialId is { } socialId)
        {
            m_crashlyticsHandler!.SetCustomKey("SocialId", socialId);
            EnterMainMenu();
            return;
        }
        Canvas?.HideFullScreenSpinner(USER_DATA_FETCH_SPINNER_KEY);
        IsWaitingForSocialId = true;
        var account = m_currentFirebaseUser;
        m_namePopup = new ShowSocialIDPopupTask(m_socialIdManager, UpdatePlayerNameFromPopup, _ =>
        {
            m_namePopup = null;
            if (m_currentFirebaseUser != account)
                return;
            OnSocialIdCreated();
        }) { Host = Host };
        if (PopupQueue.InstanceIn(Host) is { } queue)
            queue.AddTask(m_namePopup);
    }

    void OnSocialIdCreated()
    {
        IsWaitingForSocialId = false;
        var socialId = m_socialIdManager!.SocialId ?? "";
        m_crashlyticsHandler!.SetCustomKey("SocialId", socialId);
        Breadcrumb("GameFactory::SocialIdCreated " + socialId);
        EnterMainMenu();
    }

    /// <summary>For a client without a screen: claims the id and sets it as the name, as the popup does.</summary>
    public void ClaimSocialId(string socialId, Action<bool> done)
    {
        if (!IsWaitingForSocialId || m_socialIdManager is null)
        {
            done(false);
            return;
        }
        var account = m_currentFirebaseUser;
        m_socialIdManager.UpdateSocialId(socialId, e =>
        {
            if (e != SocialIdEvent.SocialIDUpdated || m_currentFirebaseUser != account)
            {
                done(false);
                return;
            }
            UpdatePlayerNameFromPopup(m_socialIdManager.SocialId!, ok =>
            {
                if (ok && IsWaitingForSocialId && m_currentFirebaseUser == account)
                {
                    if (m_namePopup?.Popup is { } popup && !popup.Node.IsDestroyed)
                        popup.Hide();
                    m_namePopup = null;
                    OnSocialIdCreated();
                }
                done(ok);
            });
        });
    }

    /// <summary>The name change after a claimed id; unlike <see cref="UpdatePlayerName"/> it also reports a failure, so the popup can offer a retry.</summary>
    void UpdatePlayerNameFromPopup(string newName, Action<bool> done) =>
        m_userDataManager!.UpdatePlayerName(newName, ok =>
        {
            done(ok);
        });

    /// <summary>
    /// Deletes the account for good: the server removes the account and every node of the player in one
    /// request (a refusal or a lost connection leaves everything in place and is reported); then the
    /// normal sign-out, the login screen and the toast.
    /// </summary>
    public void DeleteAccountPermanently()
    {
        var canvas = Canvas;
        canvas?.ShowSpinner(DeleteAccountSpinnerKey, "Wait! Account is being Deleted");
        var login = m_firebaseHandler?.FirebaseLoginManager;
        if (login is null || m_currentFirebaseUser is null)
        {
            canvas?.HideSpinner(DeleteAccountSpinnerKey);
            ShowDeleteFailed();
            return;
        }
        Breadcrumb("GameFactory::DeleteAccountPermanently " + m_currentFirebaseUser.UserId);
        login.DeleteAccount(ok =>
        {
            canvas?.HideSpinner(DeleteAccountSpinnerKey);
            if (!ok)
            {
                ShowDeleteFailed();
                return;
            }
            SceneSwitchManager.InstanceIn(Host)?.SwitchToLoginScene();
            canvas?.ShowToastMessege("Account Deleted Permanently");
        });
    }

    void ShowDeleteFailed() =>
        m_popups!.ShowInfoPopup("Error", "There was a problem during deleting your account. Please try again after Signout and Re-Signin.", "OK", null);
}
