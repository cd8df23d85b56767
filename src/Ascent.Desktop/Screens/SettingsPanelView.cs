/*
 * Lays out the settings page and hands its widgets to a SettingsPanelUI component, which gets them
 * through its fields. Build makes the page shell first, then the labels, the account block and the
 * buttons, and attaches the filled component last. No click handlers are wired here; the openPage
 * callback is only passed on to the component.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the settings view: switches, account lines, penalty lines, sign-out, deletion and the legal pages.</summary>
static class SettingsPanelView
{
    public static Node Build(Action<Uri> openPage)
    {
        var (view, back) = FullScreenView("SettingsPanel", "Settings");
        view.Stretch(); // the top bar is hidden over this view
        AddText(view, "SoundLabel", "Sound effects", 300, 170, 260, 48);
        AddText(view, "MusicLabel", "Music", 300, 230, 260, 48);
        AddText(view, "VibrationLabel", "Vibration", 300, 290, 260, 48);
        // Each pair shares one place: the button shown says the state and switches it.
        Button Pair(string name, string text, float y) => AddButton(view, name, text, 580, y, 200, 48);
        // Children of this node use its corner as origin: the penalty line at y 80 appears at 360
        // + 80 = 440 on the view.
        var account = view.AddChild(new Node("Account")).SetRect(300, 360, 680, 150);
        var penaltyTime = AddText(account, "PenaltyTime", "", 220, 80, 200, 34);
        var penaltyAbandons = AddText(account, "PenaltyAbandons", "", 620, 80, 100, 34);
        AddText(account, "PenaltyTimeLabel", "Penalty time:", 0, 80, 210, 34);
        AddText(account, "PenaltyAbandonsLabel", "Abandons:", 440, 80, 170, 34);
        // The wrapper carries the position and the button sits at 0, 0 inside it, so the component
        // can address the whole block as AdsConsentObject.
        var ads = view.AddChild(new Node("AdsConsentObject")).SetRect(820, 290, 200, 48);
        // Go by captions, not field names: vibrationOff reads "On" and vibrationOn reads "Off",
        // while the sound and music fields match their captions. The four sign-out buttons share
        // one rectangle at 300, 530, just as each On/Off pair does, so only one of them can
        // usefully be visible at a time.
        var panel = new SettingsPanelUI
        {
            sfxOnButton = Pair("sfxOnButton", "On", 170),
            sfxOffButton = Pair("sfxOffButton", "Off", 170),
            bgMusicOnButton = Pair("bgMusicOnButton", "On", 230),
            bgMusicOffButton = Pair("bgMusicOffButton", "Off", 230),
            vibrationOff = Pair("vibrationOff", "On", 290),
            vibrationOn = Pair("vibrationOn", "Off", 290),
            socialIdText = AddText(account, "SocialId", "", 0, 0, 680, 34, 26),
            playerID = AddText(account, "PlayerId", "", 0, 40, 680, 30, 18),
            versionText = AddText(account, "Version", "", 0, 120, 680, 30, 18),
            penaltyTime = penaltyTime,
            penaltyAbandons = penaltyAbandons,
            btn_logoutFromGuest = AddButton(view, "btn_logoutFromGuest", "Sign out (guest)", 300, 530, 320, 52),
            btn_logoutFromFB = AddButton(view, "btn_logoutFromFB", "Sign out of Facebook", 300, 530, 320, 52),
            btn_logoutFromGoogle = AddButton(view, "btn_logoutFromGoogle", "Sign out of Google", 300, 530, 320, 52),
            btn_logoutFromApple = AddButton(view, "btn_logoutFromApple", "Sign out", 300, 530, 320, 52),
            btn_deleteAccount = AddButton(view, "btn_deleteAccount", "Delete account", 660, 530, 320, 52),
            btn_termsAndCondition = AddButton(view, "btn_termsAndCondition", "Terms and Conditions", 300, 600, 320, 44, 20),
            btn_privacyPolicy = AddButton(view, "btn_privacyPolicy", "Privacy Policy", 660, 600, 320, 44, 20),
            btn_adsConsent = AddButton(ads, "btn_adsConsent", "Privacy options", 0, 0, 200, 48),
            AdsConsentObject = ads,
            OpenPage = openPage,
        };
        // AddButton gives the shared button colour, so the red that sets deletion apart has to be
        // applied afterwards.
        panel.btn_deleteAccount.Color = new Color(200, 80, 60);
        view.AddComponent(panel).BackButton = back;
        return view;
    }
}
