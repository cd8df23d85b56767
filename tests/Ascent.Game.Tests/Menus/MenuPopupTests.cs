/*
 * Covers the login reminder and the review request, both as a bare rule and as tasks in a real
 * popup queue. The tasks get the game count, clock and button action as delegates, so a test
 * changes local variables between tasks to move time or games on. What was shown or accepted
 * earlier is kept in the host's settings, which makes the order of steps within a test
 * significant.
 */
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Menus;

/// <summary>The main menu's queued reminders: each decides when its turn comes whether to show anything.</summary>
public class MenuPopupTests
{
    /// <summary>
    /// One day in milliseconds, the unit of the reminder's clock: 24 × 60 × 60 × 1000.
    /// </summary>
    const double Day = 86_400_000;

    /// <summary>
    /// The interval is exclusive: exactly three days after the last showing is not due, one
    /// millisecond more is. A stored time that does not parse counts as not due.
    /// </summary>
    [Theory]
    [InlineData(LoginType.Guest, 3, "0", 1e12, true)]
    [InlineData(LoginType.Guest, 2, "0", 1e12, false)]
    [InlineData(LoginType.Google, 30, "0", 1e12, false)]
    [InlineData(LoginType.Guest, 3, "1000000000000", 1e12 + 3 * Day, false)]
    [InlineData(LoginType.Guest, 3, "1000000000000", 1e12 + 3 * Day + 1, true)]
    [InlineData(LoginType.Guest, 3, "not a number", 1e12, false)]
    public void The_login_reminder_is_for_guests_with_more_than_two_games_once_in_three_days(LoginType type, int games, string last, double now, bool due) =>
        Assert.Equal(due, LoginReminderTask.IsDue(type, games, last, now));

    [Fact]
    public void The_login_reminder_stamps_its_time_and_its_login_button_signs_out()
    {
        using var m = new MenuFixture();
        var now = 5e12;
        var signOuts = 0;
        // Makes a fresh task each time; the lambdas read the captured variables when called, so a
        // later change to now reaches the next reminder.
        LoginReminderTask Reminder() => new(m.Host, () => LoginType.Guest, () => 3, () => now, () => signOuts++);
        var first = Reminder();
        m.Queue.AddTask(first);
        var popup = first.Shown!.Popup!;
        Assert.Equal((LoginReminderTask.Title, LoginReminderTask.Text), (popup.Title.Text, popup.Content.DisplayText));
        // The time is stored as text, and parsing it with the invariant culture keeps the check
        // independent of the machine's number format.
        Assert.Equal(now, double.Parse(m.Host.Settings.GetString(LoginReminderTask.LastShownKey), System.Globalization.CultureInfo.InvariantCulture));
        popup.YesButton.Click();
        Assert.Equal(1, signOuts);
        Assert.True(first.IsCompleted);

        // A day later nothing shows and the task completes at once; three days and a bit later it shows again.
        now += Day;
        var second = Reminder();
        m.Queue.AddTask(second);
        Assert.True(second.IsCompleted);
        Assert.Null(second.Shown);
        // This is three days and one millisecond after the first showing. The third reminder is
        // due only because the second, which showed nothing, left the stored time alone.
        now += 2 * Day + 1;
        var third = Reminder();
        m.Queue.AddTask(third);
        Assert.NotNull(third.Shown);
        third.Shown!.Popup!.NoButton.Click();
        // Declining closes the popup without signing out, so the count stays at one.
        Assert.Equal(1, signOuts);
    }

    [Fact]
    public void The_review_request_asks_after_three_games_until_ok_is_pressed()
    {
        using var m = new MenuFixture();
        var reviews = 0;
        var games = 2;
        ReviewRequestTask Request() => new(m.Host, () => games, () => reviews++);
        var early = Request();
        m.Queue.AddTask(early);
        Assert.True(early.IsCompleted);
        Assert.Null(early.Shown);

        games = 3;
        var closed = Request();
        m.Queue.AddTask(closed);
        Assert.Equal((ReviewRequestTask.Title, ReviewRequestTask.Text), (closed.Shown!.Popup!.Title.Text, closed.Shown.Popup.Content.DisplayText));
        // Closing with back completes the task without recording a rating, which is why the next
        // request shows again.
        closed.Shown.Popup.OnBackPressed();
        Assert.True(closed.IsCompleted);
        Assert.Equal(0, reviews);

        var accepted = Request();
        m.Queue.AddTask(accepted);
        accepted.Shown!.Popup!.YesButton.Click();
        Assert.Equal(1, reviews);
        // This stored flag silences the following request, although three games are still played.
        Assert.Equal(1, m.Host.Settings.GetInt(ReviewRequestTask.RatedKey));

        var never = Request();
        m.Queue.AddTask(never);
        Assert.Null(never.Shown);
        Assert.True(never.IsCompleted);
    }
}
