/*
 * Drives the form in which a player claims a social id. A press of the button, Enter or the
 * field's submit ends in OnYesButtonPressed, which checks the text locally and asks
 * SocialIdManager whether the id is free. The answers come back through OnSocialIdEvent, which
 * starts the claim and, once it succeeds, goes on to OnSocialIdUpdated for the display name. Only
 * when the name is set does the popup report Yes and hide. Setup must run first, since presses are
 * ignored without the manager it stores.
 */
using Ascent.Backend.Rules;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Records;

namespace Ascent.Game.Menus;

/// <summary>
/// The name popup: a new player picks a social id, which also becomes the display name. The form is
/// checked here (the server checks it again), the id is checked free, then claimed; a taken id is
/// answered with a suggestion (the typed id and a growing number). It cannot be dismissed without an id.
/// </summary>
public sealed class SocialIDPopup : BasicPopup
{
    public const string UpdatePlayerNameSpinnerKey = "UPDATE_PLAYERNAME_SPINNER_KEY";
    static readonly Color Red = new(200, 40, 40);
    static readonly Color Green = new(30, 140, 60);
    static readonly Color White = Color.White;

    public InputField socialIdField { get; private set; } = null!;
    public Label ErrorMsg { get; private set; } = null!;
    public Button YesButton { get; private set; } = null!;
    Label m_title = null!;
    Label m_content = null!;
    /// <summary>
    /// Counts the refused checks and is not reset when the typed id changes: anna_b refused first
    /// suggests anna_b1, and marko_k refused next suggests marko_k2.
    /// </summary>
    public int hint { get; private set; }
    /// <summary>
    /// The trimmed id under check, in the player's own casing. The suggestion and the claim use it
    /// rather than the field, whose text may change while the check runs.
    /// </summary>
    string m_socialID = "";

    SocialIdManager? m_socialIds;
    Action<string, Action<bool>>? m_updatePlayerName;
    Action<PressedButtonType>? m_pressed;

    public Label Title => m_title;
    public Label Content => m_content;

    public static SocialIDPopup CreateTemplate()
    {
        var root = new Image("SocialIDPopup") { Color = new Color(0, 0, 0, 150) }.Stretch();
        var panel = root.AddChild(new Image("Panel") { Color = new Color(245, 240, 228), SizeDelta = new(640, 420) });
        var title = panel.AddChild(new Label("Title") { FontSize = 34, Color = new Color(120, 20, 30), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false });
        title.SetRect(20, 20, 600, 44);
        var content = panel.AddChild(new Label("Content") { FontSize = 26, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center });
        content.SetRect(30, 76, 580, 40);
        var field = panel.AddChild(new InputField("SocialIdField") { Color = Color.White, CharacterLimit = 32 });
        field.TextLabel.FontSize = 28;
        field.TextLabel.Color = new Color(20, 20, 20);
        field.Placeholder.FontSize = 28;
        field.Placeholder.Text = "anna_b";
        field.SetRect(120, 140, 400, 60);
        var status = panel.AddChild(new Label("ErrorMsg") { FontSize = 22, HorizontalAlignment = HorizontalAlignment.Center, WordWrap = true });
        status.SetRect(30, 214, 580, 70);
        var yes = panel.AddChild(new Button("YesButton") { Color = new Color(30, 120, 60), SizeDelta = new(240, 64) });
        yes.SetRect(200, 310, 240, 64);
        // Setup finds this label by the name "Label" and does not expect null, so a template from
        // elsewhere needs a descendant label with the same name.
        yes.AddChild(new Label("Label") { FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false }).Stretch();
        var popup = new SocialIDPopup { socialIdField = field, ErrorMsg = status, YesButton = yes, m_title = title, m_content = content };
        root.AddComponent(popup);
        return popup;
    }

    /// <param name="updatePlayerName">Sets the display name; its callback says whether that worked.</param>
    public void Setup(InfoPopupData data, SocialIdManager socialIds, Action<string, Action<bool>> updatePlayerName, Action<PressedButtonType> pressed)
    {
        m_socialIds = socialIds;
        m_updatePlayerName = updatePlayerName;
        m_pressed = pressed;
        m_title.Text = data.title;
        m_content.Text = data.content;
        YesButton.FindDescendant<Label>("Label")!.Text = data.yesButton;
        // Call Setup once per popup: each call adds these handlers again, and a repeated one would
        // run OnYesButtonPressed more than once for a press.
        YesButton.Clicked += OnYesButtonPressed;
        socialIdField.Submitted += _ => OnYesButtonPressed();
    }

    /// <summary>
    /// Focus goes to the field so that the player can type at once; Enter then arrives through
    /// Submitted and not through OnKey.
    /// </summary>
    public override void OnPopupShown() => Host.Input.SetFocus(socialIdField);

    // There is no way out without an id.
    public override void OnBackPressed()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Subscribed only while enabled and removed in OnDisable, so a hidden popup does not react
        // to Enter.
        Host.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Host.Input.KeyPressed -= OnKey;
    }

    void OnKey(Key key)
    {
        // A focused field raises Submitted for itself, so Enter is handled here only when the
        // focus is elsewhere; otherwise one key press could submit twice.
        if (key == Key.Enter && !socialIdField.IsFocused && Node.ActiveInHierarchy)
            Host.Post(() =>
            {
                // The posted action runs later, when the popup may have been closed or destroyed,
                // so both conditions are tested again.
                if (!Node.IsDestroyed && Node.ActiveInHierarchy)
                    YesButton.Click();
            });
    }

    public void OnYesButtonPressed()
    {
        // The button is disabled while a check or claim is pending. Submitted calls this method
        // without going through the button, so the test here is what keeps a second request from
        // starting.
        if (!YesButton.Interactable || m_socialIds is null)
            return;
        var text = socialIdField.Text.Trim();
        SetStatus("", White);
        var message = SocialIdFormat.Check(text) switch
        {
            SocialIdFormat.Fault.TooShort => "Social ID Atlest 6 character length",
            SocialIdFormat.Fault.StartWithLetter => "Start with Alphabets Only",
            SocialIdFormat.Fault.OnlyUnderscore => "Only the UnderScore allowed",
            SocialIdFormat.Fault.OneSpecialOnly => "Only One Special Character is allowed",
            _ => null,
        };
        if (message is not null)
        {
            SetStatus(message, Red);
            return;
        }
        // The typed text is lowered before the comparison, so Anna_B matches a held anna_b and
        // skips the check, which would find the player's own id taken.
        if (m_socialIds.SocialId is { } held && held == text.ToLowerInvariant())
        {
            // Claimed already, only the name change failed: retry that alone.
            OnSocialIdUpdated(held);
            return;
        }
        m_socialID = text;
        SetStatus("Validating Social ID...", White);
        YesButton.Interactable = false;
        m_socialIds.CheckForValidSocialID(text, OnSocialIdEvent);
    }

    void OnSocialIdEvent(SocialIdEvent e)
    {
        // Answers arrive asynchronously and may come after the popup is gone, when its labels must
        // no longer be touched.
        if (Node.IsDestroyed)
            return;
        switch (e)
        {
            case SocialIdEvent.SocialIDAlredyExist:
            case SocialIdEvent.Failed:
                hint++;
                SetStatus("Social ID alredy exist try " + m_socialID + hint, Red);
                YesButton.Interactable = true;
                break;
            case SocialIdEvent.ValidSocialID:
                SetStatus("Seting Up your ID", Green);
                YesButton.Interactable = false;
                // The claim reports to this same handler, so its outcome arrives as
                // SocialIDUpdated or SocialIDUpdateFailed. The button stays disabled between the
                // check and the claim.
                m_socialIds!.UpdateSocialId(m_socialID, OnSocialIdEvent);
                break;
            case SocialIdEvent.SocialIDUpdated:
                // The manager's stored id is preferred; failing that, the typed one is lowered, so
                // Anna_B is passed on as anna_b.
                OnSocialIdUpdated(m_socialIds!.SocialId ?? m_socialID.ToLowerInvariant());
                break;
            case SocialIdEvent.SocialIDUpdateFailed:
                SetStatus("Failed to Update Social ID Plese Try Again", Red);
                YesButton.Interactable = true;
                break;
        }
    }

    /// <summary>
    /// Reached both after a fresh claim and on a retry with an id already held. The spinner is
    /// shown under its own key until the name callback answers, and that callback decides between
    /// closing and another try.
    /// </summary>
    void OnSocialIdUpdated(string socialId)
    {
        var canvas = GlobalCanvas.InstanceIn(Host);
        canvas?.ShowFullScreenSpinner(UpdatePlayerNameSpinnerKey);
        SetStatus("", Green);
        socialIdField.Text = "";
        YesButton.Interactable = true;
        m_updatePlayerName!(socialId, ok =>
        {
            if (Node.IsDestroyed)
                return;
            canvas?.HideFullScreenSpinner(UpdatePlayerNameSpinnerKey);
            if (!ok)
            {
                // The id is held; only the name is missing. Pressing again retries the name alone.
                SetStatus("Failed to Update Social ID Plese Try Again", Red);
                // Putting the id back lets the next press match the held id in OnYesButtonPressed,
                // which leads straight back here.
                socialIdField.Text = socialId;
                return;
            }
            // Cleared before the call so that the button is reported at most once per Setup. The
            // report comes before Hide because the task's close callback reads the recorded
            // button.
            var pressed = m_pressed;
            m_pressed = null;
            pressed?.Invoke(PressedButtonType.Yes);
            Hide();
        });
    }

    void SetStatus(string text, Color color)
    {
        ErrorMsg.Text = text;
        ErrorMsg.Color = color;
    }
}
