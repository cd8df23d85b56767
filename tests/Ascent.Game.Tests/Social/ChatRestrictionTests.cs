/*
 * Checks ChatRestrictionHandler: how it matches words, and how strikes lead to a ban that is
 * lifted by playing rounds. The handler keeps its standing in LocalSettings, so a new handler over
 * the same data folder stands for the app after a restart. Settings opens a new host over that
 * folder and remembers it for Dispose.
 */
using Ascent.Engine.Storage;
using Ascent.Game.Social;

namespace Ascent.Game.Tests.Social;

/// <summary>The word filter's strikes and ban, kept in the local settings.</summary>
public sealed class ChatRestrictionTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-chat-").FullName;
    readonly List<GameHost> m_hosts = [];

    /// <summary>The settings of an app over the test's data folder; a second call is the app started again.</summary>
    LocalSettings Settings()
    {
        var host = new GameHost(dataRoot: m_dir);
        m_hosts.Add(host);
        return host.Host.Settings;
    }

    public void Dispose()
    {
        // The hosts go first, newest to oldest, because the folder they work in is deleted right
        // after.
        foreach (var h in Enumerable.Reverse(m_hosts))
            h.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    [Theory]
    [InlineData("You IDIOT", true)]
    [InlineData("idiotic", true)]
    [InlineData("a budallaqe", true)]
    [InlineData("well played", false)]
    [InlineData("", false)]
    public void The_shipped_list_matches_listed_words_as_substrings_in_any_case(string text, bool rude) =>
        Assert.Equal(rude, new ChatRestrictionHandler(Settings()).HasRudeWord(text));

    [Fact]
    public void Three_offences_ban_and_the_tenth_round_after_the_ban_lifts_it_across_restarts()
    {
        var settings = Settings();
        var filter = new ChatRestrictionHandler(settings);
        // A round played without a ban is not counted, so the counter stays at 0.
        filter.OnGamePlayed();
        Assert.Equal(0, filter.Status.m_currentRounds);
        filter.OnRudeWordUsed();
        Assert.Equal("You are texting abusive words in chat,you have only 2 chances left after that you will be restricted", filter.GetRemaningAttemptsString());
        filter.OnRudeWordUsed();
        Assert.False(filter.IsBanned());
        filter.OnRudeWordUsed();
        Assert.True(filter.IsBanned());
        // Lifting the ban takes ten rounds; after nine the message must say 10 - 9 = 1 more.
        for (var round = 1; round <= 9; round++)
        {
            // A restart in between: the standing comes back from the settings.
            settings.Flush();
            // The earlier host is still open at this point, so the standing must be flushed before
            // a new host reads the folder.
            settings = Settings();
            filter = new ChatRestrictionHandler(settings);
            filter.OnGamePlayed();
        }
        Assert.True(filter.IsBanned());
        Assert.Equal("You have been banned from chat because you did't follow over community standards. Play 1 more rounds to unlock chat", filter.GetRemaningRoundString());
        filter.OnGamePlayed();
        Assert.False(filter.IsBanned());
        // Lifting the ban also clears the strikes: three chances again, not the none left when it
        // began.
        Assert.Equal("You are texting abusive words in chat,you have only 3 chances left after that you will be restricted", filter.GetRemaningAttemptsString());
        Assert.Equal(0, filter.Status.m_currentRounds);
    }

    /// <summary>
    /// Three ways to have no words: an object without the "words" key, text that is not JSON, and
    /// an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"other\":[\"x\"]}")]
    [InlineData("not json")]
    [InlineData("[\"idiot\"]")]
    public void A_word_list_without_words_leaves_the_filter_empty(string json)
    {
        var filter = new ChatRestrictionHandler(Settings(), json);
        Assert.Empty(filter.Words);
        Assert.False(filter.HasRudeWord("idiot"));
    }

    [Fact]
    public void A_damaged_stored_standing_starts_clean()
    {
        var settings = Settings();
        // The JSON breaks off after the colon, so it cannot be parsed; the handler must start
        // unbanned rather than throw.
        settings.SetString(ChatRestrictionHandler.CHAT_STATUS_KEY, "{\"m_isBanned\":");
        Assert.False(new ChatRestrictionHandler(settings).IsBanned());
    }
}
