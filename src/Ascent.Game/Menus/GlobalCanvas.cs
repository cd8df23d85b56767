/*
 * Builds the overlay that sits above the scenes and switches its spinners and toasts on and off.
 * Create lays out the node tree, fills the node fields and then attaches the canvas as a
 * component, so the other methods rely on an instance made there. Keyed spinners are held in two
 * dictionaries: a Show call makes a node from a template and files it under its key, and the Hide
 * call with that key takes it out and destroys it. The two fixed spinners are built once and only
 * toggled. Toasts go into a layout group and back to the caller, with no record kept here.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// The canvas above every scene: the popup container, keyed spinners (full-screen ones block the screen,
/// message spinners show a text), the two fixed spinners and toast messages.
/// </summary>
public sealed class GlobalCanvas : PersistentSingleton<GlobalCanvas>, IGlobalCanvas
{
    public const int SortingOrderOfCanvas = 100;

    Node m_popupsContainer = null!;
    Node m_loadingSpinnerContainer = null!;
    Node m_fullScreenSpinnerContainer = null!;
    Node m_toastMessageContainer = null!;
    Node fullScreenSpinner = null!;
    Node smallScreenSpinner = null!;
    /// <summary>
    /// A key is present just as long as its spinner exists. Keys are case-sensitive, and the two
    /// dictionaries are separate, so one key may have a message spinner and a full-screen spinner
    /// at once.
    /// </summary>
    readonly Dictionary<string, Node> m_currentLoaders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> m_fullScreenLoaders = new(StringComparer.Ordinal);

    /// <summary>
    /// A template runs for each spinner shown and must return a new node each time, because hiding
    /// destroys that node.
    /// </summary>
    public Func<Node> FullScreenSpinnerTemplate { get; set; } = () => MakeSpinner("FullScreenSpinner", fullScreen: true, withMessage: false);
    public Func<Node> MessageSpinnerTemplate { get; set; } = () => MakeSpinner("MessageSpinner", fullScreen: false, withMessage: true);
    public Func<Node> ToastTemplate { get; set; } = MakeToast;

    /// <summary>
    /// A live view of the dictionary's keys, not a snapshot: copy it before showing spinners while
    /// looping over it.
    /// </summary>
    public IReadOnlyCollection<string> MessageSpinnerKeys => m_currentLoaders.Keys;
    public IReadOnlyCollection<string> FullScreenSpinnerKeys => m_fullScreenLoaders.Keys;
    public Node ToastContainer => m_toastMessageContainer;
    /// <summary>
    /// Reads the fixed spinner alone; keyed ones are seen through FullScreenSpinnerKeys.
    /// </summary>
    public bool IsFullScreenSpinnerShown => fullScreenSpinner.ActiveSelf;
    public bool IsSmallScreenSpinnerShown => smallScreenSpinner.ActiveSelf;

    /// <summary>Builds the canvas under a new top-level node of <paramref name="scene"/>; it then moves to the persistent scene.</summary>
    public static GlobalCanvas Create(Scene scene)
    {
        var root = scene.Add(new Node("GlobalCanvas") { SortingOrder = SortingOrderOfCanvas }).Stretch();
        var canvas = new GlobalCanvas();
        canvas.m_popupsContainer = root.AddChild(new Node("Popups")).Stretch();
        canvas.m_loadingSpinnerContainer = root.AddChild(new Node("LoadingSpinners")).Stretch();
        canvas.m_fullScreenSpinnerContainer = root.AddChild(new Node("FullScreenSpinners")).Stretch();
        canvas.m_toastMessageContainer = root.AddChild(new VerticalLayoutGroup("Toasts") { Spacing = 10, MainAlignment = 1, CrossAlignment = 0.5f });
        canvas.m_toastMessageContainer.Stretch(0, 0, 0, 60);
        canvas.fullScreenSpinner = root.AddChild(MakeSpinner("fullScreenSpinner", fullScreen: true, withMessage: false));
        canvas.smallScreenSpinner = root.AddChild(MakeSpinner("smallScreenSpinner", fullScreen: false, withMessage: false));
        canvas.fullScreenSpinner.SetActive(false);
        canvas.smallScreenSpinner.SetActive(false);
        // Attached last, when the node fields are filled, so no component callback can meet a null
        // one.
        root.AddComponent(canvas);
        return canvas;
    }

    /// <summary>
    /// Has nothing to do, since Create leaves the canvas ready; the intro screen still calls it
    /// from Start.
    /// </summary>
    public void Initialise() { }

    /// <summary>
    /// Whatever is added here and active counts as an open popup for HasOpenPopup, which makes the
    /// login and intro screens ignore their keys.
    /// </summary>
    public Node GetPopupsContainer() => m_popupsContainer;

    /// <summary>True while a popup is on screen.</summary>
    public bool HasOpenPopup => m_popupsContainer.Children.Any(c => c.ActiveSelf && !c.IsDestroyed);

    /// <summary>
    /// Calls are not counted: after two Shows with the same key, a single Hide removes the spinner.
    /// </summary>
    public void ShowFullScreenSpinner(string name)
    {
        if (m_fullScreenLoaders.ContainsKey(name)) return;
        var spinner = FullScreenSpinnerTemplate();
        m_fullScreenSpinnerContainer.AddChild(spinner);
        m_fullScreenLoaders[name] = spinner;
        spinner.SetActive(true);
    }

    public void HideFullScreenSpinner(string name)
    {
        // An unknown key is ignored, so hiding twice does no harm. Removing the entry first frees
        // the key for a new spinner.
        if (!m_fullScreenLoaders.Remove(name, out var spinner)) return;
        spinner.SetActive(false);
        spinner.Destroy();
    }

    public void ShowSpinner(string name, string message)
    {
        // A repeated key keeps the first text: "Loading" followed by "Saving" under one key still
        // reads "Loading" until HideSpinner is called.
        if (m_currentLoaders.ContainsKey(name)) return;
        var spinner = MessageSpinnerTemplate();
        m_loadingSpinnerContainer.AddChild(spinner);
        // The label is found by name; a template without a "Message" label still shows its
        // spinner, only without text.
        if (spinner.FindDescendant<Label>("Message") is { } text)
            text.Text = message ?? "";
        m_currentLoaders[name] = spinner;
        spinner.SetActive(true);
    }

    public void HideSpinner(string name)
    {
        if (!m_currentLoaders.Remove(name, out var spinner)) return;
        spinner.SetActive(false);
        spinner.Destroy();
    }

    /// <summary>
    /// The argument's type picks the spinner: a bool toggles the fixed one, a string adds a keyed
    /// one.
    /// </summary>
    public void ShowFullScreenSpinner(bool isShow) => fullScreenSpinner.SetActive(isShow);

    /// <summary>The table's "hide the full-screen spinner": the fixed one (the scene switch's keyed one hides itself).</summary>
    public void HideFullScreenSpinner() => ShowFullScreenSpinner(false);

    public void ShowSmallScreenSpinner(bool isShow) => smallScreenSpinner.SetActive(isShow);

    /// <summary>
    /// Equal messages are not merged: two calls stack two toasts.
    /// </summary>
    public Node ShowToastMessege(string message)
    {
        var toast = ToastTemplate();
        m_toastMessageContainer.AddChild(toast);
        if (toast.FindDescendant<Label>("MessageTxt") is { } text)
            text.Text = message ?? "";
        return toast;
    }

    /// <summary>
    /// Gives one of three shapes: a dimmed full-screen overlay, a 520 by 90 message box in the
    /// centre, or a transparent 70 by 70 spinner at the (1, 1) corner, moved 20 inward on both
    /// axes.
    /// </summary>
    static Node MakeSpinner(string name, bool fullScreen, bool withMessage)
    {
        Node root;
        if (fullScreen)
        {
            // A full-screen spinner is an overlay that takes every tap.
            root = new Image(name) { Color = new Color(0, 0, 0, 150) }.Stretch();
        }
        else
        {
            // Only the message box takes taps on its own area; the small spinner's transparent
            // square lets them through.
            root = new Image(name) { Color = withMessage ? new Color(0, 0, 0, 190) : Color.Transparent, RaycastTarget = withMessage };
            root.SizeDelta = withMessage ? new(520, 90) : new(70, 70);
            root.AnchorMin = root.AnchorMax = withMessage ? new(0.5f, 0.5f) : new(1, 1);
            root.Pivot = withMessage ? new(0.5f, 0.5f) : new(1, 1);
            root.AnchoredPosition = withMessage ? default : new(-20, -20);
        }
        var wheel = root.AddChild(new Image("Wheel") { Color = new Color(250, 235, 190), FillMethod = FillMethod.Radial360, FillAmount = 0.75f, RaycastTarget = false });
        wheel.SizeDelta = new(48, 48);
        if (withMessage)
        {
            wheel.AnchorMin = wheel.AnchorMax = new(0, 0.5f);
            wheel.AnchoredPosition = new(50, 0);
            root.AddChild(new Label("Message") { FontSize = 26, VerticalAlignment = VerticalAlignment.Middle, WordWrap = true }).Stretch(90, 0, 10, 0);
        }
        root.AddComponent(new SpinnerAnimation { Wheel = wheel });
        return root;
    }

    static Node MakeToast()
    {
        var toast = new Image("Toast") { Color = new Color(20, 20, 20, 220), RaycastTarget = false, SizeDelta = new(600, 60) };
        // ShowToastMessege looks this label up by its name, so rename both together or toasts stay
        // blank.
        toast.AddChild(new Label("MessageTxt") { FontSize = 24, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle }).Stretch(10, 0, 10, 0);
        toast.AddComponent(new ToastNotificationUI());
        return toast;
    }
}
