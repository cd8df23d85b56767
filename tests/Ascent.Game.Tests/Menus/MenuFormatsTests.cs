/*
 * Checks the text formats of the menus and the look of leaderboard rows by comparing results with
 * literal values, without an app host. The rows sit mostly on the edges where a format changes,
 * such as 999 and 1000 wins or 99 and 100 messages, so a changed limit shows up as a failing row.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public class MenuFormatsTests
{
    /// <summary>
    /// The last two digits decide before the last one: 11, 12, 13, 111 and 112 take "th", while 21
    /// and 101 take "st".
    /// </summary>
    [Theory]
    [InlineData(1, "1st"), InlineData(2, "2nd"), InlineData(3, "3rd"), InlineData(4, "4th"), InlineData(11, "11th"), InlineData(12, "12th"),
     InlineData(13, "13th"), InlineData(21, "21st"), InlineData(22, "22nd"), InlineData(23, "23rd"), InlineData(111, "111th"), InlineData(112, "112th"),
     InlineData(101, "101st"), InlineData(0, "0th")]
    public void Ranks_take_their_ordinal_suffix(int rank, string text) => Assert.Equal(text, MenuFormats.Ordinal(rank));

    /// <summary>
    /// Two decimals are kept and rounded: 12345 is 12.345 thousand and shows as 12.35k.
    /// </summary>
    [Theory]
    [InlineData(0, "0"), InlineData(999, "999"), InlineData(1000, "1.00k"), InlineData(1500, "1.50k"), InlineData(2500, "2.50k"), InlineData(12345, "12.35k")]
    public void Win_counts_from_a_thousand_show_in_thousands(int wins, string text) => Assert.Equal(text, MenuFormats.WinCount(wins));

    /// <summary>
    /// The two badges differ only at 99 in these rows: notifications already read "99+" there,
    /// while unread messages still show the number.
    /// </summary>
    [Theory]
    [InlineData(98, "98", "98"), InlineData(99, "99+", "99"), InlineData(100, "99+", "99+"), InlineData(0, "0", "0")]
    public void Notifications_cap_at_99_and_unread_messages_at_100(int count, string notifications, string unread)
    {
        Assert.Equal(notifications, MenuFormats.NotificationBadge(count));
        Assert.Equal(unread, MenuFormats.UnreadBadge(count));
    }

    /// <summary>
    /// The limit is 100 plus the bonus, and the games played are capped at it: bonus 5 with 120
    /// played gives 105/105. The font size falls as the line grows, from 55 at five characters to
    /// 47 at six and 41 at seven.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "5/100", 55), InlineData(0, 37, "37/100", 47), InlineData(5, 120, "105/105", 41), InlineData(0, 100, "100/100", 41), InlineData(4, 0, "0/104", 55)]
    public void The_games_line_counts_against_the_daily_limit_with_bonus_games(int bonus, int played, string text, int size) =>
        Assert.Equal((text, size), MenuFormats.GamesLine(bonus, played));

    /// <summary>
    /// Leftover seconds round the minutes up, and the carry runs through: 23:59:30 becomes 24:00
    /// and shows as one day. A three-digit day count keeps its first two digits, so 123 shows "12",
    /// and a negative span shows zeros.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9, 0, "00", "00", "09")]
    [InlineData(0, 0, 9, 10, "00", "00", "10")]
    [InlineData(0, 23, 59, 30, "01", "00", "00")]
    [InlineData(3, 4, 5, 0, "03", "04", "05")]
    [InlineData(123, 0, 0, 0, "12", "00", "00")]
    [InlineData(0, 0, 0, 0, "00", "00", "00")]
    [InlineData(-1, 0, 0, 0, "00", "00", "00")]
    public void The_countdown_shows_two_digits_each_with_minutes_rounded_up(int d, int h, int m, int s, string days, string hours, string minutes) =>
        Assert.Equal((days, hours, minutes), MenuFormats.Countdown(new TimeSpan(d, h, m, s)));
}

public class LeaderboardRowLookTests
{
    [Fact]
    public void The_own_row_is_white_on_green_and_even_ranks_light_blue_on_the_alternate_background()
    {
        // Rank 2 is even, yet the own-row look wins over the alternate one. An odd rank of another
        // player gets a null colour.
        Assert.Equal((Color.White, RowBackground.Own), LeaderboardRowLook.Colours(2, isOwnRow: true));
        Assert.Equal(((Color?)new Color(64, 168, 229), RowBackground.Alternate), LeaderboardRowLook.Colours(4, isOwnRow: false));
        Assert.Equal(((Color?)null, RowBackground.Usual), LeaderboardRowLook.Colours(3, isOwnRow: false));
    }

    [Fact]
    public void Trophies_above_zero_are_packed_from_the_first_place_in_gold_silver_bronze_order()
    {
        // A kind with zero trophies takes no place, so with no silver the bronze moves up to
        // second.
        Assert.Equal([(TrophyKind.Gold, 2), (TrophyKind.Bronze, 1)], LeaderboardRowLook.TrophyPlaces(2, 0, 1));
        Assert.Equal([(TrophyKind.Silver, 5)], LeaderboardRowLook.TrophyPlaces(0, 5, 0));
        Assert.Empty(LeaderboardRowLook.TrophyPlaces(0, 0, 0));
        Assert.Equal("21st", LeaderboardRowLook.RankText(21));
    }
}
