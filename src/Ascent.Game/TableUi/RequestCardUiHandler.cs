/*
 * Shows a row of card toggles and sends the number of the one pressed to the table. Update
 * compares the table's wish with the one seen in the previous update and calls Show or Hide only
 * when it changes, so a panel closed by the player stays closed while the table goes on asking.
 * The view is built once, on first need. A press runs from TogglePressed to RequestButtonPressed,
 * which reads the choice back from the toggles and then hides the panel.
 */
using System.Globalization;
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Session;

namespace Ascent.Game.TableUi;

/// <summary>
/// The card-request panel of a two-against-two swap: the last player, whose teammate won the round,
/// picks the number of the card they ask for (three upwards). Shown while the table says so.
/// </summary>
public sealed class RequestCardUiHandler : Behaviour
{
    /// <summary>The table, given by the scene that built it; none for a panel shown on its own.</summary>
    public GameController? Table { get; set; }

    /// <summary>
    /// The order carries the value: a request is worked out as 3 plus the index here, not from the
    /// text, so "3" is at index 0 and "K" at index 10 stands for 13.
    /// </summary>
    public static readonly string[] Numbers = ["3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    Node? m_panel;
    /// <summary>
    /// Same order as Numbers, since the index of a toggle gives its card number.
    /// </summary>
    readonly List<Toggle> m_allCards = new();
    bool m_wasAsked;

    public int selectedCardNumber { get; private set; } = 3;
    public bool IsShowing => m_panel is { ActiveSelf: true };
    /// <summary>
    /// Reading this builds the view if need be, but leaves it hidden.
    /// </summary>
    public IReadOnlyList<Toggle> allCards => BuildView();

    /// <summary>The last request sent, as the table got it.</summary>
    public string? LastRequest { get; private set; }

    IReadOnlyList<Toggle> BuildView()
    {
        // The panel doubles as the mark that the view exists; a second build would add the toggles
        // twice.
        if (m_panel is not null)
            return m_allCards;
        m_panel = Node.AddChild(new Image("panel", PanelSprites.Rounded(Node, 820, 220, 22)) { Color = new Color(6, 20, 14), SizeDelta = new Vector2(820, 220), AnchoredPosition = new Vector2(0, -60) });
        m_panel.AddChild(new Label("title", "Ask your teammate for a card") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(780, 36), AnchoredPosition = new Vector2(0, -75) });
        // A group with no card on must be allowed, as Show opens the panel that way.
        var group = new ToggleGroup { AllowSwitchOff = true };
        for (var i = 0; i < Numbers.Length; i++)
        {
            // Steps of 66 from -330 centre the row: "3" lies at -330, "8" at 0 and "K" at 330.
            var toggle = m_panel.AddChild(new Toggle("card" + Numbers[i]) { SizeDelta = new Vector2(60, 60), AnchoredPosition = new Vector2(-330 + i * 66, 0), Group = group });
            var back = toggle.AddChild(new Image("background", PanelSprites.Rounded(Node, 60, 60, 10)) { Color = new Color(240, 240, 235), RaycastTarget = false });
            back.AnchorMin = Vector2.Zero;
            back.AnchorMax = Vector2.One;
            back.SizeDelta = Vector2.Zero;
            var label = back.AddChild(new Label("label", Numbers[i]) { FontSize = 24, Color = new Color(20, 20, 20), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            label.SizeDelta = Vector2.Zero;
            toggle.ValueChanged += TogglePressed;
            m_allCards.Add(toggle);
        }
        var noThanks = m_panel.AddChild(new Button("noThanks", PanelSprites.Rounded(Node, 200, 48, 14)) { Color = new Color(120, 60, 50), SizeDelta = new Vector2(200, 48), AnchoredPosition = new Vector2(0, 70) });
        var text = noThanks.AddChild(new Label("label", "No thanks") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        text.AnchorMin = Vector2.Zero;
        text.AnchorMax = Vector2.One;
        text.SizeDelta = Vector2.Zero;
        noThanks.Clicked += NoThanksPressed;
        m_panel.SetActive(false);
        return m_allCards;
    }

    protected override void Update()
    {
        // Without a table this is false, so a panel on its own opens only through Show.
        var asked = Table is { IsCardRequestPanelShown: true };
        if (asked && !m_wasAsked)
            Show();
        else if (!asked && m_wasAsked)
            Hide();
        m_wasAsked = asked;
    }

    public void Show()
    {
        // Clears the earlier choice without raising ValueChanged, so that pressing the same card
        // again counts as a change to on.
        foreach (var toggle in BuildView())
            toggle.SetIsOnWithoutNotify(false);
        m_panel!.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => m_panel?.SetActive(false);

    public void TogglePressed(bool isOn)
    {
        // A toggle going off sends nothing.
        if (isOn)
            RequestButtonPressed();
    }

    public void RequestButtonPressed()
    {
        var toggles = BuildView();
        var first = toggles.ToList().FindIndex(t => t.IsOn);
        // "7" is at index 4 and gives 7; "J" at index 8 gives 11. With no toggle on, the count of
        // 11 is used and the result is 14.
        selectedCardNumber = 3 + (first < 0 ? toggles.Count : first);
        LastRequest = selectedCardNumber.ToString(CultureInfo.InvariantCulture);
        Table?.LocalPlayerSelectedCardChoice(LastRequest);
        Hide();
    }

    /// <summary>
    /// The table is not told, and m_wasAsked stays true, so the panel returns only after the table
    /// has stopped asking and asks again.
    /// </summary>
    public void NoThanksPressed() => Hide();
}
