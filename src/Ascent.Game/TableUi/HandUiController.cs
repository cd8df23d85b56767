using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Session;
using Ascent.Rules.Moves;

namespace Ascent.Game.TableUi;

/// <summary>
/// The centre of the table: the last two moves. Single cards pile up at random angles; a move of
/// several cards is laid out in a row that replaces the previous one.
/// </summary>
public sealed class HandUiController : Behaviour
{
    public const int TotalMovesShown = 2;
    public const float CardWidth = 84;
    public const float CardHeight = 120;

    readonly Queue<(Move Move, List<Node> Pictures)> listOfMovesShown = new();
    Node? m_single;
    HorizontalLayoutGroup? m_row;

    // Its own source: the angles are looks only and must not move the session's random draws.
    readonly Random m_random = new();

    public int lastAngle { get; private set; }

    public IReadOnlyCollection<Move> MovesShown => listOfMovesShown.Select(m => m.Move).ToList();

    /// <summary>The pile of single cards, oldest first.</summary>
    public Node singleCardContainer => m_single ??= MakeSingle();

    /// <summary>The row of the last move of several cards.</summary>
    public HorizontalLayoutGroup horizontalContainer => m_row ??= MakeRow();

    Node MakeSingle()
    {
        var n = Node.AddChild(new Node("singleCardContainer") { SizeDelta = new Vector2(CardWidth, CardHeight) });
        return n;
    }

    HorizontalLayoutGroup MakeRow() => Node.AddChild(new HorizontalLayoutGroup("horizontalContainer")
    {
        SizeDelta = new Vector2(600, CardHeight), MainAlignment = 0.5f, CrossAlignment = 0.5f,
    });

    public void DisplayMoveOnBoard(Move newMove)
    {
        DestroyTopMove();
        var count = newMove.listOfCardsInMove.Count;
        PlaySound(count == 0 ? "PassMoveSound" : count == 1 ? "CardThrowSoundSingle" : "CardThrowSoundMultiple");
        var pictures = new List<Node>();
        if (newMove.numberOfCards == 1 && count > 0)
        {
            var pile = singleCardContainer;
            pile.SetAsLastSibling();
            var picture = pile.AddChild(Picture(newMove.listOfCardsInMove[0]));
            var random = m_random.Next(-180, 180);
            lastAngle += random;
            if (Node.Scene is not null)
                picture.RotateTo(lastAngle, 0.4f);
            else
                picture.Rotation = lastAngle;
            pictures.Add(picture);
        }
        else if (count > 0)
        {
            var row = horizontalContainer;
            foreach (var child in row.Children.ToArray())
                child.Destroy();
            row.SetActive(true);
            row.Spacing = TableLayout.MoveRowSpacing(count);
            row.SetAsLastSibling();
            foreach (var key in newMove.listOfCardsInMove)
                pictures.Add(row.AddChild(Picture(key)));
        }
        listOfMovesShown.Enqueue((newMove.Clone(), pictures));
    }

    Image Picture(string key)
    {
        var path = GameController.instance?.cardDistributor.GetCardWithKey(key)?.cardTexturePath;
        var sprite = path is not null && Node.Scene is not null ? Host.Resources.Load<Sprite>(path) : null;
        return new Image(key, sprite) { SizeDelta = new Vector2(CardWidth, CardHeight), RaycastTarget = false };
    }

    void PlaySound(string name)
    {
        if (Node.Scene is not null)
            GameController.instance?.Sounds?.PlaySound(name);
    }

    public void DestroyTopMove()
    {
        if (listOfMovesShown.Count < TotalMovesShown)
            return;
        var (_, pictures) = listOfMovesShown.Dequeue();
        foreach (var p in pictures)
            p.Destroy();
    }

    /// <summary>The pictures on the table now, oldest first.</summary>
    public IReadOnlyList<string> PicturesShown =>
        singleCardContainer.Children.Concat(horizontalContainer.Children).Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    public void ClearUi()
    {
        listOfMovesShown.Clear();
        foreach (var child in singleCardContainer.Children.ToArray())
            child.Destroy();
        foreach (var child in horizontalContainer.Children.ToArray())
            child.Destroy();
    }
}
