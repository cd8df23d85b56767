using System.Globalization;
using Ascent.Engine.Hosting;
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>
/// The main menu's reminder to a guest who has played a few games that a guest's data is not kept: at
/// most once in three days of server time. Login signs out, which leads to the login screen.
/// </summary>
public sealed class LoginReminderTask(AppHost host, Func<LoginType> loginType, Func<int> gamesPlayed, Func<double> serverNow, Action signOut) : PopupTask
{
    public const string LastShownKey = "_llrts_";
    public const double Interval = 259_200_000;
    public const string Title = "Login Reminder";
    public const string Text = "You are login as a Guest your data won't be saved. To avoid losing your data please login. Do you want to login?";

    public ShowInfoPopupTask? Shown { get; private set; }

    /// <summary>A guest with more than two games whose last reminder (a stored number) is three days old.</summary>
    public static bool IsDue(LoginType type, int gamesPlayed, string lastShown, double now) =>
        type == LoginType.Guest && gamesPlayed > 2
        && double.TryParse(lastShown, NumberStyles.Float, CultureInfo.InvariantCulture, out var last)
        && now > last + Interval;

    public override void Process()
    {
        var now = serverNow();
        if (!IsDue(loginType(), gamesPlayed(), host.Settings.GetString(LastShownKey, "0"), now))
        {
            Complete();
            return;
        }
        host.Settings.SetString(LastShownKey, now.ToString("R", CultureInfo.InvariantCulture));
        host.Settings.Flush();
        Shown = new ShowInfoPopupTask(new InfoPopupData(Title, Text, "Login", "Cancel", buttonCallBack: pressed =>
        {
            if (pressed == PressedButtonType.Yes)
                signOut();
        })) { Host = host };
        Shown.SetCompletionCallback(_ => Complete());
        Shown.Process();
    }
}
