using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Rules.Hand;

namespace Ascent.Game.TableUi;

/// <summary>
/// The view of one card in a seat's row: its face on the local seat (a back elsewhere), rising when
/// selected, greyed when highlighted, tapped to select and dragged to another place in the row.
/// </summary>
public sealed class CardUi : Behaviour, ICardView
{
    public const float PopOutHeight = 24;
    const string BackPath = "cardsTextures/cardBack";

    Vector2 m_diffPosition;
    Vector2 m_startScale;
    int m_initialIndex;
    bool m_dropped;

    public CardController? myController { get; private set; }
    public Image mainCardImage { get; private set; } = null!;
    public bool IsLocal { get; private set; }
    public bool isDrag { get; private set; }
    public bool IsHighlighted { get; private set; }

    /// <summary>Raised, for the local seat, when a tap reaches the card (the seat's glow goes off).</summary>
    public event Action? Tapped;

    /// <summary>Makes the view of <paramref name="card"/> under <paramref name="row"/>.</summary>
    public static CardUi Create(Node row, CardController card, bool local, ResourceLibrary? resources)
    {
        var image = row.AddChild(new Image(card.Key));
        image.SizeDelta = local ? new Vector2(TableLayout.LocalCardWidth, TableLayout.LocalCardHeight) : new Vector2(TableLayout.SeatCardWidth, TableLayout.SeatCardHeight);
        image.Pivot = new Vector2(0.5f, 0.5f);
        var ui = image.AddComponent(new CardUi());
        ui.mainCardImage = image;
        ui.IsLocal = local;
        ui.myController = card;
        card.cardUi = ui;
        image.Sprite = resources?.Load<Sprite>(local ? card.myCardData.cardTexturePath : BackPath);
        image.RaycastTarget = local;
        if (local)
        {
            image.Tapped += _ => ui.CardClicked();
            image.DragStarted += ui.OnBeginDrag;
            image.Dragged += ui.OnDrag;
            image.DragEnded += ui.OnEndDrag;
        }
        return ui;
    }

    /// <summary>The back of a card another seat holds that this member is not told.</summary>
    public static CardUi CreateHidden(Node row, ResourceLibrary? resources)
    {
        var image = row.AddChild(new Image("hidden"));
        image.SizeDelta = new Vector2(TableLayout.SeatCardWidth, TableLayout.SeatCardHeight);
        image.Pivot = new Vector2(0.5f, 0.5f);
        var ui = image.AddComponent(new CardUi());
        ui.mainCardImage = image;
        image.Sprite = resources?.Load<Sprite>(BackPath);
        image.RaycastTarget = false;
        return ui;
    }

    /// <summary>A tap: a selected card goes down at once; otherwise the seat's controller decides.</summary>
    public void CardClicked()
    {
        if (!IsLocal || myController is not { } card)
            return;
        Tapped?.Invoke();
        CardWasClicked(card);
    }

    /// <summary>The selection rule of a tap, for a card with or without a view.</summary>
    public static void CardWasClicked(CardController card)
    {
        if (card.IsCardSelected)
        {
            card.IsCardSelected = false;
            card.Clicked(static _ => { });
            (card.cardUi as CardUi)?.RunCardAnimation(false);
            return;
        }
        card.Clicked(ok =>
        {
            card.IsCardSelected = ok;
            if (card.cardUi is CardUi view)
            {
                view.RunCardAnimation(ok);
                view.PlaySound("CardSelect");
            }
        });
    }

    void PlaySound(string name)
    {
        if (Node.Scene is not null)
            Node.GetComponentInParent<PlayerUI>()?.PlaySound(name);
    }

    /// <summary>Where the card rests in its row: raised when selected.</summary>
    public float RestingOffset => myController is { IsCardSelected: true } ? -PopOutHeight : 0;

    public void RunCardAnimation(bool popout)
    {
        if (Node.Scene is null)
            return;
        var target = popout ? -PopOutHeight : 0;
        // Every seat's cards are put down at every turn's end: a card already there needs no tween.
        if (MathF.Abs(OffsetY - target) < 0.01f && !Host.Tweens.IsTweening(Node))
            return;
        Host.Tweens.Kill(Node);
        Host.Tweens.Play(new Tween<float>(Node, () => OffsetY, v => OffsetY = v, target, 0.2f, static (a, b, t) => a + (b - a) * t));
    }

    /// <summary>Vertical offset from the row's line, applied after the row lays the card out.</summary>
    public float OffsetY { get; set; }

    public void MoveCardUiUpAnimation() => RunCardAnimation(true);

    public void MoveCardUiDownAnimation() => RunCardAnimation(false);

    public void MoveDown() => RunCardAnimation(false);

    /// <summary>Back at rest as a new view would be: raised only if selected, not greyed, no tween half-way.</summary>
    internal void Rest()
    {
        // A card being dragged is the pointer's until it is let go; the drag's end puts it back.
        if (isDrag)
            return;
        if (Node.Scene is not null)
            Host.Tweens.Kill(Node, complete: true);
        OffsetY = RestingOffset;
        HighlightCard(false);
    }

    public void HighlightCard(bool highlight)
    {
        IsHighlighted = highlight;
        mainCardImage.Color = highlight ? new Color(128, 128, 128) : Color.White;
    }

    public void DestroyView()
    {
        if (myController?.cardUi == this)
            myController.cardUi = null;
        if (!Node.IsDestroyed)
            Node.Destroy();
    }

    void OnBeginDrag(PointerEvent e)
    {
        isDrag = true;
        m_dropped = false;
        m_initialIndex = Node.GetSiblingIndex();
        m_startScale = Node.Scale;
        Node.IgnoreLayout = true;
        // Held where the pointer went down: the drag begins only past its threshold, and the card must
        // not lag behind by that distance.
        m_diffPosition = e.PressPosition - Node.WorldPosition;
        Node.SetAsLastSibling();
        Node.ScaleTo(m_startScale * 1.25f, 0.1f);
        Node.Alpha = 0.75f;
    }

    void OnDrag(PointerEvent e)
    {
        Node.WorldPosition = e.Position - m_diffPosition + new Vector2(0, -20);
        if (Node.Parent?.GetComponent<CardRow>() is { } row)
            row.HighlightAt(e.Position, Node);
    }

    /// <summary>The row took the card at a new place.</summary>
    internal void Dropped() => m_dropped = true;

    void OnEndDrag(PointerEvent e)
    {
        if (!m_dropped && Node.Parent is { } parent)
            Node.SetSiblingIndex(Math.Min(m_initialIndex, parent.Children.Count - 1));
        Node.IgnoreLayout = false;
        Node.Alpha = 1;
        Node.ScaleTo(m_startScale, 0.1f);
        Node.Parent?.GetComponent<CardRow>()?.UnHighlightAll();
        isDrag = false;
    }
}
