using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The login screen of this build: sign in as a guest (Enter does the same). The account is kept on
/// this computer, so the next start is the same player.
/// </summary>
public sealed class GuestLoginScreen : Behaviour
{
    AppSession m_session = null!;

    public static void Build(Scene scene, AppSession session)
    {
        var root = scene.Add(new Image("LoginBackground") { Color = StartScreen.Background, RaycastTarget = false }).Stretch();
        root.AddChild(new Label("Title", "Ascent") { FontSize = 96, Color = new Color(250, 235, 190), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false })
            .SetRect(0, 170, 0, 120).AnchorMax = new(1, 0);
        var screen = root.AddComponent(new GuestLoginScreen { m_session = session });
        var guest = root.AddChild(new Button("btn_Guest") { Color = new Color(240, 190, 60) });
        guest.SetRect(490, 400, 300, 60);
        guest.AddChild(new Label("Text", "Play as a guest [Enter]") { FontSize = 24, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        guest.Clicked += screen.SignInAsGuest;
    }

    static bool s_timeLogged;

    protected override void Start()
    {
        if (s_timeLogged)
            return;
        s_timeLogged = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Host.Logger.LogInformation("Login screen shown {Ms:0} ms after the process started", since.TotalMilliseconds);
    }

    public void SignInAsGuest() => m_session.Factory?.SignIn(LoginType.Guest);

    protected override void OnEnable() => Host.Input.KeyPressed += OnKey;

    protected override void OnDisable() => Host.Input.KeyPressed -= OnKey;

    void OnKey(Key key)
    {
        // A popup on top (the sign-in problem) takes the key itself.
        if (key == Key.Enter && GlobalCanvas.InstanceIn(Host)?.HasOpenPopup != true)
            SignInAsGuest();
    }
}
