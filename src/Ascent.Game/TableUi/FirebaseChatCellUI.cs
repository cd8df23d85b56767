/*
 * Builds one row of the chat list and fills it from a message. The chat panel's list takes Build
 * as its cell factory, and InitWithChatMessage later writes a message into the labels and colours.
 * Binding overwrites each part that depends on the message, so nothing of an earlier one remains
 * in a row bound again.
 */
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Social;

namespace Ascent.Game.TableUi;

/// <summary>One text in the table's chat panel: a background per seat relative to this player's, the sender's initial, name and text.</summary>
public sealed class FirebaseChatCellUI : Behaviour
{
    /// <summary>Backgrounds by relative seat: own, next, across, previous.</summary>
    public static readonly Color[] m_bgSprites =
    [
        new(40, 110, 70, 235), new(70, 60, 110, 235), new(110, 80, 40, 235), new(40, 80, 120, 235),
    ];

    public Image background { get; private set; } = null!;
    public Image m_profilePic { get; private set; } = null!;
    public Label initial { get; private set; } = null!;
    public Label nameText { get; private set; } = null!;
    public Label messageText { get; private set; } = null!;

    /// <summary>
    /// Returns the outer node for the list; the chat panel finds the behaviour on it again through
    /// GetComponent.
    /// </summary>
    public static Node Build()
    {
        var node = new Image("chatCell") { Color = Color.Transparent, RaycastTarget = false };
        var cell = node.AddComponent(new FirebaseChatCellUI());
        // Inset by 3 above and below, so a row 58 high shows a background of 52 and neighbours
        // stay 6 apart.
        cell.background = node.AddChild(new Image("background", TableSprites.Panel) { RaycastTarget = false }).Stretch(4, 3, 4, 3);
        cell.m_profilePic = cell.background.AddChild(new Image("m_profilePic", TableSprites.Disc) { SizeDelta = new Vector2(36, 36), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(26, 0), RaycastTarget = false });
        cell.initial = cell.m_profilePic.AddChild(new Label("initial") { FontSize = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        cell.nameText = cell.background.AddChild(new Label("name") { FontSize = 15, Color = new Color(255, 225, 140), WordWrap = false, RichText = false, RaycastTarget = false }).Stretch(52, 4, 8, 36);
        // Players' text: shown as typed, never read as markup.
        cell.messageText = cell.background.AddChild(new Label("message") { FontSize = 17, RichText = false, RaycastTarget = false }).Stretch(52, 22, 8, 4);
        return node;
    }

    public void InitWithChatMessage(TableChatMessage msg)
    {
        // The remainder is taken twice because % keeps the sign: seat -1 gives -1 + 4 = 3, the
        // previous seat's colour, and seat 5 gives 1.
        background.Color = m_bgSprites[((msg.RelativeSeat % m_bgSprites.Length) + m_bgSprites.Length) % m_bgSprites.Length];
        m_profilePic.Color = PanelSprites.PictureColour(msg.Message.sentByUserId);
        initial.Text = PanelSprites.Initial(msg.SenderName);
        nameText.Text = msg.SenderName;
        messageText.Text = msg.Message.messageString;
    }
}
