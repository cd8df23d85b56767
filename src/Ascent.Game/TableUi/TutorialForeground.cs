using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>A hint's text, arrow and language buttons over the screen; a blocking hint is skipped with a tap on it.</summary>
public sealed class TutorialForeground : Behaviour
{
    public static readonly Color TextColour = new(255, 235, 150);
    const float ArrowX = 260;

    Button m_layer = null!;
    public Node m_tutorialNode { get; private set; } = null!;
    public Button m_albanianFlagBtn { get; private set; } = null!;
    public Button m_usFlagBtn { get; private set; } = null!;
    public Label m_tutorialText { get; private set; } = null!;
    public Label m_pointingArrow { get; private set; } = null!;
    TutorialHandler? m_delegate;
    string m_tutorialKey = "";
    BasicTutorialtaskInfo? m_curreTutorialInfo;

    public string TutorialKey => m_tutorialKey;

    /// <summary>Whether the foreground's own picture takes taps: off while the hint waits for a tap on its object.</summary>
    public bool CatchesTaps
    {
        get => m_layer.RaycastTarget;
        set => m_layer.RaycastTarget = value;
    }

    public static TutorialForeground Create(Node parent)
    {
        var layer = parent.AddChild(new Button("TutorialForeground") { Color = new Color(0, 0, 0, 0) }).Stretch();
        // The hint stands above its object: language buttons, the text on a dark plate, the arrow at the bottom.
        var node = layer.AddChild(new Node("TutorialNode") { SizeDelta = new(520, 190), Pivot = new(0.5f, 1) });
        var en = LanguageButton(node, "EnglishButton", "EN", 180);
        var al = LanguageButton(node, "AlbanianButton", "AL", 270);
        var plate = node.AddChild(new Image("TextPlate") { Color = new Color(0, 0, 0, 190), RaycastTarget = false }).SetRect(0, 42, 520, 92);
        var text = plate.AddChild(new Label("TutorialText") { FontSize = 28, Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false }).Stretch(10, 4, 10, 4);
        // Turned about its own centre.
        var arrow = node.AddChild(new Label("PointingArrow", "➜") { FontSize = 44, Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false });
        arrow.AnchorMin = arrow.AnchorMax = Vector2.Zero;
        arrow.SizeDelta = new(60, 54);
        arrow.AnchoredPosition = new(ArrowX, 163);
        var fg = layer.AddComponent(new TutorialForeground { m_layer = layer, m_tutorialNode = node, m_tutorialText = text, m_pointingArrow = arrow, m_usFlagBtn = en, m_albanianFlagBtn = al });
        layer.Clicked += fg.OnTutorialSkipped;
        en.Clicked += fg.OnEnglishButtonPressed;
        al.Clicked += fg.OnAlbanianButtonPressed;
        return fg;
    }

    static Button LanguageButton(Node parent, string name, string caption, float x)
    {
        var button = parent.AddChild(new Button(name) { Color = new Color(240, 190, 60) }).SetRect(x, 0, 70, 36);
        button.AddChild(new Label("Text", caption) { FontSize = 20, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        return button;
    }

    public void Initialise(TutorialHandler tutorialDelegate, BasicTutorialtaskInfo info)
    {
        m_delegate = tutorialDelegate;
        m_curreTutorialInfo = info;
        m_tutorialKey = info.tutorialKey;
        SetText(info.message ?? "");
        m_usFlagBtn.SetActive(info.hasLanguageButtons);
        m_albanianFlagBtn.SetActive(info.hasLanguageButtons);
        SetArrowAngleAndPosition();
    }

    public void SetText(string text) => m_tutorialText.Text = text;

    /// <summary>
    /// Places the hint's bottom (the arrow's tip) at the object's top centre, moved by the info's position; a hint
    /// whose arrow points up stands under the object instead, its arrow on top.
    /// </summary>
    public void SetArrowAngleAndPosition()
    {
        if (m_curreTutorialInfo is not { } info)
            return;
        m_pointingArrow.Rotation = info.arrowAngle;
        Host.Screen.UpdateLayout();
        var bounds = info.tutorialObj.WorldBounds;
        var below = info.arrowAngle is <= -45 and >= -135;
        var target = new Vector2(bounds.Center.X, below ? bounds.Bottom : bounds.Y);
        m_tutorialNode.Pivot = below ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        m_tutorialText.Parent!.SetRect(0, below ? 62 : 42, 520, 92);
        m_pointingArrow.AnchoredPosition = new Vector2(m_pointingArrow.AnchoredPosition.X, below ? 27 : 163);
        foreach (var flag in new[] { m_usFlagBtn, m_albanianFlagBtn })
            flag.AnchoredPosition = new Vector2(flag.AnchoredPosition.X, below ? 154 : 0);
        var origin = m_layer.WorldBounds;
        m_tutorialNode.AnchorMin = m_tutorialNode.AnchorMax = Vector2.Zero;
        var place = new Vector2(target.X - origin.X, target.Y - origin.Y) + new Vector2(info.tutorialPosition.X, info.tutorialPosition.Y);
        // The text stays on screen; the arrow keeps pointing at the object.
        var half = m_tutorialNode.SizeDelta.X * info.tutorialSize.X / 2;
        var x = Math.Clamp(place.X, Math.Min(half, origin.Width / 2), Math.Max(origin.Width - half, origin.Width / 2));
        m_tutorialNode.AnchoredPosition = new Vector2(x, place.Y);
        m_pointingArrow.AnchoredPosition = new Vector2(ArrowX + (place.X - x) / Math.Max(info.tutorialSize.X, 0.01f), m_pointingArrow.AnchoredPosition.Y);
        m_tutorialNode.Scale = info.tutorialSize;
        if (info.shouldResizeArrow)
            m_pointingArrow.Scale = new Vector2(info.arrowSize.X, info.arrowSize.Y);
    }

    /// <summary>Only a blocking hint is skipped by a tap on the foreground.</summary>
    public void OnTutorialSkipped()
    {
        if (m_curreTutorialInfo is { shouldBlockUI: true })
            m_delegate?.OnTutorialEnded(true);
    }

    public void OnEnglishButtonPressed() => SetText(m_curreTutorialInfo?.MessageInEnglish ?? "");

    public void OnAlbanianButtonPressed() => SetText(m_curreTutorialInfo?.MessageInAlbania ?? "");
}
