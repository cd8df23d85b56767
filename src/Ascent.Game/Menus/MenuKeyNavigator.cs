using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// Keyboard navigation of the main menu: Tab, Right and Down move a marker to the next button of the view
/// on top (and the top bar), Left and Up to the previous one, in reading order; Enter or Space presses it.
/// Keys go elsewhere while a popup is open or a text field has the focus.
/// </summary>
public sealed class MenuKeyNavigator : Behaviour
{
    public static readonly Color MarkerColour = new(255, 255, 255, 90);

    Image m_marker = null!;
    Button? m_selected;

    public Button? Selected => m_selected is { IsDestroyed: false, ActiveInHierarchy: true } s ? s : null;

    protected override void Awake() => m_marker = NewMarker();

    static Image NewMarker()
    {
        var marker = new Image("KeyFocus") { Color = MarkerColour, RaycastTarget = false };
        marker.SetActive(false);
        return marker;
    }

    protected override void OnEnable() => Host.Input.KeyPressed += OnKey;

    protected override void OnDisable() => Host.Input.KeyPressed -= OnKey;

    protected override void OnDestroy()
    {
        if (!m_marker.IsDestroyed)
            m_marker.Destroy();
    }

    /// <summary>The buttons a key can reach now, in reading order (rows top to bottom, then left to right).</summary>
    public List<Button> Candidates()
    {
        var views = ViewManager.InstanceIn(Host);
        var roots = new List<Node>();
        if (views?.TopViewNode is { } top)
            roots.Add(top);
        if (views?.TopPanel?.Node is { ActiveInHierarchy: true } bar)
            roots.Add(bar);
        Host.Screen.UpdateLayout();
        return roots.SelectMany(r => r.Descendants()).OfType<Button>()
            .Where(b => b.Interactable && b.ActiveInHierarchy && !ReferenceEquals(b, m_marker) && b.Width >= 24 && b.Height >= 24)
            .OrderBy(b => MathF.Round(b.WorldBounds.Y / 24)).ThenBy(b => b.WorldBounds.X)
            .ToList();
    }

    void OnKey(Key key)
    {
        if (GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true } || Host.Input.Focused is not null)
            return;
        switch (key)
        {
            case Key.Tab or Key.Right or Key.Down:
                Move(+1);
                break;
            case Key.Left or Key.Up:
                Move(-1);
                break;
            case Key.Enter or Key.Space when Selected is { Interactable: true } selected:
                // After this frame's other listeners, as the popups do, so one key press does one thing.
                Host.Post(() =>
                {
                    if (!selected.IsDestroyed && selected.ActiveInHierarchy && selected.Interactable)
                        selected.Click();
                });
                break;
        }
    }

    public void Move(int step)
    {
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            Select(null);
            return;
        }
        var index = Selected is { } s ? candidates.IndexOf(s) : -1;
        index = index < 0 ? (step > 0 ? 0 : candidates.Count - 1) : (index + step + candidates.Count) % candidates.Count;
        Select(candidates[index]);
    }

    void Select(Button? button)
    {
        m_selected = button;
        // The marker goes with a view that is destroyed under it.
        if (m_marker.IsDestroyed)
            m_marker = NewMarker();
        if (button is null)
        {
            m_marker.SetActive(false);
            return;
        }
        button.AddChild(m_marker).Stretch(-3, -3, -3, -3);
        m_marker.SetAsLastSibling();
        m_marker.SetActive(true);
    }
}
