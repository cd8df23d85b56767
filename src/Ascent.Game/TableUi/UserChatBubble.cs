using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// A seat's bubble: a chat text or an emoji, each hidden again after <see cref="TimeoutOfBubble"/> seconds,
/// or the card a teammate asks for, shown until taken away. One shows at a time.
/// </summary>
public sealed class UserChatBubble : Behaviour
{
    public const double TimeoutOfBubble = 5;
    const string HideTextCall = "HideBubble";
    const string HideEmojiCall = "HideEmojiBubble";

    public Image textBubble { get; private set; } = null!;
    public Label textLabel { get; private set; } = null!;
    public Image emojiBubble { get; private set; } = null!;
    public Image emojiImage { get; private set; } = null!;

    /// <summary>The request-card slot: its label holds the picture's path, its image the card.</summary>
    public Label requestCard { get; private set; } = null!;
    public Image requestCardImage { get; private set; } = null!;

    public bool IsTextShown => textBubble.ActiveSelf;
    public bool IsEmojiShown => emojiBubble.ActiveSelf;

    /// <summary>Builds the bubble's parts under <paramref name="parent"/>, placed at <paramref name="at"/> of its centre.</summary>
    public static UserChatBubble Build(Node parent, Vector2 at)
    {
        var root = parent.AddChild(new Node("myChatBubble") { SizeDelta = new Vector2(240, 90), AnchoredPosition = at });
        var bubble = root.AddComponent(new UserChatBubble());
        bubble.textBubble = root.AddChild(new Image("textBubble", PanelSprites.Rounded(root, 240, 90, 18)) { Color = new Color(255, 252, 240), RaycastTarget = false }).Stretch();
        // Players' text: shown as typed, never read as markup.
        bubble.textLabel = bubble.textBubble.AddChild(new Label("text") { FontSize = 20, Color = new Color(30, 30, 30), RichText = false, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle }).Stretch(10, 6, 10, 6);
        bubble.emojiBubble = root.AddChild(new Image("emojiBubble", TableSprites.Disc) { Color = new Color(255, 252, 240), SizeDelta = new Vector2(90, 90), RaycastTarget = false });
        bubble.emojiImage = bubble.emojiBubble.AddChild(new Image("emoji") { SizeDelta = new Vector2(72, 72), RaycastTarget = false });
        bubble.requestCard = root.AddChild(new Label("requestCard") { FontSize = 16, SizeDelta = new Vector2(1, 1) });
        bubble.requestCardImage = root.AddChild(new Image("requestCardImage") { SizeDelta = new Vector2(42, 60), RaycastTarget = false });
        foreach (var part in new Node[] { bubble.textBubble, bubble.emojiBubble, bubble.requestCard, bubble.requestCardImage })
            part.SetActive(false);
        return bubble;
    }

    public void ShowBubble(string msg)
    {
        HideEmojiBubble();
        HideRequestCardBubble();
        textLabel.Text = msg ?? "";
        textBubble.SetActive(true);
        Reschedule(HideTextCall, HideBubble);
    }

    public void ShowEmojiBubble(Sprite? sprite)
    {
        HideBubble();
        HideRequestCardBubble();
        emojiImage.Sprite = sprite;
        if (sprite is not null)
            emojiImage.SizeDelta = new Vector2(sprite.Width, sprite.Height) * (72f / Math.Max(sprite.Width, sprite.Height));
        emojiBubble.SetActive(true);
        Reschedule(HideEmojiCall, HideEmojiBubble);
    }

    /// <summary>The card a teammate asks for, with the path it was loaded from; no timeout.</summary>
    public void ShowRequestCardBubble(string path, Sprite? sprite)
    {
        HideBubble();
        HideEmojiBubble();
        requestCard.Text = path;
        requestCard.SetActive(true);
        requestCardImage.Sprite = sprite;
        requestCardImage.SetActive(true);
    }

    public void HideBubble()
    {
        Cancel(HideTextCall);
        textBubble.SetActive(false);
    }

    public void HideEmojiBubble()
    {
        Cancel(HideEmojiCall);
        emojiBubble.SetActive(false);
    }

    public void HideRequestCardBubble()
    {
        requestCard.SetActive(false);
        requestCardImage.SetActive(false);
    }

    bool Live => Node.Scene is not null && IsAwake && !IsDestroyed;

    void Reschedule(string name, Action hide)
    {
        if (!Live)
            return;
        CancelInvoke(name);
        Invoke(name, TimeoutOfBubble, hide);
    }

    void Cancel(string name)
    {
        if (Live)
            CancelInvoke(name);
    }
}
