/*
 * Shows two cards side by side and animates them changing places, then reports back through a
 * callback. The nodes are built on first use by View, which the other methods go through, so cards
 * and names can be set before the panel is shown. SetCardA comes before SetCardB, because the
 * latter composes the sentences from both names. Show puts the cards at their starting places,
 * SwapCards moves them and starts one timer, and the end of that timer runs the callback and hides
 * the panel.
 */
using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Rules.Cards;

namespace Ascent.Game.TableUi;

/// <summary>
/// The swap panel: the loser's card A and the winner's card B with their names, and the exchange: a
/// 2 s wait, the two cards crossing over 2 s, and a 1 s pause before the hands change.
/// </summary>
public sealed class CardSwappingUi : Behaviour
{
    public const double WaitSeconds = 2;
    public const double MoveSeconds = 2;
    public const double PauseSeconds = 1;
    /// <summary>
    /// 2 + 2 + 1 = 5 s, counted from the call to SwapCards: the cards move from second 2 to second
    /// 4 and rest until second 5.
    /// </summary>
    public const double ExchangeSeconds = WaitSeconds + MoveSeconds + PauseSeconds;
    public const float CardAStartX = -400;
    public const float CardBStartX = 400;
    /// <summary>
    /// Each card ends on the other's side: A travels 650 units right, from -400 to 250, and B
    /// mirrors it.
    /// </summary>
    public const float CardAEndX = 250;
    public const float CardBEndX = -250;
    const string BackPath = "cardsTextures/cardBack";
    // The names above the cards: a rematch vote opened during the swap covers the panel's lower part.
    const float NameY = -98;
    const float CardY = 12;

    /// <summary>
    /// View assigns this and the fields below together, so a non-null panel means that the others
    /// are set too; the null-forgiving uses rely on that.
    /// </summary>
    Node? m_panel;
    Image? m_cardAImage;
    Image? m_cardBImage;
    Label? m_playerAName;
    Label? m_playerBName;
    Label? m_winningText;
    Label? m_instruction;

    public CardData? CardA { get; private set; }
    public CardData? CardB { get; private set; }
    public string NameA { get; private set; } = "";
    public string NameB { get; private set; } = "";
    public string winningText { get; private set; } = "";
    public bool IsShowing { get; private set; }
    /// <summary>What the swap asks for and of whom: which cards the winner may give, and how.</summary>
    public string instruction { get; private set; } = "";

    /// <summary>
    /// Reading either image builds the panel if it does not exist yet.
    /// </summary>
    public Image cardAImage => View().a;
    public Image cardBImage => View().b;

    (Image a, Image b) View()
    {
        if (m_panel is null)
        {
            m_panel = Node.AddChild(new Image("panel", PanelSprites.Rounded(Node, 1000, 360, 24)) { Color = new Color(8, 24, 18), SizeDelta = new Vector2(1000, 360) });
            m_winningText = m_panel.AddChild(new Label("winningText") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(960, 40), AnchoredPosition = new Vector2(0, -140) });
            // Both cards are created at x = 0; Show moves them apart.
            m_cardAImage = m_panel.AddChild(new Image("cardAImage") { SizeDelta = new Vector2(126, 180), AnchoredPosition = new Vector2(0, CardY), RaycastTarget = false });
            m_cardBImage = m_panel.AddChild(new Image("cardBImage") { SizeDelta = new Vector2(126, 180), AnchoredPosition = new Vector2(0, CardY), RaycastTarget = false });
            m_playerAName = m_panel.AddChild(new Label("playerAName") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(300, 32), AnchoredPosition = new Vector2(CardAStartX, NameY) });
            m_playerBName = m_panel.AddChild(new Label("playerBName") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(300, 32), AnchoredPosition = new Vector2(CardBStartX, NameY) });
            m_instruction = m_panel.AddChild(new Label("instruction") { FontSize = 20, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false, SizeDelta = new Vector2(960, 30), AnchoredPosition = new Vector2(0, 130) });
            // A panel built by SetCardA or SetCardB before Show stays hidden.
            m_panel.SetActive(IsShowing);
        }
        return (m_cardAImage!, m_cardBImage!);
    }

    /// <summary>
    /// A null card gives the back. Outside a scene there is no sprite at all, and the picture is
    /// not loaded later unless the card is set again.
    /// </summary>
    Sprite? Picture(CardData? card) => Node.Scene is null ? null : Host.Resources.Load<Sprite>(card?.cardTexturePath ?? BackPath);

    public void Show()
    {
        IsShowing = true;
        var (a, b) = View();
        // An earlier exchange leaves the cards at 250 and -250, so each Show resets x and keeps y.
        a.AnchoredPosition = new Vector2(CardAStartX, a.AnchoredPosition.Y);
        b.AnchoredPosition = new Vector2(CardBStartX, b.AnchoredPosition.Y);
        m_panel!.SetActive(true);
        // Last among the node's children, and then the node last among its own siblings, so that
        // the panel is drawn over both groups.
        m_panel.SetAsLastSibling();
        Node.SetAsLastSibling();
    }

    /// <summary>The exchange is playing; the hands change when it ends.</summary>
    public bool IsExchanging => IsInvoking("SwapAnimation");

    /// <summary>
    /// Clears the properties but not the labels or sprites, which keep their old content out of
    /// sight until the next SetCardA and SetCardB.
    /// </summary>
    public void Hide()
    {
        IsShowing = false;
        CardA = CardB = null;
        NameA = NameB = winningText = instruction = "";
        m_panel?.SetActive(false);
    }

    public void SetCardA(CardData? card, string name)
    {
        CardA = card;
        NameA = name;
        View().a.Sprite = Picture(card);
        m_playerAName!.Text = name;
    }

    /// <summary>
    /// Uses NameA as it stands now, and a later SetCardA does not rebuild the sentences. With A
    /// "Ana" and B "Ben" the text is "Player Ben won the round and Ana was last".
    /// </summary>
    public void SetCardB(CardData? card, string name)
    {
        CardB = card;
        NameB = name;
        View().b.Sprite = Picture(card);
        m_playerBName!.Text = name;
        winningText = "Player " + NameB + " won the round and " + NameA + " was last";
        m_winningText!.Text = winningText;
        // A null card B means the winner has yet to choose, so the text asks for a card; once B is
        // known it is empty.
        instruction = card is not null ? "" : LocalPlayerWon
            ? $"Give {NameA} one card from 3 to 10: select it in your hand, then press Play"
            : $"{NameB} gives {NameA} one card from 3 to 10";
        m_instruction!.Text = instruction;
    }

    /// <summary>
    /// False also without a scene or a controller, which selects the wording in the third person.
    /// </summary>
    bool LocalPlayerWon => Node.Scene?.Singletons.Get<Ascent.Game.Session.GameController>() is { amITheWinnerForTheRound: true };

    /// <summary>Plays the exchange and calls back when it has ended.</summary>
    public void SwapCards(Action cardsSwapped)
    {
        var (a, b) = View();
        if (Node.Scene is not null)
        {
            a.MoveTo(new Vector2(CardAEndX, a.AnchoredPosition.Y), (float)MoveSeconds).SetDelay((float)WaitSeconds);
            b.MoveTo(new Vector2(CardBEndX, b.AnchoredPosition.Y), (float)MoveSeconds).SetDelay((float)WaitSeconds);
        }
        // IsExchanging looks the timer up by this same name, so the two strings must match. The
        // timer is started even when no tween is.
        Invoke("SwapAnimation", ExchangeSeconds, () =>
        {
            // Runs before Hide, so the callback can still read the cards and names that Hide
            // clears.
            cardsSwapped();
            Hide();
        });
    }
}
