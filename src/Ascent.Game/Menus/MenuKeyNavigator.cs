using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// Keyboard navigation of the main menu: Tab, Right and Down move a marker to the next control of the view
/// on top (and the top bar), Left and Up to the previous one, in reading order; Enter or Space presses a
/// button or puts the typing into a text field. While an overlay marked <see cref="MenuKeyScope"/> is shown,
/// only its controls are reached. Keys go elsewhere while a popup is open or a text field has the focus
/// (Tab leaves the field for the next control).
/// </summary>
public sealed class MenuKeyNavigator : Behaviour
{
    public static readonly Color MarkerColour = new(255, 255, 255, 90);

    Image m_marker = null!;
    Node? m_selected;

    public Node? Selected => m_selected is { IsDestroyed: false, ActiveInHierarchy: true } s ? s : null;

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

    /// <summary>The controls a key can reach now, in reading order (rows top to bottom, then left to right).</summary>
    public List<Node> Candidates()
    {
        var views = ViewManager.InstanceIn(Host);
        var roots = new List<Node>();
        if (views?.TopViewNode is { } top)
            roots.Add(top);
        if (views?.TopPanel?.Node is { ActiveInHierarchy: true } bar)
            roots.Add(bar);
        // The last overlay shown over them (the top bar's come after the view's) takes the keys alone.
        if (roots.SelectMany(r => r.Descendants()).LastOrDefault(n => n.ActiveInHierarchy && n.GetComponent<MenuKeyScope>() is not null) is { } scope)
            roots = [scope];
        Host.Screen.UpdateLayout();
        return roots.SelectMany(r => r.Descendants())
            .Where(n => n is Button { Interactable: true } or InputField { Interactable: true })
            .Where(n => n.ActiveInHierarchy && !ReferenceEquals(n, m_marker) && n.Width >= 24 && n.Height >= 24)
            .OrderBy(n => MathF.Round(n.WorldBounds.Y / 24)).ThenBy(n => n.WorldBounds.X)
            .ToList();
    }

    void OnKey(Key key)
    {
        if (GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true })
            return;
        if (Host.Input.Focused is { } focused)
        {
            // Tab leaves a text field for the next control; every other key is the field's.
            if (key != Key.Tab || focused is not InputField)
                return;
            Host.Input.SetFocus(null);
            m_selected = focused;
        }
        switch (key)
        {
            case Key.Tab or Key.Right or Key.Down:
                Move(+1);
                break;
            case Key.Left or Key.Up:
                Move(-1);
                break;
            case Key.Enter or Key.Space when Selected is { } selected:
                // A control an overlay has since covered is out of reach: the key must not press it unseen.
                if (!Candidates().Contains(selected))
                {
                    Select(null);
                    break;
                }
                // After this frame's other listeners, as the popups do, so one key press does one thing.
                Host.Post(() =>
                {
                    if (selected.IsDestroyed || !selected.ActiveInHierarchy)
                        return;
                    if (selected is Button { Interactable: true } button)
                        button.Click();
                    else if (selected is InputField { Interactable: true } field)
                        Host.Input.SetFocus(field);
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

    void Select(Node? button)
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
        ScrollIntoView(button);
    }

    // A control scrolled out of its list's view is brought into it, so the mark is seen before Enter presses it.
    static void ScrollIntoView(Node node)
    {
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent is not ScrollView { Vertical: true } list)
                continue;
            var (view, at) = (list.WorldBounds, node.WorldBounds);
            var y = list.ContentPosition.Y;
            if (at.Y < view.Y)
                y += view.Y - at.Y;
            else if (at.Bottom > view.Bottom)
                y -= Math.Min(at.Bottom - view.Bottom, at.Y - view.Y);
            list.StopMovement();
            list.ContentPosition = new System.Numerics.Vector2(list.ContentPosition.X, y);
            return;
        }
    }
}
