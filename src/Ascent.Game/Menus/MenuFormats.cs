using System.Globalization;

namespace Ascent.Game.Menus;

/// <summary>The small number formats the menus share: ranks, win counts, badges, the games line and countdowns.</summary>
public static class MenuFormats
{
    /// <summary>1st, 2nd, 3rd, 4th …; 11, 12 and 13 take "th" like every rank not ending in 1, 2 or 3.</summary>
    public static string Ordinal(int rank)
    {
        var lastTwo = Math.Abs(rank) % 100;
        var suffix = lastTwo is >= 11 and <= 13 ? "th" : (Math.Abs(rank) % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return rank.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Below 1000 the whole number; from 1000 on thousands with two decimals and "k" (1500 → "1.50k").</summary>
    public static string WinCount(int value) =>
        value < 1000 ? value.ToString(CultureInfo.InvariantCulture) : (value / 1000.0).ToString("0.00", CultureInfo.InvariantCulture) + "k";

    /// <summary>A counter badge: the number itself, "99+" from <paramref name="capFrom"/> on.</summary>
    public static string Badge(int count, int capFrom) =>
        count >= capFrom ? "99+" : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The notification counter shows "99+" from 99 notifications on.</summary>
    public static string NotificationBadge(int count) => Badge(count, 99);

    /// <summary>Unread messages show "99+" from 100 on.</summary>
    public static string UnreadBadge(int count) => Badge(count, 100);

    /// <summary>
    /// The profile strip's games line: min(b + 100, g) "/" b + 100, in a smaller font as the text grows
    /// (55 below six characters, 47 at six, 41 above).
    /// </summary>
    public static (string Text, int FontSize) GamesLine(int bonusGames, int gamesPlayed)
    {
        var allowed = bonusGames + 100;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(allowed, gamesPlayed), allowed);
        return (text, text.Length < 6 ? 55 : text.Length == 6 ? 47 : 41);
    }

    /// <summary>
    /// The tournament countdown: days, hours and minutes, two digits each ("0" in front of one digit, only
    /// the first two of a longer number), minutes rounded up while seconds remain; zeros once it has run out.
    /// </summary>
    public static (string Days, string Hours, string Minutes) Countdown(TimeSpan remaining)
    {
        if (remaining <= TimeSpan.Zero)
            return ("00", "00", "00");
        var totalMinutes = (long)Math.Ceiling(remaining.TotalMinutes);
        var days = totalMinutes / (24 * 60);
        var hours = totalMinutes / 60 % 24;
        var minutes = totalMinutes % 60;
        return (TwoDigits(days), TwoDigits(hours), TwoDigits(minutes));
    }

    static string TwoDigits(long value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        return text.Length == 1 ? "0" + text : text[..2];
    }
}
