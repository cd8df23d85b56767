/*
 * Builds the sign-in screen and turns clicks and keys into calls of the signIn delegate. Build
 * creates the nodes, stores the delegate and attaches the screen; Start then picks the visible
 * groups and wires the buttons. The key listener lives from OnEnable to OnDisable and presses the
 * matching button, so keys and clicks share one path. The sign-in itself, and whatever follows it,
 * is the delegate's work.
 */
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Menus;

/// <summary>
/// The login screen: play as a guest, or sign in with Facebook or Google (the provider's page opens in the
/// browser). The desktop shows the Android groups; the iOS group (with Apple) stays hidden. Keys: Enter is
/// the guest, F Facebook, G Google. While a sign-in runs the registry's full-screen spinner covers the screen.
/// </summary>
public sealed class LoginScene : Behaviour
{
    public const string SceneName = "LoginScene";
    static readonly Color Background = new(14, 70, 45);
    static readonly Color Gold = new(240, 190, 60);
    static readonly Color Cream = new(250, 235, 190);

    /// <summary>
    /// The empty default keeps a click harmless on an instance that was given no delegate.
    /// </summary>
    Action<LoginType> m_signIn = _ => { };

    /// <summary>
    /// These nodes and buttons are null until Build sets them, and Start uses them without a check,
    /// so a screen must come from Build.
    /// </summary>
    public Node LinkOptionForGuest { get; private set; } = null!;
    public Node LinkOptionForAndriod { get; private set; } = null!;
    public Node LinkOptionForIOS { get; private set; } = null!;
    public Button btn_Guest { get; private set; } = null!;
    public Button btn_FacebookForAndroid { get; private set; } = null!;
    public Button btn_GoogleLoginAndroid { get; private set; } = null!;
    public Button btn_FacebookForIOS { get; private set; } = null!;
    public Button btn_GoogleLoginIOS { get; private set; } = null!;
    public Button btn_AppleSignIn { get; private set; } = null!;

    /// <param name="signIn">The registry's sign-in (<c>GameFactory.SignIn</c>).</param>
    public static LoginScene Build(Scene scene, Action<LoginType> signIn)
    {
        var root = scene.Add(new Image("LoginBackground") { Color = Background, RaycastTarget = false }).Stretch();
        Centred(root, new Label("Title", "Ascent") { FontSize = 96, Color = Cream, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false }, 150, 120);
        Centred(root, new Label("Subtitle", "Hyr në lojë · Sign in") { FontSize = 30, Color = new Color(220, 230, 220), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false }, 280, 40);

        // A group's height is its buttons of 64 plus gaps of 16: 64 for one, 2 × 64 + 16 = 144 for
        // two, 3 × 64 + 2 × 16 = 224 for three. Adding a button means raising the height by 80.
        var guest = Centred(root, new VerticalLayoutGroup("LinkOptionForGuest") { Spacing = 16 }, 360, 64);
        var android = Centred(root, new VerticalLayoutGroup("LinkOptionForAndriod") { Spacing = 16 }, 450, 144);
        // Takes the same place as the Android group, y 450, so only one of the two can be shown at
        // a time.
        var ios = Centred(root, new VerticalLayoutGroup("LinkOptionForIOS") { Spacing = 16 }, 450, 224);
        // Each AddButton call also puts its button into the group, so the order of these lines is
        // the order within the group.
        var screen = new LoginScene
        {
            m_signIn = signIn,
            LinkOptionForGuest = guest,
            LinkOptionForAndriod = android,
            LinkOptionForIOS = ios,
            btn_Guest = AddButton(guest, "btn_Guest", "Play as Guest  [Enter]", Gold, new Color(30, 30, 30)),
            btn_FacebookForAndroid = AddButton(android, "btn_FacebookForAndroid", "Continue with Facebook  [F]", new Color(24, 119, 242), Color.White),
            btn_GoogleLoginAndroid = AddButton(android, "btn_GoogleLoginAndroid", "Continue with Google  [G]", Color.White, new Color(60, 64, 67)),
            btn_FacebookForIOS = AddButton(ios, "btn_FacebookForIOS", "Continue with Facebook", new Color(24, 119, 242), Color.White),
            btn_GoogleLoginIOS = AddButton(ios, "btn_GoogleLoginIOS", "Continue with Google", Color.White, new Color(60, 64, 67)),
            btn_AppleSignIn = AddButton(ios, "btn_AppleSignIn", "Sign in with Apple", Color.Black, Color.White),
        };
        Centred(root, new Label("Hint", "Google and Facebook open their sign-in page in your browser.")
        {
            FontSize = 20, Color = new Color(200, 215, 200), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false,
        }, 620, 30);
        // The build's version from the first screen on, as on the start screen.
        var version = root.AddChild(new Label("Version", "Version " + AppVersion.BuildVersionText) { FontSize = 16, Color = Cream, WordWrap = false, RaycastTarget = false });
        // Anchors and pivot share the (0, 1) corner, so the offset below is a plain margin of 16
        // and 12 from it.
        version.AnchorMin = version.AnchorMax = version.Pivot = new(0, 1);
        version.AnchoredPosition = new(16, -12);
        version.SizeDelta = new(300, 22);
        root.AddComponent(screen);
        return screen;
    }

    /// <summary>
    /// Anchors and pivot are at the same edge, so y is the distance from the root's edge to the
    /// node's own edge, whatever its height: the title at 150 with height 120 ends at 270, 10
    /// before the subtitle at 280. The generic type lets callers keep the node as the type they
    /// passed in.
    /// </summary>
    static T Centred<T>(Node root, T node, float y, float height) where T : Node
    {
        root.AddChild(node);
        node.AnchorMin = new(0.5f, 0);
        node.AnchorMax = new(0.5f, 0);
        node.Pivot = new(0.5f, 0);
        // Labels get 1000 for one unwrapped line of text; groups get 440, the width of their
        // buttons.
        node.SizeDelta = new(node is Label ? 1000 : 440, height);
        node.AnchoredPosition = new(0, y);
        return node;
    }

    /// <summary>
    /// The size of 440 by 64 is what Centred's group width and the group heights in Build count on.
    /// The text is no raycast target, which leaves taps to the button.
    /// </summary>
    static Button AddButton(Node group, string name, string text, Color colour, Color textColour)
    {
        var button = group.AddChild(new Button(name) { Color = colour, SizeDelta = new(440, 64) });
        button.AddChild(new Label("Text", text)
        {
            FontSize = 26, Color = textColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false,
        }).Stretch();
        return button;
    }

    /// <summary>
    /// Static, so the start-up time is logged once per process and not on later visits to this
    /// screen.
    /// </summary>
    static bool s_timeLogged;

    protected override void Start()
    {
        if (!s_timeLogged)
        {
            s_timeLogged = true;
            // StartTime is in local time and needs DateTime.Now beside it; with UtcNow the result
            // would be off by the time zone, two hours at UTC+2.
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Host.Logger.LogInformation("Login screen shown {Ms:0} ms after the process started", since.TotalMilliseconds);
        }
        LinkOptionForGuest.SetActive(true);
        LinkOptionForAndriod.SetActive(true);
        // The iOS buttons are still built and wired below; hiding the group is all that keeps them
        // from the player.
        if (LinkOptionForIOS.ActiveSelf)
            LinkOptionForIOS.SetActive(false);
        // Handlers are added here and not in Build, so a click before Start does nothing. Each
        // lambda reads m_signIn when clicked.
        btn_FacebookForAndroid.Clicked += () => m_signIn(LoginType.Facebook);
        btn_FacebookForIOS.Clicked += () => m_signIn(LoginType.Facebook);
        btn_GoogleLoginAndroid.Clicked += () => m_signIn(LoginType.Google);
        btn_GoogleLoginIOS.Clicked += () => m_signIn(LoginType.Google);
        btn_Guest.Clicked += () => m_signIn(LoginType.Guest);
        // Only writes a debug line; m_signIn is not called for Apple.
        btn_AppleSignIn.Clicked += () => Host.Logger.LogDebug("LoginScene: Apple sign-in is not offered in this configuration");
    }

    // Only while the screen is up: its keys must never reach the next scene.
    protected override void OnEnable() => Host.Input.KeyPressed += OnKey;

    protected override void OnDisable() => Host.Input.KeyPressed -= OnKey;

    // A popup or the sign-in spinner on top takes the keys.
    void OnKey(Key key)
    {
        // Without a canvas the keys simply work. The popup check matters for Enter, which an info
        // popup also answers: that popup posts its click for later, so it still counts as open
        // here and the guest sign-in is not started by the same key.
        var canvas = GlobalCanvas.InstanceIn(Host);
        if (canvas is not null && (canvas.HasOpenPopup || canvas.IsFullScreenSpinnerShown))
            return;
        // Letter keys lead to the Android buttons, the group that Start shows; any other key gives
        // null and is dropped below.
        var button = key switch
        {
            Key.Enter => btn_Guest,
            Key.F => btn_FacebookForAndroid,
            Key.G => btn_GoogleLoginAndroid,
            _ => null,
        };
        // The button's state is checked before Click, so a key does nothing when the button is
        // disabled or its group is hidden.
        if (button is not null && !button.IsDestroyed && button.ActiveInHierarchy && button.Interactable)
            button.Click();
    }
}
