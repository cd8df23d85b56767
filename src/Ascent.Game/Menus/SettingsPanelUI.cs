/*
 * Runs the settings view. Awake binds the buttons once, and OnViewDisplayed calls Refresh, which
 * reads the account, penalty and login state again each time the view is shown. The switches hold
 * no state of their own: a press goes through Change to the SoundManager, and RefreshSwitches then
 * redraws them from what the manager reports. The game factory and sound manager are looked up on
 * the view's host at each use, and either may be missing, in which case defaults are shown.
 */
using System.Globalization;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The settings view: sound, music and vibration switches (stored by the sound manager), who the player
/// is, penalty information, the sign-out button of the current login type, account deletion and the legal
/// pages.
/// </summary>
public sealed class SettingsPanelUI : BasicMenu
{
    public const string DeleteTitle = "Warning!!";
    public const string DeleteText = "Your account will be permanently removed and will not be recovred. Do you still want to delete your accout?";
    /// <summary>
    /// Stands for both "no penalty running" and "no abandons", as well as for a missing penalty
    /// handler.
    /// </summary>
    public const string NotAvailable = "N/A";

    /// <summary>
    /// The sound and music buttons show the present state: the On button is visible while sound is
    /// on, and pressing it mutes.
    /// </summary>
    public Button sfxOnButton { get; init; } = null!;
    public Button sfxOffButton { get; init; } = null!;
    public Button bgMusicOnButton { get; init; } = null!;
    public Button bgMusicOffButton { get; init; } = null!;
    /// <summary>
    /// The vibration buttons work the other way round from the sound pairs: each names the state it
    /// switches to, so vibrationOff is the one visible while vibration is on.
    /// </summary>
    public Button vibrationOn { get; init; } = null!;
    public Button vibrationOff { get; init; } = null!;
    public Button btn_termsAndCondition { get; init; } = null!;
    public Button btn_privacyPolicy { get; init; } = null!;
    public Button btn_deleteAccount { get; init; } = null!;
    public Button btn_adsConsent { get; init; } = null!;
    public Button btn_logoutFromFB { get; init; } = null!;
    public Button btn_logoutFromApple { get; init; } = null!;
    public Button btn_logoutFromGoogle { get; init; } = null!;
    public Button btn_logoutFromGuest { get; init; } = null!;
    public Label versionText { get; init; } = null!;
    public Label socialIdText { get; init; } = null!;
    public Label penaltyTime { get; init; } = null!;
    public Label penaltyAbandons { get; init; } = null!;
    public Label playerID { get; init; } = null!;
    public Node AdsConsentObject { get; init; } = null!;

    /// <summary>The terms-and-conditions and privacy-policy pages (settings; none configured leaves the buttons inert).</summary>
    public Uri? TermsAddress { get; set; }
    public Uri? PrivacyAddress { get; set; }

    /// <summary>Opens a page in the browser; the scene gives the launcher.</summary>
    public Action<Uri>? OpenPage { get; set; }

    /// <summary>Whether the consent facility can show its privacy options; a desktop has none.</summary>
    public Func<bool>? CanShowPrivacyOptions { get; set; }

    GameFactory? Factory => GameFactory.InstanceIn(Host);
    SoundManager? Sound => SoundManager.InstanceIn(Host);

    // Bound on creation, so that a press in the view's first frame already counts.
    protected override void Awake()
    {
        sfxOnButton.Clicked += () => Change(s => s.MuteSfxSound(true));
        sfxOffButton.Clicked += () => Change(s => s.MuteSfxSound(false));
        bgMusicOnButton.Clicked += () => Change(s => s.MuteBgSound(true));
        bgMusicOffButton.Clicked += () => Change(s => s.MuteBgSound(false));
        vibrationOff.Clicked += () => Change(s => s.SetVibration(false));
        vibrationOn.Clicked += () => Change(s => s.SetVibration(true));
        // All four buttons sign out in the same way; they differ only in which one Refresh makes
        // visible.
        foreach (var b in new[] { btn_logoutFromFB, btn_logoutFromApple, btn_logoutFromGoogle, btn_logoutFromGuest })
            b.Clicked += () => Factory?.SignOut();
        // The address is read at the press, not at binding, so one set after Awake still counts.
        btn_termsAndCondition.Clicked += () => Open(TermsAddress);
        btn_privacyPolicy.Clicked += () => Open(PrivacyAddress);
        btn_deleteAccount.Clicked += () => AskToDeleteAccount();
    }

    void Open(Uri? address)
    {
        if (address is not null)
            OpenPage?.Invoke(address);
    }

    /// <summary>
    /// Applies the change if there is a sound manager, then redraws in either case, so the switches
    /// follow the stored state and not the press.
    /// </summary>
    void Change(Action<SoundManager> change)
    {
        if (Sound is { } sound)
            change(sound);
        RefreshSwitches();
    }

    public override void OnViewDisplayed() => Refresh();

    /// <summary>Fills the account details, switches, penalty lines, sign-out button and consent button.</summary>
    public void Refresh()
    {
        var factory = Factory;
        var user = factory?.UserDataManager;
        socialIdText.Text = factory?.SocialIdManager?.SocialId ?? "";
        versionText.Text = "v." + AppVersion.BuildVersionText;
        playerID.Text = "PID: " + (user?.PlayerFirebaseId ?? "");
        RefreshSwitches();
        var penalty = factory?.PenaltyHandler;
        // A remaining time of 12 reads "12m".
        penaltyTime.Text = penalty is { } p && p.IsUserPenalised()
            ? p.GetPenaltyTimeRemaining().ToString(CultureInfo.InvariantCulture) + "m" : NotAvailable;
        var abandons = penalty?.GetTotalAbandons() ?? 0;
        penaltyAbandons.Text = abandons > 0 ? abandons.ToString(CultureInfo.InvariantCulture) : NotAvailable;
        // All are hidden first, so the button of an earlier login type does not stay visible. At
        // most one is shown again below, and none when nobody is signed in.
        foreach (var b in new[] { btn_logoutFromFB, btn_logoutFromApple, btn_logoutFromGoogle, btn_logoutFromGuest })
            b.SetActive(false);
        if (factory?.FirebaseHandler is { } firebase && firebase.IsUserSignedIn())
        {
            // Any login type not listed falls through to the Apple button.
            var signOut = firebase.GetCurrentLoginType() switch
            {
                LoginType.Guest => btn_logoutFromGuest,
                LoginType.Facebook => btn_logoutFromFB,
                LoginType.Google => btn_logoutFromGoogle,
                _ => btn_logoutFromApple,
            };
            signOut.SetActive(true);
        }
        // Without a callback the consent entry is hidden.
        AdsConsentObject.SetActive(CanShowPrivacyOptions?.Invoke() ?? false);
    }

    void RefreshSwitches()
    {
        // Without a sound manager the switches read as sound, music and vibration all on.
        var sound = Sound;
        var sfxMuted = sound?.SfxAudioIsMuted ?? false;
        var musicMuted = sound?.StkAudioIsMuted ?? false;
        var vibration = sound?.Vibration ?? true;
        // Each pair gets opposite values, so exactly one button of a pair is active.
        sfxOnButton.SetActive(!sfxMuted);
        sfxOffButton.SetActive(sfxMuted);
        bgMusicOnButton.SetActive(!musicMuted);
        bgMusicOffButton.SetActive(musicMuted);
        vibrationOff.SetActive(vibration);
        vibrationOn.SetActive(!vibration);
    }

    /// <summary>Asks first; only Delete removes the account.</summary>
    public ShowInfoPopupTask? AskToDeleteAccount()
    {
        // Without a popup queue the question cannot be asked, so nothing is deleted and the caller
        // gets null.
        if (PopupQueue.InstanceIn(Host) is not { } queue)
            return null;
        var task = new ShowInfoPopupTask(new InfoPopupData(DeleteTitle, DeleteText, "Delete", "Cancel", buttonCallBack: pressed =>
        {
            // The Delete button arrives as Yes; any other answer leaves the account alone.
            if (pressed == PressedButtonType.Yes)
                Factory?.DeleteAccountPermanently();
        })) { Host = Host };
        // The question waits its turn behind popups already queued, so the returned task may not
        // be on screen yet.
        queue.AddTask(task);
        return task;
    }
}
