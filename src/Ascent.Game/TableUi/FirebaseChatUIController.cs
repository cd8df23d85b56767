/*
 * Shows the table's chat and passes the player's actions to the chat object, which holds the
 * messages, the ban and whether the panel is open. Build lays out the nodes, Start subscribes to
 * new messages and keys, and OnDestroy unsubscribes. Opening and closing tell the chat first and
 * then change the nodes, while new messages come back through OnMessageAdded, which updates the
 * list's count; BindCell fills the rows. Update closes the panel when the local turn begins and
 * keeps the restricted mark in step with the ban.
 */
using System.Numerics;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Session;
using Ascent.Game.Social;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's chat panel over <see cref="TableChat"/>: the chat button (restricted look while banned) with its
/// new-message dot, the list of texts, the input with its send and close buttons. T opens it with the input
/// focused, Enter sends, Escape closes it.
/// </summary>
public sealed class FirebaseChatUIController : Behaviour
{
    public const float ButtonTweenSeconds = 0.5f;
    public const float ScrollSeconds = 0.2f;
    /// <summary>
    /// Applies only when the sounds are a SoundManager; the other path in OnMessageAdded passes no
    /// volume.
    /// </summary>
    public const float NewMessageVolume = 0.5f;
    public const float CellHeight = 58;
    public const int MessageCharacterLimit = 120;
    public const Key OpenChatKey = Key.T;

    TableChat m_chat = null!;
    /// <summary>
    /// Null until Start takes it from the chat, hence the null-conditional reads.
    /// </summary>
    GameController? m_game;
    IDisposable? m_back;
    TweenBase? m_sendTween, m_crossTween, m_scrollTween;
    /// <summary>
    /// Whether the local seat had the turn at the last Update, so that only the start of a turn
    /// closes the panel.
    /// </summary>
    bool m_localTurnSeen;

    public Button chatButton { get; private set; } = null!;
    public Image newMessageIndicator { get; private set; } = null!;
    /// <summary>Over the chat button while the player is banned from chat.</summary>
    public Label restrictedMark { get; private set; } = null!;
    public Image chatPanel { get; private set; } = null!;
    public ScrollList listView { get; private set; } = null!;
    public InputField inputField { get; private set; } = null!;
    public Button sendButton { get; private set; } = null!;
    public Button crossButton { get; private set; } = null!;

    public bool IsPanelShown => chatPanel.ActiveSelf;
    public bool IsRestrictedShown => restrictedMark.ActiveSelf;

    public static FirebaseChatUIController Build(Node table, TableChat chat)
    {
        var root = table.AddChild(new Node("FirebaseChatUI"));
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        var ui = root.AddComponent(new FirebaseChatUIController { m_chat = chat });

        // Top right, under the score corner, where the right seat leaves room.
        ui.chatButton = Corner(root.AddChild(new Button("chatButton", TableSprites.Disc) { Color = new Color(20, 90, 60), SizeDelta = new Vector2(56, 56) }), new Vector2(-48, 104));
        ui.chatButton.AddChild(new Label("icon", "✉") { FontSize = 26, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        ui.chatButton.AddChild(new Label("key", "T") { FontSize = 13, Color = new Color(255, 225, 140), HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, WordWrap = false, RaycastTarget = false }).Stretch(0, 0, 4, 2);
        // Lies over the whole button but is no raycast target, so a banned player's tap still
        // reaches the button.
        ui.restrictedMark = ui.chatButton.AddChild(new Label("restricted", "⁄") { FontSize = 52, Color = new Color(230, 60, 50), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        ui.newMessageIndicator = ui.chatButton.AddChild(new Image("newMessageIndicator", TableSprites.Disc) { Color = new Color(235, 60, 50), SizeDelta = new Vector2(18, 18), AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), AnchoredPosition = new Vector2(-6, 6), RaycastTarget = false });
        ui.chatButton.Clicked += ui.OpenChatButtonPressed;

        ui.chatPanel = Corner(root.AddChild(new Image("chatPanel", PanelSprites.Rounded(root, 400, 340, 18)) { Color = new Color(12, 32, 26, 240), SizeDelta = new Vector2(400, 340) }), new Vector2(-290, 306));
        var title = ui.chatPanel.AddChild(new Label("title", "Table chat") { FontSize = 20, Color = new Color(255, 225, 140), WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false });
        title.SetRect(16, 8, 300, 34);
        ui.crossButton = ui.chatPanel.AddChild(new Button("crossButton", TableSprites.Disc) { Color = new Color(170, 60, 50) });
        ui.crossButton.SetRect(356, 8, 34, 34);
        ui.crossButton.AddChild(new Label("x", "✕") { FontSize = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        ui.crossButton.Clicked += ui.CloseChatUI;
        // The list makes its rows with Build and fills them by index through BindCell. In the
        // initializer the left CellHeight is the list's property, the right one this class's
        // constant.
        ui.listView = ui.chatPanel.AddChild(new ScrollList("listView", FirebaseChatCellUI.Build, ui.BindCell) { CellHeight = CellHeight, Color = new Color(0, 0, 0, 60) });
        ui.listView.SetRect(8, 48, 384, 232);
        ui.inputField = ui.chatPanel.AddChild(new InputField("inputField") { CharacterLimit = MessageCharacterLimit });
        ui.inputField.SetRect(8, 288, 320, 44);
        ui.inputField.Placeholder.Text = "Say something…  [Enter]";
        ui.inputField.TextLabel.Color = new Color(20, 20, 24);
        // The submitted text is ignored: SendMessagePressed reads the field itself, so Enter and
        // the send button take the same path.
        ui.inputField.Submitted += _ => ui.SendMessagePressed();
        ui.inputField.EditEnded += ui.OnEditEnded;
        ui.sendButton = ui.chatPanel.AddChild(new Button("sendButton", TableSprites.Disc) { Color = new Color(36, 150, 80) });
        ui.sendButton.SetRect(338, 288, 44, 44);
        ui.sendButton.AddChild(new Label("send", "➤") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        ui.sendButton.Clicked += ui.SendMessagePressed;
        ui.chatPanel.SetActive(false);
        ui.newMessageIndicator.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Returns the node with its own type, so a node can be created, placed and assigned in one
    /// expression.
    /// </summary>
    static T Corner<T>(T node, Vector2 at) where T : Node
    {
        node.AnchorMin = node.AnchorMax = new Vector2(1, 0);
        node.AnchoredPosition = at;
        return node;
    }

    protected override void Start()
    {
        m_game = m_chat.Table;
        m_chat.MessageAdded += OnMessageAdded;
        Host.Input.KeyPressed += OnKey;
        restrictedMark.SetActive(m_chat.IsBanned);
    }

    protected override void OnDestroy()
    {
        m_chat.MessageAdded -= OnMessageAdded;
        if (Node.Scene is not null)
            Host.Input.KeyPressed -= OnKey;
        m_back?.Dispose();
    }

    protected override void Update()
    {
        // The local seat getting the turn closes the panel, so the hand is free to play.
        var turn = m_game?.allPlayerUi.FirstOrDefault(u => u?.myController is { isLocalPlayer: true })?.IsTurnHighlighted == true;
        // Acts on the change from no turn to turn only. With the turn seen as false, true, true
        // over three frames, the panel closes in the second and may be reopened in the third.
        if (turn && !m_localTurnSeen && IsPanelShown)
            CloseChatUI();
        // Noted even while the panel is closed; otherwise opening it in the middle of a turn would
        // close it at once.
        m_localTurnSeen = turn;
        // A ban ends when play starts at the tenth round: the button's look follows.
        if (restrictedMark.ActiveSelf != m_chat.IsBanned)
            restrictedMark.SetActive(m_chat.IsBanned);
    }

    void OnKey(Key key)
    {
        // With a field focused, T is a letter being typed, not a command.
        if (key != OpenChatKey || Host.Input.Focused is not null || GlobalCanvas.InstanceIn(Host) is { HasOpenPopup: true })
            return;
        OpenChatButtonPressed();
        // Focused a frame later, so the key's own letter is not typed into the field.
        if (IsPanelShown)
            Invoke("FocusInput", 0, () => Host.Input.SetFocus(inputField));
    }

    public void OpenChatButtonPressed()
    {
        m_chat.OpenChatButtonPressed();
        // The chat decides whether the panel opens; if it refuses, nothing here changes and OnKey
        // does not move the focus.
        if (!m_chat.IsPanelOpen)
            return;
        chatPanel.SetActive(true);
        newMessageIndicator.SetActive(false);
        // The count is set before the scroll, because ScrollToBottom takes its target from the
        // list as it stands.
        listView.ItemCount = m_chat.Messages.Count;
        ScrollToBottom();
        // A press while the panel is already open keeps the handler it has. The handler can return
        // true without a check, as it is registered only while the panel is open.
        m_back ??= Host.Input.AddBackHandler(() =>
        {
            CloseChatUI();
            return true;
        });
    }

    public void CloseChatUI()
    {
        m_chat.CloseChatUI();
        chatPanel.SetActive(false);
        // Focus is dropped only if it is this panel's field. The panel is hidden first, so an edit
        // that ends here finds IsPanelShown false in OnEditEnded and starts no new tween.
        if (Host.Input.Focused == inputField)
            Host.Input.SetFocus(null);
        Kill();
        // A killed tween leaves the button at whatever scale it had reached, so both are put back
        // for the next opening.
        sendButton.Scale = Vector2.One;
        crossButton.Scale = Vector2.One;
        m_back?.Dispose();
        m_back = null;
    }

    public void SendMessagePressed()
    {
        var text = inputField.Text;
        // A text of spaces alone is not sent, yet the button tweens below still run. Other text
        // goes out as typed, without trimming.
        if (text.Trim().Length > 0)
        {
            // A banned player is told so in a toast and keeps the text; anything else leaves and clears the field.
            var banned = m_chat.IsBanned;
            m_chat.SendMessagePressed(text);
            if (!banned)
                inputField.Text = "";
        }
        restrictedMark.SetActive(m_chat.IsBanned);
        Kill();
        // Brings the send button back from the 1.6 that OnEditEnded may have given it, while the
        // close button grows to 1.2 as the next likely press.
        m_sendTween = sendButton.ScaleTo(1, ButtonTweenSeconds);
        m_crossTween = crossButton.ScaleTo(1.2f, ButtonTweenSeconds);
    }

    /// <summary>Leaving the field with a text still in it raises the send button, as the phone's keyboard closing did.</summary>
    void OnEditEnded(string text)
    {
        if (text.Trim().Length == 0 || !IsPanelShown)
            return;
        // Stops only the send button's tween, so two tweens do not write the same scale; the close
        // button's goes on.
        m_sendTween?.Kill();
        m_sendTween = sendButton.ScaleTo(1.6f, ButtonTweenSeconds);
    }

    /// <summary>
    /// Stops both button tweens where they are; callers then set the scales or start new tweens.
    /// The scroll tween is not touched.
    /// </summary>
    void Kill()
    {
        m_sendTween?.Kill();
        m_crossTween?.Kill();
    }

    void OnMessageAdded(TableChatMessage message)
    {
        // Updated with the panel hidden too; only the scroll waits for an open panel.
        listView.ItemCount = m_chat.Messages.Count;
        if (IsPanelShown)
            ScrollToBottom();
        // The dot follows the chat's own flag, so this class does not decide what counts as new.
        newMessageIndicator.SetActive(m_chat.HasNewMessage);
        if (m_game?.Services.Sounds is SoundManager sounds)
            sounds.PlaySfx(SfxSoundType.NewMessage, NewMessageVolume);
        else
            m_game?.Services.Sounds.PlaySound(nameof(SfxSoundType.NewMessage));
    }

    void BindCell(Node cell, int index)
    {
        // An index past the end leaves the row as it is: with 3 messages, index 3 is skipped
        // instead of throwing.
        if (index < m_chat.Messages.Count)
            cell.GetComponent<FirebaseChatCellUI>()?.InitWithChatMessage(m_chat.Messages[index]);
    }

    void ScrollToBottom()
    {
        // A message arriving within the 0.2 s of a running scroll replaces it; otherwise two
        // tweens would pull the list to different targets.
        m_scrollTween?.Kill();
        var list = listView;
        // Only Y moves, to the list's lower limit. The target is fixed when the tween starts, so a
        // later message needs a new call.
        var target = new Vector2(list.ContentPosition.X, list.MinPosition.Y);
        m_scrollTween = Host.Tweens.Play(new Tween<Vector2>(list, () => list.ContentPosition, v => list.ContentPosition = v, target, ScrollSeconds, Vector2.Lerp));
    }
}
