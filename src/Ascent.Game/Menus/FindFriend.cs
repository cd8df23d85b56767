/*
 * Turns the text of a search field into a player lookup and passes the outcome to the friends
 * service. Ending an edit, submitting and pressing find all lead to FindFriendByID, which checks
 * the text and then asks the social id service twice: first whether the id exists, then for the
 * player behind it. The controls stay locked from the first question to the last answer. Find and
 * cancel take turns: typing brings back find, while UpdateUI with a search text shows cancel.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>The search bar of the friends panel: a social id is looked up and its player handed to the friends service.</summary>
public sealed class FindFriend : Behaviour
{
    public const int MinSearchLength = 6;

    public InputField socialIdField { get; init; } = null!;
    public Button btn_find { get; init; } = null!;
    public Button btn_cancelSearch { get; init; } = null!;

    bool m_searching;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    protected override void Awake()
    {
        // Only edits that notify get here; UpdateUI sets its text without notifying, otherwise
        // this handler would undo the cancel button it has just shown.
        socialIdField.ValueChanged += _ =>
        {
            btn_find.SetActive(true);
            btn_cancelSearch.SetActive(false);
        };
        socialIdField.EditEnded += _ => FindFriendByID();
        socialIdField.Submitted += _ => FindFriendByID();
        btn_find.Clicked += FindFriendByID;
        btn_cancelSearch.Clicked += OnCancelSearch;
    }

    public void Init(string searchedId) => UpdateUI(searchedId);

    public void UpdateUI(string searchString)
    {
        if (string.IsNullOrWhiteSpace(searchString))
        {
            socialIdField.SetTextWithoutNotify("");
            btn_find.SetActive(true);
            btn_cancelSearch.SetActive(false);
        }
        else
        {
            btn_find.SetActive(false);
            btn_cancelSearch.SetActive(true);
            socialIdField.SetTextWithoutNotify(searchString);
        }
    }

    /// <summary>A letter first, then letters and digits, with at most one underscore.</summary>
    public static bool IsValidSocialID(string text)
    {
        // The first character must be a letter, so "_abc" fails here; "ab_12" passes and "a_b_c"
        // fails on its second underscore. Length is not judged here: FindFriendByID tests
        // MinSearchLength itself.
        if (string.IsNullOrEmpty(text) || !char.IsAsciiLetter(text[0]))
            return false;
        var underscores = 0;
        foreach (var c in text)
        {
            if (c == '_')
                underscores++;
            else if (!char.IsAsciiLetterOrDigit(c))
                return false;
        }
        return underscores <= 1;
    }

    public void FindFriendByID()
    {
        // Leaving the field and pressing find both end an edit: one lookup at a time.
        if (m_searching || Factory is not { FriendsManager: { } friends, SocialIdManager: { } socialIds })
            return;
        var text = socialIdField.Text;
        // Nothing is looked up for an empty field or the player's own id, whatever its letter
        // case.
        if (text.Length == 0 || string.Equals(text, socialIds.SocialId, StringComparison.OrdinalIgnoreCase))
            return;
        if (text.Length >= MinSearchLength && IsValidSocialID(text))
        {
            SetInteractable(false);
            friends.SetLastSerchedPlayer(text);
            socialIds.CheckForValidSocialID(text, e =>
            {
                // The answer may come after the panel is gone; its controls must not be touched
                // then.
                if (Node.IsDestroyed)
                    return;
                // "Already exists" is the success case of this check: the id belongs to somebody.
                // Other events end the search and unlock the controls.
                if (e != SocialIdEvent.SocialIDAlredyExist)
                {
                    SetInteractable(true);
                    friends.InvalidSearchUser();
                    return;
                }
                socialIds.GetFirebaseIdForSocialId(text, id =>
                {
                    if (Node.IsDestroyed)
                        return;
                    SetInteractable(true);
                    friends.UpdateSearchedPlayer(id ?? "");
                });
            });
            return;
        }
        // Text that is too short or malformed, such as "abc" with 3 of 6 characters, is not sent
        // to the social id service; it is only stored as the last search before the refresh.
        friends.SetLastSerchedPlayer(text);
        friends.RefreshUI();
    }

    void OnCancelSearch()
    {
        socialIdField.SetTextWithoutNotify("");
        if (Factory?.FriendsManager is not { } friends)
            return;
        friends.SetLastSerchedPlayer("");
        friends.RefreshUI();
    }

    void SetInteractable(bool on)
    {
        // Set before the field is disabled, so that an edit end raised by the disabling would
        // already be turned away.
        m_searching = !on;
        socialIdField.Interactable = on;
        btn_find.Interactable = on;
    }
}
