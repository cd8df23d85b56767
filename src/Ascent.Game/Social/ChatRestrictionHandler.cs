/*
 * Judges chat text against a word list and keeps the player's standing, which is read from the
 * settings on construction and written back by SaveChatStatusData. HasRudeWord only tests; the
 * offence counts when OnRudeWordUsed is called. OnGamePlayed counts rounds during a ban and lifts
 * it by replacing the whole standing. The list is lower-cased once at loading, so each check needs
 * to lower-case only the message.
 */
using System.Text.Json;
using Ascent.Engine.Storage;
using Ascent.Game.Online;
using Ascent.Game.Records;

namespace Ascent.Game.Social;

/// <summary>
/// The word filter of all chat: a message containing a listed word (as a substring, case ignored) counts as
/// an offence; the third bans the player from chat until ten more rounds have been played.
/// </summary>
public sealed class ChatRestrictionHandler : IChatRestrictionHandler
{
    public const string CHAT_STATUS_KEY = "_csk_";
    public const string WordListResource = "ChatWords";

    readonly LocalSettings m_settings;
    readonly List<string> m_wordsList = [];
    PlayerChatStatus m_chatStatus;

    /// <summary>
    /// A given wordListJson replaces the embedded resource, which is then not read; without one, a
    /// missing resource throws. An unreadable saved standing becomes a fresh one.
    /// </summary>
    public ChatRestrictionHandler(LocalSettings settings, string? wordListJson = null)
    {
        m_settings = settings;
        LoadWords(wordListJson ?? ReadResource());
        m_chatStatus = ReadStatus(settings.GetString(CHAT_STATUS_KEY)) ?? new PlayerChatStatus();
    }

    public PlayerChatStatus Status => m_chatStatus;
    public IReadOnlyList<string> Words => m_wordsList;

    /// <summary>Raised after every change of the standing (an offence, a round while banned).</summary>
    public event Action? StatusChanged;

    static string ReadResource()
    {
        using var stream = typeof(ChatRestrictionHandler).Assembly.GetManifestResourceStream(WordListResource)
            ?? throw new InvalidOperationException("the word list resource \"ChatWords\" is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A list without "words" (or not JSON at all) leaves the filter as it was.</summary>
    void LoadWords(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(UtilityFunctions.MapVariableToFull(json));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("words", out var words) || words.ValueKind != JsonValueKind.Array)
                return;
            // Cleared only after the shape has been checked, so a rejected document can't empty
            // the list.
            m_wordsList.Clear();
            foreach (var w in words.EnumerateArray())
            {
                // Empty entries are left out because every string contains the empty string, which
                // would make every message an offence.
                if (w.ValueKind == JsonValueKind.String && w.GetString() is { Length: > 0 } s)
                    m_wordsList.Add(s.ToLowerInvariant());
            }
        }
        catch (JsonException)
        {
        }
    }

    static PlayerChatStatus? ReadStatus(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<PlayerChatStatus>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Matches inside longer words too: a listed "ham" also catches "Shame". A null message counts
    /// as empty text and passes.
    /// </summary>
    public bool HasRudeWord(string msg)
    {
        var lower = (msg ?? "").ToLowerInvariant();
        return m_wordsList.Exists(w => lower.Contains(w, StringComparison.Ordinal));
    }

    public void OnRudeWordUsed()
    {
        // Attempts build up across rounds; only a served ban sets them back, as OnGamePlayed
        // leaves them alone while the player isn't banned.
        m_chatStatus.m_currentAttempts++;
        if (m_chatStatus.m_currentAttempts >= PlayerChatStatus.MAX_ALLOW_ATTEMPTS)
            m_chatStatus.m_isBanned = true;
        SaveChatStatusData();
    }

    public void OnGamePlayed()
    {
        if (m_chatStatus.m_isBanned)
        {
            m_chatStatus.m_currentRounds++;
            // The new object clears the ban, the attempts and the rounds together, so the player
            // starts again with the full number of chances.
            if (m_chatStatus.m_currentRounds >= PlayerChatStatus.TOTAL_ROUNDS)
                m_chatStatus = new PlayerChatStatus();
        }
        SaveChatStatusData();
    }

    public bool IsBanned() => m_chatStatus.m_isBanned;

    public string GetRemaningAttemptsString() =>
        "You are texting abusive words in chat,you have only " + (PlayerChatStatus.MAX_ALLOW_ATTEMPTS - m_chatStatus.m_currentAttempts)
        + " chances left after that you will be restricted";

    public string GetRemaningRoundString() =>
        "You have been banned from chat because you did't follow over community standards. Play "
        + (PlayerChatStatus.TOTAL_ROUNDS - m_chatStatus.m_currentRounds) + " more rounds to unlock chat";

    /// <summary>
    /// Stores before raising the event, so a handler that reads the settings finds the new
    /// standing. OnGamePlayed comes here even when nobody is banned.
    /// </summary>
    public void SaveChatStatusData()
    {
        m_settings.SetString(CHAT_STATUS_KEY, JsonSerializer.Serialize(m_chatStatus));
        StatusChanged?.Invoke();
    }
}
